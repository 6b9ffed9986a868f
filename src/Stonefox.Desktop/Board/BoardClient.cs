using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Stonefox.Game.Services;

namespace Stonefox.Desktop.Board;

/// <summary>
/// The game's side of the shared board, all of it on a worker of its own: signing in (registering once; the
/// token kept in the data folder, readable by the user alone), sending submissions in the order they were made,
/// and reading the board for the leaderboard screen. A submission is handed over in memory and written to an
/// on-disk queue by the worker, so no frame waits for the disk or the network; one the board cannot take now
/// (unreachable, busy) stays queued and is sent later, in this run or the next.
/// </summary>
internal sealed class BoardClient : IDisposable
{
    private static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(10);
    // A submission is replayed before it is answered; a long run under load takes a while.
    private static readonly TimeSpan SubmitTimeout = TimeSpan.FromSeconds(180);
    private static readonly TimeSpan MaxBackoff = TimeSpan.FromSeconds(60);
    private const int ShownRows = 6;
    private static readonly TimeSpan DrainWhileAnswering = TimeSpan.FromSeconds(60);

    private readonly Uri _url;
    private readonly string _folder, _queue;
    private readonly Func<string> _name;
    private readonly Action<string> _log;
    private readonly HttpClient _http;
    private readonly ConcurrentQueue<(byte[] Recording, long Claim, Action<bool>? Done, string? Replaces)> _handed = new();
    private readonly Dictionary<string, Action<bool>> _waiting = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _worker;
    private volatile SharedBoardView _view = SharedBoardView.Empty;
    private volatile bool _refresh = true;
    private volatile int _queued;
    // True from the worker's waking to its next wait: between two sends of one pass nothing is in flight, yet the
    // worker is still at it.
    private volatile bool _working;
    private bool _offlineSaid;
    private volatile string? _renameTo;
    private volatile Recovery? _recover;
    private volatile ChainNote _chain;
    private ChainNote _chainKept;
    private Account? _account;
    private long _nextSeq;
    private string? _note;

    private sealed record Account(long Id, string Name, string Token);

    private sealed record Recovery(string? CurrentRun, string StartState);

    /// <summary>Whether the board turned a run away because this computer's save is past the play it verified.</summary>
    private enum ChainNote { None, ToShow, Shown }

    /// <summary>What the leaderboard screen says, once, when the board cannot follow this computer's save.</summary>
    public const string ChainBrokenNote = "The board can't check this save any more.\nStart a new save to be scored there again.";

    /// <param name="folder">This board's own folder in the program's data folder: its token and its queue.</param>
    public BoardClient(Uri url, string folder, Func<string> name, Action<string> log, HttpMessageHandler? handler = null)
    {
        _url = url;
        _folder = folder;
        _queue = Path.Combine(folder, "queue");
        _name = name;
        _log = log;
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.Timeout = Timeout.InfiniteTimeSpan;
        _http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("stonefox", Program.Version));
        _worker = Task.Run(RunAsync);
    }

    /// <summary>The folder of a board inside the data folder: one per address, so two boards never share a token.</summary>
    public static string FolderFor(string dataFolder, Uri url) =>
        Path.Combine(dataFolder, "boards", Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url.AbsoluteUri)))[..16]);

    /// <summary>The board as last read, with the player's rank and a note on what went wrong, if anything.</summary>
    public SharedBoardView View => _view;

    /// <summary>Submissions not yet answered by the board (queued on disk or just handed over).</summary>
    // The handed ones first: the worker counts one as queued before it takes it from there, so this sum never
    // misses one on its way.
    public int Pending => _handed.Count + _queued;

    /// <summary>
    /// Hands a recording over for the board; returns at once. <paramref name="done"/> hears, on the worker, whether
    /// the board verified it, or false when the board could not be reached at the first try (it stays queued).
    /// </summary>
    /// <param name="replaces">A run file this submission takes the place of: deleted once the submission is queued.</param>
    public void Submit(byte[] recording, long claim, Action<bool>? done, string? replaces = null)
    {
        _handed.Enqueue((recording, claim, done, replaces));
        _wake.Release();
    }

    /// <summary>The file a run keeps its recording in while it lasts; their names sort in the order the runs started.</summary>
    public string RunFileFor(string runId)
    {
        string runs = RunsFolder;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(runs);
        else Directory.CreateDirectory(runs, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return Path.Combine(runs, DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fffffff", CultureInfo.InvariantCulture) + "-" + runId + ".txt");
    }

    private string RunsFolder => Path.Combine(_folder, "runs");

    /// <summary>
    /// Queues the runs before this one that stopped before they handed their end over (killed, a power cut), each cut
    /// at the save the next run started from, so the board follows on to this run: the last of them ends where the
    /// store stood at this start (<paramref name="startState"/>, <see cref="RuleState.Hash"/>). On the worker, first.
    /// </summary>
    public void RecoverRuns(string? currentRun, string startState)
    {
        _recover = new Recovery(currentRun is null ? null : Path.GetFullPath(currentRun), startState);
        _wake.Release();
    }

    /// <summary>The note of a board that cannot follow this computer's save, the first time it is asked for; then null.</summary>
    public string? TakeChainNote()
    {
        if (_chain != ChainNote.ToShow) return null;
        // The worker writes it down; the screen does not wait for the disk.
        _chain = ChainNote.Shown;
        _wake.Release();
        return ChainBrokenNote;
    }

    /// <summary>The player chose another name: the board is asked to show it (a name it has already stays as it was, with a note).</summary>
    public void Rename(string name)
    {
        _renameTo = name;
        _wake.Release();
    }

    /// <summary>Asks for a fresh read of the board (the screen shows the last one meanwhile).</summary>
    public void Refresh()
    {
        _refresh = true;
        _wake.Release();
    }

    private async Task RunAsync()
    {
        var ct = _stop.Token;
        var backoff = TimeSpan.FromSeconds(1);
        try
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(_queue);
            else
            {
                Directory.CreateDirectory(_queue, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                File.SetUnixFileMode(_folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            _account = LoadAccount();
            _chain = _chainKept = LoadChain();
            LoadView();
            _nextSeq = QueuedFiles().Select(SeqOf).DefaultIfEmpty(0).Max() + 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"board: cannot keep its files in {_folder}: {e.Message}; nothing is sent to the board");
            return;
        }
        while (!ct.IsCancellationRequested)
        {
            _working = true;
            bool offline = false;
            try
            {
                if (Interlocked.Exchange(ref _recover, null) is { } r) RecoverLeftRuns(r);
                if (_chain != _chainKept) SetChain(_chain);
                PersistHanded();
                if (_account is null) await SignInAsync(ct);
                if (_account is not null)
                {
                    if (_renameTo is not null) await RenameAsync(ct);
                    await SendQueueAsync(ct);
                    if (_refresh) await ReadBoardAsync(ct);
                }
                backoff = TimeSpan.FromSeconds(1);
                _offlineSaid = false;
            }
            catch (Exception e) when (!ct.IsCancellationRequested && e is HttpRequestException or TaskCanceledException or IOException or JsonException)
            {
                offline = true;
                // Said once a streak, so a log shows why the board did not get a run, without a line every try.
                if (!_offlineSaid) _log($"board: {PrintableText.OneLine(e.Message, 160)}; trying again later");
                _offlineSaid = true;
                SetNote("Offline: scores wait to be sent");
                FailWaiting();
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                break;
            }
            // Nothing to do until a submission or a refresh comes, or, offline, until the next try.
            bool work = !_handed.IsEmpty || _recover is not null || (!offline && (_queued > 0 || _refresh || _renameTo is not null) && _account is not null);
            if (work) continue;
            _working = false;
            try
            {
                await _wake.WaitAsync(offline ? backoff : Timeout.InfiniteTimeSpan, ct);
            }
            catch (OperationCanceledException)
            {
                break;
            }
            if (offline) backoff = TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, MaxBackoff.Ticks));
        }
    }

    // ---- the queue ------------------------------------------------------------------------------

    private List<string> QueuedFiles() =>
        Directory.EnumerateFiles(_queue, "*.sub").OrderBy(f => SeqOf(f)).ToList();

    private static long SeqOf(string file) =>
        long.TryParse(Path.GetFileNameWithoutExtension(file), NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : 0;

    /// <summary>Writes what the game handed over to the queue, each whole or not at all.</summary>
    private void PersistHanded()
    {
        while (_handed.TryPeek(out var item))
        {
            string name = Persist(item.Recording, item.Claim);
            // Counted as queued before it stops counting as handed: a closing game that saw neither would stop
            // the worker with the run written and not sent.
            _queued++;
            _handed.TryDequeue(out _);
            if (item.Done is not null) _waiting[name] = item.Done;
            if (item.Replaces is not null) DeleteQuietly(item.Replaces);
        }
        _queued = Directory.EnumerateFiles(_queue, "*.sub").Count();
    }

    /// <summary>Adds a submission at the end of the queue, durably; returns its file's name.</summary>
    private string Persist(byte[] recording, long claim)
    {
        string name = _nextSeq.ToString("D10", CultureInfo.InvariantCulture) + ".sub";
        string path = Path.Combine(_queue, name), tmp = path + ".tmp";
        using (var f = new FileStream(tmp, PrivateFile()))
        {
            f.Write(Encoding.ASCII.GetBytes($"claim {claim.ToString(CultureInfo.InvariantCulture)}\n"));
            f.Write(recording);
            f.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
        _nextSeq++;
        return name;
    }

    private void DeleteQuietly(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"board: cannot remove {file}: {e.Message}");
        }
    }

    /// <summary>
    /// Each run file left by a run that did not reach its end goes to the queue, cut at the save the store kept:
    /// the state the next run started from (the header of the next run file, or this start's state for the last).
    /// A file with no such save (the store was saved by play the file does not hold) goes without being sent.
    /// </summary>
    private void RecoverLeftRuns(Recovery r)
    {
        if (!Directory.Exists(RunsFolder)) return;
        var files = Directory.EnumerateFiles(RunsFolder, "*.txt").Select(Path.GetFullPath)
            .Where(f => f != r.CurrentRun).Order(StringComparer.Ordinal).ToList();
        var found = new (Left What, byte[]? Recording, long Claim)[files.Count];
        string? endState = r.StartState;
        // From the last back: each run ended in the state the run after it started from.
        for (int i = files.Count - 1; i >= 0; i--)
        {
            byte[]? bytes = null;
            found[i].What = Left.Unmatched;
            try
            {
                // Taken for itself alone: a file another copy of the game still writes is that copy's run, not a leftover.
                using var f = new FileStream(files[i], FileMode.Open, FileAccess.Read, FileShare.None);
                if (f.Length <= Limits.MaxScriptBytes)
                {
                    bytes = new byte[f.Length];
                    f.ReadExactly(bytes);
                }
            }
            catch (IOException) when (File.Exists(files[i]))
            {
                // Its header still says where the run before it ended.
                found[i].What = Left.Live;
                try
                {
                    using var f = new FileStream(files[i], FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                    endState = RunRecovery.StartState(Head(f));
                }
                catch (IOException)
                {
                    endState = null;
                }
                continue;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log($"board: cannot read {files[i]}: {e.Message}");
            }
            if (bytes is not null && endState is not null && RunRecovery.Cut(bytes, endState) is { } cut) found[i] = (Left.Send, cut.Recording, cut.Claim);
            else if (bytes is not null && bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(InputRecorder.SavedMark)) < 0) found[i].What = Left.Empty;
            endState = bytes is null ? null : RunRecovery.StartState(bytes);
        }
        // Oldest first, so the board takes them in the order they were played.
        for (int i = 0; i < files.Count; i++)
        {
            string name = Path.GetFileName(files[i]);
            switch (found[i].What)
            {
                case Left.Live:
                    continue;
                case Left.Send:
                    Persist(found[i].Recording!, found[i].Claim);
                    _log($"board: the run in {name} stopped before its end; its play up to its last save is queued");
                    break;
                case Left.Unmatched:
                    _log($"board: the run in {name} stopped before its end, and the save it left is not in it; it is not sent");
                    break;
            }
            // A run stopped before its first save (Empty) had nothing to send.
            DeleteQuietly(files[i]);
        }
        _queued = Directory.EnumerateFiles(_queue, "*.sub").Count();
    }

    private enum Left { Unmatched, Send, Empty, Live }

    /// <summary>The first bytes of a run file, enough for its header.</summary>
    private static byte[] Head(FileStream f)
    {
        var head = new byte[(int)Math.Min(f.Length, 64 * 1024)];
        f.ReadExactly(head);
        return head;
    }

    private async Task SendQueueAsync(CancellationToken ct)
    {
        foreach (var file in QueuedFiles())
        {
            byte[] all = await File.ReadAllBytesAsync(file, ct);
            int nl = Array.IndexOf(all, (byte)'\n');
            string first = nl > 0 ? Encoding.ASCII.GetString(all, 0, nl) : "";
            if (!first.StartsWith("claim ", StringComparison.Ordinal)
                || !long.TryParse(first.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out long claim))
            {
                _log($"board: {Path.GetFileName(file)} in the queue is damaged; set aside");
                File.Move(file, file + ".damaged", overwrite: true);
                continue;
            }
            using var req = new HttpRequestMessage(HttpMethod.Post, new Uri(_url, $"v1/submissions?hiscore={claim}"))
            {
                Content = new ByteArrayContent(all, nl + 1, all.Length - nl - 1),
            };
            req.Content.Headers.ContentType = new MediaTypeHeaderValue("text/plain") { CharSet = "utf-8" };
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _account!.Token);
            using var res = await SendAsync(req, SubmitTimeout, ct);
            var (status, body) = (res.StatusCode, await res.Content.ReadAsStringAsync(ct));
            string name = Path.GetFileName(file);
            if (status == HttpStatusCode.OK)
            {
                File.Delete(file);
                Answer(name, true);
                if (_chain != ChainNote.None) SetChain(ChainNote.None);
                SetNote(null);
                _refresh = true;
                continue;
            }
            if (status == HttpStatusCode.Unauthorized)
            {
                // The board no longer knows this token (a new board at the same address): sign in afresh, keep the queue.
                _log("board: the board does not know this player's token; registering again");
                ForgetAccount();
                return;
            }
            if (status is HttpStatusCode.TooManyRequests or HttpStatusCode.ServiceUnavailable || (int)status >= 500)
                throw new HttpRequestException($"the board answered {(int)status}");
            // Refused for good: a retry would be refused the same way.
            string reason = Field(body, "refused") ?? $"answer {(int)status}";
            File.Delete(file);
            Answer(name, false);
            if (status == HttpStatusCode.Conflict && reason.StartsWith(ChainRefusal, StringComparison.Ordinal))
            {
                // Every later run of this save is refused the same way: said once, with what the player can do.
                if (_chain == ChainNote.None)
                {
                    _log("board: the board's verified play of this player ends elsewhere than this computer's save, so it takes none of this save's runs; a new game is scored again");
                    SetChain(ChainNote.ToShow);
                }
                continue;
            }
            _log($"board: a submission was refused: {PrintableText.OneLine(reason, 160)}");
            SetNote("Refused: " + PrintableText.OneLine(reason, 60));
        }
        _queued = Directory.EnumerateFiles(_queue, "*.sub").Count();
        if (_queued > 0) SetNote($"{_queued} scores wait to be sent");
    }

    private void Answer(string name, bool ok)
    {
        if (_waiting.Remove(name, out var done)) done(ok);
    }

    /// <summary>The board cannot be reached: whoever waits on a first answer hears false; the submissions stay queued.</summary>
    private void FailWaiting()
    {
        foreach (var done in _waiting.Values) done(false);
        _waiting.Clear();
    }

    // ---- signing in -----------------------------------------------------------------------------

    private string AccountPath => Path.Combine(_folder, "player.json");

    private Account? LoadAccount()
    {
        if (!File.Exists(AccountPath)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(AccountPath));
            var r = doc.RootElement;
            return new Account(r.GetProperty("id").GetInt64(), r.GetProperty("name").GetString()!, r.GetProperty("token").GetString()!);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IOException)
        {
            _log($"board: {AccountPath} cannot be read; registering again");
            return null;
        }
    }

    private void ForgetAccount()
    {
        _account = null;
        try { File.Delete(AccountPath); }
        catch (IOException) { }
    }

    /// <summary>Registers under the player's name; when the board has it already, under the name and a number.</summary>
    private async Task SignInAsync(CancellationToken ct)
    {
        string name = _name();
        for (int n = 1; n <= 9 && _account is null; n++)
        {
            string tried = n == 1 ? name : Fit(name, $" {n}");
            using var req = new HttpRequestMessage(HttpMethod.Post, new Uri(_url, "v1/players"))
            {
                Content = new StringContent(NameBody(tried), Encoding.UTF8, "application/json"),
            };
            using var res = await SendAsync(req, ReadTimeout, ct);
            string body = await res.Content.ReadAsStringAsync(ct);
            if (res.StatusCode == HttpStatusCode.Created)
            {
                using var doc = JsonDocument.Parse(body);
                var r = doc.RootElement;
                var account = new Account(r.GetProperty("id").GetInt64(), r.GetProperty("name").GetString()!, r.GetProperty("token").GetString()!);
                SaveAccount(body);
                _account = account;
                _log($"board: registered as {CommandLine.Quote(account.Name)}");
                return;
            }
            if (res.StatusCode == HttpStatusCode.Conflict) continue;
            if (res.StatusCode is HttpStatusCode.TooManyRequests or HttpStatusCode.ServiceUnavailable || (int)res.StatusCode >= 500)
                throw new HttpRequestException($"the board answered {(int)res.StatusCode}");
            string reason = Field(body, "refused") ?? $"answer {(int)res.StatusCode}";
            SetNote("Not signed in: " + PrintableText.OneLine(reason, 60));
            throw new HttpRequestException(reason);
        }
        if (_account is null)
        {
            SetNote("Not signed in: the name is taken");
            throw new HttpRequestException("name taken");
        }
    }

    private static string NameBody(string name)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private async Task RenameAsync(CancellationToken ct)
    {
        string name = _renameTo!;
        using var req = new HttpRequestMessage(HttpMethod.Put, new Uri(_url, "v1/me"))
        {
            Content = new StringContent(NameBody(name), Encoding.UTF8, "application/json"),
        };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _account!.Token);
        using var res = await SendAsync(req, ReadTimeout, ct);
        string body = await res.Content.ReadAsStringAsync(ct);
        if (res.StatusCode is HttpStatusCode.TooManyRequests or HttpStatusCode.ServiceUnavailable || (int)res.StatusCode >= 500)
            throw new HttpRequestException($"the board answered {(int)res.StatusCode}");
        // Only the latest wish counts: a name chosen meanwhile is sent next.
        Interlocked.CompareExchange(ref _renameTo, null, name);
        if (res.StatusCode == HttpStatusCode.OK)
        {
            _account = _account with { Name = name };
            SaveAccount(AccountJson(_account));
            _refresh = true;
            _log($"board: now on the board as {CommandLine.Quote(name)}");
        }
        else SetNote($"The board keeps your old name: {PrintableText.OneLine(Field(body, "refused") ?? "refused", 40)}");
    }

    private static string AccountJson(Account a)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("id", a.Id);
            w.WriteString("name", a.Name);
            w.WriteString("token", a.Token);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The name with a suffix, cut so the whole stays within a board's 20 characters.</summary>
    private static string Fit(string name, string suffix)
    {
        var runes = name.EnumerateRunes().ToList();
        int keep = Math.Max(1, PlayerProfile.NameLength - suffix.Length);
        return string.Concat(runes.Take(keep).Select(r => r.ToString())).TrimEnd() + suffix;
    }

    /// <summary>The token is the player's password on the board: written for the user alone, whole or not at all.</summary>
    private void SaveAccount(string json)
    {
        string tmp = AccountPath + ".tmp";
        using (var f = new FileStream(tmp, PrivateFile()))
        {
            f.Write(Encoding.UTF8.GetBytes(json));
            f.Flush(flushToDisk: true);
        }
        // A file left over from before may have been made with other rights; the mode at creation does not change it.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, AccountPath, overwrite: true);
    }

    /// <summary>A file the user alone can read (on Windows the user's own profile folder already is).</summary>
    private static FileStreamOptions PrivateFile()
    {
        var o = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) o.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return o;
    }

    // ---- reading the board ----------------------------------------------------------------------

    private async Task ReadBoardAsync(CancellationToken ct)
    {
        _refresh = false;
        using var top = await SendAsync(new HttpRequestMessage(HttpMethod.Get, new Uri(_url, $"v1/board?n={ShownRows}")), ReadTimeout, ct);
        using var meReq = new HttpRequestMessage(HttpMethod.Get, new Uri(_url, "v1/me"));
        meReq.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _account!.Token);
        using var me = await SendAsync(meReq, ReadTimeout, ct);
        if (!top.IsSuccessStatusCode || !me.IsSuccessStatusCode) throw new HttpRequestException("the board could not be read");
        using var board = JsonDocument.Parse(await top.Content.ReadAsStringAsync(ct));
        using var mine = JsonDocument.Parse(await me.Content.ReadAsStringAsync(ct));
        var rows = new List<SharedBoardView.Row>();
        foreach (var e in board.RootElement.GetProperty("entries").EnumerateArray())
            rows.Add(new SharedBoardView.Row(e.GetProperty("rank").GetInt64(), e.GetProperty("name").GetString() ?? "",
                e.GetProperty("hiscore").GetInt64(), e.GetProperty("id").GetInt64() == _account.Id));
        long? rank = mine.RootElement.GetProperty("rank").ValueKind == JsonValueKind.Number ? mine.RootElement.GetProperty("rank").GetInt64() : null;
        _view = new SharedBoardView(rows, rank, _note);
        SaveView(_view);
    }

    private string ViewPath => Path.Combine(_folder, "board.json");

    /// <summary>The board as last read is kept, so a start without the network still shows where the player stood.</summary>
    private void SaveView(SharedBoardView view)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            if (view.Rank is { } r) w.WriteNumber("rank", r);
            w.WriteStartArray("rows");
            foreach (var row in view.Rows)
            {
                w.WriteStartObject();
                w.WriteNumber("rank", row.Rank);
                w.WriteString("name", row.Name);
                w.WriteNumber("hiscore", row.Hiscore);
                w.WriteBoolean("mine", row.Mine);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        try
        {
            File.WriteAllBytes(ViewPath + ".tmp", buffer.ToArray());
            File.Move(ViewPath + ".tmp", ViewPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private void LoadView()
    {
        try
        {
            if (!File.Exists(ViewPath)) return;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(ViewPath));
            var root = doc.RootElement;
            var rows = root.GetProperty("rows").EnumerateArray().Select(e => new SharedBoardView.Row(e.GetProperty("rank").GetInt64(),
                e.GetProperty("name").GetString() ?? "", e.GetProperty("hiscore").GetInt64(), e.GetProperty("mine").GetBoolean())).ToList();
            _view = new SharedBoardView(rows, root.TryGetProperty("rank", out var r) ? r.GetInt64() : null, _note);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The start of the board's reason for a run that does not start where the player's verified play ended.</summary>
    private const string ChainRefusal = "the recording does not start where";

    private string ChainPath => Path.Combine(_folder, "chain.txt");

    private ChainNote LoadChain()
    {
        try
        {
            return File.Exists(ChainPath) && File.ReadAllText(ChainPath).Trim() is var t
                ? t == "shown" ? ChainNote.Shown : ChainNote.ToShow
                : ChainNote.None;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ChainNote.None;
        }
    }

    /// <summary>Kept on disk, so the note is shown once, not once a start.</summary>
    private void SetChain(ChainNote state)
    {
        _chain = _chainKept = state;
        try
        {
            if (state == ChainNote.None) File.Delete(ChainPath);
            else File.WriteAllText(ChainPath, state == ChainNote.Shown ? "shown\n" : "to show\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private void SetNote(string? note)
    {
        _note = note;
        var v = _view;
        _view = v with { Note = note };
    }

    private async Task<HttpResponseMessage> SendAsync(HttpRequestMessage req, TimeSpan timeout, CancellationToken ct)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
        cts.CancelAfter(timeout);
        try
        {
            return await _http.SendAsync(req, HttpCompletionOption.ResponseContentRead, cts.Token);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            throw new TaskCanceledException("the board did not answer in time");
        }
    }

    private static string? Field(string json, string name)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Gives the worker up to <paramref name="drain"/> to send what is queued (the run's last submission among it),
    /// and up to <see cref="DrainWhileAnswering"/> while it is still sending (a replay under load takes a while, and
    /// several queued runs go one after another); then stops it. Whatever is left is sent at the next start.
    /// </summary>
    public void Close(TimeSpan drain)
    {
        var start = DateTime.UtcNow;
        _wake.Release();
        while (!_worker.IsCompleted && (Pending > 0 || !_handed.IsEmpty))
        {
            var spent = DateTime.UtcNow - start;
            // Only a worker that waits (offline, between tries) is given up on at the drain: one answered a moment
            // ago goes on to the next submission.
            if (spent > DrainWhileAnswering || (spent > drain && !_working)) break;
            Thread.Sleep(20);
        }
        _stop.Cancel();
        try { _worker.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        // A note shown since the worker last looked is written down, so the next start does not show it again.
        if (_worker.IsCompleted && _chain != _chainKept) SetChain(_chain);
        // What was handed over and not yet written goes to the queue now, for the next start.
        if (_worker.IsCompleted && !_handed.IsEmpty)
        {
            try { PersistHanded(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log($"board: cannot queue a submission in {_queue}: {e.Message}");
            }
        }
        // Said, so a player (or a test) reading the log knows why the board does not show this run yet.
        try
        {
            int left = Directory.Exists(_queue) ? Directory.EnumerateFiles(_queue, "*.sub").Count() : 0;
            if (left > 0) _log(left == 1 ? "board: 1 submission waits to be sent at the next start" : $"board: {left} submissions wait to be sent at the next start");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    public void Dispose()
    {
        if (!_stop.IsCancellationRequested) Close(TimeSpan.Zero);
        _http.Dispose();
        _stop.Dispose();
    }
}

using System.Globalization;
using SQLitePCL;

namespace Stonefox.Engine.Store;

/// <summary>
/// The preferences kept in an SQLite file. Everything is read into memory at construction; reads and writes stay in
/// memory and a save hands the changed keys to the writer, which commits them in one transaction, so the file only
/// ever holds the state of one whole save. Neither the constructor nor a save throws, and nothing the player has
/// loaded or played is dropped:
/// <list type="bullet">
/// <item>a file that is not a readable store, or whose writes fail for a reason of the file itself (damage, a schema
/// or constraint that rejects the write), is moved aside untouched and a new file gets the whole state at once;</item>
/// <item>a row that cannot be read is left out, the other rows are kept, and the keys left out are named;</item>
/// <item>a reason outside the file (a read-only folder, a full disk, a lock held by another program) keeps the values
/// in memory and retries at later saves.</item>
/// </list>
/// Each kind of trouble is reported once, and so is its end.
/// With <c>background</c>, the writer runs on a thread of its own and a save costs the game a copy of the changed
/// values; otherwise it writes before <see cref="MemoryPreferences.Save"/> returns.
/// The game's side (get, set, save) is for one thread only.
/// </summary>
public sealed class SqlitePreferences : MemoryPreferences, IDisposable
{
    private const string Table = "prefs";

    private const string CreateSql =
        $"CREATE TABLE {Table} (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value NOT NULL)";

    private const string UpsertSql =
        $"INSERT INTO {Table} (key, type, value) VALUES (?1, ?2, ?3) " +
        "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value";

    /// <summary>How long a background writer waits before trying again when the disk refused the last write.</summary>
    public static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(2);

    private readonly Action<string> _log;
    private readonly Func<DateTime> _clock;

    // The writer's side, used under _writeLock: everything the file should hold, and the keys of it not yet committed.
    private readonly object _writeLock = new();
    private readonly Dictionary<string, Entry> _target = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unwritten = new(StringComparer.Ordinal);
    private SqliteDb? _conn;
    private SqliteStatement? _upsert;      // prepared at the first write through _conn, kept for the next ones
    private bool _writesChecked;           // whether a write through _conn has been read back as written
    private bool _walPending;              // the file came in the rollback journal's mode and goes to WAL after a first write
    private long _lastUse;                 // when _conn last wrote, in Environment.TickCount64 milliseconds
    private byte[] _logHeader = [];        // the WAL's first bytes after _conn's last commit
    private long _logLength;               // and its length then
    private readonly Timer _idle;
    private bool _walMode;
    private bool _letGo;                   // _conn was closed for being idle, leaving its commits in the WAL
    private string? _failure;            // the kind of the trouble the last write ran into, null while writes work
    private string _failureReason = "";
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly HashSet<string> _recoveryReported = new(StringComparer.Ordinal);

    // Hand-over from the game to a background writer, under _handLock.
    private readonly object _handLock = new();
    private List<KeyValuePair<string, Entry>> _handed = new();
    private long _handedCount, _doneCount;
    private readonly Thread? _writer;
    private bool _stopping;
    private bool _disposed;

    /// <summary>The full path of the database file.</summary>
    public string Path { get; }

    /// <summary>
    /// Runs before each write of saved values, on the thread that writes them (the writer's, in the background): what
    /// must be on the disk before the store says it saved (the run's recording) is made durable here. It must not throw.
    /// </summary>
    public Action? BeforeWrite { get; set; }

    /// <summary>Keys of the file that could not be read and were left out when it was loaded.</summary>
    public IReadOnlyList<string> DroppedKeys { get; private set; } = [];

    public SqlitePreferences(string path, Action<string> log, bool background = false)
        : this(path, log, () => DateTime.Now, background) { }

    internal SqlitePreferences(string path, Action<string> log, Func<DateTime> clock, bool background = false)
    {
        _log = log ?? (_ => { });
        _clock = clock;
        _idle = new Timer(static self => ((SqlitePreferences)self!).LetGoWhenIdle(), this, Timeout.Infinite, Timeout.Infinite);
        try
        {
            Path = System.IO.Path.GetFullPath(path);
        }
        catch (Exception e)
        {
            Path = path ?? "";
            ReportFailure(e);
            return;
        }
        lock (_writeLock)
        {
            Connect(initial: true, afterMove: false);
            // Rows kept from a file that was set aside live only in memory until they reach the new one.
            if (_unwritten.Count > 0 && _conn != null)
                WriteUnwritten();
        }
        if (background)
        {
            _writer = new Thread(WriterLoop) { IsBackground = true, Name = "preferences writer" };
            _writer.Start();
        }
    }

    /// <summary>Opens the store at <paramref name="path"/>, or at the default location when it is null or empty.</summary>
    public static SqlitePreferences Open(string? path, Action<string> log, bool background = false)
    {
        string resolved;
        try
        {
            resolved = StorePaths.Resolve(path);
        }
        catch (ArgumentException)
        {
            resolved = path!; // the constructor reports the unusable path like any other failure
        }
        return new SqlitePreferences(resolved, log, background);
    }

    /// <summary>
    /// A setting of the open connection as SQLite reports it (<c>PRAGMA name</c>), or null while none is open;
    /// how the tests see that a commit reaches the disk before the save returns.
    /// </summary>
    internal string? ConnectionSetting(string name)
    {
        lock (_writeLock) return _conn?.Scalar($"PRAGMA {name}");
    }

    /// <summary>Whether the last write attempt failed (the values are safe in memory and will be written later).</summary>
    public bool Failing
    {
        get { lock (_writeLock) return _failure != null; }
    }

    protected override void Commit()
    {
        if (_disposed)
            return;
        if (Dirty.Count == 0)
        {
            // Nothing new, but values a failed write left behind get another try; in the background they get it anyway.
            if (_writer == null)
                lock (_writeLock)
                    if (_unwritten.Count > 0)
                        WriteUnwritten();
            return;
        }
        var batch = new List<KeyValuePair<string, Entry>>(Dirty.Count);
        foreach (var key in Dirty)
            batch.Add(new(key, Values[key]));
        Dirty.Clear();
        if (_writer == null)
        {
            lock (_writeLock)
            {
                Absorb(batch);
                WriteUnwritten();
            }
            return;
        }
        lock (_handLock)
        {
            // Later saves simply follow earlier ones in the list; the writer takes them all and commits the newest
            // value of every key together, which is again the state of one whole frame.
            _handed.AddRange(batch);
            _handedCount++;
            Monitor.PulseAll(_handLock);
        }
    }

    /// <summary>Waits until every save handed to a background writer has been tried; false if it took longer.</summary>
    public bool Flush(TimeSpan timeout)
    {
        if (_writer == null)
            return true;
        var until = DateTime.UtcNow + timeout;
        lock (_handLock)
        {
            while (_doneCount < _handedCount)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !_writer.IsAlive)
                    return false;
                Monitor.Wait(_handLock, left);
            }
        }
        return true;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _idle.Dispose();
        if (_writer != null)
        {
            lock (_handLock)
            {
                _stopping = true;
                Monitor.PulseAll(_handLock);
            }
            _writer.Join(TimeSpan.FromSeconds(10));
        }
        lock (_writeLock)
        {
            List<KeyValuePair<string, Entry>> rest;
            lock (_handLock)
            {
                rest = _handed;
                _handed = new();
            }
            if (rest.Count > 0)
            {
                // Only a writer that did not stop in time leaves a batch behind; this is the last chance for it.
                Absorb(rest);
                WriteUnwritten();
            }
            if (_unwritten.Count > 0 && _failure != null)
                Say($"The last changes could not be saved to {Shown(Path)} ({_failureReason}).");
            if (_conn != null)
            {
                try
                {
                    // Folding the WAL back in leaves a single self-contained file for backups and copies.
                    _conn.Execute("PRAGMA wal_checkpoint(TRUNCATE)");
                }
                catch (Exception)
                {
                    // The data is safe in the WAL either way; SQLite replays it at the next open.
                }
            }
            else if (_letGo && _failure == null)
            {
                // A player who sat on a panel before quitting left the last saves in the WAL the idle release kept.
                FoldLogIn();
            }
            Drop();
        }
    }

    /// <summary>How long the store holds the file after its last write; saves in a row reuse the connection.</summary>
    public static readonly TimeSpan IdleRelease = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// The connection holds the file to itself, so once saves stop for a moment it lets go, and another program can
    /// read or lock the file. Letting go changes no byte on disk (the WAL stays as it is, for whoever opens the file
    /// next to replay). The next save opens it again and checks it as it finds it.
    /// </summary>
    private void LetGoWhenIdle()
    {
        lock (_writeLock)
        {
            if (_conn == null || _disposed)
                return;
            long idleFor = Environment.TickCount64 - _lastUse;
            if (idleFor < (long)IdleRelease.TotalMilliseconds)
            {
                _idle.Change(TimeSpan.FromMilliseconds(IdleRelease.TotalMilliseconds - idleFor), Timeout.InfiniteTimeSpan);
                return;
            }
            _conn.Configure(raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 1);
            Drop();
            _letGo = true;
        }
    }

    /// <summary>Folds the WAL left by the idle release into the file, through a connection of its own.</summary>
    private void FoldLogIn()
    {
        try
        {
            using var conn = OpenConnection(Path, raw.SQLITE_OPEN_READWRITE, immutable: false);
            // Held alone, as the store's own connection is, so no -shm is made beside the file.
            conn.Execute("PRAGMA locking_mode=EXCLUSIVE");
            conn.Configure(raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 0);
            conn.Execute("PRAGMA wal_checkpoint(TRUNCATE)");
        }
        catch (Exception)
        {
            // The data is safe in the WAL either way; SQLite replays it at the next open.
        }
    }

    private void WriterLoop()
    {
        while (true)
        {
            List<KeyValuePair<string, Entry>> batch;
            long taken;
            lock (_handLock)
            {
                while (_handed.Count == 0 && !_stopping)
                {
                    bool retryDue = !Monitor.Wait(_handLock, _unwritten.Count > 0 ? RetryInterval : Timeout.InfiniteTimeSpan);
                    if (retryDue)
                        break;
                }
                if (_stopping && _handed.Count == 0 && _unwritten.Count == 0)
                    return;
                batch = _handed;
                _handed = new();
                taken = _handedCount;
            }
            lock (_writeLock)
            {
                Absorb(batch);
                if (_unwritten.Count > 0)
                    WriteUnwritten();
            }
            lock (_handLock)
            {
                _doneCount = Math.Max(_doneCount, taken);
                Monitor.PulseAll(_handLock);
                if (_stopping && _handed.Count == 0)
                    return;
            }
        }
    }

    private void Absorb(List<KeyValuePair<string, Entry>> batch)
    {
        foreach (var (key, entry) in batch)
        {
            _target[key] = entry;
            _unwritten.Add(key);
        }
    }

    /// <summary>
    /// Commits every unwritten key at once. A failure of the file itself sets the file aside and writes the whole state
    /// to a new one; any other failure keeps the keys for the next try.
    /// </summary>
    private void WriteUnwritten()
    {
        if (_unwritten.Count > 0) BeforeWrite?.Invoke();
        bool movedAside = false;
        while (true)
        {
            try
            {
                // SQLite keeps writing happily into a file that was unlinked under it, and those writes vanish at
                // close, so a missing file means starting a new one that must receive every key, not just the changed ones.
                if (_conn != null && !StillOnDisk())
                {
                    // Folding in a log that is gone or cut short would copy nothing, or zeros, into the file.
                    _conn.Configure(raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 1);
                    Drop();
                }
                if (_conn == null && !Connect(initial: false, afterMove: false))
                    return;
                WriteWinningRoomBack();
                _unwritten.Clear();
                Recovered();
                if (_walPending)
                {
                    _walPending = false;
                    try
                    {
                        _walMode = string.Equals(_conn!.Scalar("PRAGMA journal_mode=WAL"), "wal", StringComparison.OrdinalIgnoreCase);
                    }
                    catch (Exception)
                    {
                        // The save is in; the file stays in the mode it had, as safe, until the next connection tries again.
                    }
                }
                KeepLogSmall();
                _lastUse = Environment.TickCount64;
                if (!NoteLogHeader())
                {
                    // Cut short while it was written: what it held may be gone, so all of it goes in again, anew.
                    _conn!.Configure(raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 1);
                    Drop();
                    if (Connect(initial: false, afterMove: false))
                        Write();
                    _unwritten.Clear();
                    NoteLogHeader();
                }
                return;
            }
            catch (Exception e) when ((IsOfTheFile(e) || IsReadOnlyByVersion(e)) && !movedAside && _conn != null)
            {
                movedAside = true;
                Drop();
                if (!SetAside($"it refused a write: {Reason(e)}", initial: false, dropped: []))
                    return;
            }
            catch (Exception e)
            {
                // A connection that failed once may hold a stale file or lock; the next save starts from a fresh one.
                Drop();
                ReportFailure(e);
                return;
            }
        }
    }

    /// <summary>
    /// Whether the file and its log are still the ones the connection wrote. SQLite keeps writing happily into files
    /// unlinked or cut short under it, and what it wrote there is gone.
    /// </summary>
    private bool StillOnDisk()
    {
        if (!File.Exists(Path))
            return false;
        if (!_walMode)
            return true;
        // Cut short past its header, the log has lost the commits it held: only its length tells.
        return File.Exists(Path + "-wal") && LogLength() == _logLength && LogHeader().AsSpan().SequenceEqual(_logHeader);
    }

    private long LogLength()
    {
        try
        {
            return new FileInfo(Path + "-wal").Length;
        }
        catch (Exception)
        {
            return 0;
        }
    }

    /// <summary>The first bytes of the WAL (its magic number and salts, which only a commit of ours changes); empty when it is shorter.</summary>
    private byte[] LogHeader()
    {
        try
        {
            using var f = new FileStream(Path + "-wal", FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
            var header = new byte[32];
            return f.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) == header.Length ? header : [];
        }
        catch (Exception)
        {
            return [];
        }
    }

    /// <returns>Whether the WAL still looks as SQLite wrote it: empty, or beginning with its magic number.</returns>
    private bool NoteLogHeader()
    {
        _logHeader = _walMode ? LogHeader() : [];
        _logLength = _walMode ? LogLength() : 0;
        return _logHeader.Length == 0 || (_logHeader[0] == 0x37 && _logHeader[1] == 0x7f && _logHeader[2] == 0x06 && _logHeader[3] is 0x82 or 0x83);
    }

    private void Write() => _conn!.InTransaction(this, static (conn, self) => self.WriteRows(conn));

    /// <summary>
    /// Writes, and when the disk is full, folds the log into the file and truncates it before one more try: on a
    /// nearly full disk the log's own committed pages are often the only room there is.
    /// </summary>
    private void WriteWinningRoomBack()
    {
        try
        {
            Write();
        }
        catch (SqliteException e) when (e.SqliteErrorCode == raw.SQLITE_FULL && _walMode)
        {
            _conn!.Execute("PRAGMA wal_checkpoint(TRUNCATE)");
            Write();
        }
    }

    /// <summary>
    /// SQLite lets the log grow to some 4 MB before it starts it over, and never gives the room back. Where that is a
    /// good part of what the disk has left, the log is folded in and truncated after the save, so the store never
    /// fills a small disk by itself. A healthy disk never gets here: each save stays one append and one sync.
    /// </summary>
    private void KeepLogSmall()
    {
        if (!_walMode)
            return;
        try
        {
            long log = new FileInfo(Path + "-wal").Length;
            if (log > MinLogToFold && log > FreeBytes() / 4)
                _conn!.Execute("PRAGMA wal_checkpoint(TRUNCATE)");
        }
        catch (Exception)
        {
            // The save itself is committed; the log is folded in at a later save or at the close.
        }
    }

    private const long MinLogToFold = 64 * 1024;

    private long FreeBytes()
    {
        try
        {
            return new DriveInfo(System.IO.Path.GetDirectoryName(Path)!).AvailableFreeSpace;
        }
        catch (Exception)
        {
            return long.MaxValue;
        }
    }

    private void WriteRows(SqliteDb conn)
    {
        var cmd = _upsert ??= conn.Prepare(UpsertSql);
        foreach (var key in _unwritten)
        {
            var e = _target[key];
            cmd.Bind(1, key).Bind(2, (long)e.Kind);
            switch (e.Kind)
            {
                case Kind.Int:
                    cmd.Bind(3, e.Int);
                    break;
                case Kind.Float:
                    // REAL cannot hold a NaN (SQLite turns it into NULL), so the raw bits keep every float exact.
                    cmd.Bind(3, BitConverter.SingleToInt32Bits(e.Float));
                    break;
                default:
                    cmd.Bind(3, e.Str ?? "");
                    break;
            }
            cmd.Step();
            cmd.Reset();
        }
        if (!_writesChecked)
            ReadBack(conn);
    }

    /// <summary>
    /// Reads the first save through a connection back before it commits: a rule hidden in the file could have taken
    /// a write without an error and kept nothing of it, and every later save would vanish the same way.
    /// </summary>
    private void ReadBack(SqliteDb conn)
    {
        using var read = conn.Prepare($"SELECT type, value, typeof(value) FROM {Table} WHERE key = ?1");
        foreach (var key in _unwritten)
        {
            var e = _target[key];
            read.Bind(1, key);
            bool held = read.Step() && read.Int64(0) == (long)e.Kind && e.Kind switch
            {
                Kind.Int => read.Text(2) == "integer" && read.Int64(1) == e.Int,
                Kind.Float => read.Text(2) == "integer" && read.Int64(1) == BitConverter.SingleToInt32Bits(e.Float),
                _ => read.Text(2) == "text" && read.Text(1) == (e.Str ?? ""),
            };
            read.Reset();
            if (!held)
                throw new FormatException($"a write of \"{PrintableText.OneLine(key, 40)}\" did not hold");
        }
        _writesChecked = true;
    }

    private static readonly string[] SideFiles = ["-wal", "-journal", "-shm"];

    /// <summary>Why the store's path or a side file's is something SQLite cannot work with; null when they are fine.</summary>
    private string? ForeignEntry()
    {
        if (RegularFile.IsBadLink(Path))
            return "it is a link that leads to no file";
        foreach (var side in SideFiles)
        {
            var at = Path + side;
            if (RegularFile.IsBadLink(at))
                return $"its {side} file is a link that leads to no file";
            switch (RegularFile.Of(at))
            {
                case RegularFile.Kind.Directory:
                    return $"a folder stands where its {side} file belongs";
                case RegularFile.Kind.Other:
                    return $"a pipe or a device stands where its {side} file belongs";
            }
        }
        return null;
    }

    /// <summary>
    /// Opens the file and checks it is ours. On the first connect the rows are loaded; on a later one the file
    /// may be new or replaced, so everything known is marked for writing.
    /// </summary>
    private bool Connect(bool initial, bool afterMove)
    {
        SqliteDb? conn = null;
        bool triedReading = false;
        try
        {
            // SQLite fails every open for good on a link to nothing or a folder where its log belongs, and says
            // only that it cannot open the file; such a store goes aside before SQLite is let near it.
            if (!afterMove && ForeignEntry() is { } foreign)
            {
                if (initial)
                {
                    triedReading = true;
                    try { ReadWithoutWriting(); } catch (Exception) { }
                }
                return SetAside(foreign, initial, dropped: []);
            }
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            conn = OpenConnection(Path, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, immutable: false);
            // Held alone, the WAL's index lives in this process's memory instead of a -shm file mapped from disk: a
            // mapped file that is cut short or whose filesystem turns read-only kills the process with SIGBUS at the
            // next touch, where a plain write only fails. Other programs wait until the store lets go of the file.
            conn.Execute("PRAGMA locking_mode=EXCLUSIVE");
            // SQLite silently falls back to read-only when the file is not writable. Reading through that
            // connection would create the WAL's side files with the file's read-only mode, and they would keep
            // saves failing after the player makes the file writable again.
            if (conn.ReadOnly)
            {
                conn.Dispose();
                conn = null;
                if (initial)
                {
                    triedReading = true;
                    ReadWithoutWriting();
                }
                // A format version from the future forbids writing however the file's permissions stand.
                if (!afterMove && WriteVersionRefusesWrites())
                    return SetAside("its format version allows reading only", initial, dropped: []);
                throw new UnauthorizedAccessException("the database file is read-only");
            }
            // Checked before anything is written, so a file that turns out not to be ours is set aside unchanged.
            var damage = Integrity(conn);
            var shape = ShapeOf(conn, out var rows, out var foreignShape);
            bool hasTable = shape != Shape.Absent;
            if (initial && hasTable)
            {
                List<string> dropped = [];
                try
                {
                    if (rows != null)
                        dropped = Load(conn, rows);
                }
                catch (Exception) when (damage != null || shape == Shape.Foreign)
                {
                    // A damaged file gives what it can; the rows read so far are kept.
                }
                if (damage != null || dropped.Count > 0 || shape == Shape.Foreign)
                {
                    conn.Dispose();
                    conn = null;
                    return SetAside(damage ?? foreignShape ?? "", initial: true, dropped);
                }
            }
            else if (damage != null || shape == Shape.Foreign)
            {
                throw new FormatException(damage ?? foreignShape);
            }
            // The switch to WAL rewrites the header. A file found in the rollback journal's mode keeps it until a
            // first write has gone through: a file whose trouble only a write shows goes aside exactly as it was.
            _walMode = string.Equals(conn.Scalar("PRAGMA journal_mode"), "wal", StringComparison.OrdinalIgnoreCase);
            _walPending = !_walMode && hasTable;
            if (!_walMode && !hasTable)
                _walMode = string.Equals(conn.Scalar("PRAGMA journal_mode=WAL"), "wal", StringComparison.OrdinalIgnoreCase);
            conn.Execute("PRAGMA synchronous=FULL");
            if (!hasTable)
                conn.Execute(CreateSql);
            conn.Configure(raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 0);
            _conn = conn;
            _letGo = false;
            _writesChecked = false;
            NoteLogHeader();
            _lastUse = Environment.TickCount64;
            _idle.Change(IdleRelease, Timeout.InfiniteTimeSpan);
            if (!initial || afterMove)
                _unwritten.UnionWith(_target.Keys);
            return true;
        }
        catch (Exception e) when (IsOfTheFile(e) && !afterMove)
        {
            conn?.Dispose();
            List<string> dropped = [];
            if (initial && _target.Count == 0)
                dropped = ReadThroughOurSchema() ?? [];
            return SetAside(Reason(e), initial, dropped);
        }
        catch (Exception e)
        {
            conn?.Dispose();
            if (initial && !triedReading)
            {
                try { ReadWithoutWriting(); } catch (Exception) { }
            }
            ReportFailure(e);
            return false;
        }
    }

    /// <summary>
    /// Moves a file that cannot serve as the store out of the way, untouched, and starts a new one with every value
    /// in memory, so nothing loaded or played is lost.
    /// </summary>
    private bool SetAside(string reason, bool initial, List<string> dropped)
    {
        string aside;
        try
        {
            aside = FreeAsideName();
            // A link is moved as the link, not what it leads to; a store that is only a stray side file has no file.
            if (File.Exists(Path) || new FileInfo(Path).LinkTarget != null)
                File.Move(Path, aside);
        }
        catch (Exception e)
        {
            ReportFailure("aside", dropped.Count > 0
                ? $"{DroppedText(dropped)} could not be read and the file could not be moved aside: {Reason(e)}"
                : $"the file is damaged ({reason}) and could not be moved aside: {Reason(e)}");
            return false;
        }
        // A WAL or journal may hold the damaged file's latest writes, and SQLite would discard it next to the fresh
        // file, so it travels along under the name SQLite looks for beside the moved one. Empty ones say nothing.
        // Anything but a plain file in a side file's place goes along too, as it was: the next file needs the name.
        foreach (var side in SideFiles)
        {
            try
            {
                var at = Path + side;
                var file = new FileInfo(at);
                if (file.LinkTarget != null || RegularFile.Of(at) == RegularFile.Kind.Other)
                    File.Move(at, aside + side);
                else if (Directory.Exists(at))
                    Directory.Move(at, aside + side);
                else if (file.Exists && file.Length > 0 && side != "-shm")
                    file.MoveTo(aside + side);
                else if (file.Exists)
                    file.Delete();
            }
            catch (Exception) { }
        }

        if (dropped.Count > 0)
            Say($"Preferences file {Shown(Path)}: {(reason.Length > 0 ? reason + "; " : "")}{DroppedText(dropped)} could not be read and "
                + $"were left out; kept the other {_target.Count} values, moved the file to {Shown(aside)} and wrote them to a new one.");
        else if (initial && _target.Count == 0)
            Say($"Preferences file {Shown(Path)} could not be read ({reason}); moved it to {Shown(aside)} and started with empty preferences.");
        else
            Say($"Preferences file {Shown(Path)} cannot serve as the store ({reason}); moved it to {Shown(aside)} and wrote the "
                + $"current {_target.Count} values to a new file.");
        return Connect(initial, afterMove: true);
    }

    private static string DroppedText(List<string> dropped)
    {
        const int listed = 6;
        var names = string.Join(", ", dropped.Take(listed).Select(k => $"\"{PrintableText.OneLine(k, 40)}\""));
        var more = dropped.Count > listed ? $" and {dropped.Count - listed} more" : "";
        return dropped.Count == 1 ? $"the value of {names}" : $"the values of {names}{more}";
    }

    private string FreeAsideName()
    {
        var stem = $"{Path}.corrupt-{_clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        var name = stem;
        for (int n = 1; File.Exists(name) || Directory.Exists(name) || File.Exists(name + "-wal"); n++)
            name = $"{stem}-{n}";
        return name;
    }

    /// <summary>
    /// Loads a file that cannot be opened for writing (read-only, in a read-only folder, locked): its values are
    /// still the player's. Throws what the read ran into, damage included.
    /// </summary>
    private void ReadWithoutWriting()
    {
        if (!File.Exists(Path))
            return;
        // With no WAL or journal holding writes, the file alone is the whole store, and an immutable read of it
        // creates no side files and needs no lock.
        bool pending = HasBytes(Path + "-wal") || HasBytes(Path + "-journal");
        if (!pending)
        {
            LoadReadOnly(Path, immutable: true);
            return;
        }
        // SQLite needs to write beside a file to replay its WAL, which a read-only folder forbids. A private copy of
        // the file with its WAL replays the same way and leaves the player's folder exactly as it was.
        var dir = Directory.CreateTempSubdirectory("stonefox-read-").FullName;
        try
        {
            var copy = System.IO.Path.Combine(dir, "prefs.db");
            File.Copy(Path, copy);
            foreach (var side in new[] { "-wal", "-journal" })
                if (File.Exists(Path + side))
                    File.Copy(Path + side, copy + side);
            using var conn = OpenConnection(copy, raw.SQLITE_OPEN_READWRITE, immutable: false);
            if (ShapeOf(conn, out var rows, out _) != Shape.Absent && rows != null)
                ReportDropped(Load(conn, rows));
        }
        catch (Exception e) when (!IsOfTheFile(e))
        {
            // The file without its log is better than nothing.
            LoadReadOnly(Path, immutable: true);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (Exception) { }
        }
    }

    private void LoadReadOnly(string path, bool immutable)
    {
        using var conn = OpenConnection(path, raw.SQLITE_OPEN_READONLY, immutable);
        if (ShapeOf(conn, out var rows, out _) != Shape.Absent && rows != null)
            ReportDropped(Load(conn, rows));
    }

    private void ReportDropped(List<string> dropped)
    {
        if (dropped.Count > 0)
            Say($"Preferences file {Shown(Path)}: {DroppedText(dropped)} could not be read and were left out.");
    }

    private bool IsReadOnlyByVersion(Exception e) =>
        e is SqliteException { SqliteErrorCode: raw.SQLITE_READONLY } && WriteVersionRefusesWrites();

    private bool WriteVersionRefusesWrites()
    {
        try
        {
            var header = new byte[20];
            using var f = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return f.Read(header, 0, header.Length) == header.Length && header[18] > 2 && header[19] <= 2;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static bool HasBytes(string path) => new FileInfo(path) is { Exists: true, Length: > 0 };

    private static SqliteDb OpenConnection(string path, int flags, bool immutable)
    {
        // The wait bounds how long one write waits for a lock held by someone else; the game never waits on it
        // when the writer runs in the background.
        var conn = SqliteDb.Open(immutable ? new Uri(path).AbsoluteUri + "?immutable=1" : path, flags, waitMs: 1000);
        // Closing the last connection normally folds the WAL into the file; a file we may yet judge damaged
        // must be set aside exactly as found, so that waits until the file is accepted.
        conn.Configure(raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 1);
        return conn;
    }

    private static string? Integrity(SqliteDb conn)
    {
        // The full check, not the quick one: only it compares the key index with the table, and a write through a
        // stale index lands beside the row it means, or on another key's.
        var check = conn.Scalar("PRAGMA integrity_check");
        return check == "ok" ? null : $"integrity check failed: {check}";
    }

    private enum Shape { Absent, Ours, Foreign }

    /// <summary>
    /// How the file holds its preferences. <paramref name="rows"/> is a query giving each row's key, type and value
    /// as k, t and v, whatever shape holds them: a table of other columns or a view still gives the player's rows.
    /// A file without the table is accepted only if it holds no tables at all.
    /// </summary>
    private static Shape ShapeOf(SqliteDb conn, out string? rows, out string? why)
    {
        rows = null;
        why = null;
        var columns = new List<(string Name, string Type, long Pk)>();
        using (var r = conn.Prepare($"SELECT name, type, pk FROM pragma_table_info('{Table}')"))
        {
            while (r.Step())
                columns.Add((r.Text(0), r.Text(1), r.Int64(2)));
        }

        if (columns.Count == 0)
        {
            var others = conn.Scalar("SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name NOT LIKE 'sqlite%'");
            if (others != "0")
                throw new FormatException($"it holds other tables but no '{Table}' table");
            return Shape.Absent;
        }

        var kind = conn.Scalar($"SELECT type FROM sqlite_schema WHERE name = '{Table}' COLLATE NOCASE");
        var triggers = conn.Scalar($"SELECT count(*) FROM sqlite_schema WHERE type = 'trigger' AND tbl_name = '{Table}' COLLATE NOCASE");
        bool ours = kind == "table" && triggers == "0" && columns.Count == 3
            && columns[0] is { Name: "key", Pk: 1 } && columns[0].Type.Equals("TEXT", StringComparison.OrdinalIgnoreCase)
            && columns[1].Name == "type" && columns[1].Type.Equals("INTEGER", StringComparison.OrdinalIgnoreCase)
            && columns[2].Name == "value";

        string? Named(string name) =>
            columns.Select(c => c.Name).FirstOrDefault(n => n.Equals(name, StringComparison.OrdinalIgnoreCase));
        string[]? picked = Named("key") is { } k && Named("type") is { } t && Named("value") is { } v ? [k, t, v]
            : columns.Count >= 3 ? [columns[0].Name, columns[1].Name, columns[2].Name]
            : null;
        if (picked != null)
            rows = $"SELECT {Quoted(picked[0])} AS k, {Quoted(picked[1])} AS t, {Quoted(picked[2])} AS v FROM {Table}";
        if (ours)
            return Shape.Ours;
        why = kind != "table" ? $"'{Table}' is a {kind}, not a table"
            : triggers != "0" ? $"the '{Table}' table has triggers that can change or drop what is written"
            : $"the '{Table}' table has another shape ({string.Join(", ", columns.Select(c => $"{c.Name} {c.Type}".Trim()))})";
        return Shape.Foreign;
    }

    private static string Quoted(string name) => "\"" + name.Replace("\"", "\"\"") + "\"";

    /// <summary>
    /// Reads the rows of a file whose schema text SQLite refuses (a flipped bit in it is enough), through a private
    /// copy that is given the game's own text for the table: the rows themselves are usually intact. Null when even
    /// that reads nothing.
    /// </summary>
    private List<string>? ReadThroughOurSchema()
    {
        if (RegularFile.Of(Path) != RegularFile.Kind.Regular)
            return null;
        string? dir = null;
        try
        {
            dir = Directory.CreateTempSubdirectory("stonefox-read-").FullName;
            var copy = System.IO.Path.Combine(dir, "prefs.db");
            File.Copy(Path, copy);
            if (RegularFile.Of(Path + "-wal") == RegularFile.Kind.Regular && HasBytes(Path + "-wal"))
                File.Copy(Path + "-wal", copy + "-wal");
            using (var conn = OpenConnection(copy, raw.SQLITE_OPEN_READWRITE, immutable: false))
            {
                conn.Execute("PRAGMA writable_schema=ON");
                using var fix = conn.Prepare($"UPDATE sqlite_schema SET sql = ?1 WHERE type = 'table' AND name = '{Table}'");
                fix.Bind(1, CreateSql).Step();
            }
            using (var conn = OpenConnection(copy, raw.SQLITE_OPEN_READONLY, immutable: false))
            {
                if (ShapeOf(conn, out var rows, out _) == Shape.Absent || rows == null)
                    return null;
                try
                {
                    return Load(conn, rows);
                }
                catch (Exception)
                {
                    // What was read before the damage is kept.
                    return _target.Count > 0 ? [] : null;
                }
            }
        }
        catch (Exception)
        {
            return null;
        }
        finally
        {
            if (dir != null)
                try { Directory.Delete(dir, recursive: true); } catch (Exception) { }
        }
    }

    /// <summary>Takes every row that reads as a value of its type; returns the keys of the rows that do not.</summary>
    private List<string> Load(SqliteDb conn, string rows)
    {
        var dropped = new List<string>();
        using var r = conn.Prepare($"SELECT CAST(k AS TEXT), typeof(k), t, typeof(t), v, typeof(v) FROM ({rows})");
        while (r.Step())
        {
            var key = r.IsNull(0) ? null : r.Text(0);
            var entry = r.Text(1) != "text" || key == null ? null : Read(r);
            if (entry is { } e)
            {
                Values[key!] = e;
                _target[key!] = e;
            }
            else
            {
                dropped.Add(key ?? "(a key that is not text)");
            }
        }
        DroppedKeys = dropped;
        return dropped;
    }

    private static Entry? Read(SqliteStatement r)
    {
        if (r.Text(3) != "integer")
            return null;
        var valueType = r.Text(5);
        return r.Int64(2) switch
        {
            (long)Kind.Int when valueType == "integer" && Fits(r.Int64(4)) => new Entry(Kind.Int, (int)r.Int64(4), 0, null),
            (long)Kind.Float when valueType == "integer" && Fits(r.Int64(4)) =>
                new Entry(Kind.Float, 0, BitConverter.Int32BitsToSingle((int)r.Int64(4)), null),
            (long)Kind.String when valueType == "text" => new Entry(Kind.String, 0, 0, r.Text(4)),
            _ => null,
        };
    }

    private static bool Fits(long v) => v is >= int.MinValue and <= int.MaxValue;

    /// <summary>
    /// Whether the trouble lies in the file itself (it is damaged, not a database, or its schema or constraints refuse
    /// what the store writes), so a new file will do better; anything else (locks, permissions, a full disk, I/O
    /// errors) lies outside it and may pass.
    /// </summary>
    private static bool IsOfTheFile(Exception e) =>
        e is FormatException
        || e is SqliteException
        {
            SqliteErrorCode: raw.SQLITE_NOTADB or raw.SQLITE_CORRUPT or raw.SQLITE_ERROR or raw.SQLITE_CONSTRAINT
                or raw.SQLITE_MISMATCH or raw.SQLITE_SCHEMA or raw.SQLITE_FORMAT or raw.SQLITE_TOOBIG
        };

    private void Drop()
    {
        try { _upsert?.Dispose(); } catch (Exception) { }
        try { _conn?.Dispose(); } catch (Exception) { }
        _upsert = null;
        _conn = null;
    }

    private static string Reason(Exception e) => PrintableText.OneLine(e.Message, 160);

    private static string KindOf(Exception e) => e switch
    {
        SqliteException s => $"sqlite {s.SqliteErrorCode}",
        _ => e.GetType().Name,
    };

    private void ReportFailure(Exception e) => ReportFailure(KindOf(e), Reason(e));

    private void ReportFailure(string kind, string reason)
    {
        _failureReason = reason;
        // A stretch of trouble keeps the kind it began with, though the next try may fail otherwise (a folder that
        // takes no move, then no log file): the end of what was reported is reported too.
        if (_failure != null)
            return;
        _failure = kind;
        // A disk that is nearly full lets some saves through and not others; one line for the trouble and one for its
        // end say all there is, where a line for every flip would bury the log.
        if (_reported.Add(kind))
            Say($"Cannot save preferences to {Shown(Path)} ({reason}); the game keeps them in memory and will retry at later saves.");
    }

    private void Recovered()
    {
        if (_failure is not { } kind)
            return;
        _failure = null;
        if (_reported.Contains(kind) && _recoveryReported.Add(kind))
            Say($"Saving preferences to {Shown(Path)} works again.");
    }

    private static string Shown(string path) => PrintableText.OneLine(path, 160);

    private void Say(string message)
    {
        try { _log(PrintableText.OneLine(message, 400)); } catch (Exception) { }
    }
}

using Stonefox.Engine.Store;

namespace Stonefox.Game.Services;

/// <summary>
/// Game services kept on this machine: the local player is the signed-in user of the computer, and
/// scores go to a leaderboard table in an SQLite file beside the preferences store (written in one
/// transaction with a full sync, like the store). With no path it keeps the board in memory.
/// Everything here runs on the game's thread, so no call waits long for a lock another program holds on the file:
/// a report that meets one fails at once and is written at a later call, or when the services close.
/// </summary>
public sealed class LocalGameServices : IGameServices, IDisposable
{
    public readonly record struct Entry(string Player, long Score, string When, bool Mine);

    private readonly string? _path;
    private readonly List<(string Board, string Player, long Score, string When)> _memory = new();
    private SqliteDb? _db;
    private bool _debug;
    private bool _reportedFailure;
    // A report the file's lock turned away: board and score, tried again at the next call.
    private (string Board, long Score)? _pending;
    private bool _reportedLock;

    /// <summary>How long a call waits for a lock another program holds on the board; a frame must not wait longer.</summary>
    public static readonly TimeSpan LockWait = TimeSpan.FromMilliseconds(15);
    private static readonly TimeSpan LockWaitAtClose = TimeSpan.FromSeconds(1);
    private int _waitMs = (int)LockWait.TotalMilliseconds;

    public string Player { get; private set; }
    public bool IsAuthenticated { get; private set; }
    public bool Active { get; private set; }
    /// <summary>Where debug lines go (the program sends them to its diagnostic output, not the game's log).</summary>
    public Action<string>? DebugSink { get; set; }
    /// <summary>What showing the leaderboard does; the game opens its own screen here.</summary>
    public Action<string, IReadOnlyList<Entry>>? ShowScreen { get; set; }

    public LocalGameServices(string? path, string? player = null)
    {
        _path = path;
        Player = string.IsNullOrWhiteSpace(player) ? Environment.UserName : player!;
    }

    public void SetDebugLogging(bool on) => _debug = on;

    /// <summary>
    /// The player takes another name: the board's rows of the old name become the new name's (a player's best
    /// stays theirs), and later scores go under it.
    /// </summary>
    public void Rename(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name == Player) return;
        string old = Player;
        Player = name;
        if (_path is null)
        {
            for (int i = 0; i < _memory.Count; i++)
                if (_memory[i].Player == old) _memory[i] = _memory[i] with { Player = name };
            return;
        }
        try
        {
            OnBoard(db =>
            {
                // A row the new name already holds at the same score is the same entry: the old one replaces it.
                using var update = db.Prepare("UPDATE OR REPLACE scores SET player = $n WHERE player = $o");
                update.Bind("$n", name).Bind("$o", old).Step();
                return true;
            });
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or FormatException)
        {
            if (!_reportedFailure) DebugSink?.Invoke($"leaderboard: cannot write {_path}: {e.Message}");
            _reportedFailure = true;
        }
        Debug($"now playing as {name}");
    }

    private void Debug(string line)
    {
        if (_debug) DebugSink?.Invoke("game services: " + line);
    }

    public void Activate()
    {
        Active = true;
        Debug("active");
    }

    public void Authenticate(Action<bool> done)
    {
        IsAuthenticated = !string.IsNullOrWhiteSpace(Player);
        Debug(IsAuthenticated ? $"signed in as {Player}" : "no local player");
        done(IsAuthenticated);
    }

    public void SignOut()
    {
        IsAuthenticated = false;
        Debug("signed out");
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        if (!IsAuthenticated)
        {
            done(false);
            return;
        }
        // The board keeps each player's best, so a score still waiting and this one make one write, and one wait.
        if (_pending is { } p && p.Board == leaderboardId)
            score = Math.Max(score, p.Score);
        else
            RetryPending();
        bool ok = Store(leaderboardId, score);
        Debug(ok ? $"reported {score} to {leaderboardId}" : $"could not report {score}");
        done(ok);
    }

    public void ShowLeaderboard(string leaderboardId)
    {
        Debug($"showing {leaderboardId}");
        ShowScreen?.Invoke(leaderboardId, Top(leaderboardId, 10));
    }

    private void RetryPending()
    {
        if (_pending is { } p)
            Store(p.Board, p.Score);
    }

    private bool Store(string board, long score)
    {
        string when = DateTime.UtcNow.ToString("yyyy-MM-dd");
        if (_path is null)
        {
            // One entry per player, at the player's best.
            int at = _memory.FindIndex(e => e.Board == board && e.Player == Player);
            if (at < 0) _memory.Add((board, Player, score, when));
            else if (score > _memory[at].Score) _memory[at] = (board, Player, score, when);
            return true;
        }
        try
        {
            OnBoard(db =>
            {
                db.InTransaction((board, Player, score, when), static (db, r) =>
                {
                    // The board keeps each player's best: a new best replaces the player's rows (an older board kept
                    // one per score), a score no better than the best changes nothing.
                    using (var delete = db.Prepare("DELETE FROM scores WHERE board = $b AND player = $p AND score < $s"))
                        delete.Bind("$b", r.board).Bind("$p", r.Player).Bind("$s", r.score).Step();
                    using var insert = db.Prepare("INSERT INTO scores(board, player, score, reported) SELECT $b, $p, $s, $w " +
                        "WHERE NOT EXISTS (SELECT 1 FROM scores WHERE board = $b AND player = $p AND score >= $s)");
                    insert.Bind("$b", r.board).Bind("$p", r.Player).Bind("$s", r.score).Bind("$w", r.when).Step();
                    // A trigger can take the row without an error and keep nothing of it; every later report would
                    // vanish the same way.
                    using var check = db.Prepare("SELECT 1 FROM scores WHERE board = $b AND player = $p AND score >= $s");
                    if (!check.Bind("$b", r.board).Bind("$p", r.Player).Bind("$s", r.score).Step())
                        throw new FormatException("a score written to it was not there when read back");
                });
                return true;
            });
            if (_pending is { } p && p.Board == board && p.Score <= score)
                _pending = null;
            _reportedLock = false;
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED)
        {
            // Another program holds the file; the best score waiting is written at a later call.
            if (_pending is not { } p || p.Board != board || p.Score < score)
                _pending = (board, score);
            Close();
            if (!_reportedLock) DebugSink?.Invoke($"leaderboard: {_path} is locked by another program; the score {score} waits for a later try");
            _reportedLock = true;
            return false;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or FormatException)
        {
            if (!_reportedFailure) DebugSink?.Invoke($"leaderboard: cannot write {_path}: {e.Message}");
            _reportedFailure = true;
            return false;
        }
    }

    /// <summary>The best scores, one per player, highest first; the player's own row is marked.</summary>
    public IReadOnlyList<Entry> Top(string board, int count)
    {
        var rows = new List<(string Player, long Score, string When)>();
        RetryPending();
        if (_path is null)
        {
            foreach (var e in _memory)
                if (e.Board == board) rows.Add((e.Player, e.Score, e.When));
        }
        else
        {
            try
            {
                OnBoard(db =>
                {
                    // With MAX, SQLite reads the bare column from the row that holds the maximum: the best's own date.
                    using var r = db.Prepare("SELECT player, MAX(score) AS best, reported FROM scores WHERE board = $b " +
                        "GROUP BY player ORDER BY best DESC, reported LIMIT $n");
                    r.Bind("$b", board).Bind("$n", count);
                    while (r.Step()) rows.Add((r.Text(0), r.Int64(1), r.Text(2)));
                    return true;
                });
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or FormatException)
            {
                DebugSink?.Invoke($"leaderboard: cannot read {_path}: {e.Message}");
            }
        }
        // The query has ordered them, ties by the day the score was reached (a sort here, not stable, could undo that);
        // the board in memory holds one row a board.
        if (rows.Count > count) rows.RemoveRange(count, rows.Count - count);
        var result = new List<Entry>(rows.Count);
        foreach (var (p, s, w) in rows) result.Add(new Entry(p, s, w, p == Player));
        return result;
    }

    /// <summary>
    /// Runs an operation on the board. A file that is damaged or no database at all is moved aside, as the save
    /// file is, and the operation runs again on a fresh board; otherwise every report would fail for good.
    /// </summary>
    private T OnBoard<T>(Func<SqliteDb, T> op)
    {
        try
        {
            return op(Open());
        }
        catch (Exception e) when (CannotServe(e))
        {
            Close();
            string aside = MoveAside();
            DebugSink?.Invoke($"leaderboard: {_path} was damaged or cannot take scores ({e.Message}); moved it to {aside} and started a fresh board");
            return op(Open());
        }
    }

    /// <summary>
    /// Whether the trouble lies in the file itself, so no later try could write to it: damage, a format this SQLite
    /// cannot write, or a schema that refuses or drops the board's rows (a view, a trigger, a constraint).
    /// </summary>
    private bool CannotServe(Exception e) =>
        e is FormatException
        || e is SqliteException
        {
            SqliteErrorCode: SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_ERROR
                or SQLitePCL.raw.SQLITE_CONSTRAINT or SQLitePCL.raw.SQLITE_MISMATCH or SQLitePCL.raw.SQLITE_FORMAT
                or SQLitePCL.raw.SQLITE_SCHEMA
        }
        || e is SqliteException { SqliteErrorCode: SQLitePCL.raw.SQLITE_READONLY } && WriteVersionFromTheFuture();

    private bool WriteVersionFromTheFuture()
    {
        try
        {
            if (RegularFile.Of(_path!) != RegularFile.Kind.Regular) return false;
            var header = new byte[20];
            using var f = new FileStream(_path!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return f.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) == header.Length && header[18] > 2 && header[19] <= 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private string MoveAside()
    {
        string path = _path!;
        string stem = $"{path}.corrupt-{DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture)}";
        string aside = stem;
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{stem}-{n}";
        File.Move(path, aside);
        // A write-ahead log beside it belongs to the damaged file and would be read against the fresh one.
        if (File.Exists(path + "-wal")) File.Move(path + "-wal", aside + "-wal");
        if (File.Exists(path + "-shm")) File.Delete(path + "-shm");
        return aside;
    }

    private SqliteDb Open()
    {
        if (_db is not null) return _db;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path!))!);
        var db = SqliteDb.Open(_path!, waitMs: _waitMs);
        try
        {
            // Judged before anything is written, the switch to WAL included, so a board moved aside is as it was found.
            if (db.Scalar("SELECT type FROM sqlite_schema WHERE name = 'scores' COLLATE NOCASE") is var kind and not ("table" or ""))
                throw new FormatException($"'scores' is a {kind}, not a table");
            if (db.Scalar("SELECT count(*) FROM sqlite_schema WHERE type = 'trigger' AND tbl_name = 'scores' COLLATE NOCASE") != "0")
                throw new FormatException("its 'scores' table has triggers that can change or drop what is written");
            db.Execute("PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; " +
                "CREATE TABLE IF NOT EXISTS scores(board TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, " +
                "reported TEXT NOT NULL, PRIMARY KEY(board, player, score))");
        }
        catch
        {
            // A file that fails here must be let go of, to be moved aside or tried again.
            db.Dispose();
            throw;
        }
        return _db = db;
    }

    /// <summary>Writes a score a lock turned away, waiting a little longer now that no frame waits, and closes the file.</summary>
    public void Dispose()
    {
        if (_pending is not null && _path is not null)
        {
            Close();
            _waitMs = (int)LockWaitAtClose.TotalMilliseconds;
            RetryPending();
        }
        Close();
    }

    private void Close()
    {
        _db?.Dispose();
        _db = null;
    }
}

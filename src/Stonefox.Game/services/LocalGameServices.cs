using Microsoft.Data.Sqlite;

namespace Stonefox.Game.Services;

/// <summary>
/// Game services kept on this machine: the local player is the signed-in user of the computer, and
/// scores go to a leaderboard table in an SQLite file beside the preferences store (written in one
/// transaction with a full sync, like the store). With no path it keeps the board in memory.
/// </summary>
public sealed class LocalGameServices : IGameServices, IDisposable
{
    public readonly record struct Entry(string Player, long Score, string When, bool Mine);

    private readonly string? _path;
    private readonly List<(string Board, string Player, long Score, string When)> _memory = new();
    private SqliteConnection? _db;
    private bool _debug;
    private bool _reportedFailure;

    public string Player { get; }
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
        bool ok = Store(leaderboardId, score);
        Debug(ok ? $"reported {score} to {leaderboardId}" : $"could not report {score}");
        done(ok);
    }

    public void ShowLeaderboard(string leaderboardId)
    {
        Debug($"showing {leaderboardId}");
        ShowScreen?.Invoke(leaderboardId, Top(leaderboardId, 10));
    }

    private bool Store(string board, long score)
    {
        string when = DateTime.UtcNow.ToString("yyyy-MM-dd");
        if (_path is null)
        {
            if (!_memory.Exists(e => e.Board == board && e.Player == Player && e.Score == score))
                _memory.Add((board, Player, score, when));
            return true;
        }
        try
        {
            var db = Open();
            using var tx = db.BeginTransaction();
            using var cmd = db.CreateCommand();
            cmd.Transaction = tx;
            // The same high score is submitted at every game over; keep one row per player and score.
            cmd.CommandText = "INSERT OR IGNORE INTO scores(board, player, score, reported) VALUES ($b, $p, $s, $w)";
            cmd.Parameters.AddWithValue("$b", board);
            cmd.Parameters.AddWithValue("$p", Player);
            cmd.Parameters.AddWithValue("$s", score);
            cmd.Parameters.AddWithValue("$w", when);
            cmd.ExecuteNonQuery();
            tx.Commit();
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            if (!_reportedFailure) DebugSink?.Invoke($"leaderboard: cannot write {_path}: {e.Message}");
            _reportedFailure = true;
            return false;
        }
    }

    /// <summary>The best scores, highest first; the player's own best entry is marked.</summary>
    public IReadOnlyList<Entry> Top(string board, int count)
    {
        var rows = new List<(string Player, long Score, string When)>();
        if (_path is null)
        {
            foreach (var e in _memory)
                if (e.Board == board) rows.Add((e.Player, e.Score, e.When));
        }
        else
        {
            try
            {
                using var cmd = Open().CreateCommand();
                cmd.CommandText = "SELECT player, score, reported FROM scores WHERE board = $b ORDER BY score DESC, reported LIMIT $n";
                cmd.Parameters.AddWithValue("$b", board);
                cmd.Parameters.AddWithValue("$n", count);
                using var r = cmd.ExecuteReader();
                while (r.Read()) rows.Add((r.GetString(0), r.GetInt64(1), r.GetString(2)));
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                DebugSink?.Invoke($"leaderboard: cannot read {_path}: {e.Message}");
            }
        }
        rows.Sort((a, b) => b.Score.CompareTo(a.Score));
        if (rows.Count > count) rows.RemoveRange(count, rows.Count - count);
        var result = new List<Entry>(rows.Count);
        bool marked = false;
        foreach (var (p, s, w) in rows)
        {
            bool mine = !marked && p == Player;
            marked |= mine;
            result.Add(new Entry(p, s, w, mine));
        }
        return result;
    }

    private SqliteConnection Open()
    {
        if (_db is not null) return _db;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path!))!);
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _path, Pooling = false }.ToString());
        try
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; " +
                "CREATE TABLE IF NOT EXISTS scores(board TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, " +
                "reported TEXT NOT NULL, PRIMARY KEY(board, player, score))";
            cmd.ExecuteNonQuery();
        }
        catch
        {
            // A file that is no leaderboard fails here on every attempt; each failed attempt must let go of it.
            db.Dispose();
            throw;
        }
        return _db = db;
    }

    public void Dispose()
    {
        _db?.Dispose();
        _db = null;
    }
}

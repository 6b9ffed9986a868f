using Stonefox.Game.Services;

namespace Stonefox.Tests.Game.Services;

/// <summary>The local leaderboard on a real SQLite file in a fresh temporary folder.</summary>
public sealed class LocalGameServicesTests : IDisposable
{
    private const string Board = LeaderBoardManager.leaderboard_leaderboard;
    private readonly string _dir = Directory.CreateTempSubdirectory("stonefox-board-").FullName;
    private readonly List<LocalGameServices> _open = new();

    private string DbPath => Path.Combine(_dir, "nested", "leaderboard.db");

    public void Dispose()
    {
        foreach (var s in _open) s.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private LocalGameServices SignedIn(string player, string? path = null)
    {
        var s = new LocalGameServices(path ?? DbPath, player);
        _open.Add(s);
        s.Authenticate(ok => Assert.True(ok));
        return s;
    }

    private static bool Report(LocalGameServices s, long score)
    {
        bool? result = null;
        s.ReportScore(score, Board, ok => result = ok);
        Assert.NotNull(result); // the callback always arrives
        return result!.Value;
    }

    [Fact]
    public void Scores_outlive_the_connection_and_come_back_best_first_with_the_players_best_marked()
    {
        var me = SignedIn("tester");
        Assert.True(Report(me, 100));
        Assert.True(Report(me, 300));
        Assert.True(Report(SignedIn("rival"), 200));
        me.Dispose();

        var reopened = SignedIn("tester");
        var top = reopened.Top(Board, 10);

        // One row per player, at the player's best: an earlier, lower high score does not crowd the board.
        Assert.Equal([("tester", 300L, true), ("rival", 200L, false)], top.Select(e => (e.Player, e.Score, e.Mine)));
        Assert.Empty(reopened.Top("some other board", 10));
    }

    [Fact]
    public void Submitting_the_same_high_score_again_keeps_one_row()
    {
        var me = SignedIn("tester");
        for (int i = 0; i < 4; i++) Assert.True(Report(me, 650));
        Assert.True(Report(SignedIn("rival"), 650));

        var top = SignedIn("tester").Top(Board, 10);
        Assert.Equal(2, top.Count);
        Assert.Single(top, e => e.Player == "tester");
    }

    [Fact]
    public void The_board_is_cut_to_the_count_asked_for()
    {
        for (int s = 1; s <= 12; s++) Assert.True(Report(SignedIn($"player{s}"), s * 10));
        var me = SignedIn("tester");
        for (int s = 1; s <= 13; s++) Assert.True(Report(me, s * 5));
        var top = me.Top(Board, 10);
        Assert.Equal(10, top.Count);
        Assert.Equal(120, top[0].Score);
        Assert.Equal(("tester", 65L, true), (top[6].Player, top[6].Score, top[6].Mine));
        Assert.Equal(40, top[^1].Score);
        Assert.Single(top, e => e.Mine);
    }

    /// <summary>A board written by an older build keeps one row per score; it reads as each player's best.</summary>
    [Fact]
    public void An_older_board_with_every_score_of_a_player_shows_only_their_best()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(DbPath)!);
        using (var db = Stonefox.Engine.Store.SqliteDb.Open(DbPath))
        {
            db.Execute("CREATE TABLE scores(board TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, " +
                "reported TEXT NOT NULL, PRIMARY KEY(board, player, score));" +
                $"INSERT INTO scores VALUES ('{Board}', 'tester', 500, '2026-01-01'), ('{Board}', 'tester', 450, '2026-01-02')," +
                $" ('{Board}', 'tester', 400, '2026-01-03'), ('{Board}', 'rival', 420, '2026-01-01')");
        }
        var me = SignedIn("tester");
        Assert.Equal([("tester", 500L, true), ("rival", 420L, false)], me.Top(Board, 3).Select(e => (e.Player, e.Score, e.Mine)));

        // A lower report changes nothing; a higher one replaces the player's row.
        Assert.True(Report(me, 300));
        Assert.True(Report(me, 700));
        Assert.Equal([("tester", 700L, true), ("rival", 420L, false)], me.Top(Board, 10).Select(e => (e.Player, e.Score, e.Mine)));
    }

    /// <summary>Players tied on a score stand in the order they reached it; the cut to the count asked for keeps that order.</summary>
    [Fact]
    public void Players_tied_on_a_score_stand_in_the_order_they_reached_it()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(DbPath)!);
        using (var db = Stonefox.Engine.Store.SqliteDb.Open(DbPath))
        {
            db.Execute("CREATE TABLE scores(board TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, " +
                "reported TEXT NOT NULL, PRIMARY KEY(board, player, score));" +
                $"INSERT INTO scores VALUES ('{Board}', 'late', 500, '2026-03-01'), ('{Board}', 'early', 500, '2025-11-30')," +
                $" ('{Board}', 'middle', 500, '2026-01-15'), ('{Board}', 'top', 900, '2026-06-01'), ('{Board}', 'low', 100, '2024-01-01')");
        }
        var me = SignedIn("tester");
        Assert.Equal(["top", "early", "middle", "late", "low"], me.Top(Board, 10).Select(e => e.Player));
        Assert.Equal(["top", "early", "middle"], me.Top(Board, 3).Select(e => e.Player));
        Assert.Equal(["2025-11-30"], me.Top(Board, 2).Skip(1).Select(e => e.When));
    }

    public static TheoryData<string> Unwritable => new() { "under a file", "a folder" };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void A_path_that_cannot_be_written_reports_failure_through_the_callback(string kind)
    {
        string path;
        if (kind == "under a file")
        {
            var file = Path.Combine(_dir, "plain.txt");
            File.WriteAllText(file, "not a folder");
            path = Path.Combine(file, "leaderboard.db");
        }
        else
        {
            path = Path.Combine(_dir, "is-a-folder");
            Directory.CreateDirectory(path);
        }
        var me = SignedIn("tester", path);
        var lines = new List<string>();
        me.DebugSink = lines.Add;

        Assert.False(Report(me, 100));
        Assert.Single(lines, l => l.Contains("cannot write")); // said at the first failure
        me.SetDebugLogging(true);
        Assert.False(Report(me, 150));
        Assert.Contains("game services: could not report 150", lines);
        me.SetDebugLogging(false);
        Assert.False(Report(me, 200));
        Assert.Empty(me.Top(Board, 10));
        Assert.Single(lines, l => l.Contains("cannot write"));
        Assert.Contains(lines, l => l.Contains("cannot read") && l.Contains(path));
    }

    /// <summary>Open handles on a file, as the process's descriptor table lists them (Linux).</summary>
    private static int HandlesOn(string path) =>
        new DirectoryInfo("/proc/self/fd").EnumerateFileSystemInfos()
            .Count(fd => fd.LinkTarget is { } target && target.StartsWith(path, StringComparison.Ordinal));

    /// <summary>A damaged board, then three reports: the fresh board takes them. Returns the damaged bytes and where they went.</summary>
    private (byte[] Garbage, string Aside) ReportOnADamagedBoard(List<string> lines)
    {
        var path = Path.Combine(_dir, "garbage.db");
        var garbage = Enumerable.Repeat((byte)0x5A, 4096).ToArray();
        File.WriteAllBytes(path, garbage);
        var me = SignedIn("tester", path);
        me.DebugSink = lines.Add;

        for (int i = 0; i < 3; i++) Assert.True(Report(me, 100 + i));
        Assert.Equal([102L], me.Top(Board, 10).Select(e => e.Score));
        return (garbage, Assert.Single(Directory.GetFiles(_dir, "garbage.db.corrupt-*")));
    }

    /// <summary>A damaged board is moved aside, as the save file is, and a fresh one takes the reports.</summary>
    [Fact]
    public void A_damaged_board_is_moved_aside_and_a_fresh_one_started()
    {
        var lines = new List<string>();
        var (garbage, aside) = ReportOnADamagedBoard(lines);
        Assert.Equal(garbage, File.ReadAllBytes(aside));
        Assert.Single(lines, l => l.Contains(aside));
    }

    /// <summary>The moved file is let go of: nothing keeps a handle on it.</summary>
    [SkippableFact]
    public void A_damaged_board_moved_aside_is_let_go_of()
    {
        Skip.IfNot(Directory.Exists("/proc/self/fd"), "no /proc/self/fd here to list the process's open files");
        var (_, aside) = ReportOnADamagedBoard(new List<string>());
        Assert.Equal(0, HandlesOn(aside));
    }

    /// <summary>
    /// Another program holding the board's write lock: a report is turned away at once instead of waiting for the
    /// lock (it used to wait SQLite's 30 s on the game's thread), and the score reaches the board at a later call
    /// once the lock is gone. How long the wait is, frame by frame, the save bench measures.
    /// </summary>
    [Fact]
    public void A_locked_board_turns_a_report_away_at_once_and_takes_the_score_later()
    {
        var me = SignedIn("tester");
        Assert.True(Report(me, 100));
        var waited = System.Diagnostics.Stopwatch.StartNew();
        using (var other = Stonefox.Engine.Store.SqliteDb.Open(DbPath))
        {
            other.Execute("BEGIN IMMEDIATE");
            Assert.False(Report(me, 500));
            Assert.False(Report(me, 400));
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(5), $"the reports waited {waited.Elapsed} for the lock");
            other.Execute("ROLLBACK");
        }
        Assert.Equal([500L], me.Top(Board, 10).Select(e => e.Score));
    }

    [Fact]
    public void A_score_a_lock_turned_away_is_written_when_the_services_close()
    {
        var me = SignedIn("tester");
        Assert.True(Report(me, 100));
        using (var other = Stonefox.Engine.Store.SqliteDb.Open(DbPath))
        {
            other.Execute("BEGIN IMMEDIATE");
            Assert.False(Report(me, 700));
        }
        me.Dispose();
        Assert.Equal([700L], SignedIn("rival").Top(Board, 10).Select(e => e.Score));
    }

    public static TheoryData<string> NeverWritable =>
    [
        "unsupported file format", "a format version from the future", "a format version from the future, logged ahead", "scores as a view",
        "a trigger that rejects writes", "a trigger that ignores writes",
    ];

    /// <summary>A board no later try could write to is moved aside untouched and a fresh one takes the report.</summary>
    [Theory]
    [MemberData(nameof(NeverWritable))]
    public void A_board_that_can_never_be_written_is_moved_aside_and_started_afresh(string trouble)
    {
        var path = Path.Combine(_dir, "board.db");
        const string Table = "CREATE TABLE scores(board TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, " +
            "reported TEXT NOT NULL, PRIMARY KEY(board, player, score))";
        using (var db = Stonefox.Engine.Store.SqliteDb.Open(path))
        {
            switch (trouble)
            {
                case "unsupported file format":
                case "a format version from the future":
                    db.Execute(Table);
                    break;
                case "a format version from the future, logged ahead":
                    db.Execute("PRAGMA journal_mode=WAL; " + Table);
                    break;
                case "scores as a view":
                    db.Execute("CREATE TABLE kept(board, player, score, reported); " +
                        "CREATE VIEW scores AS SELECT board, player, score, reported FROM kept");
                    break;
                case "a trigger that rejects writes":
                    db.Execute(Table + "; CREATE TRIGGER no BEFORE INSERT ON scores BEGIN SELECT RAISE(ABORT, 'read-only board'); END");
                    break;
                case "a trigger that ignores writes":
                    db.Execute(Table + "; CREATE TRIGGER no BEFORE INSERT ON scores BEGIN SELECT RAISE(IGNORE); END");
                    break;
            }
        }
        if (trouble != "scores as a view" && !trouble.StartsWith("a trigger", StringComparison.Ordinal))
            using (var f = new FileStream(path, FileMode.Open, FileAccess.Write))
            {
                // Byte 18 is the write version, 44 the schema format: values this SQLite does not write.
                // Byte 19, the read version, says a log is kept beside (2) or not (1).
                f.Position = trouble == "unsupported file format" ? 44 : 18;
                f.Write(trouble == "unsupported file format" ? [0, 0, 0, 9] : [3]);
            }
        var original = File.ReadAllBytes(path);

        var me = SignedIn("tester", path);
        var lines = new List<string>();
        me.DebugSink = lines.Add;
        Assert.True(Report(me, 300), string.Join(" | ", lines));
        Assert.True(Report(me, 350), string.Join(" | ", lines));
        Assert.Equal([350L], me.Top(Board, 10).Select(e => e.Score));

        var aside = Assert.Single(Directory.GetFiles(_dir, "board.db.corrupt-*"));
        Assert.Equal(original, File.ReadAllBytes(aside));
        var said = Assert.Single(lines, l => l.Contains(aside));
        // The line says what was wrong with the file, for whoever finds it moved.
        string why = trouble switch
        {
            "scores as a view" => "view",
            "a trigger that rejects writes" or "a trigger that ignores writes" => "trigger",
            _ => "",
        };
        Assert.Contains(why, said);
    }

    /// <summary>The board keeps one row per player and board in its file: repeated, lower and higher reports alike.</summary>
    [Fact]
    public void The_file_keeps_one_row_for_each_player_at_the_player_s_best()
    {
        var me = SignedIn("tester");
        var lines = new List<string>();
        me.DebugSink = lines.Add;
        me.SetDebugLogging(true);
        foreach (long score in (long[])[300, 300, 200, 500, 500, 100])
            Assert.True(Report(me, score));
        Assert.Contains($"game services: reported 500 to {Board}", lines);
        Assert.True(Report(SignedIn("rival"), 400));
        using (var db = Stonefox.Engine.Store.SqliteDb.Open(DbPath))
        {
            Assert.Equal("500", db.Scalar($"SELECT group_concat(score) FROM scores WHERE player = 'tester'"));
            Assert.Equal("2", db.Scalar("SELECT count(*) FROM scores"));
            // Written ahead in a log and folded in, as the store is.
            Assert.Equal("wal", db.Scalar("PRAGMA journal_mode"));
        }
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(DbPath)!, "*.corrupt-*"));
        // The day each best was reached, as a reader writes a date.
        var when = me.Top(Board, 10).Select(e => e.When).ToList();
        Assert.All(when, w => Assert.Equal(DateOnly.FromDateTime(DateTime.UtcNow), DateOnly.ParseExact(w, "yyyy-MM-dd", null)));
    }

    /// <summary>
    /// A table that takes a row without an error and keeps nothing of it (another player's row holds the only place a
    /// constraint leaves) would lose every later report the same way: the board is moved aside and a fresh one takes it.
    /// </summary>
    [SkippableFact]
    public void A_board_that_quietly_drops_a_new_score_is_moved_aside_and_let_go_of()
    {
        Skip.IfNot(Directory.Exists("/proc/self/fd"), "no /proc/self/fd here to list the process's open files");
        var path = Path.Combine(_dir, "board.db");
        using (var db = Stonefox.Engine.Store.SqliteDb.Open(path))
            db.Execute("CREATE TABLE scores(board TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, reported TEXT NOT NULL, " +
                "PRIMARY KEY(board, player, score), UNIQUE(board) ON CONFLICT IGNORE);" +
                $"INSERT INTO scores VALUES ('{Board}', 'rival', 100, '2026-01-01')");
        var me = SignedIn("tester", path);
        var lines = new List<string>();
        me.DebugSink = lines.Add;
        Assert.True(Report(me, 300), string.Join(" | ", lines));
        Assert.Equal([("tester", 300L)], me.Top(Board, 10).Select(e => (e.Player, e.Score)));
        var aside = Assert.Single(Directory.GetFiles(_dir, "board.db.corrupt-*"));
        Assert.Single(lines, l => l.Contains(aside) && l.Contains("not there when read back"));
        Assert.Equal(0, HandlesOn(aside));
        using (var old = Stonefox.Engine.Store.SqliteDb.Open(aside))
            Assert.Equal("rival", old.Scalar("SELECT group_concat(player) FROM scores"));
    }

    /// <summary>
    /// A board another program still has open keeps its write-ahead log beside it; moved aside, the log goes with it
    /// (read against the fresh board it would bring the old rows back) and the shared index is not left for the fresh one.
    /// </summary>
    [Fact]
    public void A_board_moved_aside_while_another_program_has_it_open_takes_its_log_along()
    {
        var path = Path.Combine(_dir, "board.db");
        using var other = Stonefox.Engine.Store.SqliteDb.Open(path);
        other.Execute("PRAGMA journal_mode=WAL; CREATE TABLE scores(board TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, " +
            "reported TEXT NOT NULL, PRIMARY KEY(board, player, score), UNIQUE(board) ON CONFLICT IGNORE);" +
            $"INSERT INTO scores VALUES ('{Board}', 'rival', 100, '2026-01-01')");
        Assert.Equal("1", other.Scalar("SELECT count(*) FROM scores"));
        Assert.True(File.Exists(path + "-wal"));

        var me = SignedIn("tester", path);
        Assert.True(Report(me, 300));
        var aside = Assert.Single(Directory.GetFiles(_dir, "board.db.corrupt-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.True(File.Exists(aside + "-wal"), "the log stayed beside the fresh board");
        Assert.Equal([("tester", 300L)], me.Top(Board, 10).Select(e => (e.Player, e.Score)));
        Assert.True(Report(me, 400));
        Assert.Equal([("tester", 400L)], SignedIn("rival", path).Top(Board, 10).Select(e => (e.Player, e.Score)));
    }

    /// <summary>A second damaged board in the same second goes beside the first one moved aside, never over it.</summary>
    [Fact]
    public void A_board_moved_aside_never_takes_the_place_of_one_moved_before()
    {
        var path = Path.Combine(_dir, "garbage.db");
        // What an earlier move left, under each name the next seconds would give.
        var now = DateTime.Now;
        var earlier = Enumerable.Range(0, 3).Select(k => $"{path}.corrupt-{now.AddSeconds(k):yyyyMMdd-HHmmss}").ToList();
        foreach (var e in earlier) File.WriteAllText(e, "moved before");
        File.WriteAllBytes(path, Enumerable.Repeat((byte)0x5A, 4096).ToArray());
        var me = SignedIn("tester", path);
        Assert.True(Report(me, 250));
        Assert.All(earlier, e => Assert.Equal("moved before", File.ReadAllText(e)));
        Assert.Single(Directory.GetFiles(_dir, "garbage.db.corrupt-*"), f => !earlier.Contains(f));
    }

    /// <summary>Closing lets go of the board's file.</summary>
    [SkippableFact]
    public void Closing_the_services_lets_go_of_the_file()
    {
        Skip.IfNot(Directory.Exists("/proc/self/fd"), "no /proc/self/fd here to list the process's open files");
        var me = SignedIn("tester");
        Assert.True(Report(me, 100));
        Assert.True(HandlesOn(DbPath) > 0);
        me.Dispose();
        Assert.Equal(0, HandlesOn(DbPath));
    }

    /// <summary>At the close a lock that lasts a moment longer is waited for: the score that waited gets in.</summary>
    [Fact]
    public void At_the_close_a_score_that_waited_outlasts_a_lock_let_go_a_moment_later()
    {
        var me = SignedIn("tester");
        Assert.True(Report(me, 100));
        var other = Stonefox.Engine.Store.SqliteDb.Open(DbPath);
        other.Execute("BEGIN IMMEDIATE");
        Assert.False(Report(me, 700));
        var letGo = new Thread(() =>
        {
            Thread.Sleep(100);
            other.Execute("ROLLBACK");
            other.Dispose();
        });
        letGo.Start();
        me.Dispose();
        letGo.Join();
        Assert.Equal([700L], SignedIn("rival").Top(Board, 10).Select(e => e.Score));
    }

    [Fact]
    public void A_signed_out_player_reports_nothing()
    {
        var me = SignedIn("tester");
        me.SignOut();
        Assert.False(me.IsAuthenticated);
        Assert.False(Report(me, 100));
        Assert.Empty(me.Top(Board, 10));
    }
}

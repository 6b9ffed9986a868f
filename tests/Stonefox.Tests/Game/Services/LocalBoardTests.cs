/*
 * Drives LocalGameServices as a game would, with a real SQLite file in a temporary folder or with
 * no file at all. Tests get a signed-in instance from Services, or build one by hand when signing
 * in or the player name is itself under test. Report turns the score callback into a return value,
 * and Rows reduces the board to tuples that compare by value. Locked holds the database's write
 * lock from a second connection, so the tests can see which scores wait and when they reach the
 * file.
 */
using Stonefox.Engine.Store;
using Stonefox.Game.Services;

namespace Stonefox.Tests.Game.Services;

/// <summary>
/// The local game services as the game drives them: the board kept in memory when there is no file, renaming,
/// what the debug output says, the leaderboard screen it opens, and scores a locked file turned away.
/// </summary>
public sealed class LocalBoardTests : IDisposable
{
    private const string Board = LeaderBoardManager.leaderboard_leaderboard;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share this
    /// folder or the board in it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("stonefox-localboard-").FullName;
    private readonly List<LocalGameServices> _open = new();

    public void Dispose()
    {
        // The services are closed before the folder goes, since an open database file can block
        // the delete on Windows and closing may still write a score that waited.
        foreach (var s in _open) s.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// A null path keeps the board in memory. With onFile, each call within a test opens the same
    /// leaderboard.db.
    /// </summary>
    private LocalGameServices Services(string player, bool onFile)
    {
        var s = new LocalGameServices(onFile ? Path.Combine(_dir, "leaderboard.db") : null, player);
        _open.Add(s);
        s.Authenticate(_ => { });
        return s;
    }

    /// <summary>
    /// Relies on ReportScore answering before it returns: a callback that came later would leave ok
    /// null and throw here. False means the score was turned away, not that it was lower than the
    /// best.
    /// </summary>
    private static bool Report(LocalGameServices s, long score, string board = Board)
    {
        bool? ok = null;
        s.ReportScore(score, board, r => ok = r);
        return ok ?? throw new InvalidOperationException("no answer");
    }

    private static (string, long, bool)[] Rows(LocalGameServices s, int count = 10, string board = Board) =>
        s.Top(board, count).Select(e => (e.Player, e.Score, e.Mine)).ToArray();

    [Fact]
    public void A_board_in_memory_keeps_the_player_s_best_per_board_and_a_rename_carries_it_along()
    {
        var s = Services("fen", onFile: false);
        Assert.True(Report(s, 300));
        // 120 is accepted although it is below 300; the row simply stays at 300.
        Assert.True(Report(s, 120));
        Assert.Equal([("fen", 300L, true)], Rows(s));
        Assert.True(Report(s, 450));
        Assert.True(Report(s, 999, "another board"));
        Assert.Equal([("fen", 450L, true)], Rows(s));

        s.Rename("ada");
        Assert.Equal([("ada", 450L, true)], Rows(s));
        // 400 is below the 450 earned as fen, so only the 700 that follows can move ada's row.
        Assert.True(Report(s, 400));
        Assert.True(Report(s, 700));
        Assert.Equal([("ada", 700L, true)], Rows(s));
        Assert.Equal([("ada", 999L, true)], Rows(s, board: "another board"));
        Assert.Empty(Rows(s, board: "a board no one played"));
        Assert.Empty(Rows(s, count: 0));
    }

    [Fact]
    public void A_rename_to_a_blank_name_or_the_same_name_changes_nothing()
    {
        var s = Services("fen", onFile: true);
        var lines = new List<string>();
        s.DebugSink = lines.Add;
        s.SetDebugLogging(true);
        Assert.True(Report(s, 300));
        // Drops the line logged for the 300, so whatever is left after the renames came from them.
        lines.Clear();
        foreach (var name in (string[])["", "   ", "fen"]) s.Rename(name);
        Assert.Equal("fen", s.Player);
        Assert.Empty(lines);
        Assert.Equal([("fen", 300L, true)], Rows(s));

        s.Rename("vixen");
        Assert.Equal(["game services: now playing as vixen"], lines);
        Assert.Equal([("vixen", 300L, true)], Rows(s));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    public void With_no_name_given_the_player_is_the_computer_s_user(string? player)
    {
        var s = new LocalGameServices(null, player);
        Assert.Equal(Environment.UserName, s.Player);
    }

    [Fact]
    public void The_debug_output_says_what_the_services_do_only_once_asked_to()
    {
        var s = new LocalGameServices(null, "fen");
        var lines = new List<string>();
        var shown = new List<(string Board, int Rows)>();
        s.DebugSink = lines.Add;
        s.ShowScreen = (board, entries) => shown.Add((board, entries.Count));

        s.Activate();
        s.Authenticate(_ => { });
        // Logging is still off, so this 10 is stored without a line.
        Assert.True(Report(s, 10));
        Assert.Empty(lines);
        Assert.True(s.Active);

        s.SetDebugLogging(true);
        s.Activate();
        s.Authenticate(ok => Assert.True(ok));
        Assert.True(Report(s, 300));
        s.ShowLeaderboard(Board);
        s.SignOut();
        // Signed out, the report is refused and logs nothing: the last line expected below is the
        // sign-out.
        Assert.False(Report(s, 400));
        Assert.Equal(
        [
            "game services: active", "game services: signed in as fen", $"game services: reported 300 to {Board}",
            $"game services: showing {Board}", "game services: signed out",
        ], lines);
        // The 10 and the 300 belong to one player and make a single row, hence a count of 1.
        Assert.Equal([(Board, 1)], shown);

        s.SetDebugLogging(false);
        s.Activate();
        Assert.Equal(5, lines.Count);
    }

    [Fact]
    public void The_leaderboard_screen_is_shown_the_board_asked_for_and_nothing_breaks_without_one()
    {
        var s = Services("fen", onFile: true);
        using (var rival = new LocalGameServices(Path.Combine(_dir, "leaderboard.db"), "rival"))
        {
            rival.Authenticate(_ => { });
            for (int i = 0; i < 12; i++)
            {
                rival.Rename($"rival{i}");
                rival.ReportScore(1000 + i, Board, _ => { });
            }
        }
        Report(s, 2000);
        IReadOnlyList<LocalGameServices.Entry>? got = null;
        string? board = null;
        s.ShowScreen = (b, e) => (board, got) = (b, e);
        s.ShowLeaderboard(Board);
        Assert.Equal(Board, board);
        // 2000 beats the highest rival report, 1000 + 11 = 1011, so fen must come first.
        Assert.Equal(("fen", 2000L, true), (got![0].Player, got[0].Score, got[0].Mine));
        Assert.True(got.Count <= 10);
        s.ShowScreen = null;
        s.ShowLeaderboard(Board);
    }

    /// <summary>Another program holds the board's write lock while <paramref name="during"/> runs.</summary>
    private void Locked(Action during)
    {
        using var other = SqliteDb.Open(Path.Combine(_dir, "leaderboard.db"));
        // IMMEDIATE takes the write lock at once; a plain BEGIN would wait for the first write and
        // block nobody.
        other.Execute("BEGIN IMMEDIATE");
        during();
        other.Execute("ROLLBACK");
    }

    [Fact]
    public void Scores_a_lock_turned_away_are_kept_at_their_best_and_said_once_a_lock()
    {
        var s = Services("fen", onFile: true);
        var lines = new List<string>();
        s.DebugSink = lines.Add;
        Assert.True(Report(s, 100));
        Locked(() =>
        {
            Assert.False(Report(s, 500));
            Assert.False(Report(s, 300));
            Assert.False(Report(s, 400));
        });
        // Three refusals under one lock give one line, naming the 500 that came first. It arrives
        // with debug logging never switched on.
        Assert.Single(lines, l => l.Contains("locked by another program") && l.Contains("500"));

        // The next report writes the best that waited along with its own.
        Assert.True(Report(s, 200));
        Assert.Equal([("fen", 500L, true)], Rows(s));

        // Written, it no longer waits: reading the board under a lock says nothing of it.
        Locked(() => Assert.Equal([("fen", 500L, true)], Rows(s)));
        Assert.Single(lines, l => l.Contains("locked by another program"));

        // A later lock is said again.
        Locked(() => Assert.False(Report(s, 800)));
        Assert.Equal(2, lines.Count(l => l.Contains("locked by another program")));
        // No report follows the lock, so reading the board is enough to bring in the 800 that
        // waited.
        Assert.Equal([("fen", 800L, true)], Rows(s));
    }

    [Fact]
    public void A_score_waiting_for_another_board_is_written_before_a_report_to_this_one()
    {
        var s = Services("fen", onFile: true);
        Assert.True(Report(s, 100, "other"));
        Locked(() => Assert.False(Report(s, 600, "other")));
        Assert.True(Report(s, 50));
        // On the file at once, not only once the board is next read: a game that dies now keeps it.
        using (var db = SqliteDb.Open(Path.Combine(_dir, "leaderboard.db")))
            Assert.Equal("600", db.Scalar("SELECT max(score) FROM scores WHERE board = 'other'"));
        Assert.Equal([("fen", 600L, true)], Rows(s, board: "other"));
        Assert.Equal([("fen", 50L, true)], Rows(s));
        // Written once: it does not come back to overwrite a later best.
        Assert.True(Report(s, 900, "other"));
        // A report to this board is what wrote the waiting 600 earlier, so it would also expose a
        // 600 still kept: the other board must stay at 900.
        Assert.True(Report(s, 60));
        Assert.Equal([("fen", 900L, true)], Rows(s, board: "other"));
    }

    [Fact]
    public void A_rename_the_file_cannot_take_is_said_once_and_the_new_name_still_plays()
    {
        // A folder stands where the database file should be, so SQLite cannot open it.
        var path = Path.Combine(_dir, "is-a-folder");
        Directory.CreateDirectory(path);
        var s = new LocalGameServices(path, "fen");
        _open.Add(s);
        var lines = new List<string>();
        s.DebugSink = lines.Add;
        s.Rename("vixen");
        Assert.Single(lines, l => l.Contains("cannot write")); // said at the first failure
        // This rename fails on the file as well, but adds no second line, and the player's name
        // changes all the same.
        s.Rename("ada");
        Assert.Equal("ada", s.Player);
        Assert.Single(lines, l => l.Contains("cannot write"));
    }
}

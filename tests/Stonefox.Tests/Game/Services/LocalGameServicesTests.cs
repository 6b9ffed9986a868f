using Stonefox.Game.Services;

namespace Stonefox.Tests.Game.Services;

/// <summary>The local leaderboard on a real SQLite file in a fresh temporary folder.</summary>
public class LocalGameServicesTests : IDisposable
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

        Assert.Equal([("tester", 300L, true), ("rival", 200L, false), ("tester", 100L, false)],
            top.Select(e => (e.Player, e.Score, e.Mine)));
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
        var me = SignedIn("tester");
        for (int s = 1; s <= 12; s++) Assert.True(Report(me, s * 10));
        var top = me.Top(Board, 10);
        Assert.Equal(10, top.Count);
        Assert.Equal(120, top[0].Score);
        Assert.Equal(30, top[^1].Score);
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
        Assert.False(Report(me, 200));
        Assert.Empty(me.Top(Board, 10));
        Assert.Single(lines, l => l.Contains("cannot write"));
    }

    /// <summary>Open handles on a file, as the process's descriptor table lists them (Linux).</summary>
    private static int HandlesOn(string path) =>
        new DirectoryInfo("/proc/self/fd").EnumerateFileSystemInfos()
            .Count(fd => fd.LinkTarget is { } target && target.StartsWith(path, StringComparison.Ordinal));

    [Fact]
    public void A_file_that_is_no_leaderboard_fails_every_report_without_holding_the_file_open()
    {
        if (!Directory.Exists("/proc/self/fd")) return; // the handle count needs the Linux descriptor table
        var path = Path.Combine(_dir, "garbage.db");
        File.WriteAllBytes(path, Enumerable.Repeat((byte)0x5A, 4096).ToArray());
        var me = SignedIn("tester", path);

        for (int i = 0; i < 3; i++) Assert.False(Report(me, 100 + i));
        Assert.Empty(me.Top(Board, 10));

        Assert.Equal(0, HandlesOn(path));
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

using Stonefox.Board.Tests.Support;

namespace Stonefox.Board.Tests;

/// <summary>The real game, headless with --board, against a real board on 127.0.0.1.</summary>
[Trait("Speed", "Slow")]
public sealed class EndToEndTests(PostgresCluster pg) : BoardTestBase(pg)
{
    // A won level scores the crow (50) and the cheese it drops (100).
    private const int LevelWon = 150;

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task A_game_that_wins_two_levels_is_on_the_board_with_its_hiscore_and_a_second_player_beside_it(string backend)
    {
        using var board = StartBoard(Storage(backend));
        string fox = Plays.PlayerFolder(Root, "Fox"), crow = Plays.PlayerFolder(Root, "Crow");

        var (code, output) = Plays.PlayGame(fox, Plays.TwoWins(), board.Url);
        Assert.True(code == 0, output);
        Assert.Contains("board: registered as \"Fox\"", output);
        await Plays.AssertBoardShows(board, [$"1 Fox {2 * LevelWon}"], output);

        (code, output) = Plays.PlayGame(crow, Plays.OneWin(), board.Url);
        Assert.True(code == 0, output);
        await Plays.AssertBoardShows(board, [$"1 Fox {2 * LevelWon}", $"2 Crow {LevelWon}"], output);

        // The second player plays on from the level they reached: the next run starts from their verified end, and
        // a second win puts them level with the first player, on the same rank.
        (code, output) = Plays.PlayGame(crow, Plays.LevelTwoWin(), board.Url);
        Assert.True(code == 0, output);
        await Plays.AssertBoardShows(board, [$"1 Fox {2 * LevelWon}", $"1 Crow {2 * LevelWon}"], output);
        Assert.DoesNotContain("refused", board.Log);
        // Nothing secret in the log: no token, no line of a recording.
        Assert.DoesNotContain("sfb_", board.Log);
        Assert.DoesNotContain(" down ", board.Log);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task A_game_started_with_the_board_down_plays_on_queues_and_submits_once_the_board_is_back(string backend)
    {
        var storage = Storage(backend);
        int port = Programs.FreePort();
        var url = new Uri($"http://127.0.0.1:{port}/");
        string fox = Plays.PlayerFolder(Root, "Fox");

        var (code, output) = Plays.PlayGame(fox, Plays.TwoWins(), url);
        Assert.True(code == 0, output);
        // The game played its two levels all the same, and kept the run for the board.
        Assert.Equal(3, LevelOf(fox));
        var queued = Directory.GetFiles(fox, "*.sub", SearchOption.AllDirectories);
        Assert.NotEmpty(queued);

        using var board = StartBoard(storage, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The next start sends what waited, in order, before its own run.
        (code, output) = Plays.PlayGame(fox, Plays.OneWin(), url);
        Assert.True(code == 0, output);
        await Plays.AssertBoardShows(board, [$"1 Fox {3 * LevelWon}"], output);
        Assert.Empty(Directory.GetFiles(fox, "*.sub", SearchOption.AllDirectories));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task The_token_is_kept_for_the_user_alone_and_reused_at_the_next_start(string backend)
    {
        if (OperatingSystem.IsWindows()) throw new SkipException("file modes are a Unix matter");
        using var board = StartBoard(Storage(backend));
        string fox = Plays.PlayerFolder(Root, "Fox");
        Assert.Equal(0, Plays.PlayGame(fox, Plays.OneWin(), board.Url).Code);
        var (code, output) = Plays.PlayGame(fox, Plays.OneWin(), board.Url);
        Assert.True(code == 0, output);
        Assert.DoesNotContain("registered", output);

        var token = Directory.GetFiles(fox, "player.json", SearchOption.AllDirectories).Single();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(token));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(token)!));
        Assert.Single(await Plays.Board(board.Http));
    }

    private static int LevelOf(string folder)
    {
        using var store = new Stonefox.Engine.Store.SqlitePreferences(Path.Combine(folder, "save.db"), _ => { });
        return store.GetInt("LevelNumber");
    }
}

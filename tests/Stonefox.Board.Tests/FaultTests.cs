using System.Globalization;
using System.Text;
using Stonefox.Board.Tests.Support;

namespace Stonefox.Board.Tests;

/// <summary>A board that goes away, a board killed in the middle of its work, a database that restarts.</summary>
[Trait("Speed", "Slow")]
public sealed class FaultTests(PostgresCluster pg) : BoardTestBase(pg)
{
    // A won level scores the crow (50) and the cheese (100).
    private const int LevelWon = 150;

    private static string Port(Uri url) => url.Port.ToString(CultureInfo.InvariantCulture);

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task A_board_gone_at_a_submission_gets_it_later_in_order(string backend)
    {
        var storage = Storage(backend);
        string fox = Plays.PlayerFolder(Root, "Fox");
        var board = StartBoard(storage);
        var url = board.Url;
        var (code, output) = Plays.PlayGame(fox, Plays.OneWin(), url);
        Assert.True(code == 0, output);
        await Plays.AssertBoardShows(board, [$"1 Fox {LevelWon}"], output);

        // Signed in, then the board is gone: this run's submissions wait on disk.
        board.Kill();
        (code, output) = Plays.PlayGame(fox, Plays.LevelTwoWin(), url);
        Assert.True(code == 0, output);
        Assert.NotEmpty(Directory.GetFiles(fox, "*.sub", SearchOption.AllDirectories));

        using var back = StartBoard(storage, "--port", Port(url));
        Assert.Equal([$"1 Fox {LevelWon}"], await Plays.Board(back.Http));
        // The next start sends the waiting run first; the new one carries on from it.
        (code, output) = Plays.PlayGame(fox, "30 end\n", url);
        Assert.True(code == 0, output);
        await Plays.AssertBoardShows(back, [$"1 Fox {2 * LevelWon}"], output);
        Assert.DoesNotContain("refused", back.Log);
    }

    /// <summary>A won level, then a long wait on the next: a replay that takes a few seconds.</summary>
    private byte[] LongRun()
    {
        var text = Encoding.UTF8.GetString(Plays.Record(Root, "fox", Plays.OneWin()));
        int end = text.LastIndexOf("\n480 end", StringComparison.Ordinal);
        Assert.True(end > 0, text);
        return Encoding.UTF8.GetBytes(text[..end] + "\n40000 end\n");
    }

    private static async Task UntilReplaying(BoardProcess board)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!(await board.Http.GetStringAsync("v1/health")).Contains("\"replaying\":1", StringComparison.Ordinal))
        {
            Assert.True(DateTime.UtcNow < until, "the replay never started: " + board.Log);
            await Task.Delay(20);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task A_board_stopped_mid_replay_finishes_it_and_answers_before_it_ends(string backend)
    {
        var storage = Storage(backend);
        var rec = LongRun();
        var board = StartBoard(storage);
        var (_, token) = await Plays.Register(board.Http, "Fox");
        var submission = Plays.Submit(board.Http, token, rec, LevelWon);
        await UntilReplaying(board);
        Assert.True(board.Terminate(TimeSpan.FromSeconds(120)), "the board did not stop: " + board.Log);
        var (status, body) = await submission;
        Assert.True(status == 200, body + "\n" + board.Log);

        using var back = StartBoard(storage);
        Assert.Equal([$"1 Fox {LevelWon}"], await Plays.Board(back.Http));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task A_board_killed_mid_replay_writes_no_score_and_the_retry_verifies(string backend)
    {
        var storage = Storage(backend);
        var rec = LongRun();
        var board = StartBoard(storage);
        var url = board.Url;
        var (_, token) = await Plays.Register(board.Http, "Fox");
        var submission = Plays.Submit(board.Http, token, rec, LevelWon);
        await UntilReplaying(board);
        board.Kill();
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => submission);

        using var back = StartBoard(storage, "--port", Port(url));
        Assert.Empty(await Plays.Board(back.Http));
        var (status, body) = await Plays.Submit(back.Http, token, rec, LevelWon);
        Assert.True(status == 200, body.ToString());
        Assert.Equal([$"1 Fox {LevelWon}"], await Plays.Board(back.Http));
    }

    [SkippableFact]
    public async Task PostgreSQL_restarted_under_load_is_reached_again_without_restarting_the_board()
    {
        var storage = Storage("postgresql");
        // The load comes from one address; the per-address limit is not what is tried here.
        using var board = StartBoard(storage, "--requests-per-minute", "10000000");
        var rec = Plays.Record(Root, "fox", Plays.OneWin());
        var (_, token) = await Plays.Register(board.Http, "Fox");

        using var stop = new CancellationTokenSource();
        int ok = 0, failed = 0;
        var load = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    using var res = await board.Http.GetAsync("v1/board?n=10");
                    if (res.IsSuccessStatusCode) Interlocked.Increment(ref ok);
                    else Interlocked.Increment(ref failed);
                }
                catch (HttpRequestException)
                {
                    Interlocked.Increment(ref failed);
                }
            }
        })).ToArray();
        await Task.Delay(500);
        Pg.Restart();
        await Task.Delay(1500);
        stop.Cancel();
        await Task.WhenAll(load);
        Assert.True(ok > 0, $"no read went through ({failed} failed)");

        // The same board process, with nothing but its pool's fresh connections.
        Assert.Equal(200, (int)(await board.Http.GetAsync("v1/health")).StatusCode);
        var (status, body) = await Plays.Submit(board.Http, token, rec, LevelWon);
        Assert.True(status == 200, body + "\n" + board.Log);
        Assert.Equal([$"1 Fox {LevelWon}"], await Plays.Board(board.Http));
    }
}

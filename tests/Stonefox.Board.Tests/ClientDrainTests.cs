using System.Net;
using System.Text;
using Stonefox.Desktop.Board;

namespace Stonefox.Board.Tests;

/// <summary>What the game sends while it closes, against a board slow to answer (a loaded machine's).</summary>
public sealed class ClientDrainTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("stonefox-drain-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A board that takes its time over each submission and counts what reaches it.</summary>
    private sealed class SlowBoard(TimeSpan perSubmission) : HttpMessageHandler
    {
        public int Submissions;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage req, CancellationToken ct)
        {
            string path = req.RequestUri!.AbsolutePath;
            if (req.Method == HttpMethod.Post && path.EndsWith("/v1/players", StringComparison.Ordinal))
                return Json(HttpStatusCode.Created, """{"id": 1, "name": "Fox", "token": "sfb_test"}""");
            if (req.Method == HttpMethod.Post && path.EndsWith("/v1/submissions", StringComparison.Ordinal))
            {
                await Task.Delay(perSubmission, ct);
                Interlocked.Increment(ref Submissions);
                return Json(HttpStatusCode.OK, """{"hiscore": 150}""");
            }
            if (path.EndsWith("/v1/board", StringComparison.Ordinal)) return Json(HttpStatusCode.OK, """{"entries": []}""");
            if (path.EndsWith("/v1/me", StringComparison.Ordinal))
                return Json(HttpStatusCode.OK, """{"id": 1, "name": "Fox", "hiscore": 150, "rank": 1}""");
            return Json(HttpStatusCode.NotFound, """{"refused": "no such call"}""");
        }

        private static HttpResponseMessage Json(HttpStatusCode status, string body) =>
            new(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
    }

    [Fact]
    public void Runs_handed_over_before_the_close_are_all_sent_though_each_answer_comes_after_the_drain()
    {
        var board = new SlowBoard(TimeSpan.FromMilliseconds(300));
        var heard = new List<bool>();
        var logged = new List<string>();
        using (var client = new BoardClient(new Uri("http://127.0.0.1:9/"), _folder, () => "Fox", l => { lock (logged) logged.Add(l); }, board))
        {
            for (int i = 0; i < 3; i++)
            {
                client.Submit(Encoding.UTF8.GetBytes($"# run {i}\n10 end\n"), 150, ok =>
                {
                    lock (heard) heard.Add(ok);
                    // Whoever listens takes a moment, as the game's own answer does on a busy machine: the worker is
                    // between two sends meanwhile.
                    Thread.Sleep(60);
                });
            }
            client.Close(TimeSpan.FromMilliseconds(100));
            Assert.Equal(0, client.Pending);
        }
        Assert.Equal(3, board.Submissions);
        lock (heard) Assert.Equal([true, true, true], heard);
        Assert.Empty(Directory.GetFiles(_folder, "*.sub", SearchOption.AllDirectories));
        lock (logged) Assert.DoesNotContain(logged, l => l.Contains("wait", StringComparison.Ordinal));
    }

    [Fact]
    public void The_run_handed_over_as_the_game_closes_is_sent_every_time()
    {
        // As the game ends: the whole run handed over, then the close at once. Many times, as a moment between the
        // worker taking it up and counting it is what a close must not fall into.
        var board = new SlowBoard(TimeSpan.Zero);
        for (int i = 0; i < 60; i++)
        {
            string folder = Path.Combine(_folder, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            string runFile = Path.Combine(_folder, $"run{i}.txt");
            File.WriteAllText(runFile, "# run\n");
            using (var client = new BoardClient(new Uri("http://127.0.0.1:9/"), folder, () => "Fox", _ => { }, board))
            {
                client.Submit(Encoding.UTF8.GetBytes($"# run {i}\n10 end\n"), 150, null, replaces: runFile);
                client.Close(TimeSpan.FromSeconds(5));
            }
            Assert.True(i + 1 == board.Submissions, $"close {i + 1}: the board had {board.Submissions}");
            Assert.Empty(Directory.GetFiles(folder, "*.sub", SearchOption.AllDirectories));
            Assert.False(File.Exists(runFile));
        }
    }

    [Fact]
    public void A_board_that_cannot_be_reached_is_given_up_at_the_drain_and_the_runs_wait_on_disk()
    {
        // Nothing listens on the port: every try fails at once, and the worker waits between tries.
        var url = new Uri($"http://127.0.0.1:{Support.Programs.FreePort()}/");
        var logged = new List<string>();
        using (var client = new BoardClient(url, _folder, () => "Fox", l => { lock (logged) logged.Add(l); }))
        {
            client.Submit(Encoding.UTF8.GetBytes("# run\n10 end\n"), 150, null);
            client.Close(TimeSpan.FromMilliseconds(200));
        }
        Assert.Single(Directory.GetFiles(_folder, "*.sub", SearchOption.AllDirectories));
        lock (logged)
        {
            Assert.Contains("board: 1 submission waits to be sent at the next start", logged);
            // Why, once, however many times it tried.
            Assert.Single(logged, l => l.EndsWith("; trying again later", StringComparison.Ordinal));
        }
    }
}

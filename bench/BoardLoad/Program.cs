/*
 * Records a won level with the game itself, times replays of that recording in this process, times
 * game frames against boards in four states, and last loads real board processes over HTTP. Run
 * starts the boards of a setup and passes Submit or Read to Phase, which calls it from several
 * tasks until a deadline and returns a rate and two latencies. Submit posts the same recording
 * that ReplayCost replays, so it has to exist before either runs. Run collects its table rows in
 * results, printed together at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Stonefox.Board.Tests.Support;

// Load on the shared board over loopback. Each setup starts its own board processes (and, for PostgreSQL, a
// throwaway cluster), then measures verified submissions a second (each a real replay of a won level) and
// board reads a second, with p50 and p99 latency; and first, the cost of replaying one played minute.

int seconds = Arg("--seconds", 10), clients = Arg("--clients", 8);
var root = Directory.CreateTempSubdirectory("stonefox-board-load-").FullName;
Console.WriteLine($"board load: {clients} clients, {seconds} s a phase, {Environment.ProcessorCount} cores");

var recording = Record(root);
ReplayCost(recording);
FrameCost(root);

var results = new List<string>();
using (var pg = new PostgresCluster())
{
    Run("SQLite, 1 instance", ["--db", Path.Combine(root, "load.db")], 1);
    if (pg.SkipReason is not null) Console.WriteLine($"PostgreSQL skipped: {pg.SkipReason}");
    else
    {
        Run("PostgreSQL, 1 instance", ["--postgres", pg.NewDatabase()], 1);
        Run("PostgreSQL, 2 instances", ["--postgres", pg.NewDatabase()], 2);
    }
}
Console.WriteLine();
Console.WriteLine("| setup | verified submissions/s | p50 | p99 | board reads/s | p50 | p99 |");
Console.WriteLine("|---|---|---|---|---|---|---|");
foreach (var r in results) Console.WriteLine(r);
// Files still in use can make the delete throw IOException; the results are already printed, so
// the directory is left behind and the run still returns 0.
try { Directory.Delete(root, recursive: true); }
catch (IOException) { }
return 0;

void Run(string name, string[] storage, int instances)
{
    // Raised so that the limits don't set the measured rate. Submit registers a player for each
    // submission, so registrations are the tightest: 1,000,000 an hour is about 278 a second,
    // against about 1,667 for 100,000 submissions a minute.
    string[] open = ["--requests-per-minute", "10000000", "--submissions-per-minute", "100000", "--registrations-per-hour", "1000000"];
    var boards = new List<BoardProcess> { new([.. storage, .. open]) };
    for (int i = 1; i < instances; i++) boards.Add(new([.. storage, .. open]));
    try
    {
        var http = boards.Select(b => new HttpClient { BaseAddress = b.Url, Timeout = TimeSpan.FromSeconds(120) }).ToArray();
        // Warm the replay workers and the connection pools before anything is timed.
        Phase(http, 2, Math.Min(clients, 4), Submit);
        var (subs, subP50, subP99) = Phase(http, seconds, clients, Submit);
        var (reads, readP50, readP99) = Phase(http, seconds, clients, Read);
        string line = $"| {name} | {subs:0.0} | {subP50:0} ms | {subP99:0} ms | {reads:0} | {readP50:0.0} ms | {readP99:0.0} ms |";
        Console.WriteLine(line);
        results.Add(line);
        foreach (var h in http) h.Dispose();
    }
    finally
    {
        // Runs after a failed phase too, so the board processes don't outlive their setup.
        foreach (var b in boards) b.Dispose();
    }
}

// A new player each time, whose first submission is the won level from a new game: a full replay every time.
async Task<bool> Submit(HttpClient http, Stopwatch clock)
{
    string name = "p" + Guid.NewGuid().ToString("N")[..19];
    using var reg = await http.PostAsync("v1/players", new StringContent($"{{\"name\":\"{name}\"}}", Encoding.UTF8, "application/json"));
    string token;
    using (var doc = JsonDocument.Parse(await reg.Content.ReadAsStringAsync()))
    {
        // A JSON reply without a token counts as a failed call, and its time isn't recorded.
        if (!doc.RootElement.TryGetProperty("token", out var t)) return false;
        token = t.GetString()!;
    }
    // Registration is left out of the latency, but Phase divides by wall time, so it still lowers
    // the submissions a second.
    clock.Restart();
    // The claimed 150 is the score the recording reaches, which ReplayCost checks; a different
    // level script needs both changed.
    using var req = new HttpRequestMessage(HttpMethod.Post, "v1/submissions?hiscore=150") { Content = new ByteArrayContent(recording) };
    req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
    using var res = await http.SendAsync(req);
    return res.IsSuccessStatusCode;
}

async Task<bool> Read(HttpClient http, Stopwatch clock)
{
    clock.Restart();
    using var res = await http.GetAsync("v1/board?n=10");
    await res.Content.ReadAsByteArrayAsync();
    return res.IsSuccessStatusCode;
}

(double PerSecond, double P50, double P99) Phase(HttpClient[] http, int secs, int n, Func<HttpClient, Stopwatch, Task<bool>> call)
{
    var latencies = new List<double>();
    int failed = 0;
    // A call begun before the deadline runs to its end, so a phase can outlast secs; the rate
    // therefore divides by the measured time.
    var until = DateTime.UtcNow.AddSeconds(secs);
    var total = Stopwatch.StartNew();
    // Each task keeps to one board: with 8 tasks and 2 boards, the even ones use the first and the
    // odd ones the second.
    var tasks = Enumerable.Range(0, n).Select(i => Task.Run(async () =>
    {
        var mine = new List<double>();
        var clock = new Stopwatch();
        while (DateTime.UtcNow < until)
        {
            bool ok = await call(http[i % http.Length], clock);
            if (ok) mine.Add(clock.Elapsed.TotalMilliseconds);
            else Interlocked.Increment(ref failed);
        }
        lock (latencies) latencies.AddRange(mine);
    })).ToArray();
    // A call that throws, such as on a timeout, ends its task and surfaces here as an
    // AggregateException; only calls that return false are counted as failed.
    Task.WaitAll(tasks);
    double elapsed = total.Elapsed.TotalSeconds;
    latencies.Sort();
    if (failed > 0) Console.WriteLine($"  ({failed} calls failed)");
    // With no successful call At would index -1, so zeros are returned instead.
    return latencies.Count == 0 ? (0, 0, 0) : (latencies.Count / elapsed, At(latencies, 0.5), At(latencies, 0.99));
}

// Needs an ascending list with at least one entry. For 250 entries, 0.99 gives 247.5, cut to index
// 247, and 0.5 gives index 125.
static double At(List<double> sorted, double q) => sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];

// Level 1 won and on to level 2, recorded by the real game from a new game.
static byte[] Record(string root)
{
    string dir = Path.Combine(root, "rec");
    Directory.CreateDirectory(dir);
    string script = Path.Combine(dir, "script.txt"), rec = Path.Combine(dir, "rec.txt");
    var lines = new List<string>();
    // A drag of 0.8 of the screen diagonal, about 1,175 pixels: at 135 degrees dx is about 831 and
    // dy about -831, so from the centre it ends off the screen, near 114.9% and -65.4%.
    double len = 0.8 * Math.Sqrt(1280.0 * 1280 + 720 * 720), a = 135 * Math.PI / 180;
    double dx = -len * Math.Cos(a), dy = -len * Math.Sin(a);
    string P(double x, double y) => string.Create(CultureInfo.InvariantCulture, $"{x * 100 / 1280:0.####}% {y * 100 / 720:0.####}%");
    // Each line starts with its frame number. The empty last entry gives the final newline.
    // ReplayCost searches for "480 end", so a new end frame has to change there too.
    lines.AddRange([$"90 down {P(640, 360)}", $"92 move {P(640 + dx / 2, 360 + dy / 2)}", $"94 move {P(640 + dx, 360 + dy)}",
        $"96 up {P(640 + dx, 360 + dy)}", "420 down 50% 98%", "422 up 50% 98%", "480 end", ""]);
    File.WriteAllText(script, string.Join("\n", lines));
    var (code, output) = Programs.Game("--headless", "--input", script, "--scene", "Game", "--store", Path.Combine(dir, "s.db"), "--record", rec);
    if (code != 0) throw new InvalidOperationException("the game did not record: " + output);
    return File.ReadAllBytes(rec);
}

// One played minute (3,600 frames at 60 a second) and ten, replayed in this process as a worker does.
static void ReplayCost(byte[] recording)
{
    string text = Encoding.UTF8.GetString(recording);
    // Cuts the recording before its end line so that a later one can be added: the inputs stay the
    // same and the extra frames have none.
    string body = text[..text.LastIndexOf("\n480 end", StringComparison.Ordinal)];
    // Sounds are prepared before the clock starts, so their cost doesn't land in the first replay.
    Stonefox.Game.Scenes.GameAudio.Prepare();
    Stonefox.Game.Scenes.GameAudio.WaitUntilPrepared();
    foreach (int minutes in new[] { 1, 10 })
    {
        string rec = body + $"\n{minutes * 3600} end\n";
        var times = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            var sw = Stopwatch.StartNew();
            var outcome = HeadlessReplay.Run(rec, int.MaxValue);
            times.Add(sw.Elapsed.TotalMilliseconds);
            // A replay that went another way would do different work, and its time would mean
            // nothing.
            if (outcome.Hiscore != 150) throw new InvalidOperationException($"the replay reached {outcome.Hiscore}");
        }
        times.Sort();
        Console.WriteLine($"replay of {minutes} played minute(s): median {times[2]:0} ms, least {times[0]:0} ms ({times[2] / minutes:0} ms a played minute)");
    }
}

int Arg(string name, int fallback)
{
    // A missing name, a name with nothing after it or a value that isn't a whole number gives the
    // fallback: "--clients x" means 8.
    var a = Environment.GetCommandLineArgs();
    int i = Array.IndexOf(a, name);
    return i >= 0 && i + 1 < a.Length && int.TryParse(a[i + 1], CultureInfo.InvariantCulture, out int v) ? v : fallback;
}

// A game frame with the board up, down (nothing listens), slow (a listener that never answers) and refusing
// (every submission over the rate limit): the frames that submit hand the recording over and go on.
static void FrameCost(string root)
{
    using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
    silent.Start();
    // Holding the accepted connections keeps them open and unanswered, which is what makes this
    // board slow.
    var held = new List<System.Net.Sockets.TcpClient>();
    _ = Task.Run(async () =>
    {
        while (true)
        {
            // Stopping the listener at the end makes the pending accept throw, and that ends this
            // loop.
            try { held.Add(await silent.AcceptTcpClientAsync()); }
            catch (Exception e) when (e is ObjectDisposedException or System.Net.Sockets.SocketException) { return; }
        }
    });
    using var up = new BoardProcess("--db", Path.Combine(root, "frames.db"));
    using var refusing = new BoardProcess("--db", Path.Combine(root, "refusing.db"), "--submissions-per-minute", "1");
    var cases = new (string Name, Uri Url)[]
    {
        ("up", up.Url), ("down", new Uri($"http://127.0.0.1:{Programs.FreePort()}/")),
        ("slow", new Uri($"http://127.0.0.1:{((System.Net.IPEndPoint)silent.LocalEndpoint).Port}/")), ("refusing", refusing.Url),
    };
    Stonefox.Game.Scenes.GameAudio.Prepare();
    Stonefox.Game.Scenes.GameAudio.WaitUntilPrepared();
    Console.WriteLine("| board | frame p50 | p99 | worst | worst frame that submits |");
    Console.WriteLine("|---|---|---|---|---|");
    foreach (var (name, url) in cases)
    {
        string folder = Path.Combine(root, "frames-" + name);
        using var client = new Stonefox.Desktop.Board.BoardClient(url, folder, () => "Frames " + name, _ => { });
        using var local = new Stonefox.Game.Services.LocalGameServices(null, "Frames");
        using var recorder = new InputRecorder(0, "Game", keepHistory: true, _ => { });
        var services = new Stonefox.Desktop.Board.BoardGameServices(local, client, recorder.Snapshot);
        var rt = new GameRuntime(1280, 720);
        Stonefox.Game.GameSetup.Register(rt, services);
        services.Authenticate(_ => { });
        recorder.Begin(rt);
        rt.LoadSceneNow("Game");
        var frames = new List<double>();
        double worstSubmitting = 0;
        var sw = new Stopwatch();
        for (int f = 1; f <= 3000; f++)
        {
            sw.Restart();
            recorder.Frame(rt, new Vec2(640, 360), 1 / 60f);
            rt.Tick(1 / 60f);
            // Ten of the 3,000 frames submit, a third of a percent, which p99 can miss, so their
            // worst is tracked apart. The clock is read after ReportScore to include the
            // hand-over.
            bool submits = f % 300 == 0;
            if (submits) services.ReportScore(0, "bench", _ => { });
            double ms = sw.Elapsed.TotalMilliseconds;
            frames.Add(ms);
            if (submits) worstSubmitting = Math.Max(worstSubmitting, ms);
        }
        client.Close(TimeSpan.Zero);
        frames.Sort();
        Console.WriteLine($"| {name} | {At(frames, 0.5):0.000} ms | {At(frames, 0.99):0.000} ms | {frames[^1]:0.00} ms | {worstSubmitting:0.00} ms |");
    }
    silent.Stop();
    foreach (var c in held) c.Dispose();
}

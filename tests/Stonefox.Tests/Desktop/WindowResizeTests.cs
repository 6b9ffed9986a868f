using System.Diagnostics;
using System.Globalization;
using System.Text;
using SkiaSharp;
using Stonefox.Engine.Store;
using Stonefox.Tests.Game.Results;
using Xunit.Abstractions;

namespace Stonefox.Tests.Desktop;

/// <summary>The real window under a private Xvfb: resizes during a throw, real clicks and drags, failed starts.</summary>
[Trait("Speed", "Slow")]
[Collection(RuntimeGroup.Name)]
public sealed class WindowResizeTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stonefox-resize-").FullName;

    public void Dispose()
    {
        ProgramRun.EndAll(output);
        Directory.Delete(_dir, recursive: true);
    }

    private static readonly (int W, int H)[] Chain = [(1080, 1920), (2560, 1080), (540, 400), (1920, 1080)];

    private static string Line(int frame, string verb, float x, float y) =>
        string.Create(CultureInfo.InvariantCulture, $"{frame} {verb} {x:0.###} {y:0.###}");

    /// <summary>
    /// Level 1 at 1280 × 720: the solver's winning throw, and while the stone flies the window goes through
    /// the whole chain, a screenshot before and after each resize; the last one once the level-won panel is up.
    /// </summary>
    private string ThrowThroughTheChain(out List<(string Path, int W, int H)> shots, out string last, bool scriptedTap)
    {
        var t = LayoutSolver.FindWin(1280, 720, 1).Win ?? throw new InvalidOperationException("no winning throw");
        var (dx, dy) = LayoutSolver.DragFor(1280, 720, t.Angle, t.Norm);
        var list = new List<(string Path, int W, int H)>();
        shots = list;
        var s = new StringBuilder();
        void Shot(int frame, string name, int w, int h)
        {
            string path = Path.Combine(_dir, name + ".png");
            s.AppendLine($"{frame} screenshot {path}");
            list.Add((path, w, h));
        }
        Shot(140, "start", 1280, 720);
        s.AppendLine(Line(150, "down", 640, 360));
        for (int k = 1; k <= 6; k++) s.AppendLine(Line(150 + k, "move", 640 + dx * k / 6, 360 + dy * k / 6));
        s.AppendLine(Line(157, "up", 640 + dx, 360 + dy)); // below the window's foot: the drag is longer than it is tall
        int f = 165;
        var before = (1280, 720);
        for (int i = 0; i < Chain.Length; i++, f += 6)
        {
            Shot(f, $"before{i + 1}", before.Item1, before.Item2);
            s.AppendLine($"{f + 1} resize {Chain[i].W} {Chain[i].H}");
            Shot(f + 3, $"after{i + 1}", Chain[i].W, Chain[i].H);
            before = Chain[i];
        }
        int panelUp = 157 + 60 * 4;
        Shot(panelUp, "won", 1920, 1080);
        last = list[^1].Path;
        if (scriptedTap)
        {
            // The left band of the 1280 × 720 screen shown 1.5 times larger.
            s.AppendLine(Line(panelUp + 10, "down", 60, 540));
            s.AppendLine(Line(panelUp + 11, "up", 60, 540));
            s.AppendLine($"{panelUp + 60} quit");
        }
        string script = Path.Combine(_dir, "chain.txt");
        File.WriteAllText(script, s.ToString());
        return script;
    }

    [XvfbFact("xdotool")]
    public async Task The_window_keeps_the_level_through_every_resize_and_a_quick_click_goes_on()
    {
        using var x = Xvfb.Start("-screen", "0", "2600x2000x24") ?? throw new InvalidOperationException("Xvfb did not start");
        string script = ThrowThroughTheChain(out var shots, out string last, scriptedTap: false);
        string store = Path.Combine(_dir, "prefs.db");
        var run = await (await ProgramRun.Start(x.Display, output, "--scene", "Game", "--size", "1280x720", "--input", script, "--frames", "700", "--store", store))
            .UntilFile(last, TimeSpan.FromSeconds(60));
        // The script is over, the devices have the window: one click (press and release in one go) in the left band.
        await Xdo(x.Display, "search", "--sync", "--name", "Stonefox", "mousemove", "--window", "%1", "60", "540", "click", "1");
        var (code, err) = await run.Exit(TimeSpan.FromSeconds(60));
        Assert.True(code == 0, $"exit {code}: {err}");

        foreach (var (path, w, h) in shots)
        {
            using var bmp = SKBitmap.Decode(path);
            Assert.True(bmp is not null, $"no screenshot {path}");
            Assert.Equal((w, h), (bmp.Width, bmp.Height));
            Assert.True(ProgramRunTests.DistinctColours(bmp) > 16, $"{Path.GetFileName(path)} is nearly one colour");
            // The margins show the backdrop, never bars of the clear colour or black.
            foreach (var (px, py) in new[] { (1, 1), (w - 2, 1), (1, h - 2), (w - 2, h - 2) })
            {
                var c = bmp.GetPixel(px, py);
                Assert.False(c.Red < 0x30 && c.Green < 0x30 && c.Blue < 0x40, $"{Path.GetFileName(path)} has a dark bar at ({px}, {py}): {c}");
            }
        }
        var rows = StoreRows(store);
        Assert.Equal("2", rows["LevelNumber"]); // the throw won level 1 and the quick click went on
        Assert.True(File.Exists(Path.Combine(_dir, "window.json")), "the window's size and place were not remembered");
    }

    [XvfbFact("xdotool")]
    public async Task A_real_drag_released_outside_the_window_throws()
    {
        using var x = Xvfb.Start("-screen", "0", "1600x1200x24") ?? throw new InvalidOperationException("Xvfb did not start");
        string store = Path.Combine(_dir, "prefs.db");
        string ready = Path.Combine(_dir, "ready.png");
        string script = Path.Combine(_dir, "wait.txt");
        File.WriteAllText(script, $"150 screenshot {ready}\n");
        var run = await (await ProgramRun.Start(x.Display, output, "--scene", "Game", "--size", "800x600", "--input", script, "--frames", "100000", "--store", store))
            .UntilFile(ready, TimeSpan.FromSeconds(60));
        // From the window's middle down and to the left, 150 pixels past its bottom-left corner, released out there.
        var geometry = await Xdo(x.Display, "search", "--sync", "--name", "Stonefox", "getwindowgeometry", "--shell");
        int wx = int.Parse(geometry.Split('\n').First(l => l.StartsWith("X=")).AsSpan(2), CultureInfo.InvariantCulture);
        int wy = int.Parse(geometry.Split('\n').First(l => l.StartsWith("Y=")).AsSpan(2), CultureInfo.InvariantCulture);
        Assert.True(wx >= 150 && wy >= 0, $"the window at ({wx}, {wy}) leaves no room to drag past its corner");
        await Xdo(x.Display, "mousemove", $"{wx + 400}", $"{wy + 300}", "mousedown", "1");
        for (int k = 1; k <= 8; k++)
            await Xdo(x.Display, "mousemove", $"{wx + 400 - 550 * k / 8}", $"{wy + 300 + 450 * k / 8}", "sleep", "0.03");
        await Xdo(x.Display, "mouseup", "1", "sleep", "0.3");
        // A quick Escape press saves at once: the store shows the throw while the game still runs.
        await Xdo(x.Display, "key", "Escape", "sleep", "1");
        try
        {
            Assert.Equal("7", StoreRows(store)["noofstone"]);
        }
        finally
        {
            run.Kill();
        }
    }

    /// <summary>The same script in a window and headless: the same store at the end, and pictures that differ only by the back ends' drawing.</summary>
    [XvfbFact]
    public async Task A_window_run_and_a_headless_run_of_one_script_end_alike()
    {
        using var x = Xvfb.Start("-screen", "0", "2600x2000x24") ?? throw new InvalidOperationException("Xvfb did not start");
        string script = ThrowThroughTheChain(out _, out string last, scriptedTap: true);
        string windowStore = Path.Combine(_dir, "window.db"), headlessStore = Path.Combine(_dir, "headless.db");
        string windowShot = Path.Combine(_dir, "window-won.png"), headlessShot = Path.Combine(_dir, "headless-won.png");

        var (code, err) = await (await ProgramRun.Start(x.Display, output, "--scene", "Game", "--size", "1280x720", "--input", script, "--store", windowStore))
            .Exit(TimeSpan.FromSeconds(90));
        Assert.True(code == 0, $"window run: exit {code}: {err}");
        File.Move(last, windowShot);
        (code, err) = await (await ProgramRun.Start(null, output, "--headless", "--scene", "Game", "--size", "1280x720", "--input", script, "--store", headlessStore))
            .Exit(TimeSpan.FromSeconds(90));
        Assert.True(code == 0, $"headless run: exit {code}: {err}");
        File.Move(last, headlessShot);

        var w = StoreRows(windowStore);
        Assert.Equal("2", w["LevelNumber"]);
        Assert.Equal(StoreRows(headlessStore), w);

        // Raylib and Skia rasterise text and edges a little differently: a small mean difference, few pixels far apart.
        using var a = SKBitmap.Decode(windowShot);
        using var b = SKBitmap.Decode(headlessShot);
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        double sum = 0;
        long far = 0, n = 0;
        for (int py = 0; py < a.Height; py += 2)
            for (int px = 0; px < a.Width; px += 2, n++)
            {
                SKColor p = a.GetPixel(px, py), q = b.GetPixel(px, py);
                int d = Math.Max(Math.Abs(p.Red - q.Red), Math.Max(Math.Abs(p.Green - q.Green), Math.Abs(p.Blue - q.Blue)));
                sum += d;
                if (d > 26) far++;
            }
        double mean = sum / n / 255, farShare = (double)far / n;
        output.WriteLine($"window vs headless: mean difference {mean:P2}, {farShare:P2} of pixels more than 10 % apart");
        Assert.True(mean < 0.03, $"mean difference {mean:P2}");
        Assert.True(farShare < 0.05, $"{farShare:P2} of pixels differ by more than 10 %");
    }

    /// <summary>
    /// A first start fits a square to the monitor (no window manager here, so the work area is the whole
    /// 1600 × 1200 screen); the next start takes the window as it was left; --size overrides that.
    /// </summary>
    [XvfbFact]
    public async Task The_window_is_fitted_on_a_first_start_then_remembered_and_size_overrides_it()
    {
        using var x = Xvfb.Start("-screen", "0", "1600x1200x24") ?? throw new InvalidOperationException("Xvfb did not start");
        string store = Path.Combine(_dir, "prefs.db");
        async Task<(int W, int H)> Run(params string[] args)
        {
            string png = Path.Combine(_dir, "shot.png");
            var (code, err) = await (await ProgramRun.Start(x.Display, output, [.. args, "--frames", "5", "--screenshot", png, "--store", store]))
                .Exit(TimeSpan.FromSeconds(60));
            Assert.True(code == 0, $"exit {code}: {err}");
            using var bmp = SKBitmap.Decode(png);
            return (bmp.Width, bmp.Height);
        }
        Assert.Equal((1020, 1020), await Run());
        Assert.Equal((700, 500), await Run("--size", "700x500"));
        Assert.Equal((700, 500), await Run());
        Assert.Contains("\"width\": 700", File.ReadAllText(Path.Combine(_dir, "window.json")));
        File.WriteAllText(Path.Combine(_dir, "window.json"), "{ not json");
        Assert.Equal((1020, 1020), await Run()); // a damaged settings file counts as a first start
    }

    /// <summary>
    /// A display without GLX, a display nobody serves, and an OpenGL older than the window needs (Mesa
    /// told to offer 2.1): one line saying so, exit code 1, no crash.
    /// </summary>
    [XvfbFact]
    public async Task Failing_to_start_is_one_line_and_a_non_zero_exit()
    {
        using var noGlx = Xvfb.Start("-extension", "GLX") ?? throw new InvalidOperationException("Xvfb did not start");
        using var plain = Xvfb.Start() ?? throw new InvalidOperationException("Xvfb did not start");
        string unserved = ":" + Enumerable.Range(150, 50).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
        var cases = new (string Display, (string, string)? Env, string Expected)[]
        {
            (noGlx.Display, null, "has no OpenGL"),
            (unserved, null, "cannot reach the display"),
            (plain.Display, ("MESA_GL_VERSION_OVERRIDE", "2.1"), "OpenGL 3.3 is needed"),
        };
        foreach (var (display, env, expected) in cases)
        {
            var (code, err) = await (await ProgramRun.Start(display, output, env, "--frames", "3", "--store", Path.Combine(_dir, "prefs.db")))
                .Exit(TimeSpan.FromSeconds(60));
            var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(1, code);
            Assert.True(lines.Length == 1, $"on {display}: {err}");
            Assert.StartsWith("stonefox: ", lines[0]);
            Assert.Contains(expected, lines[0]);
        }
    }

    private static Dictionary<string, string> StoreRows(string path)
    {
        using var c = SqliteDb.Open(path, SQLitePCL.raw.SQLITE_OPEN_READONLY);
        using var r = c.Prepare("SELECT * FROM prefs");
        var rows = new Dictionary<string, string>();
        while (r.Step()) rows[r.Text(0)] = Convert.ToString(r.Value(r.Columns - 1), CultureInfo.InvariantCulture)!;
        return rows;
    }

    /// <summary>The program in a process of its own, its output collected.</summary>
    private sealed class ProgramRun
    {
        private readonly Process _p;
        private readonly Task<string> _err, _out;
        private readonly ITestOutputHelper _log;

        // Keyed by the test's own output, so each test ends the runs it started, whether it passed or not.
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<ITestOutputHelper, System.Collections.Concurrent.ConcurrentBag<ProgramRun>> Started = new();

        public static void EndAll(ITestOutputHelper log)
        {
            if (!Started.TryRemove(log, out var runs)) return;
            foreach (var run in runs)
            {
                Support.Children.End(run._p);
                run._p.Dispose();
            }
        }

        private ProgramRun(Process p, ITestOutputHelper log)
        {
            _p = p;
            _log = log;
            _out = p.StandardOutput.ReadToEndAsync();
            _err = p.StandardError.ReadToEndAsync();
        }

        public static Task<ProgramRun> Start(string? display, ITestOutputHelper log, params string[] args) =>
            Start(display, log, null, args);

        public static Task<ProgramRun> Start(string? display, ITestOutputHelper log, (string Name, string Value)? env, params string[] args)
        {
            var psi = new ProcessStartInfo("dotnet", [RealProgram.Dll, .. args])
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display is null) psi.Environment.Remove("DISPLAY");
            else psi.Environment["DISPLAY"] = display;
            if (env is { } e) psi.Environment[e.Name] = e.Value;
            var run = new ProgramRun(Support.Children.Start(psi), log);
            Started.GetOrAdd(log, _ => []).Add(run);
            return Task.FromResult(run);
        }

        public async Task<ProgramRun> UntilFile(string path, TimeSpan timeout)
        {
            var until = DateTime.UtcNow + timeout;
            while (!File.Exists(path))
            {
                if (_p.HasExited) Assert.Fail($"the program ended (exit {_p.ExitCode}) before writing {path}: {await _err}");
                if (DateTime.UtcNow > until)
                {
                    Kill();
                    Assert.Fail($"no {path} within {timeout}");
                }
                await Task.Delay(50);
            }
            await Task.Delay(200); // the PNG is written whole before the next frame
            return this;
        }

        public async Task<(int Code, string Err)> Exit(TimeSpan timeout)
        {
            using var cts = new CancellationTokenSource(timeout);
            try
            {
                await _p.WaitForExitAsync(cts.Token);
            }
            catch (OperationCanceledException)
            {
                Kill();
                Assert.Fail("the program did not finish");
            }
            await _out;
            string err = await _err;
            _log.WriteLine(err);
            return (_p.ExitCode, err);
        }

        public void Kill()
        {
            Support.Children.End(_p);
        }
    }

    private static async Task<string> Xdo(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool", args) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        string err = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {err}");
        return await stdout;
    }
}

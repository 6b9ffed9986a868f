using System.Globalization;
using System.Text;
using SkiaSharp;
using Stonefox.Desktop;
using Stonefox.Engine.Store;
using Xunit.Abstractions;

namespace Stonefox.Tests.Desktop;

/// <summary>What recordings are made of, and the scripted game the end-to-end tests record and replay.</summary>
internal static class Recordings
{
    /// <summary>
    /// About 20 s (or the given frames) of level 1 and 2 at frame times from 1/75 to 1/30 s: a throw that hits the
    /// goal crow, a focus loss, a system key, a pause, a tap that goes on to the next level, a throw, a resize and a
    /// last throw.
    /// Positions are fractions of the screen, so it plays the same on any 16:9 screen.
    /// </summary>
    public static string Scenario(int w, int h, int frames = 1200)
    {
        var s = new StringBuilder();
        void Line(string l) => s.Append(l).Append('\n');
        string Pct(double x, double y) => string.Create(CultureInfo.InvariantCulture, $"{x * 100 / 1280:0.####}% {y * 100 / 720:0.####}%");
        void Throw(int f, double angle, double norm, double cx = 640, double cy = 360)
        {
            double len = norm * Math.Sqrt(1280.0 * 1280 + 720 * 720), a = angle * Math.PI / 180;
            double dx = -len * Math.Cos(a), dy = -len * Math.Sin(a);
            Line($"{f} down {Pct(cx, cy)}");
            Line($"{f + 2} move {Pct(cx + dx / 2, cy + dy / 2)}");
            Line($"{f + 4} move {Pct(cx + dx, cy + dy)}");
            Line($"{f + 6} up {Pct(cx + dx, cy + dy)}");
        }
        float[] times = [1 / 60f, 1 / 45f, 1 / 75f, 1 / 30f, 0.0211f];
        for (int f = 1; f <= frames; f++)
            if (f % 5 != 0) Line(string.Create(CultureInfo.InvariantCulture, $"{f} time {times[f % 5]}"));
        Throw(90, 135, 0.8);
        Line("250 focus lost");
        Line($"{250 + StandingFrames} focus gained");
        Line("300 key escape down");
        Line("301 key escape up");
        Line("350 minimise");
        Line("420 down 50% 98%");
        Line("422 up 50% 98%");
        Throw(560, 110, 0.6);
        Line($"650 resize {w * 25 / 32} {h * 35 / 36}");
        if (frames >= 960) Throw(950, 60, 0.5, 500, 350);
        Line($"{frames} end");
        return s.ToString();
    }

    /// <summary>The frames the scenario's game stands still while its window has lost the focus.</summary>
    public const int StandingFrames = 10;

    /// <summary>Every key of a store file with its type and value, in key order.</summary>
    public static List<string> Store(string path)
    {
        using var store = new SqlitePreferences(path, _ => { });
        return Dump(store);
    }

    public static List<string> Dump(MemoryPreferences store) =>
        store.Entries.OrderBy(e => e.Key, StringComparer.Ordinal)
            .Select(e => $"{e.Key} {e.Value.Kind} {e.Value.Int} {e.Value.Float.ToString(CultureInfo.InvariantCulture)} {e.Value.Str}")
            .ToList();

    public static int StoreInt(IEnumerable<string> dump, string key) =>
        int.Parse(dump.Single(l => l.StartsWith(key + " Int ", StringComparison.Ordinal)).Split(' ')[2], CultureInfo.InvariantCulture);

    public static void AssertSamePicture(string expectedPng, string actualPng)
    {
        using var a = SKBitmap.Decode(expectedPng);
        using var b = SKBitmap.Decode(actualPng);
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        Assert.True(a.Bytes.AsSpan().SequenceEqual(b.Bytes), $"{actualPng} differs from {expectedPng}");
    }

    /// <summary>The frames a recording replays: the last frame any of its lines names.</summary>
    public static int LastFrame(string recording) => InputScript.Parse(File.ReadAllText(recording), recording).LastFrame;
}

[Trait("Speed", "Slow")]
[Collection(RuntimeGroup.Name)]
public sealed class RecordingTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stonefox-record-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string In(string name) => Path.Combine(_dir, name);

    private (int Code, string Err) Run(params string[] args)
    {
        var e = new StringWriter();
        int code = Program.Run(args, TextWriter.Null, e);
        output.WriteLine($"stonefox {string.Join(' ', args)} -> {code}\n{e}");
        return (code, e.ToString());
    }

    private sealed class Host(GameRuntime rt, List<string> calls) : IScriptHost
    {
        public (int W, int H) WindowSize => (rt.WindowWidth, rt.WindowHeight);

        public void Resize(int w, int h)
        {
            calls.Add($"resize {w}x{h}");
            rt.SetWindowSize(w, h);
        }

        public void Focus(bool gained) => calls.Add(gained ? "gained" : "lost");
        public void Screenshot(string path) => calls.Add("screenshot");
        public void Pause() => calls.Add("minimise");
        public void Quit() => calls.Add("quit");
    }

    private static string Seen(GameRuntime rt, float dt)
    {
        var i = rt.Input;
        var keys = string.Concat(Enum.GetValues<Key>().Select(k => i.KeyHeld(k) ? "1" : "0"));
        return $"{i.PointerDown} {i.PointerHeld} {i.PointerUp} {i.PointerPosition.x:R},{i.PointerPosition.y:R} "
            + $"{keys} {rt.WindowWidth}x{rt.WindowHeight} {dt:R}";
    }

    [Fact]
    public void What_the_recorder_writes_plays_back_as_the_same_input_frame_times_events_and_start_store()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("LevelNumber", 12);
        prefs.SetFloat("MusicVol", 0.1f + 0.2f);
        prefs.SetFloat("odd", float.NegativeInfinity);
        prefs.SetString("niceTime", "00:42");
        prefs.SetString("empty", "");
        prefs.SetString("a key # with %20 spaces\t", "line\nbreak # 50% ünï \u2028 🦊");
        var rt = new GameRuntime(800, 600, prefs);
        var feed = new InputFeed();
        string file = In("rec.txt");
        var expected = new List<string>();
        var events = new List<string>();
        var rng = new Random(16);
        float[] times = [1 / 60f, 0f, 0.1f, 1 / 59.94f, 0.0166f, 1e-7f];
        using (var rec = new InputRecorder(seed: -3, scene: "Game", keepHistory: false, _ => { }))
        {
            rec.StartFile(file);
            rec.Begin(rt);
            for (int f = 1; f <= 600; f++)
            {
                // Any run of presses and releases since the last frame, as a device delivers them, outside the window too.
                for (int k = rng.Next(4) == 0 ? rng.Next(4) : 0; k > 0; k--)
                    if (feed.PointerHeldAtSource) feed.PointerReleased();
                    else feed.PointerPressed();
                if (rng.Next(3) == 0) feed.PointerMoved(new Vec2(rng.Next(-50, 850) + rng.Next(4) * 0.25f, rng.Next(600) + 1 / 3f));
                if (rng.Next(10) == 0)
                {
                    var key = (Key)rng.Next(Enum.GetValues<Key>().Length);
                    feed.KeyChanged(key, !feed.KeyHeldAtSource(key));
                }
                // The window changes size under a running scene: the pointer is mapped through the fit.
                if (rng.Next(50) == 0)
                {
                    rt.SetWindowSize(rng.Next(320, 2000), rng.Next(240, 1200));
                    events.Add($"resize {rt.WindowWidth}x{rt.WindowHeight}");
                }
                if (rng.Next(40) == 0)
                {
                    rec.FocusLost();
                    events.AddRange(["lost", "gained"]);
                }
                if (rng.Next(60) == 0)
                {
                    rec.Minimised();
                    events.Add("minimise");
                }
                float dt = times[rng.Next(times.Length)];
                feed.Apply(rt);
                rec.Frame(rt, feed.WindowPosition, dt);
                expected.Add(Seen(rt, dt));
            }
            rec.Quit();
        }
        events.Add("quit");

        var script = InputScript.Load(file);
        Assert.Equal(new ScriptHeader { Recording = true, Seed = -3, Width = 800, Height = 600, Scene = "Game", Store = script.Header.Store },
            script.Header);
        var replayedPrefs = new MemoryPreferences();
        foreach (var (k, v) in script.Header.Store) replayedPrefs.Set(k, v);
        Assert.Equal(Recordings.Dump(prefs), Recordings.Dump(replayedPrefs));
        Assert.Equal(600, script.LastFrame);

        var rt2 = new GameRuntime(800, 600);
        var feed2 = new InputFeed();
        var calls = new List<string>();
        var host = new Host(rt2, calls);
        var player = new ScriptPlayer(script);
        var seen = new List<string>();
        for (int f = 1; f <= 600; f++)
        {
            float dt = player.Apply(f, feed2, host);
            feed2.Apply(rt2);
            seen.Add(Seen(rt2, dt));
        }
        Assert.Equal(expected, seen);
        Assert.Equal(events, calls);
        Assert.True(player.Finished);
    }

    [Fact]
    public void F9_saves_the_run_from_its_start_into_a_timestamped_file_until_F9_again()
    {
        var rt = new GameRuntime(640, 480);
        var said = new List<string>();
        string folder = In("recordings");
        string first, second;
        using (var rec = new InputRecorder(0, "Game", keepHistory: true, said.Add) { Folder = folder })
        {
            rec.Begin(rt);
            void Frames(int from, int to)
            {
                for (int f = from; f <= to; f++)
                {
                    rec.Frame(rt, new Vec2(f, f), 0.02f);
                }
            }
            Frames(1, 50);
            rec.Toggle();
            first = rec.ToggledPath!;
            Frames(51, 80);
            rec.Toggle();
            Assert.Null(rec.ToggledPath);
            Frames(81, 90);
            rec.Toggle();
            second = rec.ToggledPath!;
            Frames(91, 95);
        }
        Assert.Matches(@"stonefox-\d{8}-\d{6}(-\d+)?\.txt$", first);
        Assert.NotEqual(first, second);
        Assert.Equal([$"recording to {first} (F9 again stops it)", $"recording saved to {first}", $"recording to {second} (F9 again stops it)"], said);
        // Each file replays the run from frame 1: the first to where F9 stopped it, the second to where the game ended.
        var a = InputScript.Load(first);
        var b = InputScript.Load(second);
        Assert.True(a.Header.Recording && b.Header.Recording);
        Assert.Equal((80, 95), (a.LastFrame, b.LastFrame));
        Assert.Equal(1, a.Events[0].Frame);
        Assert.Equal(a.Events.Where(e => e.Frame <= 80 && e.Action != ScriptAction.End), b.Events.Where(e => e.Frame <= 80));
    }

    [Fact]
    public void Frames_that_change_nothing_at_the_fixed_frame_time_write_nothing()
    {
        var rt = new GameRuntime(640, 480);
        using (var rec = new InputRecorder(0, "Game", keepHistory: false, _ => { }))
        {
            rec.StartFile(In("idle.txt"));
            rec.Begin(rt);
            var feed = new InputFeed();
            feed.PointerMoved(new Vec2(10, 20));
            feed.PointerPressed();
            for (int f = 1; f <= 500; f++)
            {
                feed.Apply(rt);
                rec.Frame(rt, feed.WindowPosition, InputScript.FixedFrameTime);
            }
        }
        Assert.Equal(["1 down 10 20", "500 end"], File.ReadAllLines(In("idle.txt")).Where(l => char.IsDigit(l[0])));
    }

    [Fact]
    public void A_recorded_headless_game_with_varying_frame_times_replays_to_the_same_store_and_picture()
    {
        File.WriteAllText(In("game.txt"), Recordings.Scenario(1280, 720));
        var (code, err) = Run("--headless", "--input", In("game.txt"), "--scene", "Game", "--seed", "5", "--record", In("rec.txt"),
            "--store", In("a.db"), "--screenshot", In("a.png"));
        Assert.True(code == 0, err);
        // The recording alone says how the run started: no --seed, no --size, a store of its own.
        (code, err) = Run("--headless", "--input", In("rec.txt"), "--store", In("b.db"), "--screenshot", In("b.png"));
        Assert.True(code == 0, err);

        var played = Recordings.Store(In("a.db"));
        Assert.Equal(played, Recordings.Store(In("b.db")));
        Recordings.AssertSamePicture(In("a.png"), In("b.png"));
        // The run was a real game: the goal crow was hit on two levels with three stones thrown in all, and
        // the second win counts although the run ends on its panel.
        Assert.True(Recordings.StoreInt(played, "score") >= 100, string.Join("\n", played));
        Assert.Equal(3, Recordings.StoreInt(played, "LevelNumber"));
        Assert.Equal(6, Recordings.StoreInt(played, "noofstone"));

        string text = File.ReadAllText(In("rec.txt"));
        Assert.Contains("\nseed 5\n", text);
        // The game stood still while the focus was away: the recording counts the frames it ran.
        int ran = 1200 - Recordings.StandingFrames;
        Assert.Contains("\n250 focus lost\n250 focus gained\n", text);
        Assert.Contains($"\n{350 - Recordings.StandingFrames} minimise\n", text);
        Assert.Contains($"\n{650 - Recordings.StandingFrames} resize 1000 700\n", text);
        Assert.EndsWith($"\n{ran} end\n", text);
        // Safe to pass around: nothing in it names a folder or the person who played.
        Assert.DoesNotContain("/", text);
        Assert.DoesNotContain(_dir, text);
        if (Environment.UserName.Length >= 3) Assert.DoesNotContain(Environment.UserName, text);
    }

    [Fact]
    public void A_recording_replays_from_the_saved_state_it_was_made_in_and_never_over_an_existing_save()
    {
        // The player was at level 12 with a score: the replay starts there, not at a fresh game.
        var save = new SqlitePreferences(In("player.db"), _ => { });
        save.SetInt("LevelNumber", 12);
        save.SetInt("LevelRotationPlace", 2);
        save.SetInt("score", 777);
        save.Save();
        save.Dispose();
        var (code, err) = Run("--headless", "--frames", "30", "--scene", "Game", "--size", "800x600", "--store", In("player.db"), "--record", In("rec.txt"));
        Assert.True(code == 0, err);
        var before = Recordings.Store(In("player.db"));

        (code, err) = Run("--headless", "--input", In("rec.txt"), "--store", In("replay.db"), "--screenshot", In("r.png"));
        Assert.True(code == 0, err);
        Assert.Equal(before, Recordings.Store(In("replay.db")));
        using (var png = SKBitmap.Decode(In("r.png"))) Assert.Equal((800, 600), (png.Width, png.Height));

        // A size named on the command line wins, and says the replay may differ.
        (code, err) = Run("--headless", "--input", In("rec.txt"), "--size", "640x480", "--store", In("other.db"), "--screenshot", In("s.png"));
        Assert.True(code == 0, err);
        Assert.Contains("--size 640x480 replaces the script's size 800x600", err);
        using (var png = SKBitmap.Decode(In("s.png"))) Assert.Equal((640, 480), (png.Width, png.Height));

        // Replaying into a file that holds a game would mix two games: refused, and the file is left as it was.
        (code, err) = Run("--headless", "--input", In("rec.txt"), "--store", In("player.db"));
        Assert.Equal(2, code);
        Assert.Contains("already holds a saved game", err);
        Assert.Equal(before, Recordings.Store(In("player.db")));
    }

    [Theory]
    [InlineData("input")]
    [InlineData("store")]
    public void Recording_over_the_input_script_or_the_save_is_refused(string which)
    {
        File.WriteAllText(In("in.txt"), "3 end\n");
        var (code, err) = Run("--headless", "--input", In("in.txt"), "--store", In("s.db"), "--record", In(which == "input" ? "in.txt" : "s.db"));
        Assert.Equal(2, code);
        Assert.Contains("would overwrite the " + (which == "input" ? "input script" : "save file"), err);
        Assert.Equal("3 end\n", File.ReadAllText(In("in.txt")));
        Assert.False(File.Exists(In("s.db")));
    }

    [Fact]
    public async Task A_recording_cut_off_by_a_kill_replays_up_to_its_last_frame()
    {
        // Long enough that the kill lands mid-run: a throw, then the pointer wanders with a frame time of its own each frame.
        var s = new StringBuilder(Recordings.Scenario(1280, 720, frames: 1200).Replace("1200 end\n", ""));
        for (int f = 1201; f <= 50_000; f++)
            s.Append(CultureInfo.InvariantCulture, $"{f} move {f % 1280} {f % 720}\n{f} time {(f % 7 + 10) / 600f}\n");
        File.WriteAllText(In("long.txt"), s.ToString());

        using (var p = ProgramProcess.Start(null, "--headless", "--scene", "Game", "--input", In("long.txt"), "--record", In("rec.txt"), "--store", In("k.db")))
        using (Support.Children.EndedWith(p))
        {
            var err = p.StandardError.ReadToEndAsync();
            var deadline = DateTime.UtcNow.AddMinutes(2);
            while (!p.HasExited && DateTime.UtcNow < deadline && (!File.Exists(In("rec.txt")) || new FileInfo(In("rec.txt")).Length < 60_000))
                await Task.Delay(20);
            Assert.False(p.HasExited, $"the run ended before it could be killed: {await err}");
            p.Kill();
            await p.WaitForExitAsync();
        }

        int last = Recordings.LastFrame(In("rec.txt"));
        Assert.True(last > 1200 - Recordings.StandingFrames, $"the recording stops at frame {last}");
        var (code, err2) = Run("--headless", "--input", In("rec.txt"), "--store", In("replay.db"), "--screenshot", In("replay.png"));
        Assert.True(code == 0, err2);
        // The played run stood still for a few frames that the recording leaves out.
        (code, err2) = Run("--headless", "--scene", "Game", "--input", In("long.txt"), "--frames", (last + Recordings.StandingFrames).ToString(CultureInfo.InvariantCulture),
            "--store", In("ref.db"), "--screenshot", In("ref.png"));
        Assert.True(code == 0, err2);
        Assert.Equal(Recordings.Store(In("ref.db")), Recordings.Store(In("replay.db")));
        Recordings.AssertSamePicture(In("ref.png"), In("replay.png"));

        // A kill in the middle of a write leaves half a line: that frame and the one before it are dropped, the rest replays.
        var bytes = File.ReadAllBytes(In("rec.txt"));
        File.WriteAllBytes(In("cut.txt"), bytes[..^4]);
        int whole = Recordings.LastFrame(In("cut.txt"));
        Assert.InRange(whole, last - 2, last - 1);
        (code, err2) = Run("--headless", "--input", In("cut.txt"), "--store", In("cut.db"));
        Assert.True(code == 0, err2);
        Assert.Contains("ends in a cut-off line", err2);
        (code, err2) = Run("--headless", "--scene", "Game", "--input", In("long.txt"), "--frames", (whole + Recordings.StandingFrames).ToString(CultureInfo.InvariantCulture), "--store", In("ref2.db"));
        Assert.True(code == 0, err2);
        Assert.Equal(Recordings.Store(In("ref2.db")), Recordings.Store(In("cut.db")));
    }
}

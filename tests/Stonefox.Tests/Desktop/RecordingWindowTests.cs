using System.Diagnostics;
using SkiaSharp;
using Xunit.Abstractions;

namespace Stonefox.Tests.Desktop;

/// <summary>Recordings of real window runs, replayed headless and in the window again.</summary>
[Trait("Speed", "Slow")]
public sealed class RecordingWindowTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(4);
    private readonly string _dir = Directory.CreateTempSubdirectory("stonefox-recwin-").FullName;
    private Xvfb? _xvfb;

    public void Dispose()
    {
        _xvfb?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private string In(string name) => Path.Combine(_dir, name);

    private string Display => _xvfb!.Display;

    private void StartDisplay() =>
        _xvfb = Xvfb.Start("-screen", "0", "1280x720x24") ?? throw new InvalidOperationException("Xvfb did not start");

    private async Task RunOk(string? display, params string[] args)
    {
        var (code, err) = await ProgramProcess.Run(display, Limit, args);
        output.WriteLine($"stonefox {string.Join(' ', args)} -> {code}\n{err}");
        Assert.True(code == 0, $"exit {code}: {err}");
    }

    /// <summary>The recording replays headless and in a window to the played store; the window replay draws the same last frame.</summary>
    private async Task AssertReplaysLikeThePlayedRun(string recording)
    {
        await RunOk(null, "--headless", "--input", recording, "--store", In("headless.db"));
        // The window replay stops where the recording does, before the mouse would take over.
        await RunOk(Display, "--input", recording, "--frames", Recordings.LastFrame(recording).ToString(), "--mute", "--store", In("again.db"), "--screenshot", In("again.png"));
        var played = Recordings.Store(In("played.db"));
        Assert.Equal(played, Recordings.Store(In("headless.db")));
        Assert.Equal(played, Recordings.Store(In("again.db")));
        Recordings.AssertSamePicture(In("played.png"), In("again.png"));
    }

    [XvfbFact]
    public async Task A_scripted_window_game_with_varying_frame_times_replays_headless_and_in_the_window_to_the_same_end()
    {
        StartDisplay();
        File.WriteAllText(In("game.txt"), Recordings.Scenario(640, 360, frames: 700));
        await RunOk(Display, "--input", In("game.txt"), "--scene", "Game", "--frames", "700", "--size", "640x360", "--mute", "--record", In("rec.txt"),
            "--store", In("played.db"), "--screenshot", In("played.png"));
        var played = Recordings.Store(In("played.db"));
        Assert.True(Recordings.StoreInt(played, "score") >= 100, "the throw at frame 90 should hit the goal crow");
        Assert.Equal(2, Recordings.StoreInt(played, "LevelNumber"));
        await AssertReplaysLikeThePlayedRun(In("rec.txt"));
    }

    [XvfbFact("xdotool")]
    public async Task A_window_game_played_with_the_mouse_replays_headless_and_in_the_window_to_the_same_end()
    {
        string xdotool = Xvfb.Tool("xdotool")!;
        StartDisplay();
        await PlayWithTheMouse(xdotool, frames: 420);
        await AssertReplaysLikeThePlayedRun(In("rec.txt"));
    }

    private async Task PlayWithTheMouse(string xdotool, int frames)
    {
        using var game = ProgramProcess.Start(Display, "--scene", "Game", "--frames", frames.ToString(), "--size", "640x360", "--mute",
            "--record", In("rec.txt"), "--store", In("played.db"), "--screenshot", In("played.png"));
        using var end = Support.Children.EndedWith(game);
        var err = game.StandardError.ReadToEndAsync();
        string window = "";
        for (int i = 0; i < 1200 && window.Length == 0 && !game.HasExited; i++)
        {
            var (found, ids) = Xdotool(xdotool, "search", "--onlyvisible", "--name", "^Stonefox$");
            if (found == 0) window = ids.Split('\n')[0];
            else await Task.Delay(50);
        }
        Assert.True(window.Length > 0, $"the game's window never showed{(game.HasExited ? $"; it exited with {game.ExitCode}: {await err}" : "")}");
        // Wait for the first frames, then a throw the way a player makes it: press, drag down and right, let go.
        for (int i = 0; i < 400 && !(File.Exists(In("rec.txt")) && File.ReadAllText(In("rec.txt")).Contains("\n30 ")); i++) await Task.Delay(25);
        Xdotool(xdotool, "mousemove", "--window", window, "320", "180", "mousedown", "1");
        for (int i = 1; i <= 6; i++)
        {
            await Task.Delay(30);
            Xdotool(xdotool, "mousemove", "--window", window, (320 + i * 35).ToString(), (180 + i * 25).ToString());
        }
        Xdotool(xdotool, "mouseup", "1");
        using (var timeout = new CancellationTokenSource(Limit)) await game.WaitForExitAsync(timeout.Token);
        string said = await err;
        output.WriteLine(said);
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {said}");

        string text = File.ReadAllText(In("rec.txt"));
        Assert.Contains(" down ", text);
        Assert.Contains(" up ", text);
        // Real frames take as long as they take, and each one that was not 1/60 s says so.
        Assert.Contains(" time ", text);
    }

    private (int Code, string Out) Xdotool(string xdotool, params string[] args)
    {
        var psi = new ProcessStartInfo(xdotool, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi)!;
        string stdout = p.StandardOutput.ReadToEnd();
        string stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (args[0] != "search") Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {stderr}");
        return (p.ExitCode, stdout.Trim());
    }

    /// <summary>The program in the window with a raster cache of its own, as on a machine where it never ran.</summary>
    private async Task RunWithCache(string cache, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet", [RealProgram.Dll, .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["DISPLAY"] = Display;
        psi.Environment["XDG_CACHE_HOME"] = cache;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Support.Children.Start(psi);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(Limit);
        try
        {
            await p.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            Support.Children.End(p);
            Assert.Fail($"stonefox {string.Join(' ', args)} did not finish within {Limit}");
        }
        await stdout;
        output.WriteLine($"stonefox {string.Join(' ', args)} -> {p.ExitCode}\n{await err}");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {await err}");
    }

    // A first start draws its first frame from rasters of half the size and composes the backdrop anew once
    // the full ones are made: by the frame a picture is taken of, nothing of the half-size start may remain.
    [XvfbFact]
    public async Task A_first_start_ever_ends_on_the_same_picture_as_a_start_with_the_art_on_disk()
    {
        StartDisplay();
        string cache = In("cache");
        File.WriteAllText(In("s.txt"), $"size 1280x720\nscene Game\n40 screenshot {In("shot.png")}\n40 end\n");
        await RunWithCache(cache, "--input", In("s.txt"), "--frames", "40", "--mute", "--store", In("cold.db"));
        Assert.NotEmpty(Directory.GetFiles(cache, "*.px", SearchOption.AllDirectories));
        File.Move(In("shot.png"), In("cold.png"));
        await RunWithCache(cache, "--input", In("s.txt"), "--frames", "40", "--mute", "--store", In("warm.db"));
        Recordings.AssertSamePicture(In("shot.png"), In("cold.png"));
    }

    // The window composites the still backdrop once (some of it copied straight from the raster cache, its
    // pictures let go after), the headless run draws every picture every frame with another rasteriser: the
    // two must show the same scene, within the few levels their filters and text differ by.
    [XvfbTheory]
    [InlineData("Menu", "")]
    [InlineData("Game", "")]
    [InlineData("Game", "20 resize 720 900\n")]
    public async Task The_window_draws_the_same_picture_as_a_headless_run(string scene, string resize)
    {
        StartDisplay();
        File.WriteAllText(In("s.txt"), $"size 1280x720\nscene {scene}\n{resize}90 screenshot {In("shot.png")}\n90 end\n");
        await RunOk(Display, "--input", In("s.txt"), "--frames", "90", "--mute", "--store", In("w.db"));
        File.Move(In("shot.png"), In("window.png"));
        await RunOk(null, "--headless", "--input", In("s.txt"), "--store", In("h.db"));
        using var a = SKBitmap.Decode(In("window.png"));
        using var b = SKBitmap.Decode(In("shot.png"));
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        long total = 0, far = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                int d = Math.Max(Math.Abs(p.Red - q.Red), Math.Max(Math.Abs(p.Green - q.Green), Math.Abs(p.Blue - q.Blue)));
                total += d;
                if (d > 32) far++;
            }
        double pixels = (double)a.Width * a.Height;
        // Measured: up to 3.2 levels and 1.3 % (edges of the trees and hills, and the text); a picture left
        // out, misplaced or upside down costs tens of levels over a tenth of the screen.
        Assert.True(total / pixels < 5, $"mean difference {total / pixels:F2} levels");
        Assert.True(far / pixels < 0.025, $"{far / pixels:P2} of the pixels differ by more than 32 levels");
    }
}

using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Stonefox.Tests.Desktop;

/// <summary>
/// The real window on a desktop with a real window manager (openbox): minimising saves and stands still, a close or
/// a signal while minimised is answered at once, and the window carries its icon.
/// </summary>
[Trait("Speed", "Slow")]
public sealed class WindowManagerTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stonefox-wm-test-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string In(string name) => Path.Combine(_dir, name);

    private static Dictionary<string, string> On(DesktopSession desktop) => new() { ["DISPLAY"] = desktop.Display };

    /// <summary>The store as another program would find it now: a copy of the file and its log, read apart from the game.</summary>
    private List<string> StoreNow(string name)
    {
        string copy = In(name);
        File.Copy(In("played.db"), copy);
        if (File.Exists(In("played.db-wal"))) File.Copy(In("played.db-wal"), copy + "-wal");
        return Recordings.Store(copy);
    }

    /// <summary>Minimises the playing game and waits until the save that goes with it is on disk.</summary>
    private static void Minimise(DesktopSession desktop, string window, string db)
    {
        long before = new FileInfo(db + "-wal").Length;
        desktop.Tool("xdotool", "windowminimize", window);
        DesktopSession.Until(() => desktop.State(window).Contains("_NET_WM_STATE_HIDDEN"), "the window manager did not minimise the window");
        // The background writer commits within a moment; nothing is written after that while the game stands still.
        Thread.Sleep(1500);
        Assert.True(new FileInfo(db + "-wal").Length >= before);
    }

    [DesktopFact]
    public void Minimising_saves_the_state_of_the_last_frame_and_the_recording_says_so()
    {
        using var desktop = DesktopSession.Start();
        using var game = new RealProgram(On(desktop), "--scene", "Game", "--mute", "--store", In("played.db"), "--record", In("rec.txt"));
        string window = desktop.WaitForGameWindow(game.Process);
        DesktopSession.WaitForSave(game, In("played.db"), "before minimising");
        Thread.Sleep(1500); // some play, so the saved state is the play's, not the start's
        Minimise(desktop, window, In("played.db"));
        var minimised = StoreNow("minimised.db");

        desktop.Tool("xdotool", "windowactivate", window);
        DesktopSession.Until(() => !desktop.State(window).Contains("_NET_WM_STATE_HIDDEN"), "the window did not come back");
        Thread.Sleep(500);
        desktop.Tool("wmctrl", "-c", "Stonefox");
        Assert.Equal(0, game.WaitForExit("closing after a minimise"));
        output.WriteLine(game.Errors);

        // The recording names the frame the minimise came before; a replay that runs the frames before it and then
        // ends (which runs the same pause step) must leave exactly the store the minimise saved.
        var lines = File.ReadAllLines(In("rec.txt"));
        var at = lines.Select(l => Regex.Match(l, @"^(\d+) minimise$")).FirstOrDefault(m => m.Success);
        Assert.True(at is not null, "the recording has no minimise line:\n" + string.Join('\n', lines.Where(l => !l.Contains(" time "))));
        int frame = int.Parse(at!.Groups[1].Value);
        var before = lines.Where(l => !char.IsDigit(l.FirstOrDefault()) || int.Parse(l.Split(' ')[0]) < frame).Append($"{frame - 1} end");
        File.WriteAllLines(In("until-minimise.txt"), before);
        using (var replay = new RealProgram("--headless", "--input", In("until-minimise.txt"), "--store", In("replay.db")))
            Assert.True(replay.WaitForExit("the replay", 120) == 0, replay.Errors);
        Assert.Equal(Recordings.Store(In("replay.db")), minimised);
    }

    [DesktopTheory]
    [InlineData("close", 0)]
    [InlineData("SIGTERM", 143)]
    public void Closing_or_a_signal_while_minimised_saves_and_ends_at_once(string how, int code)
    {
        using var desktop = DesktopSession.Start();
        using var game = new RealProgram(On(desktop), "--scene", "Game", "--mute", "--store", In("played.db"));
        string window = desktop.WaitForGameWindow(game.Process);
        DesktopSession.WaitForSave(game, In("played.db"), "before minimising");
        Thread.Sleep(1000);
        Minimise(desktop, window, In("played.db"));
        var minimised = StoreNow("minimised.db");

        if (how == "close") desktop.Tool("wmctrl", "-c", "Stonefox");
        else Assert.Equal(0, Kill(game.Process.Id, 15));
        // Before, the window sat in GLFW's wait until restored: a close was never answered, a signal only by the watchdog.
        Assert.Equal(code, game.WaitForExit($"{how} while minimised", seconds: 4));
        Assert.DoesNotContain("did not stop", game.Errors);
        Assert.Equal(minimised, Recordings.Store(In("played.db")));
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    private static bool Has(DesktopSession desktop, string window, string state) => desktop.State(window).Contains(state);

    private static void Until(DesktopSession desktop, string window, string state, bool present) =>
        DesktopSession.Until(() => Has(desktop, window, state) == present, $"{state} was {(present ? "not set" : "not taken away")}: {desktop.State(window)}");

    [DesktopTheory]
    [InlineData("F11")]
    [InlineData("the window manager")]
    public void F11_leaves_fullscreen_whoever_made_it_and_gives_the_window_back_its_place(string by)
    {
        using var desktop = DesktopSession.Start();
        using var game = new RealProgram(On(desktop), "--mute", "--store", In("played.db"));
        string window = desktop.WaitForGameWindow(game.Process);
        Thread.Sleep(500);
        var plain = desktop.Geometry(window);

        if (by == "F11") desktop.Tool("xdotool", "key", "--window", window, "F11");
        else desktop.Tool("wmctrl", "-r", "Stonefox", "-b", "add,fullscreen");
        // F11 asks the window manager for fullscreen, not for a borderless window kept above the others.
        Until(desktop, window, "_NET_WM_STATE_FULLSCREEN", present: true);
        Assert.Equal((0, 0, 1920, 1080), desktop.Geometry(window));
        Assert.False(Has(desktop, window, "_NET_WM_STATE_ABOVE"));

        desktop.Tool("xdotool", "key", "--window", window, "F11");
        Until(desktop, window, "_NET_WM_STATE_FULLSCREEN", present: false);
        DesktopSession.Until(() => desktop.Geometry(window) == plain, $"the window did not go back to {plain}: {desktop.Geometry(window)}");
        desktop.Tool("wmctrl", "-c", "Stonefox");
        Assert.Equal(0, game.WaitForExit("closing"));
    }

    [DesktopTheory]
    [InlineData("maximized_vert,maximized_horz", "_NET_WM_STATE_MAXIMIZED_HORZ")]
    [InlineData("fullscreen", "_NET_WM_STATE_FULLSCREEN")]
    public void A_window_closed_maximised_or_fullscreen_comes_back_so_and_then_to_its_own_place(string make, string state)
    {
        using var desktop = DesktopSession.Start();
        (int X, int Y, int W, int H) plain;
        using (var game = new RealProgram(On(desktop), "--mute", "--store", In("played.db")))
        {
            string window = desktop.WaitForGameWindow(game.Process);
            Thread.Sleep(500);
            plain = desktop.Geometry(window);
            desktop.Tool("wmctrl", "-r", "Stonefox", "-b", "add," + make);
            Until(desktop, window, state, present: true);
            Thread.Sleep(500);
            desktop.Tool("wmctrl", "-c", "Stonefox");
            Assert.Equal(0, game.WaitForExit("closing " + make));
        }
        using (var again = new RealProgram(On(desktop), "--mute", "--store", In("played.db")))
        {
            string window = desktop.WaitForGameWindow(again.Process);
            Until(desktop, window, state, present: true);
            // Leaving it gives the plain window as it was before, not a window of the screen's size.
            desktop.Tool("wmctrl", "-r", "Stonefox", "-b", "remove," + make);
            Until(desktop, window, state, present: false);
            DesktopSession.Until(() => desktop.Geometry(window) == plain, $"the window did not go back to {plain}: {desktop.Geometry(window)}");
            desktop.Tool("wmctrl", "-c", "Stonefox");
            Assert.Equal(0, again.WaitForExit("closing again"));
        }
    }

    [XvfbFact("xdotool")]
    public void Without_a_window_manager_F11_covers_the_screen_and_gives_the_window_back()
    {
        using var desktop = DesktopSession.Start(windowManager: false);
        using var game = new RealProgram(On(desktop), "--mute", "--store", In("played.db"));
        string window = desktop.WaitForGameWindow(game.Process);
        Thread.Sleep(500);
        var plain = desktop.Geometry(window);
        desktop.Tool("xdotool", "mousemove", "--window", window, "20", "20");
        desktop.Tool("xdotool", "key", "--window", window, "F11");
        DesktopSession.Until(() => desktop.Geometry(window) is { W: 1920, H: 1080 }, $"F11 did not cover the screen: {desktop.Geometry(window)}");
        desktop.Tool("xdotool", "key", "--window", window, "F11");
        DesktopSession.Until(() => desktop.Geometry(window) is var g && (g.W, g.H) == (plain.W, plain.H),
            $"the window did not go back to {plain}: {desktop.Geometry(window)}");
        Assert.Equal(0, Kill(game.Process.Id, 15));
        Assert.Equal(143, game.WaitForExit("stopping"));
    }

    [DesktopFact("desktop-file-validate")]
    public void The_window_carries_the_icon_and_the_class_the_menu_entry_names()
    {
        using var desktop = DesktopSession.Start(windowManager: false); // the icon must not be the window manager's
        using var game = new RealProgram(On(desktop), "--mute", "--store", In("played.db"));
        string window = desktop.WaitForGameWindow(game.Process);

        string icon = desktop.Tool("xprop", "-id", window, "_NET_WM_ICON");
        foreach (int size in new[] { 16, 32, 48, 64, 128 })
            Assert.Contains($"Icon ({size} x {size})", icon);
        // Not an empty picture: the 16 x 16 one's pixels (after its width and height) are not all transparent.
        var pixels = desktop.Tool("xprop", "-id", window, "-notype", "32c", "_NET_WM_ICON").Split('=')[1].Split(',').Skip(2).Take(256);
        Assert.Contains(pixels, p => (uint.Parse(p.Trim()) >> 24) != 0);

        string entry = Path.Combine(RepoRoot(), "packaging", "stonefox.desktop");
        var validate = Process.Start(new ProcessStartInfo(Xvfb.Tool("desktop-file-validate")!, [entry])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        string said = validate.StandardOutput.ReadToEnd() + validate.StandardError.ReadToEnd();
        validate.WaitForExit();
        Assert.True(validate.ExitCode == 0 && said.Trim() == "", said);
        string wmClass = Regex.Match(desktop.Tool("xprop", "-id", window, "WM_CLASS"), "\"([^\"]+)\"\\s*$").Groups[1].Value;
        Assert.Contains($"StartupWMClass={wmClass}", File.ReadAllLines(entry));
        Assert.Equal("Stonefox", wmClass);
    }

    internal static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Stonefox.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository's root is not above the tests");
    }
}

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

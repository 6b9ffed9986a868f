/*
 * Checks window placement at two levels. The two table-driven tests call WindowPlacement directly
 * with made-up monitor rectangles and need no display. The last test starts the real program twice
 * on a two-monitor desktop with one shared store file, so the place the second run opens at can
 * come only from what the first run left there. The temporary folder holding that store is deleted
 * after each test case.
 */
using System.Diagnostics;
using Stonefox.Desktop;
using Xunit.Abstractions;

namespace Stonefox.Tests.Desktop;

/// <summary>Where the window goes on a desktop of two monitors: the first window, and a place remembered from before.</summary>
[Trait("Speed", "Slow")]
public sealed class MonitorTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stonefox-monitors-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Monitors in desktop coordinates, given as x, y, width and height: Right begins where Left
    /// ends, at x 1920, and Below begins at y 1080.
    /// </summary>
    private static readonly DesktopRect Left = new(0, 0, 1920, 1080), Right = new(1920, 0, 1920, 1080), Below = new(0, 1080, 1920, 1080);

    public static TheoryData<string, int, int, int, int, int, int> FirstWindows => new()
    {
        // layout, pointer x, y, then the area the window is centred in: x, y, w, h
        { "side by side, pointer right", 2500, 400, 1920, 0, 1920, 1080 },
        { "side by side, pointer left", 100, 100, 0, 0, 1920, 1080 },
        { "side by side, pointer nowhere", -1, -1, 0, 0, 1920, 1080 },
        { "stacked, pointer below", 300, 1500, 0, 1080, 1920, 1080 },
        // a work area spanning both with a 40 px panel along the top of the desktop
        { "side by side with a panel, pointer right", 3000, 900, 1920, 40, 1920, 1040 },
    };

    [Theory]
    [MemberData(nameof(FirstWindows))]
    public void The_first_window_goes_on_the_pointers_monitor_in_its_part_of_the_work_area(string layout, int px, int py, int ax, int ay, int aw, int ah)
    {
        DesktopRect[] monitors = layout.StartsWith("stacked") ? [Left, Below] : [Left, Right];
        // One work area covers the whole 3840 px desktop, so the expected area is its overlap with
        // the chosen monitor: on the right, x from 1920 and y from 40, leaving a height of 1040.
        DesktopRect? workArea = layout.Contains("panel") ? new DesktopRect(0, 40, 3840, 1040) : null;
        // A negative x in the table stands for an unknown pointer and is passed as null; the
        // expected area is then that of the first monitor in the list.
        var monitor = WindowPlacement.MonitorFor(monitors, px < 0 ? null : (px, py));
        Assert.Equal(new DesktopRect(ax, ay, aw, ah), WindowPlacement.AreaOn(monitor!.Value, workArea));
    }

    /// <summary>
    /// Two cases stay and two move. At x -600 an 800 px window still shows 200 px on the left
    /// monitor, so it is kept; at x 4200 it is past the desktop's end at 3840 and is pulled back to
    /// 3840 - 800 = 3040.
    /// </summary>
    public static TheoryData<string, int, int, int, int> RememberedPlaces => new()
    {
        // what, remembered x, y, and where an 800 x 800 window then goes
        { "on the right monitor", 2500, 100, 2500, 100 },
        { "partly past the left monitor's left edge, title bar still on it", -600, 50, -600, 50 },
        { "on a third monitor now gone", 4200, 100, 3040, 100 },
        { "title bar above the top of the desktop", 300, -200, 300, 0 },
    };

    [Theory]
    [MemberData(nameof(RememberedPlaces))]
    public void A_remembered_place_is_kept_while_its_title_bar_is_on_a_monitor_else_moved_onto_the_nearest(string what, int x, int y, int ex, int ey)
    {
        output.WriteLine(what);
        Assert.Equal((ex, ey), WindowPlacement.Kept(x, y, 800, 800, [Left, Right], null));
    }

    private string Store => Path.Combine(_dir, "prefs.db");

    private static RealProgram Start(DesktopSession desktop, string store) =>
        new(new Dictionary<string, string> { ["DISPLAY"] = desktop.Display }, "--mute", "--store", store);

    private static bool Inside((int X, int Y, int W, int H) w, DesktopRect m) => w.X >= m.X && w.Y >= m.Y && w.X + w.W <= m.Right && w.Y + w.H <= m.Bottom;

    [TwoMonitorsTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_two_monitors_the_first_window_lies_inside_the_pointers_and_a_place_on_the_second_comes_back(bool windowManager)
    {
        // Only the case with a window manager depends on openbox, so the other still runs where it
        // is missing.
        Skip.If(windowManager && Xvfb.Tool("openbox") is null, "openbox is not installed: the case with a window manager cannot run here");
        using var desktop = DesktopSession.TwoMonitors((1920, 0), windowManager);
        // Puts the pointer on the right-hand monitor before the game starts, as the first window
        // is placed by it.
        desktop.Tool("xdotool", "mousemove", "2600", "500");
        (int X, int Y, int W, int H) first, moved;
        using (var game = Start(desktop, Store))
        {
            string window = desktop.WaitForGameWindow(game.Process);
            first = desktop.Geometry(window);
            output.WriteLine($"first window {first}");
            Assert.True(Inside(first, Right), $"the first window {first} is not inside the right-hand monitor");
            // Somewhere else on the second monitor, then closed.
            desktop.Tool("xdotool", "windowmove", window, "2100", "80");
            DesktopSession.Until(() => desktop.Geometry(window) != first, "the window did not move");
            // The wait above ends at the first reading that differs, which may come before the
            // window has settled. The place is read again after a pause because the second run is
            // compared with it exactly.
            Thread.Sleep(500);
            moved = desktop.Geometry(window);
            Assert.True(Inside(moved, Right), $"the moved window {moved} is not inside the right-hand monitor");
            Assert.Equal(0, Kill(game.Process.Id, 15));
            // Signal 15 is SIGTERM, and 143 is 128 + 15, the usual exit status for a program ended
            // by it. Waiting here also keeps the two runs from having the store open together.
            Assert.Equal(143, game.WaitForExit("closing on the second monitor"));
        }
        desktop.Tool("xdotool", "mousemove", "100", "100"); // the pointer now on the first: the remembered place wins
        using (var again = Start(desktop, Store))
        {
            string window = desktop.WaitForGameWindow(again.Process);
            var back = desktop.Geometry(window);
            Assert.Equal(moved, back);
            Assert.Equal(0, Kill(again.Process.Id, 15));
            again.WaitForExit("the second start");
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}

/*
 * Drives the real program with a kernel-made gamepad and checks that one button press starts play.
 * The VirtualPad constructor opens uinput, declares buttons and axes, then creates the device; the
 * descriptor it keeps in _fd is used by each later event and by Dispose. The test first asks
 * Unavailable whether to skip, then makes the pad, a private X display and the game, in that
 * order. It waits on the game's growing recording before pressing, and judges the run by exit
 * code, stderr, recording and store.
 */
using System.Runtime.InteropServices;
using Xunit.Abstractions;

namespace Stonefox.Tests.Desktop;

/// <summary>
/// A gamepad the kernel believes in, made with uinput: an Xbox 360 pad by its USB ids, which GLFW's mappings
/// know, so the real program reads it through Raylib exactly as it reads one in a player's hands.
/// </summary>
internal sealed class VirtualPad : IDisposable
{
    public const string Device = "/dev/uinput";

    private const int O_WRONLY = 1, O_NONBLOCK = 0x800;
    private const uint UI_SET_EVBIT = 0x40045564, UI_SET_KEYBIT = 0x40045565, UI_SET_ABSBIT = 0x40045567;
    /// <summary>
    /// Bits 16 to 29 of an ioctl request give its argument's size, so the buffers passed must
    /// match: 0x5c is the 92 bytes of setup, 0x1c the 28 bytes of abs.
    /// </summary>
    private const uint UI_DEV_SETUP = 0x405c5503, UI_ABS_SETUP = 0x401c5504, UI_DEV_CREATE = 0x5501, UI_DEV_DESTROY = 0x5502;
    private const ushort EV_SYN = 0, EV_KEY = 1, EV_ABS = 3;
    public const ushort BtnSouth = 0x130, BtnEast = 0x131, BtnStart = 0x13b;
    private static readonly ushort[] Buttons = [0x130, 0x131, 0x133, 0x134, 0x136, 0x137, 0x13a, 0x13b, 0x13c, 0x13d, 0x13e];
    private static readonly ushort[] Axes = [0, 1, 2, 3, 4, 5, 0x10, 0x11];

    [DllImport("libc", SetLastError = true)] private static extern int open(string path, int flags);
    [DllImport("libc", SetLastError = true)] private static extern int ioctl(int fd, nuint request, nint arg);
    [DllImport("libc", SetLastError = true)] private static extern int ioctl(int fd, nuint request, byte[] arg);
    [DllImport("libc", SetLastError = true)] private static extern nint write(int fd, byte[] buf, nint count);
    [DllImport("libc")] private static extern int close(int fd);

    private readonly int _fd;

    /// <summary>Why no virtual pad can be made here, or null when one can.</summary>
    public static string? Unavailable()
    {
        // Looks only at the platform and at whether the paths exist. A device that is there but
        // refuses to open makes the constructor throw, so the test fails rather than skips.
        if (!OperatingSystem.IsLinux()) return "uinput is Linux's; this is not Linux";
        if (!File.Exists(Device)) return $"{Device} is not available here (a container without the kernel's input devices), so no virtual gamepad can be made";
        if (!Directory.Exists("/dev/input")) return "/dev/input is not available here, so no program could see a virtual gamepad";
        return null;
    }

    public VirtualPad()
    {
        _fd = open(Device, O_WRONLY | O_NONBLOCK);
        if (_fd < 0) throw new IOException($"cannot open {Device}: errno {Marshal.GetLastWin32Error()}");
        // An event type is enabled before its codes, and all of it before UI_DEV_CREATE, since the
        // kernel fixes a device's abilities when it is created.
        Check(ioctl(_fd, UI_SET_EVBIT, EV_KEY), "keys");
        foreach (var b in Buttons) Check(ioctl(_fd, UI_SET_KEYBIT, b), "a button");
        Check(ioctl(_fd, UI_SET_EVBIT, EV_ABS), "axes");
        foreach (var a in Axes)
        {
            Check(ioctl(_fd, UI_SET_ABSBIT, a), "an axis");
            // Three ranges: codes 0x10 and 0x11 run from -1 to 1, codes 2 and 5 from 0 to 255, the
            // other four over a signed 16-bit range.
            bool hat = a >= 0x10, trigger = a is 2 or 5;
            // Laid out as uinput_abs_setup: the code at 0, two bytes of padding, then the value at
            // 4, minimum at 8 and maximum at 12. What is not written stays zero.
            var abs = new byte[28];
            BitConverter.TryWriteBytes(abs.AsSpan(0), a);
            BitConverter.TryWriteBytes(abs.AsSpan(8), hat ? -1 : trigger ? 0 : -32768);
            BitConverter.TryWriteBytes(abs.AsSpan(12), hat ? 1 : trigger ? 255 : 32767);
            Check(ioctl(_fd, UI_ABS_SETUP, abs), "an axis's range");
        }
        // Laid out as uinput_setup: four 16-bit ids, then an 80-byte name field from offset 8,
        // whose unused zero bytes end the string.
        var setup = new byte[92];
        BitConverter.TryWriteBytes(setup.AsSpan(0), (ushort)0x03);   // USB
        BitConverter.TryWriteBytes(setup.AsSpan(2), (ushort)0x045e); // the Xbox 360 pad's ids
        BitConverter.TryWriteBytes(setup.AsSpan(4), (ushort)0x028e);
        BitConverter.TryWriteBytes(setup.AsSpan(6), (ushort)0x0114);
        System.Text.Encoding.ASCII.GetBytes("Stonefox test pad").CopyTo(setup, 8);
        Check(ioctl(_fd, UI_DEV_SETUP, setup), "the device");
        Check(ioctl(_fd, UI_DEV_CREATE, 0), "the device");
    }

    private static void Check(int r, string what)
    {
        if (r < 0) throw new IOException($"uinput would not take {what}: errno {Marshal.GetLastWin32Error()}");
    }

    private void Event(ushort type, ushort code, int value)
    {
        var e = new byte[24]; // a timeval the kernel fills in, then type, code and value
        BitConverter.TryWriteBytes(e.AsSpan(16), type);
        BitConverter.TryWriteBytes(e.AsSpan(18), code);
        BitConverter.TryWriteBytes(e.AsSpan(20), value);
        // A short write counts as a failure too, since the kernel takes whole events.
        if (write(_fd, e, e.Length) != e.Length) throw new IOException($"uinput write failed: errno {Marshal.GetLastWin32Error()}");
    }

    public void Button(ushort code, bool down)
    {
        Event(EV_KEY, code, down ? 1 : 0);
        // The sync event closes the packet; readers hold the key change back until it arrives.
        Event(EV_SYN, 0, 0);
    }

    public void Dispose()
    {
        // The device goes with the descriptor anyway; the explicit destroy only makes it go at once.
        _ = ioctl(_fd, UI_DEV_DESTROY, 0);
        _ = close(_fd);
    }
}

[Trait("Speed", "Slow")]
public sealed class VirtualPadTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stonefox-pad-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string In(string name) => Path.Combine(_dir, name);

    [SkippableFact]
    public async Task A_virtual_gamepad_plugged_in_before_the_game_starts_plays_from_the_title_screen()
    {
        Skip.If(Xvfb.Path is null, "Xvfb is not installed: this window test cannot run here");
        string? why = VirtualPad.Unavailable();
        Skip.If(why is not null, why);
        // Made before the game so that it is present at start-up, and, being declared first,
        // disposed last, after the game has ended.
        using var pad = new VirtualPad();
        using var xvfb = Xvfb.Start("-screen", "0", "1280x720x24") ?? throw new InvalidOperationException("Xvfb did not start");
        using var game = ProgramProcess.Start(xvfb.Display, "--size", "800x450", "--mute", "--frames", "900", "--record", In("rec.txt"),
            "--store", In("pad.db"));
        using var end = Support.Children.EndedWith(game);
        // Reading starts now so that a full stderr pipe cannot block the game.
        var err = game.StandardError.ReadToEndAsync();
        // Waits up to 20 seconds (800 × 25 ms) for a recorded line starting with "60 "; the
        // leading newline keeps 160 from matching. Running out of tries does not fail here: the
        // press is sent regardless.
        for (int i = 0; i < 800 && !(File.Exists(In("rec.txt")) && File.ReadAllText(In("rec.txt")).Contains("\n60 ")); i++) await Task.Delay(25);
        // A pressed and let go: Play, the title screen's focused button.
        pad.Button(VirtualPad.BtnSouth, true);
        // Holds the button across frames; a press and release between two polls could go unseen.
        await Task.Delay(150);
        pad.Button(VirtualPad.BtnSouth, false);
        // The game ends by its own frame limit; after three minutes the wait is cancelled and
        // throws, failing the test.
        using (var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3))) await game.WaitForExitAsync(timeout.Token);
        string said = await err;
        output.WriteLine(said);
        Assert.True(game.ExitCode == 0, said);
        Assert.Matches("gamepad .+ plugged in", said); // named as GLFW's mappings name the pad
        string rec = File.ReadAllText(In("rec.txt"));
        Assert.Contains("key enter down", rec); // A stood for Enter
        Assert.Equal(1, Recordings.StoreInt(Recordings.Store(In("pad.db")), "Scene")); // and the game scene ran
    }
}

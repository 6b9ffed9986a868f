using System.Diagnostics;

namespace Stonefox.Tests.Desktop;

/// <summary>
/// A desktop like a player's, private to one test: an Xvfb display, optionally with a real window manager
/// (Debian's openbox) and monitors laid out with xrandr, and the tools that drive it (xdotool, wmctrl, xprop).
/// </summary>
internal sealed class DesktopSession : IDisposable
{
    private readonly IDisposable _server;
    private Process? _wm;

    public string Display { get; }

    private DesktopSession(IDisposable server, string display) => (_server, Display) = (server, display);

    public static DesktopSession Start(string screen = "1920x1080x24", bool windowManager = true)
    {
        var x = Xvfb.Start("-screen", "0", screen) ?? throw new InvalidOperationException("Xvfb did not start");
        var s = new DesktopSession(x, x.Display);
        if (windowManager) s.StartWindowManager();
        return s;
    }

    /// <summary>
    /// An Xorg server with the dummy driver and two 1920 x 1080 monitors, the second at <paramref name="second"/>
    /// (1920,0 beside the first, 0,1080 below it): real RandR outputs, as GLFW and a window manager see them.
    /// </summary>
    public static DesktopSession TwoMonitors((int X, int Y) second, bool windowManager = false)
    {
        var xorg = DummyXorg.Start();
        var s = new DesktopSession(xorg, xorg.Display);
        try
        {
            s.Tool("xrandr", "--newmode", "fhd", "173.00", "1920", "2048", "2248", "2576", "1080", "1083", "1088", "1120", "-hsync", "+vsync");
            s.Tool("xrandr", "--addmode", "DUMMY0", "fhd");
            s.Tool("xrandr", "--addmode", "DUMMY1", "fhd");
            s.Tool("xrandr", "--output", "DUMMY0", "--mode", "fhd", "--pos", "0x0", "--primary",
                "--output", "DUMMY1", "--mode", "fhd", "--pos", $"{second.X}x{second.Y}");
            Assert.Contains("Monitors: 2", s.Tool("xrandr", "--listmonitors"));
            if (windowManager) s.StartWindowManager();
        }
        catch
        {
            s.Dispose();
            throw;
        }
        return s;
    }

    private void StartWindowManager()
    {
        var psi = new ProcessStartInfo(Xvfb.Tool("openbox")!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["DISPLAY"] = Display;
        // A configuration folder of its own, so nothing of the machine's desktop leaks in.
        psi.Environment["XDG_CONFIG_HOME"] = Directory.CreateTempSubdirectory("stonefox-wm-").FullName;
        _wm = Support.Children.Start(psi);
        _wm.ErrorDataReceived += (_, _) => { };
        _wm.BeginErrorReadLine();
        _wm.OutputDataReceived += (_, _) => { };
        _wm.BeginOutputReadLine();
        // The window manager is up once it names itself on the root window.
        Until(() => Tool("wmctrl", "-m").Contains("Openbox"), "openbox did not start");
    }

    /// <summary>Runs one of the desktop's tools against this display; its standard output.</summary>
    public string Tool(string name, params string[] args)
    {
        var psi = new ProcessStartInfo(Xvfb.Tool(name) ?? throw new InvalidOperationException($"{name} is not installed"), args)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(20_000)) p.Kill();
        _ = err.Result;
        return output;
    }

    /// <summary>The game's top-level window, once it is shown.</summary>
    public string WaitForGameWindow(Process game)
    {
        string id = "";
        Until(() =>
        {
            Assert.False(game.HasExited, "the game ended before its window showed");
            id = Tool("xdotool", "search", "--onlyvisible", "--class", "Stonefox").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            return id != "";
        }, "the game's window did not show");
        return id;
    }

    /// <summary>The names in the window's _NET_WM_STATE (the window manager's view of it: hidden, maximised, fullscreen).</summary>
    public string State(string window) => Tool("xprop", "-id", window, "_NET_WM_STATE");

    /// <summary>The window's outer place and size as xdotool reports them.</summary>
    public (int X, int Y, int W, int H) Geometry(string window)
    {
        int x = 0, y = 0, w = 0, h = 0;
        foreach (var line in Tool("xdotool", "getwindowgeometry", "--shell", window).Split('\n'))
        {
            var kv = line.Split('=');
            if (kv.Length != 2 || !int.TryParse(kv[1], out int v)) continue;
            switch (kv[0])
            {
                case "X": x = v; break;
                case "Y": y = v; break;
                case "WIDTH": w = v; break;
                case "HEIGHT": h = v; break;
            }
        }
        return (x, y, w, h);
    }

    /// <summary>Waits until the store's WAL holds a commit: the game is playing and saving.</summary>
    public static void WaitForSave(RealProgram game, string db, string where)
    {
        Until(() =>
        {
            Assert.False(game.Process.HasExited, $"{where}: the program ended before saving: {game.Errors}");
            return new FileInfo(db + "-wal") is { Exists: true, Length: > 32 };
        }, $"{where}: the program did not save within 30 s");
    }

    public static void Until(Func<bool> done, string failure, int seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, failure);
            Thread.Sleep(50);
        }
    }

    public void Dispose()
    {
        if (_wm is { HasExited: false })
        {
            _wm.Kill();
            _wm.WaitForExit(5000);
        }
        _wm?.Dispose();
        _server.Dispose();
    }
}

/// <summary>Xorg with the dummy video driver: sixteen virtual outputs, no hardware, a private configuration and log.</summary>
internal sealed class DummyXorg : IDisposable
{
    private readonly Process _p;
    private readonly string _dir;
    public string Display { get; }

    private DummyXorg(Process p, string display, string dir) => (_p, Display, _dir) = (p, display, dir);

    public static string? Path => Xvfb.Tool("Xorg") is { } x && File.Exists("/usr/lib/xorg/modules/drivers/dummy_drv.so") ? x : null;

    public static DummyXorg Start()
    {
        string dir = Directory.CreateTempSubdirectory("stonefox-xorg-").FullName;
        string conf = System.IO.Path.Combine(dir, "dummy.conf");
        File.WriteAllText(conf, """
            Section "Device"
              Identifier "dummy"
              Driver "dummy"
              VideoRam 256000
            EndSection
            Section "Monitor"
              Identifier "monitor"
              HorizSync 5.0-1000.0
              VertRefresh 5.0-200.0
            EndSection
            Section "Screen"
              Identifier "screen"
              Device "dummy"
              Monitor "monitor"
              DefaultDepth 24
              SubSection "Display"
                Depth 24
                Virtual 3840 2160
              EndSubSection
            EndSection
            """);
        for (int n = 140; n < 190; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var p = Support.Children.Start(new ProcessStartInfo(Path!, [$":{n}", "-noreset", "-nolisten", "tcp", "-config", conf,
                "-configdir", System.IO.Path.Combine(dir, "none"), "-logfile", System.IO.Path.Combine(dir, "log"), "-novtswitch", "-sharevts"])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            });
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.OutputDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            for (int i = 0; i < 200 && !p.HasExited; i++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}")) return new DummyXorg(p, $":{n}", dir);
                Thread.Sleep(50);
            }
            Support.Children.End(p);
            p.Dispose();
        }
        throw new InvalidOperationException("Xorg with the dummy driver did not start");
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    public void Dispose()
    {
        // SIGTERM lets the server remove its lock and socket; a killed one leaves them to block the display number.
        if (!_p.HasExited && Kill(_p.Id, 15) == 0) _p.WaitForExit(10_000);
        Support.Children.End(_p);
        _p.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}

/// <summary>A test on a private desktop with a window manager; skipped, with the reason, where its tools are missing.</summary>
public sealed class DesktopFactAttribute : FactAttribute
{
    public DesktopFactAttribute(params string[] more)
    {
        string[] tools = ["Xvfb", "openbox", "xdotool", "wmctrl", "xprop", .. more];
        if (tools.FirstOrDefault(t => Xvfb.Tool(t) is null) is { } missing)
            Skip = $"{missing} is not installed: this desktop test cannot run here";
    }
}

/// <summary>A test on an Xorg server with two monitors; skipped, with the reason, where Xorg or its dummy driver is missing.</summary>
public sealed class TwoMonitorsFactAttribute : FactAttribute
{
    private static readonly string[] Tools = ["xrandr", "xdotool"];

    public TwoMonitorsFactAttribute()
    {
        if (DummyXorg.Path is null) Skip = "Xorg with the dummy video driver is not installed: this two-monitor test cannot run here";
        else if (Tools.FirstOrDefault(t => Xvfb.Tool(t) is null) is { } missing)
            Skip = $"{missing} is not installed: this two-monitor test cannot run here";
    }
}

/// <summary>A table of two-monitor cases, skipped like <see cref="TwoMonitorsFactAttribute"/>.</summary>
public sealed class TwoMonitorsTheoryAttribute : SkippableTheoryAttribute
{
    public TwoMonitorsTheoryAttribute()
    {
        Skip = new TwoMonitorsFactAttribute().Skip;
    }
}

/// <summary>A table of desktop cases, skipped like <see cref="DesktopFactAttribute"/>.</summary>
public sealed class DesktopTheoryAttribute : TheoryAttribute
{
    public DesktopTheoryAttribute(params string[] more)
    {
        string[] tools = ["Xvfb", "openbox", "xdotool", "wmctrl", "xprop", .. more];
        if (tools.FirstOrDefault(t => Xvfb.Tool(t) is null) is { } missing)
            Skip = $"{missing} is not installed: this desktop test cannot run here";
    }
}

/// <summary>
/// A PulseAudio server of one test's own: its own runtime folder and socket, a null sink whose monitor the test
/// records from, nothing spawned on its behalf. Run as root it needs a private runtime folder and no idle exit.
/// </summary>
internal sealed class SoundServer : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stonefox-pulse-").FullName;
    private Process? _server;

    public string Socket => Path.Combine(_dir, "native");

    /// <summary>What a client of this server (the game, parec) needs in its environment.</summary>
    public Dictionary<string, string> Environment => new()
    {
        ["PULSE_SERVER"] = "unix:" + Socket,
        ["PULSE_CLIENTCONFIG"] = Path.Combine(_dir, "client.conf"),
        ["PULSE_RUNTIME_PATH"] = Path.Combine(_dir, "client"),
    };

    /// <param name="start">False to start it later, under a game that is already running.</param>
    public SoundServer(bool start = true)
    {
        File.WriteAllText(Path.Combine(_dir, "client.conf"), "autospawn = no\n");
        if (start) Start();
    }

    public void Start()
    {
        var run = Directory.CreateDirectory(Path.Combine(_dir, "run")).FullName;
        var psi = new ProcessStartInfo(Xvfb.Tool("pulseaudio")!,
        [
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--log-target=stderr", "--log-level=error",
            "-L", "module-null-sink sink_name=game rate=44100", "-L", $"module-native-protocol-unix socket={Socket} auth-anonymous=1",
        ])
        { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["XDG_RUNTIME_DIR"] = run;
        psi.Environment["PULSE_RUNTIME_PATH"] = Path.Combine(run, "pulse");
        psi.Environment["HOME"] = _dir;
        _server = Support.Children.Start(psi);
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        _server.OutputDataReceived += (_, _) => { };
        _server.BeginOutputReadLine();
        DesktopSession.Until(() => File.Exists(Socket) || _server.HasExited, "the sound server did not start");
        Assert.False(_server.HasExited, "the sound server ended as it started");
    }

    /// <summary>Ends the server the hard way, as a crash would.</summary>
    public void Kill()
    {
        if (_server is null) return;
        _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
        _server = null;
        File.Delete(Socket);
    }

    /// <summary>The loudest sample (of 32767) the null sink played during the given time, as its monitor heard it.</summary>
    public int Peak(TimeSpan during)
    {
        var psi = new ProcessStartInfo(Xvfb.Tool("parec")!, ["-d", "game.monitor", "--raw", "--format=s16le", "--channels=1", "--rate=8000"])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var (k, v) in Environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var samples = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(samples);
        Thread.Sleep(during);
        p.Kill();
        p.WaitForExit();
        copy.Wait(5000);
        var bytes = samples.ToArray();
        int peak = 0;
        for (int i = 0; i + 1 < bytes.Length; i += 2) peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(bytes, i)));
        return peak;
    }

    public void Dispose()
    {
        Kill();
        Directory.Delete(_dir, recursive: true);
    }
}

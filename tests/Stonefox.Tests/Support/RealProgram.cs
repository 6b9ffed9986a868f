using System.Diagnostics;
using System.Text;

namespace Stonefox.Tests.Desktop;

/// <summary>The real program run as a child process, as a player's shell would run it.</summary>
internal sealed class RealProgram : IDisposable
{
    private readonly StringBuilder _err = new();
    public Process Process { get; }

    public RealProgram(params string[] args) : this(null, args) { }

    /// <summary>The program with these variables set (a display, a sound server) in its environment.</summary>
    public RealProgram(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo(DefaultSignals ? "env" : DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (environment is not null)
        {
            psi.Environment.Remove("WAYLAND_DISPLAY");
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        }
        if (DefaultSignals)
        {
            // A parent run under nohup or as a script's background job ignores SIGINT, and a child would inherit
            // that; a player's shell starts the game with the default handling, so the child gets it too.
            psi.ArgumentList.Add("--default-signal=HUP,INT,TERM");
            psi.ArgumentList.Add(DotnetHost());
        }
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process = Support.Children.Start(psi);
        Process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
                lock (_err) _err.AppendLine(e.Data);
        };
        Process.BeginErrorReadLine();
        Process.OutputDataReceived += (_, _) => { };
        Process.BeginOutputReadLine();
    }

    public string Errors
    {
        get { lock (_err) return _err.ToString(); }
    }

    /// <summary>Waits until the program has written <paramref name="path"/>, as its script told it to.</summary>
    public void WaitForFile(string path, string where)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!File.Exists(path))
        {
            Assert.True(!Process.HasExited, $"{where}: the program ended before writing {path}: {Errors}");
            Assert.True(DateTime.UtcNow < until, $"{where}: the program did not write {path} within 60 s: {Errors}");
            Thread.Sleep(5);
        }
    }

    public int WaitForExit(string where, int seconds = 20)
    {
        Assert.True(Process.WaitForExit(seconds * 1000), $"{where}: the program did not end within {seconds} s: {Errors}");
        Process.WaitForExit();
        return Process.ExitCode;
    }

    public void Dispose()
    {
        Support.Children.End(Process);
        Process.Dispose();
    }

    /// <summary>Whether this system's env can reset signal handling for the program it starts (coreutils 8.31 on).</summary>
    private static readonly bool DefaultSignals = ProbeDefaultSignals();

    private static bool ProbeDefaultSignals()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("env", ["--default-signal=INT", "true"])
            {
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>Whether SIGINT reaches the child with its default handling, which a shell gives a program it starts.</summary>
    public static bool ChildGetsDefaultSignals => DefaultSignals;

    /// <summary>
    /// Play that saves in every frame (Home held), throws a stone every few seconds of game time in a direction and
    /// with a strength drawn from <paramref name="random"/>, and taps the edge of the screen now and then, which
    /// closes a result panel and starts the next level run.
    /// </summary>
    public static string PlayScript(int frames, Random random)
    {
        var s = new StringBuilder("1 key home down\n");
        for (int f = 100; f + 10 < frames; f += 150)
        {
            // A drag down and sideways throws up and the other way.
            int dx = random.Next(-35, 36), dy = random.Next(10, 40);
            s.Append($"{f} down 50% 50%\n{f + 3} move {50 + dx / 2}% {50 - dy / 2}%\n{f + 6} up {50 + dx}% {50 - dy}%\n");
        }
        for (int f = 3000; f + 1 < frames; f += 400)
            s.Append($"{f} down 3% 50%\n{f + 1} up 3% 50%\n");
        return s.ToString();
    }

    // The program's own build output, which carries its native libraries and runtime configuration.
    public static string Dll
    {
        get
        {
            var baseDir = new DirectoryInfo(AppContext.BaseDirectory);
            string tfm = baseDir.Name, config = baseDir.Parent!.Name;
            for (var d = baseDir; d is not null; d = d.Parent)
            {
                string candidate = Path.Combine(d.FullName, "src", "Stonefox.Desktop", "bin", config, tfm, "stonefox.dll");
                if (File.Exists(candidate)) return candidate;
            }
            return Path.Combine(AppContext.BaseDirectory, "stonefox.dll");
        }
    }

    /// <summary>The dotnet that runs these tests, so the child uses the same runtime.</summary>
    public static string DotnetHost()
    {
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli))
            return fromCli;
        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}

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
        var psi = new ProcessStartInfo(DotnetHost())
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
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process = Process.Start(psi)!;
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

    /// <summary>Waits until the store's WAL holds a commit: the game is playing and saving.</summary>
    public void WaitForFirstSave(string db, string where)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (new FileInfo(db + "-wal") is not { Exists: true, Length: > 32 })
        {
            Assert.True(!Process.HasExited, $"{where}: the program ended before saving: {Errors}");
            Assert.True(DateTime.UtcNow < until, $"{where}: the program did not save within 30 s: {Errors}");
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
        if (!Process.HasExited)
        {
            Process.Kill();
            Process.WaitForExit();
        }
        Process.Dispose();
    }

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

using System.Diagnostics;

namespace Stonefox.Tests.Desktop;

/// <summary>Runs the program as a process of its own (for a real window, or to kill it), and the X display it needs.</summary>
internal static class ProgramProcess
{
    // The program's own build output, which carries its native libraries and runtime configuration.
    public static string Dll()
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

    public static Process Start(string? display, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet", [Dll(), .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display is not null) psi.Environment["DISPLAY"] = display;
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        return p;
    }

    /// <summary>Runs the program to its end; the exit code and the diagnostics.</summary>
    public static async Task<(int Code, string Err)> Run(string? display, TimeSpan limit, params string[] args)
    {
        using var p = Start(display, args);
        var err = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await p.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"stonefox {string.Join(' ', args)} did not finish within {limit}");
        }
        return (p.ExitCode, await err);
    }
}

/// <summary>The display a window test opens on: the session's own, or a private Xvfb started for the test.</summary>
internal sealed class TestDisplay : IDisposable
{
    private readonly Process? _xvfb;

    public string Name { get; }

    private TestDisplay(string name, Process? xvfb)
    {
        Name = name;
        _xvfb = xvfb;
    }

    /// <summary>Null when there is no display and no Xvfb to start one.</summary>
    public static TestDisplay? Open()
    {
        string? own = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(own)) return new TestDisplay(own, null);
        string? xvfb = Environment.GetEnvironmentVariable("PATH")?.Split(':')
            .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
        if (xvfb is null) return null;
        // A display is free when no other server holds its lock file.
        for (int n = 140; n < 190; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var p = Process.Start(new ProcessStartInfo(xvfb, [$":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp"])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.OutputDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            for (int i = 0; i < 100 && !p.HasExited; i++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}")) return new TestDisplay($":{n}", p);
                Thread.Sleep(50);
            }
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        return null;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    public void Dispose()
    {
        if (_xvfb is null) return;
        if (!_xvfb.HasExited)
        {
            // SIGTERM lets Xvfb remove its lock and socket; a killed one leaves them to block the display number.
            if (Kill(_xvfb.Id, 15) != 0 || !_xvfb.WaitForExit(5000)) _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }
        _xvfb.Dispose();
    }
}

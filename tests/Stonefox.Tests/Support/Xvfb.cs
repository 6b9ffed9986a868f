using System.Diagnostics;

namespace Stonefox.Tests.Desktop;

/// <summary>A private X server for the window tests, on a display number no one else holds.</summary>
internal sealed class Xvfb : IDisposable
{
    private readonly Process _p;
    public string Display { get; }

    private Xvfb(Process p, string display)
    {
        _p = p;
        Display = display;
    }

    public static string? Path => Tool("Xvfb");

    public static string? Tool(string name) => Environment.GetEnvironmentVariable("PATH")?.Split(':')
        .Select(d => System.IO.Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>
    /// Starts a server with these extra arguments; null when none could start. The server picks its own display
    /// number and says which: it claims the number's lock file atomically, so two runs starting together (two test
    /// hosts, or two checkouts tested at once) can never share a display.
    /// </summary>
    public static Xvfb? Start(params string[] args)
    {
        if (Path is not { } xvfb) return null;
        var p = Support.Children.Start(new ProcessStartInfo(xvfb, ["-displayfd", "1", "-nolisten", "tcp", .. args])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        });
        var err = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
                lock (err) err.AppendLine(e.Data);
        };
        p.BeginErrorReadLine();
        // The number arrives once the server listens; a server that cannot start ends instead.
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(line.Result, out int n))
            return new Xvfb(p, $":{n}");
        Support.Children.End(p);
        p.Dispose();
        return null;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    public void Dispose()
    {
        if (!_p.HasExited)
        {
            // SIGTERM lets Xvfb remove its lock and socket; a killed one leaves them to block the display number.
            if (Kill(_p.Id, 15) != 0 || !_p.WaitForExit(5000)) _p.Kill();
            _p.WaitForExit(5000);
        }
        Support.Children.End(_p);
        _p.Dispose();
    }
}

/// <summary>A test that needs a private Xvfb (and the named tools); reported as skipped, with the reason, where they are missing.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute(params string[] tools)
    {
        if (Xvfb.Path is null) Skip = "Xvfb is not installed: this window test cannot run here";
        else if (tools.FirstOrDefault(t => Xvfb.Tool(t) is null) is { } missing) Skip = $"{missing} is not installed: this window test cannot run here";
    }
}


/// <summary>A table of window cases, skipped like <see cref="XvfbFactAttribute"/> where Xvfb is missing.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (Xvfb.Path is null) Skip = "Xvfb is not installed: this window test cannot run here";
    }
}

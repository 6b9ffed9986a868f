using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Stonefox.Board.Tests.Support;

/// <summary>The programs under test, run as the processes a player and a host would run.</summary>
internal static class Programs
{
    public static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";

    public static string Beside(string file) => Path.Combine(AppContext.BaseDirectory, file);

    /// <summary>A port free on loopback now, for a server that must come back on the same one.</summary>
    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>Runs the game headless to its end; its standard output and error together.</summary>
    public static (int Code, string Output) Game(params string[] args)
    {
        var psi = new ProcessStartInfo(Dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Beside("stonefox.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Stonefox.Tests.Support.Children.Start(psi);
        var output = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not end within 120 s: " + output);
        }
        p.WaitForExit();
        lock (output) return (p.ExitCode, output.ToString());
    }
}

/// <summary>A board server in a process of its own, on 127.0.0.1; gone when disposed (killed if it must be).</summary>
internal sealed class BoardProcess : IDisposable
{
    private readonly Process _p;
    private readonly StringBuilder _log = new();
    public Uri Url { get; }
    public HttpClient Http { get; }

    public BoardProcess(params string[] args)
    {
        var psi = new ProcessStartInfo(Programs.Dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Programs.Beside("Stonefox.Board.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (!args.Contains("--port")) { psi.ArgumentList.Add("--port"); psi.ArgumentList.Add("0"); }
        _p = Stonefox.Tests.Support.Children.Start(psi);
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        _p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) { listening.TrySetException(new InvalidOperationException("the board ended: " + Log)); return; }
            lock (_log) _log.AppendLine(e.Data);
            if (e.Data.StartsWith("listening on ", StringComparison.Ordinal)) listening.TrySetResult(e.Data.Split(' ')[2]);
        };
        _p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_log) _log.AppendLine(e.Data); };
        _p.BeginOutputReadLine();
        _p.BeginErrorReadLine();
        if (!listening.Task.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("the board did not start: " + Log);
        Url = new Uri(listening.Task.Result.TrimEnd('/') + "/");
        Http = new HttpClient { BaseAddress = Url, Timeout = TimeSpan.FromSeconds(120) };
    }

    public string Log
    {
        get { lock (_log) return _log.ToString(); }
    }

    public int Pid => _p.Id;

    /// <summary>SIGTERM, as a service manager stops it; true when it then ended by itself within the time given.</summary>
    public bool Terminate(TimeSpan within)
    {
        using (var kill = Process.Start("kill", ["-TERM", _p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        return _p.WaitForExit(within);
    }

    /// <summary>SIGKILL: no shutdown, no last write.</summary>
    public void Kill()
    {
        _p.Kill(entireProcessTree: false);
        _p.WaitForExit();
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Http.Dispose();
        if (!_p.HasExited)
        {
            _p.Kill(entireProcessTree: true);
            _p.WaitForExit();
        }
        _p.Dispose();
    }
}

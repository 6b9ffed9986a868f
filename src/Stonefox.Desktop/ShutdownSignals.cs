using System.Runtime.InteropServices;

namespace Stonefox.Desktop;

/// <summary>
/// Turns SIGTERM, SIGINT and SIGHUP into an orderly stop: the running frame ends, the game saves, and the program
/// exits with 128 plus the signal's number, as a shell expects of a program a signal ended. A second signal, or a
/// main loop that does not stop within a few seconds, ends the program at once.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(5);

    private readonly List<PosixSignalRegistration> _registrations = [];
    private readonly GameRuntime _rt;
    private readonly Action<string> _log;
    private int _received;
    private readonly CancellationTokenSource _stopped = new();

    /// <summary>The signal that asked the program to stop, if one did.</summary>
    public PosixSignal? Received
    {
        get
        {
            int v = Volatile.Read(ref _received);
            return v == 0 ? null : (PosixSignal)v;
        }
    }

    /// <summary>The exit code the signal calls for, or null.</summary>
    public int? ExitCode => Received is { } s ? 128 + Number(s) : null;

    public ShutdownSignals(GameRuntime rt, Action<string> log)
    {
        _rt = rt;
        _log = log;
        if (OperatingSystem.IsWindows()) return;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
            _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
    }

    private void OnSignal(PosixSignalContext context)
    {
        int code = 128 + Number(context.Signal);
        if (Interlocked.CompareExchange(ref _received, (int)context.Signal, 0) != 0)
        {
            // The second one: the player wants out now, saved or not.
            Environment.Exit(code);
            return;
        }
        context.Cancel = true;
        _rt.QuitRequested = true;
        // The main loop saves and leaves after the frame it is in; should it be stuck, don't keep the player waiting.
        var watchdog = new Thread(() =>
        {
            if (_stopped.Token.WaitHandle.WaitOne(Grace)) return;
            _log($"{Name(context.Signal)}: the game did not stop within {Grace.TotalSeconds:F0} s; leaving without the last save");
            Environment.Exit(code);
        })
        { IsBackground = true };
        watchdog.Start();
    }

    public void Dispose()
    {
        _stopped.Cancel();
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }

    public static string Name(PosixSignal s) => s switch
    {
        PosixSignal.SIGTERM => "SIGTERM",
        PosixSignal.SIGINT => "SIGINT",
        PosixSignal.SIGHUP => "SIGHUP",
        _ => s.ToString(),
    };

    // PosixSignal's values are .NET's own (negative); the exit code wants the system's numbers.
    private static int Number(PosixSignal s) => s switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        PosixSignal.SIGTERM => 15,
        _ => 0,
    };
}

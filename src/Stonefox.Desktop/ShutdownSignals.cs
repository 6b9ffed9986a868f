using System.Runtime.InteropServices;

namespace Stonefox.Desktop;

/// <summary>
/// Turns SIGTERM, SIGINT and SIGHUP into an orderly stop: the running frame ends, the game saves, and the program
/// exits with 128 plus the signal's number, as a shell expects of a program a signal ended. The handlers exist from
/// the first moment of <c>Main</c>: a signal that comes while the program is still starting, before the game has run
/// a frame, has nothing of the player's to save and ends the program at once with the same code. A second signal,
/// or a main loop that does not stop within a few seconds, ends the program at once too.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(5);

    private readonly List<PosixSignalRegistration> _registrations = [];
    private readonly object _gate = new();
    private GameRuntime? _rt;
    private Action<string> _log = line => Console.Error.WriteLine("[stonefox] " + line);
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

    public ShutdownSignals()
    {
        if (OperatingSystem.IsWindows()) return;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
            _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
    }

    /// <summary>
    /// The game is about to run its frames: from now on a signal asks the loop to stop and save. A signal that came
    /// before this (the window opening, the store being read) makes it return false: the caller leaves at once.
    /// </summary>
    public bool Attach(GameRuntime rt, Action<string> log)
    {
        lock (_gate)
        {
            _log = log;
            if (Received is not null) return false;
            _rt = rt;
            return true;
        }
    }

    /// <summary>Called from the signal's thread to cut short a wait of the main loop (the window standing still).</summary>
    public static Action? WakeLoop
    {
        get => Volatile.Read(ref _wakeLoop);
        set => Volatile.Write(ref _wakeLoop, value);
    }
    private static Action? _wakeLoop;

    private void OnSignal(PosixSignalContext context)
    {
        int code = 128 + Number(context.Signal);
        context.Cancel = true;
        if (Interlocked.CompareExchange(ref _received, (int)context.Signal, 0) != 0)
        {
            // The second one: the player wants out now, saved or not.
            LeaveNow(code);
            return;
        }
        GameRuntime? rt;
        lock (_gate) rt = _rt;
        if (rt is null)
        {
            // Still starting: no frame has run, so the store holds what it held when the program began. The main thread
            // may be deep inside the window system or the GL driver, where unwinding could crash; stop the process here.
            _log($"{Name(context.Signal)}: stopped while starting; nothing to save");
            LeaveNow(code);
            return;
        }
        rt.QuitRequested = true;
        WakeLoop?.Invoke();
        // The main loop saves and leaves after the frame it is in; should it be stuck, don't keep the player waiting.
        var watchdog = new Thread(() =>
        {
            if (_stopped.Token.WaitHandle.WaitOne(Grace)) return;
            _log($"{Name(context.Signal)}: the game did not stop within {Grace.TotalSeconds:F0} s; leaving without the last save");
            LeaveNow(code);
        })
        { IsBackground = true };
        watchdog.Start();
    }

    /// <summary>
    /// Ends the process with no clean-up at all: the runtime's and the native libraries' exit handlers would run while
    /// the main thread is still inside them (the GL driver, the audio thread), which is how an exit turns into a
    /// crash. The store is an SQLite database, which a stop at any instant leaves whole.
    /// </summary>
    private static void LeaveNow(int code)
    {
        try
        {
            Console.Out.Flush();
            Console.Error.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The streams are gone; the exit code still says what happened.
        }
        if (OperatingSystem.IsWindows()) Environment.Exit(code);
        else ExitImmediately(code);
    }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void ExitImmediately(int status);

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

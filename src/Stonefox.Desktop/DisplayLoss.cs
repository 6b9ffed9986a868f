using System.Runtime.InteropServices;

namespace Stonefox.Desktop;

/// <summary>
/// When the X server goes away, Xlib calls its I/O error handler and then ends the process, which would lose what
/// was played since the last save. Xlib only calls it from inside a library call, which the window makes between
/// frames, so the store holds a whole frame's state: it is saved, and the program ends with a message and exit code 1.
/// </summary>
internal static class DisplayLoss
{
    public const int ExitCode = 1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int IoErrorHandler(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XSetIOErrorHandler(IoErrorHandler? handler);

    // Kept here so the collector never frees the callback Xlib holds.
    private static IoErrorHandler? _handler;
    private static GameRuntime? _rt;
    private static Action<string>? _log;

    public static void SaveOnLoss(GameRuntime rt, Action<string> log)
    {
        if (!OperatingSystem.IsLinux()) return;
        _rt = rt;
        _log = log;
        _handler ??= OnLoss;
        try
        {
            XSetIOErrorHandler(_handler);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib: the window runs on something else, which has its own way of ending.
        }
    }

    private static int OnLoss(IntPtr display)
    {
        try
        {
            if (_rt is { } rt)
            {
                // The program ends here: the game's quit step counts what it would count on a close, then saves.
                rt.NotifyQuitting();
                (rt.Prefs as IDisposable)?.Dispose();
                _log?.Invoke($"lost the connection to the display; saved at frame {rt.FrameCount} and stopped");
            }
        }
        catch (Exception)
        {
            // Nothing more can be done on the way out.
        }
        Console.Error.Flush();
        Environment.Exit(ExitCode);
        return 0;
    }
}

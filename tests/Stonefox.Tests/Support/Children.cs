using System.Collections.Concurrent;
using System.Diagnostics;

namespace Stonefox.Tests.Support;

/// <summary>
/// Starts the processes the tests run, so that none outlives its test or the test host. A test ends its children
/// itself; should the host die first (killed by a time limit, or crashed), each child's guard, a shell waiting on a
/// pipe that only the host holds open, sees the pipe close and kills the child.
/// </summary>
internal static class Children
{
    private static readonly ConcurrentDictionary<Process, Process> Guards = new();

    static Children()
    {
        // A host that ends in an orderly way takes its children with it without waiting for the guards.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            foreach (var child in Guards.Keys) End(child);
        };
    }

    public static Process Start(ProcessStartInfo psi)
    {
        var child = Process.Start(psi) ?? throw new InvalidOperationException($"{psi.FileName} did not start");
        if (OperatingSystem.IsWindows()) return child;
        var guard = Guard(child.Id);
        Guards[child] = guard;
        child.EnableRaisingEvents = true;
        child.Exited += (_, _) => Release(child);
        // It may have ended before the handler was in place.
        if (child.HasExited) Release(child);
        return child;
    }

    internal static Process? GuardOf(Process child) => Guards.TryGetValue(child, out var guard) ? guard : null;

    /// <summary>Ends the child when the returned value is disposed: <c>using var _ = Children.EndedWith(p);</c>.</summary>
    public static IDisposable EndedWith(Process child) => new Ending(child);

    private sealed class Ending(Process child) : IDisposable
    {
        public void Dispose() => End(child);
    }

    /// <summary>Kills the child, whatever it started, and waits for it.</summary>
    public static void End(Process child)
    {
        try
        {
            if (!child.HasExited)
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
            // Never started or already disposed: nothing left to end.
        }
        Release(child);
    }

    /// <summary>
    /// A shell that kills <paramref name="pid"/> once its standard input closes: the write end lives only in this
    /// process (the runtime opens it close-on-exec, so no other child holds it), and the system closes it when this
    /// process dies, however it dies.
    /// </summary>
    internal static Process Guard(int pid)
    {
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("read -r _ || kill -KILL \"$1\" 2>/dev/null");
        psi.ArgumentList.Add("guard");
        psi.ArgumentList.Add(pid.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return Process.Start(psi)!;
    }

    private static void Release(Process child)
    {
        if (!Guards.TryGetValue(child, out var guard)) return;
        // The child's exit event and its test may both get here; whichever comes second waits for the first, so
        // neither returns while the guard still runs.
        lock (guard)
        {
            if (!Guards.ContainsKey(child)) return;
            // Killed, not closed: a closed pipe would have it kill a process id that may belong to someone else by now.
            try
            {
                guard.Kill();
                guard.WaitForExit(5_000);
            }
            catch (InvalidOperationException)
            {
            }
            Guards.TryRemove(child, out _);
            guard.Dispose();
        }
    }
}

using System.Diagnostics;

namespace Stonefox.Tests.Support;

/// <summary>A process a test starts does not outlive the test, nor the test host should that die first.</summary>
public sealed class ChildrenTests
{
    private static ProcessStartInfo Sleeper() => new("sleep", ["300"]) { UseShellExecute = false };

    private static bool Gone(Process p) => p.WaitForExit(10_000);

    [SkippableFact]
    public void WhenTheHostsEndOfTheGuardClosesTheChildIsKilled()
    {
        Skip.If(OperatingSystem.IsWindows(), "the guard is a POSIX shell");
        using var child = Process.Start(Sleeper())!;
        using var guard = Children.Guard(child.Id);
        try
        {
            Assert.False(guard.WaitForExit(300) || child.HasExited, "the guard or the child ended by itself");
        }
        finally
        {
            // What the system does to the pipe when the host dies, however it dies.
            guard.StandardInput.Close();
        }
        Assert.True(Gone(child), "the child outlived its host's end of the guard");
        if (!child.HasExited) child.Kill();
    }

    [SkippableFact]
    public void AChildEndedByItsTestTakesItsGuardAlong()
    {
        Skip.If(OperatingSystem.IsWindows(), "the guard is a POSIX shell");
        using var child = Children.Start(Sleeper());
        int guard = Children.GuardOf(child)?.Id ?? throw new InvalidOperationException("the child has no guard");
        Assert.True(Directory.Exists($"/proc/{guard}"), "the guard is not running");
        Children.End(child);
        Assert.True(child.HasExited);
        // Ended and reaped: nothing of it is left in the process table.
        Assert.False(Directory.Exists($"/proc/{guard}"), "the guard outlived its child");
    }
}

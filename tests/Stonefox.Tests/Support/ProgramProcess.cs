using System.Diagnostics;

namespace Stonefox.Tests.Desktop;

/// <summary>Runs the program as a process of its own: for a real window, or to kill it.</summary>
internal static class ProgramProcess
{
    public static Process Start(string? display, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet", [RealProgram.Dll, .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display is not null) psi.Environment["DISPLAY"] = display;
        var p = Support.Children.Start(psi);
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
            Support.Children.End(p);
            Assert.Fail($"stonefox {string.Join(' ', args)} did not finish within {limit}");
        }
        return (p.ExitCode, await err);
    }
}

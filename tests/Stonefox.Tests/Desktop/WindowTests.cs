/*
 * Runs the built program as a child process and judges it from outside, by its exit code, its two
 * output streams and the screenshot it writes. One test gives the child a display, taken from the
 * environment or from an Xvfb started here; the other removes the display or names one that cannot
 * be reached. Both keep the store in a temporary directory, which Dispose deletes after stopping
 * the Xvfb.
 */
using System.Diagnostics;
using SkiaSharp;
using Xunit.Abstractions;

namespace Stonefox.Tests.Desktop;

/// <summary>Opens the real window, under a private Xvfb display when there is no display of our own.</summary>
[Trait("Speed", "Slow")]
public sealed class WindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stonefox-window-").FullName;
    /// <summary>
    /// Stays null when DISPLAY is already set or Xvfb could not be started, and Dispose then has no
    /// display to stop.
    /// </summary>
    private Xvfb? _xvfb;

    public void Dispose()
    {
        _xvfb?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [SkippableFact]
    public async Task WindowRunDrawsAndSavesAScreenshot()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            _xvfb = Xvfb.Start("-screen", "0", "1280x720x24");
            display = _xvfb?.Display;
            Skip.If(display is null, "no DISPLAY and no Xvfb on PATH: the window test cannot open a window here");
        }

        string png = Path.Combine(_dir, "out.png");
        var psi = new ProcessStartInfo("dotnet", [RealProgram.Dll, "--frames", "60", "--screenshot", png, "--size", "800x600",
            "--store", Path.Combine(_dir, "prefs.db")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["DISPLAY"] = display;
        using var p = Support.Children.Start(psi);
        // Both pipes are read while the child runs: a child that fills a pipe nobody reads blocks
        // in its write and never exits, so the wait below would end in the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try
        {
            await p.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Cancelling the wait leaves the process running, so it is ended here before the test
            // fails.
            Support.Children.End(p);
            Assert.Fail("the window run did not finish");
        }
        string log = await stdout;
        string err = await stderr;
        output.WriteLine(err);
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err}");
        // The game's own log on standard output; on standard error only marked diagnostics, the audio library's
        // own chatter (some forty lines without a sound card) reduced to the one line that says so.
        Assert.Equal(["Login Sucess"], log.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.All(err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => Assert.StartsWith("[stonefox] ", l));
        // A machine with sound gives no such line and one without gives a single line; both pass.
        Assert.True(err.Split('\n').Count(l => l.Contains("audio: no device")) <= 1, err);
        Assert.True(File.Exists(png), "no screenshot written");
        using var bmp = SKBitmap.Decode(png);
        Assert.Equal((800, 600), (bmp.Width, bmp.Height));
        // A file of the right size could still hold a blank frame, so the colours are counted as
        // well.
        Assert.True(ProgramRunTests.DistinctColours(bmp) > 16, "the window screenshot is nearly one colour");
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":4242", "cannot reach the display \":4242\"")]
    public async Task WithoutADisplayTheWindowRunFailsWithAMessageNotACrash(string? display, string expected)
    {
        var psi = new ProcessStartInfo("dotnet", [RealProgram.Dll, "--frames", "3", "--store", Path.Combine(_dir, "prefs.db")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Without this, a Wayland session on the host could still offer the child a display, and
        // the expected failure would not come.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        using var p = Support.Children.Start(psi);
        var stdout = p.StandardOutput.ReadToEndAsync();
        string err = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        // The text is not checked; the read only has to finish before the process object is
        // disposed.
        await stdout;
        Assert.Equal(1, p.ExitCode);
        Assert.Contains(expected, err);
    }
}

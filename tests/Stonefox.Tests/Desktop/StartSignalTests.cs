using System.Runtime.InteropServices;

namespace Stonefox.Tests.Desktop;

/// <summary>
/// A signal at any moment of a start (a logout while the game opens): the program ends with the signal's code, never
/// by a crash, and the store is as it was or saved, never half-written.
/// </summary>
[Trait("Speed", "Slow")]
public sealed class StartSignalTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stonefox-start-signal-").FullName;
    private Xvfb? _xvfb;

    public void Dispose()
    {
        _xvfb?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    // From before the runtime is up to well into the window's first frames.
    private static readonly int[] Delays = [0, 15, 40, 80, 150, 300, 600, 1000, 1800];

    [SkippableTheory]
    [InlineData(false, 15)]
    [InlineData(true, 15)]
    [InlineData(true, 1)]
    public void A_signal_while_starting_ends_with_its_code_and_leaves_the_store_whole(bool window, int signal)
    {
        string db = Path.Combine(_dir, "prefs.db");
        // A store with a game in it, as a player's would be.
        using (var first = new RealProgram("--headless", "--scene", "Game", "--frames", "120", "--store", db))
            Assert.True(first.WaitForExit("the first run", 120) == 0, first.Errors);
        var before = Recordings.Store(db);
        Assert.NotEmpty(before);

        var env = new Dictionary<string, string>();
        if (window)
        {
            Skip.If(Xvfb.Path is null, "Xvfb is not installed: the window's start cannot be tried here");
            _xvfb ??= Xvfb.Start("-screen", "0", "1280x720x24") ?? throw new InvalidOperationException("Xvfb did not start");
            env["DISPLAY"] = _xvfb.Display;
        }
        string[] args = window ? ["--scene", "Game", "--mute", "--store", db] : ["--headless", "--scene", "Game", "--frames", "100000", "--store", db];
        foreach (int delay in Delays)
        {
            using var game = new RealProgram(env, args);
            Thread.Sleep(delay);
            Assert.Equal(0, Kill(game.Process.Id, signal));
            int code = game.WaitForExit($"signal {signal} after {delay} ms", 30);
            Assert.True(code == 128 + signal, $"signal {signal} after {delay} ms: exit {code}\n{game.Errors}");
            Assert.DoesNotContain("did not stop", game.Errors);
            // Whole: it opens without being set aside as damaged, and holds the first run's keys.
            Assert.Empty(Directory.GetFiles(_dir, "*corrupt*"));
            var after = Recordings.Store(db);
            Assert.True(before.All(l => after.Any(a => a.Split(' ')[0] == l.Split(' ')[0])), $"keys went missing after {delay} ms");
        }
    }
}

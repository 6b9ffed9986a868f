using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Stonefox.Tests.Desktop;

namespace Stonefox.Tests.Store;

/// <summary>
/// The store's files changed under the running program by something else: the program must answer with failed
/// writes, never with a signal that ends it. Run as a child process, since a signal would end the test host too.
/// </summary>
[UnsupportedOSPlatform("windows")]
[Collection(RuntimeGroup.Name)]
[Trait("Speed", "Slow")]
public sealed class FilesPulledAwayTests
{
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    [Fact]
    public void TheStoresSideFilesCutShortMidRunLeaveTheGamePlaying()
    {
        using var folder = new StoreFolder();
        // The picture at this frame is the game's word that it is playing and saving (Home is held from frame 1).
        var shot = Path.Combine(folder.Dir, "playing.png");
        var script = Path.Combine(folder.Dir, "play.txt");
        File.WriteAllText(script, RealProgram.PlayScript(200_000, new Random(5)) + $"30 screenshot {shot}\n");
        using var game = new RealProgram("--headless", "--input", script, "--store", folder.Db, "--scene", "Game");
        game.WaitForFile(shot, "before the cut");

        // A -shm mapped from disk and cut short (or on a filesystem gone read-only) turns the next touch of it into
        // SIGBUS; the WAL cut short is only a failed read or write.
        foreach (var side in new[] { "-shm", "-wal" })
        {
            try
            {
                using var f = new FileStream(folder.Db + side, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                f.SetLength(0);
            }
            catch (FileNotFoundException)
            {
                // nothing there to cut
            }
        }
        Thread.Sleep(1500);
        Assert.False(game.Process.HasExited, $"the program ended (code {(game.Process.HasExited ? game.Process.ExitCode : 0)}): {game.Errors}");

        Assert.Equal(0, Kill(game.Process.Id, 15));
        Assert.Equal(143, game.WaitForExit("after the cut"));
        Assert.DoesNotContain("fault:", game.Errors);
        // A write that was under way as the log was cut leaves pages of it unreadable, which is damage: then the
        // store must have said so and carried every value over to a new file. Most cuts land between writes and
        // cost nothing at all.
        if (Directory.GetFiles(folder.Dir, "*corrupt*").Length > 0)
            Assert.Contains("cannot serve as the store", game.Errors);
        folder.Reopen(store => Assert.True(store.HasKey("RawTime"), "nothing of the game reached the disk"));
    }
}

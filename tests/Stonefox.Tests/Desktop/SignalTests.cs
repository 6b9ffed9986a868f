/*
 * Sends a signal to the game running as a child process, then checks its saved store against a
 * second run made inside the test. One input script drives both: the child reads it from a file,
 * and the replay parses the same string. The child's error output names the frame it saved at, and
 * the replay ticks exactly that many frames into an in-memory store. The chosen keys of the two
 * stores must then match.
 */
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Stonefox.Desktop;
using Stonefox.Engine.Store;
using Stonefox.Game;
using Stonefox.Game.Services;
using Stonefox.Tests.Store;

namespace Stonefox.Tests.Desktop;

/// <summary>
/// A signal that ends the real program while it plays: it saves and exits with 128 plus the signal's number, and
/// the store then holds exactly the state of the last frame it ran, as a replay of the same input shows.
/// </summary>
[Trait("Speed", "Slow")]
[Collection(RuntimeGroup.Name)]
public sealed class SignalTests
{
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    private static readonly string[] IntKeys = ["LevelNumber", "score", "Hiscore", "noofstone", "NoGameOver", "StopTime", "crow0Hit"];
    private static readonly string[] FloatKeys = ["RawTime", "missionNo2"];

    [SkippableTheory]
    [InlineData("SIGTERM", 15)]
    [InlineData("SIGINT", 2)]
    public void ASignalDuringPlaySavesTheLastFramesStateAndExitsWithItsCode(string name, int number)
    {
        // SIGTERM never skips here. For SIGINT the process status is read only when the child
        // cannot be given default handling, since an inherited ignore would leave the game
        // running.
        Skip.If(number == 2 && !RealProgram.ChildGetsDefaultSignals && SigIntIgnoredHere(),
            "this test host ignores SIGINT (nohup, or a script's background job), and this system's env cannot give the game the default handling back");
        using var folder = new StoreFolder();
        // The picture at this frame is the game's word that it is playing and saving (Home is held from frame 1).
        const int Playing = 30;
        var shot = Path.Combine(folder.Dir, "playing.png");
        // Seeding with the signal's number gives each case its own input, the same on every run.
        var text = RealProgram.PlayScript(100_000, new Random(number)) + $"{Playing} screenshot {shot}\n";
        var script = Path.Combine(folder.Dir, "play.txt");
        File.WriteAllText(script, text);

        int frame;
        using (var game = new RealProgram("--headless", "--input", script, "--store", folder.Db, "--scene", "Game"))
        {
            // Signalling only once the picture exists ensures the game is past its start, so the
            // frame check below can hold.
            game.WaitForFile(shot, name);
            Assert.Equal(0, Kill(game.Process.Id, number));
            // SIGTERM must give 143 and SIGINT 130.
            Assert.Equal(128 + number, game.WaitForExit(name));
            var stopped = Regex.Match(game.Errors, $@"{name}: saved at frame (\d+) and stopped");
            Assert.True(stopped.Success, game.Errors);
            frame = int.Parse(stopped.Groups[1].Value);
            Assert.True(frame >= Playing, $"stopped at frame {frame}, before the picture of frame {Playing} was taken");
        }

        var replay = new MemoryPreferences();
        var rt = new GameRuntime(Options.DefaultWidth, Options.DefaultHeight, replay, seed: 0);
        GameSetup.Register(rt, new LocalGameServices(null, "tester"));
        rt.LoadSceneNow("Game");
        var player = new ScriptPlayer(InputScript.Parse(text, "play.txt"));
        var host = new NoHost();
        var feed = new InputFeed();
        // Frames count from 1 and the reported frame is included. Input goes in before each tick,
        // so a frame sees its own script lines.
        for (int f = 1; f <= frame; f++)
        {
            player.Apply(f, feed, host);
            feed.Apply(rt);
            rt.Tick(FixedPace.FrameTime);
        }

        folder.Reopen(saved =>
        {
            foreach (var key in IntKeys)
                Assert.True(replay.GetInt(key) == saved.GetInt(key), $"\"{key}\": saved {saved.GetInt(key)}, frame {frame} has {replay.GetInt(key)}");
            // No tolerance: the replay must reach the very same float. Equals also matches NaN
            // with NaN.
            foreach (var key in FloatKeys)
                Assert.True(replay.GetFloat(key).Equals(saved.GetFloat(key)),
                    $"\"{key}\": saved {saved.GetFloat(key)}, frame {frame} has {replay.GetFloat(key)}");
            Assert.Equal(replay.GetString("niceTime"), saved.GetString("niceTime"));
        });
    }

    /// <summary>Whether this process ignores SIGINT, which a child it starts would inherit.</summary>
    private static bool SigIntIgnoredHere()
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        // The mask is hexadecimal with signal n at bit n - 1, so SIGINT is 0x2: a mask ending in 6
        // has it set, one ending in 4 does not. A missing line counts as not ignored.
        return line is not null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (2 - 1))) != 0;
    }

    /// <summary>
    /// Lets the replay run the script's screenshot line without writing a picture.
    /// </summary>
    private sealed class NoHost : IScriptHost
    {
        public (int W, int H) WindowSize => (Options.DefaultWidth, Options.DefaultHeight);
        public void Resize(int w, int h) { }
        public void Screenshot(string path) { }
        public void Focus(bool gained) { }
        public void Quit() { }
    }
}

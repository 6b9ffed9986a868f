/*
 * Runs the frame loop to its end and checks what the preference store then holds. Tests build a
 * GameRuntime over a MemoryPreferences, register scenes before Run, and act mid-run from the
 * ProbeTarget callback, which receives the frame number. A run ends when that callback cancels the
 * token or when Run reaches its frame limit; saves, score and level are checked once Run has
 * returned.
 */
using Stonefox.Desktop;
using Stonefox.Engine.Store;
using Stonefox.Game;
using Stonefox.Game.Levels;
using Stonefox.Game.Services;
using Stonefox.Game.Throwing;
using static Stonefox.Engine.Component;

namespace Stonefox.Tests.Desktop;

/// <summary>
/// GameManager.instance and WinManager.instance are static, so these tests must not overlap with
/// others that run a game; xUnit runs the classes of one collection one after another.
/// </summary>
[Collection(RuntimeGroup.Name)]
public sealed class FrameLoopTests
{
    [Fact]
    public void A_stop_from_outside_ends_the_run_after_the_frame_in_progress_and_saves_once()
    {
        var prefs = new MemoryPreferences();
        var rt = new GameRuntime(640, 480, prefs);
        rt.RegisterScene("S", () => { });
        using var stop = new CancellationTokenSource();
        var target = new ProbeTarget(640, 480, (f, _) =>
        {
            if (f == 30) stop.Cancel();
        });
        var loop = new FrameLoop(rt, target, new FixedPace(), null, null, _ => { }, stop.Token);
        loop.Run("S", 1000, null);
        // Frame 30, during which the token was cancelled, still counts, and none of the other 970
        // allowed frames starts.
        Assert.Equal(30, loop.GameFrames);
        Assert.Equal(1, prefs.SaveCount);
    }

    [Fact]
    public void A_headless_run_saves_the_store_once_at_the_end()
    {
        var prefs = new MemoryPreferences();
        var rt = new GameRuntime(640, 480, prefs);
        rt.RegisterScene("S", () => { });
        // With no stop token passed, the limit of 10 frames ends this run.
        new FrameLoop(rt, new ProbeTarget(640, 480, (_, _) => { }), new FixedPace(), null, null, _ => { }).Run("S", 10, null);
        Assert.Equal(1, prefs.SaveCount);
    }

    [Fact]
    public void Closing_the_program_while_a_crow_s_points_count_up_saves_the_whole_award()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("LevelNumber", 6);
        prefs.SetInt("LevelRotationPlace", 1);
        prefs.SetInt("score", 1000);
        var rt = new GameRuntime(1280, 720, prefs, seed: 7);
        GameSetup.Register(rt, new LocalGameServices(null, "tester"));
        using var stop = new CancellationTokenSource();
        var target = new ProbeTarget(1280, 720, (f, _) =>
        {
            // The hit is delivered directly, so no throw has to be aimed and the award starts at a
            // known frame.
            if (f == 3) rt.DeliverContact(Objects.Find("crow1")!, GameManager.instance!.stone);
            // A few frames into the 50-point count-up, the window closes.
            if (f == 8) stop.Cancel();
        });
        new FrameLoop(rt, target, new FixedPace(), null, null, _ => { }, stop.Token).Run("Game", 1000, null);

        Assert.Equal(1050, prefs.GetInt("score"));
        Assert.Equal(1050, prefs.GetInt("Hiscore"));
    }

    /// <summary>Closing the window on the level-won panel: the next start is the next level, with the win's points once.</summary>
    [Fact]
    public void Closing_the_program_on_the_level_won_panel_goes_on_to_the_next_level_at_the_next_start()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("LevelNumber", 1);
        prefs.SetInt("LevelRotationPlace", 1);
        // Both runs share one store: run 1 goes from level 1 to 2, run 2 must start on 2 and leave
        // 3.
        for (int run = 1; run <= 2; run++)
        {
            var rt = new GameRuntime(918, 918, prefs, seed: 7);
            GameSetup.Register(rt, new LocalGameServices(null, "tester"));
            using var stop = new CancellationTokenSource();
            int levelAtStart = 0;
            var target = new ProbeTarget(918, 918, (f, _) =>
            {
                // Read on frame 1, before the hit on frame 3 can lead to a win that moves
                // LevelNumber on.
                if (f == 1) levelAtStart = prefs.GetInt("LevelNumber");
                if (f == 3) rt.DeliverContact(Objects.Find("crow0")!, GameManager.instance!.stone);
                // The panel is up: the player closes the window instead of going on.
                if (Live(WinManager.instance) && !WinManager.instance!.panelCheckWin) stop.Cancel();
            });
            new FrameLoop(rt, target, new FixedPace(), null, null, _ => { }, stop.Token).Run("Game", 1000, null);

            Assert.Equal(run, levelAtStart);
            Assert.Equal(run + 1, prefs.GetInt("LevelNumber"));
            // 150 after the first run and 300 after the second; a win paid twice would already
            // show 300 in run 1.
            Assert.Equal(150 * run, prefs.GetInt("score"));
        }
    }
}

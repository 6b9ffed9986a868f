/*
 * Plays the game frame by frame through a `GameHarness` to check how the last stone goes out and
 * how the stone's speed is sampled. The stone-out tests set the stone count in the prefs, drag,
 * and then watch the stone and the game over panel. The sampler tests compare `stoneVel[1]` with a
 * small model stepped in lockstep with the game, and then bound the number of pending samplers
 * over a long pause.
 */
using Stonefox.Engine;
using Stonefox.Game.Levels;
using Stonefox.Game.Throwing;

namespace Stonefox.Tests.Game.Throwing;

public class StoneOutTests
{
    /// <summary>
    /// With `NoGameOver` at 1 the panel must stay shut, yet the stone is still hidden and
    /// `deletestone` still set.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void The_last_stone_down_hides_the_stone_and_a_second_later_opens_game_over_once(int noGameOver, int opens)
    {
        var g = new GameHarness();
        g.WaitUntilReady();
        g.Prefs.SetInt("noofstone", 1);
        g.Prefs.SetInt("NoGameOver", noGameOver);
        g.Drag(960, 600, -250, -250);
        Assert.Equal(0, g.Prefs.GetInt("noofstone"));

        Assert.True(g.RunUntil(() => !g.Stone.activeSelf, 10), "the stone was never hidden");
        Assert.True(g.Stone.position.y < GameManager.DownHeight);
        var over = GameOverManager.instance!;
        int opened = 0;
        bool wasClosed = over.panelCheckGameOver;
        int frames = 0, openedAt = -1;
        // `panelCheckGameOver` is true while the panel is closed, so a fall from true to false
        // counts as one opening. The flag is read before each frame, which makes `openedAt` the
        // number of frames run since the stone was seen hidden.
        for (; frames < 240; frames++)
        {
            if (wasClosed && !over.panelCheckGameOver) { opened++; openedAt = frames; }
            wasClosed = over.panelCheckGameOver;
            g.Frame();
        }
        Assert.Equal(opens, opened);
        Assert.Equal(opens == 1, over.panel.activeSelf);
        if (opens == 1) Assert.InRange(openedAt * g.Dt, 1f - 1.5f * g.Dt, 1f + 1.5f * g.Dt);
        Assert.False(g.Stone.activeSelf);
        Assert.True(g.Gm.deletestone);
    }

    [Fact]
    public void With_no_stones_from_the_start_nothing_is_thrown()
    {
        var g = new GameHarness();
        g.WaitUntilReady();
        g.Prefs.SetInt("noofstone", 0);
        g.Frame();
        Assert.False(g.Stone.activeSelf, "the resting stone counts as the last one down");
        g.Drag(960, 600, -300, -300);
        Assert.Equal(0, g.Prefs.GetInt("noofstone"));
        Assert.All(g.Gm.multiStone, d => Assert.Null(d));
    }
}

/// <summary>
/// One speed sampler a frame: during a pause they all fall due at the same moment. They are merged,
/// so memory stays flat, but item 1 of <c>stoneVel</c> must still change exactly as one sampler per frame would.
/// </summary>
public class SpeedSamplerTests
{
    /// <summary>The one-sampler-per-frame model, checked after each frame.</summary>
    private sealed class Model
    {
        private readonly List<double> _due = new();
        public float Value;
        public void AfterFrame(double now, float speed)
        {
            // However many samples fall due together, they make one write of the current speed.
            // The small tolerance keeps rounding in the clock from delaying a sample by a frame.
            if (_due.RemoveAll(d => now + 1e-9 >= d) > 0) Value = speed;
            _due.Add(now + 1.0);
        }
    }

    [Fact]
    public void Item_one_follows_one_sampler_a_frame_through_a_throw_and_a_pause()
    {
        var g = new GameHarness();
        var model = new Model();
        void Step(Action frame)
        {
            frame();
            model.AfterFrame(g.Rt.GameTime, g.StoneBody.velocity.Magnitude);
            Assert.Equal(model.Value, g.Gm.stoneVel[1]);
        }
        for (int i = 0; i < 90; i++) Step(g.Frame);
        g.WaitUntilReady(); // (the model restarts below; the first second is covered above)
        // Frames run inside `WaitUntilReady` bypass `Step`, so the old model has missed their
        // samples. The new one starts at 0, which `stoneVel[1]` must also read here.
        model = new Model();
        for (int i = 0; i < 70; i++) Step(g.Frame);

        Step(() => g.Press(960, 600));
        for (int s = 1; s <= 6; s++) Step(() => g.MoveTo(960 - 50 * s, 600 - 60 * s));
        Step(g.Release);
        for (int i = 0; i < 20; i++) Step(g.Frame);
        g.Rt.TimeScale = 0;
        // Game time stands still, so these 300 samples share one due time and land in a single
        // frame after the pause.
        for (int i = 0; i < 300; i++) Step(g.Frame);
        g.Rt.TimeScale = 1;
        var seen = new HashSet<float>();
        for (int i = 0; i < 150; i++) { Step(g.Frame); seen.Add(g.Gm.stoneVel[1]); }
        // Guards against a stone that never flew, where model and game would agree on an
        // unchanging value.
        Assert.True(seen.Count > 10, "the samples should follow the flying stone");
    }

    [Fact]
    public void A_long_pause_does_not_pile_up_samplers()
    {
        var g = new GameHarness();
        g.WaitUntilReady();
        int before = g.Rt.Routines.Count;
        g.Rt.TimeScale = 0;
        g.Frames(3000);
        Assert.InRange(g.Rt.Routines.Count, 0, before + 5);
        Assert.InRange(g.Gm.PendingSamplers, 0, 62);
        g.Rt.TimeScale = 1;
        g.Seconds(1.1f);
        Assert.InRange(g.Gm.PendingSamplers, 0, 62);
    }
}

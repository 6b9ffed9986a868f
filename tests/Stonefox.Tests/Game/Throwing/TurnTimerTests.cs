using Stonefox.Engine;
using Stonefox.Engine.Ui;
using Stonefox.Game.Scenes;
using Stonefox.Game.State;
using Stonefox.Game.Throwing;

namespace Stonefox.Tests.Game.Throwing;

public class TurnTimerTests
{
    private static string CounterText(GameHarness g) => g.Gm.counter.GetChild(0).GetComponent<Label>()!.text;

    /// <summary>A tap switches the turn timer on; the stone is then put on a ledge before the next frame sees it on the ground.</summary>
    private static (GameHarness G, GameObject Ledge) StoneOnALedge(float x)
    {
        var g = new GameHarness();
        g.WaitUntilReady();
        g.ArmWithTap();
        var ledge = g.AddLedge(x, 0, 3);
        g.PlaceStone(x, 0.12f + GameScene.StoneRadius);
        return (g, ledge);
    }

    [Fact]
    public void A_stone_lying_still_on_a_branch_is_fetched_after_the_countdown()
    {
        var (g, _) = StoneOnALedge(3f);
        g.Frame();
        Assert.True(g.Gm.counter.activeSelf, "a still stone off the ground starts the countdown at once");
        Assert.Equal("3", CounterText(g));

        var shown = new List<string> { "3" };
        int frames = 1;
        while (g.Stone.position.x != 0 && frames < 400)
        {
            g.Frame();
            frames++;
            if (shown[^1] != CounterText(g)) shown.Add(CounterText(g));
        }
        Assert.Equal(["3", "2", "1", "0"], shown);
        Assert.InRange((frames - 1) * g.Dt, 4f - 1.5f * g.Dt, 4f + 1.5f * g.Dt);
        Assert.Equal(0f, g.Stone.position.x);
        Assert.Equal(-9.053967f, g.Stone.position.y); // back on the ground, by the fox
        Assert.False(g.Gm.counter.activeSelf);
    }

    [Fact]
    public void A_throw_still_in_the_air_after_twelve_seconds_starts_the_countdown()
    {
        var g = new GameHarness();
        g.WaitUntilReady();
        g.Drag(960, 600, -200, -300);
        // Keep it drifting in the air: never still, never down.
        g.StoneBody.gravityScale = 0;
        g.PlaceStone(2f, 0f);
        g.StoneBody.velocity = new Vec2(0.05f, 0.02f);
        Assert.True(g.Stone.position.y > -8f);

        g.Seconds(11.9f);
        Assert.False(g.Gm.counter.activeSelf, "the countdown came early");
        g.Seconds(0.2f);
        Assert.True(g.Gm.counter.activeSelf, "the countdown never came");
        g.Seconds(4f);
        Assert.False(g.Gm.counter.activeSelf);
        Assert.InRange(g.Stone.position.x, -0.05f, 0.05f); // still drifting a little since the recovery
        Assert.InRange(g.Stone.position.y, -9.5f, -8f); // on the ground
    }

    [Fact]
    public void A_throw_that_settles_on_the_ground_in_time_shows_no_countdown()
    {
        var g = new GameHarness();
        g.WaitUntilReady();
        g.Drag(960, 600, -250, -200);
        bool seen = false;
        g.RunUntil(() => { seen |= g.Gm.counter.activeSelf; return false; }, 12f);
        Assert.False(seen);
    }

    [Fact]
    public void A_countdown_that_started_runs_to_its_end_even_after_the_stone_comes_down()
    {
        var (g, ledge) = StoneOnALedge(6f);
        g.Frame();
        Assert.True(g.Gm.counter.activeSelf);
        g.Seconds(1.5f);
        Objects.Destroy(ledge); // the stone drops to the ground and the fox runs to it
        var shown = new List<string> { CounterText(g) };
        bool ran = false;
        for (int i = 0; i < 200; i++)
        {
            g.Frame();
            ran |= g.Gm.foxrun;
            if (ran) Assert.False(g.Gm.counter.activeSelf, "the run hides the countdown");
            if (shown[^1] != CounterText(g)) shown.Add(CounterText(g));
        }
        Assert.True(ran);
        Assert.Equal(["2", "1", "0"], shown);
        Assert.Equal(6f, g.Stone.position.x, 1); // on the ground band, so not moved to x = 0
        Assert.False(g.Gm.counter.activeSelf);
    }

    [Fact]
    public void A_crow_hit_restarts_the_twelve_seconds()
    {
        // Level 6 puts a second crow on a branch.
        var g = new GameHarness(seed: p => { p.SetInt(Keys.LevelNumber, 6); p.SetInt(Keys.LevelRotationPlace, 1); });
        g.WaitUntilReady();
        g.Drag(960, 600, -200, -300);
        g.StoneBody.gravityScale = 0;
        g.PlaceStone(2f, 0f);
        g.StoneBody.velocity = new Vec2(0.05f, 0.02f);
        g.Seconds(8f);
        // Send the drifting stone into a crow from the field's side (its branch lies below it).
        // Not the cheese crow: that one wins the level, and the won panel stops the clock.
        var crow = g.Find("crow1");
        float inward = -MathF.Sign(crow.position.x);
        g.PlaceStone(crow.position.x + inward * 1.5f, crow.position.y);
        g.StoneBody.velocity = new Vec2(-inward * 3f, 0);
        Assert.True(g.RunUntil(() => g.Gm.timeCounter < 1f, 1f), "the crow was never hit");
        g.StoneBody.gravityScale = 0;
        g.StoneBody.velocity = new Vec2(0.05f, -0.02f);
        g.Seconds(8f);
        Assert.False(g.Gm.counter.activeSelf, "the hit should have restarted the twelve seconds");
        g.Seconds(4.5f);
        Assert.True(g.Gm.counter.activeSelf);
    }

    /// <summary>
    /// The twelve seconds are the player's turn with the stone in play. A stone on the ground is the fox's to
    /// fetch: while it runs there, and once it stands beside the stone, no countdown comes however long the
    /// player waits.
    /// </summary>
    [Theory]
    [InlineData(0.5f)] // beside the fox: no run at all
    [InlineData(8f)] // far off: the fox runs to it
    public void A_stone_lying_still_on_the_ground_brings_no_countdown(float offsetFromFox)
    {
        var g = new GameHarness();
        g.WaitUntilReady();
        g.ArmWithTap();
        g.PlaceStone(g.Gm.fox.position.x + offsetFromFox, -9.05f);
        bool seen = false;
        g.RunUntil(() => { seen |= g.Gm.counter.activeSelf; return false; }, offsetFromFox > 1f ? 14f : 5f);
        Assert.False(seen, "a countdown came for a stone on the ground");
        Assert.False(g.Gm.foxrun);
    }

    /// <summary>A throw that flies nearly the whole twelve seconds and lands far off: the fox's run to it is no part of the turn.</summary>
    [Fact]
    public void No_countdown_comes_while_the_fox_runs_to_a_stone_that_landed_late()
    {
        var g = new GameHarness();
        g.WaitUntilReady();
        g.Drag(960, 600, -200, -300);
        g.StoneBody.gravityScale = 0;
        g.PlaceStone(2f, 0f);
        g.StoneBody.velocity = new Vec2(0.05f, 0.02f);
        g.Seconds(11.7f);
        Assert.False(g.Gm.counter.activeSelf);
        // It lands, far enough from the fox that the run lasts past the twelfth second.
        float fox = g.Gm.fox.position.x;
        g.PlaceStone(fox > 0 ? fox - 15f : fox + 15f, -9.05f);
        bool ran = false, seen = false;
        g.RunUntil(() =>
        {
            ran |= g.Gm.foxrun;
            seen |= g.Gm.counter.activeSelf;
            return false;
        }, 3f);
        Assert.True(ran, "the fox never ran");
        Assert.False(seen, "a countdown came while the fox ran to the stone");
    }
    /// <summary>The countdown comes in the first frame past the twelve seconds; at four frames a second they add up exactly.</summary>
    [Fact]
    public void The_countdown_comes_in_the_first_frame_past_twelve_seconds()
    {
        var g = new GameHarness(dt: 0.25f);
        g.WaitUntilReady();
        g.Drag(960, 600, -200, -300); // the release is the timer's first frame
        g.StoneBody.gravityScale = 0;
        g.PlaceStone(2f, 0f);
        g.StoneBody.velocity = new Vec2(0.05f, 0.02f);
        g.Frames(47);
        Assert.Equal(12f, g.Gm.timeCounter);
        Assert.False(g.Gm.counter.activeSelf, "the countdown came at twelve seconds, not past them");
        g.Frame();
        Assert.True(g.Gm.counter.activeSelf, "the countdown never came");
    }
}

using Stonefox.Engine;
using Stonefox.Engine.Physics;
using Stonefox.Game.Throwing;

namespace Stonefox.Tests.Game.Throwing;

public class FoxRunTests
{
    /// <summary>Lets the stone lie at an offset from the standing fox; a tap has re-armed the run.</summary>
    private static GameHarness ReadyWithStoneAt(float offsetFromFox, float dt = 1f / 60f, float playFirst = 0f)
    {
        var g = new GameHarness(dt: dt);
        g.WaitUntilReady();
        g.Seconds(playFirst);
        g.ArmWithTap();
        g.PlaceStone(g.Gm.fox.position.x + offsetFromFox, GameManager.RecoveryY);
        return g;
    }

    /// <summary>Runs until the run is over; the seconds during which the running fox was seen, or null if it never arrived.</summary>
    private static float? RunTime(GameHarness g, float within = 3f)
    {
        int running = 0;
        bool started = false;
        bool done = g.RunUntil(() =>
        {
            if (g.Gm.foxrun) { started = true; running++; }
            return started && !g.Gm.foxrun;
        }, within);
        return done ? running * g.Dt : null;
    }

    [Theory]
    [InlineData(-8f, 0.9f, 1.2f)] // the stone left of the fox: it runs left and stands on the stone's right
    [InlineData(9f, -0.9f, -1.2f)] // to the right: it runs right and stands on the left
    public void After_a_run_the_fox_stands_beside_the_stone_facing_it(float offset, float scale, float standOff)
    {
        var g = ReadyWithStoneAt(offset);
        g.Frame();
        Assert.True(g.Gm.foxrun);
        var clone = g.Gm.runningfox!;
        Assert.False(g.Gm.fox.activeSelf, "the standing fox hides while the running one is out");
        Assert.Equal(scale, clone.localScale.x);
        float x0 = clone.position.x;
        g.Frames(6);
        Assert.Equal(-scale * 25f * 6 * g.Dt, clone.position.x - x0, 3); // 22.5 units a second towards the stone

        Assert.NotNull(RunTime(g));
        Assert.False(GameObject.Live(clone));
        Assert.True(g.Gm.fox.activeSelf);
        Assert.Equal(g.Stone.position.x + standOff, g.Gm.fox.position.x, 4);
        Assert.Equal(-7.81f, g.Gm.fox.position.y);
        Assert.Equal(scale, g.Gm.fox.localScale.x);
        Assert.Equal(0.9f, g.Gm.fox.localScale.y);
    }

    [Fact]
    public void A_stone_within_the_stand_off_starts_no_run()
    {
        var g = ReadyWithStoneAt(1.1f);
        var fox = g.Gm.fox.position;
        g.Frames(30);
        Assert.False(g.Gm.foxrun);
        Assert.True(g.Gm.fox.activeSelf);
        Assert.Equal(fox, g.Gm.fox.position);
    }

    /// <summary>
    /// The time-out used to add up every turn since the opening run, so after about fifteen seconds of
    /// play the fox was simply put beside the stone in the frame its run began.
    /// </summary>
    [Trait("Speed", "Slow")]
    [Theory]
    [InlineData(0f)]
    [InlineData(20f)]
    [InlineData(45f)]
    public void A_run_late_in_the_game_is_still_run_out(float playFirst)
    {
        var g = ReadyWithStoneAt(-9f, playFirst: playFirst);
        float? t = RunTime(g);
        Assert.NotNull(t);
        // From the fox's place to within 1 of the stone at 22.5 units a second.
        Assert.InRange(t!.Value, (9f - 1f) / 22.5f - 2 * g.Dt, (9f - 1f) / 22.5f + 2 * g.Dt);
    }

    [Trait("Speed", "Slow")]
    [Theory]
    [InlineData(0f)]
    [InlineData(10f)]
    public void A_run_that_cannot_arrive_ends_fifteen_seconds_after_it_began(float playFirst)
    {
        var g = ReadyWithStoneAt(9f, playFirst: playFirst);
        g.StoneBody.bodyType = BodyKind.Kinematic;
        g.Frame();
        Assert.True(g.Gm.foxrun);
        // Past the clamp that holds the running fox, so it can never come within 1 of the stone.
        float far = g.Gm.limit.x + 3f;
        g.PlaceStone(far, GameManager.RecoveryY);
        g.Seconds(14.8f);
        Assert.True(g.Gm.foxrun, "the run was cut short");
        // Held at the clamp, from where it takes one more step in each frame.
        Assert.InRange(g.Gm.runningfox!.position.x, g.Gm.limit.x, g.Gm.limit.x + 22.5f * g.Dt + 1e-3f);
        g.Seconds(0.4f);
        Assert.False(g.Gm.foxrun, "the run never timed out");
        Assert.True(g.Gm.fox.activeSelf);
        Assert.Equal(far - 1.2f, g.Gm.fox.position.x, 4);
    }

    /// <summary>At frame times above about 0.089 s one step of the running fox is longer than the 2-unit arrival window.</summary>
    [Theory]
    [InlineData(0.1f, -10.1f)]
    [InlineData(0.1f, 7.85f)]
    [InlineData(0.15f, -8.3f)]
    [InlineData(0.2f, 6.4f)]
    [InlineData(0.25f, -7.7f)]
    public void At_a_low_frame_rate_the_fox_still_arrives(float dt, float offset)
    {
        var g = ReadyWithStoneAt(offset, dt);
        float? t = RunTime(g, within: 5f);
        Assert.NotNull(t);
        Assert.True(t!.Value <= MathF.Abs(offset) / 22.5f + dt, $"the run took {t} s");
        Assert.Equal(g.Stone.position.x - MathF.Sign(offset) * 1.2f, g.Gm.fox.position.x, 4);
    }
    /// <summary>The fifteen seconds are frame time, so they hold at four frames a second as well: a run ends in its first frame past them.</summary>
    [Fact]
    public void A_run_that_cannot_arrive_ends_after_fifteen_seconds_at_a_low_frame_rate()
    {
        var g = ReadyWithStoneAt(9f, dt: 0.25f);
        g.StoneBody.bodyType = BodyKind.Kinematic;
        g.Frame();
        Assert.True(g.Gm.foxrun);
        // Further past the clamp than one step of the running fox at this frame rate, so it never reaches the stone.
        float far = g.Gm.limit.x + 8f;
        g.PlaceStone(far, -9.05f);
        // A quarter second adds up exactly: 60 frames of the run make 15 s, which is not yet more than 15.
        g.Frames(59);
        Assert.True(g.Gm.foxrun, "the run was cut short");
        g.Frame();
        Assert.False(g.Gm.foxrun, "the run never timed out");
        Assert.True(g.Gm.fox.activeSelf);
        Assert.False(GameObject.Live(g.Gm.runningfox));
        Assert.Equal(far - 1.2f, g.Gm.fox.position.x, 4);
    }
}

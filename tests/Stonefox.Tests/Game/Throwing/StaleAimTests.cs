using Stonefox.Engine;
using Stonefox.Game.State;

namespace Stonefox.Tests.Game.Throwing;

/// <summary>Where an aim starts: from the press of the hold that aims, never from an earlier one.</summary>
public class StaleAimTests
{
    private static void AssertAimsAlong(GameHarness g, float x, float y)
    {
        var want = new Vec2(x, y).Normalized;
        var got = g.Gm.stoneVelocity.Normalized;
        Assert.True((want - got).Magnitude < 1e-3f, $"aimed along {got}, dragged for {want}");
    }

    [Fact]
    public void A_press_made_in_flight_and_held_until_the_stone_settles_aims_from_where_it_was_made()
    {
        var g = new GameHarness();
        g.WaitUntilReady();
        // A short, nearly upright throw that comes down by the fox.
        g.Drag(960, 900, -10, -800);
        Assert.Equal(7, g.Prefs.GetInt(Keys.NoOfStone));
        Assert.True(g.RunUntil(() => g.Stone.position.y > -7f, 1f), "the stone never rose");

        g.Press(1400, 700);
        Assert.True(g.RunUntil(() => !g.Gm.foxrun && g.Stone.position.y < -8f && g.StoneBody.velocity.Magnitude < 0.1f
            && g.Gm.multiStone[0] is not null, 10f), "the stone never settled under the held pointer");
        // It may come to a stop at the top of a last little bounce: held on until it lies still.
        Assert.True(g.RunUntil(() => g.Stone.position.y < -9f && g.StoneBody.velocity.Magnitude < 0.01f, 5f));
        for (int s = 1; s <= 5; s++) g.MoveTo(1400 - 40 * s, 700 - 20 * s);
        AssertAimsAlong(g, 200, 100);
        g.Release();

        Assert.Equal(6, g.Prefs.GetInt(Keys.NoOfStone));
        Assert.True(g.StoneBody.velocity.x > 0, "the stone flew against the drag");
    }

    /// <summary>Before any press reached the aim, its start was wherever the pointer was when the scene began.</summary>
    [Fact]
    public void A_press_held_through_the_opening_run_aims_from_where_it_was_made()
    {
        var g = new GameHarness();
        g.Frames(5);
        g.Press(1400, 700);
        Assert.True(g.Gm.firstfoxrun);
        Assert.True(g.RunUntil(() => !g.Gm.firstfoxrun && g.Gm.multiStone[0] is not null, 10f));
        for (int s = 1; s <= 5; s++) g.MoveTo(1400 + 30 * s, 700 - 40 * s);
        AssertAimsAlong(g, -150, 200);
        g.Release();
        Assert.Equal(7, g.Prefs.GetInt(Keys.NoOfStone));
    }

    /// <summary>The corner pixel is a press like any other, on every launch.</summary>
    [Fact]
    public void A_press_on_the_corner_pixel_aims_from_the_corner_on_every_launch()
    {
        var g = new GameHarness();
        for (int launch = 1; launch <= 2; launch++)
        {
            g.WaitUntilReady();
            g.Press(0, 0);
            g.MoveTo(150, 100);
            g.MoveTo(300, 200);
            AssertAimsAlong(g, -300, -200);
            g.Release();
            Assert.Equal(8 - launch, g.Prefs.GetInt(Keys.NoOfStone));
            g.Seconds(4f);
        }
    }

    [Fact]
    public void A_hold_that_never_aimed_launches_nothing_on_release()
    {
        var g = new GameHarness();
        g.WaitUntilReady();
        g.Drag(960, 900, -10, -800);
        Assert.True(g.RunUntil(() => g.Stone.position.y > -7f, 1f));
        g.Press(1400, 700);
        g.MoveTo(1200, 600);
        g.Release();
        Assert.Equal(7, g.Prefs.GetInt(Keys.NoOfStone));
    }
    /// <summary>
    /// An aim taken up when the stone stops under a held pointer (it may be at the top of a little bounce, and
    /// stay so until the stone lies still) shows the arc of that aim from its first frame.
    /// </summary>
    [Fact]
    public void A_press_made_in_flight_shows_its_arc_from_the_frame_the_aim_begins()
    {
        var g = new GameHarness();
        g.WaitUntilReady();
        g.Drag(960, 900, -10, -800);
        Assert.True(g.RunUntil(() => g.Stone.position.y > -7f, 1f), "the stone never rose");
        // Pressed in flight, then pulled down and to the right: the arc runs up and to the left.
        g.Press(1400, 700);
        g.MoveTo(1800, 300);
        Assert.True(g.RunUntil(() => g.Gm.multiStone[0] is not null, 10f), "the aim never began");
        float x = g.Stone.position.x;
        var dots = g.Gm.multiStone.Select(d => d!.position).ToArray();
        for (int i = 1; i < dots.Length; i++)
            Assert.True(dots[i].x < dots[i - 1].x, $"dot {i} at {dots[i]} is not further along the arc than {dots[i - 1]}");
        Assert.True(dots[^1].x < x - 0.3f, $"the arc ends at {dots[^1]}, hardly away from the stone at x = {x}");
    }
}

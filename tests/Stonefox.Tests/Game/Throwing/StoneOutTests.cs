using Stonefox.Engine;
using Stonefox.Game.Levels;
using Stonefox.Game.State;
using Stonefox.Game.Throwing;

namespace Stonefox.Tests.Game.Throwing;

public class StoneOutTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void The_last_stone_down_hides_the_stone_and_a_second_later_opens_game_over_once(int noGameOver, int opens)
    {
        var g = new GameHarness();
        g.WaitUntilReady();
        g.Prefs.SetInt(Keys.NoOfStone, 1);
        g.Prefs.SetInt(Keys.NoGameOver, noGameOver);
        g.Drag(960, 600, -250, -250);
        Assert.Equal(0, g.Prefs.GetInt(Keys.NoOfStone));

        Assert.True(g.RunUntil(() => !g.Stone.activeSelf, 10), "the stone was never hidden");
        Assert.True(g.Stone.position.y < -8f);
        var over = GameOverManager.instance!;
        int opened = 0;
        bool wasClosed = over.panelCheckGameOver;
        int frames = 0, openedAt = -1;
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

    /// <summary>
    /// A gentle last throw starts below the "down" line after its pre-advance; it must still fly and come down
    /// before the stones count as spent, not vanish in the frame after the release.
    /// </summary>
    [Fact]
    public void A_gentle_last_throw_flies_before_the_stone_counts_as_down()
    {
        var g = new GameHarness();
        g.WaitUntilReady();
        g.Prefs.SetInt(Keys.NoOfStone, 1);
        g.Drag(960, 700, -10, -300);
        Assert.Equal(0, g.Prefs.GetInt(Keys.NoOfStone));

        float top = g.Stone.position.y;
        for (int k = 0; k < 20; k++)
        {
            g.Frame();
            top = MathF.Max(top, g.Stone.position.y);
        }
        Assert.True(top > -8f, $"the stone rose only to {top}");
        Assert.True(g.RunUntil(() => !g.Stone.activeSelf, 10), "the stone was never hidden");
        Assert.True(g.Stone.position.y < -8f);
        Assert.True(g.RunUntil(() => !GameOverManager.instance!.panelCheckGameOver, 1.2f));
    }

    [Fact]
    public void With_no_stones_from_the_start_nothing_is_thrown()
    {
        var g = new GameHarness();
        g.WaitUntilReady();
        g.Prefs.SetInt(Keys.NoOfStone, 0);
        g.Frame();
        Assert.False(g.Stone.activeSelf, "the resting stone counts as the last one down");
        g.Drag(960, 600, -300, -300);
        Assert.Equal(0, g.Prefs.GetInt(Keys.NoOfStone));
        Assert.All(g.Gm.multiStone, d => Assert.Null(d));
    }

    /// <summary>
    /// A hard last throw comes down fast and bounces along the ground; it is out the moment it comes down
    /// through the line at -8, not once the bouncing has died away, so game over follows a second later.
    /// </summary>
    [Fact]
    public void A_last_stone_that_comes_down_fast_is_out_as_it_crosses_the_down_line()
    {
        var g = new GameHarness();
        g.WaitUntilReady();
        g.Prefs.SetInt(Keys.NoOfStone, 1);
        g.Drag(960, 600, -250, -250);
        int belowWhileShown = 0;
        bool wentUp = false;
        bool hidden = g.RunUntil(() =>
        {
            if (!g.Stone.activeSelf) return true;
            // It leaves from the ground, below the line; only its coming down again counts.
            wentUp |= g.Stone.position.y > -8f;
            if (wentUp && g.Stone.position.y < -8f && g.StoneBody.velocity.Magnitude >= 1f) belowWhileShown++;
            return false;
        }, 10);
        Assert.True(wentUp, "the throw never rose above the line");
        Assert.True(hidden, "the stone was never hidden");
        Assert.True(belowWhileShown <= 1, $"the stone stayed in play for {belowWhileShown} frames below the line while moving");
    }
}

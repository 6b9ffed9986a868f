using Stonefox.Engine;
using Stonefox.Game.Scenes;
using Stonefox.Game.State;

namespace Stonefox.Tests.Game.Throwing;

/// <summary>When a drag throws: only once the fox has brought the stone in, and only from the ground.</summary>
public class ThrowFromTests
{
    public enum Where { DuringTheOpeningRun, LyingOnABranch }

    /// <summary>
    /// The opening run brings the fox to the stone, and a stone held up in a tree is fetched by the turn
    /// timer: neither can be aimed. A drag then shows no dots and costs no stone.
    /// </summary>
    [Theory]
    [InlineData(Where.DuringTheOpeningRun)]
    [InlineData(Where.LyingOnABranch)]
    public void A_drag_throws_nothing_while_the_stone_cannot_be_thrown(Where where)
    {
        var g = new GameHarness();
        g.Frame();
        if (where == Where.DuringTheOpeningRun)
        {
            Assert.True(g.RunUntil(() => g.Stone.position.y < -8f && g.StoneBody.velocity.Magnitude < 0.1f, 2f),
                "the stone never came to rest");
            Assert.True(g.Gm.firstfoxrun, "the opening run was over before the stone lay still");
        }
        else
        {
            g.WaitUntilReady();
            g.AddLedge(3f, 0, 3);
            g.PlaceStone(3f, 0.12f + GameScene.StoneRadius);
            g.Frames(10);
            Assert.True(g.Stone.position.y > 0, "the stone fell off its branch");
        }

        bool dots = false;
        g.Press(960, 600);
        dots |= g.Gm.multiStone.Any(d => d is not null);
        for (int s = 1; s <= 6; s++)
        {
            g.MoveTo(960 - 50 * s, 600 - 40 * s);
            dots |= g.Gm.multiStone.Any(d => d is not null);
        }
        g.Release();
        g.Frames(5);

        Assert.False(dots, "aim dots were shown");
        Assert.Equal(8, g.Prefs.GetInt(Keys.NoOfStone));
        Assert.Equal(0, g.Prefs.GetInt(Keys.HitGroundSound));
        if (where == Where.DuringTheOpeningRun) Assert.True(g.Gm.firstfoxrun, "the opening run ended during the drag");
    }

    [Fact]
    public void At_the_release_the_fox_lowers_its_leg_and_head()
    {
        var g = new GameHarness();
        g.WaitUntilReady();
        g.Press(960, 600);
        for (int s = 1; s <= 6; s++) g.MoveTo(960 - 50 * s, 600 - 40 * s);
        Assert.NotEqual(0f, g.Gm.foxleg.eulerAngles.z);
        Assert.NotEqual(0f, g.Gm.foxhead.eulerAngles.z);
        g.Release();
        Assert.Equal(7, g.Prefs.GetInt(Keys.NoOfStone));
        Assert.Equal(Vec3.Zero, g.Gm.foxleg.eulerAngles);
        Assert.Equal(Vec3.Zero, g.Gm.foxhead.eulerAngles);
    }
}

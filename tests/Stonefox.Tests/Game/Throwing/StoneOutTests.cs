using Stonefox.Engine;
using Stonefox.Game.Levels;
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

using Stonefox.Engine;
using Stonefox.Game.Levels;
using Stonefox.Game.Scenes;

namespace Stonefox.Tests.Game.Results;

/// <summary>
/// The turn timer's 3-2-1-0 countdown belongs to the field: it shows while it counts in play, and a result
/// panel opening over it hides it for as long as the panel is up.
/// </summary>
public class ResultPanelCountdownTests
{
    public enum Over { Nothing, LevelWon, GameOver }

    /// <summary>A tap arms the turn timer; the stone then lies still on a ledge, off the ground, so the countdown starts.</summary>
    private static GameHarness CountingDown()
    {
        var g = ResultPanelHelpers.ReadyAt(level: 2);
        g.ArmWithTap();
        g.AddLedge(4f, 0, 3);
        g.PlaceStone(4f, 0.12f + GameScene.StoneRadius);
        Assert.True(g.RunUntil(() => g.Gm.counter.activeSelf, 0.5f), "the countdown never started");
        return g;
    }

    [Theory]
    [InlineData(Over.Nothing)]
    [InlineData(Over.LevelWon)]
    [InlineData(Over.GameOver)]
    public void The_countdown_shows_while_it_counts_unless_a_result_panel_is_up(Over over)
    {
        var g = CountingDown();
        if (over == Over.LevelWon) WinManager.instance!.OpenPanel();
        if (over == Over.GameOver) GameOverManager.instance!.OpenPanel();

        // Three seconds: still inside the countdown's four, and past the panel's pause at one and a half.
        int shown = 0, frames = (int)MathF.Round(3f / g.Dt);
        for (int i = 0; i < frames; i++)
        {
            g.Frame();
            if (g.Gm.counter.activeSelf) shown++;
        }
        Assert.Equal(over == Over.Nothing ? frames : 0, shown);
    }
}

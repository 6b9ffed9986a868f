/*
 * Plans a drag from the stone's and the crow's positions, checks where it lies on the screen, then
 * plays it as pointer input and waits for the win. The plan is thus judged by the game's own
 * flight, over several window shapes and levels.
 */
using Stonefox.Engine;
using Stonefox.Engine.Physics;
using Stonefox.Game.Levels;
using Stonefox.Game.State;
using Stonefox.Game.Throwing;
using Stonefox.Tests.Game.Results;

namespace Stonefox.Tests.Game.Throwing;

/// <summary>The drag the lesson's ghost hand shows is a throw that wins.</summary>
public class GhostThrowTests
{
    /// <summary>
    /// The box's offset is in the crow's own units, so it is scaled before being added: an offset
    /// of 0.5 at scale -2 lies 1 unit to the left.
    /// </summary>
    private static Vec2 CrowCentre(GameHarness g)
    {
        var crow = g.Find(Names.GoalCrow);
        var box = crow.GetComponent<BoxCollider2D>()!;
        return new Vec2(crow.position.x + box.offset.x * crow.localScale.x, crow.position.y + box.offset.y * crow.localScale.y);
    }

    [Theory]
    [InlineData(918, 918, 1, true)]
    [InlineData(540, 960, 1, true)]
    [InlineData(1080, 1920, 1, true)]
    [InlineData(1600, 900, 1, false)]
    [InlineData(1920, 1080, 1, false)]
    [InlineData(2560, 1440, 1, false)]
    [InlineData(918, 918, 2, true)]
    [InlineData(918, 918, 6, true)]
    public void The_ghost_drag_wins_the_level(int w, int h, int level, bool inside)
    {
        var g = ResultPanelHelpers.ReadyAt(level, w: w, h: h);
        var drag = GhostThrow.Plan((Vec2)g.Stone.position, CrowCentre(g), w, h, g.Gm.limit);
        Assert.True(drag.HasValue, "no drag found");
        var d = drag!.Value;
        Assert.InRange(d.From.x, 0, w);
        Assert.InRange(d.To.x, 0, w);
        Assert.InRange(d.From.y, 0, h);
        // Inside the window wherever a drag inside it throws far enough (all but the wide windows).
        Assert.InRange(d.To.y, inside ? 0 : -h, h);
        g.Drag(d.From.x, d.From.y, d.Vector.x, d.Vector.y, steps: 30);
        // The flag drops once the level is won, so the wait ends there or fails after six seconds.
        var win = WinManager.instance!;
        Assert.True(g.RunUntil(() => !win.panelCheckWin, 6f), $"the throw {d} did not win");
    }
}

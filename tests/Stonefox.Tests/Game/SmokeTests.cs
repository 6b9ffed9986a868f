/*
 * Runs the game scene in landscape and portrait, checking that 120 frames after readiness there
 * are no faults and eight stones remain.
 */
using Stonefox.Game.State;
namespace Stonefox.Tests.Game;

public class SmokeTests
{
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1080, 1920)]
    public void The_game_scene_runs_without_faults_and_the_fox_reaches_the_stone(int w, int h)
    {
        var g = new GameHarness(w, h);
        g.WaitUntilReady();
        g.Frames(120);
        Assert.Empty(g.Faults);
        Assert.False(g.Gm.firstfoxrun);
        Assert.Equal(8, g.Prefs.GetInt(Keys.NoOfStone));
    }
}

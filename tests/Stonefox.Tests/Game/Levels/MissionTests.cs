/*
 * Checks how the stored star count follows from the stones left at the winning hit and the seconds
 * left on the clock. The tests start a level with AtLevel, set the store and the static
 * ScoreManager.timer by hand, run frames, then read the outcome from the store and the Level
 * object. The remaining tests cover a game type that runs no missions and the wait before the win
 * panel.
 */
using Stonefox.Game.Levels;
using Stonefox.Game.Score;
using Stonefox.Game.State;
using static Stonefox.Tests.Game.TargetKit;

namespace Stonefox.Tests.Game.Levels;

public class MissionTests
{
    // Group 0 asks for 5 stones and 50 s, group 1 for 4 and 40 s, group 2 for 3 and 30 s, group 3 on for 3 and
    // 20 s; equality counts as met.
    [Theory]
    [InlineData(1, 5, 5, 50f, 3)]
    [InlineData(1, 5, 4, 50f, 2)]
    [InlineData(1, 5, 5, 49.9f, 2)]
    [InlineData(1, 5, 4, 49.9f, 1)]
    [InlineData(1, 5, 8, 61f, 3)]
    [InlineData(11, 4, 4, 40f, 3)]
    [InlineData(11, 4, 3, 39.5f, 1)]
    [InlineData(21, 3, 3, 30f, 3)]
    [InlineData(31, 3, 3, 20f, 3)]
    [InlineData(31, 3, 2, 20f, 2)]
    [InlineData(31, 3, 3, 19.5f, 2)]
    [InlineData(45, 3, 2, 19.5f, 1)]
    public void The_stars_count_the_win_and_each_mission_met(int levelNumber, int stonesAsked, int stonesLeft, float secondsLeft, int stars)
    {
        var g = AtLevel(levelNumber);
        // The hit copies the stones left at that moment into MissionNo1, so the count has to be
        // stored first.
        g.Prefs.SetInt(Keys.NoOfStone, stonesLeft);
        g.HitWithStone(Names.GoalCrow);
        Assert.Equal(stonesLeft, g.Prefs.GetInt(Keys.MissionNo1));

        // The clock stands where the cheese stopped it.
        g.Prefs.SetInt(Keys.StopTime, 1);
        // StopTime is already raised, so the frames leave this value alone; a running clock would
        // take the 50 s rows below their limit.
        ScoreManager.timer = secondsLeft;
        g.Frames(2);

        var level = g.Level();
        Assert.Equal(stonesAsked, level.mission1);
        Assert.Equal(stonesLeft, level.obtain1);
        Assert.Equal(secondsLeft, level.obtain2);
        Assert.Equal(stars, g.Prefs.GetInt(Keys.Star));
    }

    /// <summary>
    /// Without a hit MissionNo1 stays 0 and the stone mission fails, yet the star for the win is
    /// still counted: at level 1, 61 s gives 1 + 1 = 2 and 49.5 s gives 1.
    /// </summary>
    [Theory]
    [InlineData(1, 61f, 2)]
    [InlineData(1, 50f, 2)]
    [InlineData(1, 49.5f, 1)]
    [InlineData(31, 20f, 2)]
    [InlineData(31, 19.5f, 1)]
    public void Before_the_goal_crow_is_hit_only_the_clock_can_earn_a_star(int levelNumber, float secondsLeft, int stars)
    {
        var g = AtLevel(levelNumber);
        g.Prefs.SetInt(Keys.StopTime, 1);
        ScoreManager.timer = secondsLeft;
        g.Frames(2);

        Assert.Equal(0, g.Prefs.GetInt(Keys.MissionNo1));
        Assert.Equal(stars, g.Prefs.GetInt(Keys.Star));
    }

    [Fact]
    public void A_game_type_other_than_one_builds_nothing_and_leaves_the_stars_alone()
    {
        var g = AtLevel(1, seed: p =>
        {
            p.SetInt(Keys.GameType, 2);
            p.SetInt(Keys.Star, 3);
        });
        g.Frames(30);

        Assert.Null(Objects_Find(g, "crow0"));
        Assert.Null(Objects_Find(g, "cheese0"));
        Assert.Equal(3, g.Prefs.GetInt(Keys.Star));
    }

    [Fact]
    public void The_win_opens_the_level_won_panel_two_seconds_after_the_hit_and_builds_nothing_more()
    {
        var g = AtLevel(1);
        g.Prefs.SetInt(Keys.NoOfStone, 6);
        g.HitWithStone(Names.GoalCrow);
        var wm = WinManager.instance!;

        g.Frame();
        Assert.Equal(0, g.Prefs.GetInt(Keys.NextLevel));
        int frames = 1;
        // panelCheckWin stays true until the panel opens. The count starts at 1 for the frame
        // already run, and the cap of 400 ends the loop if the panel never opens.
        while (wm.panelCheckWin && frames < 400)
        {
            g.Frame();
            frames++;
        }
        Near(2.0, frames * g.Dt, 1.5 * g.Dt);
        Assert.True(wm.panelWin.activeSelf);

        // No second build behind the panel: one goal crow, one cheese, and the mission result stays.
        g.Frames(30);
        Assert.Single(g.Rt.Objects, o => o.name == "crow0");
        Assert.Single(g.Rt.Objects, o => o.name == "cheese0");
        Assert.Equal(6, g.Prefs.GetInt(Keys.MissionNo1));
        Assert.Empty(g.Faults);
    }

    /// <summary>
    /// Gives null when no object has the name, so a test can assert that something was not built.
    /// </summary>
    private static Stonefox.Engine.GameObject? Objects_Find(GameHarness g, string name) =>
        g.Rt.Objects.FirstOrDefault(o => o.name == name);
}

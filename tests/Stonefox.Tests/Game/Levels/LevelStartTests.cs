using Stonefox.Engine;
using Stonefox.Game.Audio;
using Stonefox.Game.Levels;
using Stonefox.Game.State;
using static Stonefox.Tests.Game.TargetKit;

namespace Stonefox.Tests.Game.Levels;

public class LevelStartTests
{
    // levelNumber 0 = absent from the store; a stale "LevelRotationPlace" of 3 is stored when placePresent.
    [Theory]
    [InlineData(0, false, 1, 0, 8)]
    [InlineData(10, true, 10, 0, 8)]
    [InlineData(11, true, 1, 1, 7)]
    [InlineData(20, true, 10, 1, 7)]
    [InlineData(21, true, 1, 2, 6)]
    [InlineData(31, true, 1, 3, 5)]
    [InlineData(37, true, 7, 3, 5)]
    [InlineData(45, true, 5, 4, 5)]
    [InlineData(10, false, 1, 0, 8)]
    [InlineData(37, false, 1, 3, 5)]
    public void The_start_step_derives_place_group_and_stones_from_the_level_number(int levelNumber, bool placePresent,
        int place, int group, int stones)
    {
        var g = new GameHarness(seed: p =>
        {
            if (levelNumber > 0) p.SetInt(Keys.LevelNumber, levelNumber);
            if (placePresent) p.SetInt(Keys.LevelRotationPlace, 3);
        });
        g.Frame();

        var level = g.Level();
        Assert.Equal(levelNumber > 0 ? levelNumber : 1, g.Prefs.GetInt(Keys.LevelNumber));
        Assert.Equal(place, g.Prefs.GetInt(Keys.LevelRotationPlace));
        Assert.Equal(group, level.grouplevelCounter);
        Assert.Equal(stones, g.Prefs.GetInt(Keys.NoOfStone));
        // Only the layout of the derived place was built, in the first frame.
        for (int p = 1; p <= 10; p++)
        {
            Assert.Equal(p == place, level.level1to10progress[p]);
            Assert.False(level.level1to10[p]);
        }
        Assert.Empty(g.Faults);
    }

    /// <summary>A level number below 1 (hand-edited, or from an older file) names no level: it is read and kept as 1.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(int.MinValue)]
    public void A_level_number_below_one_starts_level_one_and_stores_it(int stored)
    {
        var g = new GameHarness(seed: p =>
        {
            p.SetInt(Keys.LevelNumber, stored);
            p.SetInt(Keys.LevelRotationPlace, 4);
            p.SetInt(Keys.Score, 900);
        });
        g.Frame();

        Assert.Equal(1, g.Prefs.GetInt(Keys.LevelNumber));
        Assert.Equal(1, g.Prefs.GetInt(Keys.LevelRotationPlace));
        Assert.Equal(8, g.Prefs.GetInt(Keys.NoOfStone));
        Assert.NotNull(g.Find(Names.GoalCrow));
        Assert.Single(g.Rt.LogLines, l => l.Contains("level number"));
        Assert.Empty(g.Faults);

        // Continuing after a game over stays on a real level.
        Stonefox.Game.Levels.GameOverManager.instance!.OpenPanel();
        Stonefox.Game.Levels.GameOverManager.instance!.Close();
        g.Frames(2);
        Assert.Equal(1, g.Prefs.GetInt(Keys.LevelNumber));
        Assert.NotNull(g.Find(Names.GoalCrow));
        Assert.Single(g.Rt.LogLines, l => l.Contains("level number"));
    }

    [Fact]
    public void A_first_start_leaves_the_store_ready_for_level_one()
    {
        var g = new GameHarness();
        g.Frame();

        Assert.Equal(1, g.Prefs.GetInt(Keys.LevelNumber));
        Assert.Equal(1, g.Prefs.GetInt(Keys.LevelRotationPlace));
        Assert.Equal(1, g.Prefs.GetInt(Keys.GameType));
        Assert.True(g.Prefs.HasKey(Keys.Hiscore));
        Assert.Equal(0, g.Prefs.GetInt(Keys.Hiscore));
        Assert.Equal(1, g.Prefs.GetInt(Keys.Scene));
        Assert.Equal(8, g.Prefs.GetInt(Keys.NoOfStone));
        Assert.Equal(0, g.Prefs.GetInt(Keys.MissionNo1));
        Assert.True(g.Prefs.HasKey("missionNo3"));
    }

    [Fact]
    public void Stored_progress_is_not_overwritten_by_the_first_run_defaults()
    {
        var g = new GameHarness(seed: p =>
        {
            p.SetInt(Keys.LevelNumber, 14);
            p.SetInt(Keys.GameType, 1);
            p.SetInt(Keys.Hiscore, 777);
        });
        g.Frame();

        Assert.Equal(14, g.Prefs.GetInt(Keys.LevelNumber));
        Assert.Equal(777, g.Prefs.GetInt(Keys.Hiscore));
    }

    [Theory]
    [InlineData(1920, 1080, false)]
    [InlineData(1080, 1920, true)]
    [InlineData(1200, 1200, true)]
    public void The_game_scene_swaps_to_the_forest_theme_and_shows_the_hud_that_fits(int w, int h, bool portrait)
    {
        var g = new GameHarness(w, h);
        g.Frame();

        var s = Sounds;
        Assert.True(s.m1.StopCount >= 1);
        Assert.True(s.forest.isPlaying);
        Assert.False(s.m1.isPlaying);
        Assert.Equal(portrait, g.Find("ScorePanelV").activeSelf);
        Assert.Equal(!portrait, g.Find("ScorePanelH").activeSelf);
    }

    /// <summary>
    /// A save taken while the won level's cheese falls (the program killed then, or closed from the panel's
    /// two seconds) holds the falling and next-level flags raised; the level started from it begins still.
    /// </summary>
    [Fact]
    public void A_level_started_from_a_save_taken_while_the_cheese_fell_starts_with_the_cheese_at_rest()
    {
        var g = AtLevel(3, seed: p =>
        {
            p.SetInt(Keys.Crow0Hit, 1);
            p.SetInt(Keys.NextLevel, 1);
        });
        Assert.Equal(0, g.Prefs.GetInt(Keys.Crow0Hit));
        Assert.Equal(0, g.Prefs.GetInt(Keys.NextLevel));
        var cheese = g.Find(Names.Cheese);
        float y = cheese.position.y;
        g.Seconds(1);
        Assert.Equal(y, cheese.position.y);
        Assert.Equal(0, g.Prefs.GetInt(Keys.StopTime));
    }

    /// <summary>
    /// The mission results in the store belong to the level in play: a new level starts its stone count and
    /// third result at zero. (The second is the level's clock, written anew every frame.)
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_level_starts_with_its_mission_results_at_zero_whatever_the_game_type(int gameType)
    {
        var g = new GameHarness(seed: p =>
        {
            p.SetInt(Keys.GameType, gameType);
            p.SetInt(Keys.LevelNumber, 4);
            p.SetInt(Keys.LevelRotationPlace, 1);
            p.SetInt(Keys.MissionNo1, 6);
            p.SetInt("missionNo3", 2);
        });
        g.Frame();
        Assert.Equal((0, 0), (g.Prefs.GetInt(Keys.MissionNo1), g.Prefs.GetInt("missionNo3")));
    }
}

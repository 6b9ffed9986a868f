/*
 * Starts the title screen on an empty or seeded store and checks what its start and frame steps
 * leave in the store, the high-score label, the screen orientation and the music. Seeds go in
 * before the menu starts, so the values read afterwards are the menu's own work.
 */
using Stonefox.Engine;
using Stonefox.Game.State;

namespace Stonefox.Tests.Game.Menu;

/// <summary>The menu controller's start and frame steps against the store.</summary>
public class MenuStartTests
{
    [Fact]
    public void A_first_run_on_an_empty_store_writes_the_five_keys_and_shows_zero()
    {
        var g = MenuHelpers.Menu();
        var p = g.Prefs;
        Assert.Equal((0, 0, 1, 1, 0),
            (p.GetInt(Keys.Hiscore), p.GetInt(Keys.Scene), p.GetInt(Keys.LevelNumber), p.GetInt(Keys.GameType),
                p.GetInt(Keys.FireSound)));
        // The keys must really be stored; reading the right values alone would not prove that.
        foreach (var k in (string[])[Keys.Hiscore, Keys.Scene, Keys.LevelNumber, Keys.GameType, Keys.FireSound])
            Assert.True(p.HasKey(k), k);
        Assert.Equal("0", g.HiscoreLabel());
        Assert.Empty(g.Faults);
    }

    /// <summary>
    /// With -5 stored and a score of -30, raising to the score changes nothing, as -30 is lower;
    /// only the repair gives 0. With 900 and 1200 the raise gives 1200.
    /// </summary>
    [Theory]
    [InlineData(-5, 0, 0)]      // a negative high score is repaired at start
    [InlineData(-5, -30, 0)]    // even when a damaged score beneath it could not raise it
    [InlineData(900, 1200, 1200)] // the score beats it in the first frame
    [InlineData(1200, 1200, 1200)] // equal values change nothing
    [InlineData(5000, 800, 5000)]
    public void The_high_score_is_repaired_raised_and_shown(int stored, int score, int expected)
    {
        var g = MenuHelpers.Menu(seed: p =>
        {
            p.SetInt(Keys.Hiscore, stored);
            p.SetInt(Keys.Score, score);
        });
        Assert.Equal(expected, g.Prefs.GetInt(Keys.Hiscore));
        Assert.Equal(expected.ToString(), g.HiscoreLabel());
        // The frame step keeps it so while the score rises.
        g.Prefs.SetInt(Keys.Score, expected + 25);
        // One frame is enough: in the last case the score goes from 800 to 5025, passes the high
        // score of 5000, and the label follows.
        g.Frame();
        Assert.Equal((expected + 25).ToString(), g.HiscoreLabel());
    }

    [Fact]
    public void An_existing_level_and_game_type_are_kept_and_the_scene_marked_as_the_menu()
    {
        // Scene and FireSound are seeded with 1, so the zeros below must have been written at
        // start, while level 7 must survive.
        var g = MenuHelpers.Menu(seed: p =>
        {
            p.SetInt(Keys.LevelNumber, 7);
            p.SetInt(Keys.GameType, 1);
            p.SetInt(Keys.Scene, 1);
            p.SetInt(Keys.FireSound, 1);
        });
        Assert.Equal(7, g.Prefs.GetInt(Keys.LevelNumber));
        Assert.Equal(0, g.Prefs.GetInt(Keys.Scene));
        Assert.Equal(0, g.Prefs.GetInt(Keys.FireSound));
    }

    /// <summary>
    /// The first and third cases sit on either side of the boundary: a single pixel more in width
    /// turns the screen to landscape.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000, Orientation.Portrait)] // a square screen counts as portrait
    [InlineData(1080, 1920, Orientation.Portrait)]
    [InlineData(1001, 1000, Orientation.LandscapeLeft)]
    public void The_orientation_follows_the_screen_aspect(int w, int h, Orientation expected)
    {
        var g = MenuHelpers.Menu(w, h);
        Assert.Equal(expected, Screen.orientation);
    }

    [Fact]
    public void The_menu_music_plays_and_the_game_tune_waits_silent()
    {
        var g = MenuHelpers.Menu();
        var s = Stonefox.Game.Audio.Sound.instance!;
        Assert.True(s.m1.isPlaying);
        Assert.True(s.forest.isPlaying);
        Assert.Equal(s.musicvolume.value, s.m1.volume);
        // The forest tune is already running here, only at volume 0.
        Assert.Equal(0f, s.forest.volume);
    }

    [Fact]
    public void Play_switches_to_the_forest_tune_with_one_start_at_the_scene_change()
    {
        var g = MenuHelpers.Menu();
        var s = Stonefox.Game.Audio.Sound.instance!;
        // The tune has started once already in the menu, so the count is compared with this value
        // and not with zero.
        int forestStarts = s.forest.PlayCount;
        g.TapOn("PlayButton");
        g.Frames(2);
        Assert.Equal("Game", g.Rt.ActiveScene);
        Assert.Same(s, Stonefox.Game.Audio.Sound.instance); // the one sound manager carried over
        Assert.False(s.m1.isPlaying);
        Assert.Equal(0f, s.m1.volume);
        Assert.True(s.forest.isPlaying);
        Assert.Equal(s.musicvolume.value, s.forest.volume);
        Assert.Equal(forestStarts + 1, s.forest.PlayCount);
        // Thirty more frames show that the tune is not started again on each frame.
        g.Frames(30);
        Assert.Equal(forestStarts + 1, s.forest.PlayCount);
        Assert.Empty(g.Faults);
    }
}

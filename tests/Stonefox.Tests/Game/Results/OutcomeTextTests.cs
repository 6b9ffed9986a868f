/*
 * Checks the wording that explains an outcome: the game-over panel's title and hint, the level-won
 * panel's reasons for its stars, and the banner that opens a level. Most tests start a level with
 * ReadyAt, let frames run until a panel opens or the banner goes, and read the labels by object
 * name; the last one calls OutcomeText.StarReasons directly. Where a test needs a certain stone
 * count or clock, it sets them after ReadyAt has started the level and before the panel that
 * reports them opens.
 */
using System.Globalization;
using Stonefox.Engine.Ui;
using Stonefox.Game.Levels;
using Stonefox.Game.Score;
using Stonefox.Game.State;
using Stonefox.Game.Ui;

namespace Stonefox.Tests.Game.Results;

/// <summary>What the result panels and the opening banner tell the player.</summary>
public class OutcomeTextTests
{
    private static string Text(GameHarness g, string name) => g.Find(name).GetComponent<Label>()!.text;

    public enum Ending { ClockRunsOut, StonesRunOut }

    /// <summary>
    /// The price itself is enough: 400 coins buy the retry with 0 left, while 399 send the player
    /// back to level 1. Above it the hint names the remainder, as 1000 - 400 = 600.
    /// </summary>
    [Theory]
    [InlineData(Ending.ClockRunsOut, 325, 6, "Time's up", "Back to level 1\nA retry costs 400 coins; you have 325")]
    [InlineData(Ending.StonesRunOut, 325, 6, "No stones left", "Back to level 1\nA retry costs 400 coins; you have 325")]
    [InlineData(Ending.ClockRunsOut, 0, 1, "Time's up", "Back to level 1\nA retry costs 400 coins; you have 0")]
    [InlineData(Ending.StonesRunOut, 399, 12, "No stones left", "Back to level 1\nA retry costs 400 coins; you have 399")]
    [InlineData(Ending.ClockRunsOut, 400, 12, "Time's up", "Level 12 again for 400 coins\nYou have 400; 0 will be left")]
    [InlineData(Ending.StonesRunOut, 1000, 23, "No stones left", "Level 23 again for 400 coins\nYou have 1000; 600 will be left")]
    public void The_game_over_panel_says_what_ended_the_level_and_what_its_button_does(Ending ending, int score, int level,
        string title, string next)
    {
        var g = ResultPanelHelpers.ReadyAt(level, score);
        // A clock at 1.1 drops below one second within a few frames and ends the level; stones end
        // it at a count of 0. Either way the panel must open by itself within the 2 seconds
        // allowed below.
        if (ending == Ending.ClockRunsOut) ScoreManager.timer = 1.1f;
        else g.Prefs.SetInt(Keys.NoOfStone, 0);
        var over = GameOverManager.instance!;
        Assert.True(g.RunUntil(() => !over.panelCheckGameOver, 2f), "the game-over panel never opened");
        g.Frame();
        Assert.Equal(title, Text(g, "GameOverTitle"));
        Assert.Equal(next, Text(g, "GameOverHint"));
        Assert.Empty(g.Faults);
    }

    /// <summary>
    /// The panel's title names what ended the level as it stands at the opening: the clock has run out only
    /// below one second, the stones only at none left; a panel asked for with both still in hand names neither.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 3, "Time's up")]
    [InlineData(0.5f, 0, "Time's up")]
    [InlineData(1f, 0, "No stones left")]
    [InlineData(30f, 0, "No stones left")]
    [InlineData(30f, 3, "Out of luck!")]
    [InlineData(1f, 1, "Out of luck!")]
    public void The_game_over_title_names_the_clock_first_then_the_stones(float clock, int stones, string title)
    {
        var g = ResultPanelHelpers.ReadyAt(level: 2);
        g.Prefs.SetInt(Keys.NoOfStone, stones);
        ScoreManager.timer = clock;
        // Opened with no frame in between, so the title is judged on exactly the clock and stones
        // set above.
        GameOverManager.instance!.OpenPanel();
        Assert.Equal(title, Text(g, "GameOverTitle"));
    }

    [Fact]
    public void Points_arriving_while_the_game_over_panel_is_open_change_what_it_says_the_button_does()
    {
        var g = ResultPanelHelpers.ReadyAt(level: 6, score: 380);
        g.Prefs.SetInt(Keys.NoOfStone, 0);
        var over = GameOverManager.instance!;
        Assert.True(g.RunUntil(() => !over.panelCheckGameOver, 2f));
        Assert.StartsWith("Back to level 1", Text(g, "GameOverHint"));
        // The crow's 50 points lift 380 to 430, past the price of 400, so the open panel has to
        // switch from starting over to a retry that leaves 30.
        g.HitWithStone("crow1");
        g.Frame();
        Assert.Equal("Level 6 again for 400 coins\nYou have 430; 30 will be left", Text(g, "GameOverHint"));
    }

    /// <summary>
    /// The stars' reasons on the level-won panel: the stones left when the cheese crow was hit against the
    /// level's ask (5, 4, then 3 from level 21), and the seconds left against 50, 40, 30, then 20.
    /// </summary>
    [Theory]
    [InlineData(1, 8, 58f, "Star: 8 stones left (5 asked)", true, 50)]
    [InlineData(1, 5, 30f, "Star: 5 stones left (5 asked)", false, 50)]
    [InlineData(3, 4, 58f, "No star: 4 stones left (5 asked)", true, 50)]
    [InlineData(14, 4, 45f, "Star: 4 stones left (4 asked)", true, 40)]
    [InlineData(25, 1, 12f, "No star: 1 stone left (3 asked)", false, 30)]
    [InlineData(47, 3, 25f, "Star: 3 stones left (3 asked)", true, 20)]
    public void The_level_won_panel_says_which_missions_gave_its_stars(int level, int stones, float clock, string stoneLine,
        bool timeStar, int secondsAsked)
    {
        var g = ResultPanelHelpers.ReadyAt(level);
        // The panel quotes this very number, so winning through the helper must not use up a
        // stone.
        g.Prefs.SetInt(Keys.NoOfStone, stones);
        ScoreManager.timer = clock;
        g.WinAndWaitForPanel();
        var lines = Text(g, "WonWhy").Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.Equal(stoneLine, lines[0]);
        // The clock stopped when the cheese landed, a second or so after the hit: its reading is what the star was given for.
        int shown = (int)MathF.Floor(g.Prefs.GetFloat(Keys.MissionNo2));
        // The reading may be up to four seconds below the clock that was set. The rows that earn
        // the time star allow for that: 58 gives at least 54 against 50, 45 gives 41 against 40,
        // and 25 gives 21 against 20.
        Assert.InRange(shown, (int)clock - 4, (int)clock);
        string timeLine = $"{(timeStar ? "Star" : "No star")}: {shown.ToString(CultureInfo.InvariantCulture)} s left ({secondsAsked} s asked)";
        Assert.Equal(timeLine, lines[1]);
        // Winning gives one star and each mission met adds another. Level 3 with 4 stones and 58 s
        // meets only the time mission, so it has two stars: star2 shows and star3 does not.
        int stars = 1 + lines.Count(l => l.StartsWith("Star:", StringComparison.Ordinal));
        Assert.Equal(stars, g.Prefs.GetInt(Keys.Star));
        Assert.Equal(stars >= 2, WinManager.instance!.star2.activeSelf);
        Assert.Equal(stars == 3, WinManager.instance!.star3.activeSelf);
    }

    /// <summary>
    /// Level 10 still asks for 5 stones and 50 s, and level 21 for 3 and 30. By level 45 only the
    /// seconds have dropped further, to 20.
    /// </summary>
    [Theory]
    [InlineData(1, "Level 1: hit the crow with the cheese\nStars for 5 stones left and for 50 s left")]
    [InlineData(10, "Level 10: hit the crow with the cheese\nStars for 5 stones left and for 50 s left")]
    [InlineData(15, "Level 15: hit the crow with the cheese\nStars for 4 stones left and for 40 s left")]
    [InlineData(21, "Level 21: hit the crow with the cheese\nStars for 3 stones left and for 30 s left")]
    [InlineData(45, "Level 45: hit the crow with the cheese\nStars for 3 stones left and for 20 s left")]
    public void Each_level_opens_with_a_banner_of_what_its_stars_ask_for(int level, string text)
    {
        var g = ResultPanelHelpers.ReadyAt(level);
        var banner = g.Find("MissionBanner");
        Assert.Equal(text, banner.GetComponent<Label>()!.text);
        Assert.True(banner.activeInHierarchy);
        Assert.True(banner.Ui!.alpha > 0.9f, "the banner is not showing");
        g.RunFor(6f);
        Assert.False(banner.activeInHierarchy);
    }

    [Fact]
    public void A_pause_holds_the_banner_for_the_seconds_of_play_it_has_left()
    {
        var g = ResultPanelHelpers.ReadyAt(level: 4);
        var banner = g.Find("MissionBanner");
        g.Find("UIManagerGame").GetComponent<UIManagerGame>()!.OpenPanel();
        // Eight seconds is longer than the six that see the banner off in play, so a banner that
        // kept counting through the pause would be gone by now.
        g.RunFor(8f);
        Assert.True(banner.activeInHierarchy, "the banner ran out while the game stood paused");
        // A tap at 0.01 of the height falls in the bottom band, which closes the pause panel; the
        // banner's time can only run on after that.
        g.Tap(g.W * 0.5f, g.H * 0.01f);
        g.Frame();
        Assert.False(g.Rt.TimeScale == 0f, "the band tap did not resume play");
        Assert.True(banner.Ui!.alpha > 0.9f, "the banner is not showing after the pause");
        g.RunFor(6f);
        Assert.False(banner.activeInHierarchy);
    }

    // The banner does not blink out: it fades over some frames before it goes.
    [Fact]
    public void The_banner_fades_out_when_its_seconds_are_over()
    {
        var g = ResultPanelHelpers.ReadyAt(level: 6);
        var banner = g.Find("MissionBanner");
        int fading = 0;
        // The condition doubles as a counter: each time it is asked, it notes an alpha strictly
        // between 0.05 and 0.95, and it ends the run once the banner is inactive. A banner
        // switched off at full alpha would leave the count at 0.
        Assert.True(g.RunUntil(() =>
        {
            if (!banner.activeInHierarchy) return true;
            float a = banner.Ui!.alpha;
            if (a > 0.05f && a < 0.95f) fading++;
            return false;
        }, 8f), "the banner never went");
        Assert.True(fading >= 5, $"the banner went in {fading} frames of fading");
    }

    [Fact]
    public void The_banner_goes_when_the_level_is_won()
    {
        var g = ResultPanelHelpers.ReadyAt(level: 2);
        var banner = g.Find("MissionBanner");
        // Checked before the win, since a banner that was already gone would satisfy the last
        // assertion without the win having done anything.
        Assert.True(banner.activeInHierarchy);
        g.StrikeCrow0();
        g.RunFor(1f);
        Assert.False(banner.activeInHierarchy);
    }
    /// <summary>A mission met exactly is met: the line under the stars says so, and shows the whole seconds of the clock.</summary>
    [Theory]
    [InlineData(5, 5, 50f, 50f, "Star: 5 stones left (5 asked)\nStar: 50 s left (50 s asked)")]
    [InlineData(4, 5, 49.99f, 50f, "No star: 4 stones left (5 asked)\nNo star: 49 s left (50 s asked)")]
    [InlineData(1, 3, 30.5f, 30f, "No star: 1 stone left (3 asked)\nStar: 30 s left (30 s asked)")]
    public void The_star_line_counts_a_mission_met_on_the_dot(int stones, int stonesAsked, float seconds, float secondsAsked, string text) =>
        Assert.Equal(text, OutcomeText.StarReasons(stones, stonesAsked, seconds, secondsAsked));
}

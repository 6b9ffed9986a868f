/*
 * Drives the level-won panel from its opening, with the stars of the stored rating, to the ways of
 * leaving it: an edge tap, the next button, a replay or the program quitting. Tests start from
 * ResultPanelHelpers.ReadyAt and then either call OpenPanel directly or win through
 * WinAndWaitForPanel, which also brings in the points. Outcomes are read mostly from the stored
 * Prefs, because leaving for another go or the next level queues a load of the Game scene that
 * replaces WinManager.instance. The flag panelCheckWin is false while the panel is open.
 */
using Stonefox.Engine;
using Stonefox.Engine.Animation;
using Stonefox.Engine.Ui;
using Stonefox.Game.Audio;
using Stonefox.Game.Levels;
using Stonefox.Game.State;

namespace Stonefox.Tests.Game.Results;

public class LevelWonPanelTests
{
    private static string? State(GameObject o) => o.GetComponent<Animator>()!.CurrentState;

    [Theory]
    [InlineData(1, false, false)]
    [InlineData(2, true, false)]
    [InlineData(3, true, true)]
    public void The_stars_shown_follow_the_stored_rating(int star, bool second, bool third)
    {
        var g = ResultPanelHelpers.ReadyAt(level: 1);
        var win = WinManager.instance!;
        // The mission bookkeeping rewrites the rating every frame, so it is set just before opening.
        g.Prefs.SetInt(Keys.Star, star);
        // Compared as a difference, so plays counted before the opening do not matter.
        int fanfares = Sound.instance!.scoresound.PlayCount;
        win.OpenPanel();

        Assert.Equal(fanfares + 1, Sound.instance.scoresound.PlayCount);
        Assert.True(win.panel.activeSelf);
        Assert.Equal("GameOverPanel", State(win.panel));
        Assert.Equal("StarAnimation", State(win.star1));
        Assert.Equal(second, win.star2.activeSelf);
        Assert.Equal(third, win.star3.activeSelf);
        if (second) Assert.Equal("StarAnimation", State(win.star2));
        if (third) Assert.Equal("StarAnimation", State(win.star3));
        Assert.Equal(1, g.Prefs.GetInt(Keys.StopSound));
    }

    [Fact]
    public void A_rating_outside_one_to_three_leaves_every_star_as_it_was()
    {
        var g = ResultPanelHelpers.ReadyAt(level: 1);
        var win = WinManager.instance!;
        g.Prefs.SetInt(Keys.Star, 0);
        win.OpenPanel();

        // False means the panel did open; a rating of 0 only passes over the stars, which stay
        // active and do not start their animation.
        Assert.False(win.panelCheckWin);
        foreach (var s in new[] { win.star1, win.star2, win.star3 })
        {
            Assert.True(s.activeSelf);
            Assert.NotEqual("StarAnimation", State(s));
        }
    }

    /// <summary>Taps as fractions of the screen; only one in an edge band with the panel open moves on.</summary>
    [Theory]
    [InlineData(0.5f, 0.5f, true, false)]
    [InlineData(0.5f, 0.9f, true, true)]
    [InlineData(0.5f, 0.9f, false, false)]
    [InlineData(0.05f, 0.5f, true, true)]
    [InlineData(0.95f, 0.5f, true, true)]
    [InlineData(0.5f, 0.02f, true, true)]
    [InlineData(0.2f, 0.7f, true, false)]
    public void A_tap_in_an_edge_band_of_the_open_panel_goes_to_the_next_level(float fx, float fy, bool open, bool advances)
    {
        var g = ResultPanelHelpers.ReadyAt(level: 4);
        var win = WinManager.instance!;
        if (open) win.OpenPanel();

        // Going by the reference sizes in DismissBandTests, the top band starts at 980/1200 of the
        // height, about 0.82, and the left one ends at 200/1920 of the width, about 0.10. The tap
        // at (0.2, 0.7) is therefore outside both, while 0.9 and 0.05 are inside.
        g.Press(g.W * fx, g.H * fy);

        Assert.Equal(advances ? 5 : 4, g.Prefs.GetInt(Keys.LevelNumber));
        Assert.Equal(advances ? "Game" : null, g.Rt.PendingScene);
        // The flag is true both before the panel has opened and after it has closed, so only an
        // open panel that the tap left alone gives false.
        Assert.Equal(open && !advances, !win.panelCheckWin);
    }

    /// <summary>
    /// Places run from 1 to 10 and repeat: level 14 leads to 15 at place 5, level 10 to 11 at place
    /// 1, and level 9 to 10 at place 10, not 0.
    /// </summary>
    [Theory]
    [InlineData(10, 11, 1, 7)]
    [InlineData(14, 15, 5, 7)]
    [InlineData(9, 10, 10, 8)]
    public void Next_level_stores_the_following_level_and_place_and_reloads(int level, int next, int place, int stones)
    {
        var g = ResultPanelHelpers.ReadyAt(level);
        var win = g.WinAndWaitForPanel();

        g.TapOn("WonNext");

        Assert.Equal(next, g.Prefs.GetInt(Keys.LevelNumber));
        Assert.Equal(place, g.Prefs.GetInt(Keys.LevelRotationPlace));
        Assert.True(win.panelCheckWin);
        Assert.False(win.panel.activeSelf);
        Assert.Equal(RenderMode.ScreenSpaceCamera, g.CanvasMode());
        Assert.Equal("Game", g.Rt.PendingScene);

        // This frame carries out the queued load. A different WinManager takes over, the place has
        // to survive the change, and the stones are those of the new level.
        g.Frame();
        Assert.NotSame(win, WinManager.instance);
        Assert.Equal(place, g.Prefs.GetInt(Keys.LevelRotationPlace));
        Assert.Equal(stones, g.Prefs.GetInt(Keys.NoOfStone));
        Assert.Empty(g.Faults);
    }

    [Fact]
    public void Replaying_a_won_level_takes_back_its_points_even_those_still_counting_up()
    {
        var g = ResultPanelHelpers.ReadyAt(level: 3, score: 300);
        // Beginscore holds the score the level was entered with. The replay has to bring Score
        // back to it, 300 here, whatever the win has added by then.
        Assert.Equal(300, g.Prefs.GetInt(Keys.Beginscore));
        g.WinAndWaitForPanel();
        Assert.True(g.Prefs.GetInt(Keys.Score) > 300);

        g.TapOn("WonRepeat");
        Assert.Equal(300, g.Prefs.GetInt(Keys.Score));
        Assert.Equal(3, g.Prefs.GetInt(Keys.LevelNumber));

        // The cheese's award is still counting when the panel opens; none of it may arrive after the replay.
        g.RunFor(3f);
        Assert.Equal(300, g.Prefs.GetInt(Keys.Score));
        Assert.Equal(300, g.Prefs.GetInt(Keys.Beginscore));
        Assert.Equal(3, g.Prefs.GetInt(Keys.LevelRotationPlace));
        Assert.Empty(g.Faults);
    }

    [Fact]
    public void Replaying_at_place_ten_keeps_the_level()
    {
        var g = ResultPanelHelpers.ReadyAt(level: 20, score: 50);
        g.WinAndWaitForPanel();
        WinManager.instance!.Repeat();
        Assert.Equal(20, g.Prefs.GetInt(Keys.LevelNumber));
        // The reload works the place out again: 20 % 10 is 0, which has to be stored as place 10.
        g.Frame();
        Assert.Equal(10, g.Prefs.GetInt(Keys.LevelRotationPlace));
        Assert.Equal(50, g.Prefs.GetInt(Keys.Score));
    }

    /// <summary>
    /// QuitTwice and QuitThenEdgeTap each leave the panel two times over; if both steps advanced
    /// the level, it would end at 3 instead of 2.
    /// </summary>
    public enum Leave { EdgeTap, NextButton, Quit, QuitTwice, QuitThenEdgeTap, Replay }

    /// <summary>
    /// However the won panel is left, the win counts once: going on, or the program ending while the panel shows,
    /// stores the next level with the level's 150 points; only the replay takes both back.
    /// </summary>
    [Trait("Speed", "Slow")]
    [Theory]
    [InlineData(Leave.EdgeTap, 2, 150)]
    [InlineData(Leave.NextButton, 2, 150)]
    [InlineData(Leave.Quit, 2, 150)]
    [InlineData(Leave.QuitTwice, 2, 150)]
    [InlineData(Leave.QuitThenEdgeTap, 2, 150)]
    [InlineData(Leave.Replay, 1, 0)]
    public void The_win_on_the_panel_counts_once_however_the_panel_is_left(Leave leave, int level, int score)
    {
        var g = ResultPanelHelpers.ReadyAt(level: 1, score: 0);
        g.WinAndWaitForPanel();
        switch (leave)
        {
            case Leave.EdgeTap: g.TapEdge(); break;
            case Leave.NextButton: g.TapOn("WonNext"); break;
            case Leave.Quit: g.Rt.NotifyQuitting(); break;
            case Leave.QuitTwice: g.Rt.NotifyQuitting(); g.Rt.NotifyQuitting(); break;
            case Leave.QuitThenEdgeTap: g.Rt.NotifyQuitting(); g.TapEdge(); break;
            case Leave.Replay: g.TapOn("WonRepeat"); break;
        }
        Assert.Equal(level, g.Prefs.GetInt(Keys.LevelNumber));
        // Level and place can share one expected value because 1 and 2 both lie within the first
        // ten levels.
        Assert.Equal(level, g.Prefs.GetInt(Keys.LevelRotationPlace));
        Assert.Equal(score, g.Prefs.GetInt(Keys.Score));

        // The next start plays that level and pays nothing twice.
        var next = new GameHarness(prefs: g.Prefs);
        // The second harness runs on the first one's prefs, as a restarted program would.
        // Beginscore then shows the score that start took over, 150 or 0.
        next.Frames(5);
        Assert.Equal(level, next.Prefs.GetInt(Keys.LevelNumber));
        Assert.Equal(score, next.Prefs.GetInt(Keys.Beginscore));
        Assert.Empty(g.Faults);
    }

    [Fact]
    public void The_program_ending_before_the_panel_opens_leaves_the_level_as_it_is()
    {
        var g = ResultPanelHelpers.ReadyAt(level: 4, score: 20);
        g.StrikeCrow0();
        g.Frames(10);
        g.Rt.NotifyQuitting();
        // The hit has already brought 50 points, 20 to 70, and they are kept. The level stays at
        // 4, since only quitting with the panel up stores the next one.
        Assert.Equal(4, g.Prefs.GetInt(Keys.LevelNumber));
        Assert.Equal(70, g.Prefs.GetInt(Keys.Score));
    }
}

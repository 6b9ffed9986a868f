using Stonefox.Engine.Ui;
using Stonefox.Game.Levels;
using Stonefox.Game.Score;
using Stonefox.Game.Services;
using Stonefox.Game.State;

namespace Stonefox.Tests.Game.Results;

/// <summary>Both ways of ending a level arriving together, and a level won at the last moment.</summary>
public class ResultPanelRaceTests
{
    /// <summary>
    /// The last stone lies on the ground while the clock shows this much: the clock and the end-of-stones
    /// path each ask for the game-over panel within a second of each other.
    /// </summary>
    [Theory]
    [InlineData(1.9f)]
    [InlineData(1.5f)]
    [InlineData(0.5f)]
    public void The_clock_and_the_last_stone_together_open_the_game_over_panel_once(float clock)
    {
        var g = ResultPanelHelpers.ReadyAt(level: 3, score: 120);
        var over = GameOverManager.instance!;
        g.Prefs.SetInt(Keys.NoOfStone, 0);
        ScoreManager.timer = clock;
        g.RunFor(3f);

        Assert.False(over.panelCheckGameOver);
        Assert.True(over.panel.activeSelf);
        Assert.Equal(RenderMode.ScreenSpaceOverlay, g.CanvasMode());
        Assert.Equal(0f, g.Rt.TimeScale);
        Assert.Single(g.Services.Top(LeaderBoardManager.leaderboard_leaderboard, 10));

        g.Press(g.W * 0.05f, g.H * 0.5f);
        Assert.Equal("Game", g.Rt.PendingScene);
        Assert.Equal(1, g.Prefs.GetInt(Keys.LevelNumber));
        Assert.Equal(1f, g.Rt.TimeScale);
        Assert.Empty(g.Faults);
    }

    [Fact]
    public void A_second_request_leaves_the_open_game_over_panel_open_and_pauses_once()
    {
        var g = ResultPanelHelpers.ReadyAt(level: 2, score: 500);
        var over = GameOverManager.instance!;
        over.OpenPanel();
        g.RunFor(0.5f);
        over.OpenPanel();
        Assert.False(over.panelCheckGameOver);
        Assert.Equal(RenderMode.ScreenSpaceOverlay, g.CanvasMode());
        g.RunFor(1.2f);
        Assert.Equal(0f, g.Rt.TimeScale);
        Assert.True(over.panel.activeSelf);
    }

    public enum Ending { LastSecondOfTheClock, LastStone }

    /// <summary>A win just before the level would have been lost opens the level-won panel once and no game-over panel.</summary>
    [Theory]
    [InlineData(Ending.LastSecondOfTheClock)]
    [InlineData(Ending.LastStone)]
    public void A_win_at_the_end_opens_the_level_won_panel_once(Ending ending)
    {
        var g = ResultPanelHelpers.ReadyAt(level: 4, score: 30);
        var over = GameOverManager.instance!;
        if (ending == Ending.LastSecondOfTheClock) ScoreManager.timer = 1.6f;
        g.StrikeCrow0();
        if (ending == Ending.LastStone) g.Prefs.SetInt(Keys.NoOfStone, 0);
        var win = g.WinAndWaitForPanel();
        win.OpenPanel();
        g.RunFor(2f);

        Assert.False(win.panelCheckWin);
        Assert.True(win.panel.activeSelf);
        Assert.True(over.panelCheckGameOver);
        Assert.False(over.panel.activeSelf);
        Assert.Equal(0f, g.Rt.TimeScale);
        Assert.Equal("Level 4", win.levelUI.text);

        g.Press(g.W * 0.5f, g.H * 0.9f);
        Assert.Equal(5, g.Prefs.GetInt(Keys.LevelNumber));
        Assert.Equal("Game", g.Rt.PendingScene);
        Assert.Empty(g.Faults);
    }

    /// <summary>"NoGameOver" is the won level's alone: the next level starts losable again.</summary>
    [Fact]
    public void After_a_won_level_the_clock_running_out_on_the_next_one_opens_the_game_over_panel()
    {
        var g = ResultPanelHelpers.ReadyAt(level: 9, score: 600);
        var win = g.WinAndWaitForPanel();
        g.Frame();
        Assert.Equal("Level 9", win.levelUI.text);
        g.Press(g.W * 0.5f, g.H * 0.9f);
        g.Release();
        Assert.Equal(0, g.Prefs.GetInt(Keys.NoGameOver));
        Assert.Equal("Level 10", WinManager.instance!.levelUI.text);
        g.WaitUntilReady();

        ScoreManager.timer = 1.2f;
        g.RunFor(0.5f);
        var over = GameOverManager.instance!;
        Assert.False(over.panelCheckGameOver);
        Assert.True(WinManager.instance!.panelCheckWin);
        Assert.Empty(g.Faults);
    }
}

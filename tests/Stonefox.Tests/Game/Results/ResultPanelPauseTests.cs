/*
 * Opens each result panel through its manager and checks two effects on the running game: the time
 * scale dropping to 0 about 1.5 s later, and the canvas drawing as an overlay until the panel is
 * left. Toggle and IsOpen hide which manager is involved, so the theories run the same steps for
 * both panels.
 */
using Stonefox.Engine.Ui;
using Stonefox.Game.Levels;
using Stonefox.Game.Score;

namespace Stonefox.Tests.Game.Results;

/// <summary>What both result panels do to the running game: the pause that follows the opening, and the UI root's mode.</summary>
public class ResultPanelPauseTests
{
    public enum Panel { LevelWon, GameOver }

    /// <summary>
    /// Despite the name this only asks for opening: a second call leaves an open panel open, and
    /// the tests below rely on that.
    /// </summary>
    private static void Toggle(Panel p)
    {
        if (p == Panel.LevelWon) WinManager.instance!.OpenPanel();
        else GameOverManager.instance!.OpenPanel();
    }

    private static bool IsOpen(Panel p) =>
        p == Panel.LevelWon ? !WinManager.instance!.panelCheckWin : !GameOverManager.instance!.panelCheckGameOver;

    [Theory]
    [InlineData(Panel.LevelWon)]
    [InlineData(Panel.GameOver)]
    public void The_game_pauses_one_and_a_half_seconds_after_the_panel_opens(Panel panel)
    {
        var g = ResultPanelHelpers.ReadyAt(level: 2);
        Toggle(panel);
        // The checks at 1.4 s and 1.6 s bracket the pause, leaving 0.1 s of room on either side.
        g.RunFor(1.4f);
        Assert.Equal(1f, g.Rt.TimeScale);
        g.RunFor(0.2f);
        Assert.Equal(0f, g.Rt.TimeScale);
        Assert.True(IsOpen(panel));

        // Paused, the scene stands still but the panel still answers.
        var clock = ScoreManager.timer;
        g.RunFor(1f);
        Assert.Equal(clock, ScoreManager.timer);
        Assert.Empty(g.Faults);
    }

    [Theory]
    [InlineData(Panel.LevelWon)]
    [InlineData(Panel.GameOver)]
    public void Asking_again_before_the_pause_leaves_the_panel_open_and_pauses_on_time(Panel panel)
    {
        var g = ResultPanelHelpers.ReadyAt(level: 2);
        Toggle(panel);
        g.RunFor(0.5f);
        Toggle(panel);
        Assert.True(IsOpen(panel));
        Assert.Equal(RenderMode.ScreenSpaceOverlay, g.CanvasMode());
        // 0.5 + 0.9 = 1.4 s since the first request. Had the second request restarted the wait,
        // the pause would come at about 2.0 s and the check at 1.6 s would fail.
        g.RunFor(0.9f);
        Assert.Equal(1f, g.Rt.TimeScale);
        g.RunFor(0.2f);
        Assert.Equal(0f, g.Rt.TimeScale);
    }

    /// <summary>Opening switches camera to overlay and leaving switches back; any other mode is left alone.</summary>
    [Theory]
    [InlineData(Panel.LevelWon, RenderMode.ScreenSpaceCamera, RenderMode.ScreenSpaceOverlay, RenderMode.ScreenSpaceCamera)]
    [InlineData(Panel.GameOver, RenderMode.ScreenSpaceCamera, RenderMode.ScreenSpaceOverlay, RenderMode.ScreenSpaceCamera)]
    [InlineData(Panel.LevelWon, RenderMode.WorldSpace, RenderMode.WorldSpace, RenderMode.WorldSpace)]
    [InlineData(Panel.GameOver, RenderMode.WorldSpace, RenderMode.WorldSpace, RenderMode.WorldSpace)]
    [InlineData(Panel.LevelWon, RenderMode.ScreenSpaceOverlay, RenderMode.ScreenSpaceOverlay, RenderMode.ScreenSpaceCamera)]
    public void The_canvas_draws_as_an_overlay_while_the_panel_is_open(Panel panel, RenderMode before, RenderMode open,
        RenderMode closed)
    {
        var g = ResultPanelHelpers.ReadyAt(level: 2);
        Assert.Equal(RenderMode.ScreenSpaceCamera, g.CanvasMode());
        g.SetCanvasMode(before);
        Toggle(panel);
        Assert.Equal(open, g.CanvasMode());
        Toggle(panel);
        Assert.Equal(open, g.CanvasMode());
        // Leaving goes by the mode found at that moment, not by one remembered from before:
        // overlay becomes camera even in the last row, where the canvas was an overlay before the
        // panel opened, while world space stays as it is.
        if (panel == Panel.LevelWon) WinManager.instance!.NextLevel();
        else GameOverManager.instance!.Close();
        Assert.Equal(closed, g.CanvasMode());
    }

    [Theory]
    [InlineData(Panel.LevelWon)]
    [InlineData(Panel.GameOver)]
    public void Leaving_through_the_panel_switches_the_canvas_back_to_the_camera(Panel panel)
    {
        // 500 is enough for the 400 coins that continuing costs, so closing the game-over panel
        // takes the paying route.
        var g = ResultPanelHelpers.ReadyAt(level: 2, score: 500);
        Toggle(panel);
        Assert.Equal(RenderMode.ScreenSpaceOverlay, g.CanvasMode());
        if (panel == Panel.LevelWon) WinManager.instance!.NextLevel();
        else GameOverManager.instance!.Close();
        Assert.Equal(RenderMode.ScreenSpaceCamera, g.CanvasMode());
    }
}

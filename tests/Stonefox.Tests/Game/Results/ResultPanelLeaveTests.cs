/*
 * Takes a result panel from opening, through the pause, to a tap on one of its buttons, then
 * checks the panel, the canvas mode and the pending scene. The way chosen decides which panel is
 * opened and watched, since next and replay need a won level and the third button a lost one.
 */
using Stonefox.Engine.Ui;
using Stonefox.Game.Levels;
using Stonefox.Game.State;

namespace Stonefox.Tests.Game.Results;

/// <summary>Every way off a result panel closes it at once, hands the canvas back to the camera and reloads the field.</summary>
public class ResultPanelLeaveTests
{
    public enum Way { NextLevel, Replay, GameOverButton }

    [Theory]
    [InlineData(Way.NextLevel, "WonNext")]
    [InlineData(Way.Replay, "WonRepeat")]
    [InlineData(Way.GameOverButton, "ContinueButton")]
    public void Leaving_a_result_panel_closes_it_and_reloads_the_field(Way way, string button)
    {
        var g = ResultPanelHelpers.ReadyAt(level: 5, score: 600);
        var win = WinManager.instance!;
        var over = GameOverManager.instance!;
        if (way == Way.GameOverButton) over.OpenPanel();
        else g.WinAndWaitForPanel();
        var panel = way == Way.GameOverButton ? over.panel : win.panel;
        // Two seconds outlast the 1.5 s before the pause, so the tap has to work at a time scale
        // of 0.
        g.RunFor(2f);
        Assert.True(panel.activeSelf);
        Assert.Equal(0f, g.Rt.TimeScale);

        g.TapOn(button);

        Assert.False(panel.activeSelf, "the panel stayed drawn after it was left");
        Assert.True(win.panelCheckWin);
        Assert.True(over.panelCheckGameOver);
        Assert.Equal(RenderMode.ScreenSpaceCamera, g.CanvasMode());
        Assert.Equal(Names.GameScene, g.Rt.PendingScene);
        Assert.Empty(g.Faults);
    }
}

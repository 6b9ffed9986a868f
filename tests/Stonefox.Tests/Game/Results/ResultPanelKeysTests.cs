/*
 * Opens the level-won or the game-over panel, presses Escape or P, and checks that the back dialog
 * stays shut while the result panel stays open. A win is reached through the harness, a loss by
 * calling the manager directly.
 */
using Stonefox.Engine;
using Stonefox.Game.Levels;
using Stonefox.Tests.Game.Ui;

namespace Stonefox.Tests.Game.Results;

/// <summary>The result panels have their own buttons: Escape and P leave them alone and open nothing over them.</summary>
public class ResultPanelKeysTests
{
    [Theory]
    [InlineData("won", Key.Escape)]
    [InlineData("won", Key.Pause)]
    [InlineData("over", Key.Escape)]
    [InlineData("over", Key.Pause)]
    public void Escape_or_p_over_a_result_panel_opens_no_back_dialog(string panel, Key key)
    {
        var g = ResultPanelHelpers.ReadyAt(level: 2);
        if (panel == "won") g.WinAndWaitForPanel();
        else GameOverManager.instance!.OpenPanel();
        g.Seconds(2);
        g.PressKey(key);
        g.Frames(3);
        Assert.False(g.Find("BackPanel").activeSelf, "the back dialog opened over the result panel");
        // The panelCheck flags are inverted: true means shut, false means open.
        Assert.True(g.Ui().panelCheckBack);
        if (panel == "won") Assert.False(WinManager.instance!.panelCheckWin, "the level-won panel closed");
        else Assert.False(GameOverManager.instance!.panelCheckGameOver, "the game-over panel closed");
    }
}

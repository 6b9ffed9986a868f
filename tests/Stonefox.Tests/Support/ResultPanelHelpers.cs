using Stonefox.Engine;
using Stonefox.Engine.Ui;
using Stonefox.Game.Levels;
using Stonefox.Game.State;

namespace Stonefox.Tests.Game.Results;

/// <summary>Steps towards the result panels that the panel tests share.</summary>
internal static class ResultPanelHelpers
{
    public static GameHarness ReadyAt(int level, int score = 0, int w = 1920, int h = 1080)
    {
        var g = new GameHarness(w, h, seed: p =>
        {
            p.SetInt(Keys.LevelNumber, level);
            p.SetInt(Keys.LevelRotationPlace, level % 10 == 0 ? 10 : level % 10);
            p.SetInt(Keys.Score, score);
        });
        g.WaitUntilReady();
        return g;
    }

    /// <summary>The stone's contact with "crow0", delivered as the physics would, without aiming a throw.</summary>
    public static void StrikeCrow0(this GameHarness g)
    {
        g.Rt.DeliverContact(g.Find(Names.GoalCrow), g.Stone);
        Assert.Equal(1, g.Prefs.GetInt(Keys.NoGameOver));
    }

    /// <summary>Wins the level and waits for the level-won panel that follows two seconds later.</summary>
    public static WinManager WinAndWaitForPanel(this GameHarness g)
    {
        g.StrikeCrow0();
        var win = WinManager.instance!;
        Assert.True(g.RunUntil(() => !win.panelCheckWin, Level.PanelDelay + 0.5f), "the level-won panel never opened");
        return win;
    }

    /// <summary>A press and release on the middle of a UI element, through the UI's own hit test.</summary>
    public static void TapOn(this GameHarness g, string name)
    {
        var r = g.Find(name).Ui!.ComputeRect(g.Rt);
        g.Tap(r.Center.x, r.Center.y);
    }

    public static RenderMode CanvasMode(this GameHarness g) => g.Find("Canvas").GetComponent<UiRoot>()!.renderMode;

    public static void SetCanvasMode(this GameHarness g, RenderMode mode) =>
        g.Find("Canvas").GetComponent<UiRoot>()!.renderMode = mode;

    /// <summary>Runs whole frames for about this many seconds of frame time.</summary>
    public static void RunFor(this GameHarness g, float seconds) => g.Frames((int)MathF.Round(seconds / g.Dt));
}

using Stonefox.Engine;
using Stonefox.Engine.Ui;
using Stonefox.Game.Audio;
using Stonefox.Game.State;
using Stonefox.Game.Ui;

namespace Stonefox.Tests.Game.Ui;

/// <summary>What the in-game UI tests share: the controller, the canvas and taps on named widgets.</summary>
internal static class UiHelpers
{
    public static GameHarness Started(int w = 1920, int h = 1080, int level = 1, int score = 0)
    {
        var g = new GameHarness(w, h, seed: p =>
        {
            p.SetInt(Keys.LevelNumber, level);
            p.SetInt(Keys.LevelRotationPlace, level % 10 == 0 ? 10 : level % 10);
            p.SetInt(Keys.Score, score);
        });
        g.Frames(2);
        return g;
    }

    public static UIManagerGame Ui(this GameHarness g) => g.Find("UIManagerGame").GetComponent<UIManagerGame>()!;
    public static MenuButtonSettings Settings => MenuButtonSettings.instance!;

    public static RenderMode Canvas(this GameHarness g) => g.Find("Canvas").GetComponent<UiRoot>()!.renderMode;

    /// <summary>A press and release on the middle of a UI element, through the UI's own hit test.</summary>
    public static void TapOn(this GameHarness g, string name)
    {
        var r = g.Find(name).Ui!.ComputeRect(g.Rt);
        g.Tap(r.Center.x, r.Center.y);
    }

    /// <summary>One press of a key, held for a frame and let go.</summary>
    public static void PressKey(this GameHarness g, Key key)
    {
        g.Rt.Input.SetKey(key, true);
        g.Frame();
        g.Rt.Input.SetKey(key, false);
        g.Frame();
    }

    public static bool Paused(this GameHarness g) => g.Rt.TimeScale == 0f;

    /// <summary>True when the element's centre lies on the screen.</summary>
    public static bool InView(this GameHarness g, string name)
    {
        var p = g.Find(name).Ui!.PixelPosition;
        return p.x >= 0 && p.x <= g.W && p.y >= 0 && p.y <= g.H;
    }
}

using Stonefox.Engine;
using Stonefox.Game.Audio;

namespace Stonefox.Game.Scenes;

/// <summary>
/// Gives the title screen the window's new shape once a resize has settled. A level keeps the screen it
/// was built for (its rules read it), but the title screen has no rule that does: shown scaled to fit,
/// a square title in a wide window would wait for the next scene load. Its UI follows the screen by its
/// anchors; the scenery along the edges is built again and an open settings panel laid out again.
/// </summary>
internal sealed class MenuRelayout : Component
{
    /// <summary>How long the window must keep one size before the screen takes it, so a drag is not followed size by size.</summary>
    public const double SettleSeconds = 0.25;

    public List<GameObject> scenery = new();
    private int _w, _h;
    private double _since;

    protected override void Update()
    {
        var rt = GameRuntime.Current;
        int w = rt.WindowWidth, h = rt.WindowHeight;
        if (w == rt.ScreenWidth && h == rt.ScreenHeight)
        {
            _w = _h = 0;
            return;
        }
        if (w != _w || h != _h)
        {
            (_w, _h) = (w, h);
            _since = rt.RealTime;
            return;
        }
        if (rt.RealTime - _since < SettleSeconds) return;
        rt.SetScreenSize(w, h);
        foreach (var o in scenery) Objects.Destroy(o);
        scenery = MenuScene.BuildScenery(rt);
        if (Live(MenuButtonSettings.instance)) MenuButtonSettings.instance!.Relayout();
        _w = _h = 0;
    }
}

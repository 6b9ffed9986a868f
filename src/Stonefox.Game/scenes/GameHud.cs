using Stonefox.Engine;
using Stonefox.Engine.Rendering;
using Stonefox.Engine.Ui;
using Stonefox.Game.Assets;
using static Stonefox.Game.Scenes.UiKit;

namespace Stonefox.Game.Scenes;

/// <summary>
/// The HUD in two layouts: "ScorePanelH" across the top for landscape windows, "ScorePanelV" in two
/// rows for portrait ones. The score manager picks its four labels by the suffix of the layout in use.
/// </summary>
internal static class GameHud
{
    public readonly record struct Layouts(GameObject Portrait, GameObject Landscape);

    public static Layouts Build(GameObject canvas)
    {
        // One centred row, kept clear of the screen corners where the highest branches hold crows.
        var h = UiKit.Node(canvas, "ScorePanelH", new Vec2(0.5f, 1f), new Vec2(0, -80), new Vec2(1920, 140));
        Plate(h, "H", "Score", ArtCatalog.IconCoin, new Vec2(0.5f, 0.5f), new Vec2(-510, 0), 1f);
        Plate(h, "H", "StoneNumber", ArtCatalog.IconStone, new Vec2(0.5f, 0.5f), new Vec2(-170, 0), 1f);
        Plate(h, "H", "Time", ArtCatalog.IconClock, new Vec2(0.5f, 0.5f), new Vec2(170, 0), 1f);
        Plate(h, "H", "Level", ArtCatalog.IconLevel, new Vec2(0.5f, 0.5f), new Vec2(510, 0), 1f);

        var v = UiKit.Node(canvas, "ScorePanelV", new Vec2(0.5f, 1f), new Vec2(0, -150), new Vec2(1080, 280));
        Plate(v, "V", "Score", ArtCatalog.IconCoin, new Vec2(0f, 1f), new Vec2(285, -70), 1.35f);
        Plate(v, "V", "Time", ArtCatalog.IconClock, new Vec2(1f, 1f), new Vec2(-285, -70), 1.35f);
        Plate(v, "V", "StoneNumber", ArtCatalog.IconStone, new Vec2(0f, 0f), new Vec2(285, 70), 1.35f);
        Plate(v, "V", "Level", ArtCatalog.IconLevel, new Vec2(1f, 0f), new Vec2(-285, 70), 1.35f);
        return new Layouts(v, h);
    }

    private static void Plate(GameObject panel, string suffix, string what, Sprite icon, Vec2 anchor, Vec2 offset, float scale)
    {
        var plate = Picture(panel, what + "Plate" + suffix, ArtCatalog.HudPlate, anchor, offset, new Vec2(320, 104),
            keepAspect: false);
        plate.localScale = new Vec3(scale, scale, 1);
        Picture(plate, what + "Icon" + suffix, icon, new Vec2(0f, 0.5f), new Vec2(58, 0), new Vec2(80, 80));
        Text(plate, what + suffix, "", new Vec2(0.5f, 0.5f), new Vec2(36, 2), new Vec2(220, 96), 56, Cream);
    }

    /// <summary>The 3-2-1-0 countdown: a badge whose first child carries the digit.</summary>
    public static GameObject BuildCountdown(GameObject canvas)
    {
        var panel = Picture(canvas, "CounterPanel", ArtCatalog.Countdown, new Vec2(0.5f, 0.5f), new Vec2(0, 120),
            new Vec2(300, 300));
        Text(panel, "CounterText", "3", new Vec2(0.5f, 0.5f), new Vec2(0, 4), new Vec2(300, 300), 170, Gold);
        Text(panel, "CounterHint", "The stone comes back in", new Vec2(0.5f, 1f), new Vec2(0, 50), new Vec2(800, 80), 46);
        return panel;
    }

    /// <summary>How to throw, for the first levels.</summary>
    public static void BuildAimHint(GameObject canvas)
    {
        var hint = Text(canvas, "AimHint", "Drag back from where you want the stone to fly,\nthen let go!", new Vec2(0.5f, 0.5f),
            new Vec2(0, -60), new Vec2(1600, 180), 60, Cream);
        hint.gameObject.AddComponent<AimHint>();
    }
}

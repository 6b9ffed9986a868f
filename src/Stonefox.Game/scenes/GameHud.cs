using Stonefox.Engine;
using Stonefox.Engine.Rendering;
using Stonefox.Engine.Ui;
using Stonefox.Game.Assets;
using Stonefox.Game.Effects;
using Stonefox.Game.Throwing;
using static Stonefox.Game.Scenes.UiKit;

namespace Stonefox.Game.Scenes;

/// <summary>
/// The HUD in two layouts, each with the four counters and its own settings, back and repeat buttons:
/// "ScorePanelH", one row across the top for landscape windows, and "ScorePanelV", two rows for portrait
/// ones. The score manager picks its four labels by the suffix of the layout in use.
/// </summary>
internal static class GameHud
{
    public readonly record struct Buttons(Button Settings, Button Back, Button Repeat);

    public readonly record struct Layouts(GameObject Portrait, GameObject Landscape, Buttons V, Buttons H);

    // Both layouts stay in the band between the trees' crowns and above the highest perched crow, at
    // every window shape from 4:3 to 21:9 and in portrait (the HUD layout tests measure them).
    private const float RowScaleH = 0.8f, ButtonH = 84f, GapH = 12f, RowTopH = 10f;
    private const float RowScaleV = 1.05f, ButtonV = 104f, GapV = 14f, RowTopV = 16f;
    private const float PlateW = 320f, PlateH = 104f;

    public static Layouts Build(GameObject canvas)
    {
        // One row, symmetric about the centre: back, two counters, repeat, two counters, settings.
        float plate = PlateW * RowScaleH;
        float half = (4 * plate + 3 * ButtonH + 6 * GapH) * 0.5f;
        float rowH = MathF.Max(PlateH * RowScaleH, ButtonH);
        var h = Node(canvas, "ScorePanelH", new Vec2(0.5f, 1f), new Vec2(0, -(RowTopH + rowH * 0.5f)), new Vec2(half * 2, rowH));
        float x = -half;
        var backH = HudButton(h, "BackButtonH", ArtCatalog.IconBack, Next(ref x, ButtonH, GapH), 0, ButtonH);
        Plate(h, "H", "Score", ArtCatalog.IconCoin, Next(ref x, plate, GapH), 0, RowScaleH);
        Plate(h, "H", "StoneNumber", ArtCatalog.IconStone, Next(ref x, plate, GapH), 0, RowScaleH);
        var repeatH = HudButton(h, "RepeatButtonH", ArtCatalog.IconRepeat, Next(ref x, ButtonH, GapH), 0, ButtonH);
        Plate(h, "H", "Time", ArtCatalog.IconClock, Next(ref x, plate, GapH), 0, RowScaleH);
        Plate(h, "H", "Level", ArtCatalog.IconLevel, Next(ref x, plate, GapH), 0, RowScaleH);
        var settingsH = HudButton(h, "SettingsButtonH", ArtCatalog.IconSettings, Next(ref x, ButtonH, GapH), 0, ButtonH);

        // Two rows of two counters between back (top left) and settings over repeat (right); the lower
        // left corner stays empty, as a crow may perch just below it.
        plate = PlateW * RowScaleV;
        float plateH = PlateH * RowScaleV;
        half = (2 * plate + 2 * ButtonV + 3 * GapV) * 0.5f;
        float height = 2 * plateH + GapV;
        var v = Node(canvas, "ScorePanelV", new Vec2(0.5f, 1f), new Vec2(0, -(RowTopV + height * 0.5f)), new Vec2(half * 2, height));
        float top = (height - plateH) * 0.5f, bottom = -top;
        x = -half;
        float colBack = Next(ref x, ButtonV, GapV), colLeft = Next(ref x, plate, GapV), colRight = Next(ref x, plate, GapV),
            colSettings = Next(ref x, ButtonV, GapV);
        var backV = HudButton(v, "BackButtonV", ArtCatalog.IconBack, colBack, top, ButtonV);
        Plate(v, "V", "Score", ArtCatalog.IconCoin, colLeft, top, RowScaleV);
        Plate(v, "V", "Time", ArtCatalog.IconClock, colRight, top, RowScaleV);
        var settingsV = HudButton(v, "SettingsButtonV", ArtCatalog.IconSettings, colSettings, top, ButtonV);
        Plate(v, "V", "StoneNumber", ArtCatalog.IconStone, colLeft, bottom, RowScaleV);
        Plate(v, "V", "Level", ArtCatalog.IconLevel, colRight, bottom, RowScaleV);
        var repeatV = HudButton(v, "RepeatButtonV", ArtCatalog.IconRepeat, colSettings, bottom, ButtonV);

        return new Layouts(v, h, new Buttons(settingsV, backV, repeatV), new Buttons(settingsH, backH, repeatH));
    }

    /// <summary>The centre of the next item of a row laid out from the left, and the start of the one after.</summary>
    private static float Next(ref float x, float width, float gap)
    {
        float centre = x + width * 0.5f;
        x += width + gap;
        return centre;
    }

    private static Button HudButton(GameObject panel, string name, Sprite icon, float x, float y, float diameter) =>
        IconButton(panel, name, ArtCatalog.ButtonRound, icon, new Vec2(0.5f, 0.5f), new Vec2(x, y), diameter);

    private static void Plate(GameObject panel, string suffix, string what, Sprite icon, float x, float y, float scale)
    {
        var plate = Picture(panel, what + "Plate" + suffix, ArtCatalog.HudPlate, new Vec2(0.5f, 0.5f), new Vec2(x, y),
            new Vec2(PlateW, PlateH), keepAspect: false);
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

    /// <summary>What the stars of this level ask for, shown as it starts.</summary>
    public static void BuildMissionBanner(GameObject canvas)
    {
        var banner = Text(canvas, "MissionBanner", "", new Vec2(0.5f, 0.5f), new Vec2(0, 250), new Vec2(1500, 150), 50, Cream);
        banner.gameObject.AddComponent<MissionBanner>();
    }

    /// <summary>
    /// The first-throw lesson over the field: its caption, the skip button, the ghost hand and the ghost's dots,
    /// under one node that covers the screen so the button can sit in a corner.
    /// </summary>
    public static void BuildLesson(GameObject canvas)
    {
        var root = Node(canvas, "ThrowLesson", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(1920, 1200));
        var caption = Text(root, "LessonText", ThrowLesson.Teach, new Vec2(0.5f, 0.5f), new Vec2(0, 90), new Vec2(1700, 110), 56, Cream);
        var skip = TextButton(root, "LessonSkip", "Skip", new Vec2(1f, 0f), new Vec2(-190, 95), new Vec2(300, 120),
            ArtCatalog.Button, 50);
        var dots = new GameObject[ArcPreview.DotCount];
        for (int i = 0; i < dots.Length; i++)
        {
            float size = 34 - i * 2.5f;
            dots[i] = Picture(root, "LessonDot" + i, FxArt.AimDot, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(size, size),
                Color.White.WithAlpha(0.75f - i * 0.05f));
        }
        // The pull itself, as a faint dotted line from where the ghost pressed to where its finger is.
        var trail = new GameObject[12];
        for (int i = 0; i < trail.Length; i++)
            trail[i] = Picture(root, "LessonTrail" + i, ArtCatalog.Dot, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(26, 26),
                Color.White.WithAlpha(0.8f));
        var hand = Picture(root, "LessonHand", ArtCatalog.IconHand, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(150, 150));
        // The fingertip is where the ghost presses.
        hand.Ui!.pivot = new Vec2(0.43f, 0.97f);
        var lesson = root.AddComponent<ThrowLesson>();
        lesson.hand = hand;
        lesson.dots = dots;
        lesson.trail = trail;
        lesson.caption = caption;
        lesson.skip = skip;
    }

    /// <summary>The strength gauge shown beside the stone while the player aims.</summary>
    public static void BuildStrengthGauge(GameObject canvas)
    {
        var gauge = Node(canvas, "StrengthGauge", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(280, 110));
        Picture(gauge, "StrengthBack", ArtSets.Solid, new Vec2(0.5f, 0f), new Vec2(0, 20), new Vec2(StrengthGauge.BarLength + 16, 34),
            new Color(0.1f, 0.06f, 0.03f, 0.7f), keepAspect: false);
        var fill = Picture(gauge, "StrengthFill", ArtSets.Solid, new Vec2(0.5f, 0f), new Vec2(-StrengthGauge.BarLength * 0.5f, 20),
            new Vec2(0, 22), Gold, keepAspect: false);
        // The bar grows from its left end.
        fill.Ui!.pivot = new Vec2(0f, 0.5f);
        var label = Text(gauge, "StrengthText", "0 %", new Vec2(0.5f, 1f), new Vec2(0, -30), new Vec2(280, 60), 46, Cream);
        var g = gauge.AddComponent<StrengthGauge>();
        g.fill = fill;
        g.label = label;
    }

    /// <summary>How to throw, for the first levels.</summary>
    public static void BuildAimHint(GameObject canvas)
    {
        // The box is as wide as the longer line drawn (with its outline), since the hint fits itself between
        // the trees by it.
        var hint = Text(canvas, "AimHint", "Drag back from where you want the stone to fly,\nthen let go!", new Vec2(0.5f, 0.5f),
            new Vec2(0, -60), new Vec2(1720, 180), 60, Cream);
        hint.gameObject.AddComponent<AimHint>();
    }
}

namespace Stonefox.Engine.Ui;

/// <summary>
/// The smallest text the game draws. Layouts are made so that every label is at least this tall at
/// every window size the program allows; the drawing holds to it as well, for a scene shown scaled down
/// in a window smaller than the one it was laid out for.
/// </summary>
public static class TextFloor
{
    /// <summary>The floor, in window pixels of font size.</summary>
    public const float MinPixels = 11f;

    /// <summary>The font size in pixels a label gets from its layout on the running scene's screen.</summary>
    public static float LaidOutPixels(Label label)
    {
        var rt = GameRuntime.Current;
        var ui = label.gameObject.Ui;
        float scale = ui is null ? 1f : MathF.Abs(ui.ComputeRect(rt).Scale.y);
        return label.fontSize * UiRoot.UnitScale(rt.ScreenWidth, rt.ScreenHeight) * scale;
    }

    /// <summary>
    /// The reference font size (what a <see cref="Label.fontSize"/> holds) that draws at least at the floor
    /// on a screen of <paramref name="w"/> × <paramref name="h"/>, for a label under the scale
    /// <paramref name="scale"/>: <paramref name="fontSize"/> itself when that is already large enough.
    /// </summary>
    public static float AtLeast(float fontSize, int w, int h, float scale = 1f)
    {
        float px = UiRoot.UnitScale(w, h) * MathF.Abs(scale);
        return px <= 0 ? fontSize : MathF.Max(fontSize, MinPixels / px);
    }

    /// <summary>A pixel size held to the floor.</summary>
    public static float Hold(float fontPx) => MathF.Max(fontPx, MinPixels);
}

using Stonefox.Engine;
using Stonefox.Engine.Ui;

namespace Stonefox.Game.Ui;

/// <summary>
/// Where the settings panel's designed layout sits in a window of any shape. The layout was drawn for
/// two screens, 16:9 and 9:16; laid out on a window of another shape it drifts apart (its positions
/// follow the window's width and height, its sizes only the smaller of the two). So it is made for the
/// nearer designed screen fitted inside the window, its controls centred across it, and that picture is
/// grown about the window's centre: halfway (in ratio) towards covering the window, and no further than
/// keeps the controls out of the edge bands whose taps close the panel and the board inside the window.
/// A window of exactly a designed shape gets the layout unchanged.
/// </summary>
public readonly record struct SettingsFit(float DesignWidth, float DesignHeight, float Grow, float ShiftX, bool Exact)
{
    /// <summary>The share of the window the board may take at most, so its frame never touches an edge.</summary>
    public const float BoardRoom = 0.94f;

    /// <summary>A box in designed-screen pixels: its centre measured from the screen's centre, and its half size.</summary>
    public readonly record struct Box(float X, float Y, float HalfW, float HalfH);

    /// <summary>
    /// The nearer designed screen, as large as fits inside the window. A window taller than wide is
    /// nearer 9:16, one wider than tall nearer 16:9; a square is as near to both and takes the wide
    /// layout, whose board fills it better than the tall one.
    /// </summary>
    public static (float W, float H, bool Landscape, bool Exact) Designed(int w, int h)
    {
        bool landscape = h <= w;
        // Integer cross products: a window of exactly 16:9 or 9:16 must not miss by a float's rounding.
        long wide = landscape ? 16 : 9, high = landscape ? 9 : 16;
        if (w * high == h * wide) return (w, h, landscape, true);
        return w * high > h * wide
            ? (h * (float)wide / high, h, landscape, false)
            : (w, w * (float)high / wide, landscape, false);
    }

    /// <summary>
    /// The fit of the layout whose controls, on the designed screen, are <paramref name="controls"/>;
    /// the board round them is padded by <paramref name="pad"/> pixels and the frame leaves
    /// <paramref name="inner"/> of it inside. Never smaller than the designed screen fitted whole.
    /// </summary>
    public static SettingsFit For(int w, int h, ReadOnlySpan<Box> controls, float pad, float inner)
    {
        var (dw, dh, _, exact) = Designed(w, h);
        if (exact) return new SettingsFit(dw, dh, 1f, 0f, true);
        float grow = MathF.Sqrt(MathF.Max(w / dw, h / dh));
        float left = float.MaxValue, right = float.MinValue, bottom = float.MaxValue, top = float.MinValue;
        foreach (var c in controls)
        {
            left = MathF.Min(left, c.X - c.HalfW);
            right = MathF.Max(right, c.X + c.HalfW);
            bottom = MathF.Min(bottom, c.Y - c.HalfH);
            top = MathF.Max(top, c.Y + c.HalfH);
        }
        if (left > right) return new SettingsFit(dw, dh, grow, 0f, false);
        float shift = (left + right) * 0.5f;
        float half = (right - left) * 0.5f;
        // The controls stay in the central rectangle that a tap does not close the panel from.
        var (bandL, bandB, bandR, bandT) = Dismiss.Bands(w, h);
        grow = Limit(grow, half, MathF.Min(w * 0.5f - bandL, bandR - w * 0.5f));
        grow = Limit(grow, -bottom, h * 0.5f - bandB);
        grow = Limit(grow, top, bandT - h * 0.5f);
        // The board wraps them with its padding and frame, centred on them.
        float boardHalfW = (half + pad) / inner, boardHalfH = ((top - bottom) * 0.5f + pad) / inner;
        float cy = (top + bottom) * 0.5f;
        grow = Limit(grow, boardHalfW, w * BoardRoom * 0.5f);
        grow = Limit(grow, MathF.Abs(cy) + boardHalfH, h * BoardRoom * 0.5f);
        return new SettingsFit(dw, dh, MathF.Max(1f, grow), shift, false);
    }

    private static float Limit(float grow, float reach, float room) => reach > 0 ? MathF.Min(grow, room / reach) : grow;

    /// <summary>A point of the designed screen, in window pixels.</summary>
    public Vec2 Place(Vec2 designed, int w, int h) => Exact
        ? designed
        : new Vec2(w * 0.5f + Grow * (designed.x - DesignWidth * 0.5f - ShiftX),
            h * 0.5f + Grow * (designed.y - DesignHeight * 0.5f));

    /// <summary>What a scale made for the designed screen becomes in the window, whose UI unit differs.</summary>
    public float Scale(float designed, int w, int h) => Exact
        ? designed
        : designed * Grow * MathF.Min(DesignWidth / UiRoot.ReferenceWidth, DesignHeight / UiRoot.ReferenceHeight)
            / UiRoot.UnitScale(w, h);
}

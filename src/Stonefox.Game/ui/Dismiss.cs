using Stonefox.Engine;

namespace Stonefox.Game.Ui;

/// <summary>
/// The tap that closes an open panel: a press this frame in one of the four screen-edge bands (top
/// 18.3 %, bottom 3.3 %, right and left 10.4 %). A tap in the central rectangle does nothing.
/// </summary>
public static class Dismiss
{
    public static bool Holds()
    {
        if (!Input.PointerDown) return false;
        return InBands(Input.PointerPosition, Screen.width, Screen.height);
    }

    /// <summary>Each threshold in 32-bit floats, multiplying before dividing.</summary>
    public static bool InBands(Vec2 p, float w, float h)
    {
        var (left, bottom, right, top) = Bands(w, h);
        return p.y >= top || p.y <= bottom || p.x >= right || p.x <= left;
    }

    /// <summary>The inner edges of the four bands, in pixels from the bottom-left corner.</summary>
    public static (float Left, float Bottom, float Right, float Top) Bands(float w, float h) =>
        (w * 200f / 1920f, h * 40f / 1200f, w * 1720f / 1920f, h * 980f / 1200f);
}

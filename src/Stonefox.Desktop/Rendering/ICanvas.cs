using System.Numerics;
using EColor = Stonefox.Engine.Rendering.Color;

namespace Stonefox.Desktop.Rendering;

/// <summary>
/// The few drawing calls a back end offers, in y-down pixels from the top-left with straight (not
/// premultiplied) colours. <see cref="DrawListPainter"/> turns a draw list into these calls, so the
/// window and the offscreen picture differ only in how each call is carried out.
/// </summary>
internal interface ICanvas
{
    void Clear(EColor colour);

    /// <summary>
    /// The picture stretched over the quad, tinted by multiplying each pixel with <paramref name="tint"/>;
    /// an <paramref name="additive"/> one adds its light to what lies behind instead of covering it.
    /// </summary>
    void DrawPicture(string name, in Layout.TextureQuad quad, EColor tint, bool additive);

    /// <summary>An axis-aligned rectangle (x, y, w, h); an <paramref name="additive"/> one adds its light as a picture would.</summary>
    void FillRect(Vector4 rect, EColor colour, bool additive = false);

    /// <summary>A rectangle (x, y, w, h) whose short sides are half circles.</summary>
    void FillCapsule(Vector4 rect, EColor colour);

    void FillCircle(Vector2 centre, float radius, EColor colour);

    /// <summary>Width in pixels of one line of text at an em size of <paramref name="emPx"/>.</summary>
    float MeasureText(string text, float emPx);

    /// <summary>
    /// One line of text whose line box (<see cref="Layout.LineHeight"/> × em high) has its top-left at
    /// <paramref name="offset"/> from <paramref name="anchor"/>, turned clockwise by <paramref name="rotation"/>
    /// degrees about the anchor; the glyphs sit centred in the line box.
    /// </summary>
    void DrawTextLine(string text, Vector2 anchor, Vector2 offset, float rotation, float emPx, EColor colour);
}

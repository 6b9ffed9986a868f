using System.Numerics;
using Stonefox.Engine.Rendering;
using Stonefox.Engine.Ui;

namespace Stonefox.Desktop.Rendering;

/// <summary>
/// Placement maths shared by the window and the offscreen renderer. Draw items arrive in engine pixels
/// (origin bottom-left, y up); both back ends draw y down from the top-left, so the flip happens here.
/// </summary>
internal static class Layout
{
    public const float LineHeight = 1.18f;

    /// <summary>Parameters for Raylib's DrawTexturePro: it rotates clockwise about <c>origin</c> in y-down space.</summary>
    public readonly record struct TextureQuad(Vector2 DestPos, Vector2 DestSize, Vector2 Origin, float Rotation, bool FlipX, bool FlipY);

    public static TextureQuad SpriteQuad(in DrawItem it, int screenH)
    {
        float w = MathF.Abs(it.W), h = MathF.Abs(it.H);
        // A mirrored picture keeps its pivot pixel in place, so the origin is measured from the other edge.
        float ox = it.FlipX ? (1 - it.PivotX) * w : it.PivotX * w;
        float oy = it.FlipY ? it.PivotY * h : (1 - it.PivotY) * h;
        return new TextureQuad(new Vector2(it.X, screenH - it.Y), new Vector2(w, h), new Vector2(ox, oy), -it.Rotation, it.FlipX, it.FlipY);
    }

    /// <summary>A rectangle of a raster's pixels, x and y from its top-left.</summary>
    public readonly record struct PixelRect(int X, int Y, int W, int H)
    {
        public bool Contains(in PixelRect r) => r.X >= X && r.Y >= Y && r.X + r.W <= X + W && r.Y + r.H <= Y + H;
    }

    /// <summary>
    /// The pixels of a <paramref name="rasterW"/> × <paramref name="rasterH"/> raster that the quad shows
    /// within a <paramref name="screenW"/> × <paramref name="screenH"/> target, with <paramref name="margin"/>
    /// pixels more on each side where the raster has them (filtering reads a pixel's neighbours); empty
    /// when none is shown. Rotated quads give the upright box round what they show.
    /// </summary>
    public static PixelRect ShownPart(in TextureQuad q, int rasterW, int rasterH, int screenW, int screenH, int margin)
    {
        if (q.DestSize.X <= 0 || q.DestSize.Y <= 0) return default;
        float rad = q.Rotation * MathF.PI / 180f, c = MathF.Cos(rad), s = MathF.Sin(rad);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int k = 0; k < 4; k++)
        {
            // The target's corners taken back into the quad: DrawTexturePro puts local point p at DestPos + R(p - Origin).
            float dx = (k & 1) * screenW - q.DestPos.X, dy = (k >> 1) * screenH - q.DestPos.Y;
            float u = (c * dx + s * dy + q.Origin.X) / q.DestSize.X, v = (-s * dx + c * dy + q.Origin.Y) / q.DestSize.Y;
            if (q.FlipX) u = 1 - u;
            if (q.FlipY) v = 1 - v;
            x0 = MathF.Min(x0, u);
            x1 = MathF.Max(x1, u);
            y0 = MathF.Min(y0, v);
            y1 = MathF.Max(y1, v);
        }
        // A thousandth of a pixel either way is the sine of a right angle not being quite 1, not a pixel shown.
        int left = Math.Max(0, (int)MathF.Floor(Math.Clamp(x0, -1f, 2f) * rasterW + 1e-3f) - margin);
        int top = Math.Max(0, (int)MathF.Floor(Math.Clamp(y0, -1f, 2f) * rasterH + 1e-3f) - margin);
        int right = Math.Min(rasterW, (int)MathF.Ceiling(Math.Clamp(x1, -1f, 2f) * rasterW - 1e-3f) + margin);
        int bottom = Math.Min(rasterH, (int)MathF.Ceiling(Math.Clamp(y1, -1f, 2f) * rasterH - 1e-3f) + margin);
        return right <= left || bottom <= top ? default : new PixelRect(left, top, right - left, bottom - top);
    }

    /// <summary>
    /// The quad that draws only <paramref name="part"/> of a <paramref name="rasterW"/> × <paramref name="rasterH"/>
    /// raster where the whole quad <paramref name="q"/> would have drawn it: same place, turn and mirroring.
    /// </summary>
    public static TextureQuad PartQuad(in TextureQuad q, PixelRect part, int rasterW, int rasterH)
    {
        float sx = q.DestSize.X / rasterW, sy = q.DestSize.Y / rasterH;
        // A mirrored quad shows the raster's first column at its far edge.
        float left = (q.FlipX ? rasterW - part.X - part.W : part.X) * sx;
        float top = (q.FlipY ? rasterH - part.Y - part.H : part.Y) * sy;
        return q with { DestSize = new Vector2(part.W * sx, part.H * sy), Origin = q.Origin - new Vector2(left, top) };
    }

    public readonly record struct TextLine(string Text, float Dx, float Dy);

    /// <summary>
    /// Lines of a text item with each line's top-left relative to the box centre, y down: the block is
    /// centred vertically in the box and each line aligned on its own.
    /// </summary>
    public static void LayoutText(in DrawItem it, Func<string, float> measure, List<TextLine> into)
    {
        into.Clear();
        var lines = SplitLines(it.Text ?? "");
        float lh = it.FontPx * LineHeight;
        float top = -lines.Length * lh * 0.5f;
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            float lw = line.Length == 0 ? 0 : measure(line);
            float dx = it.Align switch
            {
                TextAlign.Left => -it.W * 0.5f,
                TextAlign.Right => it.W * 0.5f - lw,
                _ => -lw * 0.5f,
            };
            into.Add(new TextLine(line, dx, top + i * lh));
        }
    }

    private static readonly Dictionary<string, string[]> SplitCache = new(StringComparer.Ordinal);

    private static string[] SplitLines(string text)
    {
        if (SplitCache.TryGetValue(text, out var lines)) return lines;
        if (SplitCache.Count > 1024) SplitCache.Clear(); // a ticking clock must not grow it without end
        lines = text.Replace("\r", "").Split('\n');
        SplitCache[text] = lines;
        return lines;
    }

    /// <summary>The eight directions an outline is stamped in, as unit offsets.</summary>
    public static readonly Vector2[] OutlineDirections =
    [
        new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1),
    ];

    public static float OutlineWidth(float fontPx) => MathF.Max(1f, fontPx / 16f);

    /// <summary>Slider parts in y-down pixels: track and filled bar as rectangles (x, y, w, h), the knob as centre and diameter.</summary>
    public readonly record struct SliderParts(Vector4 Box, Vector4 Track, Vector4 Filled, Vector2 KnobCentre, float KnobSize);

    public static SliderParts Slider(in DrawItem it, int screenH)
    {
        float cx = it.X, cy = screenH - it.Y;
        float left = cx - it.W * 0.5f;
        float th = it.H * 0.4f;
        var box = new Vector4(left, cy - it.H * 0.5f, it.W, it.H);
        var track = new Vector4(left, cy - th * 0.5f, it.W, th);
        float v = Math.Clamp(it.Value, 0f, 1f);
        var filled = track with { Z = it.W * v };
        return new SliderParts(box, track, filled, new Vector2(left + it.W * v, cy), it.H);
    }
}

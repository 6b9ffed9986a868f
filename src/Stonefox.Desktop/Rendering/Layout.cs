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

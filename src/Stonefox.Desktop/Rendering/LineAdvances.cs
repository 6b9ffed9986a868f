namespace Stonefox.Desktop.Rendering;

/// <summary>
/// The font's advance widths as fractions of its line height, read from the font's own tables. Raylib keeps
/// a glyph's advance in whole pixels of the atlas size (and truncates it), which made a line drawn in the
/// window up to a few per cent shorter than the same line drawn by Skia headless; the window measures and
/// places its glyphs with these instead.
/// </summary>
internal sealed class LineAdvances
{
    private readonly int[] _codepoints;
    private readonly float[] _perLine;
    private readonly float _fallback;

    /// <param name="codepoints">The atlas's code points, ascending.</param>
    /// <param name="perLine">Each one's advance in line heights, NaN where the font has none.</param>
    public LineAdvances(int[] codepoints, float[] perLine)
    {
        _codepoints = codepoints;
        _perLine = perLine;
        // A code point the atlas lacks is drawn as its question mark, as Raylib does.
        _fallback = Of('?') is var q && !float.IsNaN(q) ? q : 0.5f;
    }

    /// <summary>The advance of <paramref name="codepoint"/> in line heights.</summary>
    public float Of(int codepoint)
    {
        int i = Array.BinarySearch(_codepoints, codepoint);
        return i >= 0 && !float.IsNaN(_perLine[i]) ? _perLine[i] : _fallback;
    }

    /// <summary>
    /// The advance of <paramref name="codepoint"/> in pixels at a line height of <paramref name="linePx"/>,
    /// rounded to a whole pixel as the headless picture's hinted text places its glyphs.
    /// </summary>
    public float Pixels(int codepoint, float linePx) => MathF.Round(Of(codepoint) * linePx);

    /// <summary>The width of one line of text at a line height of <paramref name="linePx"/> pixels.</summary>
    public float Width(string text, float linePx)
    {
        float w = 0;
        foreach (var r in text.EnumerateRunes()) w += Pixels(r.Value, linePx);
        return w;
    }
}

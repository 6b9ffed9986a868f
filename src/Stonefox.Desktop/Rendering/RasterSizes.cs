namespace Stonefox.Desktop.Rendering;

/// <summary>
/// Decides when a picture kept as one texture must be rasterised again: when it is drawn clearly larger
/// than its pixels (up to the largest raster there is), when it has been drawn clearly smaller for a while
/// (a size no longer drawn gives its memory back). A picture drawn at the same size
/// frame after frame is rasterised once, even when that size is beyond the cap. Ask once per picture and frame.
/// </summary>
internal sealed class RasterSizes
{
    /// <summary>A texture is rasterised anew once it would be stretched more than this beyond its pixels.</summary>
    public const float GrowthSlack = 1.25f;

    /// <summary>
    /// ...or drawn at less than this share of them for <see cref="ShrinkAfterFrames"/> frames in a row, while a
    /// picture that shrinks for a moment (a panel's closing animation) keeps its texture.
    /// </summary>
    public const float ShrinkSlack = 0.8f;
    public const int ShrinkAfterFrames = 30;

    private readonly Dictionary<string, (int W, int H, int SmallFrames)> _held = new(StringComparer.Ordinal);

    /// <summary>
    /// Set while the window is being resized frame after frame: pictures that have a texture are drawn
    /// stretched until the size settles, so a long resize does not rasterise the art at every size it passed.
    /// </summary>
    public bool Settling { get; set; }

    /// <summary>The pixel size to rasterise <paramref name="name"/> at for a draw of w × h, or false when what is held will do.</summary>
    public bool Needs(string name, float w, float h, out int nw, out int nh)
    {
        nw = Clamp(w);
        nh = Clamp(h);
        if (!_held.TryGetValue(name, out var e)) return true;
        if (Settling) return false;
        bool small = nw < e.W * ShrinkSlack && nh < e.H * ShrinkSlack && e.W * e.H > 64 * 64;
        e.SmallFrames = small ? e.SmallFrames + 1 : 0;
        _held[name] = e;
        if (e.SmallFrames >= ShrinkAfterFrames) return true;
        if (nw <= e.W * GrowthSlack && nh <= e.H * GrowthSlack) return false;
        // Two draws of one picture at different sizes should settle on the larger, not alternate.
        nw = Math.Max(nw, e.W);
        nh = Math.Max(nh, e.H);
        return true;
    }

    private static int Clamp(float v) => Math.Clamp((int)MathF.Ceiling(MathF.Abs(v)), 1, SvgArt.MaxSide);

    public void Held(string name, int w, int h) => _held[name] = (w, h, 0);

    /// <summary>The picture's texture was let go: its next draw is rasterised at the size drawn.</summary>
    public void Forget(string name) => _held.Remove(name);
}

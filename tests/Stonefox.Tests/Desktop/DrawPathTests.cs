using System.Numerics;
using SkiaSharp;
using Stonefox.Desktop.Rendering;
using Stonefox.Engine.Rendering;

namespace Stonefox.Tests.Desktop;

/// <summary>The one draw path: what the painter asks a back end to draw, and when pictures are rasterised again.</summary>
[Collection(RuntimeGroup.Name)]
public sealed class DrawPathTests : IDisposable
{
    private readonly List<string> _log = new();
    private readonly SvgArt _art;

    public DrawPathTests() => _art = new SvgArt(typeof(DrawPathTests).Assembly, _log.Add, "testart/");

    public void Dispose() => _art.Dispose();

    private sealed class Recorder : ICanvas
    {
        public readonly List<string> Calls = new();
        public void Clear(Color colour) => Calls.Add("clear");
        public void DrawPicture(string name, in Layout.TextureQuad quad, Color tint, bool additive) => Calls.Add($"picture {name} {quad.DestSize.X}x{quad.DestSize.Y}{(additive ? " additive" : "")}");
        public void FillRect(Vector4 r, Color c, bool additive) => Calls.Add($"rect {r.X},{r.Y} {r.Z}x{r.W} {c.R:F2},{c.G:F2},{c.B:F2},{c.A:F2}{(additive ? " additive" : "")}");
        public void FillCapsule(Vector4 r, Color c) => Calls.Add("capsule");
        public void FillCircle(Vector2 centre, float radius, Color c) => Calls.Add("circle");
        public float MeasureText(string text, float emPx) => text.Length * emPx * 0.5f;
        public void DrawTextLine(string text, Vector2 anchor, Vector2 offset, float rotation, float emPx, Color c) => Calls.Add($"text {text}");
    }

    private static DrawItem Sprite(string name, float w, float h, Color? tint = null, float rotation = 0) => new()
    {
        Kind = DrawKind.Sprite, Sprite = new Sprite(name, 1, 1), X = 50, Y = 50, W = w, H = h,
        PivotX = 0.5f, PivotY = 0.5f, Rotation = rotation, Color = tint ?? Color.White,
    };

    [Fact]
    public void AScreenCoveringVeilOfOneFlatColourIsARectangleNotAPicture()
    {
        var target = new Recorder();
        new DrawListPainter(target, _art).Paint([Sprite("flat", 6000, 6000, new Color(0.5f, 1, 1, 0.5f)), Sprite("dot", 10, 10)], 100);
        Assert.Equal(["clear", "rect -2950,-2950 6000x6000 0.50,0.50,0.00,0.50", "picture dot 10x10"], target.Calls);
    }

    [Fact]
    public void OnlyFlatOpaquePicturesCountAsPlainFills()
    {
        Assert.Equal(new Color(1, 128 / 255f, 0), _art.PlainFill("flat"));
        Assert.Null(_art.PlainFill("dot"));      // a disc on transparency
        Assert.Null(_art.PlainFill("halves"));   // two colours
        Assert.Null(_art.PlainFill("missing"));
    }

    // A turned one is no longer an axis-aligned rectangle, so it stays a picture. One adding light (a hovered
    // veil's glow) is still a rectangle: as a picture it would be rasterised at screen size and kept for the run.
    [Theory]
    [InlineData(30f, false, "picture flat 20x20")]
    [InlineData(0f, true, "rect 40,40 20x20 1.00,0.50,0.00,1.00 additive")]
    [InlineData(0f, false, "rect 40,40 20x20 1.00,0.50,0.00,1.00")]
    public void AFlatPictureIsARectangleUnlessTurned(float rotation, bool additive, string call)
    {
        var target = new Recorder();
        new DrawListPainter(target, _art).Paint([Sprite("flat", 20, 20, rotation: rotation) with { Additive = additive }], 100);
        Assert.Equal(["clear", call], target.Calls);
    }

    [Fact]
    public void AVeilsAddedGlowLightsWhatIsBehindIt()
    {
        using var r = new OffscreenRenderer(_art, _log.Add);
        // The backdrop clear is (30, 36, 44) and the flat test picture (255, 128, 0): half of it over the clear
        // gives (142.5, 82, 22); a fifth of its light added on top brings (51, 25.6, 0) more.
        var veil = Sprite("flat", 100, 100, new Color(1, 1, 1, 0.5f));
        var glow = veil with { Additive = true, Color = new Color(0.2f, 0.2f, 0.2f, 1) };
        using var bmp = r.Render([veil, glow], 100, 100);
        var px = bmp.GetPixel(50, 50);
        Assert.InRange(px.Red, 191, 196);
        Assert.InRange(px.Green, 105, 110);
        Assert.InRange(px.Blue, 20, 24);
    }

    [Fact]
    public void SlidersWithoutPicturesUseTheSharedLook()
    {
        var target = new Recorder();
        var slider = new DrawItem { Kind = DrawKind.Slider, X = 50, Y = 50, W = 80, H = 20, Value = 0.5f, Fill = Color.White, Color = Color.White };
        var label = new DrawItem { Kind = DrawKind.Text, Text = "a\nb", X = 50, Y = 50, W = 80, H = 40, FontPx = 10, Color = Color.White, Outline = Color.Black };
        new DrawListPainter(target, _art).Paint([slider, label], 100);
        // Track, filled part, knob; then eight outline stamps of each of the two lines and the lines themselves.
        Assert.Equal(["clear", "capsule", "capsule", "circle"], target.Calls.Take(4));
        Assert.Equal(18, target.Calls.Count(c => c.StartsWith("text ")));
    }

    // Drawn sizes frame after frame, and whether each draw needs a fresh raster.
    [Theory]
    [InlineData(new float[] { 6000, 6000, 6000 }, new[] { true, false, false })]    // beyond the cap: once
    [InlineData(new float[] { 100, 120, 126, 126 }, new[] { true, false, true, false })] // grows past a quarter: again
    [InlineData(new float[] { 100, 60, 100 }, new[] { true, false, false })]         // shrinking keeps the larger
    public void APictureIsRasterisedAgainOnlyWhenItsDrawnSizeOutgrowsItsPixels(float[] sizes, bool[] expected)
    {
        var s = new RasterSizes();
        var got = new List<bool>();
        foreach (float size in sizes)
        {
            bool needs = s.Needs("p", size, size, out int w, out int h);
            got.Add(needs);
            Assert.InRange(w, 1, SvgArt.MaxSide);
            if (needs) s.Held("p", w, h);
        }
        Assert.Equal(expected, got);
    }

    [Fact]
    public void APictureDrawnSmallerForAWhileGivesItsLargerRasterBack()
    {
        var s = new RasterSizes();
        s.Held("p", 200, 200);
        for (int f = 1; f < RasterSizes.ShrinkAfterFrames; f++)
            Assert.False(s.Needs("p", 100, 100, out _, out _), $"frame {f}: a moment smaller keeps the texture");
        Assert.True(s.Needs("p", 100, 100, out int w, out int h));
        Assert.Equal((100, 100), (w, h));

        s.Held("p", 200, 200);
        s.Settling = true; // a window being dragged to a new size stretches what it has
        Assert.False(s.Needs("p", 400, 400, out _, out _));
        s.Settling = false;
        Assert.True(s.Needs("p", 400, 400, out _, out _));
    }

    private static List<DrawItem> Frame(float crowX, float skyAlpha = 1) =>
    [
        Sprite("sky", 100, 100, Color.White.WithAlpha(skyAlpha)), Sprite("hills", 100, 50), Sprite("tree", 20, 60),
        Sprite("crow", 10, 10) with { X = crowX }, Sprite("fox", 10, 10),
    ];

    [Fact]
    public void TheStillLeadingPicturesAreComposedOnceAndRecomposedWhenOneMoves()
    {
        var b = new Backdrop();
        b.Update(Frame(0), 100, 100);
        Assert.True(b.ComposeNow); // a scene's first frame is taken as still
        Assert.Equal(5, b.Covered);
        b.Update(Frame(0), 100, 100);
        Assert.False(b.ComposeNow);
        Assert.Equal(5, b.Covered);

        b.Update(Frame(1), 100, 100); // the crow moves: sky, hills and tree still hold
        Assert.True(b.ComposeNow);
        Assert.Equal(3, b.Covered);
        for (int i = 2; i < 10; i++)
        {
            b.Update(Frame(i), 100, 100);
            Assert.False(b.ComposeNow);
            Assert.Equal(3, b.Covered);
        }

        b.Update(Frame(9), 200, 100); // a new size: the old composite no longer fits, so it is composed anew
        Assert.True(b.ComposeNow);
        Assert.Equal(5, b.Covered);
    }

    [Fact]
    public void ALiveTargetIsNeverComposedSoItsTakingOffComposesNothing()
    {
        var b = new Backdrop();
        List<DrawItem> LiveCrow(float x)
        {
            var f = Frame(x);
            f[3] = f[3] with { Live = true };
            return f;
        }
        b.Update(LiveCrow(0), 100, 100);
        Assert.Equal((true, 3), (b.ComposeNow, b.Covered)); // sky, hills and tree; the crow and all after it drawn live
        for (int i = 0; i < Backdrop.SettleFrames * 2; i++)
        {
            b.Update(LiveCrow(0), 100, 100); // still however long, it stays out
            Assert.Equal((false, 3), (b.ComposeNow, b.Covered));
        }
        b.Update(LiveCrow(5), 100, 100); // it takes off
        Assert.Equal((false, 3), (b.ComposeNow, b.Covered));
    }

    [Fact]
    public void PicturesThatComeToRestAreDrawnOntoTheCompositeNotComposedAnew()
    {
        var b = new Backdrop();
        b.Update(Frame(0), 100, 100);
        Assert.Equal((true, 0, 5), (b.ComposeNow, b.ComposeFrom, b.Covered));
        b.Update(Frame(1), 100, 100); // the crow moves: the composite it was drawn into is made anew without it
        Assert.Equal((true, 0, 3), (b.ComposeNow, b.ComposeFrom, b.Covered));
        for (int i = 1; i < Backdrop.SettleFrames; i++)
        {
            b.Update(Frame(1), 100, 100);
            Assert.False(b.ComposeNow);
        }
        b.Update(Frame(1), 100, 100); // at rest long enough: the crow and the fox go on top of the sky, hills and tree
        Assert.Equal((true, 3, 5), (b.ComposeNow, b.ComposeFrom, b.Covered));
    }

    [Fact]
    public void AnInvalidatedCompositeIsComposedAgainFromTheSameStillPictures()
    {
        // A composite made from pictures stretched during a resize is made again once they are rasterised at size.
        var b = new Backdrop();
        b.Update(Frame(0), 100, 100);
        b.Update(Frame(0), 100, 100);
        b.Update(Frame(0), 100, 100);
        Assert.False(b.ComposeNow);
        b.Invalidate();
        b.Update(Frame(0), 100, 100);
        Assert.True(b.ComposeNow);
        Assert.Equal(5, b.Covered);
        b.Update(Frame(0), 100, 100);
        Assert.False(b.ComposeNow);
    }

    [Fact]
    public void AFadingPictureIsNeverPartOfTheBackdrop()
    {
        var b = new Backdrop();
        b.Update(Frame(0, skyAlpha: 0.5f), 100, 100);
        b.Update(Frame(0, skyAlpha: 0.5f), 100, 100);
        Assert.Equal(0, b.Covered);
    }

    [Fact]
    public void RastersComeBackFromTheDiskCacheAndADamagedEntryIsRasterisedAgain()
    {
        string dir = Path.Combine(Path.GetTempPath(), "stonefox-raster-" + Guid.NewGuid().ToString("N"));
        try
        {
            uint Centre(SKBitmap b) => (uint)b.GetPixel(20, 10);
            uint fresh;
            using (var art = new SvgArt(typeof(DrawPathTests).Assembly, _log.Add, "testart/", new RasterCache(dir, _log.Add)))
            using (var b = art.Rasterise("halves", 40, 20))
                fresh = Centre(b);
            var entry = Assert.Single(Directory.GetFiles(dir, "*.px"));
            Assert.Contains("-40x20.", entry);

            // The next run reads the same pixels back.
            using (var art = new SvgArt(typeof(DrawPathTests).Assembly, _log.Add, "testart/", new RasterCache(dir, _log.Add)))
            using (var b = art.Rasterise("halves", 40, 20))
            {
                Assert.Equal(fresh, Centre(b));
                Assert.Equal(0xFF0000u, (uint)b.GetPixel(5, 10) & 0xFFFFFF);
            }

            foreach (var damage in new Action<string>[]
            {
                p => { var bytes = File.ReadAllBytes(p); bytes[^5] ^= 0xFF; File.WriteAllBytes(p, bytes); },
                p => { using var f = File.OpenWrite(p); f.SetLength(f.Length / 2); },
                p => { var bytes = File.ReadAllBytes(p); bytes[0] = 0; File.WriteAllBytes(p, bytes); },
            })
            {
                damage(entry);
                _log.Clear();
                using var art = new SvgArt(typeof(DrawPathTests).Assembly, _log.Add, "testart/", new RasterCache(dir, _log.Add));
                using var b = art.Rasterise("halves", 40, 20);
                Assert.Equal(0xFF0000u, (uint)b.GetPixel(5, 10) & 0xFFFFFF);
                Assert.Equal(0x0000FFu, (uint)b.GetPixel(35, 10) & 0xFFFFFF);
                Assert.Contains(_log, l => l.Contains("damaged"));
                Assert.True(File.Exists(entry), "the damaged entry is replaced by a good one");
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    // Several bands, the last one short and odd: what a texture is built from must be the raster itself.
    [Fact]
    public unsafe void ACachedRasterStreamsBandByBandAsTheSamePixelsAndADamagedBandIsRefused()
    {
        string dir = Path.Combine(Path.GetTempPath(), "stonefox-raster-" + Guid.NewGuid().ToString("N"));
        try
        {
            const int w = 300, h = 451;
            using var art = new SvgArt(typeof(DrawPathTests).Assembly, _log.Add, "testart/", new RasterCache(dir, _log.Add));
            Assert.False(art.IsCached("halves", w, h));
            byte[] expected;
            using (var b = art.Rasterise("halves", w, h))
                expected = new ReadOnlySpan<byte>((void*)b.GetPixels(), w * h * 4).ToArray();
            Assert.True(art.IsCached("halves", w, h));

            var got = new byte[w * h * 4];
            int bands = 0, next = 0;
            Assert.True(art.TryStreamCached("halves", w, h, (y, rows, px) =>
            {
                Assert.Equal(next, y);
                new ReadOnlySpan<byte>(px, rows * w * 4).CopyTo(got.AsSpan(y * w * 4));
                next = y + rows;
                bands++;
            }));
            Assert.Equal(h, next);
            Assert.True(bands > 2);
            Assert.Equal(expected, got);

            string entry = Assert.Single(Directory.GetFiles(dir, "*.px"));
            var bytes = File.ReadAllBytes(entry);
            bytes[bytes.Length / 2] ^= 0x40;
            File.WriteAllBytes(entry, bytes);
            _log.Clear();
            // The next run checks it (a run trusts what it has checked once).
            using var nextRun = new SvgArt(typeof(DrawPathTests).Assembly, _log.Add, "testart/", new RasterCache(dir, _log.Add));
            Assert.False(nextRun.TryStreamCached("halves", w, h, (_, _, _) => { }));
            Assert.Contains(_log, l => l.Contains("damaged"));
            Assert.False(File.Exists(entry));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    // The window takes its line height from the font's tables, the offscreen renderer from Skia: they must agree.
    [SkippableFact]
    public void TheFontsLineHeightReadFromItsTablesMatchesTheRasterisers()
    {
        var fonts = FontFinder.KnownPaths.Append(FontFinder.Find()).OfType<string>().Where(File.Exists).Distinct().ToList();
        Skip.If(fonts.Count == 0, "no TrueType font on this machine");
        foreach (var path in fonts)
        {
            using var tf = SKTypeface.FromFile(path);
            using var font = new SKFont(tf, 100f);
            float skia = (font.Metrics.Descent - font.Metrics.Ascent) / 100f;
            Assert.Equal(skia, FontMetrics.LinePerEm(File.ReadAllBytes(path)) ?? float.NaN, 3);
        }
        Assert.Null(FontMetrics.LinePerEm(new byte[40]));
        Assert.Null(FontMetrics.LinePerEm([0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 1, 0x7F, 0xFF, 0xFF, 0xFF]));
    }
}

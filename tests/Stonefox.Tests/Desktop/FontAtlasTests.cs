/*
 * Checks the window's font atlas on the CPU by packing the game's glyphs through Raylib and
 * comparing that image with what FontAtlas derives from it. Packed loads the font and owns the
 * native results, so the two atlas tests hold it in a using and unload only the images they make
 * themselves. Both first find the used height, then take the coverage image at that height. The
 * line-length test needs no atlas: it sets LineAdvances against Skia's measurement of the same
 * font bytes. Where FontFinder finds no font, the tests are skipped.
 */
using Raylib_cs;
using Stonefox.Desktop.Rendering;

namespace Stonefox.Tests.Desktop;

/// <summary>The window's font atlas, as built on the CPU from the font the game finds, against Raylib's own.</summary>
public sealed unsafe class FontAtlasTests
{
    /// <summary>The game's glyphs packed by Raylib into its grey-and-alpha atlas, as the game packs them.</summary>
    private sealed class Packed : IDisposable
    {
        public readonly GlyphInfo* Glyphs;
        public readonly Rectangle* Recs;
        public readonly int Count;
        public readonly Image Image;

        public Packed()
        {
            var path = FontFinder.Find();
            // Skipping throws, so it must come before the native allocations below: a constructor
            // that throws leaves nothing for the caller's using to dispose.
            Skip.If(path is null, "no TrueType font on this system: the game draws Raylib's built-in one");
            var data = File.ReadAllBytes(path!);
            var codepoints = FontAtlas.Codepoints();
            Count = codepoints.Length;
            fixed (byte* d = data)
            fixed (int* cp = codepoints)
                Glyphs = Raylib.LoadFontData(d, data.Length, FontAtlas.BaseSize, cp, Count, FontType.Default);
            // Raylib writes the rectangle array's address through a pointer, which can point
            // straight at a local but not at a field of a heap object without pinning.
            Rectangle* recs;
            Image = Raylib.GenImageFontAtlas(Glyphs, &recs, Count, FontAtlas.BaseSize, FontAtlas.Padding, 0);
            Recs = recs;
        }

        /// <summary>
        /// Two bytes a pixel, grey then alpha, hence the + 1: in an image 512 wide, pixel (3, 1)
        /// has its alpha at byte 2 * (512 + 3) + 1 = 1031.
        /// </summary>
        public byte Alpha(int x, int y) => ((byte*)Image.Data)[2 * (y * Image.Width + x) + 1];

        public void Dispose()
        {
            Raylib.UnloadFontData(Glyphs, Count);
            Raylib.MemFree(Recs);
            Raylib.UnloadImage(Image);
        }
    }

    // The window measures and draws text with the atlas's advances, the headless picture with Skia's: a
    // line must come out the same length in both, or centred text and the pictures of the two differ.
    [SkippableTheory]
    [InlineData("Press high in the sky, pull down past the fox, let go", 40f)]
    [InlineData("Stars for 5 stones left and for 50 s left", 23.5f)]
    [InlineData("iiiiiiiiiiiiiiiiiiiiiiiiiiiiiiiiiiiiiiii", 40f)]
    [InlineData("WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW", 13f)]
    public void AWindowLineIsAsLongAsSkiasLineOfTheSameText(string text, float em)
    {
        var path = FontFinder.Find();
        Skip.If(path is null, "no TrueType font on this system: the game draws Raylib's built-in one");
        var data = File.ReadAllBytes(path!);
        var codepoints = FontAtlas.Codepoints();
        var advances = new LineAdvances(codepoints, FontMetrics.AdvancesPerLine(data, codepoints)!);
        // Skia takes the em size and LineAdvances the line height, so the em is scaled first: with
        // a line of 1.2 em, 40 becomes 48.
        float window = advances.Width(text, em * FontMetrics.LinePerEm(data)!.Value);
        using var typeface = SkiaSharp.SKTypeface.FromData(SkiaSharp.SKData.CreateCopy(data));
        // Subpixel keeps Skia's advances fractional; rounded to whole pixels, their errors would
        // add up along a line of one repeated letter.
        using var font = new SkiaSharp.SKFont(typeface, em) { Edging = SkiaSharp.SKFontEdging.Antialias, Subpixel = true };
        float skia = font.MeasureText(text);
        Assert.InRange(window / skia, 0.99f, 1.01f);
    }

    [SkippableFact]
    public void TheCroppedAtlasHoldsEveryGlyphWithItsPaddingAndAllTheirCoverage()
    {
        using var p = new Packed();
        int height = FontAtlas.UsedHeight(p.Recs, p.Count);
        var coverage = FontAtlas.Coverage(p.Image, height);
        try
        {
            // The upper bound makes the crop remove at least one row.
            Assert.InRange(height, 1, p.Image.Height - 1);
            Assert.Equal(PixelFormat.UncompressedGrayscale, coverage.Format);
            for (int i = 0; i < p.Count; i++)
                Assert.True(p.Recs[i].Y + p.Recs[i].Height + FontAtlas.Padding <= height, $"glyph {i} ends at {p.Recs[i].Y + p.Recs[i].Height} of {height} rows");
            var kept = (byte*)coverage.Data;
            int w = p.Image.Width, h = p.Image.Height, lost = 0;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // Coverage has one byte a pixel at the same width, but only the first height
                    // rows, so rows below must not be read from it.
                    if (y < height) Assert.Equal(p.Alpha(x, y), kept[y * w + x]);
                    // Below the glyphs Raylib leaves only its 3 × 3 white corner for shapes.
                    else if (p.Alpha(x, y) != 0 && !(x >= w - 3 && y >= h - 3)) lost++;
                }
            Assert.Equal(0, lost);
        }
        finally
        {
            Raylib.UnloadImage(coverage);
        }
    }

    [SkippableFact]
    public void WithoutTheTextShaderTheAtlasIsRaylibsGreyAndAlphaAtEveryMipmapLevel()
    {
        using var p = new Packed();
        int height = FontAtlas.UsedHeight(p.Recs, p.Count);
        var coverage = FontAtlas.Coverage(p.Image, height);
        var expected = Raylib.ImageFromImage(p.Image, new Rectangle(0, 0, p.Image.Width, height));
        try
        {
            // Levels are built while coverage is still one channel, so the conversion after it has
            // to widen the whole chain and not just the first level.
            Raylib.ImageMipmaps(ref coverage);
            Raylib.ImageMipmaps(ref expected);
            FontAtlas.ToGreyAlpha(ref coverage);
            Assert.Equal(expected.Format, coverage.Format);
            Assert.Equal(expected.Mipmaps, coverage.Mipmaps);
            int bytes = 0;
            // Sizes halve down to 1 and are summed: 8x2 at two bytes a pixel gives 32 + 8 + 4 + 2
            // = 46 bytes, compared below as one block.
            for (int level = 0, w = expected.Width, h = expected.Height; level < expected.Mipmaps; level++, w = Math.Max(w / 2, 1), h = Math.Max(h / 2, 1))
                bytes += Raylib.GetPixelDataSize(w, h, expected.Format);
            Assert.True(new ReadOnlySpan<byte>(expected.Data, bytes).SequenceEqual(new ReadOnlySpan<byte>(coverage.Data, bytes)));
        }
        finally
        {
            Raylib.UnloadImage(coverage);
            Raylib.UnloadImage(expected);
        }
    }
}

using System.Numerics;
using SkiaSharp;
using Stonefox.Desktop.Rendering;

namespace Stonefox.Tests.Desktop;

/// <summary>
/// A large picture that hangs off the screen (the backdrop of a narrow window is far wider than it) gets a
/// texture of only the part it shows: which part that is, and that the part lands where the whole would have.
/// </summary>
public sealed class PartShownTests
{
    private const int ScreenW = 1080, ScreenH = 1920;

    private static Layout.TextureQuad Quad(float x, float y, float w, float h, float ox = 0, float oy = 0, float rotation = 0, bool flipX = false, bool flipY = false) =>
        new(new Vector2(x, y), new Vector2(w, h), new Vector2(ox, oy), rotation, flipX, flipY);

    private static readonly Dictionary<string, (Layout.TextureQuad Q, int RasterW, int RasterH, Layout.PixelRect Expected)> Shown = new()
    {
        // The screen's 1080 columns are the middle of a 3840-wide backdrop centred on it: 1380 to 2460, and 4 more each side.
        ["a centred backdrop"] = (Quad(540, 1000, 3840, 768, ox: 1920, oy: 384), 3840, 768, new(1376, 0, 1088, 768)),
        ["wholly on the screen"] = (Quad(100, 100, 400, 300), 400, 300, new(0, 0, 400, 300)),
        // 600 of its 1000 columns are left of the screen.
        ["off the left edge"] = (Quad(-600, 0, 1000, 200), 1000, 200, new(596, 0, 404, 200)),
        // Mirrored, the columns it shows are its first 400.
        ["off the left edge, mirrored"] = (Quad(-600, 0, 1000, 200, flipX: true), 1000, 200, new(0, 0, 404, 200)),
        // Drawn at twice its raster's size: the 1000 drawn pixels off the left are 500 of the raster's.
        ["stretched"] = (Quad(-1000, 0, 2000, 400), 1000, 200, new(496, 0, 504, 200)),
        // 1820 to 2020 down the screen: the top 100 rows show.
        ["off the bottom"] = (Quad(0, 1820, 500, 200), 500, 200, new(0, 0, 500, 104)),
        ["off the bottom, upside down"] = (Quad(0, 1820, 500, 200, flipY: true), 500, 200, new(0, 96, 500, 104)),
        // Turned a quarter clockwise about its top-left: its width runs down the screen from y 1800, 120 rows of it on screen.
        ["turned"] = (Quad(100, 1800, 400, 100, rotation: 90), 400, 100, new(0, 0, 124, 100)),
        ["wholly off the screen"] = (Quad(2000, 0, 300, 300), 300, 300, default),
    };

    [Fact]
    public void WhatAPictureShowsOfItsRasterIsThePartOnTheScreenAndAFewPixelsMore()
    {
        foreach (var (what, (q, w, h, expected)) in Shown)
            Assert.True(expected == Layout.ShownPart(q, w, h, ScreenW, ScreenH, margin: 4), $"{what}: {Layout.ShownPart(q, w, h, ScreenW, ScreenH, 4)}, not {expected}");
    }

    private static readonly Dictionary<string, Layout.TextureQuad> Quads = new()
    {
        ["plain"] = (Quad(300, 200, 100, 80, ox: 50, oy: 40)),
        ["mirrored"] = (Quad(300, 200, 100, 80, ox: 50, oy: 40, flipX: true)),
        ["upside down"] = (Quad(300, 200, 100, 80, ox: 50, oy: 40, flipY: true)),
        ["both"] = (Quad(300, 200, 100, 80, ox: 10, oy: 70, flipX: true, flipY: true)),
        ["turned and stretched"] = (Quad(300, 200, 250, 120, ox: 20, oy: 90, rotation: 33)),
        ["turned the other way and mirrored"] = (Quad(-40, 900, 100, 80, ox: 80, oy: 10, rotation: -120, flipX: true)),
    };

    /// <summary>Where Raylib's DrawTexturePro puts a point of a raster: its quad's local point rotated about the origin.</summary>
    private static Vector2 OnScreen(in Layout.TextureQuad q, float tx, float ty, int texW, int texH)
    {
        float lx = (q.FlipX ? texW - tx : tx) * q.DestSize.X / texW, ly = (q.FlipY ? texH - ty : ty) * q.DestSize.Y / texH;
        float a = q.Rotation * MathF.PI / 180f, dx = lx - q.Origin.X, dy = ly - q.Origin.Y;
        return q.DestPos + new Vector2(dx * MathF.Cos(a) - dy * MathF.Sin(a), dx * MathF.Sin(a) + dy * MathF.Cos(a));
    }

    [Fact]
    public void APartDrawnAloneLandsWhereTheWholePictureWouldHaveDrawnIt()
    {
        const int rasterW = 100, rasterH = 80;
        var part = new Layout.PixelRect(10, 20, 30, 40);
        foreach (var (what, q) in Quads)
            foreach (var (x, y) in new[] { (0, 0), (30, 0), (0, 40), (30, 40), (17, 9) })
            {
                var p = Layout.PartQuad(q, part, rasterW, rasterH);
                var whole = OnScreen(q, part.X + x, part.Y + y, rasterW, rasterH);
                var alone = OnScreen(p, x, y, part.W, part.H);
                Assert.True(Vector2.Distance(whole, alone) < 1e-3f, $"{what}: pixel ({x}, {y}) of the part at {alone}, the whole picture has it at {whole}");
            }
    }

    // The first read of an entry in a run checks it whole, whatever rows are wanted; once trusted, only the rows
    // asked for are read, and they are the raster's own.
    [Fact]
    public unsafe void ATrustedRasterHandsOnOnlyTheRowsAskedForAndAnUntrustedOneIsCheckedWhole()
    {
        string dir = Path.Combine(Path.GetTempPath(), "stonefox-raster-" + Guid.NewGuid().ToString("N"));
        var log = new List<string>();
        try
        {
            const int w = 300, h = 451, from = 200, to = 233;
            byte[] expected;
            using (var art = new SvgArt(typeof(PartShownTests).Assembly, log.Add, "testart/", new RasterCache(dir, log.Add)))
            using (var b = art.Rasterise("halves", w, h))
                expected = new ReadOnlySpan<byte>((void*)b.GetPixels(), w * h * 4).ToArray();
            string entry = Assert.Single(Directory.GetFiles(dir, "*.px"));

            (bool Ok, int First, int End, bool Same) Read(SvgArt art)
            {
                int first = -1, end = 0;
                bool same = true;
                bool ok = art.TryStreamCached("halves", w, h, (y, rows, px) =>
                {
                    if (first < 0) first = y;
                    end = y + rows;
                    same &= new ReadOnlySpan<byte>(px, rows * w * 4).SequenceEqual(expected.AsSpan(y * w * 4, rows * w * 4));
                }, from, to);
                return (ok, first, end, same);
            }

            using (var art = new SvgArt(typeof(PartShownTests).Assembly, log.Add, "testart/", new RasterCache(dir, log.Add)))
            {
                var untrusted = Read(art);
                Assert.True(untrusted.Ok && untrusted.Same);
                Assert.Equal((0, h), (untrusted.First, untrusted.End));
                var trusted = Read(art);
                Assert.True(trusted.Ok && trusted.Same);
                Assert.True(trusted.First == from && trusted.End >= to && trusted.End < h, $"rows {trusted.First} to {trusted.End} read for {from} to {to}");
            }

            // A flipped bit far from the rows asked for is still found on the run's first read.
            var bytes = File.ReadAllBytes(entry);
            bytes[^5] ^= 0xFF;
            File.WriteAllBytes(entry, bytes);
            using (var art = new SvgArt(typeof(PartShownTests).Assembly, log.Add, "testart/", new RasterCache(dir, log.Add)))
                Assert.False(Read(art).Ok);
            Assert.Contains(log, l => l.Contains("damaged"));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}

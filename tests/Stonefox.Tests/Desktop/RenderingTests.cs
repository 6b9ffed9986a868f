using System.Numerics;
using SkiaSharp;
using Stonefox.Desktop.Rendering;
using Stonefox.Engine.Rendering;
using Stonefox.Engine.Ui;

namespace Stonefox.Tests.Desktop;

[Collection(RuntimeGroup.Name)]
public sealed class RenderingTests : IDisposable
{
    private readonly List<string> _log = new();
    private readonly SvgArt _art;

    public RenderingTests() => _art = new SvgArt(typeof(RenderingTests).Assembly, _log.Add, "testart/");

    public void Dispose() => _art.Dispose();

    /// <summary>Where Raylib's DrawTexturePro puts the picture's top-left texel, by its documented maths.</summary>
    private static Vector2 TopLeftTexel(Layout.TextureQuad q)
    {
        // The flipped source swaps which destination corner shows texel (0, 0).
        var local = new Vector2(q.FlipX ? q.DestSize.X : 0, q.FlipY ? q.DestSize.Y : 0) - q.Origin;
        float a = q.Rotation * MathF.PI / 180f;
        return q.DestPos + new Vector2(local.X * MathF.Cos(a) - local.Y * MathF.Sin(a), local.X * MathF.Sin(a) + local.Y * MathF.Cos(a));
    }

    // Screen 100 px high; a 20 × 10 picture whose pivot lands at (50, 40) bottom-left, i.e. (50, 60) top-down.
    [Theory]
    [InlineData(0.5f, 0.5f, 0f, false, false, 40f, 55f)]
    [InlineData(0f, 0f, 0f, false, false, 50f, 50f)]
    [InlineData(1f, 1f, 0f, false, false, 30f, 60f)]
    [InlineData(0f, 0f, 90f, false, false, 40f, 60f)]   // counter-clockwise: the top edge swings to the left
    [InlineData(0f, 0f, 0f, true, false, 50f, 50f)]     // mirrored about a left pivot: it extends leftwards
    [InlineData(0.25f, 0f, 0f, true, false, 55f, 50f)]
    [InlineData(0f, 0f, 0f, false, true, 50f, 70f)]
    public void SpriteQuadPutsThePictureWhereTheEngineMeansIt(float px, float py, float rot, bool flipX, bool flipY, float tlx, float tly)
    {
        var it = new DrawItem { X = 50, Y = 40, W = 20, H = 10, PivotX = px, PivotY = py, Rotation = rot, FlipX = flipX, FlipY = flipY };
        var tl = TopLeftTexel(Layout.SpriteQuad(it, 100));
        Assert.Equal(tlx, tl.X, 3);
        Assert.Equal(tly, tl.Y, 3);
    }

    [Fact]
    public void RasterisedPicturesArePremultipliedWithCleanEdges()
    {
        using var bmp = _art.Rasterise("dot", 40, 40);
        Assert.Equal(SKAlphaType.Premul, bmp.AlphaType);
        Assert.Equal(SKColors.White, bmp.GetPixel(20, 20));
        Assert.Equal(0, bmp.GetPixel(1, 1).Alpha);
        // Anti-aliased rim pixels of a white disc stay white once unpremultiplied: no dark fringe.
        var rim = Enumerable.Range(0, 40).Select(x => bmp.GetPixel(x, 20)).First(c => c.Alpha is > 0 and < 255);
        Assert.True(rim.Red > 240 && rim.Green > 240 && rim.Blue > 240, $"rim pixel {rim}");
        Assert.Empty(_log);
    }

    [Fact]
    public void MissingPictureDrawsMagentaAndIsReportedOnce()
    {
        using (var a = _art.Rasterise("nothing-here", 16, 16))
            Assert.Equal(new SKColor(255, 0, 255), a.GetPixel(0, 0));
        using (_art.Rasterise("nothing-here", 32, 32)) { }
        Assert.Single(_log);
        Assert.Contains("nothing-here", _log[0]);
    }

    private static readonly Sprite Halves = new("halves", 2, 1);

    // The "halves" picture is red on its left, blue on its right.
    [Theory]
    [InlineData(0f, false, 40, 50, 0xFF0000u)]
    [InlineData(0f, false, 60, 50, 0x0000FFu)]
    [InlineData(0f, true, 40, 50, 0x0000FFu)]
    [InlineData(90f, false, 50, 60, 0xFF0000u)]   // turned counter-clockwise, the left half ends up at the bottom
    [InlineData(90f, false, 50, 40, 0x0000FFu)]
    public void OffscreenSpritesTurnAndMirrorTheRightWay(float rotation, bool flipX, int sx, int sy, uint rgb)
    {
        using var r = new OffscreenRenderer(_art, _log.Add);
        var item = new DrawItem
        {
            Kind = DrawKind.Sprite, Sprite = Halves, X = 50, Y = 50, W = 40, H = 20, PivotX = 0.5f, PivotY = 0.5f,
            Rotation = rotation, FlipX = flipX, Color = Color.White,
        };
        using var bmp = r.Render([item], 100, 100);
        var c = bmp.GetPixel(sx, sy);
        Assert.Equal(rgb, (uint)c & 0xFFFFFF);
    }

    /// <summary>Pictures rasterised for one screen size are let go once a picture of another size is drawn.</summary>
    [Fact]
    public void OffscreenPicturesOfAnOldSizeAreLetGo()
    {
        using var r = new OffscreenRenderer(_art, _log.Add);
        DrawItem Sprite(float w) => new()
        {
            Kind = DrawKind.Sprite, Sprite = Halves, X = 50, Y = 50, W = w, H = 20, PivotX = 0.5f, PivotY = 0.5f, Color = Color.White,
        };
        using (r.Render([Sprite(40), Sprite(60)], 100, 100)) { }
        Assert.Equal(2, r.PicturesHeld);
        using (r.Render([Sprite(40), Sprite(60)], 100, 100)) { }
        Assert.Equal(2, r.PicturesHeld); // the same size reuses them
        using (r.Render([Sprite(80)], 200, 100)) { }
        Assert.Equal(1, r.PicturesHeld);
    }

    // A 200 px box centred in a 300 px wide screen: it spans x 50..250.
    [Theory]
    [InlineData(TextAlign.Left, 50, 150)]
    [InlineData(TextAlign.Center, 100, 200)]
    [InlineData(TextAlign.Right, 150, 250)]
    public void OffscreenTextLinesAlignWithinTheirBox(TextAlign align, int from, int to)
    {
        using var r = new OffscreenRenderer(_art, _log.Add);
        var item = new DrawItem
        {
            Kind = DrawKind.Text, Text = "Hi\nthere", X = 150, Y = 50, W = 200, H = 100, FontPx = 30, Align = align,
            Color = Color.White, Outline = Color.Black,
        };
        using var bmp = r.Render([item], 300, 100);
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 300; x++)
            {
                var c = bmp.GetPixel(x, y);
                if (c.Red <= 200 || c.Green <= 200) continue;
                (minX, maxX, minY, maxY) = (Math.Min(minX, x), Math.Max(maxX, x), Math.Min(minY, y), Math.Max(maxY, y));
            }
        Assert.True(maxX >= 0, "no text drawn");
        Assert.InRange(minX, from - 2, to);
        Assert.InRange(maxX, from, to + 2);
        // Two lines fill the middle of the box and leave room above and below.
        Assert.InRange(minY, 5, 40);
        Assert.InRange(maxY, 60, 95);
        if (align == TextAlign.Left) Assert.InRange(minX, from - 2, from + 4);
        if (align == TextAlign.Right) Assert.InRange(maxX, to - 4, to + 2);
    }
}

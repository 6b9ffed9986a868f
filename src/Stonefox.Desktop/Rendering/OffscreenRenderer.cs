using SkiaSharp;
using Stonefox.Engine.Rendering;
using EColor = Stonefox.Engine.Rendering.Color;

namespace Stonefox.Desktop.Rendering;

/// <summary>
/// Draws a draw list with Skia into memory: the headless program's screenshots, and a way for tests to
/// look at pixels without a window. It follows the window renderer's layout through <see cref="Layout"/>.
/// </summary>
internal sealed class OffscreenRenderer : IDisposable
{
    public static readonly SKColor Background = new(0x1E, 0x24, 0x2C);

    private readonly SvgArt _art;
    private readonly SKTypeface _typeface;
    private readonly Dictionary<(string, int, int), SKImage> _images = new();
    private readonly List<Layout.TextLine> _lines = new();

    public OffscreenRenderer(SvgArt art, Action<string> log)
    {
        _art = art;
        var path = FontFinder.Find();
        SKTypeface? tf = path is null ? null : SKTypeface.FromFile(path);
        if (tf is null) log("font: no TrueType font found; text uses Skia's default typeface");
        _typeface = tf ?? SKTypeface.Default;
    }

    public SKBitmap Render(IReadOnlyList<DrawItem> items, int width, int height)
    {
        var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(Background);
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            switch (it.Kind)
            {
                case DrawKind.Sprite when it.Sprite is not null:
                    DrawSprite(canvas, it, it.Sprite.Name, height);
                    break;
                case DrawKind.Text:
                    DrawText(canvas, it, height);
                    break;
                case DrawKind.Slider:
                    DrawSlider(canvas, it, height);
                    break;
            }
        }
        canvas.Flush();
        return bmp;
    }

    public void SavePng(IReadOnlyList<DrawItem> items, int width, int height, string path)
    {
        using var bmp = Render(items, width, height);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    private SKImage ImageFor(string name, float w, float h)
    {
        var key = (name, (int)MathF.Ceiling(MathF.Abs(w)), (int)MathF.Ceiling(MathF.Abs(h)));
        if (!_images.TryGetValue(key, out var img))
        {
            using var bmp = _art.Rasterise(name, key.Item2, key.Item3);
            img = SKImage.FromBitmap(bmp);
            _images[key] = img;
        }
        return img;
    }

    private void DrawSprite(SKCanvas canvas, in DrawItem it, string name, int screenH)
    {
        if (it.W == 0 || it.H == 0 || it.Color.A <= 0) return;
        var img = ImageFor(name, it.W, it.H);
        var q = Layout.SpriteQuad(it, screenH);
        canvas.Save();
        canvas.Translate(q.DestPos.X, q.DestPos.Y);
        canvas.RotateDegrees(q.Rotation);
        // Mirroring about the pivot equals drawing from the mirrored origin, as the window renderer does.
        canvas.Translate(-q.Origin.X, -q.Origin.Y);
        if (q.FlipX || q.FlipY)
        {
            canvas.Translate(q.FlipX ? q.DestSize.X : 0, q.FlipY ? q.DestSize.Y : 0);
            canvas.Scale(q.FlipX ? -1 : 1, q.FlipY ? -1 : 1);
        }
        using var paint = new SKPaint { IsAntialias = true, BlendMode = it.Additive ? SKBlendMode.Plus : SKBlendMode.SrcOver };
        if (it.Color != EColor.White)
            paint.ColorFilter = SKColorFilter.CreateBlendMode(ToSk(it.Color), SKBlendMode.Modulate);
        canvas.DrawImage(img, new SKRect(0, 0, q.DestSize.X, q.DestSize.Y),
            new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
        canvas.Restore();
    }

    private void DrawText(SKCanvas canvas, in DrawItem it, int screenH)
    {
        if (string.IsNullOrEmpty(it.Text) || it.FontPx <= 0.5f) return;
        using var font = new SKFont(_typeface, it.FontPx) { Edging = SKFontEdging.Antialias, Subpixel = true };
        Layout.LayoutText(it, s => font.MeasureText(s), _lines);
        var m = font.Metrics;
        float lh = it.FontPx * Layout.LineHeight;
        float baseline = (lh - (m.Descent - m.Ascent)) * 0.5f - m.Ascent;
        canvas.Save();
        canvas.Translate(it.X, screenH - it.Y);
        canvas.RotateDegrees(-it.Rotation);
        if (it.Outline is { A: > 0 } oc)
        {
            using var op = new SKPaint { IsAntialias = true, Color = ToSk(oc) };
            float d = Layout.OutlineWidth(it.FontPx);
            foreach (var dir in Layout.OutlineDirections)
                foreach (var l in _lines)
                    canvas.DrawText(l.Text, l.Dx + dir.X * d, l.Dy + baseline + dir.Y * d, SKTextAlign.Left, font, op);
        }
        using var paint = new SKPaint { IsAntialias = true, Color = ToSk(it.Color) };
        foreach (var l in _lines)
            canvas.DrawText(l.Text, l.Dx, l.Dy + baseline, SKTextAlign.Left, font, paint);
        canvas.Restore();
    }

    private void DrawSlider(SKCanvas canvas, in DrawItem it, int screenH)
    {
        var p = Layout.Slider(it, screenH);
        float a = it.Color.A;
        if (it.Sprite is { } track)
            DrawSprite(canvas, it with { Kind = DrawKind.Sprite, PivotX = 0.5f, PivotY = 0.5f, Rotation = 0 }, track.Name, screenH);
        else
        {
            using var tp = new SKPaint { IsAntialias = true, Color = ToSk(new EColor(0.1f, 0.1f, 0.12f, 0.6f * a)) };
            canvas.DrawRoundRect(Rect(p.Track), p.Track.W * 0.5f, p.Track.W * 0.5f, tp);
        }
        if (p.Filled.Z > 0)
        {
            using var fp = new SKPaint { IsAntialias = true, Color = ToSk(it.Fill with { A = it.Fill.A * a }) };
            canvas.DrawRoundRect(Rect(p.Filled), p.Filled.W * 0.5f, p.Filled.W * 0.5f, fp);
        }
        if (it.Knob is { } knob)
        {
            var k = it with
            {
                Kind = DrawKind.Sprite, X = p.KnobCentre.X, Y = screenH - p.KnobCentre.Y, W = p.KnobSize, H = p.KnobSize,
                PivotX = 0.5f, PivotY = 0.5f, Rotation = 0,
            };
            DrawSprite(canvas, k, knob.Name, screenH);
        }
        else
        {
            using var kp = new SKPaint { IsAntialias = true, Color = ToSk(new EColor(1, 1, 1, a)) };
            canvas.DrawCircle(p.KnobCentre.X, p.KnobCentre.Y, p.KnobSize * 0.5f, kp);
        }
    }

    private static SKRect Rect(System.Numerics.Vector4 r) => SKRect.Create(r.X, r.Y, r.Z, r.W);

    private static SKColor ToSk(EColor c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * 255), 0, 255));

    public void Dispose()
    {
        foreach (var img in _images.Values) img.Dispose();
        _images.Clear();
    }
}

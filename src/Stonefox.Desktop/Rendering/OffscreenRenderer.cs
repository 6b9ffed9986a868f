/*
 * Paints a draw list into a new Skia bitmap, which is returned to the caller or saved as a PNG.
 * One canvas adapter lives as long as the renderer; Render points it at a fresh SKCanvas, and the
 * painter built over it calls back into it to draw. The adapter keeps rasterised pictures, fonts
 * and a paint between renders, and the pictures are dropped when the target size changes. Since
 * that state is shared and mutable, renders on one instance must not overlap.
 */
using System.Numerics;
using SkiaSharp;
using Stonefox.Engine.Rendering;
using EColor = Stonefox.Engine.Rendering.Color;

namespace Stonefox.Desktop.Rendering;

/// <summary>
/// Draws a draw list with Skia into memory: the headless program's screenshots, and a way for tests to
/// look at pixels without a window. What is drawn is decided by <see cref="DrawListPainter"/>, as in the window.
/// </summary>
internal sealed class OffscreenRenderer : IDisposable
{
    private readonly SkiaCanvas _target;
    private readonly DrawListPainter _painter;

    public OffscreenRenderer(SvgArt art, Action<string> log)
    {
        _target = new SkiaCanvas(art, log);
        _painter = new DrawListPainter(_target, art);
    }

    /// <summary>
    /// The target size the held pictures belong to; it starts at (0, 0), so a first render of any
    /// real size clears a still empty cache.
    /// </summary>
    private (int W, int H) _size;

    /// <summary>How many rasterised pictures are kept for the next picture of the same size.</summary>
    internal int PicturesHeld => _target.PicturesHeld;

    /// <summary>
    /// The caller owns the returned bitmap and must dispose it; only the SKCanvas over it ends
    /// here.
    /// </summary>
    public SKBitmap Render(IReadOnlyList<DrawItem> items, int width, int height)
    {
        // The pictures are rasterised for the screen's size; those of another size would only be kept for nothing,
        // some 25 MB a size for the rest of the run.
        if (_size != (width, height))
        {
            _target.ForgetPictures();
            _size = (width, height);
        }
        var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        // Must be set before Paint, as drawing without a canvas throws, and is cleared afterwards
        // so that a late call throws instead of reaching a disposed canvas.
        _target.Canvas = canvas;
        _painter.Paint(items, height);
        canvas.Flush();
        _target.Canvas = null;
        return bmp;
    }

    /// <summary>
    /// Replaces a file already at the path; its directory must exist.
    /// </summary>
    public void SavePng(IReadOnlyList<DrawItem> items, int width, int height, string path)
    {
        using var bmp = Render(items, width, height);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    public void Dispose() => _target.Dispose();

    private sealed class SkiaCanvas : ICanvas, IDisposable
    {
        private readonly SvgArt _art;
        private readonly SKTypeface _typeface;
        private readonly Dictionary<(string, int, int), SKImage> _images = new();
        private readonly Dictionary<float, SKFont> _fonts = new();
        /// <summary>
        /// Shared by shapes and text, so Fill sets it anew before each use; pictures take a paint
        /// of their own.
        /// </summary>
        private readonly SKPaint _paint = new() { IsAntialias = true };
        public SKCanvas? Canvas;

        public SkiaCanvas(SvgArt art, Action<string> log)
        {
            _art = art;
            var path = FontFinder.Find();
            SKTypeface? tf = path is null ? null : SKTypeface.FromFile(path);
            if (tf is null) log("font: no TrueType font found; text uses Skia's default typeface");
            _typeface = tf ?? SKTypeface.Default;
        }

        private SKCanvas C => Canvas ?? throw new InvalidOperationException("drawing outside Render");

        public int PicturesHeld => _images.Count;

        public void ForgetPictures()
        {
            foreach (var img in _images.Values) img.Dispose();
            _images.Clear();
        }

        public void Clear(EColor colour) => C.Clear(ToSk(colour));

        /// <summary>
        /// Sizes are rounded up to whole pixels for the key: widths 40.2 and 40.9 share a 41-pixel
        /// raster, which DrawPicture then scales to the exact size. The cache owns the image, so
        /// callers must not dispose it.
        /// </summary>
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

        public void DrawPicture(string name, in Layout.TextureQuad q, EColor tint, bool additive)
        {
            var img = ImageFor(name, q.DestSize.X, q.DestSize.Y);
            var canvas = C;
            canvas.Save();
            // Skia applies the latest transform to a point first: mirror, shift by the origin,
            // turn, then move to DestPos. Reordering these calls would turn the picture about the
            // wrong point.
            canvas.Translate(q.DestPos.X, q.DestPos.Y);
            canvas.RotateDegrees(q.Rotation);
            // Mirroring about the pivot equals drawing from the mirrored origin, as the window does.
            canvas.Translate(-q.Origin.X, -q.Origin.Y);
            if (q.FlipX || q.FlipY)
            {
                // Scaling by -1 throws the picture to the negative side, so it is moved by its
                // size to land in the same box: at width 100, x = 30 becomes 70.
                canvas.Translate(q.FlipX ? q.DestSize.X : 0, q.FlipY ? q.DestSize.Y : 0);
                canvas.Scale(q.FlipX ? -1 : 1, q.FlipY ? -1 : 1);
            }
            using var paint = new SKPaint { IsAntialias = true, BlendMode = additive ? SKBlendMode.Plus : SKBlendMode.SrcOver };
            // White multiplies by one, so it needs no filter.
            if (tint != EColor.White)
                paint.ColorFilter = SKColorFilter.CreateBlendMode(ToSk(tint), SKBlendMode.Modulate);
            canvas.DrawImage(img, new SKRect(0, 0, q.DestSize.X, q.DestSize.Y),
                new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
            canvas.Restore();
        }

        /// <summary>
        /// Sets the blend mode each time, so an additive rectangle does not leak into the next
        /// shape. The result is valid only until the next call.
        /// </summary>
        private SKPaint Fill(EColor c, bool additive = false)
        {
            _paint.Color = ToSk(c);
            _paint.BlendMode = additive ? SKBlendMode.Plus : SKBlendMode.SrcOver;
            return _paint;
        }

        public void FillRect(Vector4 r, EColor colour, bool additive) => C.DrawRect(Rect(r), Fill(colour, additive));

        /// <summary>
        /// The vector's W is the height, so a 60 × 20 bar gets corner radii of 10.
        /// </summary>
        public void FillCapsule(Vector4 r, EColor colour) => C.DrawRoundRect(Rect(r), r.W * 0.5f, r.W * 0.5f, Fill(colour));

        public void FillCircle(Vector2 centre, float radius, EColor colour) => C.DrawCircle(centre.X, centre.Y, radius, Fill(colour));

        /// <summary>
        /// The cache keeps ownership, and a later call may dispose the font returned here, so use
        /// it at once.
        /// </summary>
        private SKFont Font(float emPx)
        {
            if (_fonts.TryGetValue(emPx, out var f)) return f;
            if (_fonts.Count > 64)
            {
                // Text that scales while animating would otherwise keep a font for every frame's size.
                foreach (var old in _fonts.Values) old.Dispose();
                _fonts.Clear();
            }
            _fonts[emPx] = f = new SKFont(_typeface, emPx) { Edging = SKFontEdging.Antialias, Subpixel = true };
            return f;
        }

        public float MeasureText(string text, float emPx) => Font(emPx).MeasureText(text);

        public void DrawTextLine(string text, Vector2 anchor, Vector2 offset, float rotation, float emPx, EColor colour)
        {
            var font = Font(emPx);
            var m = font.Metrics;
            // Skia's ascent is negative, measured up from the baseline. At em 20 with ascent -18
            // and descent 5, the box is 23.6 high and the glyphs 23, so the baseline lies 0.3 + 18
            // = 18.3 below the top.
            float baseline = (emPx * Layout.LineHeight - (m.Descent - m.Ascent)) * 0.5f - m.Ascent;
            var canvas = C;
            canvas.Save();
            canvas.Translate(anchor.X, anchor.Y);
            canvas.RotateDegrees(rotation);
            canvas.DrawText(text, offset.X, offset.Y + baseline, SKTextAlign.Left, font, Fill(colour));
            canvas.Restore();
        }

        private static SKRect Rect(Vector4 r) => SKRect.Create(r.X, r.Y, r.Z, r.W);

        /// <summary>
        /// Channels run from 0 to 1; clamping stops a value such as 1.2 (306) from wrapping round
        /// in the byte.
        /// </summary>
        private static SKColor ToSk(EColor c) => new(
            (byte)Math.Clamp(MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255), 0, 255),
            (byte)Math.Clamp(MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * 255), 0, 255));

        public void Dispose()
        {
            foreach (var img in _images.Values) img.Dispose();
            _images.Clear();
            foreach (var f in _fonts.Values) f.Dispose();
            _fonts.Clear();
            _paint.Dispose();
        }
    }
}

using System.Numerics;
using Raylib_cs;
using SkiaSharp;
using Stonefox.Desktop.Platform;
using Stonefox.Engine.Rendering;
using EColor = Stonefox.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace Stonefox.Desktop.Rendering;

/// <summary>Draws a draw list into the Raylib window: sprites as textures rasterised from SVG, text in a TTF font.</summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    public static readonly RColor Background = new(0x1E, 0x24, 0x2C, 0xFF);

    /// <summary>A texture is rasterised anew once it would be stretched more than this beyond its pixels.</summary>
    private const float GrowthSlack = 1.25f;
    /// <summary>
    /// ...or drawn at less than this share of them for <see cref="ShrinkAfterFrames"/> frames in a row: a
    /// size no longer drawn gives its memory back, while a picture that shrinks for a moment (a panel's
    /// closing animation) keeps its texture.
    /// </summary>
    private const float ShrinkSlack = 0.8f;
    private const int ShrinkAfterFrames = 30;
    private const int FontBaseSize = 96;

    private sealed class Entry
    {
        public Texture2D Texture;
        public int W, H;
        public int SmallFrames;
    }

    private readonly SvgArt _art;
    private readonly Dictionary<string, Entry> _textures = new(StringComparer.Ordinal);
    private readonly List<(string Name, int W, int H)> _wanted = new();
    private readonly List<Layout.TextLine> _lines = new();
    private readonly Font _font;
    private readonly bool _ownFont;
    private readonly float _spacingPerPx;
    /// <summary>Raylib sizes a font by its line height, the engine (and Skia) by its em; this converts.</summary>
    private readonly float _emToLine = 1f;
    private readonly Func<string, float> _measure;
    private float _measurePx;
    private BlendMode _blend = BlendMode.Alpha;

    public RaylibRenderer(SvgArt art, Action<string> log)
    {
        _art = art;
        var path = FontFinder.Find();
        Font font = default;
        if (path is not null)
        {
            var codepoints = Codepoints();
            font = Raylib.LoadFontEx(path, FontBaseSize, codepoints, codepoints.Length);
        }
        if (font.Texture.Id != 0 && font.GlyphCount > 0)
        {
            // Mipmaps keep small text crisp when it is drawn from the large atlas.
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            _font = font;
            _ownFont = true;
            _spacingPerPx = 0f;
            using var tf = SkiaSharp.SKTypeface.FromFile(path);
            if (tf is not null)
            {
                using var em = new SkiaSharp.SKFont(tf, 100f);
                var m = em.Metrics;
                if (m.Descent - m.Ascent > 0) _emToLine = (m.Descent - m.Ascent) / 100f;
            }
        }
        else
        {
            log(path is null
                ? "font: no TrueType font found; using Raylib's built-in font"
                : $"font: could not load \"{path}\"; using Raylib's built-in font");
            _font = Raylib.GetFontDefault();
            _spacingPerPx = 0.1f;
        }
        _measure = s => Raylib.MeasureTextEx(_font, s, _measurePx, _measurePx * _spacingPerPx).X;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x266A, 0x2713, 0x2717]);
        return list.ToArray();
    }

    /// <summary>
    /// Set while the window is being resized frame after frame: pictures that have a texture are drawn
    /// stretched until the size settles, so a long resize does not rasterise the art at every size it passed.
    /// </summary>
    public bool Settling { get; set; }

    public void Draw(IReadOnlyList<DrawItem> items, int screenW, int screenH)
    {
        Prepare(items);
        Raylib.ClearBackground(Background);
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            switch (it.Kind)
            {
                case DrawKind.Sprite when it.Sprite is not null:
                    DrawSprite(it, it.Sprite.Name, screenH);
                    break;
                case DrawKind.Text:
                    DrawText(it, screenH);
                    break;
                case DrawKind.Slider:
                    DrawSlider(it, screenH);
                    break;
            }
        }
        SetBlend(BlendMode.Alpha);
    }

    private void SetBlend(BlendMode mode)
    {
        if (mode == _blend) return;
        Raylib.EndBlendMode();
        if (mode != BlendMode.Alpha) Raylib.BeginBlendMode(mode);
        _blend = mode;
    }

    /// <summary>
    /// Whether a picture drawn at most <paramref name="nw"/> × <paramref name="nh"/> this frame needs a new
    /// raster: none yet, stretched too far beyond its pixels, or drawn smaller than them for a while (a
    /// size no longer drawn gives its memory back).
    /// </summary>
    private bool NeedsRaster(string name, int nw, int nh)
    {
        if (!_textures.TryGetValue(name, out var e)) return true;
        if (Settling) return false;
        bool tooSmall = nw > e.W * GrowthSlack || nh > e.H * GrowthSlack;
        bool small = nw < e.W * ShrinkSlack && nh < e.H * ShrinkSlack && e.W * e.H > 64 * 64;
        e.SmallFrames = small ? e.SmallFrames + 1 : 0;
        return tooSmall || e.SmallFrames >= ShrinkAfterFrames;
    }

    private static (int W, int H) PixelSize(float w, float h) => ((int)MathF.Ceiling(MathF.Abs(w)), (int)MathF.Ceiling(MathF.Abs(h)));

    /// <summary>
    /// Rasterises every picture this frame needs anew, at the largest size it is drawn at this frame, on all
    /// cores at once: the first frame of a scene needs most of the art, and one picture after another would
    /// stall it for a second. The old texture goes when the new one is made.
    /// </summary>
    private void Prepare(IReadOnlyList<DrawItem> items)
    {
        _wanted.Clear();
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Kind != DrawKind.Sprite || it.Sprite is null || it.W == 0 || it.H == 0) continue;
            var (nw, nh) = PixelSize(it.W, it.H);
            string name = it.Sprite.Name;
            int at = IndexOfWanted(name);
            if (at < 0) _wanted.Add((name, nw, nh));
            else _wanted[at] = (name, Math.Max(nw, _wanted[at].W), Math.Max(nh, _wanted[at].H));
        }
        for (int i = _wanted.Count - 1; i >= 0; i--)
            if (!NeedsRaster(_wanted[i].Name, _wanted[i].W, _wanted[i].H)) _wanted.RemoveAt(i);
        if (_wanted.Count == 0) return;
        foreach (var (name, _, _) in _wanted) _art.Picture(name); // parse once, on this thread
        var done = new SKBitmap[_wanted.Count];
        if (done.Length == 1) done[0] = _art.Rasterise(_wanted[0].Name, _wanted[0].W, _wanted[0].H);
        else Parallel.For(0, _wanted.Count, i => done[i] = _art.Rasterise(_wanted[i].Name, _wanted[i].W, _wanted[i].H));
        for (int i = 0; i < done.Length; i++) Upload(_wanted[i].Name, done[i]);
        NativeMemoryTrim.Release();
    }

    // A plain scan: a lambda over the loop's draw item would allocate a closure for every item, every frame.
    private int IndexOfWanted(string name)
    {
        for (int i = 0; i < _wanted.Count; i++)
            if (_wanted[i].Name == name) return i;
        return -1;
    }

    /// <summary>The picture's texture; one drawn only by a slider (not seen by the prepare pass) is made on the spot.</summary>
    private Texture2D TextureFor(string name, float w, float h)
    {
        if (_textures.TryGetValue(name, out var e)) return e.Texture;
        var (nw, nh) = PixelSize(w, h);
        Upload(name, _art.Rasterise(name, nw, nh));
        return _textures[name].Texture;
    }

    /// <summary>Makes a bitmap the picture's texture, freeing the texture it replaces and the bitmap.</summary>
    private void Upload(string name, SKBitmap bmp)
    {
        if (!_textures.TryGetValue(name, out var e))
        {
            e = new Entry();
            _textures[name] = e;
        }
        else Raylib.UnloadTexture(e.Texture);
        using (bmp)
        {
            var img = new Image
            {
                Data = (void*)bmp.GetPixels(), Width = bmp.Width, Height = bmp.Height, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            e.Texture = Raylib.LoadTextureFromImage(img);
            e.W = bmp.Width;
            e.H = bmp.Height;
            e.SmallFrames = 0;
        }
        Raylib.GenTextureMipmaps(ref e.Texture);
        Raylib.SetTextureFilter(e.Texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(e.Texture, TextureWrap.Clamp);
    }

    private void DrawSprite(in DrawItem it, string name, int screenH)
    {
        if (it.W == 0 || it.H == 0 || it.Color.A <= 0) return;
        var tex = TextureFor(name, it.W, it.H);
        var q = Layout.SpriteQuad(it, screenH);
        var src = new Rectangle(0, 0, q.FlipX ? -tex.Width : tex.Width, q.FlipY ? -tex.Height : tex.Height);
        var dest = new Rectangle(q.DestPos.X, q.DestPos.Y, q.DestSize.X, q.DestSize.Y);
        // The textures hold premultiplied pixels, so the tint is premultiplied too; additive light adds both.
        SetBlend(it.Additive ? BlendMode.AddColors : BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(tex, src, dest, q.Origin, q.Rotation, Premultiplied(it.Color));
    }

    private void DrawText(in DrawItem it, int screenH)
    {
        if (string.IsNullOrEmpty(it.Text) || it.FontPx <= 0.5f) return;
        SetBlend(BlendMode.Alpha);
        float px = it.FontPx * _emToLine, spacing = px * _spacingPerPx;
        _measurePx = px;
        Layout.LayoutText(it, _measure, _lines);
        float lift = (it.FontPx * Layout.LineHeight - px) * 0.5f;
        var centre = new Vector2(it.X, screenH - it.Y);
        float rot = -it.Rotation;
        if (it.Outline is { A: > 0 } oc)
        {
            var ocol = Straight(oc);
            float d = Layout.OutlineWidth(it.FontPx);
            foreach (var dir in Layout.OutlineDirections)
                foreach (var l in _lines)
                    if (l.Text.Length > 0)
                        Raylib.DrawTextPro(_font, l.Text, centre + dir * d, new Vector2(-l.Dx, -(l.Dy + lift)), rot, px, spacing, ocol);
        }
        var col = Straight(it.Color);
        foreach (var l in _lines)
            if (l.Text.Length > 0)
                Raylib.DrawTextPro(_font, l.Text, centre, new Vector2(-l.Dx, -(l.Dy + lift)), rot, px, spacing, col);
    }

    private void DrawSlider(in DrawItem it, int screenH)
    {
        var p = Layout.Slider(it, screenH);
        float a = it.Color.A;
        if (it.Sprite is { } track)
            DrawSprite(it with { Kind = DrawKind.Sprite, PivotX = 0.5f, PivotY = 0.5f, Rotation = 0 }, track.Name, screenH);
        else
        {
            SetBlend(BlendMode.Alpha);
            Raylib.DrawRectangleRounded(Rect(p.Track), 1f, 12, Straight(new EColor(0.1f, 0.1f, 0.12f, 0.6f * a)));
        }
        if (p.Filled.Z > 0)
        {
            SetBlend(BlendMode.Alpha);
            Raylib.DrawRectangleRounded(Rect(p.Filled), 1f, 12, Straight(it.Fill with { A = it.Fill.A * a }));
        }
        if (it.Knob is { } knob)
        {
            DrawSprite(it with
            {
                Kind = DrawKind.Sprite, X = p.KnobCentre.X, Y = screenH - p.KnobCentre.Y, W = p.KnobSize, H = p.KnobSize,
                PivotX = 0.5f, PivotY = 0.5f, Rotation = 0,
            }, knob.Name, screenH);
        }
        else
        {
            SetBlend(BlendMode.Alpha);
            Raylib.DrawCircleV(p.KnobCentre, p.KnobSize * 0.5f, Straight(new EColor(1, 1, 1, a)));
        }
    }

    private static Rectangle Rect(Vector4 r) => new(r.X, r.Y, r.Z, r.W);

    private static byte B(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
    private static RColor Straight(EColor c) => new(B(c.R), B(c.G), B(c.B), B(c.A));
    private static RColor Premultiplied(EColor c) => new(B(c.R * c.A), B(c.G * c.A), B(c.B * c.A), B(c.A));

    public void Dispose()
    {
        foreach (var e in _textures.Values) Raylib.UnloadTexture(e.Texture);
        _textures.Clear();
        if (_ownFont) Raylib.UnloadFont(_font);
    }
}

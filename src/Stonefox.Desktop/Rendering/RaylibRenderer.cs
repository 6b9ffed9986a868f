using System.Buffers;
using System.Collections.Concurrent;
using System.Numerics;
using Raylib_cs;
using SkiaSharp;
using Stonefox.Desktop.Platform;
using Stonefox.Engine.Rendering;
using EColor = Stonefox.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace Stonefox.Desktop.Rendering;

/// <summary>
/// Draws a draw list into the Raylib window: sprites as textures rasterised from SVG, text in a TTF font.
/// The leading pictures that hold still are composited once into one opaque screen-sized texture and
/// drawn with blending off, since a software rasteriser pays for every pixel each layer covers.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    private readonly SvgArt _art;
    private readonly RaylibCanvas _target;
    private readonly DrawListPainter _painter;
    private readonly Backdrop _backdrop = new();
    private RenderTexture2D _composite;
    /// <summary>The composite was made from pictures stretched during a resize: make it again once they are rasterised at size.</summary>
    private bool _composedStretched;

    /// <summary>Textures made and composites drawn so far: while it grows, the art is still being settled.</summary>
    public int Work => _composes + _target.TexturesMade;
    private int _composes;

    /// <summary>False draws every picture at its size in this frame (a screenshot is the picture as it should be).</summary>
    public bool DeferGrowth { get; set; } = true;

    /// <summary>When false every item is drawn every frame (for comparing the two).</summary>
    public bool CompositeBackdrop { get; set; } = true;

    /// <param name="font">The font's atlas when it is already being built (see <see cref="FontAtlas.Start"/>).</param>
    public RaylibRenderer(SvgArt art, Action<string> log, Task<FontAtlas?>? font = null)
    {
        _art = art;
        _target = new RaylibCanvas(art, log, font ?? FontAtlas.Start());
        _painter = new DrawListPainter(_target, art);
        _plainFill = art.PlainFill;
    }

    /// <summary>While the window is being resized frame after frame, pictures are stretched, not rasterised anew.</summary>
    public bool Settling
    {
        get => _target.Sizes.Settling;
        set => _target.Sizes.Settling = value;
    }

    public void Draw(IReadOnlyList<DrawItem> items, int screenW, int screenH)
    {
        _target.TakeGrown();
        (_target.ScreenW, _target.ScreenH, _target.FrameItems) = (screenW, screenH, items);
        if (!CompositeBackdrop)
        {
            _target.Prepare(items, 0);
            _painter.Paint(items, screenH);
            _target.EndFrame();
            return;
        }
        if (_fullRasters is { IsCompleted: true } || (_fullRasters is not null && !DeferGrowth)) TakeFullRasters();
        // A first start (nothing of the backdrop on disk) shows its first frame from rasters of half the size,
        // a quarter of the pixels to make, and makes the full ones on workers; see TakeFullRasters.
        bool low = !_drawnOnce && DeferGrowth && _art.HasDiskCache && items.Count > 0 && items[0].Sprite is { } first
            && !_art.IsCached(first.Name, Side(items[0].W), Side(items[0].H));
        _drawnOnce = true;
        if (low) _target.Scale = LowFirstScale;
        DrawComposited(items, screenW, screenH);
        if (low)
        {
            _target.Scale = 1f;
            StartFullRasters(items, _backdrop.Covered);
        }
    }

    /// <summary>The share of each side a first start's first frame is rasterised at.</summary>
    public const float LowFirstScale = 0.5f;
    private bool _drawnOnce;
    private Task? _fullRasters;

    private static int Side(float v) => Math.Clamp((int)MathF.Ceiling(MathF.Abs(v)), 1, SvgArt.MaxSide);

    private void StartFullRasters(IReadOnlyList<DrawItem> items, int covered)
    {
        var wanted = new Dictionary<string, (int W, int H)>(StringComparer.Ordinal);
        for (int i = 0; i < covered; i++)
        {
            if (items[i] is not { Kind: DrawKind.Sprite, Sprite: { } sp } it || _art.PlainFill(sp.Name) is not null) continue;
            int w = Side(it.W), h = Side(it.H);
            wanted[sp.Name] = wanted.TryGetValue(sp.Name, out var had) ? (Math.Max(w, had.W), Math.Max(h, had.H)) : (w, h);
        }
        var list = wanted.ToList();
        _fullRasters = Task.Run(() => Parallel.ForEach(list, e => _art.Rasterise(e.Key, e.Value.W, e.Value.H).Dispose()));
    }

    /// <summary>
    /// The full rasters of a first start are on disk: the backdrop is composed anew from them, read back as on
    /// any warm start (a screenshot waits for them, so it shows the picture as it should be).
    /// </summary>
    private void TakeFullRasters()
    {
        _fullRasters!.GetAwaiter().GetResult();
        _fullRasters = null;
        _backdrop.Invalidate();
    }

    private void DrawComposited(IReadOnlyList<DrawItem> items, int screenW, int screenH)
    {
        if (_composedStretched && !Settling) _backdrop.Invalidate();
        _backdrop.Update(items, screenW, screenH);
        // The pictures under the composite are drawn (and so rasterised at their size) only when it is made.
        // Those over it that grow (a panel popping open, feathers, a tree shaking) are rasterised afresh on a
        // worker while the texture they have is drawn stretched: the frame never waits for a rasteriser.
        _target.Prepare(items, _backdrop.Covered, items.Count, deferGrowth: DeferGrowth && !Settling);
        if (_backdrop.ComposeNow)
        {
            Compose(items, _backdrop.ComposeFrom, _backdrop.Covered, screenW, screenH);
            _composedStretched = Settling;
        }
        int from = _backdrop.Covered;
        // A veil over the whole screen is not blended: what lies under it is drawn as the veil would leave it.
        if (_target.CanFold) _target.Map = VeilFold.Find(items, from, screenW, screenH, _plainFill, _veils);
        else _veils.Clear();
        if (from > 0) _target.DrawOpaque(_composite.Texture, screenW, screenH);
        else _target.Clear(DrawListPainter.Background);
        int at = from;
        foreach (var (veil, under) in _veils)
        {
            _target.Map = under;
            _painter.Paint(items, at, veil, screenH);
            at = veil + 1;
        }
        _target.Map = ColourMap.Identity;
        _painter.Paint(items, at, items.Count, screenH);
        _target.EndFrame();
    }

    private readonly List<(int Index, ColourMap Under)> _veils = new();
    /// <summary>Made once: a method group passed each frame would be a new delegate each frame.</summary>
    private readonly Func<string, EColor?> _plainFill;

    /// <summary>
    /// Draws the still run [<paramref name="from"/>, <paramref name="count"/>) into the composite one
    /// picture at a time (from 0 it is made anew; past 0 the pictures that came to rest are drawn on top of
    /// what it holds). The sky, a screen and more of pixels, is copied from the disk cache straight into
    /// the composite and has no texture; the hills are read back from the disk one after the other and let
    /// go once drawn. The trees, bushes and ground keep their textures: held, they cost a few megabytes,
    /// and read back each time a crow takes off or a branch shakes they would double the cost of composing.
    /// During a resize every picture keeps its texture, since the composite is made every frame then.
    /// </summary>
    private void Compose(IReadOnlyList<DrawItem> items, int from, int count, int w, int h)
    {
        _composes++;
        if (_composite.Id == 0 || _composite.Texture.Width != w || _composite.Texture.Height != h)
        {
            if (_composite.Id != 0) Raylib.UnloadRenderTexture(_composite);
            _composite = LoadColourTarget(w, h);
            from = 0;
        }
        bool letGo = _art.HasDiskCache && !Settling;
        // On a first start the rasters are made on all cores (and so put on disk) before any is drawn.
        _target.Prepare(items, from, count, toDiskOnly: letGo);
        Raylib.BeginTextureMode(_composite);
        int first = from;
        if (from == 0)
        {
            _target.Clear(DrawListPainter.Background);
            if (letGo && _target.TryCopyInto(_composite.Texture, items, w, h)) first = 1;
        }
        long large = (long)w * h; // a quarter of the screen's bytes
        for (int i = first; i < count; i++)
        {
            // The last picture let go must be gone before the next large one is read; the one let go last
            // goes with the frame.
            if (items[i].Sprite is { } next) _target.FinishLettingGoBefore(next.Name, large);
            _painter.Paint(items, i, i + 1, h);
            if (letGo && items[i].Sprite is { } sprite && !DrawnAfter(items, sprite.Name, i + 1)) _target.LetGoIfLarger(sprite.Name, large);
        }
        _target.EndFrame();
        Raylib.EndTextureMode();
    }

    private static bool DrawnAfter(IReadOnlyList<DrawItem> items, string name, int from)
    {
        for (int i = from; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Sprite?.Name == name || it.Knob?.Name == name) return true;
        }
        return false;
    }

    /// <summary>
    /// A render texture of colour alone: Raylib's own comes with a depth buffer as large again, which 2D
    /// drawing never tests against.
    /// </summary>
    private static RenderTexture2D LoadColourTarget(int w, int h)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return Raylib.LoadRenderTexture(w, h);
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1), Width = w, Height = h, Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (complete) return target;
        Raylib.UnloadRenderTexture(target);
        return Raylib.LoadRenderTexture(w, h);
    }

    public void Dispose()
    {
        _fullRasters?.GetAwaiter().GetResult();
        if (_composite.Id != 0) Raylib.UnloadRenderTexture(_composite);
        _composite = default;
        _backdrop.Reset();
        _target.Dispose();
    }

    private sealed class RaylibCanvas : ICanvas, IDisposable
    {
        private readonly SvgArt _art;
        private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
        private readonly List<(string Name, float W, float H)> _wanted = new();
        private readonly List<(string Name, int W, int H)> _sizes = new();
        /// <summary>Pictures let go with the size their next texture is to have.</summary>
        private readonly Dictionary<string, (int W, int H)> _pending = new(StringComparer.Ordinal);
        private readonly Font _font;
        private readonly bool _ownFont;
        /// <summary>Draws the font's one-channel atlas; null for a grey-and-alpha one, which the default shader draws.</summary>
        private readonly Shader? _textShader;
        /// <summary>The shader the next draw goes through; null for Raylib's default.</summary>
        private Shader? _shaderOn;
        /// <summary>Draw through a colour map (a veil folded into what lies under it): pictures and shapes, and text.</summary>
        private readonly VeilShader? _veil, _veilText;
        /// <summary>A texture was let go since the GL last finished: it may still hold its memory.</summary>
        private bool _lettingGo;
        /// <summary>Pictures seen to be opaque where they were copied straight into the composite (name, size, place, screen).</summary>
        private readonly HashSet<(string, int, int, int, int, int, int)> _opaque = new();
        private readonly float _spacingPerPx;
        /// <summary>Raylib sizes a font by its line height, the engine (and Skia) by its em; this converts.</summary>
        private readonly float _emToLine = 1f;
        /// <summary>The own font's fractional advances; null with Raylib's built-in font.</summary>
        private readonly LineAdvances? _advances;
        private BlendMode _blend = BlendMode.Alpha;

        public readonly RasterSizes Sizes = new();

        /// <summary>Each picture is rasterised at this share of its drawn size (below 1 only for a first start's first frame).</summary>
        public float Scale = 1f;

        public RaylibCanvas(SvgArt art, Action<string> log, Task<FontAtlas?> font)
        {
            _art = art;
            var atlas = font.GetAwaiter().GetResult();
            Shader? shader = null;
            if (atlas?.Upload(out shader) is { } f && f.Texture.Id != 0 && f.GlyphCount > 0)
            {
                _font = f;
                _ownFont = true;
                _textShader = shader;
                _spacingPerPx = 0f;
                _emToLine = atlas.EmToLine;
                _advances = atlas.Advances;
            }
            else
            {
                if (shader is { } s) Raylib.UnloadShader(s);
                log(FontFinder.Find() is not { } path
                    ? "font: no TrueType font found; using Raylib's built-in font"
                    : $"font: could not load \"{path}\"; using Raylib's built-in font");
                _font = Raylib.GetFontDefault();
                _spacingPerPx = 0.1f;
            }
            _veil = VeilShader.Load(text: false);
            if (_textShader is not null) _veilText = VeilShader.Load(text: true);
        }

        /// <summary>What the next draws are mapped through: the veils over them, folded in.</summary>
        public ColourMap Map = ColourMap.Identity;

        /// <summary>Veils can be folded here: the shaders that draw through a map compiled.</summary>
        public bool CanFold => _veil is not null && (_textShader is null || _veilText is not null);

        /// <summary>Draws a screen-sized opaque texture with blending off: nothing under it to blend with or clear.</summary>
        public void DrawOpaque(Texture2D tex, int w, int h)
        {
            SetBlend(BlendMode.Alpha);
            Rlgl.DisableColorBlend();
            Raylib.DrawTextureRec(tex, new Rectangle(0, 0, w, -h), Vector2.Zero, RColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }

        /// <summary>
        /// Gives every picture drawn by items [<paramref name="from"/>, <paramref name="to"/>) a texture at
        /// the size it is drawn at. Rasters on disk go straight into their textures a band at a time; the
        /// rest are rasterised on all cores at once, since the first frame of a scene needs most of the art
        /// and one picture after another would stall it. With <paramref name="toDiskOnly"/> the rest are
        /// only rasterised onto the disk, for a caller that reads them back one at a time.
        /// </summary>
        public void Prepare(IReadOnlyList<DrawItem> items, int from, int to, bool toDiskOnly = false, bool deferGrowth = false)
        {
            _wanted.Clear();
            for (int i = from; i < to; i++)
            {
                var it = items[i];
                if (it.Kind != DrawKind.Sprite || it.Sprite is null || it.W == 0 || it.H == 0) continue;
                string name = it.Sprite.Name;
                float w = MathF.Abs(it.W) * Scale, h = MathF.Abs(it.H) * Scale;
                int at = IndexOfWanted(name);
                if (at < 0) _wanted.Add((name, w, h));
                else _wanted[at] = (name, MathF.Max(w, _wanted[at].W), MathF.Max(h, _wanted[at].H));
            }
            // One question per picture and frame, at the largest size it is drawn at this frame.
            _sizes.Clear();
            for (int i = _wanted.Count - 1; i >= 0; i--)
            {
                var (name, w, h) = _wanted[i];
                if (_art.PlainFill(name) is null && Sizes.Needs(name, w, h, out int nw, out int nh)) _sizes.Add((name, nw, nh));
            }
            if (toDiskOnly)
            {
                // Each gets its texture as it is drawn (see TextureFor), read from the disk at the size asked for here.
                for (int i = _sizes.Count - 1; i >= 0; i--)
                {
                    var (name, w, h) = _sizes[i];
                    Forget(name);
                    _pending[name] = (w, h);
                    if (_art.IsCached(name, w, h)) _sizes.RemoveAt(i);
                }
                if (_sizes.Count > 0) RasteriseToDisk();
                return;
            }
            for (int i = _sizes.Count - 1; i >= 0; i--)
            {
                var (name, w, h) = _sizes[i];
                if (deferGrowth && _textures.ContainsKey(name))
                {
                    if (!_growing.ContainsKey(name)) Grow(name, w, h);
                    _sizes.RemoveAt(i);
                }
                else if (TryStream(name, w, h)) _sizes.RemoveAt(i);
            }
            if (_sizes.Count == 0) return;
            if (_sizes.Count == 1) Upload(_sizes[0].Name, _art.Rasterise(_sizes[0].Name, _sizes[0].W, _sizes[0].H));
            else RasteriseAndUpload();
            NativeMemoryTrim.Release();
        }

        public void Prepare(IReadOnlyList<DrawItem> items, int from) => Prepare(items, from, items.Count);

        /// <summary>Pictures being rasterised at a new size on a worker; their old textures are drawn meanwhile.</summary>
        private readonly Dictionary<string, Task<SKBitmap>> _growing = new(StringComparer.Ordinal);

        private void Grow(string name, int w, int h) => _growing[name] = Task.Run(() => _art.Rasterise(name, w, h));

        /// <summary>
        /// Swaps in the textures rasterised anew since the last frame (unless the picture was let go
        /// meanwhile). Taken whole at the next frame, waiting for any not finished, so a replay shows the same
        /// pictures at the same frames; the worker had the buffer swap to finish in.
        /// </summary>
        public void TakeGrown()
        {
            if (_growing.Count == 0) return;
            foreach (var (name, task) in _growing)
            {
                var bmp = task.GetAwaiter().GetResult();
                if (_textures.ContainsKey(name) && !_pending.ContainsKey(name)) Upload(name, bmp);
                else bmp.Dispose();
            }
            _growing.Clear();
        }

        private void RasteriseToDisk()
        {
            int n = _sizes.Count;
            Parallel.For(0, n, i => _art.Rasterise(_sizes[i].Name, _sizes[i].W, _sizes[i].H).Dispose());
            NativeMemoryTrim.Release();
        }

        /// <summary>
        /// The first of the still pictures (the sky: a screen and more of pixels) copied from the disk
        /// straight into the composite, with no texture of its own: possible when it is drawn upright,
        /// unmirrored, untinted, at its raster's size, on whole pixels, opaque, and nowhere else.
        /// </summary>
        public bool TryCopyInto(Texture2D composite, IReadOnlyList<DrawItem> items, int w, int h)
        {
            var it = items[0];
            if (it.Kind != DrawKind.Sprite || it.Sprite is not { } sprite || it.Additive || it.Color != EColor.White) return false;
            string name = sprite.Name;
            if (_textures.ContainsKey(name) || !_pending.TryGetValue(name, out var size) || DrawnAfter(items, name, 1)) return false;
            var q = Layout.SpriteQuad(it, h);
            float left = q.DestPos.X - q.Origin.X, top = q.DestPos.Y - q.Origin.Y;
            if (q.Rotation != 0 || q.FlipX || q.FlipY || !Whole(left) || !Whole(top) || MathF.Abs(q.DestSize.X - size.W) > 0.01f
                || MathF.Abs(q.DestSize.Y - size.H) > 0.01f || _art.PlainFill(name) is not null)
                return false;
            int x0 = (int)MathF.Round(left), y0 = (int)MathF.Round(top);
            int from = Math.Max(0, -x0), to = Math.Min(size.W, w - x0);
            if (to <= from) return false;
            int cols = to - from;
            byte[] flipped = ArrayPool<byte>.Shared.Rent(RasterCache.BandRows(size.W) * cols * 4);
            var seen = (name, size.W, size.H, x0, y0, w, h);
            bool known = _opaque.Contains(seen), opaque = true;
            try
            {
                bool ok = _art.TryStreamCached(name, size.W, size.H, (y, rows, pixels) =>
                {
                    // Screen rows y0 + y ... on the screen; a render texture's rows run bottom up.
                    int r0 = Math.Max(0, -(y0 + y)), r1 = Math.Min(rows, h - (y0 + y));
                    if (r1 <= r0) return;
                    int n = r1 - r0, rowBytes = cols * 4;
                    fixed (byte* f = flipped)
                    {
                        for (int r = r0; r < r1; r++)
                        {
                            var src = new ReadOnlySpan<byte>(pixels + ((long)r * size.W + from) * 4, rowBytes);
                            for (int a = 3; a < rowBytes && opaque && !known; a += 4) opaque = src[a] == 255;
                            src.CopyTo(new Span<byte>(f + (long)(r1 - 1 - r) * rowBytes, rowBytes));
                        }
                        int screenTop = y0 + y + r0;
                        Raylib.UpdateTextureRec(composite, new Rectangle(x0 + from, h - screenTop - n, cols, n), f);
                    }
                }, Math.Max(0, -y0), h - y0);
                if (ok && opaque)
                {
                    _opaque.Add(seen);
                    _pending.Remove(name);
                    return true;
                }
                Clear(DrawListPainter.Background); // a half-transparent sky is drawn the usual way, over the backdrop colour
                return false;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(flipped);
            }
        }

        private static bool Whole(float v) => MathF.Abs(v - MathF.Round(v)) < 0.01f;

        /// <summary>
        /// Frees the picture's texture when it holds more than <paramref name="bytes"/> (a quarter of a
        /// screen: the hills, and the sky when it could not be copied straight into the composite); the next
        /// draw of it reads it anew. A software GL holds a texture until the quads queued with it are drawn:
        /// <see cref="FinishLettingGoBefore"/> waits for that, so one is gone before the next is read.
        /// </summary>
        public void LetGoIfLarger(string name, long bytes)
        {
            if (!_textures.TryGetValue(name, out var tex) || (long)tex.Width * tex.Height * 4 <= bytes) return;
            Rlgl.DrawRenderBatchActive(); // the batch may still hold quads of this texture
            Forget(name);
            _lettingGo = true;
        }

        /// <summary>
        /// Waits for the textures let go to be gone when <paramref name="name"/> is about to be read back and is
        /// larger than <paramref name="bytes"/>. Finishing alone is not enough for a software GL: it still holds
        /// the last texture it drew with as part of its state, until a draw with another texture replaces it
        /// and that draw is carried out too. That draw is a transparent pixel with the shapes' texture, which
        /// leaves the target as it was.
        /// </summary>
        public void FinishLettingGoBefore(string name, long bytes)
        {
            if (!_lettingGo || !_pending.TryGetValue(name, out var size) || (long)size.W * size.H * 4 <= bytes) return;
            GlFinish.Now();
            SetBlend(BlendMode.AlphaPremultiply);
            Raylib.DrawRectangle(0, 0, 1, 1, RColor.Blank);
            Rlgl.DrawRenderBatchActive();
            GlFinish.Now();
            _lettingGo = false;
        }

        private void Forget(string name)
        {
            if (_textures.Remove(name, out var tex)) Raylib.UnloadTexture(tex);
            _parts.Remove(name);
            _pending.Remove(name);
            Sizes.Forget(name);
        }

        /// <summary>A texture made from the disk cache's raster band by band, or false when it has none to trust.</summary>
        private bool TryStream(string name, int w, int h) => TryStream(name, w, h, new Layout.PixelRect(0, 0, w, h));

        /// <summary>As <see cref="TryStream(string, int, int)"/>, the texture holding only <paramref name="part"/> of the raster.</summary>
        private bool TryStream(string name, int w, int h, Layout.PixelRect part)
        {
            if (!_art.IsCached(name, w, h)) return false;
            bool whole = part.W == w && part.H == h;
            uint id = 0;
            byte[]? cut = whole ? null : ArrayPool<byte>.Shared.Rent(RasterCache.BandRows(w) * part.W * 4);
            try
            {
                bool ok = _art.TryStreamCached(name, w, h, (y, rows, pixels) =>
                {
                    int r0 = Math.Max(y, part.Y), r1 = Math.Min(y + rows, part.Y + part.H);
                    if (r1 <= r0) return;
                    if (id == 0) id = Rlgl.LoadTexture(null, part.W, part.H, PixelFormat.UncompressedR8G8B8A8, 1);
                    var tex = new Texture2D { Id = id, Width = part.W, Height = part.H, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    if (whole)
                    {
                        Raylib.UpdateTextureRec(tex, new Rectangle(0, y, w, rows), pixels);
                        return;
                    }
                    int rowBytes = part.W * 4;
                    fixed (byte* c = cut)
                    {
                        for (int r = r0; r < r1; r++)
                            Buffer.MemoryCopy(pixels + ((long)(r - y) * w + part.X) * 4, c + (long)(r - r0) * rowBytes, rowBytes, rowBytes);
                        Raylib.UpdateTextureRec(tex, new Rectangle(0, r0 - part.Y, part.W, r1 - r0), c);
                    }
                }, part.Y, part.Y + part.H);
                if (!ok || id == 0)
                {
                    if (id != 0) Rlgl.UnloadTexture(id);
                    return false;
                }
            }
            finally
            {
                if (cut is not null) ArrayPool<byte>.Shared.Return(cut);
            }
            Install(name, new Texture2D { Id = id, Width = part.W, Height = part.H, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, part, w, h);
            return true;
        }

        // Apart from Prepare: the closure's captures would otherwise be allocated on every call, not only this one.
        // Each bitmap is uploaded (and freed) as soon as it is ready, so the scene's first frame never holds
        // every picture twice, as bitmap and as texture.
        private void RasteriseAndUpload()
        {
            int n = _sizes.Count;
            using var ready = new BlockingCollection<(int Index, SKBitmap Bitmap)>(n);
            var work = Task.Run(() =>
            {
                try
                {
                    Parallel.For(0, n, i => ready.Add((i, _art.Rasterise(_sizes[i].Name, _sizes[i].W, _sizes[i].H))));
                }
                finally
                {
                    ready.CompleteAdding();
                }
            });
            foreach (var (i, bmp) in ready.GetConsumingEnumerable()) Upload(_sizes[i].Name, bmp);
            work.GetAwaiter().GetResult();
        }

        // A plain scan: a lambda over the loop's draw item would allocate a closure for every item, every frame.
        private int IndexOfWanted(string name)
        {
            for (int i = 0; i < _wanted.Count; i++)
                if (_wanted[i].Name == name) return i;
            return -1;
        }

        /// <summary>
        /// The picture's texture, and the part of its raster the texture holds. One drawn only by a slider (not
        /// seen by the prepare pass), or let go and drawn again, is made on the spot; a large one that shows
        /// clearly less than its whole (the backdrop of a narrow screen is far wider than the screen) gets a
        /// texture of what it shows alone. Drawn later where that part does not reach (a tree that starts to
        /// shake), it is read again whole.
        /// </summary>
        private Texture2D TextureFor(string name, in Layout.TextureQuad q, out Layout.PixelRect part, out int fullW, out int fullH)
        {
            if (_textures.TryGetValue(name, out var tex))
            {
                if (!_parts.TryGetValue(name, out var held))
                {
                    (part, fullW, fullH) = (new Layout.PixelRect(0, 0, tex.Width, tex.Height), tex.Width, tex.Height);
                    return tex;
                }
                (fullW, fullH) = (held.FullW, held.FullH);
                part = held.Part;
                if (part.Contains(Layout.ShownPart(q, fullW, fullH, ScreenW, ScreenH, PartMargin))) return tex;
                part = new Layout.PixelRect(0, 0, fullW, fullH);
                Rlgl.DrawRenderBatchActive(); // the batch may still hold quads of the part about to be replaced
                if (!TryStream(name, fullW, fullH)) Upload(name, _art.Rasterise(name, fullW, fullH));
                return _textures[name];
            }
            int nw, nh;
            if (_pending.Remove(name, out var size)) (nw, nh) = size;
            else Sizes.Needs(name, q.DestSize.X, q.DestSize.Y, out nw, out nh);
            (fullW, fullH) = (nw, nh);
            part = new Layout.PixelRect(0, 0, nw, nh);
            if ((long)nw * nh * 4 >= PartFromBytes && ShownThisFrame(name, nw, nh) is { W: > 0 } shown
                && (long)shown.W * shown.H * 4 <= (long)nw * nh * 3 && TryStream(name, nw, nh, shown))
            {
                part = shown;
                return _textures[name];
            }
            if (!TryStream(name, nw, nh)) Upload(name, _art.Rasterise(name, nw, nh));
            return _textures[name];
        }

        /// <summary>What the frame's draws of the picture show of its raster at this size, all of them together.</summary>
        private Layout.PixelRect ShownThisFrame(string name, int w, int h)
        {
            int x0 = int.MaxValue, y0 = int.MaxValue, x1 = 0, y1 = 0;
            var items = FrameItems;
            for (int i = 0; i < items.Count; i++)
            {
                if (items[i] is not { Kind: DrawKind.Sprite, Sprite: { } sp } it || sp.Name != name) continue;
                var r = Layout.ShownPart(Layout.SpriteQuad(it, ScreenH), w, h, ScreenW, ScreenH, PartMargin);
                if (r.W == 0) continue;
                (x0, y0, x1, y1) = (Math.Min(x0, r.X), Math.Min(y0, r.Y), Math.Max(x1, r.X + r.W), Math.Max(y1, r.Y + r.H));
            }
            return x1 <= x0 ? default : new Layout.PixelRect(x0, y0, x1 - x0, y1 - y0);
        }

        /// <summary>The draw list of the frame being drawn.</summary>
        public IReadOnlyList<DrawItem> FrameItems = [];

        /// <summary>Pictures from this many bytes up get a texture of only what they show (smaller ones are not worth a second read).</summary>
        private const long PartFromBytes = 1 << 20;

        /// <summary>Pixels kept round the part shown: bilinear filtering reads one neighbour, and a still picture drawn a pixel off stays inside.</summary>
        private const int PartMargin = 4;

        /// <summary>The size of what is being drawn into (the window's screen or the composite).</summary>
        public int ScreenW, ScreenH;

        /// <summary>Pictures whose texture holds part of their raster: which part, and the raster's size.</summary>
        private readonly Dictionary<string, (Layout.PixelRect Part, int FullW, int FullH)> _parts = new(StringComparer.Ordinal);

        /// <summary>Makes a bitmap the picture's texture at once, freeing the texture it replaces and the bitmap.</summary>
        private void Upload(string name, SKBitmap bmp)
        {
            Texture2D tex;
            using (bmp)
            {
                var img = new Image
                {
                    Data = (void*)bmp.GetPixels(), Width = bmp.Width, Height = bmp.Height, Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                tex = Raylib.LoadTextureFromImage(img);
            }
            Install(name, tex);
        }

        public int TexturesMade { get; private set; }

        private void Install(string name, Texture2D tex) => Install(name, tex, new Layout.PixelRect(0, 0, tex.Width, tex.Height), tex.Width, tex.Height);

        private void Install(string name, Texture2D tex, Layout.PixelRect part, int fullW, int fullH)
        {
            TexturesMade++;
            if (_textures.Remove(name, out var old)) Raylib.UnloadTexture(old);
            _pending.Remove(name);
            if (part.W == fullW && part.H == fullH) _parts.Remove(name);
            else _parts[name] = (part, fullW, fullH);
            Sizes.Held(name, fullW, fullH);
            // Drawn at (or within a quarter of) the size it was rasterised at: plain bilinear, no mipmaps to build.
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            _textures[name] = tex;
        }

        /// <summary>The blending and the shader of the next draw; text alone is drawn through the text shader.</summary>
        private void SetBlend(BlendMode mode, bool text = false)
        {
            var veil = Map.IsIdentity ? null : text && _textShader is not null ? _veilText : _veil;
            Shader? want = veil?.Shader ?? (text ? _textShader : null);
            if (want?.Id != _shaderOn?.Id)
            {
                if (want is { } shader) Raylib.BeginShaderMode(shader);
                else Raylib.EndShaderMode();
                _shaderOn = want;
            }
            if (mode != _blend)
            {
                Raylib.EndBlendMode();
                if (mode != BlendMode.Alpha) Raylib.BeginBlendMode(mode);
                _blend = mode;
            }
            veil?.Set(Map, mode switch
            {
                BlendMode.AlphaPremultiply => VeilShader.Premultiplied,
                BlendMode.AddColors => VeilShader.Added,
                _ => VeilShader.Straight,
            });
        }

        /// <summary>Back to the default blending and shader, as the window expects between frames.</summary>
        public void EndFrame()
        {
            Map = ColourMap.Identity;
            SetBlend(BlendMode.Alpha);
        }

        public void Clear(EColor colour)
        {
            var c = Map.Apply(new Vector3(colour.R, colour.G, colour.B));
            Raylib.ClearBackground(Straight(new EColor(c.X, c.Y, c.Z, colour.A)));
        }

        public void DrawPicture(string name, in Layout.TextureQuad q, EColor tint, bool additive)
        {
            var tex = TextureFor(name, q, out var part, out int fullW, out int fullH);
            var p = part.W == fullW && part.H == fullH ? q : Layout.PartQuad(q, part, fullW, fullH);
            var src = new Rectangle(0, 0, p.FlipX ? -tex.Width : tex.Width, p.FlipY ? -tex.Height : tex.Height);
            var dest = new Rectangle(p.DestPos.X, p.DestPos.Y, p.DestSize.X, p.DestSize.Y);
            // The textures hold premultiplied pixels, so the tint is premultiplied too; additive light adds both.
            SetBlend(additive ? BlendMode.AddColors : BlendMode.AlphaPremultiply);
            Raylib.DrawTexturePro(tex, src, dest, p.Origin, p.Rotation, Premultiplied(tint));
        }

        public void FillRect(Vector4 r, EColor colour, bool additive)
        {
            // Added light is premultiplied and added whole, as an additive picture of one colour would be.
            SetBlend(additive ? BlendMode.AddColors : BlendMode.Alpha);
            Raylib.DrawRectangleRec(Rect(r), additive ? Premultiplied(colour) : Straight(colour));
        }

        public void FillCapsule(Vector4 r, EColor colour)
        {
            SetBlend(BlendMode.Alpha);
            Raylib.DrawRectangleRounded(Rect(r), 1f, 12, Straight(colour));
        }

        public void FillCircle(Vector2 centre, float radius, EColor colour)
        {
            SetBlend(BlendMode.Alpha);
            Raylib.DrawCircleV(centre, radius, Straight(colour));
        }

        public float MeasureText(string text, float emPx)
        {
            float px = emPx * _emToLine;
            return _advances is { } a ? a.Width(text, px) : Raylib.MeasureTextEx(_font, text, px, px * _spacingPerPx).X;
        }

        public void DrawTextLine(string text, Vector2 anchor, Vector2 offset, float rotation, float emPx, EColor colour)
        {
            SetBlend(BlendMode.Alpha, text: true);
            float px = emPx * _emToLine;
            float lift = (emPx * Layout.LineHeight - px) * 0.5f;
            if (_advances is not { } advances)
            {
                Raylib.DrawTextPro(_font, text, anchor, new Vector2(-offset.X, -(offset.Y + lift)), rotation, px, px * _spacingPerPx, Straight(colour));
                return;
            }
            // As DrawTextPro places its glyphs, but at the font's own fractional advances.
            var tint = Straight(colour);
            Rlgl.PushMatrix();
            Rlgl.Translatef(anchor.X, anchor.Y, 0);
            Rlgl.Rotatef(rotation, 0, 0, 1);
            Rlgl.Translatef(offset.X, offset.Y + lift, 0);
            float x = 0;
            foreach (var r in text.EnumerateRunes())
            {
                if (r.Value != ' ' && r.Value != '\t') Raylib.DrawTextCodepoint(_font, r.Value, new Vector2(x, 0), px, tint);
                x += advances.Pixels(r.Value, px);
            }
            Rlgl.PopMatrix();
        }

        private static Rectangle Rect(Vector4 r) => new(r.X, r.Y, r.Z, r.W);

        private static byte B(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
        private static RColor Straight(EColor c) => new(B(c.R), B(c.G), B(c.B), B(c.A));
        private static RColor Premultiplied(EColor c) => new(B(c.R * c.A), B(c.G * c.A), B(c.B * c.A), B(c.A));

        public void Dispose()
        {
            foreach (var task in _growing.Values)
                task.GetAwaiter().GetResult().Dispose();
            _growing.Clear();
            foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
            _textures.Clear();
            if (_ownFont) Raylib.UnloadFont(_font);
            if (_textShader is { } shader) Raylib.UnloadShader(shader);
            _veil?.Dispose();
            _veilText?.Dispose();
        }
    }
}

using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using SkiaSharp;
using Svg.Skia;
using EColor = Stonefox.Engine.Rendering.Color;

namespace Stonefox.Desktop.Rendering;

/// <summary>
/// The game's SVG pictures, parsed once and rasterised at the size they are drawn at. Both the window
/// and the offscreen renderer take their bitmaps from here, so a screenshot shows what the window shows.
/// Safe to use from several threads: parsing can run on workers while the window opens.
/// </summary>
internal sealed class SvgArt : IDisposable
{
    /// <summary>The largest side a picture is rasterised at; larger draws stretch it.</summary>
    public const int MaxSide = 4096;

    // A file this small holds at most a shape or two: worth checking whether it is one flat colour.
    private const int PlainFillMaxBytes = 512;

    private readonly Assembly _assembly;
    private readonly string _prefix;
    private readonly Action<string> _log;
    private readonly RasterCache? _cache;
    private readonly ConcurrentDictionary<string, Lazy<SKPicture?>> _pictures = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte[]?> _sources = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> _hashes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EColor?> _plainFills = new(StringComparer.Ordinal);
    private Task? _preload;

    /// <param name="assembly">Holds the pictures as manifest resources named "<paramref name="prefix"/><name>.svg".</param>
    /// <param name="cache">Where rasters are kept between runs; null rasterises every time.</param>
    public SvgArt(Assembly assembly, Action<string> log, string prefix = "art/", RasterCache? cache = null)
    {
        _assembly = assembly;
        _prefix = prefix;
        _log = log;
        _cache = cache;
    }

    /// <summary>The game's art, with rasters kept in the user's cache folder when there is one.</summary>
    public static SvgArt ForGame(Action<string> log, bool diskCache = true)
    {
        var dir = diskCache ? RasterCache.DefaultDirectory() : null;
        return new(typeof(Stonefox.Game.GameSetup).Assembly, log, cache: dir is null ? null : new RasterCache(dir, log));
    }

    /// <summary>Every picture name the assembly carries.</summary>
    public IEnumerable<string> Names() =>
        _assembly.GetManifestResourceNames()
            .Where(r => r.StartsWith(_prefix, StringComparison.Ordinal) && r.EndsWith(".svg", StringComparison.Ordinal))
            .Select(r => r[_prefix.Length..^4]);

    /// <summary>
    /// On a first start (the disk cache holds no raster of any picture), starts parsing every picture on
    /// worker threads; a later <see cref="Picture"/> waits only for its own. Once the cache holds rasters,
    /// a picture is parsed only when a draw needs a size it has none of: the pictures still without any
    /// are the rarely drawn ones, and parsing them all at start held some 35 MiB (the SVG documents, the
    /// parser's code) for nothing in most runs.
    /// </summary>
    /// <param name="afterFirstFrame">
    /// The parsing waits for <see cref="FirstFrameShown"/>: the first frame parses what it draws itself, on
    /// every core, rather than queueing behind all the pictures the first scene never shows.
    /// </param>
    public void StartPreload(bool afterFirstFrame = false)
    {
        if (!afterFirstFrame) _mayPreload.TrySetResult();
        _preload ??= Task.Run(async () =>
        {
            var names = Names().ToList();
            if (_cache is null || !names.Any(n => ArtHash(n) is { } hash && _cache.HasAny(hash)))
            {
                await _mayPreload.Task.ConfigureAwait(false);
                if (!_disposing) Parallel.ForEach(names, n => Picture(n));
            }
            _cache?.Trim();
        });
    }

    /// <summary>How many pictures are parsed so far.</summary>
    internal int Parsed => _pictures.Values.Count(p => p.IsValueCreated);

    /// <summary>The preload started, done when every picture it parses is parsed.</summary>
    internal Task Preloaded => _preload ?? Task.CompletedTask;

    /// <summary>The first frame is on screen: a preload held back for it goes ahead.</summary>
    public void FirstFrameShown() => _mayPreload.TrySetResult();

    private readonly TaskCompletionSource _mayPreload = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool _disposing;

    /// <summary>The parsed picture, or null (logged once) when the asset is missing or unreadable.</summary>
    public SKPicture? Picture(string name) =>
        _pictures.GetOrAdd(name, n => new Lazy<SKPicture?>(() => Load(n), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    private byte[]? Source(string name) => _sources.GetOrAdd(name, n =>
    {
        using var stream = _assembly.GetManifestResourceStream(_prefix + n + ".svg");
        if (stream is null) return null;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    });

    private SKPicture? Load(string name)
    {
        string resource = _prefix + name + ".svg";
        var bytes = Source(name);
        if (bytes is null)
        {
            _log($"art: no picture \"{resource}\"; drawing a placeholder for \"{name}\"");
            return null;
        }
        try
        {
            var svg = SKSvg.CreateFromStream(new MemoryStream(bytes, writable: false));
            if (svg.Picture is { } p && p.CullRect.Width > 0 && p.CullRect.Height > 0) return p;
            _log($"art: \"{resource}\" has no drawable content; drawing a placeholder");
        }
        catch (Exception e)
        {
            _log($"art: \"{resource}\" could not be read ({e.Message}); drawing a placeholder");
        }
        return null;
    }

    /// <summary>
    /// The colour of a picture that is one opaque flat colour edge to edge (a veil's fill), else null.
    /// Such a picture is drawn as a rectangle rather than a screen-sized texture.
    /// </summary>
    public EColor? PlainFill(string name)
    {
        lock (_plainFills)
        {
            if (_plainFills.TryGetValue(name, out var known)) return known;
            EColor? fill = null;
            // Through the disk cache like any raster, so a start with warm rasters parses no SVG at all.
            if (Source(name) is { Length: <= PlainFillMaxBytes })
            {
                Span<byte> probe = stackalloc byte[ProbeSide * ProbeSide * 4];
                Probe(name, probe);
                bool flat = probe[3] == 255;
                for (int i = 4; i < probe.Length && flat; i += 4)
                    flat = probe[i] == probe[0] && probe[i + 1] == probe[1] && probe[i + 2] == probe[2] && probe[i + 3] == 255;
                if (flat) fill = new EColor(probe[0] / 255f, probe[1] / 255f, probe[2] / 255f);
            }
            _plainFills[name] = fill;
            return fill;
        }
    }

    private const int ProbeSide = 5;

    /// <summary>A tiny raster of the picture, from the disk cache when it is there, so a warm start needs no rasteriser.</summary>
    private unsafe void Probe(string name, Span<byte> pixels)
    {
        fixed (byte* into = pixels)
        {
            byte* dest = into;
            if (TryStreamCached(name, ProbeSide, ProbeSide, (y, rows, px) =>
                    Buffer.MemoryCopy(px, dest + y * ProbeSide * 4, rows * ProbeSide * 4, rows * ProbeSide * 4)))
                return;
        }
        using var bmp = Rasterise(name, ProbeSide, ProbeSide);
        new ReadOnlySpan<byte>((void*)bmp.GetPixels(), pixels.Length).CopyTo(pixels);
    }

    /// <summary>Whether rasters are kept on disk, so a picture's texture can be let go and read back later.</summary>
    public bool HasDiskCache => _cache is not null;

    /// <summary>Whether this picture's raster at this size is on disk.</summary>
    public bool IsCached(string name, int w, int h) =>
        _cache is not null && ArtHash(name) is { } hash && _cache.Has(hash, Side(w), Side(h));

    /// <summary>
    /// Hands the picture's cached raster at this size on a band of rows at a time (see
    /// <see cref="RasterCache.TryStream"/>); false when the disk holds none that can be trusted.
    /// </summary>
    public bool TryStreamCached(string name, int w, int h, RasterCache.BandSink sink, int fromRow = 0, int toRow = int.MaxValue) =>
        _cache is not null && ArtHash(name) is { } hash
        && _cache.TryStream(hash, Side(w), Side(h), sink, fromRow, toRow);

    /// <summary>A side as rasters are made and kept: at least a pixel, at most <see cref="MaxSide"/>.</summary>
    private static int Side(int v) => Math.Clamp(v, 1, MaxSide);

    private string? ArtHash(string name)
    {
        if (_hashes.TryGetValue(name, out var h)) return h;
        if (Source(name) is not { } bytes) return null;
        // Only tells one version of a picture from the next, so a cryptographic hash is not needed, and
        // SHA-256 would load the system's crypto library (megabytes resident) to name a few dozen files.
        return _hashes[name] = string.Create(CultureInfo.InvariantCulture, $"{RasterCache.Checksum(bytes):x16}{bytes.Length:x8}");
    }

    /// <summary>
    /// Rasterises a picture stretched over <paramref name="w"/> × <paramref name="h"/> pixels into
    /// premultiplied RGBA, from the disk cache when it holds this picture at this size. Premultiplied
    /// pixels filter without the dark fringes that transparent-black neighbours give straight alpha.
    /// </summary>
    public SKBitmap Rasterise(string name, int w, int h)
    {
        w = Side(w);
        h = Side(h);
        string? hash = _cache is null ? null : ArtHash(name);
        if (hash is not null && _cache!.TryLoad(hash, w, h) is { } cached) return cached;
        var bmp = RasteriseNow(name, w, h);
        // A placeholder is not worth keeping: the picture may be mended by the next run.
        if (hash is not null && Picture(name) is not null) _cache!.Store(hash, bmp);
        return bmp;
    }

    private SKBitmap RasteriseNow(string name, int w, int h)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        var pic = Picture(name);
        if (pic is null)
        {
            DrawPlaceholder(canvas, w, h);
            return bmp;
        }
        var r = pic.CullRect;
        var m = SKMatrix.CreateTranslation(-r.Left, -r.Top).PostConcat(SKMatrix.CreateScale(w / r.Width, h / r.Height));
        using var paint = new SKPaint { IsAntialias = true };
        canvas.DrawPicture(pic, in m, paint);
        canvas.Flush();
        return bmp;
    }

    private static void DrawPlaceholder(SKCanvas canvas, int w, int h)
    {
        // Magenta and dark checks: impossible to mistake for finished art.
        using var magenta = new SKPaint { Color = new SKColor(255, 0, 255) };
        using var dark = new SKPaint { Color = new SKColor(60, 0, 60) };
        canvas.DrawRect(0, 0, w, h, magenta);
        float cell = MathF.Max(4, MathF.Min(w, h) / 4f);
        for (int y = 0; y * cell < h; y++)
            for (int x = 0; x * cell < w; x++)
                if (((x + y) & 1) == 1) canvas.DrawRect(x * cell, y * cell, cell, cell, dark);
    }

    public void Dispose()
    {
        // A run that ends before its first frame has nothing to preload for.
        _disposing = true;
        _mayPreload.TrySetResult();
        try { _preload?.Wait(); } catch (AggregateException) { }
        foreach (var p in _pictures.Values)
            if (p.IsValueCreated) p.Value?.Dispose();
        _pictures.Clear();
    }
}

using System.Reflection;
using SkiaSharp;
using Svg.Skia;

namespace Stonefox.Desktop.Rendering;

/// <summary>
/// The game's SVG pictures, parsed once and rasterised at the size they are drawn at. Both the window
/// and the offscreen renderer take their bitmaps from here, so a screenshot shows what the window shows.
/// </summary>
internal sealed class SvgArt : IDisposable
{
    private readonly Assembly _assembly;
    private readonly string _prefix;
    private readonly Action<string> _log;
    private readonly Dictionary<string, SKPicture?> _pictures = new(StringComparer.Ordinal);

    /// <param name="assembly">Holds the pictures as manifest resources named "<paramref name="prefix"/><name>.svg".</param>
    public SvgArt(Assembly assembly, Action<string> log, string prefix = "art/")
    {
        _assembly = assembly;
        _prefix = prefix;
        _log = log;
    }

    public static SvgArt ForGame(Action<string> log) => new(typeof(Stonefox.Game.GameSetup).Assembly, log);

    /// <summary>The parsed picture, or null (logged once) when the asset is missing or unreadable.</summary>
    public SKPicture? Picture(string name)
    {
        if (_pictures.TryGetValue(name, out var pic)) return pic;
        pic = Load(name);
        _pictures[name] = pic;
        return pic;
    }

    private SKPicture? Load(string name)
    {
        string resource = _prefix + name + ".svg";
        using var stream = _assembly.GetManifestResourceStream(resource);
        if (stream is null)
        {
            _log($"art: no picture \"{resource}\"; drawing a placeholder for \"{name}\"");
            return null;
        }
        try
        {
            var svg = SKSvg.CreateFromStream(stream);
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
    /// Rasterises a picture stretched over <paramref name="w"/> × <paramref name="h"/> pixels into
    /// premultiplied RGBA. Premultiplied pixels filter and mipmap without the dark fringes that
    /// transparent-black neighbours give straight alpha.
    /// </summary>
    public SKBitmap Rasterise(string name, int w, int h)
    {
        w = Math.Clamp(w, 1, 4096);
        h = Math.Clamp(h, 1, 4096);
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
        foreach (var p in _pictures.Values) p?.Dispose();
        _pictures.Clear();
    }
}

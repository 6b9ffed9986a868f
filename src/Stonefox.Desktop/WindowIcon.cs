using System.Runtime.InteropServices;
using Raylib_cs;
using SkiaSharp;
using Svg.Skia;

namespace Stonefox.Desktop;

/// <summary>
/// The window's icon for taskbars, switchers and the window manager's title bar: the game's icon (the SVG the
/// menu entry ships) drawn at the sizes those ask for, so none of them scales a single picture.
/// </summary>
internal static class WindowIcon
{
    /// <summary>The sizes the published folder ships as PNGs, up to the largest a taskbar draws.</summary>
    public static readonly int[] Sizes = [16, 32, 48, 64, 128];

    /// <summary>Draws the icon at every size as RGBA rows, top row first; empty when the picture cannot be read.</summary>
    public static List<(int Size, byte[] Rgba)> Render()
    {
        var icons = new List<(int, byte[])>();
        using var stream = typeof(WindowIcon).Assembly.GetManifestResourceStream("stonefox.svg");
        if (stream is null) return icons;
        using var svg = new SKSvg();
        if (svg.Load(stream) is not { } picture) return icons;
        var r = picture.CullRect;
        foreach (int size in Sizes)
        {
            var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var bmp = new SKBitmap(info);
            using (var canvas = new SKCanvas(bmp))
            {
                canvas.Clear(SKColors.Transparent);
                var m = SKMatrix.CreateTranslation(-r.Left, -r.Top).PostConcat(SKMatrix.CreateScale(size / r.Width, size / r.Height));
                using var paint = new SKPaint { IsAntialias = true };
                canvas.DrawPicture(picture, in m, paint);
            }
            icons.Add((size, bmp.Bytes));
        }
        return icons;
    }

    /// <summary>Hands the drawn sizes to the window (GLFW publishes them as _NET_WM_ICON).</summary>
    public static unsafe void Set(List<(int Size, byte[] Rgba)> icons)
    {
        if (icons.Count == 0) return;
        var images = new Image[icons.Count];
        var pins = new GCHandle[icons.Count];
        try
        {
            for (int i = 0; i < icons.Count; i++)
            {
                pins[i] = GCHandle.Alloc(icons[i].Rgba, GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)pins[i].AddrOfPinnedObject(),
                    Width = icons[i].Size,
                    Height = icons[i].Size,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            fixed (Image* p = images) Raylib.SetWindowIcons(p, images.Length);
        }
        finally
        {
            foreach (var pin in pins)
                if (pin.IsAllocated) pin.Free();
        }
    }
}

using System.Runtime.InteropServices;
using Raylib_cs;
using Stonefox.Desktop.Rendering;

namespace Stonefox.Desktop;

/// <summary>
/// The window's icon for taskbars, switchers and the window manager's title bar: the game's icon (the SVG the
/// menu entry ships) drawn at the sizes those ask for, so none of them scales a single picture.
/// </summary>
internal static class WindowIcon
{
    /// <summary>The sizes the published folder ships as PNGs, up to the largest a taskbar draws.</summary>
    public static readonly int[] Sizes = [16, 32, 48, 64, 128];

    private const string Name = "stonefox";

    /// <summary>
    /// Draws the icon at every size as straight-alpha RGBA rows, top row first; empty when the picture cannot
    /// be read. The sizes come from the raster cache like the game's art, so a warm start draws them without
    /// loading the SVG parser or the rasteriser.
    /// </summary>
    public static unsafe List<(int Size, byte[] Rgba)> Render(Action<string> log)
    {
        var icons = new List<(int, byte[])>();
        var dir = RasterCache.DefaultDirectory();
        using var art = new SvgArt(typeof(WindowIcon).Assembly, log, prefix: "", cache: dir is null ? null : new RasterCache(dir, log));
        foreach (int size in Sizes)
        {
            var rgba = new byte[size * size * 4];
            int rowBytes = size * 4;
            if (!art.TryStreamCached(Name, size, size, (y, rows, pixels) => Marshal.Copy((IntPtr)pixels, rgba, y * rowBytes, rows * rowBytes)))
            {
                if (art.Picture(Name) is null) return icons;
                using var bmp = art.Rasterise(Name, size, size);
                Marshal.Copy(bmp.GetPixels(), rgba, 0, rgba.Length);
            }
            Unpremultiply(rgba);
            icons.Add((size, rgba));
        }
        return icons;
    }

    /// <summary>Rasters are kept premultiplied; the window system takes straight alpha.</summary>
    private static void Unpremultiply(byte[] rgba)
    {
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a is 0 or 255) continue;
            for (int c = 0; c < 3; c++) rgba[i + c] = (byte)Math.Min(255, (rgba[i + c] * 255 + a / 2) / a);
        }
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

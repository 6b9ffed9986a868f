/*
 * Loads the SVG once and replays its vector picture into a new bitmap per size, so no PNG is
 * resampled from another. Exit code 2 means too few arguments, 1 an unreadable SVG.
 */
#:package SkiaSharp
#:package SkiaSharp.NativeAssets.Linux
#:package Svg.Skia
// Renders an SVG into square PNGs: dotnet run tools/render-icon.cs -- IN.svg OUT_DIR SIZE...
// writes OUT_DIR/<SIZE>x<SIZE>/apps/stonefox.png for each size (the freedesktop icon theme layout).
using SkiaSharp;
using Svg.Skia;

if (args.Length < 3)
{
    Console.Error.WriteLine("usage: render-icon IN.svg OUT_DIR SIZE...");
    return 2;
}
using var svg = new SKSvg();
if (svg.Load(args[0]) is not { } picture)
{
    Console.Error.WriteLine($"render-icon: cannot read {args[0]}");
    return 1;
}
foreach (var sizeArg in args.Skip(2))
{
    // A non-numeric size throws here, leaving the PNGs of earlier sizes written.
    int size = int.Parse(sizeArg);
    using var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
    using (var canvas = new SKCanvas(bmp))
    {
        canvas.Clear(SKColors.Transparent);
        var r = picture.CullRect;
        // Shifts the top-left corner to the origin, then scales each axis separately: 64x32 at
        // size 128 gets factors 2 and 4, stretched to fill the square.
        var m = SKMatrix.CreateTranslation(-r.Left, -r.Top).PostConcat(SKMatrix.CreateScale(size / r.Width, size / r.Height));
        using var paint = new SKPaint { IsAntialias = true };
        canvas.DrawPicture(picture, in m, paint);
    }
    string dir = Path.Combine(args[1], $"{size}x{size}", "apps");
    Directory.CreateDirectory(dir);
    using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
    using var file = File.Create(Path.Combine(dir, "stonefox.png"));
    data.SaveTo(file);
}
return 0;

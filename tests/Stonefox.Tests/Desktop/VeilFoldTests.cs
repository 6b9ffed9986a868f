using System.Numerics;
using SkiaSharp;
using Stonefox.Desktop.Rendering;
using Stonefox.Engine.Rendering;
using Xunit.Abstractions;

namespace Stonefox.Tests.Desktop;

/// <summary>A veil over the whole screen folded into what lies under it draws the picture blending it would.</summary>
public sealed class VeilFoldTests(ITestOutputHelper output)
{
    // What the window's blend modes do to a framebuffer pixel d with a shader's output (rgb, a).
    private static Vector3 Blend(string mode, Vector3 d, Vector3 rgb, float a) => mode switch
    {
        "premultiplied" => rgb + d * (1 - a),
        "straight" => rgb * a + d * (1 - a),
        "added" => rgb + d,
        _ => throw new ArgumentOutOfRangeException(nameof(mode)),
    };

    private static Vector2 Weight(string mode) => mode switch
    {
        "premultiplied" => VeilShader.Premultiplied,
        "straight" => VeilShader.Straight,
        _ => VeilShader.Added,
    };

    // The veil shader's output for a colour the plain shader would give.
    private static Vector3 Shade(ColourMap map, Vector2 w, Vector3 rgb, float a) => rgb * map.Scale + map.Add * (w.X + w.Y * a);

    [Theory]
    [InlineData("premultiplied")]
    [InlineData("straight")]
    [InlineData("added")]
    public void Drawing_under_folded_veils_gives_what_blending_the_veils_over_it_gives(string mode)
    {
        var rng = new Random(7);
        Vector3 Any() => new((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble());
        for (int n = 0; n < 200; n++)
        {
            var back = Any();
            float a = (float)rng.NextDouble();
            var rgb = mode == "premultiplied" ? Any() * a : Any();
            var veils = new[] { Any(), Any() }.Select(c => new Color(c.X, c.Y, c.Z, 0.2f + 0.7f * (float)rng.NextDouble())).ToArray();

            // Plain: the backdrop, the picture blended over it, then each veil blended over all of that.
            var plain = Blend(mode, back, rgb, a);
            foreach (var v in veils) plain = Blend("straight", plain, new Vector3(v.R, v.G, v.B), v.A);

            // Folded: the backdrop and the picture each drawn through the veils' map, the veils not drawn.
            var map = ColourMap.Veil(veils[0]).Then(ColourMap.Veil(veils[1]));
            var folded = Blend(mode, map.Apply(back), Shade(map, Weight(mode), rgb, a), a);

            Assert.True(Vector3.Distance(plain, folded) < 1e-5f, $"{mode}: {plain} drawn plainly, {folded} folded");
        }
    }

    private static DrawItem Flat(float x, float y, float w, float h, Color tint, bool additive = false, float rotation = 0) => new()
    {
        Kind = DrawKind.Sprite, Sprite = new Sprite("flat", 1, 1), X = x, Y = y, W = w, H = h,
        PivotX = 0.5f, PivotY = 0.5f, Color = tint, Additive = additive, Rotation = rotation,
    };

    private static readonly Color Brown = new(0.1f, 0.06f, 0.03f, 0.55f);

    private static Color? FlatFill(string name) => name == "flat" ? Color.White : null;

    public static TheoryData<string, DrawItem, bool> Veils => new()
    {
        { "a half-dark flat picture over the whole screen", Flat(50, 50, 6000, 6000, Brown), true },
        { "one that just covers it", Flat(50, 50, 100, 100, Brown), true },
        { "one a pixel short of the right edge", Flat(49.5f, 50, 99, 100, Brown), false },
        { "one a pixel short of the top", Flat(50, 49.5f, 100, 99, Brown), false },
        { "an opaque one (the backdrop's business)", Flat(50, 50, 6000, 6000, Brown with { A = 1 }), false },
        { "an invisible one", Flat(50, 50, 6000, 6000, Brown with { A = 0 }), false },
        { "added light", Flat(50, 50, 6000, 6000, Brown, additive: true), false },
        { "a turned one", Flat(50, 50, 6000, 6000, Brown, rotation: 10), false },
        { "a picture that is not one flat colour", Flat(50, 50, 6000, 6000, Brown) with { Sprite = new Sprite("dot", 1, 1) }, false },
    };

    [Theory]
    [MemberData(nameof(Veils))]
    public void Only_a_flat_half_transparent_upright_picture_over_the_whole_screen_is_a_veil(string what, DrawItem item, bool veil)
    {
        var c = VeilFold.VeilColour(item, 100, 100, FlatFill);
        Assert.True(veil == c.HasValue, what);
        if (veil) Assert.Equal(Brown, c!.Value);
    }

    [Fact]
    public void What_lies_under_two_veils_goes_through_both_and_what_lies_between_them_through_the_upper()
    {
        var lower = Brown;
        var upper = new Color(0, 0, 0, 0.5f);
        var dot = Flat(50, 50, 10, 10, Color.White) with { Sprite = new Sprite("dot", 1, 1) };
        DrawItem[] items = [dot, Flat(50, 50, 6000, 6000, lower), dot, Flat(50, 50, 6000, 6000, upper), dot];
        var veils = new List<(int, ColourMap)>();
        var first = VeilFold.Find(items, 0, 100, 100, FlatFill, veils);

        var x = new Vector3(0.8f, 0.4f, 0.2f);
        var twice = x * 0.45f + new Vector3(0.1f, 0.06f, 0.03f) * 0.55f;
        twice *= 0.5f;
        Assert.Equal([1, 3], veils.Select(v => v.Item1));
        Assert.True(Vector3.Distance(twice, first.Apply(x)) < 1e-6f, $"{first.Apply(x)}");
        Assert.Equal(first, veils[0].Item2);
        Assert.True(Vector3.Distance(x * 0.5f, veils[1].Item2.Apply(x)) < 1e-6f);
        Assert.True(VeilFold.Find([dot, dot], 0, 100, 100, FlatFill, veils).IsIdentity);
        Assert.Empty(veils);
    }

    // The window folds the result panel's veil into the scene; the headless run blends it the plain way. They
    // must show the same dimmed scene: a veil lost, lit (as a hovered button once was) or folded wrongly
    // shifts nearly every pixel beyond the few levels the two rasterisers differ by.
    [XvfbFact]
    [Trait("Speed", "Slow")]
    public async Task The_window_dims_the_scene_under_a_result_panel_as_the_headless_picture_does()
    {
        using var xvfb = Xvfb.Start("-screen", "0", "1280x720x24") ?? throw new InvalidOperationException("Xvfb did not start");
        var dir = Directory.CreateTempSubdirectory("stonefox-veil-").FullName;
        try
        {
            string In(string name) => Path.Combine(dir, name);
            // A throw that hits the goal crow; the level-won panel is open from about frame 250, the pointer on its veil.
            File.WriteAllText(In("win.txt"), """
                seed 5
                scene Game
                1 move 2% 50%
                90 down 50.0000% 50.0000%
                92 move 82.4519% -7.6922%
                94 move 114.9038% -65.3845%
                96 up 114.9038% -65.3845%
                97 move 50% 90%
                400 quit
                """);
            var window = await ProgramProcess.Run(xvfb.Display, TimeSpan.FromMinutes(3), "--size", "640x360", "--input", In("win.txt"), "--mute",
                "--store", In("w.db"), "--screenshot", In("w.png"));
            Assert.True(window.Code == 0, window.Err);
            var headless = await ProgramProcess.Run(null, TimeSpan.FromMinutes(3), "--headless", "--size", "640x360", "--input", In("win.txt"),
                "--store", In("h.db"), "--screenshot", In("h.png"));
            Assert.True(headless.Code == 0, headless.Err);

            using var w = SKBitmap.Decode(In("w.png"));
            using var h = SKBitmap.Decode(In("h.png"));
            int far = 0, all = 0;
            var sum = new long[3];
            for (int y = 0; y < h.Height; y += 2)
                for (int x = 0; x < h.Width; x += 2)
                {
                    SKColor a = w.GetPixel(x, y), b = h.GetPixel(x, y);
                    int[] d = [a.Red - b.Red, a.Green - b.Green, a.Blue - b.Blue];
                    for (int c = 0; c < 3; c++) sum[c] += d[c];
                    all++;
                    if (d.Max(Math.Abs) > 8) far++;
                }
            // The two rasterisers differ at edges and in text, and by about a level on the whole; a veil's colour
            // off by half its own shifts the whole picture several levels one way.
            var mean = sum.Select(v => (double)v / all).ToArray();
            output.WriteLine($"{far} of {all} pixels differ by more than 8 levels; on average by {string.Join(", ", mean.Select(m => m.ToString("F2")))}");
            Assert.True(far < all / 10, $"{far} of {all} pixels differ by more than 8 levels between the window and the headless picture");
            Assert.All(mean, m => Assert.InRange(m, -3, 3));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

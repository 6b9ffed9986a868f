using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Stonefox.Engine.Rendering;
using Stonefox.Game.Assets;

namespace Stonefox.Tests.Game.Assets;

/// <summary>
/// The pictures against their drawings: each is drawn at the size its drawing was made for, unstretched, and the
/// animations hold every frame that was drawn for them, in order, all of one size.
/// </summary>
public partial class ArtSizeTests
{
    private static readonly Assembly Game = typeof(ArtCatalog).Assembly;

    /// <summary>The width and height an SVG drawing declares, read from the file the game carries.</summary>
    private static (float W, float H) Drawing(string name)
    {
        using var stream = Game.GetManifestResourceStream($"art/{name}.svg");
        Assert.True(stream != null, $"the game carries no drawing \"{name}\"");
        using var reader = new StreamReader(stream!);
        var m = SvgSize().Match(reader.ReadToEnd());
        Assert.True(m.Success, $"{name}.svg declares no width and height");
        return (float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    [GeneratedRegex("<svg[^>]*?\\swidth=\"([0-9.]+)\"\\s+height=\"([0-9.]+)\"")]
    private static partial Regex SvgSize();

    public static TheoryData<string> Catalogue => new(ArtCatalog.All.Select(s => s.Name));

    /// <summary>
    /// Scene pictures are drawn at 100 drawing units to a world unit and interface pictures at one to a reference pixel,
    /// so a size in the catalogue that matches neither stretches or shrinks the picture on screen.
    /// </summary>
    [Theory]
    [MemberData(nameof(Catalogue))]
    public void Each_picture_is_sized_as_its_drawing_was_made(string name)
    {
        var sprite = ArtCatalog.All.Single(s => s.Name == name);
        var (w, h) = Drawing(name);
        bool scene = Math.Abs(sprite.Width * 100 - w) < 0.5f && Math.Abs(sprite.Height * 100 - h) < 0.5f;
        bool ui = Math.Abs(sprite.Width - w) < 0.5f && Math.Abs(sprite.Height - h) < 0.5f;
        Assert.True(scene || ui, $"{name} is listed at {sprite.Width} x {sprite.Height}; its drawing is {w} x {h}");
    }

    [Fact]
    public void The_menu_background_covers_the_reference_screen() =>
        Assert.Equal((1920f, 1200f), (ArtCatalog.MenuBg.Width, ArtCatalog.MenuBg.Height));

    public static TheoryData<string> Resized => new() { nameof(ArtSets.Stone), nameof(ArtSets.AimDot), nameof(ArtSets.Solid) };

    /// <summary>The pictures drawn at a size of their own keep their drawing's shape.</summary>
    [Theory]
    [MemberData(nameof(Resized))]
    public void A_picture_drawn_at_a_size_of_its_own_keeps_its_drawing_s_shape(string field)
    {
        var sprite = (Sprite)typeof(ArtSets).GetField(field)!.GetValue(null)!;
        var (w, h) = Drawing(sprite.Name);
        Assert.Equal(w / h, sprite.Width / sprite.Height, 3);
    }

    public static TheoryData<string, string> Animations => new()
    {
        { nameof(ArtSets.FoxRun), "fox_run_" },
        { nameof(ArtSets.CrowFly), "crow_fly_" },
    };

    /// <summary>
    /// An animation holds every frame drawn for it (the numbered drawings), in their order, all of one size and pivot,
    /// or the fox would run with a missing stride or the crow jump in size between wing beats.
    /// </summary>
    [Theory]
    [MemberData(nameof(Animations))]
    public void Each_animation_holds_every_frame_drawn_for_it_in_order_at_one_size(string set, string prefix)
    {
        var frames = (Sprite[])typeof(ArtSets).GetField(set)!.GetValue(null)!;
        var drawn = Game.GetManifestResourceNames()
            .Where(n => n.StartsWith("art/" + prefix, StringComparison.Ordinal) && n.EndsWith(".svg", StringComparison.Ordinal))
            .Select(n => n["art/".Length..^".svg".Length])
            .OrderBy(n => int.Parse(n[prefix.Length..], CultureInfo.InvariantCulture))
            .ToList();
        Assert.True(drawn.Count >= 2, $"no frames drawn for {set}");
        Assert.Equal(drawn, frames.Select(f => f.Name));
        Assert.All(frames, f => Assert.Equal((frames[0].Width, frames[0].Height, frames[0].PivotX, frames[0].PivotY),
            (f.Width, f.Height, f.PivotX, f.PivotY)));
    }

    [Fact]
    public void The_flying_crow_is_the_size_of_the_sitting_one()
    {
        // It takes off from its branch: a size change between the two would show as a jump.
        Assert.All(ArtSets.CrowFly, f => Assert.Equal((ArtCatalog.CrowSit.Width, ArtCatalog.CrowSit.Height), (f.Width, f.Height)));
    }
}

using System.Numerics;
using Stonefox.Desktop.Rendering;
using Stonefox.Engine.Rendering;
using Stonefox.Engine.Ui;

namespace Stonefox.Tests.Desktop;

/// <summary>Text the player types, drawn smaller where it would pass its box, and cut only where the floor allows no smaller.</summary>
[Collection(RuntimeGroup.Name)]
public sealed class ShrinkToFitTests : IDisposable
{
    private readonly SvgArt _art = new(typeof(ShrinkToFitTests).Assembly, _ => { }, "testart/");

    public void Dispose() => _art.Dispose();

    /// <summary>A font whose every character is half an em wide, and the lines drawn with it.</summary>
    private sealed class Recorder : ICanvas
    {
        public readonly List<(string Text, float Em, float Width)> Lines = new();
        public void Clear(Color colour) { }
        public void DrawPicture(string name, in Layout.TextureQuad quad, Color tint, bool additive) { }
        public void FillRect(Vector4 rect, Color colour, bool additive = false) { }
        public void FillCapsule(Vector4 rect, Color colour) { }
        public void FillCircle(Vector2 centre, float radius, Color colour) { }
        public float MeasureText(string text, float emPx) => text.Length * emPx * 0.5f;
        public void DrawTextLine(string text, Vector2 anchor, Vector2 offset, float rotation, float emPx, Color colour) =>
            Lines.Add((text, emPx, MeasureText(text, emPx)));
    }

    private List<(string Text, float Em, float Width)> Paint(string text, float em, float boxWidth, bool shrink, Color? outline = null)
    {
        var target = new Recorder();
        var item = new DrawItem
        {
            Kind = DrawKind.Text, Text = text, X = 500, Y = 50, W = boxWidth, H = 60, FontPx = em, Align = TextAlign.Left,
            Color = Color.White, Outline = outline, ShrinkToFit = shrink,
        };
        new DrawListPainter(target, _art).Paint([item], 100);
        return target.Lines;
    }

    public static TheoryData<string, float, float, bool, string, float> Cases => new()
    {
        // text, em, box width, shrink to fit, drawn as, at em (each character half an em wide here)
        { "Fen", 40, 400, true, "Fen", 40 },             // fits: as laid out
        { "WWWWWWWWWW", 40, 100, false, "WWWWWWWWWW", 40 }, // 200 px in a box of 100, but not text that may shrink
        { "WWWWWWWWWW", 40, 200, true, "WWWWWWWWWW", 40 },  // exactly as wide as its box
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Text_is_drawn_as_laid_out_unless_it_may_shrink_and_runs_past_its_box(string text, float em, float box, bool shrink,
        string drawn, float atEm)
    {
        var lines = Paint(text, em, box, shrink);
        Assert.Equal([(drawn, atEm)], lines.Select(l => (l.Text, l.Em)));
    }

    [Fact]
    public void A_name_wider_than_its_box_is_drawn_smaller_until_it_fits_and_every_line_with_it()
    {
        // Twenty characters at 40 px are 400 px wide; the box holds 250.
        var lines = Paint("WWWWWWWWWWWWWWWWWWWW\nab", 40, 250, shrink: true, outline: Color.Black);
        Assert.Equal(18, lines.Count); // the outline's eight passes and the fill, for each of two lines
        Assert.All(lines, l => Assert.True(l.Width <= 250, $"\"{l.Text}\" is {l.Width} px wide"));
        // Smaller, but not smaller than it needs: 250 of 400 px is five eighths of the size.
        Assert.All(lines, l => Assert.InRange(l.Em, 40 * 0.55f, 40 * 0.625f));
        Assert.Single(lines.Select(l => l.Em).Distinct());
        Assert.Contains(lines, l => l.Text == "WWWWWWWWWWWWWWWWWWWW");
    }

    [Fact]
    public void At_the_floor_a_name_still_too_wide_ends_in_an_ellipsis_inside_its_box()
    {
        // At 11 px each character takes 5.5 px: 20 are 110 px, and the box holds 60.
        var lines = Paint("Fen the Fox of Wood", 14, 60, shrink: true);
        var (text, em, width) = Assert.Single(lines);
        Assert.Equal(TextFloor.MinPixels, em);
        Assert.True(width <= 60, $"\"{text}\" is {width} px wide");
        Assert.EndsWith("\u2026", text);
        Assert.StartsWith("Fen the", text);
        // As much of the name as fits: one character more would not.
        Assert.True((text.Length + 1) * em * 0.5f > 60);
    }

    [Fact]
    public void Text_already_at_the_floor_or_below_is_never_drawn_larger()
    {
        var lines = Paint("WWWWWWWWWW", 8, 20, shrink: true);
        var (text, em, width) = Assert.Single(lines);
        Assert.Equal(8, em);
        Assert.True(width <= 20);
        Assert.EndsWith("\u2026", text);
    }
}

using SkiaSharp;
using Stonefox.Desktop.Rendering;
using Stonefox.Engine.Rendering;
using Stonefox.Replay;

namespace Stonefox.Tests.Game.Ui;

/// <summary>
/// Every text a player can see stays inside the box it was laid out in, measured with the font the game draws
/// with: a line wider than its box runs over the parchment's edge or out of its button.
/// </summary>
[Trait("Speed", "Slow")]
public sealed class TextFitTests : IDisposable
{
    private readonly SKTypeface _face;
    private readonly Dictionary<float, SKFont> _fonts = new();

    public TextFitTests()
    {
        var path = FontFinder.Find();
        Skip.If(path is null, "no TrueType font on this machine: the game draws with Skia's default, which no player sees");
        _face = SKTypeface.FromFile(path) ?? throw new InvalidOperationException("cannot read " + path);
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values) f.Dispose();
        _face?.Dispose();
    }

    public static TheoryData<int, int> Windows() => new()
    {
        { 720, 720 },
        { 1280, 720 },
        { 1280, 800 },
        { 1920, 1080 },
        { 1080, 1920 },
        { ScreenSize.MinWidth, ScreenSize.MinHeight },
    };

    private float Width(string line, float px)
    {
        if (!_fonts.TryGetValue(px, out var f)) _fonts[px] = f = new SKFont(_face, px) { Subpixel = true };
        return f.MeasureText(line);
    }

    private void AssertTextFits(GameHarness g, string state)
    {
        var list = new DrawList();
        list.Build(g.Rt);
        int read = 0;
        foreach (var t in list.Items)
        {
            if (t.Kind != DrawKind.Text || string.IsNullOrEmpty(t.Text) || t.Color.A <= 0.01f) continue;
            // Text off the screen (a panel waiting at its start place) is nobody's to read yet.
            if (t.X < 0 || t.X > g.W || t.Y < 0 || t.Y > g.H) continue;
            read++;
            foreach (var line in t.Text.Replace("\r", "").Split('\n'))
            {
                float w = Width(line, t.FontPx);
                // One pixel for the rounding of the glyphs' edges.
                Assert.True(w <= t.W + 1f,
                    $"{state} at {g.W}x{g.H}: \"{line}\" is {w:0} px wide in a box of {t.W:0} px ({t.FontPx:0.#} px text)");
            }
        }
        Assert.True(read > 0, $"{state} at {g.W}x{g.H}: no text on the screen");
    }

    [SkippableTheory]
    [MemberData(nameof(Windows))]
    public void The_menu_its_dialogs_and_the_name_entry_keep_their_text_inside(int w, int h) =>
        ScreenTour.Menu(w, h, AssertTextFits, settle: 60, nameEntry: true);

    [SkippableTheory]
    [MemberData(nameof(Windows))]
    public void The_field_its_dialogs_and_its_panels_keep_their_text_inside(int w, int h) =>
        ScreenTour.Level(w, h, AssertTextFits, settle: 60);
}

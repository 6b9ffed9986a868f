using SkiaSharp;
using Stonefox.Desktop.Rendering;
using Stonefox.Engine.Rendering;
using Stonefox.Game.Audio;
using Stonefox.Game.Levels;
using Stonefox.Game.Services;
using Stonefox.Game.State;
using Stonefox.Game.Ui;
using Stonefox.Replay;
using Stonefox.Tests.Game.Menu;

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
    public void The_menu_its_dialogs_and_the_name_entry_keep_their_text_inside(int w, int h)
    {
        var g = MenuHelpers.Menu(w, h);
        g.Frames(2);
        AssertTextFits(g, "title screen");
        foreach (var open in (string[])["ExitButton", "ResetButton", "InfoButton", "SettingsButton"])
        {
            g.TapOn(open);
            g.Frames(60);
            AssertTextFits(g, open);
            g.Tap(w * 0.5f, h * 0.01f);
            g.Frames(60);
        }
        g.TapOn("HiscoreButton");
        g.Frames(60);
        AssertTextFits(g, "leaderboard");
        g.Tap(w * 0.5f, h * 0.01f);
        g.Frames(60);

        NameEntryScreen.Open(null);
        g.Frames(60);
        AssertTextFits(g, "name entry");
    }

    [SkippableTheory]
    [MemberData(nameof(Windows))]
    public void The_field_its_dialogs_and_its_panels_keep_their_text_inside(int w, int h)
    {
        var g = UiHelpers.Started(w, h);
        g.Frames(30);
        AssertTextFits(g, "the field");
        var ui = g.Ui();
        foreach (var (name, open) in ((string, Action)[])[("back", ui.OpenPanel), ("restart", ui.OpenPanelReset)])
        {
            open();
            g.Frames(60);
            AssertTextFits(g, name);
            g.Tap(w * 0.5f, h * 0.01f);
            g.Frames(60);
        }
        var settings = MenuButtonSettings.instance!;
        settings.OpenPanel();
        g.Frames(60);
        AssertTextFits(g, "settings");
        settings.OpenInfoPanel();
        g.Frames(60);
        AssertTextFits(g, "info");
        g.Tap(w * 0.5f, h * 0.01f);
        g.Frames(60);
        g.WaitUntilReady();
        GameOverManager.instance!.OpenPanel();
        g.Frames(90);
        AssertTextFits(g, "game over");

        var won = UiHelpers.Started(w, h);
        won.WaitUntilReady();
        won.Rt.DeliverContact(won.Find(Names.GoalCrow), won.Stone);
        Assert.True(won.RunUntil(() => !WinManager.instance!.panelCheckWin, Level.PanelDelay + 0.5f));
        won.Frames(90);
        AssertTextFits(won, "level won");
    }
}

/*
 * Checks that the settings panel's layout follows from the window it is opened on and not from
 * earlier openings. Layout takes a snapshot of the panel and its controls, and each test compares
 * two of them: a fresh game against one resized between openings, or two openings on one window. A
 * frame runs between OpenPanel and each snapshot.
 */
using Stonefox.Engine;
using Stonefox.Game.Audio;
using Stonefox.Game.State;
using Stonefox.Tests.Game.Ui;

namespace Stonefox.Tests.Game.Audio;

/// <summary>The settings panel laid out again when the window changed in one direction only between two openings.</summary>
public class SettingsRelayoutTests
{
    private static MenuButtonSettings S => MenuButtonSettings.instance!;

    /// <summary>Where the panel and each control stand, and their sizes, once the panel is open on this window.</summary>
    private static List<(string, float, float, float)> Layout(GameHarness g)
    {
        var all = new List<(string, float, float, float)>();
        foreach (var name in (string[])["SettingsPanel", .. MenuButtonSettings.Controls])
        {
            var o = g.Find(name);
            // Rounding keeps float noise from failing the comparison, which is by value and in the
            // order of the names.
            all.Add((name, MathF.Round(o.position.x, 1), MathF.Round(o.position.y, 1), MathF.Round(o.lossyScale.y, 3)));
        }
        return all;
    }

    [Theory]
    [InlineData(1280, 720, 1600, 720)]
    [InlineData(1280, 720, 1280, 1000)]
    [InlineData(1080, 1920, 1080, 1500)]
    [InlineData(1080, 1920, 900, 1920)]
    public void A_window_changed_in_width_or_height_alone_gets_the_layout_a_fresh_one_would(int w, int h, int w2, int h2)
    {
        var fresh = UiHelpers.Started(w2, h2);
        S.OpenPanel();
        fresh.Frame();
        // Taken before the second harness starts, because S refers to that one's panel from then
        // on.
        var expected = Layout(fresh);

        var g = UiHelpers.Started(w, h);
        S.OpenPanel();
        g.Frame();
        S.Close();
        g.Rt.SetScreenSize(w2, h2);
        g.Rt.LoadSceneNow(Names.GameScene);
        g.Frames(2);
        S.OpenPanel();
        g.Frame();
        Assert.Equal(expected, Layout(g));
    }

    [Fact]
    public void Opening_again_on_the_same_window_keeps_the_layout()
    {
        var g = UiHelpers.Started(1280, 720);
        S.OpenPanel();
        g.Frame();
        var first = Layout(g);
        S.Close();
        g.Frame();
        S.OpenPanel();
        g.Frame();
        Assert.Equal(first, Layout(g));
    }
}

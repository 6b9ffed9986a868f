using Stonefox.Engine;
using Stonefox.Engine.Ui;
using Stonefox.Game.Effects;
using Stonefox.Tests.Game.Menu;

namespace Stonefox.Tests.Game.Effects;

/// <summary>The veil that lifts after each scene load: how it lifts, that it is one for the run, and that it takes no taps.</summary>
public sealed class SceneFadeTests : IDisposable
{
    public void Dispose() => EffectSettings.Reset();

    [Fact]
    public void The_veil_lifts_steadily_most_of_the_scene_showing_early()
    {
        EffectSettings.Reset();
        var g = new GameHarness(1280, 720);
        var fade = SceneFade.instance!;
        var seen = new List<float>();
        for (int f = 0; f < 20; f++)
        {
            g.Frame();
            seen.Add(fade.Opacity);
        }
        Assert.Equal(seen.OrderByDescending(o => o), seen);
        Assert.InRange(seen[0], 0.8f, 1f);
        // Half-way through its quarter second, well over half of the scene shows already.
        int half = (int)MathF.Round(SceneFade.Seconds / 2 / g.Dt) - 1;
        Assert.InRange(seen[half], 0.1f, 0.4f);
        Assert.Equal(0f, seen[^1]);
    }

    [Fact]
    public void One_veil_serves_the_whole_run_and_is_drawn_over_everything()
    {
        var g = new GameHarness(1280, 720, scene: "Menu");
        g.Frame();
        var fade = SceneFade.instance!;
        g.Rt.LoadSceneNow("Game");
        g.Frame();
        g.Rt.LoadSceneNow("Menu");
        g.Frame();
        Assert.Same(fade, SceneFade.instance);
        Assert.Single(g.Rt.Objects, o => o.name == "SceneFade");
        var root = g.Find("SceneFade").GetComponent<UiRoot>()!;
        Assert.All(g.Rt.FindAll<UiRoot>().Where(r => r != root), r => Assert.True(r.sortingOrder < root.sortingOrder));
        // It comes down again after each load.
        Assert.InRange(fade.Opacity, 0.7f, 1f);
    }

    [Fact]
    public void A_tap_while_the_veil_lifts_reaches_the_button_beneath()
    {
        var g = Stonefox.Tests.Game.Menu.MenuHelpers.Menu();
        g.Rt.LoadSceneNow("Menu");
        g.Frame();
        Assert.True(SceneFade.instance!.Opacity > 0.5f);
        g.TapOn("PlayButton");
        g.Frame();
        Assert.Equal("Game", g.Rt.ActiveScene);
    }
}

/*
 * Puts recording callbacks into the two static settings hooks, taps the menu's buttons and
 * compares the recorded calls. The hooks outlive a test, so Dispose clears them after each one.
 */
using Stonefox.Game.Audio;
using Stonefox.Game.Ui;

namespace Stonefox.Tests.Game.Menu;

/// <summary>The settings button and the info panel reach the settings panel only through the controller's two hooks.</summary>
public sealed class MenuSettingsHookTests : IDisposable
{
    private readonly List<string> _calls = new();
    private int _clicksAtStart;

    public MenuSettingsHookTests()
    {
        UIManagerMenu.SettingsOpenPanel = () => _calls.Add($"open after {Clicks} clicks");
        UIManagerMenu.SettingsClose = () => _calls.Add($"close after {Clicks} clicks");
    }

    /// <summary>
    /// Worked out when a hook runs, not when it is set, so each entry holds the click count at that
    /// moment. The tests set the starting count once the menu is up.
    /// </summary>
    private int Clicks => Sound.instance!.buttonClick.PlayCount - _clicksAtStart;

    public void Dispose() => UIManagerMenu.SettingsOpenPanel = UIManagerMenu.SettingsClose = null;

    [Fact]
    public void Settings_info_and_back_call_the_hooks_in_order_each_after_its_click()
    {
        var g = MenuHelpers.Menu();
        _clicksAtStart = Sound.instance!.buttonClick.PlayCount;
        g.TapOn("SettingsButton");
        g.TapOn("InfoButton");
        Assert.True(g.Open("InfoPanelMenu"));
        g.TapOn("InfoBack");
        Assert.False(g.Open("InfoPanelMenu"));
        // Counts 1, 2, 3 prove that the click comes first; a hook called before its click would
        // record 0, 1, 2.
        Assert.Equal(["open after 1 clicks", "close after 2 clicks", "open after 3 clicks"], _calls);
    }

    [Fact]
    public void Without_the_settings_component_the_buttons_still_click_and_the_info_panel_works()
    {
        // Takes out the hooks that the constructor has just set for this test.
        UIManagerMenu.SettingsOpenPanel = UIManagerMenu.SettingsClose = null;
        var g = MenuHelpers.Menu();
        _clicksAtStart = Sound.instance!.buttonClick.PlayCount;
        g.TapOn("SettingsButton");
        g.TapOn("InfoButton");
        Assert.True(g.Open("InfoPanelMenu"));
        Assert.Equal(2, Clicks);
        Assert.Empty(g.Faults);
    }
}

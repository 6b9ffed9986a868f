/*
 * Opens the settings panel from the title screen and follows it through the info panel, Escape and
 * repeated trips between menu and game. The same panel object serves both scenes: while open it
 * hangs under the current scene's own parent object, and while closed it has no parent. The tests
 * read its state from that parent, from the opener's flag and from the time scale.
 */
using Stonefox.Engine;
using Stonefox.Engine.Ui;
using Stonefox.Game.Audio;
using Stonefox.Game.State;
using Stonefox.Game.Ui;
using Stonefox.Tests.Game.Ui;

namespace Stonefox.Tests.Game.Menu;

/// <summary>The settings panel reached from the title screen, and the one panel that serves both scenes.</summary>
public sealed class MenuSettingsTests
{
    private static MenuButtonSettings S => MenuButtonSettings.instance!;

    [Fact]
    public void Settings_info_and_back_move_between_the_panels_each_with_its_click()
    {
        var g = MenuHelpers.Menu();
        int clicks = Sound.instance!.buttonClick.PlayCount;
        g.TapOn("SettingsButton");
        // The flag reads backwards: false while the panel is open, true while it is closed.
        Assert.False(S.panelCheckSettings);
        Assert.Equal(g.Find("BackGround"), g.Find("SettingsPanel").parent);
        // In the menu the panel leaves time running; in the game scene it pauses.
        Assert.Equal(1f, g.Rt.TimeScale);
        g.TapOn("InfoButton"); // the menu's own info button, under the panel's veil: not reachable
        Assert.False(g.Open("InfoPanelMenu"));
        // Calls the button directly, past the veil that stops a tap, to test what its handler does
        // to an open settings panel.
        g.Find("InfoButton").GetComponent<Button>()!.Click();
        Assert.True(S.panelCheckSettings);
        Assert.Null(g.Find("SettingsPanel").parent);
        Assert.True(g.Open("InfoPanelMenu"));
        g.TapOn("InfoBack");
        Assert.False(g.Open("InfoPanelMenu"));
        Assert.False(S.panelCheckSettings);
        // Three clicks: settings, the direct info click and back. The tap stopped by the veil adds
        // none.
        Assert.Equal(clicks + 3, Sound.instance.buttonClick.PlayCount);
        Assert.Empty(g.Faults);
    }

    [Fact]
    public void The_panels_info_button_opens_the_menu_info_panel_and_escape_closes_the_panel()
    {
        var g = MenuHelpers.Menu(1080, 1920);
        g.TapOn("SettingsButton");
        g.TapOn("SettingsInfo");
        Assert.True(S.panelCheckSettings);
        Assert.True(g.Open("InfoPanelMenu"));
        Assert.Equal(1f, g.Rt.TimeScale);
        g.TapOn("InfoBack");
        // Going back from the info panel opens the settings again, so the Escape below has a panel
        // to close.
        Assert.False(S.panelCheckSettings);
        g.HoldKey(Key.Escape);
        Assert.True(S.panelCheckSettings);
        Assert.False(g.Open(MenuButtonExitPanel(g)));
        Assert.Empty(g.Faults);
    }

    private static string MenuButtonExitPanel(GameHarness g) => MenuButtonExit.instance!.panelExit.name;

    [Fact]
    public void Menu_game_menu_game_keeps_one_panel_and_one_sound_manager_whose_controls_work()
    {
        var g = MenuHelpers.Menu();
        // These three are kept from the first menu visit and compared after the trips, to show
        // that the same objects survive.
        var panel = g.Find("SettingsPanel");
        var sound = Sound.instance!;
        var opener = S;
        // The second round enters both scenes again, where a duplicate panel or sound manager
        // could appear.
        for (int round = 0; round < 2; round++)
        {
            g.TapOn("SettingsButton");
            Assert.Equal(g.Find("BackGround"), panel.parent);
            g.TapOn("SettingsBack");
            Assert.Null(panel.parent);
            g.TapOn("PlayButton");
            g.Frames(3);
            Assert.Equal("Game", g.Rt.ActiveScene);
            Assert.Equal(1, g.Prefs.GetInt(Keys.Scene));
            g.TapOn("SettingsButtonH");
            Assert.Equal(g.Find("Canvas"), panel.parent);
            Assert.True(g.Paused());
            g.TapOn("SettingsBack");
            Assert.False(g.Paused());
            g.TapOn("BackButtonH");
            g.TapOn("BackPanelConfirm");
            g.Frames(3);
            Assert.Equal("Menu", g.Rt.ActiveScene);
            Assert.Equal(0, g.Prefs.GetInt(Keys.Scene));
        }
        Assert.Same(sound, Sound.instance);
        Assert.Same(opener, S);
        Assert.True(panel.IsAlive);
        // Counts the objects themselves, since an unchanged instance field would not reveal a
        // second copy.
        Assert.Single(g.Rt.Objects, o => o.tag == "SettingsPanel");
        Assert.Single(g.Rt.FindAll<Sound>());
        Assert.Single(g.Rt.FindAll<MenuButtonSettings>());
        Assert.Single(g.Rt.FindAll<DonotDestroySettingsPanel>());

        g.TapOn("SettingsButton");
        // The first tap turns the music off, storing 0 and silencing it; the second brings back
        // the slider's volume.
        g.TapOn("SettingsMusic");
        g.Frame();
        Assert.Equal(0, g.Prefs.GetInt(Keys.MusicIcon));
        Assert.Equal(0f, sound.m1.volume);
        g.TapOn("SettingsMusic");
        g.Frame();
        Assert.Equal(SettingsMusicVolume(g), sound.m1.volume);
        Assert.True(sound.m1.isPlaying);
        Assert.Empty(g.Faults);
    }

    private static float SettingsMusicVolume(GameHarness g) => g.Find("SettingsMusicVolume").GetComponent<Slider>()!.value;
}

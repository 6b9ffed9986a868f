/*
 * Drives the one settings panel through a running game and checks what it leaves behind. Each test
 * starts a harness, which has to come before any use of the panel, opens the panel by a direct
 * call or by tapping a button, then reads the layout arrays, the objects' transforms, the time
 * scale and the canvas mode. The two panelCheck flags read backwards: false means that panel is
 * open, true means it is closed. Opening in the game pauses it and puts the canvas in overlay
 * mode; closing undoes both. The later tests carry the panel through the menu, a change of window
 * shape and repeated scene loads.
 */
using Stonefox.Engine;
using Stonefox.Engine.Ui;
using Stonefox.Game.Audio;
using Stonefox.Game.State;

namespace Stonefox.Tests.Game.Ui;

/// <summary>The one settings panel: its first layout, opening and closing in the game, the info panel, and surviving scene loads.</summary>
public class SettingsPanelTests
{
    /// <summary>
    /// The instance is read anew on each use, so after a scene load this gives the current one; a
    /// test that wants to compare must keep its own copy first.
    /// </summary>
    private static MenuButtonSettings S => MenuButtonSettings.instance!;

    private static GameObject Control(GameHarness g, string name) => g.Find(name);

    // The worked numbers of the first layout, with the panel's scale multiplied by (W/1920, H/1200), on the
    // two shapes it was drawn for (other shapes: WindowShapeTests).
    [Theory]
    [InlineData(1920, 1080, 1.6f, 0.6f, 1f, 0.9f)]
    [InlineData(1080, 1920, 1.4222223f, 0.45f, 0.5625f, 1.6f)]
    public void The_first_layout_scales_and_places_the_panel_and_its_controls(int w, int h, float scalevalue, float cof,
        float panelX, float panelY)
    {
        var g = UiHelpers.Started(w, h);
        // Read before opening, because the first opening multiplies this scale: at 1920x1080 by 1
        // and 1080/1200 = 0.9, at 1080x1920 by 0.5625 and 1.6.
        var before = g.Find("SettingsPanel").localScale;
        S.OpenPanel();
        Assert.Equal(scalevalue, S.scalevalue, 5);
        Assert.Equal(cof, S.poscof[1]);
        // The title is the one control drawn smaller: at 1920x1080 its scale is 1.6 * 0.88 =
        // 1.408, while slots 3 to 8 take the plain 1.6.
        Assert.Equal(scalevalue * 0.88f, S.scale[1].x, 5);
        for (int slot = 3; slot <= 8; slot++) Assert.Equal(scalevalue, S.scale[slot].y, 5);
        Assert.Equal(before.x * panelX, g.Find("SettingsPanel").localScale.x, 5);
        Assert.Equal(before.y * panelY, g.Find("SettingsPanel").localScale.y, 5);

        // Positions are multiples of half the screen. At 1080x1920 the music button stands at x =
        // 0.45 * 540 = 243 and y = 1.1 * 960 = 1056.
        float cx = w * 0.5f, cy = h * 0.5f;
        (string Name, int Slot, float X, float Y)[] expected =
        [
            ("SettingsPanel", 0, cx, cy), ("SettingsText", 1, cx, cy * 1.4f), ("SettingsMusic", 3, cof * cx, cy * 1.1f),
            ("SettingsSound", 4, cof * cx, cy * 0.8f), ("SettingsMusicVolume", 5, cx, cy * 1.1f),
            ("SettingsSoundVolume", 6, cx, cy * 0.8f), ("SettingsInfo", 7, cx * 1.2f, cy * 0.4f),
            ("SettingsBack", 8, cx * 0.8f, cy * 0.4f),
        ];
        foreach (var (name, slot, x, y) in expected)
        {
            Assert.Equal(x, S.pos[slot].x, 3);
            Assert.Equal(y, S.pos[slot].y, 3);
            // Hung back under the panel, each control stays where the layout put it, at the size it gave it.
            var at = Control(g, name).position;
            Assert.Equal(x, at.x, 1);
            Assert.Equal(y, at.y, 1);
        }
        // The lossy scale includes the parents' scales, so this holds only if the panel's own
        // uneven scale has been allowed for in the control's local scale.
        Assert.Equal(scalevalue, Control(g, "SettingsMusic").lossyScale.x, 4);
        Assert.Equal(g.Find("SettingsPanel"), Control(g, "SettingsBack").parent);
        Assert.Equal(g.Find("Canvas"), g.Find("SettingsPanel").parent);
    }

    [Fact]
    public void The_worked_numbers_for_a_wide_screen_come_out_exactly()
    {
        var g = UiHelpers.Started(1920, 1080);
        S.OpenPanel();
        Assert.Equal(new Vec2(960, 756), (Vec2)S.pos[1]);
        Assert.Equal(new Vec2(576, 594), (Vec2)S.pos[3]);
        Assert.Equal(new Vec2(576, 432), (Vec2)S.pos[4]);
        Assert.Equal(new Vec2(960, 594), (Vec2)S.pos[5]);
        Assert.Equal(new Vec2(960, 432), (Vec2)S.pos[6]);
        Assert.Equal(new Vec2(1152, 216), (Vec2)S.pos[7]);
        Assert.Equal(new Vec2(768, 216), (Vec2)S.pos[8]);
        Assert.Equal(1.408f, S.scale[1].x, 5);
    }

    [Fact]
    public void In_the_game_opening_pauses_a_centre_tap_leaves_it_and_a_bottom_band_tap_resumes()
    {
        var g = UiHelpers.Started();
        g.TapOn("SettingsButtonH");
        Assert.False(S.panelCheckSettings);
        Assert.True(g.Paused());
        Assert.Equal(RenderMode.ScreenSpaceOverlay, g.Canvas());
        g.Tap(g.W * 0.5f, g.H * 0.5f);
        Assert.False(S.panelCheckSettings);
        // 2 % of the height lies in the bottom edge band, where a tap closes the panel; the
        // controls are kept above 3.4 % so that they never share it.
        g.Tap(g.W * 0.5f, g.H * 0.02f);
        Assert.True(S.panelCheckSettings);
        // A closed panel hangs under nothing, so it does not belong to the canvas of the scene it
        // was opened in.
        Assert.Null(g.Find("SettingsPanel").parent);
        Assert.Equal(1f, g.Rt.TimeScale);
        Assert.Equal(RenderMode.ScreenSpaceCamera, g.Canvas());
        // Opening again keeps the first layout: the panel's scale is not multiplied twice.
        var scale = g.Find("SettingsPanel").localScale;
        S.OpenPanel();
        Assert.Equal(scale, g.Find("SettingsPanel").localScale);
        g.TapOn("SettingsBack");
        Assert.True(S.panelCheckSettings);
        Assert.False(g.Paused());
    }

    [Fact]
    public void The_volume_controls_work_on_the_open_panel_in_the_game()
    {
        var g = UiHelpers.Started();
        S.OpenPanel();
        g.TapOn("SettingsMusic");
        // One tap turns the music off, which is stored as 0.
        Assert.Equal(0, g.Prefs.GetInt(Keys.MusicIcon));
        var r = g.Find("SettingsSoundVolume").Ui!.ComputeRect(g.Rt);
        g.Tap(r.Min.x + r.Size.x * 0.25f, r.Center.y);
        g.Frame();
        // Compared to one decimal only: the slider already gives 0 for a tap 3 % in from its end,
        // so a quarter of its width need not be exactly 0.25.
        Assert.Equal(0.25f, g.Prefs.GetFloat(Keys.SoundVol), 1);
        Assert.False(S.panelCheckSettings);
        Assert.True(g.Paused());
    }

    [Fact]
    public void The_info_button_shows_the_game_info_panel_paused_and_a_band_tap_hides_it()
    {
        var g = UiHelpers.Started();
        S.OpenPanel();
        g.TapOn("SettingsInfo");
        // The panels change places: settings counts as closed and info as open, yet the game must
        // stay paused through the handover.
        Assert.True(S.panelCheckSettings);
        Assert.False(S.panelCheckInfo);
        Assert.True(g.InView("InfoPanelGame"));
        Assert.Equal(new Vec2(g.W * 0.5f, g.H * 0.5f), g.Find("InfoPanelGame").Ui!.PixelPosition);
        Assert.True(g.Paused());
        Assert.Equal(RenderMode.ScreenSpaceOverlay, g.Canvas());
        g.Tap(g.W * 0.5f, g.H * 0.5f);
        Assert.False(S.panelCheckInfo);
        // The right edge band closes the info panel and resumes the game at once, whereas its back
        // button leads to the settings panel.
        g.Tap(g.W * 0.98f, g.H * 0.5f);
        Assert.True(S.panelCheckInfo);
        Assert.False(g.InView("InfoPanelGame"));
        Assert.False(g.Paused());
        Assert.Equal(RenderMode.ScreenSpaceCamera, g.Canvas());
    }

    // The veil hangs under the info panel and goes out of view with it, but it is large enough to cover the screen
    // from where the panel is parked: left on, it would take every tap of the game.
    [Fact]
    public void The_game_info_panels_veil_covers_the_screen_only_while_the_panel_is_on_it()
    {
        var g = UiHelpers.Started();
        var veil = g.Find("InfoPanelGameVeil");
        Assert.False(veil.activeInHierarchy, "the veil is up before the info panel was opened");
        S.OpenPanel();
        S.OpenInfoPanel();
        g.Frames(2);
        Assert.True(veil.activeInHierarchy, "the open info panel has no veil");
        var r = veil.Ui!.ComputeRect(g.Rt);
        Assert.True(r.Min.x <= 0 && r.Min.y <= 0 && r.Min.x + r.Size.x >= g.W && r.Min.y + r.Size.y >= g.H,
            $"the veil {r.Min} + {r.Size} leaves part of the screen uncovered");
        g.TapOn("InfoBackGame");
        // The info panel's back button has reopened the settings panel, so that must be closed too
        // before the HUD can be tried.
        S.Close();
        g.Frames(2);
        Assert.False(veil.activeInHierarchy, "the veil stayed up after the info panel left the screen");
        // Nothing is left over the HUD: its back button answers again.
        g.TapOn("BackButtonH");
        Assert.True(g.Find("BackPanel").activeSelf);
    }

    [Fact]
    public void The_info_panel_back_button_returns_to_the_settings_panel()
    {
        var g = UiHelpers.Started();
        S.OpenPanel();
        S.OpenInfoPanel();
        g.TapOn("InfoBackGame");
        Assert.False(g.InView("InfoPanelGame"));
        Assert.True(S.panelCheckInfo);
        Assert.False(S.panelCheckSettings);
        Assert.True(g.Paused());
        Assert.Equal(RenderMode.ScreenSpaceOverlay, g.Canvas());
    }

    [Fact]
    public void In_the_menu_the_panel_hangs_under_the_background_and_does_not_pause()
    {
        var g = UiHelpers.Started(1280, 720);
        var root = g.Rt.Spawn("MenuCanvas");
        root.AddComponent<UiRoot>().renderMode = RenderMode.ScreenSpaceOverlay;
        var bg = root.AddChild("MenuBackGround");
        bg.AddComponent<UiElement>().size = new Vec2(1920, 1200);
        bg.tag = "BackGround";
        // Scene 0 with an object tagged BackGround stands for the menu here. Both must be in place
        // before the panel opens, since opening is when it picks its parent and decides whether to
        // pause.
        g.Prefs.SetInt(Keys.Scene, 0);
        S.OpenPanel();
        Assert.Equal(bg, g.Find("SettingsPanel").parent);
        Assert.Equal(1f, g.Rt.TimeScale);
        Assert.Equal(new Vec2(640, 360), (Vec2)g.Find("SettingsPanel").position);
        S.Close();
        Assert.Null(g.Find("SettingsPanel").parent);
        Assert.True(g.Find("SettingsPanel").KeepAcrossLoads);
    }

    // Fault mended: the first layout was made once for the screen of that moment, so after the window
    // changed shape the panel stood partly off screen.
    [Fact]
    public void A_panel_opened_after_the_window_changed_shape_is_laid_out_for_the_new_shape()
    {
        var g = UiHelpers.Started(1280, 720);
        var panel = g.Find("SettingsPanel");
        // The scale before any layout. The second layout must start from this again: multiplying
        // on from the 1280x720 result would give built.x * 1280/1920 * 1080/1920.
        var built = panel.localScale;
        S.OpenPanel();
        S.Close();
        g.Rt.SetScreenSize(1080, 1920);
        // The load comes after the new size, so the scene is built for the tall shape before the
        // panel opens in it.
        g.Rt.LoadSceneNow(Names.GameScene);
        g.Frames(2);
        S.OpenPanel();
        Assert.Equal(1920 * 0.8f / 1080, S.scalevalue, 5);
        Assert.Equal(0.45f, S.poscof[1]);
        Assert.Equal(new Vec2(243, 1056), (Vec2)S.pos[3]);
        Assert.Equal(new Vec2(540, 1344), (Vec2)S.pos[1]);
        Assert.Equal(built.x * 1080 / 1920f, panel.localScale.x, 5);
        Assert.Equal(built.y * 1920 / 1200f, panel.localScale.y, 5);
        foreach (var name in MenuButtonSettings.Controls)
        {
            // This checks the point each control is placed at, not its edges; WindowShapeTests
            // measures the whole boxes.
            var p = g.Find(name).Ui!.PixelPosition;
            Assert.InRange(p.x, 0, 1080);
            Assert.InRange(p.y, 0, 1920);
        }
    }

    [Fact]
    public void One_panel_and_one_sound_manager_serve_every_scene_load()
    {
        var g = UiHelpers.Started();
        var panel = g.Find("SettingsPanel");
        var sound = Sound.instance!;
        // Kept from before the loads, to be compared with the instance found after them.
        var opener = S;
        for (int i = 0; i < 3; i++)
        {
            S.OpenPanel();
            S.Close();
            g.Ui().Repeat();
            g.Frames(3);
        }
        Assert.Same(sound, Sound.instance);
        Assert.Same(opener, S);
        // A load that built a second panel beside the kept one would show up here as two objects
        // with the tag.
        Assert.Single(g.Rt.Objects, o => o.tag == "SettingsPanel");
        Assert.Single(g.Rt.FindAll<Sound>());
        Assert.Single(g.Rt.FindAll<MenuButtonSettings>());
        Assert.True(panel.IsAlive);
        // Surviving is not enough: the kept button must still reach the kept sound manager, so a
        // tap has to bring the forest sound to volume 0 a frame later.
        S.OpenPanel();
        g.TapOn("SettingsMusic");
        Assert.Equal(0, g.Prefs.GetInt(Keys.MusicIcon));
        g.Frame();
        Assert.Equal(0f, sound.forest.volume);
        Assert.Empty(g.Faults);
    }
}

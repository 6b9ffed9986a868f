/*
 * Opens and closes the settings panel in a running game and checks what that leaves behind: the
 * pause, the canvas mode, the place of the info panel, the panel's life across scenes and its
 * stored screen shape. Each test starts its own harness first and only then reads the panel
 * through the static instance. Some steps tap the buttons as a player would, others call OpenPanel
 * directly to get to the state they need. Positions are window pixels counted from the bottom
 * left, so a panel above the screen has a y of at least the height.
 */
using Stonefox.Engine;
using Stonefox.Engine.Ui;
using Stonefox.Game.Audio;
using Stonefox.Game.State;
using Stonefox.Tests.Game.Ui;

namespace Stonefox.Tests.Game.Audio;

/// <summary>What the settings panel leaves behind as it opens and closes: the pause, the canvas, the info panel, and the panel itself across scenes.</summary>
public class SettingsPanelStateTests
{
    /// <summary>
    /// Looked up anew at each use, so it follows the harness started last; used before any start it
    /// would be null.
    /// </summary>
    private static MenuButtonSettings S => MenuButtonSettings.instance!;

    [Fact]
    public void The_panel_reports_itself_open_only_while_it_or_the_game_info_panel_is_up()
    {
        var g = UiHelpers.Started();
        Assert.False(S.AnyOpen);
        g.TapOn("SettingsButtonH");
        Assert.True(S.AnyOpen);
        g.TapOn("SettingsInfo");
        // True here with the info panel up, and true again after Back in the next test, so this
        // flag does not tell whether something is open; AnyOpen does.
        Assert.True(S.panelCheckSettings);
        Assert.True(S.AnyOpen);
        // A tap in the bottom band hides the info panel and play goes on.
        g.Tap(g.W * 0.5f, g.H * 0.02f);
        Assert.False(S.AnyOpen);
        Assert.False(g.Paused());
        Assert.Equal(RenderMode.ScreenSpaceCamera, g.Canvas());
    }

    [Fact]
    public void Back_on_the_panel_in_the_game_resumes_play_with_the_canvas_drawn_through_the_camera_again()
    {
        var g = UiHelpers.Started();
        g.TapOn("SettingsButtonH");
        Assert.Equal(RenderMode.ScreenSpaceOverlay, g.Canvas());
        g.TapOn("SettingsBack");
        Assert.True(S.panelCheckSettings);
        Assert.False(g.Paused());
        Assert.Equal(RenderMode.ScreenSpaceCamera, g.Canvas());
        // Once closed, the panel hangs under no parent.
        Assert.Null(g.Find("SettingsPanel").parent);
    }

    // The info panel waits above the screen; on a large screen its foot must not hang into view.
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(3840, 2160)]
    [InlineData(5120, 2880)]
    [InlineData(1080, 1920)]
    [InlineData(2160, 3840)]
    [InlineData(4000, 4000)]
    public void The_game_info_panel_leaves_the_screen_whole_however_it_is_closed(int w, int h)
    {
        var g = UiHelpers.Started(w, h);
        void OutOfView(string how)
        {
            var r = g.Find("InfoPanelGameBoard").Ui!.ComputeRect(g.Rt);
            // Being wholly past one edge is enough, and touching it counts: with h = 1080 a board
            // whose foot is at 1080 passes, while one at 1079 fails unless it is out to a side.
            Assert.True(r.Min.y >= h || r.Min.y + r.Size.y <= 0 || r.Min.x >= w || r.Min.x + r.Size.x <= 0,
                $"{how}: the info panel's board ({r.Min.x:0}, {r.Min.y:0}) {r.Size.x:0} x {r.Size.y:0} shows in the {w}x{h} window");
        }
        OutOfView("at the start");

        // Asks which button is active instead of comparing width with height, which would settle
        // nothing for the 4000 x 4000 window.
        g.TapOn(g.Find("SettingsButtonH").activeInHierarchy ? "SettingsButtonH" : "SettingsButtonV");
        g.TapOn("SettingsBack");
        g.Frame();
        OutOfView("after the settings panel's back");

        S.OpenPanel();
        g.TapOn("SettingsInfo");
        g.Frame();
        var board = g.Find("InfoPanelGameBoard").Ui!.ComputeRect(g.Rt);
        // Without this check a board that never moved at all would pass every OutOfView.
        Assert.True(board.Min.y >= 0 && board.Min.y + board.Size.y <= h, "the info panel did not come into view");
        g.Tap(w * 0.5f, h * 0.02f);
        g.Frame();
        OutOfView("after a band tap on the info panel");

        // The longest way out: info panel, back to the settings panel, back to the game.
        S.OpenPanel();
        g.TapOn("SettingsInfo");
        g.TapOn("InfoBackGame");
        g.TapOn("SettingsBack");
        g.Frame();
        OutOfView("after the info panel's back and the settings panel's back");
    }

    [Fact]
    public void A_panel_never_opened_on_the_title_screen_comes_along_into_the_game_and_its_sliders_still_set_the_music()
    {
        var g = Stonefox.Tests.Game.Menu.MenuHelpers.Menu();
        // Held from before the scene change, so that Assert.Same further down can prove it is the
        // same object and not a new one of the same name.
        var panel = g.Find("SettingsPanel");
        g.TapOn("PlayButton");
        g.Frames(3);
        Assert.Equal("Game", g.Rt.ActiveScene);
        Assert.True(panel.IsAlive, "the settings panel did not outlive the title screen");
        Assert.Single(g.Rt.Objects, o => o.tag == MenuButtonSettings.PanelTag);

        g.TapOn("SettingsButtonH");
        Assert.Same(panel, g.Find("SettingsPanel"));
        var r = g.Find("SettingsMusicVolume").Ui!.ComputeRect(g.Rt);
        g.Tap(r.Min.x + r.Size.x * 0.5f, r.Center.y);
        g.Frame();
        Assert.Equal(0.5f, Sound.instance!.forest.volume, 0.01f);
        Assert.Equal(0.5f, g.Prefs.GetFloat(Keys.MusicVol), 0.01f);
    }

    [Theory]
    [InlineData(1920, 1080, 1080f / 1920)]
    [InlineData(1080, 1920, 1920f / 1080)]
    public void The_panel_keeps_the_shape_of_the_screen_it_was_laid_out_for(int w, int h, float heightOverWidth)
    {
        // The first opening is on a square window, ratio 1, so a ratio kept from it would fail:
        // 1920 x 1080 expects 0.5625 and 1080 x 1920 expects 1.7778.
        var g = UiHelpers.Started(1280, 1280);
        S.OpenPanel();
        S.Close();
        g.Rt.SetScreenSize(w, h);
        g.Frame();
        S.OpenPanel();
        Assert.Equal(heightOverWidth, S.reso, 4);
    }
}

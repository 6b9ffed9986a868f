/*
 * Checks the menu's dialogs and the two ways into the game, Play and a confirmed reset. Each test
 * loads the menu through MenuHelpers.Menu, usually with a seeded store, then taps buttons by name
 * or calls OpenPanel on a dialog's static instance. The panelCheck flags run opposite to what is
 * on screen: true means the dialog is closed. A scene change is first only pending, so tests that
 * follow it into the game run a few frames before reading what the level start wrote.
 */
using Stonefox.Engine;
using Stonefox.Game.Audio;
using Stonefox.Game.Services;
using Stonefox.Game.State;
using Stonefox.Game.Ui;

namespace Stonefox.Tests.Game.Menu;

/// <summary>The exit, reset and info dialogs of the menu, worked through their buttons as a player would.</summary>
public class MenuDialogTests
{
    /// <summary>
    /// WatchedPreferences notes at each save whether the exit dialog was closed. The list holding a
    /// single true shows both that the press saved once and that the save came before the dialog
    /// opened.
    /// </summary>
    [Fact]
    public void The_exit_button_saves_before_the_dialog_toggles_and_a_second_press_closes_it()
    {
        var prefs = new WatchedPreferences();
        var g = MenuHelpers.Menu(prefs: prefs);
        int clicks = Sound.instance!.buttonClick.PlayCount;
        g.TapOn("ExitButton");
        Assert.True(g.Open("ExitPanel"));
        Assert.Equal([true], prefs.ExitClosedAtSave); // saved while the dialog was still closed
        Assert.Equal(clicks + 1, Sound.instance.buttonClick.PlayCount);
        // The same call that opens the dialog closes it when it is already open, and
        // panelCheckExit goes back to true.
        MenuButtonExit.instance!.OpenPanel();
        Assert.False(g.Open("ExitPanel"));
        Assert.True(MenuButtonExit.instance.panelCheckExit);
    }

    /// <summary>
    /// Each dialog gets two OpenPanel calls. Exit and reset end closed with their flags true; info
    /// ends open with its flag false, so it needs another way to close.
    /// </summary>
    [Fact]
    public void Exit_and_reset_dialogs_toggle_while_the_info_panel_stays_open()
    {
        var g = MenuHelpers.Menu();
        MenuButtonExit.instance!.OpenPanel();
        MenuButtonExit.instance.OpenPanel();
        MenuButtonPlayReset.instance!.OpenPanel();
        MenuButtonPlayReset.instance.OpenPanel();
        MenuButtonInfo.instance!.OpenPanel();
        MenuButtonInfo.instance.OpenPanel();
        Assert.Equal((false, false, true), (g.Open("ExitPanel"), g.Open("ResetPanel"), g.Open("InfoPanelMenu")));
        Assert.Equal((true, true, false),
            (MenuButtonExit.instance.panelCheckExit, MenuButtonPlayReset.instance.panelCheckReset,
                MenuButtonInfo.instance.panelCheckInfo));
    }

    /// <summary>
    /// The info panel is closed by its own InfoBack button, since pressing its opener again would
    /// leave it open.
    /// </summary>
    [Fact]
    public void Cancel_closes_each_dialog_and_the_info_button_opens_the_info_panel()
    {
        var g = MenuHelpers.Menu();
        g.TapOn("ResetButton");
        Assert.True(g.Open("ResetPanel"));
        g.TapOn("ResetCancel");
        Assert.False(g.Open("ResetPanel"));
        g.TapOn("ExitButton");
        g.TapOn("ExitCancel");
        Assert.False(g.Open("ExitPanel"));
        g.TapOn("InfoButton");
        Assert.True(g.Open("InfoPanelMenu"));
        g.TapOn("InfoBack");
        Assert.False(g.Open("InfoPanelMenu"));
        Assert.Equal("Menu", g.Rt.ActiveScene);
        Assert.Empty(g.Faults);
    }

    /// <summary>The band boundaries as the dismiss test computes them, in 32-bit floats, multiplying before dividing.</summary>
    private static Vec2 Point(string where, float w, float h) => where switch
    {
        "right edge" => new Vec2(w * 1720f / 1920f, h * 0.5f),
        "inside right edge" => new Vec2(w * 1720f / 1920f - 1, h * 0.5f),
        "left edge" => new Vec2(w * 200f / 1920f, h * 0.5f),
        "inside left edge" => new Vec2(w * 200f / 1920f + 1, h * 0.5f),
        "top edge" => new Vec2(w * 0.5f, h * 980f / 1200f),
        "inside top edge" => new Vec2(w * 0.5f, h * 980f / 1200f - 1),
        "bottom edge" => new Vec2(w * 0.5f, h * 40f / 1200f),
        "inside bottom edge" => new Vec2(w * 0.5f, h * 40f / 1200f + 1),
        _ => new Vec2(w * 0.5f, h * 0.5f),
    };

    /// <summary>
    /// The bands scale with the screen, and the boundary itself counts as inside the band. On a
    /// screen 1920 wide, a press at x = 1720 closes the dialog and one at 1719 does not; on the
    /// left, 200 closes and 201 does not. The upper and lower limits are 980 and 40 parts of a
    /// height of 1200.
    /// </summary>
    [Theory]
    [InlineData("ExitPanel", "right edge", true)]
    [InlineData("ExitPanel", "inside right edge", false)]
    [InlineData("ResetPanel", "left edge", true)]
    [InlineData("ResetPanel", "inside left edge", false)]
    [InlineData("InfoPanelMenu", "top edge", true)]
    [InlineData("InfoPanelMenu", "inside top edge", false)]
    [InlineData("ExitPanel", "bottom edge", true)]
    [InlineData("ResetPanel", "inside bottom edge", false)]
    [InlineData("InfoPanelMenu", "centre", false)]
    public void A_press_in_the_edge_bands_closes_an_open_dialog_and_the_centre_does_not(string panel, string where,
        bool closes)
    {
        var g = MenuHelpers.Menu();
        // Opened through its instance and not by a tap, so the press below is the only one the
        // dialog receives.
        Open(panel);
        var p = Point(where, g.W, g.H);
        g.Tap(p.x, p.y);
        Assert.Equal(!closes, g.Open(panel));
        Assert.Equal("Menu", g.Rt.ActiveScene);
    }

    /// <summary>
    /// The first press lies in the right and top bands, the second in the left and bottom ones.
    /// With nothing open they must not toggle a dialog into view or disturb the flags that decide
    /// the next press.
    /// </summary>
    [Fact]
    public void A_press_in_the_bands_with_every_dialog_closed_changes_nothing()
    {
        var g = MenuHelpers.Menu();
        g.Tap(g.W * 0.99f, g.H * 0.99f);
        g.Tap(2, 2);
        Assert.Equal((false, false, false), (g.Open("ExitPanel"), g.Open("ResetPanel"), g.Open("InfoPanelMenu")));
        Assert.Equal((true, true, true),
            (MenuButtonExit.instance!.panelCheckExit, MenuButtonPlayReset.instance!.panelCheckReset,
                MenuButtonInfo.instance!.panelCheckInfo));
    }

    /// <summary>
    /// Must be called once on a closed dialog, because a second call would close exit or reset
    /// again. A name other than the first two opens the info panel.
    /// </summary>
    private static void Open(string panel)
    {
        if (panel == "ExitPanel") MenuButtonExit.instance!.OpenPanel();
        else if (panel == "ResetPanel") MenuButtonPlayReset.instance!.OpenPanel();
        else MenuButtonInfo.instance!.OpenPanel();
    }

    [Fact]
    public void Reset_confirm_erases_progress_score_and_high_score_keeps_the_rest_and_loads_the_game()
    {
        // Every seeded value differs from what a reset writes, so a key that was wrongly kept or
        // wrongly erased shows up in the checks below.
        var g = MenuHelpers.Menu(seed: p =>
        {
            p.SetInt(Keys.Hiscore, 5000);
            p.SetInt(Keys.Score, 800);
            p.SetInt(Keys.LevelNumber, 23);
            p.SetInt(Keys.LevelRotationPlace, 3);
            p.SetInt(Keys.MusicIcon, 0);
            p.SetInt(Keys.SoundIcon, 1);
            p.SetFloat(Keys.MusicVol, 0.4f);
            p.SetFloat(Keys.SoundVol, 0.6f);
        });
        g.TapOn("ResetButton");
        // A stopped time scale stands for a paused game; confirming must set it back to 1, or the
        // level would load frozen.
        Time.timeScale = 0;
        g.TapOn("ResetConfirm");
        var p = g.Prefs;
        Assert.Equal((0, 0, 1), (p.GetInt(Keys.Hiscore), p.GetInt(Keys.Score), p.GetInt(Keys.LevelNumber)));
        Assert.Equal(3, p.GetInt(Keys.LevelRotationPlace)); // the level builder derives it on arrival
        Assert.Equal((0, 1, 0.4f, 0.6f),
            (p.GetInt(Keys.MusicIcon), p.GetInt(Keys.SoundIcon), p.GetFloat(Keys.MusicVol), p.GetFloat(Keys.SoundVol)));
        Assert.False(g.Open("ResetPanel"));
        Assert.True(MenuButtonPlayReset.instance!.panelCheckReset);
        Assert.Equal(1f, Time.timeScale);
        // The tap only requests the scene. Its start step, which derives place 1 and 8 stones from
        // level 1, runs during the next two frames.
        Assert.Equal("Game", g.Rt.PendingScene);
        g.Frames(2);
        Assert.Equal("Game", g.Rt.ActiveScene);
        Assert.Equal((1, 1, 8), (p.GetInt(Keys.LevelRotationPlace), p.GetInt(Keys.Scene), p.GetInt(Keys.NoOfStone)));
    }

    /// <summary>
    /// The seeded place 5 is deliberately wrong for level 23, which is the third level of the group
    /// 21 to 30. The expected 3 therefore shows that the place was derived anew, while level and
    /// score are kept.
    /// </summary>
    [Fact]
    public void Play_goes_on_at_the_stored_level_with_the_stored_score()
    {
        var g = MenuHelpers.Menu(seed: p =>
        {
            p.SetInt(Keys.LevelNumber, 23);
            p.SetInt(Keys.LevelRotationPlace, 5); // present, so the game derives it from the level
            p.SetInt(Keys.Score, 640);
        });
        Time.timeScale = 0;
        g.TapOn("PlayButton");
        Assert.Equal(1f, Time.timeScale);
        g.Frames(2);
        Assert.Equal("Game", g.Rt.ActiveScene);
        var p = g.Prefs;
        Assert.Equal((23, 640, 1, 3), (p.GetInt(Keys.LevelNumber), p.GetInt(Keys.Score), p.GetInt(Keys.GameType),
            p.GetInt(Keys.LevelRotationPlace)));
        // Two full groups lie below level 23, and each takes one stone from the starting 8,
        // leaving 6.
        Assert.Equal(6, p.GetInt(Keys.NoOfStone)); // level 23 lies in the third group of ten
    }

    /// <summary>
    /// The instance fields are static and outlive a scene, so the second load has to replace them.
    /// If one kept pointing at the old scene's object, buttons and tests would work on a dialog
    /// that is no longer shown.
    /// </summary>
    [Fact]
    public void A_second_load_of_the_menu_hands_every_instance_to_the_new_scene()
    {
        var g = MenuHelpers.Menu();
        var (exit, info, reset) = (MenuButtonExit.instance!, MenuButtonInfo.instance!, MenuButtonPlayReset.instance!);
        var board = LeaderBoardManagerCode.instance!;
        // The old instances are held in locals above, because after this load the static fields
        // refer to the new objects.
        g.Rt.LoadSceneNow("Menu");
        g.Frame();
        Assert.NotSame(exit, MenuButtonExit.instance);
        Assert.NotSame(info, MenuButtonInfo.instance);
        Assert.NotSame(reset, MenuButtonPlayReset.instance);
        Assert.NotSame(board, LeaderBoardManagerCode.instance);
        Assert.True(MenuButtonExit.instance!.IsAlive && MenuButtonInfo.instance!.IsAlive && MenuButtonPlayReset.instance!.IsAlive);
        // The new dialogs work: the reset dialog of the new scene opens and closes.
        g.TapOn("ResetButton");
        Assert.True(g.Open("ResetPanel"));
        Assert.Empty(g.Faults);
    }

    [Fact]
    public void Exit_confirm_saves_and_asks_the_host_to_quit()
    {
        var g = MenuHelpers.Menu();
        g.TapOn("ExitButton");
        // Counted after the exit button was tapped, since that press saves too; the one further
        // save then belongs to the confirm button alone.
        int saves = g.Prefs.SaveCount;
        g.TapOn("ExitConfirm");
        Assert.True(g.Rt.QuitRequested);
        Assert.Equal(saves + 1, g.Prefs.SaveCount);
    }

    /// <summary>
    /// Play would request the Game scene, so an empty PendingScene shows that the tap never reached
    /// it. The dialog staying open also shows that the point lies outside the closing bands.
    /// </summary>
    [Fact]
    public void A_tap_on_a_dialog_over_a_menu_button_does_not_reach_the_button()
    {
        var g = MenuHelpers.Menu();
        g.TapOn("ResetButton");
        var play = g.Centre("PlayButton"); // under the reset dialog's board
        g.Tap(play.x, play.y);
        Assert.True(g.Open("ResetPanel"));
        Assert.Null(g.Rt.PendingScene);
        Assert.Equal("Menu", g.Rt.ActiveScene);
    }

    // There is one game type; a store holding another (an older build's, or a damaged one) is set right by Play, or the
    // level would run without its missions.
    [Fact]
    public void Play_sets_the_one_game_type_so_the_level_runs_its_missions()
    {
        var g = MenuHelpers.Menu(seed: p => p.SetInt(Keys.GameType, 2));
        // The menu itself leaves the stored 2 alone, so the 1 found later must come from pressing
        // Play or from what follows it.
        Assert.Equal(2, g.Prefs.GetInt(Keys.GameType));
        g.TapOn("PlayButton");
        g.Frames(3);
        Assert.Equal("Game", g.Rt.ActiveScene);
        Assert.Equal(1, g.Prefs.GetInt(Keys.GameType));
        // mission1 is the number of stones the level asks for; a zero would mean that the missions
        // were never set up.
        Assert.NotEqual(0, g.Rt.FindAll<Stonefox.Game.Levels.Level>().Single().mission1);
    }
}

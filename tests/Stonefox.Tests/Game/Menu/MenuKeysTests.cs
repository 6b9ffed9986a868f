/*
 * Plays Escape, Enter and Left into a title screen run frame by frame, and reads the result from
 * the open panels, the active scene, the store and the quit request. HoldKey gives a whole press.
 * The last two tests build the harness themselves instead, so that a key can be down before the
 * menu's first frame.
 */
using Stonefox.Engine;
using Stonefox.Game.Services;
using Stonefox.Game.State;
using Stonefox.Game.Ui;

namespace Stonefox.Tests.Game.Menu;

/// <summary>Escape and Enter on the title screen.</summary>
public class MenuKeysTests
{
    [Fact]
    public void Escape_saves_while_held_and_each_press_toggles_the_exit_dialog()
    {
        var g = MenuHelpers.Menu();
        // Counted once the menu is up, so that saves made while it starts are not taken for saves
        // made by the held key.
        int saves = g.Prefs.SaveCount;
        g.HoldKey(Key.Escape, frames: 5);
        Assert.True(g.Open("ExitPanel")); // one press, however long it is held
        // A lower bound of one save per held frame; further saves in those frames do no harm.
        Assert.True(g.Prefs.SaveCount >= saves + 5);
        g.HoldKey(Key.Escape);
        Assert.False(g.Open("ExitPanel"));
    }

    [Theory]
    [InlineData("ResetButton", "ResetPanel")]
    [InlineData("InfoButton", "InfoPanelMenu")]
    public void Escape_closes_an_open_dialog_instead_of_opening_the_exit_dialog(string button, string panel)
    {
        var g = MenuHelpers.Menu();
        g.TapOn(button);
        g.HoldKey(Key.Escape);
        Assert.False(g.Open(panel));
        Assert.False(g.Open("ExitPanel"));
    }

    [Fact]
    public void Enter_plays_from_the_title_screen()
    {
        var g = MenuHelpers.Menu();
        g.HoldKey(Key.Enter);
        g.Frame();
        Assert.Equal("Game", g.Rt.ActiveScene);
    }

    [Fact]
    public void Enter_presses_the_safe_choice_of_a_dialog_and_the_neighbouring_button_confirms()
    {
        // Level 9 differs from the 1 that a reset leaves, so an erased store would show.
        var g = MenuHelpers.Menu(seed: p => p.SetInt(Keys.LevelNumber, 9));
        g.TapOn("ResetButton");
        g.HoldKey(Key.Enter);
        Assert.Equal(9, g.Prefs.GetInt(Keys.LevelNumber));
        Assert.False(g.Open("ResetPanel"));
        var quit = MenuHelpers.Menu();
        quit.HoldKey(Key.Escape);
        // The first Enter closes the dialog without quitting, so Escape has to open it again
        // before Left moves to the confirming button.
        quit.HoldKey(Key.Enter);
        Assert.False(quit.Rt.QuitRequested);
        quit.HoldKey(Key.Escape);
        quit.HoldKey(Key.Left);
        quit.HoldKey(Key.Enter);
        Assert.True(quit.Rt.QuitRequested);
    }

    [Fact]
    public void Keys_leave_the_menu_alone_while_the_leaderboard_screen_is_up()
    {
        var g = MenuHelpers.Menu();
        g.TapOn("HiscoreButton");
        g.HoldKey(Key.Escape);
        Assert.Null(Objects.Find(LeaderboardScreen.ObjectName)); // Escape closed the board...
        Assert.False(g.Open("ExitPanel"));                          // ...and only the board
        // The flag is true while the exit dialog is closed.
        Assert.True(MenuButtonExit.instance!.panelCheckExit);
    }

    [Fact]
    public void A_key_already_down_when_the_menu_starts_is_not_a_press()
    {
        var g = new GameHarness(1920, 1080, scene: "Menu");
        g.Rt.Input.SetKey(Key.Enter, true);
        g.Frames(3);
        Assert.Equal("Menu", g.Rt.ActiveScene);
        // Also rules out a scene change that was asked for but not yet carried out.
        Assert.Null(g.Rt.PendingScene);
    }

    // Escape held from the game (the press that chose "Back to the menu") is no press on the title screen either.
    [Fact]
    public void Escape_already_down_when_the_menu_starts_opens_no_quit_dialog()
    {
        var g = new GameHarness(1920, 1080, scene: "Menu");
        g.Rt.Input.SetKey(Key.Escape, true);
        g.Frames(3);
        Assert.False(g.Open("ExitPanel"));
        // The menu must see the key up for a frame before holding it counts as a new press.
        g.Rt.Input.SetKey(Key.Escape, false);
        g.Frame();
        g.HoldKey(Key.Escape);
        Assert.True(g.Open("ExitPanel"));
    }
}

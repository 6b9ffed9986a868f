/*
 * Plays the running game scene through a harness and checks what its dialogs, HUD buttons and
 * pause keys do to the game. A test starts a game with UiHelpers.Started or
 * ResultPanelHelpers.ReadyAt, acts by taps, drags, keys or direct calls on the controller from
 * g.Ui(), then reads back panels, time scale, canvas mode and stored prefs. An open dialog shows
 * as a time scale of 0 and an overlay canvas, a closed one as 1 and the camera canvas. The
 * panelCheck flags run the other way round from what one might expect: true means the panel is
 * shut. Scene changes are read from PendingScene, before further frames carry them out.
 */
using Stonefox.Engine;
using Stonefox.Engine.Physics;
using Stonefox.Engine.Ui;
using Stonefox.Game.Audio;
using Stonefox.Game.Levels;
using Stonefox.Game.Score;
using Stonefox.Game.State;
using Stonefox.Game.Throwing;
using Stonefox.Game.Ui;
using Stonefox.Tests.Game.Menu;
using Stonefox.Tests.Game.Results;

namespace Stonefox.Tests.Game.Ui;

/// <summary>The in-game controller: the HUD layouts, the back and restart dialogs, the pause they hold, and the keys.</summary>
public class DialogTests
{
    /// <summary>
    /// The rows at 1000 × 1000 and 1001 × 1000 pin the boundary: equal sides give portrait, and a
    /// single pixel more of width gives landscape.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000, true)]
    [InlineData(1080, 1920, true)]
    [InlineData(1920, 1080, false)]
    [InlineData(1001, 1000, false)]
    public void The_layout_follows_the_aspect_and_a_square_screen_is_portrait(int w, int h, bool portrait)
    {
        var g = UiHelpers.Started(w, h);
        Assert.Equal(portrait, g.Find("ScorePanelV").activeSelf);
        // Both HUDs are checked, since a layout that switched one on and forgot to switch the
        // other off would pass on the first check alone.
        Assert.Equal(!portrait, g.Find("ScorePanelH").activeSelf);
        Assert.Equal(portrait ? Orientation.Portrait : Orientation.LandscapeLeft, Screen.orientation);
    }

    [Fact]
    public void Start_marks_the_game_scene_hides_the_info_panel_and_plays_the_forest_theme()
    {
        var g = UiHelpers.Started();
        // The stored scene mark matters beyond this test: with 0 in its place the dialogs refuse
        // to open, as the test on opening outside the game scene shows.
        Assert.Equal(1, g.Prefs.GetInt(Keys.Scene));
        Assert.False(g.InView("InfoPanelGame"));
        Assert.Equal(RenderMode.ScreenSpaceCamera, g.Canvas());
        Assert.True(Sound.instance!.forest.isPlaying);
        Assert.False(Sound.instance.m1.isPlaying);
        Assert.False(g.Find("BackPanel").activeSelf);
        Assert.False(g.Find("RestartPanel").activeSelf);
    }

    [Theory]
    [InlineData("BackButtonH")]
    [InlineData("RepeatButtonH")]
    public void A_hud_button_opens_its_dialog_pauses_and_clicks(string button)
    {
        var g = UiHelpers.Started();
        // PlayCount runs on from whatever has sounded before, so the count is taken ahead of the
        // tap and compared as a difference of one.
        int clicks = Sound.instance!.buttonClick.PlayCount;
        g.TapOn(button);
        // The panel's name also yields its cancel button: BackButtonH leads to BackPanel and
        // BackPanelCancel, RepeatButtonH to RestartPanel and RestartPanelCancel.
        var dialog = button.StartsWith("Back") ? "BackPanel" : "RestartPanel";
        Assert.True(g.Find(dialog).activeSelf);
        Assert.True(g.Paused());
        Assert.Equal(RenderMode.ScreenSpaceOverlay, g.Canvas());
        // Counted before the cancel button is tapped, so that only the opening tap can have added
        // to it.
        Assert.Equal(clicks + 1, Sound.instance.buttonClick.PlayCount);
        g.TapOn(dialog + "Cancel");
        Assert.False(g.Find(dialog).activeSelf);
        Assert.False(g.Paused());
        Assert.Equal(RenderMode.ScreenSpaceCamera, g.Canvas());
        Assert.Empty(g.Faults);
    }

    // The edge bands: the boundaries themselves dismiss; the central rectangle does not.
    [Theory]
    [InlineData(0.5f, 980f / 1200f, true)]
    [InlineData(0.5f, 40f / 1200f, true)]
    [InlineData(1720f / 1920f, 0.5f, true)]
    [InlineData(200f / 1920f, 0.5f, true)]
    [InlineData(0.5f, 0.5f, false)]
    [InlineData(0.5f, 0.8f, false)]
    [InlineData(0.2f, 0.5f, false)]
    public void A_tap_in_a_band_closes_both_dialogs_at_once_and_resumes(float fx, float fy, bool closes)
    {
        // The rows measure the central rectangle on a 1920 × 1200 grid: x from 200 to 1720, y from
        // 40 to 980. A tap at 0.8 of the height is 960 and stays inside, so nothing closes; 980 is
        // the edge itself and closes both.
        var g = UiHelpers.Started();
        var ui = g.Ui();
        ui.OpenPanel();
        ui.OpenPanelReset();
        // False on both flags means both dialogs are open, so the one tap below has two to deal
        // with.
        Assert.False(ui.panelCheckBack || ui.panelCheckReset);
        g.Tap(g.W * fx, g.H * fy);
        Assert.Equal(closes, ui.panelCheckBack);
        Assert.Equal(closes, ui.panelCheckReset);
        Assert.Equal(!closes, g.Find("BackPanel").activeSelf);
        Assert.Equal(!closes, g.Find("RestartPanel").activeSelf);
        Assert.Equal(closes ? 1f : 0f, g.Rt.TimeScale);
    }

    // Each shape of window has its own HUD, and each HUD its own settings button.
    [Theory]
    [InlineData(1920, 1080, "SettingsButtonH")]
    [InlineData(1080, 1920, "SettingsButtonV")]
    public void The_settings_button_of_either_hud_opens_the_settings_panel_and_clicks(int w, int h, string button)
    {
        var g = UiHelpers.Started(w, h);
        int clicks = Sound.instance!.buttonClick.PlayCount;
        // This flag is true while the settings panel is shut. Checking it first ensures that the
        // false after the tap comes from the tap.
        Assert.True(UiHelpers.Settings.panelCheckSettings, "the settings panel was open from the start");
        g.TapOn(button);
        Assert.False(UiHelpers.Settings.panelCheckSettings, $"{button} did not open the settings panel");
        Assert.True(g.Paused());
        Assert.Equal(clicks + 1, Sound.instance.buttonClick.PlayCount);
        Assert.Empty(g.Faults);
    }

    /// <summary>
    /// The charge is 400, and the label names it only when the score covers it. A smaller score is
    /// used up all the same: 399 shows the plain label and ends at 0, exactly 400 shows the price
    /// and also ends at 0, and 1000 ends at 600.
    /// </summary>
    [Theory]
    [InlineData(399, "Confirm", 0)]
    [InlineData(400, "Confirm\n(-400 Coin)", 0)]
    [InlineData(1000, "Confirm\n(-400 Coin)", 600)]
    [InlineData(0, "Confirm", 0)]
    public void The_restart_label_names_the_charge_and_repeat_takes_it(int score, string label, int after)
    {
        var g = UiHelpers.Started(level: 3, score: score);
        var ui = g.Ui();
        ui.OpenPanelReset();
        // The text sits on the button's first child and is written as the dialog opens, so it is
        // read after OpenPanelReset and before Repeat.
        Assert.Equal(label, g.Find("RestartPanelConfirm").GetChild(0).GetComponent<Label>()!.text);
        ui.Repeat();
        Assert.Equal(after, g.Prefs.GetInt(Keys.Score));
        Assert.Equal(3, g.Prefs.GetInt(Keys.LevelNumber));
        Assert.Equal("Game", g.Rt.PendingScene);
    }

    [Theory]
    [InlineData(10, 1)]
    [InlineData(7, 7)]
    public void Repeat_turns_place_ten_into_one_and_keeps_any_other(int place, int stored)
    {
        var g = UiHelpers.Started(level: place);
        // The rotation place is stored apart from the level number. Repeat wraps only the place,
        // so at ten the place becomes 1 while the level number stays 10.
        g.Prefs.SetInt(Keys.LevelRotationPlace, place);
        g.Ui().Repeat();
        Assert.Equal(stored, g.Prefs.GetInt(Keys.LevelRotationPlace));
        Assert.Equal(place, g.Prefs.GetInt(Keys.LevelNumber));
    }

    [Fact]
    public void Reset_starts_over_at_level_one_with_no_score_and_keeps_the_high_score()
    {
        var g = UiHelpers.Started(level: 27, score: 900);
        g.Prefs.SetInt(Keys.Hiscore, 5000);
        g.Ui().Reset();
        Assert.Equal(1, g.Prefs.GetInt(Keys.LevelNumber));
        Assert.Equal(1, g.Prefs.GetInt(Keys.LevelRotationPlace));
        Assert.Equal(0, g.Prefs.GetInt(Keys.Score));
        Assert.Equal(5000, g.Prefs.GetInt(Keys.Hiscore));
        Assert.Equal("Game", g.Rt.PendingScene);
        // Nothing that runs after the reset was requested may write the old level 27 back over the
        // stored 1.
        g.Frames(2);
        Assert.Equal(1, g.Prefs.GetInt(Keys.LevelNumber));
        Assert.Empty(g.Faults);
    }

    [Fact]
    public void Close_on_a_closed_dialog_still_switches_to_the_camera_and_resumes()
    {
        var g = UiHelpers.Started();
        // The overlay canvas and the stopped time are set by hand while both dialogs are shut.
        // Close must therefore restore them without relying on a dialog having been open.
        g.Find("Canvas").GetComponent<UiRoot>()!.renderMode = RenderMode.ScreenSpaceOverlay;
        g.Rt.TimeScale = 0;
        g.Ui().Close();
        Assert.Equal(RenderMode.ScreenSpaceCamera, g.Canvas());
        Assert.Equal(1f, g.Rt.TimeScale);
        // Close has just set the time scale to 1, so it is stopped again; otherwise CloseReset
        // could do nothing and still pass.
        g.Rt.TimeScale = 0;
        g.Ui().CloseReset();
        Assert.Equal(1f, g.Rt.TimeScale);
    }

    [Fact]
    public void Outside_the_game_scene_open_panel_only_saves_and_open_panel_reset_only_labels()
    {
        var g = UiHelpers.Started(score: 500);
        var ui = g.Ui();
        // Changed only after the start, which itself stores 1. The HUD and dialogs exist, but the
        // controller now finds that it is not in the game scene.
        g.Prefs.SetInt(Keys.Scene, 0);
        int saves = g.Prefs.SaveCount;
        ui.OpenPanel();
        ui.OpenPanelReset();
        // One save for the two calls together: OpenPanel saves and OpenPanelReset adds none. The
        // label below is still written, with the price, because 500 covers 400.
        Assert.Equal(saves + 1, g.Prefs.SaveCount);
        Assert.Equal("Confirm\n(-400 Coin)", g.Find("RestartPanelConfirm").GetChild(0).GetComponent<Label>()!.text);
        Assert.True(ui.panelCheckBack && ui.panelCheckReset);
        Assert.False(g.Find("BackPanel").activeSelf || g.Find("RestartPanel").activeSelf);
        Assert.Equal(1f, g.Rt.TimeScale);
        Assert.Equal(RenderMode.ScreenSpaceCamera, g.Canvas());
    }

    // Fault mended: closing a dialog with its own toggle used to leave the time scale at 0 with nothing on screen.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Toggling_a_dialog_shut_resumes_play(bool backDialog)
    {
        var g = UiHelpers.Started();
        var ui = g.Ui();
        Action toggle = backDialog ? ui.OpenPanel : ui.OpenPanelReset;
        toggle();
        Assert.True(g.Paused());
        toggle();
        Assert.False(g.Find(backDialog ? "BackPanel" : "RestartPanel").activeSelf);
        Assert.Equal(RenderMode.ScreenSpaceCamera, g.Canvas());
        Assert.Equal(1f, g.Rt.TimeScale);
        // The level clock counts down, so a smaller value after 30 frames shows that play really
        // runs, beyond the time scale reading 1.
        float clock = ScoreManager.timer;
        g.Frames(30);
        Assert.True(ScoreManager.timer < clock);
    }

    [Fact]
    public void Toggling_one_dialog_shut_keeps_the_pause_while_the_other_is_open()
    {
        var g = UiHelpers.Started();
        var ui = g.Ui();
        // Restart opens, back opens, back shuts: one dialog is still up, so the pause must hold.
        // Only the last toggle, which shuts the restart dialog, may release it.
        ui.OpenPanelReset();
        ui.OpenPanel();
        ui.OpenPanel();
        Assert.True(ui.panelCheckBack);
        Assert.True(g.Paused());
        ui.OpenPanelReset();
        Assert.False(g.Paused());
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Pause)]
    public void Escape_or_p_opens_the_back_dialog_and_closes_it_again(Key key)
    {
        var g = UiHelpers.Started();
        // Held down, the key toggles once.
        g.Rt.Input.SetKey(key, true);
        // Ten is an even number: a key that toggled on every frame it was held would leave the
        // dialog shut here, and the check below would fail. The frame after the release lets the
        // next press count as a new one.
        g.Frames(10);
        g.Rt.Input.SetKey(key, false);
        g.Frame();
        Assert.True(g.Find("BackPanel").activeSelf);
        Assert.True(g.Paused());
        g.PressKey(key);
        Assert.False(g.Find("BackPanel").activeSelf);
        Assert.False(g.Paused());
    }

    [Fact]
    public void Escape_closes_what_is_open_on_top_first()
    {
        var g = UiHelpers.Started();
        var ui = g.Ui();
        g.TapOn("SettingsButtonH");
        // Opened from the settings panel, so there are two layers for Escape to peel off, one per
        // press.
        UiHelpers.Settings.OpenInfoPanel();
        Assert.True(g.InView("InfoPanelGame"));
        g.PressKey(Key.Escape); // the info panel goes back to the settings panel
        Assert.False(g.InView("InfoPanelGame"));
        Assert.False(UiHelpers.Settings.panelCheckSettings);
        Assert.True(g.Paused());
        g.PressKey(Key.Escape); // the settings panel closes
        Assert.True(UiHelpers.Settings.panelCheckSettings);
        Assert.False(g.Paused());
        ui.OpenPanelReset();
        g.PressKey(Key.Escape); // the restart dialog closes without opening the back dialog
        Assert.True(ui.panelCheckReset && ui.panelCheckBack);
        Assert.False(g.Paused());
        Assert.Empty(g.Faults);
    }

    [Fact]
    public void A_tap_that_closes_a_dialog_neither_throws_nor_presses_what_lies_beneath()
    {
        var g = UiHelpers.Started(level: 2);
        // The stone must be ready to throw, or the drag below would throw nothing whether or not
        // the dialog blocked it.
        g.WaitUntilReady();
        int stones = g.Prefs.GetInt(Keys.NoOfStone);
        g.TapOn("BackButtonH");
        Assert.True(g.Paused());
        // A drag on the dialog's veil is no throw.
        g.Drag(g.W * 0.5f, g.H * 0.6f, 200, -200);
        Assert.Equal(stones, g.Prefs.GetInt(Keys.NoOfStone));
        Assert.Null(g.Gm.multiStone[0]);
        // The settings button lies in the top band under the veil: the tap closes the dialog and opens nothing.
        g.TapOn("SettingsButtonH");
        Assert.True(g.Ui().panelCheckBack);
        Assert.True(UiHelpers.Settings.panelCheckSettings);
        Assert.False(g.Paused());
        // A few frames of resumed play, in which a throw or press that had slipped through the
        // dialog would show itself in the stone count or the stone's speed.
        g.Frames(5);
        Assert.Equal(stones, g.Prefs.GetInt(Keys.NoOfStone));
        Assert.Equal(0, g.StoneBody.velocity.Magnitude, 3);
    }

    [Fact]
    public void A_pause_in_mid_flight_freezes_the_field_and_play_goes_on_from_there()
    {
        var g = UiHelpers.Started(level: 10);
        g.WaitUntilReady();
        g.Drag(g.W * 0.5f, g.H * 0.5f, -60, -260);
        g.Frames(6);
        Assert.True(g.StoneBody.velocity.Magnitude > 1f, "the stone is not in flight");
        var crow = g.Find("crow1");
        // The hit is delivered directly, so the test does not depend on the drag's aim reaching
        // the crow.
        g.Rt.DeliverContact(crow, g.Stone);
        g.Frames(10);
        Assert.True(crow.GetComponent<HitCrow>()!.fly);
        int score = g.Prefs.GetInt(Keys.Score);
        // The crow's 50 points must be partly counted at this moment, neither untouched nor
        // finished, or the pause below would have nothing left to complete.
        Assert.InRange(score, 1, 49);

        var stoneAt = g.Stone.position;
        var stoneVel = g.StoneBody.velocity;
        var crowAt = crow.position;
        float clock = ScoreManager.timer;
        double gameTime = g.Rt.GameTime;
        var wings = crow.GetComponent<Stonefox.Engine.Animation.Animator>()!;
        // The clip's position is a private field, read by its name through reflection. If _time is
        // renamed in Animator, GetField returns null and this test fails when it reads the value.
        var clipTime = typeof(Stonefox.Engine.Animation.Animator).GetField("_time",
            System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        float wingTime = (float)clipTime.GetValue(wings)!;
        var ui = g.Ui();
        ui.OpenPanel();
        // The pause saves, so the crow's points still counting up are counted whole first, as Escape does.
        Assert.Equal(50, g.Prefs.GetInt(Keys.Score));
        // Frames go on running while the time scale is 0. Ten seconds of them would show any
        // movement, clock or animation that does not heed the pause.
        g.Seconds(10);
        Assert.Equal(stoneAt, g.Stone.position);
        Assert.Equal(stoneVel, g.StoneBody.velocity);
        Assert.Equal(crowAt, crow.position);
        Assert.Equal(50, g.Prefs.GetInt(Keys.Score));
        Assert.Equal(clock, ScoreManager.timer);
        Assert.Equal(gameTime, g.Rt.GameTime);
        Assert.Equal(wingTime, (float)clipTime.GetValue(wings)!);
        Assert.True(Sound.instance!.forest.isPlaying);

        ui.Close();
        g.Frame();
        // One frame on: everything has moved on by one frame from where it stood.
        Assert.NotEqual(stoneAt, g.Stone.position);
        // The stone may cover less than a tenth of what its speed would carry it in a second, so
        // the ten paused seconds are not made up in one leap.
        Assert.True((g.Stone.position - stoneAt).Magnitude < stoneVel.Magnitude * 0.1f);
        Assert.True(crow.position.y > crowAt.y && crow.position.y - crowAt.y < 0.1f);
        Assert.Equal(50, g.Prefs.GetInt(Keys.Score));
        // The clock loses one frame's length, g.Dt, and none of the time spent paused.
        Assert.Equal(clock - g.Dt, ScoreManager.timer, 4);
        Assert.Empty(g.Faults);
    }

    // Either dialog alone: the tap that closes it gives the game back, drawn through the camera again.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_band_tap_on_one_open_dialog_closes_it_and_play_goes_on(bool backDialog)
    {
        var g = UiHelpers.Started();
        var ui = g.Ui();
        if (backDialog) ui.OpenPanel();
        else ui.OpenPanelReset();
        Assert.True(g.Paused());
        Assert.Equal(RenderMode.ScreenSpaceOverlay, g.Canvas());
        // 0.99 of the height lies beyond the band's edge at 980/1200, about 0.82, so this tap
        // dismisses.
        g.Tap(g.W * 0.5f, g.H * 0.99f);
        Assert.False(g.Find(backDialog ? "BackPanel" : "RestartPanel").activeSelf);
        Assert.True(ui.panelCheckBack && ui.panelCheckReset);
        Assert.False(g.Paused());
        Assert.Equal(RenderMode.ScreenSpaceCamera, g.Canvas());
    }

    // The confirm buttons as a player taps them: back to the menu, or the level again for its price.
    [Theory]
    [InlineData("BackButtonH", "BackPanelConfirm", "Menu", 1000)]
    [InlineData("RepeatButtonH", "RestartPanelConfirm", "Game", 600)]
    public void A_dialogs_confirm_button_does_what_its_dialog_asked(string hudButton, string confirm, string scene, int score)
    {
        // Both rows start with 1000: going back to the menu leaves it whole, while the restart
        // takes its 400 and leaves 600.
        var g = UiHelpers.Started(level: 4, score: 1000);
        g.TapOn(hudButton);
        g.TapOn(confirm);
        Assert.Equal(scene, g.Rt.PendingScene);
        Assert.Equal(score, g.Prefs.GetInt(Keys.Score));
        Assert.Equal(4, g.Prefs.GetInt(Keys.LevelNumber));
    }

    // A crow's 50 points count up over a moment; they are the player's from the hit, so the restart's price is read off
    // the whole score and taken from it: 360 + 50 pays the 400 and leaves 10.
    [Fact]
    public void Points_still_counting_up_count_towards_the_restart_and_its_price()
    {
        var g = UiHelpers.Started(level: 10, score: 360);
        g.WaitUntilReady();
        g.Rt.DeliverContact(g.Find("crow1"), g.Stone);
        g.Frames(3);
        // At most 409 shows that the full 410 is not yet stored, so the label and price below must
        // take in points still on their way.
        Assert.InRange(g.Prefs.GetInt(Keys.Score), 360, 409);
        g.TapOn("RepeatButtonH");
        Assert.Equal(UIManagerGame.ConfirmPaidText, g.Find("RestartPanelConfirm").GetChild(0).GetComponent<Label>()!.text);
        g.TapOn("RestartPanelConfirm");
        Assert.Equal(10, g.Prefs.GetInt(Keys.Score));
        Assert.Equal("Game", g.Rt.PendingScene);
    }

    // However the back dialog was closed, the next Escape opens it again at its first press.
    [Theory]
    [InlineData("cancel")]
    [InlineData("close")]
    [InlineData("escape")]
    public void After_the_back_dialog_closes_escape_opens_it_at_the_first_press(string how)
    {
        var g = UiHelpers.Started();
        var ui = g.Ui();
        g.PressKey(Key.Escape);
        Assert.True(g.Find("BackPanel").activeSelf);
        switch (how)
        {
            // The three ways out are the cancel button, the controller's own method and the key.
            // The direct call gets a frame of its own, as it runs none itself.
            case "cancel": g.TapOn("BackPanelCancel"); break;
            case "close": ui.Close(); g.Frame(); break;
            case "escape": g.PressKey(Key.Escape); break;
        }
        Assert.False(g.Find("BackPanel").activeSelf);
        Assert.False(g.Paused());
        // If closing had left the dialog marked as open, this press would be spent on shutting it
        // again and the panel would stay hidden.
        g.PressKey(Key.Escape);
        Assert.True(g.Find("BackPanel").activeSelf);
        Assert.True(g.Paused());
    }

    // Escape belongs to an aim made with the keys (it cancels it); P is only ever the pause.
    [Fact]
    public void P_pauses_in_the_middle_of_an_aim_made_with_the_keys()
    {
        var g = ResultPanelHelpers.ReadyAt(level: 1);
        g.HoldKey(Key.Down, frames: 30);
        // Without an aim under way, the pause that follows would say nothing about P interrupting
        // one.
        Assert.True(KeyAim.instance!.aiming);
        g.PressKey(Key.Pause);
        Assert.True(g.Find("BackPanel").activeSelf);
        Assert.True(g.Paused());
    }

    // Gone back to the menu from a won level, the win counts as the panel's own button would count it.
    [Fact]
    public void Back_to_the_menu_from_a_won_level_keeps_the_win()
    {
        var g = ResultPanelHelpers.ReadyAt(level: 1, score: 0);
        g.WinAndWaitForPanel();
        g.Ui().ReturnToMenu();
        Assert.Equal("Menu", g.Rt.PendingScene);
        // The win moves level 1 on to 2 and brings the score from 0 to 150, and both are already
        // stored when the menu is requested.
        Assert.Equal(2, g.Prefs.GetInt(Keys.LevelNumber));
        Assert.Equal(150, g.Prefs.GetInt(Keys.Score));
        g.Frames(3);
        Assert.Equal("Menu", g.Rt.ActiveScene);
        // Read again once the menu is the active scene: a win counted a second time on the way
        // would have made this 3.
        Assert.Equal(2, g.Prefs.GetInt(Keys.LevelNumber));
        Assert.Empty(g.Faults);
    }
}

/*
 * Plays the title and the game by simulated keys and compares the name of the focused object, read
 * from the static Focus, with the expected one. The table All describes each screen by how to open
 * it, its first focus and its buttons, and three theories run over that table by name. The other
 * tests follow single stories through dialogs, sliders, switches, play and the result panels.
 * Focus and the panels' instances are static, so a test starts its harness first and reads them
 * afterwards.
 */
using Stonefox.Engine;
using Stonefox.Engine.Rendering;
using Stonefox.Engine.Ui;
using Stonefox.Game.Audio;
using Stonefox.Game.Levels;
using Stonefox.Game.State;
using Stonefox.Game.Ui;
using Stonefox.Tests.Game.Menu;
using Stonefox.Tests.Game.Results;

namespace Stonefox.Tests.Game.Ui;

/// <summary>The keyboard focus on every screen: where it starts, what Tab and the arrows reach, and what a key press does.</summary>
public class KeyboardFocusTests
{
    /// <summary>A screen of the game as a player gets to it, and the buttons a player can see on it.</summary>
    private sealed record Screen(string Name, Func<GameHarness> Open, string Default, string[] Buttons);

    /// <summary>
    /// Must stay above All: static fields are initialised in textual order, and All copies this
    /// reference while it is being built, so below it the settings screens would get null.
    /// </summary>
    private static readonly string[] SettingsControls =
        ["SettingsMusic", "SettingsSound", "SettingsMusicVolume", "SettingsSoundVolume", "SettingsReduceMotion", "SettingsInfo", "SettingsBack"];

    /// <summary>
    /// An empty name stays on the title screen. The pointer goes to the corner last, since a tap
    /// leaves it over the button that was tapped.
    /// </summary>
    private static GameHarness MenuWith(string button)
    {
        var g = MenuHelpers.Menu();
        if (button.Length > 0) g.TapOn(button);
        g.MoveAway();
        return g;
    }

    /// <summary>
    /// The level is started before open runs, because most openers reach their panel through a
    /// static instance and ignore the harness they are given.
    /// </summary>
    private static GameHarness GameWith(Action<GameHarness> open)
    {
        var g = ResultPanelHelpers.ReadyAt(level: 1, score: 500);
        open(g);
        g.Frames(3); // the info panel's veil follows it into view a frame later
        return g;
    }

    /// <summary>
    /// Only names go to the theories, since a public member cannot expose the private Screen type;
    /// Named turns a name back into its row.
    /// </summary>
    public static TheoryData<string> Screens() => [.. All.Select(s => s.Name)];

    /// <summary>
    /// Single throws when a name is missing or used twice, so screen names must be unique.
    /// </summary>
    private static Screen Named(string name) => All.Single(s => s.Name == name);

    /// <summary>
    /// The openers are lambdas, so building the table starts no game; each test calls Open for a
    /// harness of its own. The order within Buttons does not matter, as the tests sort both sides.
    /// </summary>
    private static readonly Screen[] All =
    [
        new("title screen", () => MenuWith(""), "PlayButton",
            ["PlayButton", "ResetButton", "ExitButton", "SettingsButton", "InfoButton", "HiscoreButton"]),
        new("reset dialog", () => MenuWith("ResetButton"), "ResetCancel", ["ResetConfirm", "ResetCancel"]),
        new("quit dialog", () => MenuWith("ExitButton"), "ExitCancel", ["ExitConfirm", "ExitCancel"]),
        new("menu's how to play", () => MenuWith("InfoButton"), "InfoBack", ["InfoBack", "InfoLesson"]),
        new("menu's settings", () => MenuWith("SettingsButton"), "SettingsBack", SettingsControls),
        new("back dialog", () => GameWith(g => UI(g).OpenPanel()), "BackPanelCancel", ["BackPanelCancel", "BackPanelConfirm"]),
        new("restart dialog", () => GameWith(g => UI(g).OpenPanelReset()), "RestartPanelCancel",
            ["RestartPanelCancel", "RestartPanelConfirm"]),
        new("game's settings", () => GameWith(_ => MenuButtonSettings.instance!.OpenPanel()), "SettingsBack", SettingsControls),
        new("game's how to play", () => GameWith(_ => MenuButtonSettings.instance!.OpenInfoPanel()), "InfoBackGame", ["InfoBackGame"]),
        new("level-won panel", () => GameWith(_ => WinManager.instance!.OpenPanel()), "WonNext", ["WonRepeat", "WonNext"]),
        new("game-over panel", () => GameWith(_ => GameOverManager.instance!.OpenPanel()), "ContinueButton", ["ContinueButton"]),
    ];

    private static UIManagerGame UI(GameHarness g) => g.Find("UIManagerGame").GetComponent<UIManagerGame>()!;

    private static string? Focused => Focus.current?.gameObject.name;

    [Theory]
    [MemberData(nameof(Screens))]
    public void Each_screen_opens_with_its_safe_or_main_button_focused(string screen)
    {
        var s = Named(screen);
        var g = s.Open();
        Assert.Equal(s.Default, Focused);
        Assert.False(Focus.ringShown); // no key used yet
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Tab_reaches_every_button_of_the_screen_and_nothing_beneath_it(string screen)
    {
        var s = Named(screen);
        var g = s.Open();
        var seen = new HashSet<string>();
        // One press more than there are buttons: on a two-button dialog that is three presses,
        // enough to walk right round a ring that held one stray button and so bring it to light.
        for (int i = 0; i < s.Buttons.Length + 1; i++)
        {
            g.HoldKey(Key.Tab);
            seen.Add(Focused!);
        }
        Assert.Equal(s.Buttons.Order(), seen.Order());
        // Shift+Tab goes back the way Tab came.
        string here = Focused!;
        // One step on and one step back must end where they began, whatever button the loop above
        // stopped at.
        g.HoldKey(Key.Tab);
        g.Rt.Input.SetKey(Key.Shift, true);
        g.HoldKey(Key.Tab);
        g.Rt.Input.SetKey(Key.Shift, false);
        Assert.Equal(here, Focused);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_arrows_reach_every_button_of_the_screen(string screen)
    {
        var s = Named(screen);
        var g = s.Open();
        // The opening focus counts as reached, as the arrows need not come back to it.
        var seen = new HashSet<string> { Focused! };
        // Each way in turn, long enough to cross the screen and come round again.
        foreach (var k in (Key[])[Key.Right, Key.Down, Key.Left, Key.Up, Key.Down, Key.Right, Key.Up, Key.Left])
            for (int i = 0; i < 4; i++)
            {
                // On the settings screens Left and Right change a focused slider instead of
                // leaving it, so there the Up and Down runs have to carry the walk past the
                // sliders.
                g.HoldKey(k);
                seen.Add(Focused!);
            }
        Assert.Equal(s.Buttons.Order(), seen.Order());
    }

    [Fact]
    public void The_arrows_move_to_the_neighbour_on_the_screen()
    {
        var g = MenuWith("");
        // The title column: play over reset over quit, then the round buttons settings, info, leaderboard in a row.
        (Key Key, string To)[] path =
        [
            (Key.Down, "ResetButton"), (Key.Down, "ExitButton"), (Key.Down, "InfoButton"), (Key.Right, "HiscoreButton"),
            (Key.Left, "InfoButton"), (Key.Left, "SettingsButton"), (Key.Up, "ExitButton"), (Key.Up, "ResetButton"), (Key.Up, "PlayButton"),
        ];
        // Each step starts where the one before it ended, so changing one entry shifts the meaning
        // of those after it.
        foreach (var (key, to) in path)
        {
            g.HoldKey(key);
            Assert.Equal(to, Focused);
        }
    }

    [Fact]
    public void A_key_press_is_a_click_with_its_sound_and_the_ring_shows_until_the_pointer_moves()
    {
        var g = MenuWith("");
        var click = Sound.instance!.buttonClick;
        // Counted beforehand, so that only the sound of the key press below is measured.
        int clicks = g.Audio.Plays(click);
        g.HoldKey(Key.Down); // reset progress
        Assert.True(Focus.ringShown);
        // Focus by key also puts the button in its hovered state, though the pointer is in the
        // corner.
        Assert.True(g.Find("ResetButton").GetComponent<Button>()!.IsHovered);
        g.HoldKey(Key.Space);
        Assert.True(g.Open("ResetPanel"));
        Assert.Equal(clicks + 1, g.Audio.Plays(click));
        Assert.Equal("ResetCancel", Focused);

        var list = new DrawList();
        list.Build(g.Rt);
        // The number is kept because the same list is built again below. Asking only for fewer
        // items afterwards leaves open how many the ring is drawn with.
        int withRing = list.Items.Count;
        g.MoveTo(g.W * 0.3f, g.H * 0.3f);
        Assert.False(Focus.ringShown);
        list.Build(g.Rt);
        Assert.True(list.Items.Count < withRing, "the ring was still drawn after the pointer moved");
        Assert.Equal("ResetCancel", Focused); // the focus stays, only its ring goes
    }

    [Fact]
    public void Enter_in_a_dialog_presses_its_safe_button_and_the_arrow_beside_it_reaches_the_risky_one()
    {
        // Level 9 tells the two outcomes apart: keeping leaves 9, erasing gives 1.
        var g = MenuHelpers.Menu(seed: p => p.SetInt(Keys.LevelNumber, 9));
        g.TapOn("ResetButton");
        g.HoldKey(Key.Enter);
        Assert.False(g.Open("ResetPanel"));
        Assert.Equal(9, g.Prefs.GetInt(Keys.LevelNumber));
        Assert.Equal("ResetButton", Focused); // back on the button that opened it

        // The focus is on the reset button again, so this Enter reopens the dialog with the focus
        // on its cancel button, and Left then moves to the confirm button.
        g.HoldKey(Key.Enter);
        g.HoldKey(Key.Left);
        Assert.Equal("ResetConfirm", Focused);
        g.HoldKey(Key.Enter);
        Assert.Equal(1, g.Prefs.GetInt(Keys.LevelNumber));
    }

    /// <summary>Slider steps are a tenth of the range a press, a fiftieth with Shift; Enter and Space work a switch.</summary>
    [Theory]
    [InlineData(false, 0.1f)]
    [InlineData(true, 0.02f)]
    public void A_focused_slider_steps_with_left_and_right(bool shift, float step)
    {
        var g = MenuWith("SettingsButton");
        var slider = g.Find("SettingsMusicVolume").GetComponent<Slider>()!;
        while (Focused != "SettingsMusicVolume") g.HoldKey(Key.Tab);
        float before = slider.value;
        // Shift goes down only after the tabbing, since Shift+Tab would walk backwards.
        g.Rt.Input.SetKey(Key.Shift, shift);
        // Two steps down and one up leave one step down, -0.1 - 0.1 + 0.1 = -0.1, which tests both
        // directions. Going left first keeps a slider that stands at its maximum from losing the
        // step up.
        g.HoldKey(Key.Left);
        g.HoldKey(Key.Left);
        g.HoldKey(Key.Right);
        g.Rt.Input.SetKey(Key.Shift, false);
        Assert.Equal(before - step, slider.value, 4);
        Assert.Equal("SettingsMusicVolume", Focused); // left and right stay on the slider
        // The new value must reach the saved preferences as well as the slider.
        Assert.Equal(slider.value, g.Prefs.GetFloat(Keys.MusicVol), 4);
    }

    [Fact]
    public void Holding_an_arrow_on_a_slider_repeats_like_a_keyboard()
    {
        var g = MenuWith("SettingsButton");
        var slider = g.Find("SettingsSoundVolume").GetComponent<Slider>()!;
        while (Focused != "SettingsSoundVolume") g.HoldKey(Key.Tab);
        Assert.Equal(1f, slider.value);
        g.HoldKey(Key.Left, frames: 60); // a second: the press, then repeats after the delay
        // A single press would leave 0.9. At most 0.65 takes at least four steps of a tenth, as
        // three only reach 0.7, and the lower bound fails a repeat so fast that it empties the
        // slider.
        Assert.InRange(slider.value, 0.1f, 0.65f);
    }

    [Fact]
    public void Enter_on_the_music_switch_turns_the_music_off_and_on()
    {
        var g = MenuWith("SettingsButton");
        while (Focused != "SettingsMusic") g.HoldKey(Key.Tab);
        // Compared with its own starting value, so the test does not depend on which number means
        // on.
        int on = g.Prefs.GetInt(Keys.MusicIcon);
        g.HoldKey(Key.Enter);
        Assert.NotEqual(on, g.Prefs.GetInt(Keys.MusicIcon));
        g.HoldKey(Key.Space);
        Assert.Equal(on, g.Prefs.GetInt(Keys.MusicIcon));
    }

    [Fact]
    public void In_play_the_HUD_takes_the_focus_only_from_tab_and_the_pointer_gives_it_back()
    {
        var g = ResultPanelHelpers.ReadyAt(level: 1, score: 500);
        g.HoldKey(Key.Down);
        Assert.Null(Focused); // the arrows aim
        g.HoldKey(Key.Escape); // the aim let go
        g.HoldKey(Key.Tab);
        Assert.Equal("BackButtonH", Focused);
        g.HoldKey(Key.Right);
        Assert.Equal("RepeatButtonH", Focused);
        g.HoldKey(Key.Enter);
        // This flag is true while the dialog is closed and false while it is open.
        Assert.False(UI(g).panelCheckReset); // the paid replay asks first
        Assert.Equal("RestartPanelCancel", Focused);
        // Presses the cancel button that has the focus, so the level is not replayed.
        g.HoldKey(Key.Enter);
        Assert.True(UI(g).panelCheckReset);
        Assert.Null(Focused); // back in play, the keys aim again
        Assert.Equal(1f, Time.timeScale);

        g.HoldKey(Key.Tab);
        g.MoveTo(g.W * 0.5f, g.H * 0.4f);
        // In play, moving the pointer drops the focus itself, whereas on the title screen only the
        // ring goes.
        Assert.Null(Focused);
    }

    [Fact]
    public void The_result_panels_answer_enter()
    {
        var g = ResultPanelHelpers.ReadyAt(level: 1);
        g.WinAndWaitForPanel();
        g.Seconds(2f); // paused by now
        // The focus starts on the next-level button, so Enter alone moves the saved level from 1
        // to 2.
        g.HoldKey(Key.Enter);
        g.Frame();
        Assert.Equal(2, g.Prefs.GetInt(Keys.LevelNumber));

        // A second harness is started, and the static instance used next is the one of this new
        // game.
        var lost = ResultPanelHelpers.ReadyAt(level: 4, score: 900);
        GameOverManager.instance!.OpenPanel();
        lost.Seconds(2f);
        lost.HoldKey(Key.Space);
        lost.Frame();
        // Space on the only button takes the score from 900 to 500 and leaves the level at 4.
        Assert.Equal(500, lost.Prefs.GetInt(Keys.Score));
        Assert.Equal(4, lost.Prefs.GetInt(Keys.LevelNumber));
    }
}

/// <summary>
/// Extension methods need a static class that is not nested, so this one stands outside the test
/// class.
/// </summary>
internal static class FocusHarness
{
    /// <summary>Rests the pointer in a corner, away from any button, as a keyboard player's mouse would be.</summary>
    public static void MoveAway(this GameHarness g) => g.MoveTo(1, 1);
}

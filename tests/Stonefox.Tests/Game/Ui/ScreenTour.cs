using Stonefox.Game.Audio;
using Stonefox.Game.Levels;
using Stonefox.Game.Services;
using Stonefox.Game.State;
using Stonefox.Tests.Game.Menu;

namespace Stonefox.Tests.Game.Ui;

/// <summary>
/// A player's way through every screen of the title and of a level, looking at each once it has had
/// <c>settle</c> frames to open: the checks of what every screen shows walk the same way.
/// </summary>
internal static class ScreenTour
{
    /// <summary>The title screen, its dialogs, the settings, the leaderboard and, if asked, the name entry.</summary>
    public static void Menu(int w, int h, Action<GameHarness, string> look, int settle, bool nameEntry = false)
    {
        var g = MenuHelpers.Menu(w, h);
        g.Frames(2);
        look(g, "title screen");
        foreach (var (button, state) in ((string, string)[])[("ExitButton", "exit"), ("ResetButton", "reset"), ("InfoButton", "info"), ("SettingsButton", "settings")])
        {
            g.TapOn(button);
            g.Frames(settle);
            look(g, state);
            CloseByTheTopBand(g, settle);
        }
        g.TapOn("HiscoreButton");
        g.Frames(Math.Max(settle, 30));
        look(g, "leaderboard");
        if (!nameEntry) return;
        CloseByTheTopBand(g, settle);
        NameEntryScreen.Open(null);
        g.Frames(settle);
        look(g, "name entry");
    }

    /// <summary>The field, its dialogs, the settings and info panels, aiming, game over and, on a harness of its own, level won.</summary>
    public static void Level(int w, int h, Action<GameHarness, string> look, int settle)
    {
        var g = UiHelpers.Started(w, h);
        g.Frames(30);
        look(g, "the field");
        var ui = g.Ui();
        foreach (var (name, open) in ((string, Action)[])[("back", ui.OpenPanel), ("restart", ui.OpenPanelReset)])
        {
            open();
            g.Frames(settle);
            look(g, name);
            CloseByTheTopBand(g, settle);
        }
        var settings = MenuButtonSettings.instance!;
        settings.OpenPanel();
        g.Frames(settle);
        look(g, "settings");
        settings.OpenInfoPanel();
        g.Frames(settle);
        look(g, "info");
        CloseByTheTopBand(g, settle);
        g.WaitUntilReady();
        look(g, "aiming");
        // The result panels grow in over their first second.
        int panel = Math.Max(60, settle + 30);
        GameOverManager.instance!.OpenPanel();
        g.Frames(panel);
        look(g, "game over");

        var won = UiHelpers.Started(w, h);
        won.WaitUntilReady();
        won.Rt.DeliverContact(won.Find(Names.GoalCrow), won.Stone);
        Assert.True(won.RunUntil(() => !WinManager.instance!.panelCheckWin, Stonefox.Game.Levels.Level.PanelDelay + 0.5f));
        won.Frames(panel);
        look(won, "level won");
    }

    private static void CloseByTheTopBand(GameHarness g, int settle)
    {
        g.Tap(g.W * 0.5f, g.H * 0.01f);
        g.Frames(settle);
    }
}

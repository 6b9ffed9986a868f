using Stonefox.Engine.Rendering;
using Stonefox.Game.Scenes;

namespace Stonefox.Tests.Game.Ui;

/// <summary>
/// The words each screen puts in front of the player, read off the frame's draw list: a dialog asks what its
/// confirm button does, each button says what a press on it does, and a panel's captions name its figures.
/// A label left empty or moved off the screen is a button the player has to guess at.
/// </summary>
public class ScreenWordsTests
{
    /// <summary>The texts drawn on the screen in this frame, each as it reads.</summary>
    private static List<string> Shown(GameHarness g)
    {
        var list = new DrawList();
        list.Build(g.Rt);
        return list.Items
            .Where(i => i.Kind == DrawKind.Text && i.Color.A > 0 && i.X >= 0 && i.X <= g.W && i.Y >= 0 && i.Y <= g.H)
            .Select(i => i.Text ?? "")
            .ToList();
    }

    // Each screen: the words that must stand on it whole, then fragments its longer texts must hold.
    private static readonly Dictionary<string, (string[] Whole, string[] Parts)> Menu = new()
    {
        ["title screen"] = (["Stonefox", "High score", "Coins", "Play level 1", "Reset progress", "Quit"], []),
        ["exit"] = (["Quit the game?", "Quit", "Stay"], ["saved for next time"]),
        ["reset"] = (["Start over?", "Erase all", "Keep"], ["erases your level, your score", "level 1"]),
        ["info"] = (["How to play", "Show me", "Back"], ["crows 50, meat 25", "Hit the cheese crow to win", "Esc: back"]),
        ["settings"] = (["Settings"], []),
    };

    private static readonly Dictionary<string, (string[] Whole, string[] Parts)> Level = new()
    {
        ["back"] = (["Back to the menu?", "Cancel", "Confirm"], []),
        ["restart"] = (["Play this level again?", "Cancel", "Confirm"], []),
        ["settings"] = (["Settings"], []),
        ["info"] = (["How to play"], ["A crow is worth 50, a piece of meat 25.", "the cheese scores 100", "Space throws"]),
        ["game over"] = (["Score", "Best", "Time left", "OK"], []),
        ["level won"] = (["Well thrown!", "Level 1", "Score", "Best", "Time left", "Replay", "Next level"], []),
    };

    // The question of one dialog never shows on another screen: each dialog is hidden until it is asked for.
    private static readonly string[] Questions =
        ["Quit the game?", "Start over?", "Back to the menu?", "Play this level again?", "Well thrown!", "Settings"];

    private static void Check(Dictionary<string, (string[] Whole, string[] Parts)> table, GameHarness g, string state)
    {
        var shown = Shown(g);
        var want = table.GetValueOrDefault(state, ([], []));
        foreach (var w in want.Whole) Assert.True(shown.Contains(w), $"{state}: \"{w}\" is not shown; shown: {string.Join(" | ", shown)}");
        foreach (var p in want.Parts)
            Assert.True(shown.Any(s => s.Contains(p, StringComparison.Ordinal)), $"{state}: no text says \"{p}\"; shown: {string.Join(" | ", shown)}");
        foreach (var q in Questions.Where(q => !want.Whole.Contains(q)))
            Assert.False(shown.Contains(q), $"{state}: \"{q}\" shows where it does not belong");
    }

    [Fact]
    public void Every_screen_of_the_title_says_what_it_asks_and_what_its_buttons_do() =>
        ScreenTour.Menu(1920, 1080, (g, state) => Check(Menu, g, state), settle: 20);

    [Fact]
    public void Every_screen_of_a_level_says_what_it_asks_and_what_its_buttons_do() =>
        ScreenTour.Level(1920, 1080, (g, state) => Check(Level, g, state), settle: 20);

    // A stone lying still on a branch is fetched after a countdown, which says what it counts down to.
    [Fact]
    public void The_countdown_says_the_stone_comes_back()
    {
        var g = new GameHarness();
        g.WaitUntilReady();
        g.ArmWithTap();
        g.AddLedge(3f, 0, 3);
        g.PlaceStone(3f, 0.12f + GameScene.StoneRadius);
        g.Frames(2);
        var shown = Shown(g);
        Assert.Contains("The stone comes back in", shown);
        Assert.Contains("3", shown);
    }
}

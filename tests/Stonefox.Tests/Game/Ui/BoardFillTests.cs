using Stonefox.Engine;
using Stonefox.Engine.Rendering;
using Stonefox.Engine.Ui;
using Stonefox.Game.Audio;
using Stonefox.Game.Levels;
using Stonefox.Game.Ui;
using Stonefox.Tests.Game.Menu;
using Stonefox.Tests.Game.Results;

namespace Stonefox.Tests.Game.Ui;

/// <summary>
/// A board, a counter's plate or a pill button is drawn over the whole box its contents are laid out in: shown at
/// its picture's own shape instead, the parchment would end short of the buttons set on it and a pill of its label.
/// </summary>
public class BoardFillTests
{
    private static GameHarness Game(Action<GameHarness> open)
    {
        var g = ResultPanelHelpers.ReadyAt(level: 1, score: 500);
        open(g);
        return g;
    }

    private static GameHarness Menu(string button)
    {
        var g = MenuHelpers.Menu();
        if (button.Length > 0) g.TapOn(button);
        return g;
    }

    private static readonly Dictionary<string, (Func<GameHarness> Open, string[] Pictures)> Screens = new()
    {
        ["HUD"] = (() => Game(_ => { }), ["ScorePlateH", "TimePlateH", "LevelPlateH", "StoneNumberPlateH"]),
        ["back dialog"] = (() => Game(g => g.Ui().OpenPanel()), ["BackPanelBoard", "BackPanelConfirm", "BackPanelCancel"]),
        ["restart dialog"] = (() => Game(g => g.Ui().OpenPanelReset()), ["RestartPanelBoard", "RestartPanelConfirm", "RestartPanelCancel"]),
        ["game's how to play"] = (() => Game(_ => MenuButtonSettings.instance!.OpenInfoPanel()), ["InfoPanelGameBoard"]),
        ["level-won panel"] = (() => Game(_ => WinManager.instance!.OpenPanel()), ["LevelWonBoard", "WonNext", "WonRepeat"]),
        ["game-over panel"] = (() => Game(_ => GameOverManager.instance!.OpenPanel()), ["GameOverBoard", "ContinueButton"]),
        ["title screen"] = (() => Menu(""), ["PlayButton", "ResetButton", "ExitButton"]),
        ["quit dialog"] = (() => Menu("ExitButton"), ["ExitPanelBoard", "ExitConfirm", "ExitCancel"]),
        ["reset dialog"] = (() => Menu("ResetButton"), ["ResetPanelBoard", "ResetConfirm", "ResetCancel"]),
        ["menu's how to play"] = (() => Menu("InfoButton"), ["InfoPanelMenuBoard", "InfoLesson", "InfoBack"]),
    };

    public static TheoryData<string> ScreenNames() => [.. Screens.Keys];

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void Each_board_plate_and_pill_is_drawn_over_its_whole_box(string screen)
    {
        var (open, pictures) = Screens[screen];
        var g = open();
        // The opening ease has settled, and the pointer is off the screen: a hovered button is drawn larger, and a
        // dialog's veil, which takes the pointer everywhere on the screen, would draw its whole board larger.
        g.Frames(90);
        g.MoveTo(-100_000, -100_000);
        var list = new DrawList();
        list.Build(g.Rt);
        foreach (var name in pictures)
        {
            var o = g.Find(name);
            var sprite = o.GetComponent<Image>()!.sprite!;
            var r = o.Ui!.ComputeRect(g.Rt);
            var drawn = list.Items.Where(i => i.Kind == DrawKind.Sprite && i.Sprite == sprite
                && MathF.Abs(i.X - r.Center.x) < 1 && MathF.Abs(i.Y - r.Center.y) < 1).ToList();
            Assert.True(drawn.Count == 1, $"{screen}: {name} is drawn {drawn.Count} times at its place");
            var d = drawn[0];
            Assert.True(MathF.Abs(d.W - r.Size.x) <= r.Size.x * 0.005f && MathF.Abs(d.H - r.Size.y) <= r.Size.y * 0.005f,
                $"{screen}: {name} is drawn {d.W:0.#} × {d.H:0.#} in a box of {r.Size.x:0.#} × {r.Size.y:0.#}");
        }
        Assert.Empty(g.Faults);
    }
}

using Stonefox.Engine;
using Stonefox.Engine.Rendering;
using Stonefox.Engine.Ui;
using Stonefox.Game.Assets;
using static Stonefox.Game.Scenes.UiKit;

namespace Stonefox.Game.Scenes;

/// <summary>
/// The menu's three dialogs, each a veil over the title screen (the panel object, hidden at start) with
/// a board as its child. The veil takes the pointer so a tap on it never reaches a menu button beneath.
/// </summary>
internal static class MenuDialogs
{
    private static readonly Vec2 Centre = new(0.5f, 0.5f);

    /// <summary>The board's size in reference pixels; it sits below the centre, clear of the edge bands.</summary>
    public static readonly Vec2 BoardSize = new(1000, 720);
    public const float BoardDrop = -90;

    public readonly record struct Dialog(GameObject Panel, GameObject Board, Button Confirm, Button? Cancel);

    private static GameObject Shell(GameObject root, string name, string title, out GameObject board)
    {
        var panel = Blocker(Picture(root, name, ArtSets.Solid, Centre, Vec2.Zero, new Vec2(6000, 6000),
            new Color(0.1f, 0.06f, 0.03f, 0.55f), keepAspect: false));
        board = Picture(panel, name + "Board", ArtCatalog.Panel, Centre, new Vec2(0, BoardDrop), BoardSize, keepAspect: false);
        Text(board, name + "Title", title, Centre, new Vec2(0, 255), new Vec2(900, 110), 80, Gold);
        panel.AddComponent<UiEase>(); // eases in each time it opens; taps land from the first frame
        panel.SetActive(false);
        return panel;
    }

    private static void Body(GameObject board, string name, string text, float y, float height, float fontSize = 44)
    {
        Text(board, name, text, Centre, new Vec2(0, y), new Vec2(880, height), fontSize, Ink).outline = null;
    }

    /// <summary>Confirm on the left in the warm colour, the safe choice on the right in green.</summary>
    private static (Button Confirm, Button Cancel) Choice(GameObject board, string confirmName, string confirm,
        string cancelName, string cancel)
    {
        // Both on the parchment, clear of the frame round it.
        var yes = TextButton(board, confirmName, confirm, Centre, new Vec2(-215, -215), new Vec2(400, 120), ArtCatalog.Button, 48);
        var no = TextButton(board, cancelName, cancel, Centre, new Vec2(215, -215), new Vec2(400, 120), ArtCatalog.ButtonGreen, 48);
        return (yes, no);
    }

    public static Dialog Exit(GameObject root)
    {
        var panel = Shell(root, "ExitPanel", "Quit the game?", out var board);
        Body(board, "ExitText", "Your level, score and high score\nare saved for next time.", 40, 200);
        var (yes, no) = Choice(board, "ExitConfirm", "Quit", "ExitCancel", "Stay");
        return new Dialog(panel, board, yes, no);
    }

    public static Dialog Reset(GameObject root)
    {
        var panel = Shell(root, "ResetPanel", "Start over?", out var board);
        Body(board, "ResetText",
            "This erases your level, your score\nand your high score for good.\nYou start again at level 1.", 40, 250, 40);
        var (yes, no) = Choice(board, "ResetConfirm", "Erase all", "ResetCancel", "Keep");
        return new Dialog(panel, board, yes, no);
    }

    public static Dialog Info(GameObject root)
    {
        var panel = Shell(root, "InfoPanelMenu", "How to play", out var board);
        // Short lines: a label does not wrap, and the parchment inside the frame is narrower than the board.
        Body(board, "InfoText",
            "Drag to aim; the stone flies opposite.\n" +
            "Let go to throw: crows 50, meat 25.\n" +
            "Hit the cheese crow to win the level\n" +
            "before the stones or the clock run out.", 90, 200, 36);
        Body(board, "InfoControls",
            "Arrows, Tab: choose   Enter, Space: press   Esc: back\nIn play: arrows aim, Shift finely, Space throws\nPad: stick aims, A press/throw, B back, Start pause",
            -95, 130, 28);
        // The lesson again, for a player who skipped it or wants the throw shown once more. Both buttons sit on
        // the parchment, clear of the frame below.
        TextButton(board, "InfoLesson", "Show me", Centre, new Vec2(-215, -232), new Vec2(400, 100), ArtCatalog.Button, 48);
        var back = TextButton(board, "InfoBack", "Back", Centre, new Vec2(215, -232), new Vec2(400, 100), ArtCatalog.ButtonGreen, 48);
        return new Dialog(panel, board, back, null);
    }
}

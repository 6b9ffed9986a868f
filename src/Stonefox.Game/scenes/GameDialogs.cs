using Stonefox.Engine;
using Stonefox.Engine.Rendering;
using Stonefox.Engine.Ui;
using Stonefox.Game.Assets;
using static Stonefox.Game.Scenes.UiKit;

namespace Stonefox.Game.Scenes;

/// <summary>
/// The game scene's two confirmation dialogs and its info panel. A dialog is a veil over the whole
/// screen (the dialog object itself, which takes every tap beneath it) with a board as its child.
/// </summary>
internal static class GameDialogs
{
    private static readonly Vec2 Centre = new(0.5f, 0.5f);
    public static readonly Color VeilTint = new(0.1f, 0.06f, 0.03f, 0.55f);

    public readonly record struct Dialog(GameObject Panel, Button Confirm, Button Cancel);

    /// <summary>A full-screen veil that catches taps meant for what lies beneath it.</summary>
    public static GameObject Veil(GameObject parent, string name, float size = 6000f)
    {
        return Blocker(Picture(parent, name, ArtSets.Solid, Centre, Vec2.Zero, new Vec2(size, size), VeilTint, keepAspect: false));
    }

    private static Dialog Build(GameObject canvas, string name, string question, string confirm, Sprite confirmFace)
    {
        var panel = Veil(canvas, name);
        var board = Picture(panel, name + "Board", ArtCatalog.PanelSmall, Centre, new Vec2(0, 20), new Vec2(1000, 560),
            keepAspect: false);
        Text(board, name + "Question", question, Centre, new Vec2(0, 110), new Vec2(880, 130), 70, Gold);
        var cancel = TextButton(board, name + "Cancel", "Cancel", Centre, new Vec2(-220, -120), new Vec2(380, 150),
            ArtCatalog.Button, 50);
        var ok = TextButton(board, name + "Confirm", confirm, Centre, new Vec2(220, -120), new Vec2(380, 150), confirmFace, 46);
        panel.AddComponent<UiEase>(); // eases in each time it opens; taps land from the first frame
        panel.SetActive(false);
        return new Dialog(panel, ok, cancel);
    }

    /// <summary>"Back to the menu?": the back dialog.</summary>
    public static Dialog BuildBack(GameObject canvas) =>
        Build(canvas, "BackPanel", "Back to the menu?", "Confirm", ArtCatalog.ButtonGreen);

    /// <summary>The restart dialog; its confirm label (the button's first child) says what the replay costs.</summary>
    public static Dialog BuildRestart(GameObject canvas) =>
        Build(canvas, "RestartPanel", "Play this level again?", "Confirm", ArtCatalog.ButtonGreen);

    /// <summary>How to play: the game's info panel, moved into view and out of it by position.</summary>
    public static (GameObject Panel, Button Back) BuildInfo(GameObject canvas)
    {
        var info = Node(canvas, "InfoPanelGame", Centre, Vec2.Zero, new Vec2(1400, 960));
        // The veil hangs under the panel and would follow it out of view, but it would still cover the
        // screen from there; it is switched on only while the panel is in view.
        var veil = Veil(info, "InfoPanelGameVeil", 12000f);
        veil.SetActive(false);
        info.AddComponent<VeilWhileInView>().veil = veil;
        var board = Picture(info, "InfoPanelGameBoard", ArtCatalog.Panel, Centre, Vec2.Zero, new Vec2(1400, 960), keepAspect: false);
        Text(board, "InfoTitle", "How to play", Centre, new Vec2(0, 370), new Vec2(1000, 110), 80, Gold);
        var body = Text(board, "InfoText",
            "Drag back from where the stone should fly,\n" +
            "then let go to throw.\n" +
            "A crow is worth 50, a piece of meat 25.\n" +
            "Knock down the crow with the cheese to win:\n" +
            "the cheese scores 100 when it lands.\n" +
            "Mind the 61-second clock and your stones.\n" +
            "Stars: the win, stones left, seconds left.\n" +
            "Keys: arrows aim, Shift finely, Space throws.\n" +
            "Pad: stick aims, A throws, B back, Start pauses.",
            Centre, new Vec2(0, 0), new Vec2(1160, 620), 40, Ink);
        body.outline = null;
        var back = IconButton(board, "InfoBackGame", ArtCatalog.ButtonRound, ArtCatalog.IconBack, Centre, new Vec2(0, -315), 130);
        return (info, back);
    }
}

/// <summary>Shows a veil only while its panel stands on the screen.</summary>
internal sealed class VeilWhileInView : Component
{
    public GameObject veil = null!;

    protected override void Update()
    {
        var p = gameObject.Ui!.PixelPosition;
        bool inView = p.x >= 0 && p.x <= Screen.width && p.y >= 0 && p.y <= Screen.height;
        if (veil.activeSelf != inView) veil.SetActive(inView);
    }
}

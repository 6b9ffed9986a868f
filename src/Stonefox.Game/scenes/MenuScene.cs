using Stonefox.Engine;
using Stonefox.Engine.Rendering;
using Stonefox.Engine.Ui;
using Stonefox.Game.Assets;
using Stonefox.Game.Services;
using Stonefox.Game.State;
using Stonefox.Game.Throwing;
using Stonefox.Game.Ui;
using static Stonefox.Game.Scenes.UiKit;

namespace Stonefox.Game.Scenes;

/// <summary>
/// The content of the "Menu" scene, the program's first: the field's backdrop with a tree at each edge,
/// the cheese crow on its branch and the fox resting below; the UI root tagged "BackGround" with the
/// title, the high score and the buttons; the three dialogs; the menu's controller and, as the first
/// scene, the sound manager with the settings panel and the services that outlive it.
/// </summary>
public static class MenuScene
{
    public const string Name = Names.MenuScene;

    /// <summary>The title column in reference pixels; it grows on screens with room to spare, up to <see cref="ColumnCap"/>.</summary>
    public static readonly Vec2 ColumnSize = new(1100, 1200);
    private const float ColumnCap = 1.6f, BoardCap = 1.45f;
    /// <summary>Room kept round a dialog board, so it stays clear of the edge bands whose taps close it.</summary>
    private static readonly Vec2 BoardRoom = new(1100, 1000);

    private static readonly Vec2 Centre = new(0.5f, 0.5f);

    public static void Build()
    {
        var rt = GameRuntime.Current;
        GameScene.BuildBackdrop();
        var scenery = BuildScenery(rt);

        var root = rt.Spawn("BackGround");
        root.tag = "BackGround";
        root.AddComponent<UiRoot>().renderMode = RenderMode.ScreenSpaceOverlay;
        var column = Node(root, "MenuColumn", Centre, Vec2.Zero, ColumnSize);

        var emblem = Picture(column, "TitleEmblem", ArtCatalog.TitleEmblem, Centre, new Vec2(0, 350), new Vec2(690, 460));
        // The emblem's ribbon is left blank for the name.
        Text(emblem, "Title", "Stonefox", Centre, new Vec2(-5, -150), new Vec2(340, 64), 58, Cream);
        // The high score and the coins Play goes on with, side by side.
        var hiscoreRow = Node(column, "HiscoreRow", Centre, new Vec2(0, 85), new Vec2(1000, 64));
        Text(hiscoreRow, "HiscoreCaption", "High score", Centre, new Vec2(-310, 0), new Vec2(300, 64), 48, Cream, TextAlign.Right);
        var hiscore = Text(hiscoreRow, "Hiscore", "0", Centre, new Vec2(-60, 0), new Vec2(180, 64), 56, Gold, TextAlign.Left);
        Text(hiscoreRow, "CoinsCaption", "Coins", Centre, new Vec2(160, 0), new Vec2(200, 64), 48, Cream, TextAlign.Right);
        var coins = Text(hiscoreRow, "Coins", "0", Centre, new Vec2(360, 0), new Vec2(180, 64), 56, Gold, TextAlign.Left);

        var play = TextButton(column, "PlayButton", "Play", Centre, new Vec2(0, -30), new Vec2(560, 140), ArtCatalog.ButtonGreen, 60);
        var reset = TextButton(column, "ResetButton", "Reset progress", Centre, new Vec2(0, -175), new Vec2(460, 100),
            ArtCatalog.Button, 44);
        var exit = TextButton(column, "ExitButton", "Quit", Centre, new Vec2(0, -295), new Vec2(460, 100), ArtCatalog.Button, 44);
        var settings = IconButton(column, "SettingsButton", ArtCatalog.ButtonRound, ArtCatalog.IconSettings, Centre,
            new Vec2(-200, -460), 140);
        var info = IconButton(column, "InfoButton", ArtCatalog.ButtonRound, ArtCatalog.IconInfo, Centre, new Vec2(0, -460), 140);
        var leaders = IconButton(column, "HiscoreButton", ArtCatalog.ButtonRound, ArtCatalog.IconLeaderboard, Centre,
            new Vec2(200, -460), 140);

        var exitDialog = MenuDialogs.Exit(root);
        var resetDialog = MenuDialogs.Reset(root);
        var infoDialog = MenuDialogs.Info(root);

        var managers = rt.Spawn("MenuManager");
        var menu = managers.AddComponent<UIManagerMenu>();
        menu.playButton = play;
        menu.resetButton = reset;
        menu.settingsButton = settings;
        menu.exitButton = exit;
        menu.resetButtonConfirm = resetDialog.Confirm;
        menu.resetButtonCancel = resetDialog.Cancel!;
        menu.exitButtonConfirm = exitDialog.Confirm;
        menu.exitButtonCancel = exitDialog.Cancel!;
        menu.infoButton = info;
        menu.backinfoButton = infoDialog.Confirm;
        menu.hiscoreButton = leaders;
        menu.hiscore = hiscore;
        // The first time the board opens, the player is asked for the name it shows.
        leaders.AddListener(() =>
        {
            if (PlayerProfile.NameChosen) menu.ShowLeaderBoardClick();
            else NameEntryScreen.Open(menu.ShowLeaderBoardClick);
        });
        Objects.Find("InfoLesson")!.GetComponent<Button>()!.AddListener(() =>
        {
            Audio.Sound.instance?.ClickButton();
            ThrowLesson.Requested = true;
            MenuButtonPlayReset.instance!.Play();
        });
        managers.AddComponent<MenuButtonExit>().panelExit = exitDialog.Panel;
        managers.AddComponent<MenuButtonInfo>().panelInfo = infoDialog.Panel;
        managers.AddComponent<MenuButtonPlayReset>().panelReset = resetDialog.Panel;
        managers.AddComponent<MenuKeys>().menu = menu;
        var progress = managers.AddComponent<TitleProgress>();
        progress.play = play.gameObject.GetChild(0).GetComponent<Label>()!;
        progress.coins = coins;
        managers.AddComponent<MenuRelayout>().scenery = scenery;
        var fit = managers.AddComponent<MenuFit>();
        fit.Add(column, ColumnSize, ColumnCap);
        foreach (var d in (MenuDialogs.Dialog[])[exitDialog, resetDialog, infoDialog]) fit.Add(d.Board, BoardRoom, BoardCap);

        rt.Spawn("LeaderBoard").AddComponent<LeaderBoardManagerCode>();
        rt.Spawn("AdManager").AddComponent<AdManager>();
        GameScene.BuildSoundManager(rt);
        Effects.SceneFade.Ensure(rt);
    }

    /// <summary>
    /// A tree at each edge with its branch reaching in, the cheese crow on the left one, the fox resting on
    /// the grass: placed for the screen's width, so they are built again when the title screen takes a new
    /// shape. Returns what it built.
    /// </summary>
    internal static List<GameObject> BuildScenery(GameRuntime rt)
    {
        int first = rt.Objects.Count;
        float hw = rt.Camera.HalfWidth;
        // Tall screens have little width: the trees shrink so their branches leave the middle free.
        float treeScale = Math.Clamp(hw / 12f, 0.55f, 1f);
        Tree(rt, "MenuTreeLeft", -hw - 0.4f, 2.2f, treeScale, 1);
        Tree(rt, "MenuTreeRight", hw + 0.4f, -1.6f, treeScale * 0.85f, -1);

        float branchTop = 2.2f + ArtCatalog.TreeBranchTop * treeScale;
        var crow = rt.Spawn("MenuCrow");
        crow.position = new Vec3(-hw - 0.4f + ArtCatalog.TreeBranchLength * treeScale * 0.62f,
            branchTop + ArtCatalog.CrowFeetBelowCentre * treeScale, 0);
        crow.localScale = new Vec3(-treeScale, treeScale, 1); // facing in, towards the fox
        GameScene.Sprite(crow, ArtCatalog.CrowSit, GameScene.CrowLayer);
        var cheese = rt.Spawn("MenuCheese");
        cheese.position = new Vec3(crow.position.x - ArtCatalog.CrowBeakTip.X * treeScale,
            crow.position.y + ArtCatalog.CrowBeakTip.Y * treeScale - 0.1f, 0);
        cheese.localScale = new Vec3(treeScale, treeScale, 1);
        GameScene.Sprite(cheese, ArtCatalog.Cheese, GameScene.CheeseLayer);

        // The fox sits out the menu on the right, looking up at the crow, its stone at its paws.
        var (fox, _, head) = GameScene.BuildFox(rt, hw * 0.62f);
        fox.name = "MenuFox";
        fox.AddComponent<Effects.FoxIdle>();
        fox.localScale = new Vec3(0.9f, 0.9f, 1);
        head.localEulerAngles = new Vec3(0, 0, -14);
        var stone = rt.Spawn("MenuStone");
        stone.position = new Vec3(hw * 0.62f - GameManager.StandOff, GameScene.StoneRestY, 0);
        GameScene.Sprite(stone, ArtSets.Stone, GameScene.StoneLayer);

        var built = new List<GameObject>();
        for (int i = first; i < rt.Objects.Count; i++)
            if (rt.Objects[i].parent is null) built.Add(rt.Objects[i]);
        return built;
    }

    private static void Tree(GameRuntime rt, string name, float x, float y, float scale, int inward)
    {
        var tree = rt.Spawn(name);
        tree.position = new Vec3(x, y, 0);
        tree.localScale = new Vec3(inward * scale, scale, 1);
        GameScene.Sprite(tree, ArtCatalog.Tree, GameScene.TreeLayer);
    }
}

using Stonefox.Engine;
using Stonefox.Engine.Animation;
using Stonefox.Engine.Rendering;
using Stonefox.Engine.Ui;
using Stonefox.Game.Assets;
using Stonefox.Game.Levels;
using static Stonefox.Game.Scenes.UiKit;

namespace Stonefox.Game.Scenes;

/// <summary>
/// The level-won and game-over panels: a veil over the field (the panel object itself) with a board as
/// its first child. Both open with the "GameOverPanel" clip: the veil fades in and the board pops.
/// </summary>
internal static class ResultPanels
{
    private static readonly Vec2 Centre = new(0.5f, 0.5f);
    private static readonly Color Ember = Color.Hex(0xB4501C);

    private static GameObject PanelShell(GameObject canvas, string name, string boardName, out GameObject board,
        float boardHeight = 800)
    {
        // The veil takes the taps meant for the HUD buttons beneath it: the panel's own buttons and bands decide.
        var panel = Blocker(Picture(canvas, name, ArtSets.Solid, Centre, Vec2.Zero, new Vec2(6000, 6000),
            new Color(0.1f, 0.06f, 0.03f, 0.55f), keepAspect: false));
        board = Picture(panel, boardName, ArtCatalog.Panel, Centre, new Vec2(0, -20), new Vec2(1000, boardHeight), keepAspect: false);
        var boardRef = board;
        panel.AddComponent<Animator>().AddState(new AnimationClip("GameOverPanel", 0.45f, false, (go, t) =>
        {
            float k = Math.Clamp(t / 0.45f, 0f, 1f);
            float fade = MathF.Min(1f, k * 2.5f);
            go.Ui!.alpha = 1f - (1f - fade) * (1f - fade);
            // Eased out with a small overshoot that settles (0.6 → about 1.02 → 1), so the board lands rather than stops.
            float u = k - 1f;
            float s = 0.6f + 0.4f * (1f + 2.2f * u * u * u + 1.2f * u * u);
            boardRef.localScale = new Vec3(s, s, 1);
        }));
        return panel;
    }

    /// <summary>A caption and its value as one child of the board.</summary>
    private static Label Row(GameObject board, string caption, string name, float y)
    {
        var row = Node(board, name + "Row", Centre, new Vec2(0, y), new Vec2(760, 80));
        Text(row, name + "Caption", caption, Centre, new Vec2(-190, 0), new Vec2(360, 80), 50, Ink,
            TextAlign.Right).outline = null;
        var value = Text(row, name, "0", Centre, new Vec2(190, 0), new Vec2(360, 80), 58, Ember, TextAlign.Left);
        value.outline = null;
        return value;
    }

    public static void BuildWin(GameObject canvas, GameObject countdown)
    {
        // Taller than the game-over board: it also says, under the stars, which missions gave them.
        var panel = PanelShell(canvas, "LevelWonPanel", "LevelWonBoard", out var board, boardHeight: 1020);
        Text(board, "WonTitle", "Well thrown!", Centre, new Vec2(0, 350), new Vec2(900, 110), 84, Gold);
        var level = Text(board, "WonLevel", "Level 1", Centre, new Vec2(0, 268), new Vec2(600, 70), 48, Ink);
        level.outline = null;

        var stars = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            float x = (i - 1) * 190f;
            float y = i == 1 ? 145f : 120f;
            Picture(board, "StarSlot" + (i + 1), ArtCatalog.StarEmpty, Centre, new Vec2(x, y), new Vec2(170, 170));
            var star = Picture(board, "Star" + (i + 1), ArtCatalog.StarFull, Centre, new Vec2(x, y), new Vec2(170, 170));
            float delay = i * 0.28f;
            var anim = star.AddComponent<Animator>();
            anim.AddState(new AnimationClip("StarIdle", 1f, true, (go, _) => go.localScale = Vec3.One), isDefault: true);
            anim.AddState(new AnimationClip("StarAnimation", delay + 0.5f, false, (go, t) =>
            {
                float k = Math.Clamp((t - delay) / 0.5f, 0f, 1f);
                float s = k <= 0 ? 0f : k < 0.6f ? k / 0.6f * 1.3f : 1.3f - (k - 0.6f) / 0.4f * 0.3f;
                go.localScale = new Vec3(s, s, 1);
                go.localEulerAngles = new Vec3(0, 0, (1f - k) * 90f);
            }));
            stars[i] = star;
        }

        var reasons = Text(board, "WonWhy", "", Centre, new Vec2(0, -5), new Vec2(940, 100), 40, Ink);
        reasons.outline = null;

        var score = Row(board, "Score", "WonScore", -100);
        var best = Row(board, "Best", "WonBest", -165);
        var time = Row(board, "Time left", "WonTime", -230);

        // On the parchment, clear of the frame below.
        var repeat = TextButton(board, "WonRepeat", "Replay", Centre, new Vec2(-210, -345), new Vec2(360, 110),
            ArtCatalog.Button, 50);
        var next = TextButton(board, "WonNext", "Next level", Centre, new Vec2(210, -345), new Vec2(380, 110),
            ArtCatalog.ButtonGreen, 50);

        var wm = GameRuntime.Current.Spawn("WinManager").AddComponent<WinManager>();
        wm.panelWin = panel;
        wm.CounterPanel = countdown;
        wm.scoreUI = score;
        wm.hiscoreUI = best;
        wm.timeUI = time;
        wm.levelUI = level;
        wm.reasonsUI = reasons;
        wm.starSprite1 = stars[0];
        wm.starSprite2 = stars[1];
        wm.starSprite3 = stars[2];
        next.AddListener(() => WinManager.instance!.NextLevel());
        repeat.AddListener(() => WinManager.instance!.Repeat());
    }

    public static void BuildGameOver(GameObject canvas, GameObject countdown)
    {
        var panel = PanelShell(canvas, "GameOverPanel", "GameOverBoard", out var board);
        var title = Text(board, "GameOverTitle", OutcomeText.Lost, Centre, new Vec2(0, 280), new Vec2(900, 110), 84, Gold);
        var score = Row(board, "Score", "LostScore", 150);
        var best = Row(board, "Best", "LostBest", 75);
        var time = Row(board, "Time left", "LostTime", 0);
        var cont = TextButton(board, "ContinueButton", "OK", Centre, new Vec2(0, -235), new Vec2(520, 160),
            ArtCatalog.ButtonGreen, 50);
        // What the button below will do: a retry for its price, or back to level 1 when the coins fall short.
        var hint = Text(board, "GameOverHint", "", Centre, new Vec2(0, -100), new Vec2(920, 110), 42, Ink);
        hint.outline = null;

        var gom = GameRuntime.Current.Spawn("GameOverManager").AddComponent<GameOverManager>();
        gom.panelGameOver = panel;
        gom.CounterPanel = countdown;
        gom.scoreUI = score;
        gom.hiscoreUI = best;
        gom.timeUI = time;
        gom.causeUI = title;
        gom.nextUI = hint;
        gom.resetBConfirm = cont;
        cont.AddListener(() => GameOverManager.instance!.Close());
    }
}

using Stonefox.Engine;
using Stonefox.Engine.Animation;
using Stonefox.Engine.Audio;
using Stonefox.Engine.Physics;
using Stonefox.Engine.Rendering;
using Stonefox.Engine.Ui;
using Stonefox.Game.Assets;
using Stonefox.Game.Audio;
using Stonefox.Game.Effects;
using Stonefox.Game.Levels;
using Stonefox.Game.Score;
using Stonefox.Game.Services;
using Stonefox.Game.State;
using Stonefox.Game.Throwing;
using Stonefox.Game.Ui;
using static Stonefox.Game.Scenes.UiKit;

namespace Stonefox.Game.Scenes;

/// <summary>
/// The content of the "Game" scene: the field (sky, hills, ground, walls), the stone and the fox, the
/// templates the level is built from, the managers, and the UI root "Canvas" with the HUD, the
/// countdown and the two result panels. The sound manager and the settings panel it carries are
/// built here too, for the scene that comes first; later loads' copies remove themselves.
/// </summary>
public static class GameScene
{
    public const string Name = Names.GameScene;

    // Draw order of the field, back to front. Meat shares its spot with a crow, so it is drawn in front.
    internal const int SkyLayer = -100, FarLayer = -90, NearLayer = -80, TreeLayer = -10, BushLayer = -5,
        GroundLayer = 0, CrowLayer = 4, MeatLayer = 5, CheeseLayer = 6, FoxLayer = 10, StoneLayer = 15, DotLayer = 20;

    /// <summary>The stone rests on the ground's top face (y = -9.2) with its centre at about -9.05.</summary>
    public const float StoneRadius = 0.15f;
    public const float StoneRestY = -9.05f;

    public static void Build()
    {
        var rt = GameRuntime.Current;
        float halfWidth = rt.Camera.HalfWidth;

        BuildBackdrop();
        var field = rt.Spawn("PlayField");
        field.AddComponent<ScaleScene>().bounceMat = new PhysicsMaterial2D(friction: 0.3f, bounciness: 0.45f);
        var ground = rt.Spawn("Ground");
        ground.AddComponent<ScaleGround>().groundMat = new PhysicsMaterial2D(friction: 0.5f, bounciness: 0.25f);

        var stone = BuildStone(rt);
        var (fox, leg, head) = BuildFox(rt, -(halfWidth + 2.5f));

        var canvas = rt.Spawn("Canvas");
        canvas.tag = "Canvas";
        var canvasRoot = canvas.AddComponent<UiRoot>();
        canvasRoot.renderMode = RenderMode.ScreenSpaceCamera;
        // In play the arrows, Enter and Space aim and throw; Tab reaches the HUD's buttons.
        canvasRoot.focusOnTab = true;
        var hud = GameHud.Build(canvas);
        var countdown = GameHud.BuildCountdown(canvas);
        GameHud.BuildAimHint(canvas);
        GameHud.BuildMissionBanner(canvas);
        GameHud.BuildLesson(canvas);
        GameHud.BuildStrengthGauge(canvas);

        var managers = rt.Spawn("GameManager");
        // Before the throw controller: in each frame it plays the pointer the controller then reads.
        managers.AddComponent<KeyAim>();
        var gm = managers.AddComponent<GameManager>();
        gm.mainStone = stone;
        gm.Mstone = DotTemplate();
        gm.runningfoxPrefab = RunningFoxTemplate();
        gm.standingfox = fox;
        gm.foxleg = leg;
        gm.foxhead = head;
        gm.CounterPanel = countdown;

        var level = rt.Spawn("Level").AddComponent<Level>();
        level.branchsprite = TreeTemplate();
        level.bushsprite = BushTemplate();
        level.crowsprite = CrowTemplate();
        level.meatsprite = MeatTemplate();
        level.cheesesprite = CheeseTemplate();

        var score = rt.Spawn("ScoreManager").AddComponent<ScoreManager>();
        score.popupText = FloatingTextTemplate();

        ResultPanels.BuildWin(canvas, countdown);
        ResultPanels.BuildGameOver(canvas, countdown);

        var back = GameDialogs.BuildBack(canvas);
        var restart = GameDialogs.BuildRestart(canvas);
        var (info, infoBack) = GameDialogs.BuildInfo(canvas);

        rt.Spawn("LeaderBoard").AddComponent<LeaderBoardManagerCode>();
        rt.Spawn("AdManager").AddComponent<AdManager>();
        BuildSoundManager(rt);
        FieldEffects.Build(rt, fox, ground);
        rt.Spawn("ClockWarning").AddComponent<ClockWarning>();
        rt.Spawn("LaunchSound").AddComponent<LaunchSound>();
        // Last, so that in a first scene its "Scene" = 1 comes after the settings component's 0.
        BuildController(rt, hud, back, restart, info, infoBack);
    }

    private static void BuildController(GameRuntime rt, GameHud.Layouts hud, GameDialogs.Dialog back,
        GameDialogs.Dialog restart, GameObject info, Button infoBack)
    {
        var ui = rt.Spawn("UIManagerGame").AddComponent<UIManagerGame>();
        ui.panel = back.Panel;
        ui.panelReset = restart.Panel;
        ui.infopanel = info;
        ui.settingsButtonV = hud.V.Settings;
        ui.backButtonV = hud.V.Back;
        ui.RepeatButtonV = hud.V.Repeat;
        ui.settingsButtonH = hud.H.Settings;
        ui.backButtonH = hud.H.Back;
        ui.RepeatButtonH = hud.H.Repeat;
        ui.winNextLevelButton = Objects.Find("WonNext")!.GetComponent<Button>()!;
        ui.winRepeatButton = Objects.Find("WonRepeat")!.GetComponent<Button>()!;
        ui.gameOverOKButton = Objects.Find("ContinueButton")!.GetComponent<Button>()!;
        ui.backButtonConfirm = back.Confirm;
        ui.backButtonCancel = back.Cancel;
        ui.resetButtonConfirm = restart.Confirm;
        ui.resetButtonCancel = restart.Cancel;
        ui.infoBackButton = infoBack;

    }

    // ---- the field ----------------------------------------------------------------------------

    internal static void BuildBackdrop()
    {
        var rt = GameRuntime.Current;
        Backdrop(rt, "Sky", ArtCatalog.BgSky, SpriteFill.CoverView, 0, SkyLayer);
        Backdrop(rt, "HillsFar", ArtCatalog.BgHillsFar, SpriteFill.TileX, -3.2f, FarLayer);
        Backdrop(rt, "HillsNear", ArtCatalog.BgHillsNear, SpriteFill.TileX, -6.3f, NearLayer);
        Backdrop(rt, "GroundStrip", ArtCatalog.Ground, SpriteFill.TileX, -8.9f, GroundLayer).below = ArtCatalog.GroundDeep;
    }

    private static SpriteRenderer Backdrop(GameRuntime rt, string name, Sprite sprite, SpriteFill fill, float y, int layer)
    {
        var o = rt.Spawn(name);
        o.position = new Vec3(0, y, 10);
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.fill = fill;
        sr.sortingOrder = layer;
        return sr;
    }

    private static GameObject BuildStone(GameRuntime rt)
    {
        var stone = rt.Spawn("Stone");
        stone.tag = Names.StoneTag;
        stone.position = new Vec3(0, StoneRestY, 0);
        stone.AddComponent<SpriteRenderer>().sprite = ArtSets.Stone;
        stone.GetComponent<SpriteRenderer>()!.sortingOrder = StoneLayer;
        var rb = stone.AddComponent<Rigidbody2D>();
        rb.mass = 1f;
        rb.bullet = true;
        // A rolling circle meets no rolling resistance in the solver and would roll on for ever; a pebble
        // that skids to a stop on the grass reads better and lets the fox fetch it promptly.
        rb.fixedRotation = true;
        var col = stone.AddComponent<CircleCollider2D>();
        col.radius = StoneRadius;
        col.sharedMaterial = new PhysicsMaterial2D(friction: 0.6f, bounciness: 0.3f);
        return stone;
    }

    internal static (GameObject Fox, GameObject Leg, GameObject Head) BuildFox(GameRuntime rt, float startX)
    {
        var fox = rt.Spawn("StandingFox");
        fox.position = new Vec3(startX, GameManager.StandingY, 0);
        fox.localScale = new Vec3(-0.9f, 0.9f, 1);
        // The tail first, behind the body: its own picture on the body's canvas, pivot at its root.
        var tail = fox.AddChild("foxtail");
        tail.localPosition = new Vec3((ArtCatalog.FoxTail.PivotX - 0.5f) * ArtCatalog.FoxBody.Width,
            (ArtCatalog.FoxTail.PivotY - 0.5f) * ArtCatalog.FoxBody.Height, 0);
        Sprite(tail, ArtCatalog.FoxTail, FoxLayer - 1);
        var leg = fox.AddChild("foxleg");
        leg.localPosition = new Vec3(ArtCatalog.FoxLegJoint.X, ArtCatalog.FoxLegJoint.Y, 0);
        Sprite(leg, ArtCatalog.FoxLeg, FoxLayer + 1);
        Sprite(fox, ArtCatalog.FoxBody, FoxLayer);
        var head = fox.AddChild("foxhead");
        head.localPosition = new Vec3(ArtCatalog.FoxHeadJoint.X, ArtCatalog.FoxHeadJoint.Y, 0);
        Sprite(head, ArtCatalog.FoxHead, FoxLayer + 2);
        return (fox, leg, head);
    }

    internal static SpriteRenderer Sprite(GameObject o, Sprite sprite, int layer)
    {
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.sortingOrder = layer;
        return sr;
    }

    // ---- templates ----------------------------------------------------------------------------

    private static Template DotTemplate() => new("Dot", () =>
    {
        var o = new GameObject();
        Sprite(o, FxArt.AimDot, DotLayer).color = Color.White.WithAlpha(0.95f);
        o.AddComponent<AimDotLook>();
        return o;
    });

    private static Template RunningFoxTemplate() => new("RunningFox", () =>
    {
        var o = new GameObject();
        Sprite(o, ArtSets.FoxRun[0], FoxLayer);
        o.AddComponent<Animator>().AddState(AnimationClip.Frames("FoxRunningAnimation", ArtSets.FoxRun, 14f));
        return o;
    })
    { localScale = new Vec3(-0.9f, 0.9f, 1) };

    private static Template TreeTemplate() => new("Tree", () =>
    {
        var o = new GameObject();
        Sprite(o, ArtCatalog.Tree, TreeLayer);
        o.AddComponent<Bounce>();
        o.AddComponent<BranchShake>();
        var branch = o.AddComponent<BoxCollider2D>();
        branch.offset = new Vec2(ArtCatalog.TreeBranchLength * 0.5f, ArtCatalog.TreeBranchTop - 0.12f);
        branch.size = new Vec2(ArtCatalog.TreeBranchLength, 0.24f);
        branch.sharedMaterial = new PhysicsMaterial2D(friction: 0.7f, bounciness: 0.2f);
        // A stone thrown from below goes up through the leaves and lands on the branch from above; solid
        // from below, the stacked branches of a narrow portrait field would shield the cheese crow entirely.
        branch.oneWay = true;
        return o;
    })
    { position = new Vec3(0, 0, 0) };

    private static Template BushTemplate() => new("Bush", () =>
    {
        var o = new GameObject();
        Sprite(o, ArtCatalog.Bush, BushLayer);
        return o;
    });

    private static Template CrowTemplate() => new("Crow", () =>
    {
        var o = new GameObject();
        // A perched crow takes off when hit: drawn live, so the backdrop is not composed anew when it does.
        Sprite(o, ArtCatalog.CrowSit, CrowLayer).live = true;
        var anim = o.AddComponent<Animator>();
        anim.AddState(AnimationClip.Frames("CrowPerched", [ArtCatalog.CrowSit], 1f), isDefault: true);
        anim.AddState(AnimationClip.Frames("CrowFlyingAnimation",
            [ArtSets.CrowFly[0], ArtSets.CrowFly[1], ArtSets.CrowFly[2], ArtSets.CrowFly[1]], 12f));
        o.AddComponent<HitCrow>();
        o.AddComponent<CrowHitFx>();
        var box = o.AddComponent<BoxCollider2D>();
        box.size = new Vec2(1.4f, 1.25f);
        box.offset = new Vec2(0.05f, -0.1f);
        return o;
    });

    private static Template MeatTemplate() => new("Meat", () =>
    {
        var o = new GameObject();
        Sprite(o, ArtCatalog.Meat, MeatLayer).live = true;
        o.AddComponent<HitMeat>();
        o.AddComponent<MeatHitFx>();
        var box = o.AddComponent<BoxCollider2D>();
        box.size = new Vec2(ArtCatalog.Meat.Width * 0.8f, ArtCatalog.Meat.Height * 0.75f);
        box.offset = new Vec2(0, -ArtCatalog.Meat.Height * 0.08f);
        return o;
    })
    { localScale = new Vec3(0.15f, 0.15f, 1) };

    private static Template CheeseTemplate() => new("Cheese", () =>
    {
        var o = new GameObject();
        Sprite(o, ArtCatalog.Cheese, CheeseLayer).live = true;
        return o;
    });

    private static Template FloatingTextTemplate() => new("FloatingText", () =>
    {
        var root = new GameObject();
        var ru = root.AddComponent<UiElement>();
        ru.size = new Vec2(240, 120);
        var label = root.AddChild("Points");
        var lu = label.AddComponent<UiElement>();
        lu.size = new Vec2(240, 120);
        var text = label.AddComponent<Label>();
        text.fontSize = 76;
        text.color = Gold;
        var anim = label.AddComponent<Animator>();
        anim.AddState(new AnimationClip("PointsRise", 1.1f, false, (go, t) =>
        {
            // Pop in, drift upwards, fade out over the last third.
            var u = go.Ui!;
            float k = t / 1.1f;
            u.offset = new Vec2(0, 110f * k);
            float pop = k < 0.15f ? 0.6f + k / 0.15f * 0.55f : MathF.Max(1f, 1.15f - (k - 0.15f) * 1.5f);
            go.localScale = new Vec3(pop, pop, 1);
            u.alpha = k < 0.65f ? 1f : MathF.Max(0f, 1f - (k - 0.65f) / 0.35f);
        }));
        var ft = root.AddComponent<FloatingText>();
        ft.animator = anim;
        return root;
    });

    // ---- the sound manager and its controls -----------------------------------------------------

    internal static void BuildSoundManager(GameRuntime rt)
    {
        SettingsPanel.Build(rt, out var musicButton, out var soundButton, out var musicSlider,
            out var soundSlider);
        var o = rt.Spawn("SoundManager");
        var s = o.AddComponent<Sound>();
        s.buttonClick = Source(o, "buttonClick", GameAudio.Click);
        s.m1 = Source(o, "m1", GameAudio.Menu, loop: true);
        s.forest = Source(o, "forest", GameAudio.Forest, loop: true);
        s.coins = Source(o, "coins", GameAudio.Coins);
        s.hitTree = Source(o, "hitTree", GameAudio.Knock);
        s.hitGround = Source(o, "hitGround", GameAudio.Thud);
        s.crow = Source(o, "crow", GameAudio.Crow);
        s.scoresound = Source(o, "scoresound", GameAudio.Fanfare);
        s.launch = Source(o, "launch", GameAudio.Launch);
        s.tick = Source(o, "tick", GameAudio.Tick);
        s.musicvolume = musicSlider;
        s.soundvolume = soundSlider;
        s.musicButton = musicButton;
        s.soundButton = soundButton;
        s.playMusicImage = ArtCatalog.IconMusicOn;
        s.stopMusicImage = ArtCatalog.IconMusicOff;
        s.playSoundImage = ArtCatalog.IconSoundOn;
        s.stopSoundImage = ArtCatalog.IconSoundOff;
        musicButton.AddListener(() => Sound.instance!.ClickMusic());
        soundButton.AddListener(() => Sound.instance!.ClickSound());
        SettingsPanel.BuildOpener(rt);
    }

    private static AudioSource Source(GameObject owner, string name, AudioClip clip, bool loop = false)
    {
        var src = owner.AddChild(name).AddComponent<AudioSource>();
        src.clip = clip;
        src.loop = loop;
        return src;
    }
}

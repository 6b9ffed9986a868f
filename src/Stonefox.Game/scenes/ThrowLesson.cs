using Stonefox.Engine;
using Stonefox.Engine.Physics;
using Stonefox.Engine.Ui;
using Stonefox.Game.Services;
using Stonefox.Game.State;
using Stonefox.Game.Throwing;

namespace Stonefox.Game.Scenes;

/// <summary>
/// The first-throw lesson: a ghost hand presses high in the sky, pulls down past the fox and lets go, with
/// ghost dots along the arc, over and over, until the player's own throw reaches the trees. The drag it shows
/// is worked out for this window and this layout and wins the level (see <see cref="GhostThrow"/>). It shows
/// on level 1 until passed or skipped, and again when asked for from How to play; it only draws, and never
/// touches the rules: the player may throw at any moment, the ghost making way.
/// </summary>
internal sealed class ThrowLesson : Component
{
    /// <summary>How to play asked for the lesson: the next game scene shows it whatever the level.</summary>
    public static bool Requested;

    public const string Teach = "Press high in the sky, pull down past the fox, let go";
    public const string Again = "Longer! Start higher and pull further down";
    public const float PressSeconds = 0.4f, PullSeconds = 1.5f, HoldSeconds = 0.5f, RestSeconds = 1f;
    private const float CycleSeconds = PressSeconds + PullSeconds + HoldSeconds + RestSeconds;
    /// <summary>How much of the way across to the cheese crow's tree (on either side) a throw must come to count as reaching the trees.</summary>
    public const float ReachShare = 0.75f;

    public GameObject hand = null!;
    public GameObject[] dots = [];
    public GameObject[] trail = [];
    public Label caption = null!;
    public Button skip = null!;

    public enum Phase { Waiting, Showing, Watching, Passed }

    public Phase phase { get; private set; } = Phase.Waiting;
    /// <summary>The drag the ghost shows, once the fox stands ready; null while it cannot be worked out.</summary>
    public GhostDrag? drag { get; private set; }

    private float _t;
    private int _stones = -1;
    private float _throwFromX, _best;
    private bool _enterWasHeld;
    private GameObject? _banner;

    /// <summary>Whether this start of the game scene shows the lesson.</summary>
    public static bool Wanted() => Requested || (!PlayerProfile.LessonPassed && Prefs.GetInt(Keys.LevelNumber) <= 1);

    protected override void Start()
    {
        bool on = Wanted();
        Requested = false;
        skip.AddListener(Pass);
        if (!on)
        {
            gameObject.SetActive(false);
            return;
        }
        // The node covers the screen whatever its shape, so the skip button can sit in a corner of it.
        float k = UiRoot.UnitScale(Screen.width, Screen.height);
        gameObject.Ui!.size = new Vec2(Screen.width / k, Screen.height / k);
        // The one-line hint says less than the lesson; two texts about the same throw would crowd the field.
        Objects.Find("AimHint")?.SetActive(false);
        ShowGhost(false);
        caption.text = Teach;
        gameObject.Ui!.alpha = 0;
    }

    protected override void Update()
    {
        var ui = gameObject.Ui!;
        if (phase == Phase.Passed)
        {
            ui.alpha = MathF.Max(0, ui.alpha - Runtime.RealDeltaTime * 2f);
            if (ui.alpha <= 0) gameObject.SetActive(false);
            return;
        }
        bool enter = Input.KeyHeld(Key.Enter);
        if (enter && !_enterWasHeld && ui.alpha > 0.5f && Time.timeScale > 0)
        {
            _enterWasHeld = enter;
            Pass();
            return;
        }
        _enterWasHeld = enter;

        var gm = GameManager.instance;
        if (gm is null || !Live(gm)) return;
        int stones = Prefs.GetInt(Keys.NoOfStone);
        if (_stones < 0) _stones = stones;
        if (stones < _stones)
        {
            // A launch: the lesson watches where the player's own throw goes.
            _stones = stones;
            phase = Phase.Watching;
            _throwFromX = gm.stone.position.x;
            _best = 0;
        }
        if (phase == Phase.Watching)
        {
            Watch(gm);
            return;
        }

        // One message at a time: the level's banner of what the stars ask has its few seconds first.
        bool bannerUp = (_banner ??= Objects.Find("MissionBanner")) is { } b && b.activeInHierarchy;
        bool ready = !bannerUp && !gm.firstfoxrun && !gm.foxrun && gm.stone.position.y < GameManager.DownHeight
            && gm.stone.GetComponent<Rigidbody2D>()!.velocity.Magnitude < 0.1f;
        if (ready && drag is null)
        {
            drag = Plan(gm);
            // The skip button keeps to the corner the ghost's pull does not run to.
            if (drag is { } d)
            {
                var u = skip.gameObject.Ui!;
                bool right = d.To.x > Screen.width * 0.5f;
                u.anchor = new Vec2(right ? 0f : 1f, 0f);
                u.offset = new Vec2(right ? 190 : -190, u.offset.y);
            }
        }
        bool show = ready && drag is not null && Time.timeScale > 0 && Prefs.GetInt(Keys.NoGameOver) == 0;
        ui.alpha = show ? MathF.Min(1, ui.alpha + Runtime.RealDeltaTime * 3f) : MathF.Max(0, ui.alpha - Runtime.RealDeltaTime * 3f);
        if (!show)
        {
            if (ui.alpha <= 0) _t = 0;
            return;
        }
        phase = Phase.Showing;
        // The player's own aim comes first: the ghost makes way while the pointer is held.
        if (Input.PointerHeld)
        {
            ShowGhost(false);
            _t = 0;
            return;
        }
        _t = (_t + Time.deltaTime) % CycleSeconds;
        Animate(drag!.Value, gm);
    }

    private void Watch(GameManager gm)
    {
        var crow = Objects.Find(Names.GoalCrow);
        ShowGhost(false);
        gameObject.Ui!.alpha = MathF.Max(0, gameObject.Ui.alpha - Runtime.RealDeltaTime * 3f);
        if (crow is not null)
        {
            float way = crow.position.x - _throwFromX;
            // Either side's trees count: the throw was long enough, which is what the lesson teaches.
            if (MathF.Abs(way) > 0.01f) _best = MathF.Max(_best, MathF.Abs(gm.stone.position.x - _throwFromX) / MathF.Abs(way));
        }
        if (_best >= ReachShare || Prefs.GetInt(Keys.NoGameOver) == 1)
        {
            Pass();
            return;
        }
        // Down again short of the trees: the fox runs to it, and the ghost shows the drag once more.
        if (gm.foxrun)
        {
            phase = Phase.Waiting;
            caption.text = Again;
            drag = null;
            _t = 0;
        }
    }

    /// <summary>The lesson is passed or skipped: it is not shown again.</summary>
    public void Pass()
    {
        if (phase == Phase.Passed) return;
        phase = Phase.Passed;
        ShowGhost(false);
        PlayerProfile.SetLessonPassed();
    }

    private static GhostDrag? Plan(GameManager gm)
    {
        var crow = Objects.Find(Names.GoalCrow);
        if (crow is null) return null;
        var box = crow.GetComponent<BoxCollider2D>();
        var s = crow.localScale;
        var target = new Vec2(crow.position.x + (box?.offset.x ?? 0) * s.x, crow.position.y + (box?.offset.y ?? 0) * s.y);
        return GhostThrow.Plan((Vec2)gm.stone.position, target, Screen.width, Screen.height, gm.limit);
    }

    private void ShowGhost(bool on)
    {
        hand.SetActive(on);
        foreach (var d in dots) d.SetActive(on);
        foreach (var d in trail) d.SetActive(on);
    }

    /// <summary>One moment of the ghost's drag: the press, the pull with the dots growing along the arc, the hold, the rest.</summary>
    private void Animate(GhostDrag d, GameManager gm)
    {
        float pull;
        bool pressed;
        if (_t < PressSeconds)
        {
            pull = 0;
            pressed = _t > PressSeconds * 0.5f;
        }
        else if (_t < PressSeconds + PullSeconds)
        {
            float k = (_t - PressSeconds) / PullSeconds;
            pull = k * k * (3 - 2 * k);
            pressed = true;
        }
        else if (_t < PressSeconds + PullSeconds + HoldSeconds)
        {
            pull = 1;
            pressed = true;
        }
        else
        {
            ShowGhost(false);
            return;
        }
        hand.SetActive(true);
        var at = d.From + d.Vector * pull;
        hand.Ui!.PixelPosition = at;
        for (int i = 0; i < trail.Length; i++)
        {
            trail[i].SetActive(pressed && pull > 0);
            trail[i].Ui!.PixelPosition = d.From + (at - d.From) * (i / (float)trail.Length);
        }
        float scale = pressed ? 0.86f : 1f;
        hand.localScale = new Vec3(scale, scale, 1);

        // The dots the real aim would draw at this much of the pull, from the stone.
        float norm = d.Norm * pull;
        var v = new Vec2(-d.Vector.x, -d.Vector.y).Normalized * gm.speed;
        var camera = Runtime.Camera;
        var p = gm.stone.position;
        var w = new Vec3(v.x * norm, v.y * norm, 0);
        for (int i = 0; i < dots.Length; i++)
        {
            w = w + PhysicsSettings.gravity * GameManager.PreviewStep;
            p = p + (w * norm) * GameManager.PreviewStep;
            var dot = dots[i];
            dot.SetActive(pressed && norm > 0.02f);
            dot.Ui!.PixelPosition = camera.WorldToScreen((Vec2)p);
        }
    }
}

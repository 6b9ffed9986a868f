using System.Collections;
using Stonefox.Engine;
using Stonefox.Engine.Physics;
using Stonefox.Game.Levels;
using Stonefox.Game.Score;
using Stonefox.Game.State;

namespace Stonefox.Game.Throwing;

/// <summary>
/// The throw controller of the "Game" scene: aiming with the eight preview dots, the fox's pose and
/// runs to the stone, the launch, the turn timer with its 3-2-1-0 countdown and stone recovery, and
/// the end of the stones. Each job has a file of its own beside this one (GameManager.Aim.cs,
/// GameManager.FoxRun.cs, GameManager.TurnTimer.cs); this one holds what the scene wires, the state the
/// jobs share, the tuning of them all and the frame step that runs them in their order.
/// </summary>
public sealed partial class GameManager : Component
{
    // ---- tuning -------------------------------------------------------------------------------
    /// <summary>The stone counts as down below this height.</summary>
    public const float DownHeight = -8f;
    /// <summary>The launch speed of the strongest drag (one as long as the screen's diagonal).</summary>
    public const float SpeedOfThrow = 35f;
    public const float GroundBandLow = -9.5f;
    public const float StandingY = -7.81f;
    public const float TurnTimeLimit = 12f;
    public const float StillSpeed = 0.0000001f;
    public const float RecoveryY = -9.053967f;
    public const float StoneGravityScale = 2.1f;
    public const float SideThreshold = 1.2f;
    public const float StandOff = 1.2f;
    public const float ArrivalDistance = 1f;
    public const float RunSpeedFactor = -25f;
    public const float RunTimeout = 15f;
    public const float PreviewStep = 0.05f;
    /// <summary>The clamp area is never lower than this, however narrow the screen.</summary>
    public const float MinClampHalfHeight = 9.6f;
    /// <summary>The pre-advance is carried with the nominal frame time so a throw flies the same at any frame rate.</summary>
    public const float NominalFrameTime = 1f / 60f;

    private static readonly SingleInstance<GameManager> Single = new(InstanceClaim.FirstStays);
    public static GameManager? instance => Single.Current;

    // ---- set in the scene ---------------------------------------------------------------------
    /// <summary>The stone the scene builds; every throw of the level is this one object.</summary>
    public GameObject mainStone = null!;
    /// <summary>The picture of one aim dot, cloned eight times while aiming.</summary>
    public Template Mstone = null!;
    /// <summary>The running fox, cloned for each run and destroyed when it arrives.</summary>
    public Template runningfoxPrefab = null!;
    /// <summary>The standing fox, hidden while a running one is out.</summary>
    public GameObject standingfox = null!;
    /// <summary>The standing fox's leg, turned back as the aim gets stronger.</summary>
    public GameObject foxleg = null!;
    /// <summary>The standing fox's head, turned towards the aim.</summary>
    public GameObject foxhead = null!;
    /// <summary>The 3-2-1-0 countdown picture of the turn timer, as the scene wires it.</summary>
    public GameObject CounterPanel = null!;

    // ---- shared state -------------------------------------------------------------------------
    /// <summary>The stone in play (<see cref="mainStone"/>).</summary>
    public GameObject stone = null!;
    /// <summary>The standing fox (<see cref="standingfox"/>).</summary>
    public GameObject fox = null!;
    /// <summary>Half the width and height of the clamp area the stone and fox stay in, in units.</summary>
    public Vec2 limit;
    /// <summary>The last stone is spent and hidden; game over follows a second later.</summary>
    public bool deletestone;
    /// <summary>The last stone has been above the "down" line since it was thrown.</summary>
    private bool _lastStoneUp;
    private Rigidbody2D _body = null!;

    protected override void Awake()
    {
        Single.Claim(this);
    }

    protected override void Start()
    {
        Time.timeScale = 1f;
        limit = ScreenMeasure.ClampArea(MinClampHalfHeight);
        mouseStart = Input.PointerPosition;
        _holdStart = mouseStart;
        norm = 0;
        click = nclick = shoot = foxrun = deletestone = false;
        onefoxanime = true;
        firstfoxrun = true;
        stone = mainStone;
        fox = standingfox;
        Prefs.SetInt(Keys.NoGameOver, 0);
        counter = CounterPanel;
        counter.SetActive(false);
        timeCounter = 0;
        counterChecker = false;
        counterCheckerOnce = true;
        runChecker = false;
        _body = stone.GetComponent<Rigidbody2D>()!;
        StartRoutine(SampleSpeed());
    }

    private Vec2 ClampToArea(Vec3 p) => new(Math.Clamp(p.x, -limit.x, limit.x), Math.Clamp(p.y, -limit.y, limit.y));

    private bool StoneDown => stone.position.y < DownHeight;
    private float StoneSpeed => _body.velocity.Magnitude;

    protected override void Update()
    {
        if (Input.PointerDown) _holdStart = Input.PointerPosition;
        if (Prefs.GetInt(Keys.NoOfStone) >= 1)
        {
            FirstRun();
            // While the game is paused the field stands still: a press on a dialog or on the settings panel
            // is no aim, and an aim held into the pause is taken up again afterwards.
            if (Time.timeScale == 0) DropAim();
            else if (!foxrun && !firstfoxrun) Shoot();
            FoxMovement();
        }
        // The last stone is spent once it has come back down, or lies still: a gentle throw is still below the
        // "down" line just after its launch, and counting it down then hid it before it had flown.
        if (Prefs.GetInt(Keys.NoOfStone) == 0 && !StoneDown) _lastStoneUp = true;
        if (Prefs.GetInt(Keys.NoOfStone) == 0 && StoneDown && !deletestone && (_lastStoneUp || StoneSpeed < 1f))
        {
            stone.SetActive(false);
            StartRoutine(Delay(1f));
            deletestone = true;
        }

        stoneVel[0] = StoneSpeed;
        _samplers.Add(Time.time + 1.0);

        TurnTimer();
        CheckRunTimeout();

        if (Input.KeyHeld(Key.Home)) Save();
        if (Input.KeyHeld(Key.Escape)) Save();
        if (Input.KeyHeld(Key.Menu)) Save();
    }

    protected override void OnFocusLost() => Save();
    protected override void OnPaused() => Save();

    /// <summary>A save holds every point awarded so far, so a kill right after it loses none still counting up.</summary>
    private static void Save()
    {
        if (Live(ScoreManager.instance)) ScoreManager.instance!.SettleRunningAwards();
        Prefs.Save();
    }

    // ---- the end of the stones ----------------------------------------------------------------
    public IEnumerator Delay(float amount)
    {
        yield return new WaitSeconds(amount);
        if (Prefs.GetInt(Keys.NoGameOver) == 0) GameOverManager.instance!.OpenPanel();
    }
}

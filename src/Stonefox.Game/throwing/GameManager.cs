using System.Collections;
using Stonefox.Engine;
using Stonefox.Engine.Animation;
using Stonefox.Engine.Physics;
using Stonefox.Engine.Ui;
using Stonefox.Game.Levels;
using Stonefox.Game.Score;
using Stonefox.Game.State;

namespace Stonefox.Game.Throwing;

/// <summary>
/// The throw controller of the "Game" scene: aiming with the eight preview dots, the fox's pose and
/// runs to the stone, the launch, the turn timer with its 3-2-1-0 countdown and stone recovery, and
/// the end of the stones.
/// </summary>
public sealed class GameManager : Component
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

    public static GameManager? instance;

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

    // ---- state --------------------------------------------------------------------------------
    /// <summary>The launch impulse of a full-strength drag, in units a second.</summary>
    public float speed = SpeedOfThrow;
    /// <summary>The drag's length as a fraction of the screen's diagonal: the throw's strength; 0 throws nothing.</summary>
    public float norm;
    /// <summary>The side of the stone the fox stands on after a run: 1 on its right, -1 on its left.</summary>
    public float sign;
    /// <summary>The stone's speed: [0] in this frame, [1] as sampled a second earlier (both below <see cref="StillSpeed"/> means still).</summary>
    public float[] stoneVel = new float[2];
    /// <summary>Seconds the turn timer has run since the release; 12 starts the countdown.</summary>
    public float timeCounter;
    /// <summary>Seconds the fox's current run has taken; 15 ends it where it is.</summary>
    public float timeCounter2;
    /// <summary>A press this frame: the aim dots are made in this frame step.</summary>
    public bool click;
    /// <summary>The hold under way has aimed (its dots exist); a hold that never aimed throws nothing.</summary>
    public bool nclick;
    /// <summary>The pointer was let go: the throw is launched in this frame step.</summary>
    public bool shoot;
    /// <summary>The fox is running to the stone after a throw (the opening run is <see cref="firstfoxrun"/>).</summary>
    public bool foxrun = true;
    /// <summary>A run may begin; false while a running fox is out.</summary>
    public bool onefoxanime = true;
    /// <summary>The level's opening run is under way; no aim until it ends.</summary>
    public bool firstfoxrun = true;
    /// <summary>The last stone is spent and hidden; game over follows a second later.</summary>
    public bool deletestone;
    /// <summary>The turn timer runs: from a release until the stone lies still on the ground.</summary>
    public bool counterChecker;
    /// <summary>Reads inverted: true while the countdown has not started this turn, false once it has.</summary>
    public bool counterCheckerOnce = true;
    /// <summary>A shot has been taken this level, so a fox run's time-out is measured.</summary>
    public bool runChecker;
    /// <summary>The stone in play (<see cref="mainStone"/>).</summary>
    public GameObject stone = null!;
    /// <summary>The running fox while a run is out, else null or destroyed.</summary>
    public GameObject? runningfox;
    /// <summary>The standing fox (<see cref="standingfox"/>).</summary>
    public GameObject fox = null!;
    /// <summary>The countdown picture (<see cref="CounterPanel"/>).</summary>
    public GameObject counter = null!;
    /// <summary>The eight aim dots while aiming, else empty.</summary>
    public GameObject?[] multiStone = new GameObject?[8];
    /// <summary>The aim's direction times <see cref="speed"/>, from the press to the pointer; times <see cref="norm"/> it is the impulse.</summary>
    public Vec2 stoneVelocity;
    /// <summary>The stone's place held to the clamp area, this frame.</summary>
    public Vec2 moveClamp;
    /// <summary>The running fox's place held to the clamp area, this frame.</summary>
    public Vec2 moveClamprunningfox;
    /// <summary>Half the width and height of the clamp area the stone and fox stay in, in units.</summary>
    public Vec2 limit;
    /// <summary>Where the aiming hold began, in pixels.</summary>
    public Vec2 mouseStart;
    /// <summary>Where the pointer is now, in pixels.</summary>
    public Vec2 mousePos;
    /// <summary>The launch's pre-advance: how far the stone is carried before the physics takes it.</summary>
    public Vec3 predictedStone;
    /// <summary>The fox's scale as the facing test leaves it (x is ±0.9: which way it faces).</summary>
    public Vec3 tempscale;

    /// <summary>Where the pointer went down for the hold now under way, wherever the stone was at the time.</summary>
    private Vec2 _holdStart;
    /// <summary>The last stone has been above the "down" line since it was thrown.</summary>
    private bool _lastStoneUp;
    private Rigidbody2D _body = null!;
    private readonly SpeedSamplers _samplers = new();

    protected override void Awake()
    {
        if (!Live(instance)) instance = this;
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

    // ---- aim and launch -----------------------------------------------------------------------

    public void Shoot()
    {
        runChecker = true;
        if (StoneSpeed < 1f && StoneDown)
        {
            counterChecker = false;
            counterCheckerOnce = true;
        }
        moveClamp = ClampToArea(stone.position);
        stone.position = new Vec3(moveClamp.x, moveClamp.y, 0);

        if (!StoneDown || foxrun || Prefs.GetInt(Keys.NoOfStone) < 1) return;

        mousePos = Input.PointerPosition;
        stoneVelocity = (mouseStart - mousePos).Normalized * speed;
        if (Input.PointerDown)
        {
            mouseStart = Input.PointerPosition;
            // The strength of an earlier throw is no part of this one.
            norm = 0;
            click = true;
            nclick = true;
            shoot = false;
        }
        if (Input.PointerDown || click)
        {
            CreateDots();
            click = false;
        }
        if (Input.PointerHeld && StoneSpeed < 0.1f)
        {
            if (!nclick)
            {
                // The press came while the stone was still moving: the aim starts where this hold began,
                // not at the press of an earlier throw.
                mouseStart = _holdStart;
                stoneVelocity = (mouseStart - mousePos).Normalized * speed;
                CreateDots();
                nclick = true;
            }
            float w = Screen.width, h = Screen.height;
            norm = (mousePos - mouseStart).Magnitude / MathF.Sqrt(h * h + w * w);
            Preview();
            PoseFox();
        }
        if (Input.PointerUp)
        {
            // A hold that never aimed (pressed and let go while the stone moved) throws nothing.
            if (!nclick) norm = 0;
            counterChecker = true;
            ArcPreview.Clear(multiStone);
            click = false;
            nclick = false;
            shoot = true;
            predictedStone = new Vec3(stoneVelocity.x * norm, stoneVelocity.y * norm, 0);
            FoxPose.Rest(foxleg, foxhead);
        }
        if (shoot)
        {
            if (norm != 0) Launch();
            onefoxanime = true;
            shoot = false;
        }
    }

    private void DropAim()
    {
        ArcPreview.Clear(multiStone);
        click = nclick = shoot = false;
        norm = 0;
    }

    private void CreateDots() => ArcPreview.Create(multiStone, Mstone, stone.position);
    private void Preview() => ArcPreview.Trace(multiStone, stone.position, stoneVelocity, norm);
    private void PoseFox() => FoxPose.Aim(fox, foxleg, foxhead, multiStone, stone.position, norm);

    private void Launch()
    {
        var p = PreAdvance.Carry(stone.position, ref predictedStone);
        // The pre-advance moves the stone past the physics, which can't stop it at a wall or the ground:
        // hold it to the clamp area, as in flight, and never below where it lay. The last stone is not
        // clamped in flight, and a downward or flat throw would otherwise start inside or under the ground.
        var from = stone.position;
        stone.position = new Vec3(Math.Clamp(p.x, -limit.x, limit.x), MathF.Max(p.y, from.y), p.z);
        _body.gravityScale = StoneGravityScale;
        _body.AddImpulse(stoneVelocity * norm);
        Prefs.SetInt(Keys.NoOfStone, Prefs.GetInt(Keys.NoOfStone) - 1);
        Prefs.SetInt(Keys.HitGroundSound, 1);
    }

    // ---- the fox's runs -----------------------------------------------------------------------

    private void FacingTest()
    {
        int b = fox.position.x > stone.position.x + SideThreshold ? 1 : 0;
        sign = b == 1 ? 1 : -1;
        tempscale.x = FoxPose.ScaleX(b);
    }

    /// <summary>Moves the running fox one frame; true when it has arrived at the stone.</summary>
    private bool StepRunner()
    {
        var rf = runningfox!;
        float before = rf.position.x - stone.position.x;
        rf.Translate(new Vec3(Time.deltaTime * (rf.localScale.x * RunSpeedFactor), 0, 0));
        float after = rf.position.x - stone.position.x;
        // Reaching or passing the stone in this step counts as arriving, so a slow frame can't step over it.
        return MathF.Abs(after) < ArrivalDistance || (before != 0 && MathF.Sign(before) != MathF.Sign(after));
    }

    private void EndRun()
    {
        Objects.Destroy(runningfox);
        fox.SetActive(true);
        fox.position = new Vec3(stone.position.x + sign * StandOff, StandingY, 0);
        var s = fox.localScale;
        fox.localScale = new Vec3(tempscale.x, s.y, s.z);
    }

    private void BeginRun()
    {
        runningfox = runningfoxPrefab.Clone(fox.position);
        fox.SetActive(false);
        runningfox.GetComponent<Animator>()!.Play("FoxRunningAnimation");
        onefoxanime = false;
    }

    public void FirstRun()
    {
        if (!firstfoxrun) return;
        if (onefoxanime) BeginRun();
        tempscale = runningfox!.localScale;
        FacingTest();
        runningfox.localScale = tempscale;
        if (StepRunner())
        {
            EndRun();
            firstfoxrun = false;
        }
    }

    public void FoxMovement()
    {
        if (StoneSpeed < 1f && MathF.Abs(fox.position.x - stone.position.x) > SideThreshold && onefoxanime
            && StoneDown && !firstfoxrun)
        {
            counterChecker = false;
            counterCheckerOnce = true;
            counter.SetActive(false);
            foxrun = true;
            timeCounter2 = 0; // the time-out measures this run alone
            BeginRun();
        }
        if (foxrun)
        {
            var rf = runningfox!;
            moveClamprunningfox = ClampToArea(rf.position);
            rf.position = new Vec3(moveClamprunningfox.x, moveClamprunningfox.y, 0);
            tempscale = rf.localScale;
            FacingTest();
            rf.localScale = tempscale;
            if (StepRunner())
            {
                EndRun();
                foxrun = false;
            }
        }
        FacingTest();
    }

    private void CheckRunTimeout()
    {
        if (runChecker)
        {
            timeCounter2 += Time.deltaTime;
            if (timeCounter2 > RunTimeout && foxrun)
            {
                EndRun();
                foxrun = false;
                runChecker = false;
            }
        }
        else timeCounter2 = 0;
    }

    // ---- turn timer, countdown and recovery ---------------------------------------------------

    private void TurnTimer()
    {
        if (counterChecker)
        {
            timeCounter += Time.deltaTime;
            if (timeCounter > TurnTimeLimit && counterCheckerOnce) StartCountdown();
            float y = stone.position.y;
            if (!firstfoxrun && stoneVel[0] < StillSpeed && stoneVel[1] < StillSpeed
                && (y > DownHeight || y < GroundBandLow) && counterCheckerOnce)
                StartCountdown();
        }
        else timeCounter = 0;
    }

    private void StartCountdown()
    {
        counter.SetActive(true);
        StartRoutine(Counter());
        counterCheckerOnce = false;
    }

    public IEnumerator Counter()
    {
        int i = 0;
        while (i < 4)
        {
            counter.GetChild(0).GetComponent<Label>()!.text = (3 - i).ToString();
            yield return new WaitSeconds(1f);
            i++;
        }
        counter.SetActive(false);
        var p = stone.position;
        if (p.y > DownHeight || p.y < GroundBandLow) stone.position = new Vec3(0, RecoveryY, p.z);
    }

    public IEnumerator Delay(float amount)
    {
        yield return new WaitSeconds(amount);
        if (Prefs.GetInt(Keys.NoGameOver) == 0) GameOverManager.instance!.OpenPanel();
    }

    /// <summary>Item 1 of <see cref="stoneVel"/>: the stone's speed whenever a sampler started a second earlier falls due.</summary>
    private IEnumerator SampleSpeed()
    {
        while (true)
        {
            if (_samplers.TakeDue(Time.time)) stoneVel[1] = StoneSpeed;
            yield return null;
        }
    }

    internal int PendingSamplers => _samplers.Pending;
}

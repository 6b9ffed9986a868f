using System.Collections;
using Stonefox.Engine;
using Stonefox.Engine.Ui;
using Stonefox.Game.Audio;
using Stonefox.Game.Levels;
using Stonefox.Game.State;

namespace Stonefox.Game.Score;

/// <summary>
/// Keeps the score, the high score and the 61-second level clock, shows them with the stones and the
/// level in the HUD, and ends the level when the clock runs out. Awards count up one point per frame.
/// </summary>
public sealed class ScoreManager : Component
{
    public const float LevelTime = 61f;
    public const float CountUpWait = 0.001f;

    private static readonly SingleInstance<ScoreManager> Single = new(InstanceClaim.FirstStays);
    public static ScoreManager? instance => Single.Current;
    /// <summary>The level clock: seconds left.</summary>
    public static float timer;

    public Template popupText = null!;
    public int scoreAdd;
    public GameObject? canvas;
    public float reso = Screen.height / (float)Screen.width;
    public bool oneGameoverPanel;

    /// <summary>Points of running count-ups not yet added; they are settled if the scene goes away first.</summary>
    private readonly List<int[]> _running = new();
    /// <summary>Set while a result panel is open: what it shows must already be the whole score.</summary>
    private bool _awardAtOnce;

    private Label? _score, _stones, _time, _level;

    // The contact handlers start the count-ups by name.
    public ScoreManager()
    {
        NameRoutine(nameof(ScoreCrow), ScoreCrow);
        NameRoutine(nameof(ScoreGift), ScoreGift);
        NameRoutine(nameof(ScoreCheese), ScoreCheese);
    }

    protected override void Awake()
    {
        Single.Claim(this);
        string suffix = reso >= 1 ? "V" : "H";
        Objects.Find("Score" + suffix)!.name = "Score";
        Objects.Find("StoneNumber" + suffix)!.name = "StoneNumber";
        Objects.Find("Time" + suffix)!.name = "Time";
        Objects.Find("Level" + suffix)!.name = "Level";
    }

    protected override void Start()
    {
        if (!Prefs.HasKey(Keys.Star)) Prefs.SetInt(Keys.Star, 1);
        Prefs.SetInt(Keys.Beginscore, Prefs.GetInt(Keys.Score));
        Prefs.SetInt(Keys.StopTime, 0);
        Prefs.SetInt(Keys.StopSound, 0);
        timer = LevelTime;
        oneGameoverPanel = true;
    }

    protected override void Update()
    {
        if (timer > 1 && Prefs.GetInt(Keys.StopTime) == 0)
        {
            timer -= Time.deltaTime;
            Prefs.SetFloat(Keys.RawTime, timer);
            int m = (int)MathF.Floor(timer / 60f);
            int s = (int)MathF.Floor(timer - m * 60);
            Prefs.SetString(Keys.NiceTime, ClockText.Format(m, s));
        }
        if (Prefs.GetInt(Keys.Score) > Prefs.GetInt(Keys.Hiscore)) Prefs.SetInt(Keys.Hiscore, Prefs.GetInt(Keys.Score));
        if (timer < 1 && oneGameoverPanel)
        {
            StartRoutine(Delay(1f));
            if (Prefs.GetInt(Keys.NoGameOver) == 0) GameOverManager.instance!.OpenPanel();
            oneGameoverPanel = false;
        }
        (_score ??= Label("Score")).text = ClockText.Number(Prefs.GetInt(Keys.Score));
        (_stones ??= Label("StoneNumber")).text = ClockText.Number(Prefs.GetInt(Keys.NoOfStone));
        (_level ??= Label("Level")).text = ClockText.Number(Prefs.GetInt(Keys.LevelNumber));
        (_time ??= Label("Time")).text = Prefs.GetString(Keys.NiceTime);
        Prefs.SetFloat(Keys.MissionNo2, timer);
    }

    // The HUD objects are looked up by name; the lookup is kept while the object lives.
    private static Label Label(string name) => Objects.Find(name)!.GetComponent<Label>()!;

    protected override void OnDestroy() => SettleRunningAwards();

    /// <summary>
    /// Adds what running count-ups still owe straight to the score, and the high score with it: before a save,
    /// before a result panel shows the score, and when the scene goes away.
    /// </summary>
    public void SettleRunningAwards()
    {
        long owed = 0;
        foreach (var r in _running)
        {
            owed += r[0];
            // A settled count-up may still resume later this frame (the panel closes before routines run).
            r[0] = 0;
        }
        _running.Clear();
        int score = Prefs.GetInt(Keys.Score);
        if (owed != 0)
        {
            score = Added(score, owed);
            Prefs.SetInt(Keys.Score, score);
        }
        if (score > Prefs.GetInt(Keys.Hiscore)) Prefs.SetInt(Keys.Hiscore, score);
    }

    /// <summary>Settles the running count-ups, and from now on adds every award whole the moment it is made.</summary>
    public void AwardAtOnce()
    {
        _awardAtOnce = true;
        SettleRunningAwards();
    }

    /// <summary>A score plus points, held at the top of the range: a score never wraps round to a negative one.</summary>
    public static int Added(int score, long points) => (int)Math.Clamp(score + points, int.MinValue, int.MaxValue);

    /// <summary>Forgets what running count-ups still owe (the attempt's points are being taken back).</summary>
    public void DiscardRunningAwards()
    {
        foreach (var r in _running) r[0] = 0;
        _running.Clear();
    }

    public void CreateFloatingText(string text, GameObject location)
    {
        canvas = Objects.Find(Names.Canvas);
        var clone = popupText.Clone(popupText.position);
        var at = location.position;
        float x = at.x + Rand.Range(-0.5f, 0.5f);
        float y = at.y + Rand.Range(0.5f, 1.5f);
        clone.SetParent(canvas, false);
        clone.position = new Vec3(x, y, 0);
        clone.GetComponent<FloatingText>()!.SetText(text);
    }

    public IEnumerator ScoreCrow() => CountUp(Keys.ScoreTemp0, withCoins: true);
    public IEnumerator ScoreGift() => CountUp(Keys.ScoreTemp1, withCoins: true);
    public IEnumerator ScoreCheese() => CountUp(Keys.ScoreTemp2, withCoins: false);

    /// <summary>
    /// Adds this award's own points, one per frame. Each count-up keeps its own award and its own tally,
    /// so overlapping awards add up in full whatever the shared score does meanwhile.
    /// </summary>
    private IEnumerator CountUp(string baselineKey, bool withCoins)
    {
        if (withCoins) Sound.instance!.coins.Play();
        Prefs.SetInt(baselineKey, Prefs.GetInt(Keys.Score));
        var owed = new[] { scoreAdd };
        _running.Add(owed);
        try
        {
            while (owed[0] > 0)
            {
                if (_awardAtOnce)
                {
                    SettleRunningAwards();
                    break;
                }
                int score = Added(Prefs.GetInt(Keys.Score), 1);
                Prefs.SetInt(Keys.Score, score);
                // Routines run after the frame steps, so the frame step's high-score check has already
                // passed this frame: raise it here too, or a save at the end of the frame would store a
                // score above the high score.
                if (score > Prefs.GetInt(Keys.Hiscore)) Prefs.SetInt(Keys.Hiscore, score);
                owed[0]--;
                yield return new WaitSeconds(CountUpWait);
            }
        }
        finally
        {
            _running.Remove(owed);
        }
    }

    private IEnumerator Delay(float amount)
    {
        yield return new WaitSeconds(amount);
        Prefs.SetString(Keys.NiceTime, "00:00");
    }
}

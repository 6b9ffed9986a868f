using System.Collections;
using Stonefox.Engine;
using Stonefox.Engine.Animation;
using Stonefox.Engine.Ui;
using Stonefox.Game.Audio;
using Stonefox.Game.Score;
using Stonefox.Game.Services;
using Stonefox.Game.State;
using Stonefox.Game.Ui;

namespace Stonefox.Game.Levels;

/// <summary>
/// The level-won panel: opens with its animation and one to three stars, the fanfare, pauses the game
/// 1.5 s later, and leads on to the next level (edge tap or button) or a replay at the starting score.
/// </summary>
public sealed class WinManager : Component
{
    public const float PauseDelay = 1.5f;

    private static readonly SingleInstance<WinManager> Single = new(InstanceClaim.FirstStays);
    public static WinManager? instance => Single.Current;

    /// <summary>The level-won panel, as the scene wires it.</summary>
    public GameObject panelWin = null!;
    /// <summary>The turn timer's 3-2-1-0 countdown, kept hidden while the panel is up.</summary>
    public GameObject CounterPanel = null!;
    /// <summary>The panel's score, high score, level-clock and "Level n" texts.</summary>
    public Label scoreUI = null!, hiscoreUI = null!, timeUI = null!, levelUI = null!;
    /// <summary>The panel's three stars, as the scene wires them.</summary>
    public GameObject starSprite1 = null!, starSprite2 = null!, starSprite3 = null!;
    /// <summary>The line under the stars that says which missions gave them.</summary>
    public Label? reasonsUI;

    /// <summary>The level-won panel (<see cref="panelWin"/>).</summary>
    public GameObject panel = null!;
    /// <summary>The stars shown: the first always, the others by the rating ("star", 1 to 3).</summary>
    public GameObject star1 = null!, star2 = null!, star3 = null!;
    /// <summary>The countdown (<see cref="CounterPanel"/>).</summary>
    public GameObject counter = null!;
    /// <summary>Reads inverted: true while the level-won panel is closed.</summary>
    public bool panelCheckWin;
    /// <summary>Reads inverted: true while the countdown may show; false from the panel's opening, which keeps it hidden.</summary>
    public bool counterStop;
    /// <summary>The panel has opened in this level; it opens once, whoever asks again.</summary>
    private bool _opened;
    /// <summary>The win has been counted already (the level number moved on); nothing may count it twice.</summary>
    private bool _banked;

    protected override void Awake()
    {
        Single.Claim(this);
    }

    protected override void Start()
    {
        panel = panelWin;
        panelCheckWin = true;
        Single.Claim(this);
        panel.SetActive(false);
        star1 = starSprite1;
        star2 = starSprite2;
        star3 = starSprite3;
        counterStop = true;
        counter = CounterPanel;
    }

    protected override void Update()
    {
        if (Input.PointerDown && !panelCheckWin && Dismiss.Holds()) NextLevel();
        if (!counterStop) counter.SetActive(false);
        scoreUI.text = ClockText.Number(Prefs.GetInt(Keys.Score));
        hiscoreUI.text = ClockText.Number(Prefs.GetInt(Keys.Hiscore));
        timeUI.text = Prefs.GetString(Keys.NiceTime);
        levelUI.text = LevelText(Prefs.GetInt(Keys.LevelNumber));
    }

    private static int _levelTextFor = int.MinValue;
    private static string _levelText = "";

    private static string LevelText(int n)
    {
        if (n != _levelTextFor)
        {
            _levelTextFor = n;
            _levelText = "Level " + n;
        }
        return _levelText;
    }

    /// <summary>
    /// Opens the panel, once per level. A second request does nothing: as a toggle it closed the panel again
    /// and still paused the game, leaving it paused with no panel to leave by.
    /// </summary>
    public void OpenPanel()
    {
        if (_opened) return;
        _opened = true;
        // The panel shows the level's whole score, and every point of it is in the store from now on.
        if (Live(ScoreManager.instance)) ScoreManager.instance!.AwardAtOnce();
        counterStop = false;
        StartRoutine(Delay(PauseDelay));
        Prefs.SetInt(Keys.StopSound, 1);
        if (panelCheckWin)
        {
            CanvasMode.ToOverlay();
            panel.SetActive(true);
            panel.GetComponent<Animator>()!.Play("GameOverPanel");
            if (Prefs.GetInt(Keys.Star) == 1)
            {
                Play(star1);
                star2.SetActive(false);
                star3.SetActive(false);
            }
            if (Prefs.GetInt(Keys.Star) == 2)
            {
                Play(star1);
                star2.SetActive(true);
                Play(star2);
                star3.SetActive(false);
            }
            if (Prefs.GetInt(Keys.Star) == 3)
            {
                Play(star1);
                star2.SetActive(true);
                star3.SetActive(true);
                Play(star2);
                Play(star3);
            }
            if (reasonsUI is not null) reasonsUI.text = StarReasons();
            Sound.instance!.scoresound.Play();
            panelCheckWin = false;
        }
    }

    /// <summary>The missions as the stars were counted from them: the stones left at the hit and the clock now.</summary>
    private static string StarReasons()
    {
        var level = Runtime.FindAll<Level>().FirstOrDefault();
        if (level is null) return "";
        return OutcomeText.StarReasons(Prefs.GetInt(Keys.MissionNo1), level.mission1, Prefs.GetFloat(Keys.MissionNo2), level.mission2);
    }

    private static void Play(GameObject star) => star.GetComponent<Animator>()!.Play("StarAnimation");

    public void Win() => OpenPanel();

    public void NextLevel()
    {
        counterStop = true;
        if (!_banked) AdvanceLevel();
        CanvasMode.ToCamera();
        panel.SetActive(false);
        panelCheckWin = true;
        SceneManager.Load(Names.GameScene);
    }

    private void AdvanceLevel()
    {
        Prefs.SetInt(Keys.LevelNumber, Prefs.GetInt(Keys.LevelNumber) + 1);
        Prefs.SetInt(Keys.LevelRotationPlace,
            Prefs.GetInt(Keys.LevelRotationPlace) == 10 ? 1 : Prefs.GetInt(Keys.LevelRotationPlace) + 1);
    }

    /// <summary>
    /// The win counts as the panel's dismiss would count it when the panel is left another way: the program
    /// closing, or the player going back to the menu. Left unbanked, the next start replayed the won level and
    /// paid its points a second time.
    /// </summary>
    public void BankWin()
    {
        if (panelCheckWin || _banked) return;
        _banked = true;
        if (Live(ScoreManager.instance)) ScoreManager.instance!.SettleRunningAwards();
        AdvanceLevel();
    }

    protected override void OnQuitting()
    {
        BankWin();
        base.OnQuitting();
    }

    public void Repeat()
    {
        counterStop = true;
        Prefs.SetInt(Keys.LevelNumber, Prefs.GetInt(Keys.LevelNumber));
        if (Prefs.GetInt(Keys.LevelRotationPlace) == 10) Prefs.SetInt(Keys.LevelRotationPlace, 1);
        else Prefs.SetInt(Keys.LevelRotationPlace, Prefs.GetInt(Keys.LevelRotationPlace));
        CanvasMode.ToCamera();
        // The attempt's points are taken back, so count-ups still running must not add theirs afterwards.
        if (Live(ScoreManager.instance)) ScoreManager.instance!.DiscardRunningAwards();
        Prefs.SetInt(Keys.Score, Prefs.GetInt(Keys.Beginscore));
        panel.SetActive(false);
        panelCheckWin = true;
        SceneManager.Load(Names.GameScene);
    }

    private IEnumerator Delay(float amount)
    {
        yield return new WaitSeconds(amount);
        AdManager.instance!.ShowAdcount();
        Time.timeScale = 0f;
    }
}

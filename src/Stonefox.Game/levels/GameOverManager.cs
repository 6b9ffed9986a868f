using System.Collections;
using Stonefox.Engine;
using Stonefox.Engine.Animation;
using Stonefox.Engine.Ui;
using Stonefox.Game.Score;
using Stonefox.Game.Services;
using Stonefox.Game.State;
using Stonefox.Game.Ui;

namespace Stonefox.Game.Levels;

/// <summary>
/// The game-over panel: submits the high score, offers to continue for 400 points (or to start over),
/// pauses the game 1.5 s after opening, and replays the level when closed.
/// </summary>
public sealed class GameOverManager : Component
{
    public const int ContinueCost = 400;
    public const string ContinueText = "Continue?\n(-400 Coin)";
    public const string OkText = "OK";

    private static readonly SingleInstance<GameOverManager> Single = new(InstanceClaim.FirstStays);
    public static GameOverManager? instance => Single.Current;

    /// <summary>The game-over panel, as the scene wires it.</summary>
    public GameObject panelGameOver = null!;
    /// <summary>The turn timer's 3-2-1-0 countdown, kept hidden while the panel is up.</summary>
    public GameObject CounterPanel = null!;
    /// <summary>The panel's score, high score and level-clock texts.</summary>
    public Label scoreUI = null!, hiscoreUI = null!, timeUI = null!;
    /// <summary>The panel's title, which says what ended the level, and the line that says what the button will do.</summary>
    public Label? causeUI, nextUI;

    /// <summary>The game-over panel (<see cref="panelGameOver"/>).</summary>
    public GameObject panel = null!;
    /// <summary>The countdown (<see cref="CounterPanel"/>).</summary>
    public GameObject counter = null!;
    /// <summary>The panel's button: "Continue?" for 400 coins, or "OK" to start over below that.</summary>
    public Button resetBConfirm = null!;
    /// <summary>Reads inverted: true while the game-over panel is closed.</summary>
    public bool panelCheckGameOver;
    /// <summary>Reads inverted: true while the countdown may show; false from the panel's opening, which keeps it hidden.</summary>
    public bool counterStop;
    /// <summary>The panel has opened in this level; the clock and the last stone may both ask, and it opens once.</summary>
    private bool _opened;

    /// <summary>What ended the level, as it stood when the panel opened.</summary>
    public LossCause cause { get; private set; }

    protected override void Awake()
    {
        Single.Claim(this);
    }

    protected override void Start()
    {
        panel = panelGameOver;
        panelCheckGameOver = true;
        Single.Claim(this);
        panel.SetActive(false);
        counterStop = true;
        counter = CounterPanel;
    }

    protected override void Update()
    {
        if (Input.PointerDown && !panelCheckGameOver && Dismiss.Holds()) Close();
        if (!counterStop) counter.SetActive(false);
        scoreUI.text = ClockText.Number(Prefs.GetInt(Keys.Score));
        hiscoreUI.text = ClockText.Number(Prefs.GetInt(Keys.Hiscore));
        timeUI.text = Prefs.GetString(Keys.NiceTime);
        // An award that arrives while the panel is open changes what a tap does; the button keeps saying it.
        if (!panelCheckGameOver) LabelButton();
    }

    private void LabelButton()
    {
        var label = resetBConfirm.gameObject.GetChild(0).GetComponent<Label>()!;
        int score = Prefs.GetInt(Keys.Score);
        string text = score < ContinueCost ? OkText : ContinueText;
        if (label.text != text) label.text = text;
        if (nextUI is not null && (score != _nextFor || nextUI.text.Length == 0))
        {
            _nextFor = score;
            nextUI.text = OutcomeText.WhatNext(score, Prefs.GetInt(Keys.LevelNumber), ContinueCost);
        }
    }

    private int _nextFor = int.MinValue;

    /// <summary>
    /// Opens the panel, once per level. The clock and the last stone can both ask within a second; as a toggle
    /// the second request closed the panel while both pauses still came, and the game stayed paused with no panel.
    /// </summary>
    public void OpenPanel()
    {
        if (_opened) return;
        _opened = true;
        // Points still counting are the player's: they count before the high score goes up and the button is labelled.
        if (Live(ScoreManager.instance)) ScoreManager.instance!.AwardAtOnce();
        // The clock runs out first or the stones do; whichever asked first is what the panel names.
        cause = ScoreManager.timer < 1 ? LossCause.TimeUp
            : Prefs.GetInt(Keys.NoOfStone) == 0 ? LossCause.NoStones : LossCause.Unknown;
        if (causeUI is not null) causeUI.text = OutcomeText.Title(cause);
        LeaderBoardManagerCode.instance!.OnAddScoreToLeaderBorad();
        counterStop = false;
        Prefs.SetInt(Keys.StopSound, 1);
        LabelButton();
        if (panelCheckGameOver)
        {
            CanvasMode.ToOverlay();
            panel.SetActive(true);
            panel.GetComponent<Animator>()!.Play("GameOverPanel");
            panelCheckGameOver = false;
        }
        StartRoutine(Delay(WinManager.PauseDelay));
    }

    public void GameOver() => OpenPanel();

    public void Close()
    {
        // Points still counting up were earned before the panel opened; they count towards the 400.
        if (Live(ScoreManager.instance)) ScoreManager.instance!.SettleRunningAwards();
        counterStop = true;
        CanvasMode.ToCamera();
        panel.SetActive(false);
        panelCheckGameOver = true;
        if (Prefs.GetInt(Keys.Score) < ContinueCost)
        {
            Prefs.SetInt(Keys.LevelNumber, 1);
            Prefs.SetInt(Keys.Score, 0);
        }
        else Prefs.SetInt(Keys.Score, Prefs.GetInt(Keys.Score) - ContinueCost);
        Time.timeScale = 1f;
        SceneManager.Load(Names.GameScene);
    }

    private IEnumerator Delay(float amount)
    {
        yield return new WaitSeconds(amount);
        AdManager.instance!.ShowAd();
        Time.timeScale = 0f;
    }
}

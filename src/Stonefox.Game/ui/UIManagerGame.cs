using Stonefox.Engine;
using Stonefox.Engine.Ui;
using Stonefox.Game.Audio;
using Stonefox.Game.Levels;
using Stonefox.Game.Score;
using Stonefox.Game.Services;
using Stonefox.Game.State;
using Stonefox.Game.Throwing;

namespace Stonefox.Game.Ui;

/// <summary>
/// The game scene's screen controller: the HUD's settings, back and repeat buttons in the portrait and
/// landscape layouts, the back dialog (leave for the menu), the restart dialog (a paid replay), the info
/// panel, and the pause that an open dialog holds. On the desktop, Escape and P pause and unpause too.
/// </summary>
public sealed class UIManagerGame : Component
{
    public const int ReplayCost = 400;
    public const string ConfirmText = "Confirm";
    public const string ConfirmPaidText = "Confirm\n(-400 Coin)";
    public const string MenuScene = Names.MenuScene;
    public const string GameScene = Names.GameScene;

    // ---- set in the scene ---------------------------------------------------------------------
    /// <summary>The back dialog ("Back to the menu?").</summary>
    public GameObject panel = null!;
    /// <summary>The restart dialog ("Play this level again?").</summary>
    public GameObject panelReset = null!;
    /// <summary>The HUD's settings and back buttons; V in the portrait HUD, H in the landscape one.</summary>
    public Button settingsButtonV = null!, backButtonV = null!, settingsButtonH = null!, backButtonH = null!;
    /// <summary>The HUD's restart buttons, portrait and landscape.</summary>
    public Button RepeatButtonV = null!, RepeatButtonH = null!;
    /// <summary>The level-won panel's next-level and repeat buttons (here only for their click sound).</summary>
    public Button winNextLevelButton = null!, winRepeatButton = null!;
    /// <summary>The back dialog's confirm and cancel buttons.</summary>
    public Button backButtonConfirm = null!, backButtonCancel = null!;
    /// <summary>The restart dialog's confirm and cancel buttons.</summary>
    public Button resetButtonConfirm = null!, resetButtonCancel = null!;
    /// <summary>The info panel's back button.</summary>
    public Button infoBackButton = null!;
    /// <summary>The game-over panel's continue button (here only for its click sound).</summary>
    public Button gameOverOKButton = null!;
    /// <summary>The game's info panel, parked out of view above the screen while closed.</summary>
    public GameObject infopanel = null!;

    // ---- state --------------------------------------------------------------------------------
    /// <summary>The portrait and landscape HUDs ("ScorePanelV", "ScorePanelH"); the one that fits the screen is shown.</summary>
    public GameObject PanelV = null!, PanelH = null!;
    /// <summary>Where the info panel is parked while closed, above the screen.</summary>
    public Vec3 ymovement;
    /// <summary>Reads inverted: true while the back dialog is closed.</summary>
    public bool panelCheckBack;
    /// <summary>Reads inverted: true while the restart dialog is closed.</summary>
    public bool panelCheckReset;
    /// <summary>The screen's height over its width; 1 or more shows the portrait HUD.</summary>
    public float reso = Screen.height / (float)Screen.width;

    // Keys are sampled as held; a toggle acts on the frame a key goes down.
    private bool _escapeWasHeld, _pauseWasHeld;

    private static bool InGame => Prefs.GetInt(Keys.Scene) == 1;

    protected override void Start()
    {
        PanelV = Objects.Find(Names.PortraitHud)!;
        PanelH = Objects.Find(Names.LandscapeHud)!;

        // A dialog opens on the choice that changes nothing; a result panel on the way on.
        foreach (var b in (Button[])[backButtonCancel, resetButtonCancel, infoBackButton, winNextLevelButton, gameOverOKButton])
            b.gameObject.Ui!.focusDefault = true;

        // What every HUD and dialog button does, then its click, here in one place. The result panels' buttons
        // take their actions from their own managers (WinManager, GameOverManager) and their click from here.
        foreach (var b in (Button[])[backButtonV, backButtonH]) b.AddListener(() => OpenPanel());
        foreach (var b in (Button[])[RepeatButtonV, RepeatButtonH]) b.AddListener(() => OpenPanelReset());
        backButtonConfirm.AddListener(ReturnToMenu);
        backButtonCancel.AddListener(Close);
        resetButtonConfirm.AddListener(Repeat);
        resetButtonCancel.AddListener(CloseReset);
        infoBackButton.AddListener(CloseInfo);
        foreach (var b in (Button[])[settingsButtonV, settingsButtonH]) b.AddListener(OnClickSettings);
        foreach (var b in (Button[])[backButtonV, backButtonH, RepeatButtonV, RepeatButtonH, winNextLevelButton, winRepeatButton,
                     backButtonConfirm, backButtonCancel, resetButtonConfirm, resetButtonCancel, infoBackButton, gameOverOKButton])
            b.AddListener(OnClickBack);

        panelCheckBack = true;
        panelCheckReset = true;
        Prefs.SetInt(Keys.Scene, 1);

        HideInfo();
        WriteMenuDefaults();
        Objects.Find(Names.Canvas)!.GetComponent<UiRoot>()!.renderMode = RenderMode.ScreenSpaceCamera;
        Sound.instance!.m1.Stop();
        Sound.instance.forest.Play();
    }

    protected override void Update()
    {
        if (Input.PointerDown)
        {
            if (!panelCheckBack && Dismiss.Holds())
            {
                panel.SetActive(false);
                panelCheckBack = true;
                if (InGame) Resume();
            }
            if (!panelCheckReset && Dismiss.Holds())
            {
                panelReset.SetActive(false);
                panelCheckReset = true;
                if (InGame) Resume();
            }
        }

        reso = Screen.height / (float)Screen.width;
        bool portrait = reso >= 1;
        Screen.orientation = portrait ? Orientation.Portrait : Orientation.LandscapeLeft;
        PanelV.SetActive(portrait);
        PanelH.SetActive(!portrait);

        DesktopKeys();
    }

    /// <summary>
    /// The menu writes these first-run keys; a run started straight in this scene (--scene Game) skips it,
    /// and without "GameType" the level's missions would never run.
    /// </summary>
    private static void WriteMenuDefaults()
    {
        if (!Prefs.HasKey(Keys.GameType)) Prefs.SetInt(Keys.GameType, 1);
        if (!Prefs.HasKey(Keys.Hiscore)) Prefs.SetInt(Keys.Hiscore, 0);
    }

    private static void Resume()
    {
        CanvasMode.ToCamera();
        Time.timeScale = 1f;
    }

    // ---- dialogs ------------------------------------------------------------------------------

    /// <summary>Toggles the back dialog; opening pauses, and closing resumes unless another panel still holds the pause.</summary>
    public void OpenPanel()
    {
        // As on Escape: what the save writes holds every point awarded, and a pause would freeze a count-up short.
        SettleAwards();
        Prefs.Save();
        if (!InGame) return;
        Toggle(panel, ref panelCheckBack);
    }

    /// <summary>Labels the restart confirm with what it costs, then toggles the restart dialog.</summary>
    public void OpenPanelReset()
    {
        // The price is read off the whole score: points still counting up are the player's already.
        SettleAwards();
        resetButtonConfirm.gameObject.GetChild(0).GetComponent<Label>()!.text =
            Prefs.GetInt(Keys.Score) >= ReplayCost ? ConfirmPaidText : ConfirmText;
        if (!InGame) return;
        Toggle(panelReset, ref panelCheckReset);
    }

    private static void SettleAwards()
    {
        if (Live(ScoreManager.instance)) ScoreManager.instance!.SettleRunningAwards();
    }

    private void Toggle(GameObject dialog, ref bool closed)
    {
        Time.timeScale = 0f;
        if (closed)
        {
            CanvasMode.ToOverlay();
            dialog.SetActive(true);
            closed = false;
        }
        else
        {
            CanvasMode.ToCamera();
            dialog.SetActive(false);
            closed = true;
            // Closing by the toggle used to leave the game frozen with nothing on screen to tap.
            if (!AnythingElseOpen()) Time.timeScale = 1f;
        }
    }

    /// <summary>True while a dialog, the settings or info panel, or a result panel is up.</summary>
    private bool AnythingElseOpen() =>
        !panelCheckBack || !panelCheckReset
        || (Live(MenuButtonSettings.instance) && MenuButtonSettings.instance!.AnyOpen)
        || (Live(WinManager.instance) && !WinManager.instance!.panelCheckWin)
        || (Live(GameOverManager.instance) && !GameOverManager.instance!.panelCheckGameOver);

    public void Close()
    {
        CanvasMode.ToCamera();
        panel.SetActive(false);
        panelCheckBack = true;
        if (InGame) Time.timeScale = 1f;
    }

    public void CloseReset()
    {
        CanvasMode.ToCamera();
        panelReset.SetActive(false);
        panelCheckReset = true;
        if (InGame) Time.timeScale = 1f;
    }

    public void ReturnToMenu()
    {
        // Leaving a won level for the menu keeps the win, as going on from its panel would.
        if (Live(WinManager.instance)) WinManager.instance!.BankWin();
        SceneManager.Load(MenuScene);
    }

    // ---- info panel ---------------------------------------------------------------------------

    private void HideInfo()
    {
        ymovement = MenuButtonSettings.InfoParkPoint(Screen.width, Screen.height);
        infopanel.position = ymovement;
    }

    /// <summary>Back from the info panel to the settings panel it was opened from.</summary>
    public void CloseInfo()
    {
        CanvasMode.ToCamera();
        HideInfo();
        // The info panel is out of view now; the settings component must not go on thinking it is up.
        MenuButtonSettings.instance!.panelCheckInfo = true;
        MenuButtonSettings.instance.OpenPanel();
    }

    // ---- replay and restart -------------------------------------------------------------------

    /// <summary>Plays the level again for 400 of the score (all of it when there is less).</summary>
    public void Repeat()
    {
        AdManager.instance!.ShowAd();
        Prefs.SetInt(Keys.LevelNumber, Prefs.GetInt(Keys.LevelNumber));
        if (Prefs.GetInt(Keys.LevelRotationPlace) == 10) Prefs.SetInt(Keys.LevelRotationPlace, 1);
        CanvasMode.ToCamera();
        // Points counting up when the charge is taken would otherwise land on the reduced score afterwards.
        SettleAwards();
        int score = Prefs.GetInt(Keys.Score);
        Prefs.SetInt(Keys.Score, score >= ReplayCost ? score - ReplayCost : 0);
        SceneManager.Load(GameScene);
    }

    /// <summary>Starts over from level 1 with no score; the high score stays.</summary>
    public void Reset()
    {
        AdManager.instance!.ShowAd();
        Prefs.SetInt(Keys.LevelNumber, 1);
        Prefs.SetInt(Keys.LevelRotationPlace, 1);
        CanvasMode.ToCamera();
        Prefs.SetInt(Keys.Score, 0);
        SceneManager.Load(GameScene);
    }

    // ---- click handlers -----------------------------------------------------------------------

    private void OnClickSettings()
    {
        MenuButtonSettings.instance!.OpenPanel();
        Sound.instance!.ClickButton();
    }

    private void OnClickBack() => Sound.instance!.ClickButton();

    // ---- desktop keys -------------------------------------------------------------------------

    /// <summary>
    /// Escape (or P) closes whatever is open on top: the info panel goes back to the settings panel, then
    /// the settings panel, the restart dialog, the back dialog; with nothing open it opens the back dialog,
    /// which pauses. The result panels have their own buttons, so the keys leave them alone.
    /// </summary>
    private void DesktopKeys()
    {
        bool escape = Input.KeyHeld(Key.Escape), pause = Input.KeyHeld(Key.Pause);
        bool pressed = (escape && !_escapeWasHeld) || (pause && !_pauseWasHeld);
        _escapeWasHeld = escape;
        _pauseWasHeld = pause;
        if (!pressed) return;
        // Escape during a key aim cancels the aim, nothing more.
        if (escape && Live(KeyAim.instance) && KeyAim.instance!.HoldsEscape) return;

        var settings = MenuButtonSettings.instance;
        if (Live(settings) && !settings!.panelCheckInfo) CloseInfo();
        else if (Live(settings) && !settings!.panelCheckSettings) settings.Close();
        else if (!panelCheckReset) CloseReset();
        else if (!panelCheckBack || !ResultPanelOpen()) OpenPanel();
    }

    private static bool ResultPanelOpen() =>
        (Live(WinManager.instance) && !WinManager.instance!.panelCheckWin)
        || (Live(GameOverManager.instance) && !GameOverManager.instance!.panelCheckGameOver);
}

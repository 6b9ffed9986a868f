using Stonefox.Engine;
using Stonefox.Engine.Ui;
using Stonefox.Game.Audio;
using Stonefox.Game.Services;
using Stonefox.Game.State;

namespace Stonefox.Game.Ui;

/// <summary>
/// The controller of the "Menu" scene. Its start step writes the first-run defaults, shows the high
/// score, marks the menu as the running scene, wires the eleven buttons and starts the menu music;
/// every frame it raises the high score to the score and keeps the orientation fitted to the screen.
/// </summary>
public sealed class UIManagerMenu : Component
{
    /// <summary>Play: starts the "Game" scene at the stored level.</summary>
    public Button playButton = null!;
    /// <summary>Opens the dialog that starts over from level 1.</summary>
    public Button resetButton = null!;
    /// <summary>Opens the settings panel.</summary>
    public Button settingsButton = null!;
    /// <summary>Opens the dialog that quits the program.</summary>
    public Button exitButton = null!;
    /// <summary>The start-over dialog's confirm and cancel buttons.</summary>
    public Button resetButtonConfirm = null!, resetButtonCancel = null!;
    /// <summary>The quit dialog's confirm and cancel buttons.</summary>
    public Button exitButtonConfirm = null!, exitButtonCancel = null!;
    /// <summary>Opens the info panel.</summary>
    public Button infoButton = null!;
    /// <summary>The info panel's back button.</summary>
    public Button backinfoButton = null!;
    /// <summary>Opens the leaderboard, submitting the high score first when signed in.</summary>
    public Button hiscoreButton = null!;
    /// <summary>The high score shown on the title screen.</summary>
    public Label hiscore = null!;

    private Button playB = null!, resetB = null!, settingsB = null!, exitB = null!, resetBConfirm = null!,
        resetBCancel = null!, exitBConfirm = null!, exitBCancel = null!, info = null!, backinfo = null!, hiscoreB = null!;
    private float reso = Screen.height / (float)Screen.width;

    protected override void Start()
    {
        if (Prefs.HasKey(Keys.Hiscore))
        {
            if (Prefs.GetInt(Keys.Hiscore) < 0) Prefs.SetInt(Keys.Hiscore, 0);
            hiscore.text = Prefs.GetInt(Keys.Hiscore).ToString();
        }
        else Prefs.SetInt(Keys.Hiscore, 0);
        Prefs.SetInt(Keys.Scene, 0);
        if (!Prefs.HasKey(Keys.LevelNumber)) Prefs.SetInt(Keys.LevelNumber, 1);
        if (!Prefs.HasKey(Keys.GameType)) Prefs.SetInt(Keys.GameType, 1);

        playB = playButton;
        resetB = resetButton;
        settingsB = settingsButton;
        exitB = exitButton;
        resetBConfirm = resetButtonConfirm;
        resetBCancel = resetButtonCancel;
        exitBConfirm = exitButtonConfirm;
        exitBCancel = exitButtonCancel;
        info = infoButton;
        backinfo = backinfoButton;
        hiscoreB = hiscoreButton;
        // The keyboard starts on the main button and, in a dialog, on the choice that changes nothing.
        foreach (var b in (Button[])[playB, resetBCancel, exitBCancel, backinfo]) b.gameObject.Ui!.focusDefault = true;

        // The click sound of each button is its first listener, so it plays even when the action stops.
        foreach (var b in (Button[])[playB, resetB, settingsB, exitB, resetBConfirm, resetBCancel, exitBConfirm, exitBCancel])
            b.AddListener(OnClickSound);
        playB.AddListener(OnClickPlayArcade);
        resetB.AddListener(OnClickReset);
        settingsB.AddListener(OnClickSettings);
        exitB.AddListener(OnClickExit);
        resetBConfirm.AddListener(OnClickResetConfirm);
        resetBCancel.AddListener(OnClickResetCancel);
        exitBConfirm.AddListener(OnClickExitConfirm);
        exitBCancel.AddListener(OnClickExitCancel);
        info.AddListener(OnClickSound);
        info.AddListener(OnClickOpenInfo);
        backinfo.AddListener(OnClickSound);
        backinfo.AddListener(OnClickCloseInfo);
        hiscoreB.AddListener(OnClickSound);

        Prefs.SetInt(Keys.FireSound, 0);
        if (Prefs.GetInt(Keys.FireSound) == 0)
        {
            Sound.instance!.m1.Play();
            Sound.instance.forest.Play();
        }
    }

    protected override void Update()
    {
        if (Prefs.GetInt(Keys.Score) > Prefs.GetInt(Keys.Hiscore)) Prefs.SetInt(Keys.Hiscore, Prefs.GetInt(Keys.Score));
        hiscore.text = Prefs.GetInt(Keys.Hiscore).ToString();
        reso = Screen.height / (float)Screen.width;
        Screen.orientation = reso >= 1f ? Orientation.Portrait : Orientation.LandscapeLeft;
    }

    public void OnClickSound() => Sound.instance!.ClickButton();

    public void OnClickPlayArcade() => MenuButtonPlayReset.instance!.Play();

    /// <summary>There is one game type; this second play handler stays empty and bound to nothing.</summary>
    public void OnClickPlaySurvival() { }

    public void OnClickReset() => MenuButtonPlayReset.instance!.OpenPanel();

    public void OnClickSettings() => MenuButtonSettings.instance!.OpenPanel();

    public void OnClickExit()
    {
        Prefs.Save();
        MenuButtonExit.instance!.OpenPanel();
    }

    public void OnClickResetConfirm() => MenuButtonPlayReset.instance!.Reset();

    public void OnClickResetCancel() => MenuButtonPlayReset.instance!.Close();

    public void OnClickExitConfirm() => MenuButtonExit.instance!.ExitGame();

    public void OnClickExitCancel() => MenuButtonExit.instance!.Close();

    public void OnClickOpenInfo()
    {
        MenuButtonSettings.instance!.Close();
        MenuButtonInfo.instance!.OpenPanel();
    }

    public void OnClickCloseInfo()
    {
        MenuButtonInfo.instance!.Close();
        MenuButtonSettings.instance!.OpenPanel();
    }

    /// <summary>Submits the high score when the player is signed in, then shows the leaderboard screen.</summary>
    public void ShowLeaderBoardClick()
    {
        LeaderBoardManagerCode.instance!.OnAddScoreToLeaderBorad();
        LeaderBoardManagerCode.instance.OnShowLeaderBoard();
    }
}

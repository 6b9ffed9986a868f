using Stonefox.Engine;
using Stonefox.Game.Scenes;
using Stonefox.Game.State;

namespace Stonefox.Game.Ui;

/// <summary>Starts the game from the menu, and owns the reset dialog whose confirm erases the progress first.</summary>
public sealed class MenuButtonPlayReset : MenuDialog
{
    private static readonly SingleInstance<MenuButtonPlayReset> Single = new(InstanceClaim.FirstStays);
    public static MenuButtonPlayReset? instance => Single.Current;

    public GameObject panelReset = null!;
    /// <summary>True while the reset dialog is closed.</summary>
    public bool panelCheckReset => closed;

    private protected override GameObject ScenePanel => panelReset;

    // Play and Reset are reached through the instance from the first frame on, so it is taken at creation too.
    protected override void Awake() => Single.Claim(this);

    protected override void Start()
    {
        base.Start();
        Single.Claim(this);
    }

    public void OpenPanel() => Toggle();

    /// <summary>Goes on at the stored level with the stored score.</summary>
    public void Play()
    {
        Prefs.SetInt(Keys.GameType, 1);
        SceneManager.Load(GameScene.Name);
        Time.timeScale = 1;
    }

    /// <summary>Erases level, score and high score (the audio settings stay) and starts again at level 1.</summary>
    public void Reset()
    {
        Prefs.SetInt(Keys.LevelNumber, 1);
        Prefs.SetInt(Keys.Score, 0);
        Prefs.SetInt(Keys.Hiscore, 0);
        Time.timeScale = 1;
        Close();
        SceneManager.Load(GameScene.Name);
    }
}

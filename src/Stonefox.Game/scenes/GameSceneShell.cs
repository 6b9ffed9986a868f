using Stonefox.Engine;
using Stonefox.Engine.Ui;
using Stonefox.Game.Audio;
using Stonefox.Game.State;

namespace Stonefox.Game.Scenes;

/// <summary>
/// Scene plumbing that the in-game screen controller will take over: marks the game scene as running,
/// swaps from the menu tune to the forest theme, shows the HUD layout that fits the window's shape, and
/// gives the result panels' buttons their click.
/// </summary>
internal sealed class GameSceneShell : Component
{
    private GameHud.Layouts _hud;
    public void Setup(GameHud.Layouts hud) => _hud = hud;

    protected override void Start()
    {
        // The menu writes the first-run defaults. A run started straight in this scene (--scene Game) skips
        // it, and without "GameType" the level's missions would never run, so the absent ones are written here.
        if (!Prefs.HasKey(Keys.LevelNumber)) Prefs.SetInt(Keys.LevelNumber, 1);
        if (!Prefs.HasKey(Keys.GameType)) Prefs.SetInt(Keys.GameType, 1);
        if (!Prefs.HasKey(Keys.Hiscore)) Prefs.SetInt(Keys.Hiscore, 0);
        Prefs.SetInt(Keys.Scene, 1);
        Sound.instance!.m1.Stop();
        Sound.instance.forest.Play();
        foreach (var name in (string[])["WonNext", "WonRepeat", "ContinueButton"])
            Objects.Find(name)?.GetComponent<Button>()?.AddListener(() => Sound.instance!.ClickButton());
        FitHud();
    }

    protected override void Update() => FitHud();

    private void FitHud()
    {
        bool portrait = Screen.height / (float)Screen.width >= 1f;
        Screen.orientation = portrait ? Orientation.Portrait : Orientation.LandscapeLeft;
        _hud.Portrait.SetActive(portrait);
        _hud.Landscape.SetActive(!portrait);
    }
}

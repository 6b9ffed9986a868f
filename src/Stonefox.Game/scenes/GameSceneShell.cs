using Stonefox.Engine;
using Stonefox.Game.State;

namespace Stonefox.Game.Scenes;

/// <summary>
/// The first-run defaults the menu writes, for as long as the game starts straight in this scene.
/// </summary>
internal sealed class GameSceneShell : Component
{
    protected override void Start()
    {
        // The menu writes the first-run defaults. A run started straight in this scene (--scene Game) skips
        // it, and without "GameType" the level's missions would never run, so the absent ones are written here.
        if (!Prefs.HasKey(Keys.LevelNumber)) Prefs.SetInt(Keys.LevelNumber, 1);
        if (!Prefs.HasKey(Keys.GameType)) Prefs.SetInt(Keys.GameType, 1);
        if (!Prefs.HasKey(Keys.Hiscore)) Prefs.SetInt(Keys.Hiscore, 0);
    }
}

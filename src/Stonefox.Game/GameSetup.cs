using Stonefox.Engine;
using Stonefox.Game.Scenes;
using Stonefox.Game.Services;

namespace Stonefox.Game;

/// <summary>What the program calls to put the game on a runtime: its scenes and its platform services.</summary>
public static class GameSetup
{
    /// <summary>The scene a run starts in.</summary>
    public static string FirstScene => MenuScene.Name;

    public static IReadOnlyList<string> SceneNames { get; } = [MenuScene.Name, GameScene.Name];

    public static void Register(GameRuntime rt, IGameServices? services = null, IAdvertising? ads = null)
    {
        GameAudio.Prepare();
        Stonefox.Engine.Ui.FocusRing.bar = Assets.ArtSets.Solid;
        Stonefox.Engine.Rendering.StillSign.veil = Assets.ArtSets.Solid;
        rt.RegisterScene(MenuScene.Name, MenuScene.Build);
        rt.RegisterScene(GameScene.Name, GameScene.Build);
        var gs = services ?? new LocalGameServices(null);
        if (gs is LocalGameServices local && local.ShowScreen is null)
            local.ShowScreen = (_, entries) => LeaderboardScreen.Open(entries);
        Platform.GameServices = gs;
        Platform.Advertising = ads ?? new NoAdvertising();
    }
}

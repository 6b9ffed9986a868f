/*
 * Checks that repeated scene loads in one runtime leave a single live AdManager and never
 * initialise or load advertising again. The runtime is built by hand so that one NoAdvertising
 * object counts the calls across the loads.
 */
using Stonefox.Engine;
using Stonefox.Engine.Store;
using Stonefox.Game;
using Stonefox.Game.Services;
using Stonefox.Game.State;

namespace Stonefox.Tests.Game.Services;

public class AdManagerTests
{
    [Fact]
    public void Reloading_the_scene_keeps_one_ad_manager_and_starts_the_sdk_once()
    {
        var ads = new NoAdvertising();
        var rt = new GameRuntime(1920, 1080, new MemoryPreferences());
        GameSetup.Register(rt, new LocalGameServices(null, "tester"), ads);
        rt.LoadSceneNow(Names.GameScene);
        rt.Tick(1f / 60f);
        var first = AdManager.instance;
        Assert.NotNull(first);
        Assert.Equal((1, 1), (ads.Initialized, ads.Loaded));

        for (int load = 0; load < 3; load++)
        {
            // Every new level, replay and continue loads the scene afresh, and each load brings another copy.
            SceneManager.Load("Game");
            for (int f = 0; f < 5; f++) rt.Tick(1f / 60f);
        }

        Assert.Same(first, AdManager.instance);
        // The static reference alone could still point at a destroyed object, so being alive and
        // being the only one found are checked separately.
        Assert.True(first!.IsAlive);
        Assert.Single(rt.FindAll<AdManager>());
        Assert.Equal((1, 1), (ads.Initialized, ads.Loaded));
        Assert.DoesNotContain(rt.LogLines, l => l.StartsWith("fault:"));
    }
}

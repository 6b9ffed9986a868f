using Stonefox.Engine;
using Stonefox.Engine.Store;
using Stonefox.Game.Audio;
using Stonefox.Game.Levels;
using Stonefox.Game.Score;
using Stonefox.Game.State;

namespace Stonefox.Tests.Game;

/// <summary>Shortcuts for driving the level's targets: a scene at a chosen level, stone contacts, near-equality.</summary>
internal static class TargetKit
{
    /// <summary>
    /// A "Game" scene at this level number, with "LevelRotationPlace" present so the place is derived from
    /// the level; two frames run, so the level is built and its crows and meat have started.
    /// </summary>
    public static GameHarness AtLevel(int levelNumber, int w = 1920, int h = 1080, Action<MemoryPreferences>? seed = null)
    {
        var g = new GameHarness(w, h, seed: p =>
        {
            p.SetInt(Keys.LevelNumber, levelNumber);
            p.SetInt(Keys.LevelRotationPlace, 1);
            seed?.Invoke(p);
        });
        g.Frames(2);
        return g;
    }

    public static Level Level(this GameHarness g) => g.Rt.FindAll<Level>().Single();

    public static Sound Sounds => Sound.instance!;

    public static ScoreManager Scores => ScoreManager.instance!;

    /// <summary>The real stone touches the target, as the physics contact would report it.</summary>
    public static void HitWithStone(this GameHarness g, GameObject target) => g.Rt.DeliverContact(target, g.Stone);

    public static void HitWithStone(this GameHarness g, string targetName) => g.HitWithStone(g.Find(targetName));

    public static int Score(this GameHarness g) => g.Prefs.GetInt(Keys.Score);

    /// <summary>The live floating labels and their texts.</summary>
    public static List<FloatingText> Labels(this GameHarness g) => g.Rt.FindAll<FloatingText>().ToList();

    /// <summary>A press in the left edge band, which dismisses or advances an open panel.</summary>
    public static void TapEdge(this GameHarness g)
    {
        g.Press(10, g.H * 0.5f);
        g.Release();
    }

    public static void Near(double expected, double actual, double tolerance = 1e-4) =>
        Assert.True(Math.Abs(expected - actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");
}

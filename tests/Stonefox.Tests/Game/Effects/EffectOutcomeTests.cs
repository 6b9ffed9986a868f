using Stonefox.Engine;
using Stonefox.Game.Effects;
using Stonefox.Game.Levels;
using Stonefox.Game.State;
using Stonefox.Game.Throwing;

namespace Stonefox.Tests.Game.Effects;

/// <summary>
/// The effects only show what the rules do. The winning opening throws the layout solver finds (see
/// WinnableLayoutTests) are replayed with every effect on, with reduced motion and with no effects at
/// all: each must win, and the stone must fly the very same path, frame by frame, to the same score.
/// </summary>
public sealed class EffectOutcomeTests : IDisposable
{
    public void Dispose() => EffectSettings.Reset();

    public enum Mode { None, Full, Reduced }

    // The solver's first winning throw per place and screen: angle in degrees (0° throws right) and strength.
    public static TheoryData<int, int, int, int, float> SolverThrows => new()
    {
        { 1920, 1080, 1, 111, 0.60f }, { 1920, 1080, 2, 43, 0.80f }, { 1920, 1080, 3, 111, 0.64f },
        { 1920, 1080, 4, 111, 0.64f }, { 1920, 1080, 5, 43, 0.80f }, { 1920, 1080, 6, 111, 0.60f },
        { 1920, 1080, 7, 43, 0.76f }, { 1920, 1080, 8, 43, 0.92f }, { 1920, 1080, 9, 111, 0.64f },
        { 1920, 1080, 10, 47, 0.84f },
        { 1080, 1920, 1, 51, 1.00f }, { 1080, 1920, 2, 55, 1.00f }, { 1080, 1920, 3, 55, 1.00f },
        { 1080, 1920, 4, 59, 0.96f }, { 1080, 1920, 5, 59, 0.92f }, { 1080, 1920, 6, 63, 0.84f },
        { 1080, 1920, 7, 55, 1.00f }, { 1080, 1920, 8, 63, 1.00f }, { 1080, 1920, 9, 95, 0.56f },
        { 1080, 1920, 10, 63, 0.96f },
    };

    [Theory]
    [MemberData(nameof(SolverThrows))]
    public void A_winning_throw_wins_the_same_way_with_and_without_effects(int w, int h, int place, int angle, float norm)
    {
        var bare = Play(Mode.None, w, h, place, angle, norm);
        Assert.True(bare.Won, $"place {place} on {w}×{h}: the solver's throw no longer wins without effects");
        foreach (var mode in (Mode[])[Mode.Full, Mode.Reduced])
        {
            var run = Play(mode, w, h, place, angle, norm);
            Assert.True(run.Won, $"{mode}: the throw did not win");
            Assert.Equal(bare.Score, run.Score);
            Assert.Equal(bare.Stars, run.Stars);
            Assert.Equal(bare.Path.Count, run.Path.Count);
            for (int i = 0; i < bare.Path.Count; i++)
                Assert.True(bare.Path[i] == run.Path[i], $"{mode}: the stone left the bare path at frame {i}: {run.Path[i]} vs {bare.Path[i]}");
        }
    }

    private sealed record Run(bool Won, int Score, int Stars, List<(float X, float Y)> Path);

    internal static void Use(Mode mode)
    {
        EffectSettings.Reset();
        EffectSettings.Disabled = mode == Mode.None;
        if (mode == Mode.Reduced) EffectSettings.SetReduceMotion(true);
    }

    private static Run Play(Mode mode, int w, int h, int place, int angle, float norm)
    {
        Use(mode);
        var g = new GameHarness(w, h, seed: p =>
        {
            p.SetInt(Keys.LevelNumber, place);
            p.SetInt(Keys.LevelRotationPlace, place);
        });
        g.WaitUntilReady();
        float len = norm * MathF.Sqrt((float)h * h + (float)w * w);
        float a = angle * MathF.PI / 180f;
        var path = new List<(float, float)>();
        g.Drag(g.W * 0.5f, g.H * 0.5f, -len * MathF.Cos(a), -len * MathF.Sin(a));
        var win = WinManager.instance!;
        // Past the panel's opening, so the cheese, its score and the stars are all in.
        for (int f = 0; f < (int)((Level.PanelDelay + 2.5f) / g.Dt); f++)
        {
            g.Frame();
            path.Add((g.Stone.position.x, g.Stone.position.y));
        }
        Assert.Empty(g.Faults);
        bool won = !win.panelCheckWin && win.panel.activeSelf;
        return new Run(won, g.Prefs.GetInt(Keys.Score), g.Prefs.GetInt(Keys.Star), path);
    }
}

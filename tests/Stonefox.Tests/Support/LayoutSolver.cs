using Stonefox.Game.Levels;
using Stonefox.Game.State;
using Stonefox.Game.Throwing;

namespace Stonefox.Tests.Game.Results;

/// <summary>
/// Searches for a throw from the fox's opening stance that wins a layout: throws on a grid of angles and
/// strengths, each from a fresh scene, coarse spacings first, stopping at the first win.
/// </summary>
internal static class LayoutSolver
{
    public const float FlightLimit = 6f;

    public enum Outcome { NeverLaunched, Missed, HitWithoutPanel, Won }

    public readonly record struct Throw(int Angle, float Norm, int Tries);

    /// <summary>Grid points from 15° to 165° (0° throws right) and strengths 0.4 to 1, grouped by spacing.</summary>
    private static IEnumerable<(int Angle, float Norm)> Grid(int angleStep, int normStep, Func<int, int, bool>? skip = null)
    {
        for (int a = 15; a <= 165; a += angleStep)
            for (int n = 40; n <= 100; n += normStep)
                if (skip is null || !skip(a, n)) yield return (a, n / 100f);
    }

    private static IEnumerable<(int Angle, float Norm)> CoarseToFine()
    {
        var passes = Grid(4, 4).Concat(Grid(2, 2, (a, n) => (a - 15) % 4 == 0 && (n - 40) % 4 == 0));
        return passes.Concat(Grid(1, 1, (a, n) => (a - 15) % 2 == 0 && (n - 40) % 2 == 0));
    }

    /// <summary>The first winning throw, or null with the number of throws tried.</summary>
    public static (Throw? Win, int Tries) FindWin(int w, int h, int place)
    {
        int tries = 0;
        foreach (var (angle, norm) in CoarseToFine())
        {
            tries++;
            if (TryThrow(Ready(w, h, place), angle, norm) == Outcome.Won) return (new Throw(angle, norm, tries), tries);
        }
        return (null, tries);
    }

    public static GameHarness Ready(int w, int h, int place)
    {
        var g = new GameHarness(w, h, seed: p =>
        {
            p.SetInt(Keys.LevelNumber, place);
            p.SetInt(Keys.LevelRotationPlace, place);
        });
        g.WaitUntilReady();
        return g;
    }

    /// <summary>The drag for a throw at this angle and strength: opposite to the throw, norm × the screen diagonal long.</summary>
    public static (float Dx, float Dy) DragFor(int w, int h, float angleDeg, float norm)
    {
        float len = norm * MathF.Sqrt((float)h * h + (float)w * w);
        float a = angleDeg * MathF.PI / 180f;
        return (-len * MathF.Cos(a), -len * MathF.Sin(a));
    }

    /// <summary>One throw from the centre of the screen; the flight ends once the stone is down or after a few seconds.</summary>
    public static Outcome TryThrow(GameHarness g, float angleDeg, float norm)
    {
        var (dx, dy) = DragFor(g.W, g.H, angleDeg, norm);
        g.Drag(g.W * 0.5f, g.H * 0.5f, dx, dy);
        bool rose = false;
        g.RunUntil(() =>
        {
            float y = g.Stone.position.y;
            if (y >= GameManager.DownHeight) rose = true;
            return g.Prefs.GetInt(Keys.NoGameOver) == 1 || (rose && y < GameManager.DownHeight);
        }, FlightLimit);
        if (g.Prefs.GetInt(Keys.NoGameOver) != 1) return rose ? Outcome.Missed : Outcome.NeverLaunched;
        var win = WinManager.instance!;
        bool open = g.RunUntil(() => !win.panelCheckWin && win.panel.activeSelf, Level.PanelDelay + 1f);
        Assert.Empty(g.Faults);
        return open ? Outcome.Won : Outcome.HitWithoutPanel;
    }
}

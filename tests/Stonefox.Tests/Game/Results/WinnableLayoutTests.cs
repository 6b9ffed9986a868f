using Stonefox.Game.Levels;
using Stonefox.Game.State;
using Stonefox.Game.Throwing;
using Xunit.Abstractions;

namespace Stonefox.Tests.Game.Results;

/// <summary>
/// Every one of the ten layouts should be winnable with one throw from the fox's opening stance, on a
/// landscape and on a portrait screen: some drag sends the stone into "crow0" and the level-won panel
/// follows. The search tries throws on a grid of angles and strengths, each from a fresh scene, coarse
/// spacings first, and stops at the first win.
/// </summary>
public class WinnableLayoutTests(ITestOutputHelper output)
{
    private const float FlightLimit = 6f;

    // Branches are one-way: a stone thrown from below passes up through them. On the narrow portrait
    // field solid branches (each reaches half the field's width) would shield "crow0" at places 4, 8, 9
    // and 10 from every opening throw.
    public static TheoryData<int> PortraitPlaces => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    public static TheoryData<int> LandscapePlaces => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    [Theory]
    [MemberData(nameof(LandscapePlaces))]
    public void Every_layout_can_be_won_on_a_landscape_screen(int place) => AssertWinnable(1920, 1080, place);

    [Theory]
    [MemberData(nameof(PortraitPlaces))]
    public void Every_layout_can_be_won_on_a_portrait_screen(int place) => AssertWinnable(1080, 1920, place);

    /// <summary>Grid points from 15° to 165° (0° throws right) and strengths 0.4 to 1, grouped by spacing.</summary>
    private static IEnumerable<(int Angle, float Norm)> Grid(int angleStep, int normStep, Func<int, int, bool>? skip = null)
    {
        for (int a = 15; a <= 165; a += angleStep)
            for (int n = 40; n <= 100; n += normStep)
                if (skip is null || !skip(a, n)) yield return (a, n / 100f);
    }

    private static IEnumerable<(int Angle, float Norm)> CoarseToFine(bool finest)
    {
        var passes = Grid(4, 4).Concat(Grid(2, 2, (a, n) => (a - 15) % 4 == 0 && (n - 40) % 4 == 0));
        return finest ? passes.Concat(Grid(1, 1, (a, n) => (a - 15) % 2 == 0 && (n - 40) % 2 == 0)) : passes;
    }

    private void AssertWinnable(int w, int h, int place)
    {
        int tries = 0;
        foreach (var (angle, norm) in CoarseToFine(finest: true))
        {
            tries++;
            if (TryThrow(Ready(w, h, place), angle, norm) != Outcome.Won) continue;
            var (dx, dy) = DragFor(w, h, angle, norm);
            output.WriteLine($"place {place} on {w}×{h}: won at {angle}°, norm {norm:0.00} (drag {dx:0}, {dy:0} px) after {tries} tries");
            return;
        }
        Assert.Fail($"place {place} on {w}×{h}: none of {tries} opening throws won");
    }


    private static GameHarness Ready(int w, int h, int place)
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
    private static (float Dx, float Dy) DragFor(int w, int h, float angleDeg, float norm)
    {
        float len = norm * MathF.Sqrt((float)h * h + (float)w * w);
        float a = angleDeg * MathF.PI / 180f;
        return (-len * MathF.Cos(a), -len * MathF.Sin(a));
    }

    private enum Outcome { NeverLaunched, Missed, HitWithoutPanel, Won }

    /// <summary>One throw from the centre of the screen; the flight ends once the stone is down or after a few seconds.</summary>
    private static Outcome TryThrow(GameHarness g, float angleDeg, float norm)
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

/*
 * Sweeps drag angles and lengths, a fresh game for each pair, and prints the first throw that sets
 * crow0Hit or NoGameOver to 1; it asserts nothing, so "none" also passes.
 */
using Xunit.Abstractions;
namespace Stonefox.Tests.Game;

public class ScratchSearch(ITestOutputHelper o)
{
    [Fact]
    public void Search()
    {
        for (float ang = 20; ang <= 80; ang += 5)
        for (float len = 0.3f; len <= 1.0f; len += 0.05f)
        {
            var g = new GameHarness(1920, 1080);
            g.WaitUntilReady();
            float diag = MathF.Sqrt(1920f*1920 + 1080f*1080);
            float a = ang * MathF.PI / 180;
            // throw up-left: drag down-right
            float dx = MathF.Cos(a) * len * diag, dy = -MathF.Sin(a) * len * diag;
            // At 20 degrees and length 0.3 this drags about 621 px across and -226 px in y.
            g.Drag(900, 600, dx, dy);
            bool hit = g.RunUntil(() => g.Prefs.GetInt("crow0Hit") == 1 || g.Prefs.GetInt("NoGameOver") == 1, 5);
            if (hit) { o.WriteLine($"HIT ang {ang} len {len} dx {dx} dy {dy}"); return; }
        }
        o.WriteLine("none");
    }
}

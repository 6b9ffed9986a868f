using Stonefox.Engine;
using Stonefox.Engine.Ui;
using Stonefox.Game.Scenes;
using Stonefox.Game.State;
using Stonefox.Game.Throwing;

namespace Stonefox.Tests.Game.Throwing;

/// <summary>The gauge beside the stone reads the throw's own strength: the drag over the screen's diagonal.</summary>
public class StrengthGaugeTests
{
    // An 800 x 600 screen has a diagonal of 1000 pixels, so a drag's length in pixels is its strength in tenths of a percent.
    [Theory]
    [InlineData(0f, -100f, "10 %", 0.1f)]
    [InlineData(-300f, -400f, "50 %", 0.5f)]
    [InlineData(120f, -160f, "20 %", 0.2f)]
    [InlineData(-600f, -800f, "100 %", 1f)]
    [InlineData(0f, -1250f, "125 %", 1f)]
    [InlineData(0f, 0f, "0 %", 0f)]
    public void The_gauge_shows_how_much_of_the_strongest_throw_the_drag_gives(float dx, float dy, string text, float share)
    {
        var g = new GameHarness(800, 600, seed: p => p.SetInt(Keys.LevelNumber, 5));
        g.WaitUntilReady();
        var gauge = g.Find("StrengthGauge");
        Assert.Equal(0f, gauge.Ui!.alpha);
        float x = 400, y = 580;
        g.Press(x, y);
        for (int s = 1; s <= 10; s++) g.MoveTo(x + dx * s / 10, y + dy * s / 10);
        g.Frame();
        Assert.Equal(1f, gauge.Ui.alpha);
        Assert.Equal(text, g.Find("StrengthText").GetComponent<Label>()!.text);
        Assert.Equal(StrengthGauge.BarLength * share, g.Find("StrengthFill").Ui!.size.x, 2);
        // The gauge sits on the screen, near the stone.
        var at = gauge.Ui.PixelPosition;
        Assert.InRange(at.x, 0, g.W);
        Assert.InRange(at.y, 0, g.H);
        var stone = g.Rt.Camera.WorldToScreen((Vec2)g.Stone.position);
        Assert.True((at - stone).Magnitude < 200, $"the gauge at {at} is far from the stone at {stone}");
        g.Release();
        g.Frame();
        Assert.Equal(0f, gauge.Ui.alpha);
    }

    private static void Aim(GameHarness g, float dx = 20)
    {
        float x = g.W * 0.5f, y = g.H * 0.5f;
        g.Press(x, y);
        for (int s = 1; s <= 6; s++) g.MoveTo(x + dx * s, y - 30 * s);
        g.Frame();
    }

    // The fox steps behind the stone for the throw aimed: a drag to the right throws to the left and puts the fox
    // on the stone's right, a drag to the left the other way round.
    [Theory]
    [InlineData(20f)]
    [InlineData(-20f)]
    public void The_gauge_stands_on_the_side_of_the_stone_away_from_the_fox(float dx)
    {
        var g = new GameHarness(1920, 1080, seed: p => p.SetInt(Keys.LevelNumber, 5));
        g.WaitUntilReady();
        Aim(g, dx);
        float foxSide = MathF.Sign(g.Gm.fox.position.x - g.Stone.position.x);
        Assert.Equal(MathF.Sign(dx), foxSide);
        var gauge = g.Find("StrengthGauge").Ui!;
        Assert.Equal(1f, gauge.alpha);
        var stone = g.Rt.Camera.WorldToScreen((Vec2)g.Stone.position);
        Assert.True(MathF.Sign(gauge.PixelPosition.x - stone.x) == -foxSide,
            $"the gauge at {gauge.PixelPosition} is on the fox's side of the stone at {stone}");
    }

    [Fact]
    public void Beside_a_stone_at_the_edge_the_gauge_stays_whole_on_the_screen()
    {
        var g = new GameHarness(1920, 1080, seed: p => p.SetInt(Keys.LevelNumber, 5));
        g.WaitUntilReady();
        // Just inside the right wall, aimed to throw to the right: the fox steps to the stone's left, and the
        // gauge's side is the one off the screen.
        g.PlaceStone(g.Rt.Camera.HalfWidth - 0.4f, GameScene.StoneRestY);
        g.Frames(3);
        Aim(g, dx: -20);
        Assert.True(g.Gm.fox.position.x < g.Stone.position.x);
        var r = g.Find("StrengthGauge").Ui!.ComputeRect(g.Rt);
        Assert.True(r.Min.x >= 0 && r.Min.x + r.Size.x <= g.W, $"the gauge from {r.Min.x} to {r.Min.x + r.Size.x} runs off the {g.W} px wide screen");
        // Pushed in from the edge only as far as it must be: it still reads as the stone's.
        var stone = g.Rt.Camera.WorldToScreen((Vec2)g.Stone.position);
        Assert.True((r.Center - stone).Magnitude < 200, $"the gauge at {r.Center} is far from the stone at {stone}");
    }

    [Fact]
    public void A_pause_in_the_middle_of_an_aim_hides_the_gauge()
    {
        var g = new GameHarness(1920, 1080, seed: p => p.SetInt(Keys.LevelNumber, 5));
        g.WaitUntilReady();
        Aim(g);
        var gauge = g.Find("StrengthGauge").Ui!;
        Assert.Equal(1f, gauge.alpha);
        g.Rt.Input.SetKey(Key.Pause, true);
        g.Frame();
        g.Rt.Input.SetKey(Key.Pause, false);
        g.Frame();
        Assert.Equal(0f, g.Rt.TimeScale);
        Assert.Equal(0f, gauge.alpha);
    }

    // The bar fills from its left end: a stronger drag lengthens it to the right, inside its dark back.
    [Fact]
    public void The_bar_grows_from_its_left_end_inside_its_back()
    {
        var g = new GameHarness(800, 600, seed: p => p.SetInt(Keys.LevelNumber, 5));
        g.WaitUntilReady();
        float x = 400, y = 580;
        var edges = new List<(float FillL, float FillR, float BackL, float BackR)>();
        g.Press(x, y);
        foreach (float dy in (float[])[-200f, -500f])
        {
            for (int s = 1; s <= 5; s++) g.MoveTo(x, y + dy * s / 5);
            g.Frame();
            var f = g.Find("StrengthFill").Ui!.ComputeRect(g.Rt);
            var b = g.Find("StrengthBack").Ui!.ComputeRect(g.Rt);
            edges.Add((f.Min.x, f.Min.x + f.Size.x, b.Min.x, b.Min.x + b.Size.x));
        }
        var (weak, strong) = (edges[0], edges[1]);
        Assert.Equal(weak.FillL, strong.FillL, 1);
        Assert.True(strong.FillR > weak.FillR + 1, $"the bar did not lengthen to the right: {weak} then {strong}");
        foreach (var e in edges)
            Assert.True(e.FillL >= e.BackL && e.FillR <= e.BackR, $"the bar {e.FillL}-{e.FillR} leaves its back {e.BackL}-{e.BackR}");
    }
}

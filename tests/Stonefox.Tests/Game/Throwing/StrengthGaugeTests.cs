using Stonefox.Engine;
using Stonefox.Engine.Ui;
using Stonefox.Game.Scenes;
using Stonefox.Game.State;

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
}

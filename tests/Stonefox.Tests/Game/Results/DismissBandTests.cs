using Stonefox.Engine;
using Stonefox.Game.Levels;
using Stonefox.Game.State;
using Stonefox.Game.Ui;

namespace Stonefox.Tests.Game.Results;

/// <summary>
/// The edge bands on a 1366 × 1097 screen, whose thresholds are not whole pixels: each one is the 32-bit
/// product divided by the reference size, and differs by an ulp from dividing first or rounding once.
/// </summary>
public class DismissBandTests
{
    private const int W = 1366, H = 1097;
    private const float Top = 895.88336f;    // H × 980 ÷ 1200
    private const float Bottom = 36.566666f; // H × 40 ÷ 1200
    private const float Right = 1223.7084f;  // W × 1720 ÷ 1920
    private const float Left = 142.29167f;   // W × 200 ÷ 1920
    private const float MidX = W / 2f, MidY = H / 2f;

    public static TheoryData<float, float, bool> Boundaries => new()
    {
        { MidX, Top, true }, { MidX, MathF.BitDecrement(Top), false },
        { MidX, Bottom, true }, { MidX, MathF.BitIncrement(Bottom), false },
        { Right, MidY, true }, { MathF.BitDecrement(Right), MidY, false },
        { Left, MidY, true }, { MathF.BitIncrement(Left), MidY, false },
        { MathF.BitIncrement(Left), MathF.BitDecrement(Top), false },
        { -5f, H + 5f, true },
    };

    [Theory]
    [MemberData(nameof(Boundaries))]
    public void Each_band_starts_exactly_at_its_threshold(float x, float y, bool holds) =>
        Assert.Equal(holds, Dismiss.InBands(new Vec2(x, y), W, H));

    [Theory]
    [MemberData(nameof(Boundaries))]
    public void The_open_game_over_panel_closes_only_from_inside_a_band(float x, float y, bool closes)
    {
        var g = ResultPanelHelpers.ReadyAt(level: 5, score: 500, w: W, h: H);
        var over = GameOverManager.instance!;
        over.OpenPanel();

        g.Press(x, y);

        Assert.Equal(closes, over.panelCheckGameOver);
        Assert.Equal(closes ? 100 : 500, g.Prefs.GetInt(Keys.Score));
    }

    [Fact]
    public void A_press_in_a_band_counts_only_in_the_frame_it_goes_down()
    {
        var g = ResultPanelHelpers.ReadyAt(level: 5, w: W, h: H);
        var over = GameOverManager.instance!;
        g.Press(MidX, MidY);
        over.OpenPanel();
        // Held and dragged into the top band: no new press, so the panel stays.
        g.MoveTo(MidX, H - 1);
        g.Frame();
        Assert.False(over.panelCheckGameOver);
    }
}

using Stonefox.Engine;
using Stonefox.Game.Ui;
using Box = Stonefox.Game.Ui.SettingsFit.Box;

namespace Stonefox.Tests.Game.Ui;

/// <summary>
/// Where the settings panel's designed layout goes in a window of another shape, worked by hand from the rule: the
/// nearer designed screen (16:9 or 9:16) fitted inside the window, grown about the centre halfway (in ratio) towards
/// covering it, no further than keeps the controls out of the closing bands and the board inside the window, and
/// never smaller than fitted. (The panel as drawn in many shapes: WindowShapeTests.)
/// </summary>
public class SettingsFitTests
{
    [Theory]
    [InlineData(1920, 1080, 1920, 1080, true, true)]
    [InlineData(1280, 720, 1280, 720, true, true)]
    [InlineData(1080, 1920, 1080, 1920, false, true)]
    [InlineData(2560, 1080, 1920, 1080, true, false)]   // wider than 16:9: the full height
    [InlineData(1000, 800, 1000, 562.5, true, false)]   // narrower than 16:9: the full width
    [InlineData(918, 918, 918, 516.375, true, false)]   // a square takes the wide layout
    [InlineData(1000, 3000, 1000, 1777.7778, false, false)]
    [InlineData(900, 1000, 562.5, 1000, false, false)]  // taller than wide, yet wider than 9:16
    [InlineData(1921, 1080, 1920, 1080, true, false)]   // a pixel off is not the designed shape
    public void The_nearer_designed_screen_is_fitted_inside_the_window(int w, int h, float dw, float dh, bool landscape, bool exact)
    {
        var d = SettingsFit.Designed(w, h);
        Assert.Equal(dw, d.W, 0.01f);
        Assert.Equal(dh, d.H, 0.01f);
        Assert.Equal(landscape, d.Landscape);
        Assert.Equal(exact, d.Exact);
    }

    [Fact]
    public void A_window_of_a_designed_shape_gets_the_layout_unchanged()
    {
        var fit = SettingsFit.For(1920, 1080, [new Box(0, 0, 900, 400)], 10, 0.8f);
        Assert.True(fit.Exact);
        Assert.Equal(1f, fit.Grow);
        Assert.Equal(new Vec2(123, 456), fit.Place(new Vec2(123, 456), 1920, 1080));
        Assert.Equal(1.6f, fit.Scale(1.6f, 1920, 1080));
    }

    // 2560 × 1080 holds the 1920 × 1080 screen; covering it takes 4/3, halfway in ratio the square root: 1.1547.
    [Fact]
    public void Small_controls_grow_halfway_towards_covering_the_window_about_its_centre()
    {
        var fit = SettingsFit.For(2560, 1080, [new Box(0, 0, 100, 50), new Box(0, 100, 40, 40)], 10, 0.8f);
        Assert.False(fit.Exact);
        Assert.Equal(1.1547f, fit.Grow, 0.0005f);
        Assert.Equal(0f, fit.ShiftX);
        // The designed screen's centre lands on the window's; a point 100 px off it lands 115.47 px off.
        Assert.Equal(new Vec2(1280, 540), fit.Place(new Vec2(960, 540), 2560, 1080));
        var p = fit.Place(new Vec2(1060, 440), 2560, 1080);
        Assert.Equal(1280 + 115.47f, p.x, 0.05f);
        Assert.Equal(540 - 115.47f, p.y, 0.05f);
    }

    [Fact]
    public void With_no_controls_the_layout_only_grows()
    {
        var fit = SettingsFit.For(2560, 1080, [], 10, 0.8f);
        Assert.Equal(1.1547f, fit.Grow, 0.0005f);
        Assert.Equal(0f, fit.ShiftX);
        // Still grown about the window's centre, not left as drawn.
        Assert.Equal(new Vec2(1280, 540), fit.Place(new Vec2(960, 540), 2560, 1080));
        Assert.Equal(1280 + 115.47f, fit.Place(new Vec2(1060, 540), 2560, 1080).x, 0.05f);
    }

    // Controls set off to one side are brought to the middle of the window, across.
    [Fact]
    public void The_controls_are_centred_across_the_window()
    {
        var fit = SettingsFit.For(2560, 1080, [new Box(250, 0, 50, 50), new Box(350, 30, 50, 20)], 10, 0.8f);
        Assert.Equal(300f, fit.ShiftX);
        var left = fit.Place(new Vec2(960 + 200, 540), 2560, 1080);
        var right = fit.Place(new Vec2(960 + 400, 540), 2560, 1080);
        Assert.Equal(1280f, (left.x + right.x) * 0.5f, 0.01f);
    }

    /// <summary>The closing bands of a 2560 × 1080 window: left of 266.7, right of 2293.3, below 36, above 882.</summary>
    public static TheoryData<string, float, float, float, float, float> Limits() => new()
    {
        // A wide row reaching 950 px either side: 1013.3 px of room each way allow 1.0667.
        { "the side bands", 0, 0, 950, 10, 1.0667f },
        // A control whose top is 330 px above the centre: 342 px to the top band allow 1.0364.
        { "the top band", 0, 320, 10, 10, 1.0364f },
        // One whose foot is 500 px below the centre: 504 px to the bottom band allow 1.008.
        { "the bottom band", 0, -490, 10, 10, 1.008f },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void The_growth_stops_where_a_control_would_reach_a_closing_band(string what, float x, float y, float halfW, float halfH, float grow)
    {
        var fit = SettingsFit.For(2560, 1080, [new Box(x, y, halfW, halfH)], 0, 1f);
        Assert.True(MathF.Abs(fit.Grow - grow) < 0.0005f, $"{what}: grows {fit.Grow}, not {grow}");
        var lo = fit.Place(new Vec2(960 + x - halfW, 540 + y - halfH), 2560, 1080);
        var hi = fit.Place(new Vec2(960 + x + halfW, 540 + y + halfH), 2560, 1080);
        Assert.True(lo.x >= 266.6f && hi.x <= 2293.4f && lo.y >= 35.9f && hi.y <= 882.1f, $"{what}: the control spans {lo} to {hi}");
    }

    // The board wraps the controls: their span padded, then seen through a frame that leaves a share of it inside.
    [Theory]
    [InlineData(500, 0, 0, 0, 100, 0.5f, 1.0027f)]    // 1200 px half-width against 94 % of 2560 / 2 = 1203.2
    [InlineData(10, 100, 0, 100, 0, 0.25f, 1.0152f)]  // 100 off the centre + 400 half-height against 507.6
    public void The_growth_stops_where_the_board_would_leave_the_window(float halfW, float y, float x, float halfH, float pad,
        float inner, float grow)
    {
        var fit = SettingsFit.For(2560, 1080, [new Box(x, y, halfW, halfH)], pad, inner);
        Assert.Equal(grow, fit.Grow, 0.0005f);
    }

    [Fact]
    public void Controls_too_large_to_grow_keep_the_fitted_size()
    {
        var fit = SettingsFit.For(2560, 1080, [new Box(0, 0, 1200, 10)], 0, 1f);
        Assert.Equal(1f, fit.Grow);
    }

    // A control sized for the designed screen keeps its share of it, grown as the layout is: on 1000 × 800 the
    // designed screen is 1000 × 562.5, whose UI unit (0.46875) is 0.9 of the window's (0.5208).
    [Theory]
    [InlineData(2560, 1080, 1f)]
    [InlineData(1000, 800, 0.9f)]
    public void A_scale_made_for_the_designed_screen_grows_with_the_layout(int w, int h, float unitRatio)
    {
        var fit = SettingsFit.For(w, h, [new Box(0, 0, 20, 20)], 0, 1f);
        Assert.True(fit.Grow > 1f);
        Assert.Equal(1.6f * fit.Grow * unitRatio, fit.Scale(1.6f, w, h), 0.0005f);
    }

    // A tall window: the 9:16 screen fitted to the width and grown by the square root of 3000 / 1777.8.
    [Fact]
    public void A_tall_window_grows_the_tall_layout_about_its_centre()
    {
        var fit = SettingsFit.For(1000, 3000, [new Box(0, 0, 20, 20)], 0, 1f);
        Assert.Equal(1.2990f, fit.Grow, 0.0005f);
        var p = fit.Place(new Vec2(500 + 100, 888.889f + 100), 1000, 3000);
        Assert.Equal(500 + 129.9f, p.x, 0.05f);
        Assert.Equal(1500 + 129.9f, p.y, 0.05f);
    }
}

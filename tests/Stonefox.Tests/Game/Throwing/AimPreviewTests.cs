using Stonefox.Engine.Physics;
using Stonefox.Game.Throwing;

namespace Stonefox.Tests.Game.Throwing;

/// <summary>What the dots and the fox show while the player drags, before anything is thrown.</summary>
public class AimPreviewTests
{
    private static GameHarness Aiming(float dx, float dy)
    {
        var g = new GameHarness();
        g.WaitUntilReady();
        g.Press(960, 540);
        for (int s = 1; s <= 4; s++) g.MoveTo(960 + dx * s / 4, 540 + dy * s / 4);
        return g;
    }

    private static Vec3[] Dots(GameHarness g) => g.Gm.multiStone.Select(d => d!.position).ToArray();

    /// <summary>
    /// The dots are a falling arc: evenly spaced across, bending down by the same amount at each dot, the
    /// bend growing with the drag (its strength scales every step), the arc leaving opposite to the drag.
    /// </summary>
    [Theory]
    [InlineData(-300f, -200f)]
    [InlineData(500f, -350f)]
    [InlineData(-900f, -500f)]
    public void The_dots_trace_a_falling_arc_away_from_the_drag(float dx, float dy)
    {
        var g = Aiming(dx, dy);
        var p = Dots(g);
        float norm = g.Gm.norm;
        Assert.True(norm > 0.1f);
        Assert.True(MathF.Sign(p[7].x - g.Stone.position.x) == -MathF.Sign(dx), "the arc leaves opposite to the drag");
        float bend = PhysicsSettings.GravityY * norm * 0.05f * 0.05f;
        for (int i = 2; i < 8; i++)
        {
            Assert.Equal(p[i - 1].x - p[i - 2].x, p[i].x - p[i - 1].x, 4);
            Assert.Equal(bend, (p[i].y - p[i - 1].y) - (p[i - 1].y - p[i - 2].y), 4);
        }
        Assert.All(p, d => Assert.Equal(g.Stone.position.z, d.z));
    }

    [Fact]
    public void A_longer_drag_draws_a_longer_arc_and_no_drag_leaves_every_dot_on_the_stone()
    {
        float Reach(GameHarness g) => (Dots(g)[7] - g.Stone.position).Magnitude;
        Assert.True(Reach(Aiming(-600, -400)) > 2 * Reach(Aiming(-300, -200)));

        var still = Aiming(0, 0);
        Assert.All(Dots(still), d => Assert.Equal(still.Stone.position, d));
        Assert.Equal(-0.9f, still.Gm.fox.localScale.x); // no arc: the fox stands to the stone's left
        Assert.Equal(still.Stone.position.x - 1.2f, still.Gm.fox.position.x, 4);
    }

    /// <summary>The leg winds and the head lifts with the drag's strength, up to a full-diagonal drag and no further.</summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(1.6f)]
    public void The_wind_up_follows_the_drag_up_to_the_screen_diagonal(float diagonals)
    {
        // Down and to the left, past the window's edge if need be (a drag that leaves the window is still followed):
        // the arc runs right, the fox stands left of the stone with its x-scale at -0.9.
        float d = MathF.Sqrt(1920f * 1920f + 1080f * 1080f) * diagonals;
        var g = Aiming(-d * 0.8f, -d * 0.6f);
        g.MoveTo(960 - d * 0.8f, 540 - d * 0.6f); // the pose reads the facing the frame before left
        Assert.Equal(diagonals, g.Gm.norm, 4);
        float wound = MathF.Min(diagonals, 1f);
        Assert.Equal(-45f * wound, g.Gm.foxleg.eulerAngles.z, 3);
        Assert.Equal(32f * wound, g.Gm.foxhead.eulerAngles.z, 3);
    }
    /// <summary>One set of dots is ever shown: making them again takes the standing set away, and each set runs from the largest down.</summary>
    [Fact]
    public void Making_the_dots_again_replaces_the_set_standing()
    {
        var g = new GameHarness();
        g.WaitUntilReady();
        var dots = new Stonefox.Engine.GameObject?[ArcPreview.DotCount];
        ArcPreview.Create(dots, g.Gm.Mstone, g.Stone.position);
        var first = dots.ToArray();
        ArcPreview.Create(dots, g.Gm.Mstone, g.Stone.position);
        g.Frame();
        Assert.All(first, d => Assert.False(Stonefox.Engine.GameObject.Live(d)));
        Assert.All(dots, d => Assert.True(Stonefox.Engine.GameObject.Live(d)));
        for (int i = 1; i < dots.Length; i++) Assert.True(dots[i]!.localScale.x < dots[i - 1]!.localScale.x);
        ArcPreview.Clear(dots);
        g.Frame();
        Assert.All(dots, d => Assert.Null(d));
    }
    /// <summary>The dots run from about 0.2244 at the stone down to about 0.1122 at the arc's end, in even steps.</summary>
    [Fact]
    public void The_dots_shrink_evenly_from_the_stone_to_the_end_of_the_arc()
    {
        var g = Aiming(-300f, -200f);
        var scales = g.Gm.multiStone.Select(d => d!.localScale).ToArray();
        Assert.Equal(0.2244f, scales[0].x, 4);
        Assert.Equal(0.1122f, scales[^1].x, 4);
        for (int i = 0; i < scales.Length; i++)
        {
            Assert.Equal(scales[i].x, scales[i].y);
            if (i > 0) Assert.Equal(0.016f, scales[i - 1].x - scales[i].x, 3);
        }
    }
}

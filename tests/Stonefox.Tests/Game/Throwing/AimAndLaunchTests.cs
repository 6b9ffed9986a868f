using Stonefox.Engine;
using Stonefox.Engine.Physics;
using Stonefox.Game.State;
using Stonefox.Game.Throwing;

namespace Stonefox.Tests.Game.Throwing;

public class AimAndLaunchTests
{
    [Fact]
    public void A_tap_without_moving_launches_nothing_and_costs_no_stone()
    {
        var g = new GameHarness();
        g.WaitUntilReady();
        var before = g.Stone.position;

        g.Press(700, 500);
        Assert.All(g.Gm.multiStone, d => Assert.NotNull(d));
        var dots = g.Gm.multiStone.ToArray();
        g.Release();

        Assert.All(dots, d => Assert.False(GameObject.Live(d)));
        Assert.Equal(0f, g.Gm.norm);
        Assert.Equal(8, g.Prefs.GetInt(Keys.NoOfStone));
        Assert.Equal(0, g.Prefs.GetInt(Keys.HitGroundSound));
        Assert.True(g.Gm.counterChecker, "the release switches the turn timer on");
        g.Frame();
        Assert.False(g.Gm.counterChecker, "the stone still lies on the ground, so the next frame switches the timer off");
        g.Frames(30);
        Assert.True(g.StoneBody.velocity.Magnitude < 0.01f);
        Assert.Equal(before.x, g.Stone.position.x, 3);
    }

    /// <summary>
    /// The launch at any frame rate: before the physics takes over, the stone is carried a third of a second
    /// (twenty nominal frames) along its path under gravity, whatever the frame's own length.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void A_drag_and_release_starts_the_stone_a_third_of_a_second_along_its_path(float dt)
    {
        var g = new GameHarness(dt: dt);
        g.WaitUntilReady();
        float dx = -300, dy = -250; // down and to the left: the throw goes up and to the right
        g.Press(960, 600);
        for (int s = 1; s <= 6; s++) g.MoveTo(960 + dx * s / 6, 600 + dy * s / 6);
        var start = g.Stone.position;
        var dots = g.Gm.multiStone.ToArray();
        g.Release();

        float norm = MathF.Sqrt(dx * dx + dy * dy) / MathF.Sqrt(1080f * 1080f + 1920f * 1920f);
        Assert.Equal(norm, g.Gm.norm, 5);
        var impulse = new Vec2(-dx, -dy).Normalized * 35f * norm;
        Assert.Equal(impulse.x, g.Gm.stoneVelocity.x * g.Gm.norm, 4);
        Assert.Equal(impulse.y, g.Gm.stoneVelocity.y * g.Gm.norm, 4);

        // Where free flight puts a stone a third of a second after leaving `start` at the impulse's speed;
        // the carry takes 200 small steps, which land within a few thousandths of it.
        const float t = 1f / 3f;
        Assert.Equal(start.x + impulse.x * t, g.Stone.position.x, 0.005f);
        Assert.Equal(start.y + impulse.y * t + 0.5f * PhysicsSettings.GravityY * t * t, g.Stone.position.y, 0.005f);
        Assert.Equal(impulse.x, g.StoneBody.velocity.x, 2);
        Assert.Equal(impulse.y, g.StoneBody.velocity.y, 2);
        Assert.Equal(2.1f, g.StoneBody.gravityScale);
        Assert.Equal(7, g.Prefs.GetInt(Keys.NoOfStone));
        Assert.Equal(1, g.Prefs.GetInt(Keys.HitGroundSound));
        Assert.All(dots, d => Assert.False(GameObject.Live(d)));

        // From there the physics flies it on, up and to the right.
        var carried = g.Stone.position;
        g.Seconds(0.1f);
        Assert.InRange(g.Stone.position.x - carried.x, impulse.x * 0.05f, impulse.x * 0.15f);
        Assert.True(g.Stone.position.y > carried.y, "the stone still rises just after the launch");
    }

    /// <summary>
    /// The pre-advance used to take the frame's own elapsed time, so a slow display threw the stone
    /// twice as far before physics took over and a fast one barely moved it.
    /// </summary>
    [Fact]
    public void The_same_drag_first_touches_the_ground_at_the_same_x_at_30_60_and_144_frames_a_second()
    {
        var landings = new List<float>();
        var starts = new List<Vec3>();
        foreach (float dt in (float[])[1f / 30f, 1f / 60f, 1f / 144f])
        {
            var g = new GameHarness(dt: dt);
            g.WaitUntilReady();
            var rest = g.Stone.position;
            g.Drag(960, 600, -420, -260);
            starts.Add(g.Stone.position - rest); // where the pre-advance put it, from where it lay
            var probe = g.Stone.AddComponent<GroundProbe>();
            Assert.True(g.RunUntil(() => probe.FirstTouchX is not null, 10), $"the stone never came down at dt {dt}");
            landings.Add(probe.FirstTouchX!.Value);
        }
        Assert.True(landings[0] > 1f, $"the throw should carry well to the right, got {landings[0]}");
        Assert.InRange(landings[1] - landings[0], -0.1f, 0.1f);
        Assert.InRange(landings[2] - landings[0], -0.1f, 0.1f);
        Assert.All(starts, d => Assert.Equal(starts[0].x, d.x, 4));
        Assert.All(starts, d => Assert.Equal(starts[0].y, d.y, 4));
    }

    [Theory]
    [InlineData(1920, 1080, 15.7867f, 27.3067f)]
    [InlineData(1080, 1920, 4.995f, 9.6f)]
    [InlineData(2048, 1536, 11.84f, 20.48f)]
    public void The_clamp_area_follows_the_screen_with_a_floor_on_its_height(int w, int h, float x, float y)
    {
        var g = new GameHarness(w, h);
        g.Frame();
        Assert.Equal(x, g.Gm.limit.x, 3);
        Assert.Equal(y, g.Gm.limit.y, 3);
    }

    private sealed class GroundProbe : Component
    {
        public float? FirstTouchX;
        protected internal override void OnContactBegin(GameObject other)
        {
            if (FirstTouchX is null && other.name == "Ground") FirstTouchX = gameObject.position.x;
        }
    }
    /// <summary>
    /// A pause freezes the field: an aim held into it loses its dots and throws nothing if let go during the
    /// pause; held on through it, the aim is taken up again from where its press went down.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_aim_held_into_a_pause_throws_only_if_held_on_past_it(bool letGoInThePause)
    {
        var g = new GameHarness();
        g.WaitUntilReady();
        g.Press(1000, 500);
        for (int s = 1; s <= 4; s++) g.MoveTo(1000 + 40 * s, 500 - 30 * s);
        Assert.NotNull(g.Gm.multiStone[0]);
        g.Rt.TimeScale = 0;
        g.Frame();
        Assert.All(g.Gm.multiStone, d => Assert.Null(d));
        if (letGoInThePause) g.Release();
        g.Frames(3);
        g.Rt.TimeScale = 1;
        g.Frame();
        if (letGoInThePause)
        {
            g.Frames(30);
            Assert.Equal(8, g.Prefs.GetInt(Keys.NoOfStone));
            Assert.True(g.StoneBody.velocity.Magnitude < 0.1f, "a drag let go in the pause threw the stone");
            return;
        }
        Assert.NotNull(g.Gm.multiStone[0]);
        g.Release();
        Assert.Equal(7, g.Prefs.GetInt(Keys.NoOfStone));
        var v = g.StoneBody.velocity;
        Assert.True(v.x < 0 && v.y > 0, $"thrown {v}, against a drag down and to the right");
    }
}

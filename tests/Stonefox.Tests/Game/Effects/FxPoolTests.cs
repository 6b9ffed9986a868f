/*
 * Drives the effects' picture pool in a bare runtime whose one scene holds nothing but that pool.
 * Each test builds a fresh world with Field, emits one or more kinds derived from Plain, advances
 * time with Run or single ticks, and reads the pictures back through Slot. Slot finds a picture by
 * the order of its emission, so a test must count its own emissions from zero. The expected values
 * come from closed formulas, with tolerances wide enough for stepping at a sixtieth of a second.
 */
using Stonefox.Engine;
using Stonefox.Engine.Rendering;
using Stonefox.Game.Effects;

namespace Stonefox.Tests.Game.Effects;

/// <summary>The pictures every effect borrows: how one moves, grows and fades over its life, and that it ends.</summary>
public sealed class FxPoolTests
{
    /// <summary>
    /// Every tick advances by this step, so Run can turn seconds into ticks and the fade test can
    /// keep its own clock.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The scene is loaded and ticked once before the pool is read from its static instance, so the
    /// tests start with a pool that is already running.
    /// </summary>
    private static (GameRuntime Rt, FxPool Pool) Field()
    {
        var rt = new GameRuntime(1280, 720);
        rt.RegisterScene("Fx", () => GameRuntime.Current.Spawn("Effects").AddComponent<FxPool>());
        rt.LoadSceneNow("Fx");
        rt.Tick(Dt);
        return (rt, FxPool.instance!);
    }

    /// <summary>
    /// Size and end size are equal and no motion is set, so whatever a test adds with a "with"
    /// expression is the one thing that changes.
    /// </summary>
    private static FxPool.Kind Plain(float life = 1f) => new()
    {
        Sprite = FxArt.Spark, Life = life, Size = 1f, EndSize = 1f, Color = Color.White,
    };

    /// <summary>The picture that took the slot of the <paramref name="n"/>-th emission of a fresh pool (0 first).</summary>
    private static (GameObject O, SpriteRenderer Sr) Slot(FxPool pool, int n)
    {
        // Emissions take the slots in turn and wrap round: number Capacity lands in slot 0 again.
        // The child index equals the slot because this scene puts nothing else under the pool's
        // object.
        var o = pool.gameObject.GetChild(n % FxPool.Capacity);
        return (o, o.GetComponent<SpriteRenderer>()!);
    }

    private static void Run(GameRuntime rt, float seconds)
    {
        // Rounded before the cast, since a float quotient just under a whole number would
        // otherwise lose a tick; 0.4 seconds gives 24.
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) rt.Tick(Dt);
    }

    /// <summary>
    /// A time scale of 0 must give the same result as 1, so lives have to run on unscaled time. The
    /// checks fall at 0.4, 0.6 and 1.6 seconds, on either side of the lives of 0.5 and 1.5. Emitted
    /// stays at 2 after both have ended, because it counts emissions and not lit pictures.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_picture_is_shown_for_its_life_and_then_put_away_even_under_a_pause(float timeScale)
    {
        var (rt, pool) = Field();
        rt.TimeScale = timeScale;
        pool.Emit(Plain(0.5f), new Vec2(1, 2));
        pool.Emit(Plain(1.5f), new Vec2(1, 2));
        var (_, shortOne) = Slot(pool, 0);
        var (_, longOne) = Slot(pool, 1);
        Assert.Equal((2, 2), (pool.Active, pool.Emitted));
        Assert.True(shortOne.enabled && longOne.enabled);

        Run(rt, 0.4f);
        Assert.True(shortOne.enabled);
        Run(rt, 0.2f);
        Assert.False(shortOne.enabled);
        Assert.True(longOne.enabled);
        Assert.Equal(1, pool.Active);
        Run(rt, 1f);
        Assert.False(longOne.enabled);
        Assert.Equal((0, 2), (pool.Active, pool.Emitted));
        Assert.DoesNotContain(rt.LogLines, l => l.StartsWith("fault:"));
    }

    [Fact]
    public void A_picture_fades_in_quickly_holds_and_fades_out_over_the_second_half_of_its_life()
    {
        var (rt, pool) = Field();
        pool.Emit(Plain(1.2f) with { Color = new Color(1, 1, 1, 0.8f) }, Vec2.Zero);
        var (_, sr) = Slot(pool, 0);
        // Born unseen, so it never pops in.
        Assert.Equal(0f, sr.color.A);
        // Samples stop a frame or two before the life ends, so the last one still belongs to a lit
        // picture.
        var alpha = new List<(float T, float A)>();
        for (float t = Dt; t < 1.2f - Dt; t += Dt)
        {
            rt.Tick(Dt);
            alpha.Add((t, sr.color.A));
        }
        Assert.All(alpha, a => Assert.InRange(a.A, 0f, 0.8f));
        // In within a tenth of its life, and full strength until half of it.
        Assert.All(alpha.Where(a => a.T is > 0.12f and < 0.6f), a => Assert.Equal(0.8f, a.A, 3));
        // One frame in, the picture has begun to show but is not yet at its full 0.8.
        Assert.InRange(alpha.First().A, 0.01f, 0.6f);
        // Then down steadily, to about half at three quarters of its life and nearly nothing at its end.
        var fading = alpha.Where(a => a.T > 0.6f).Select(a => a.A).ToList();
        // Comparing the list with its own sorted copy proves that it never rises; equal neighbours
        // are allowed.
        Assert.Equal(fading.OrderByDescending(a => a), fading);
        Assert.Equal(0.4f, alpha.MinBy(a => MathF.Abs(a.T - 0.9f)).A, 1);
        Assert.True(fading[^1] < 0.05f, $"still {fading[^1]} at the end of its life");
    }

    /// <summary>
    /// Half-way through its life the first has gone from 0.5 to 1.5 on its way to 2.5, and the
    /// streak from 4 to 2.5 on its way to 1. The streak's y scale stays 1 throughout, so its
    /// thickness is left alone.
    /// </summary>
    [Fact]
    public void A_picture_grows_from_its_size_to_its_end_size_and_a_streak_grows_only_along_x()
    {
        var (rt, pool) = Field();
        pool.Emit(Plain(1f) with { Size = 0.5f, EndSize = 2.5f }, Vec2.Zero);
        pool.Emit(Plain(1f) with { Size = 4f, EndSize = 1f, Stretch = true }, Vec2.Zero);
        var (grows, _) = Slot(pool, 0);
        var (streak, _) = Slot(pool, 1);
        Assert.Equal(new Vec3(0.5f, 0.5f, 1), grows.localScale);
        Assert.Equal(new Vec3(4f, 1f, 1), streak.localScale);
        Run(rt, 0.5f);
        Assert.Equal(1.5f, grows.localScale.x, 1);
        Assert.Equal(grows.localScale.x, grows.localScale.y);
        Assert.Equal(2.5f, streak.localScale.x, 1);
        Assert.Equal(1f, streak.localScale.y);
    }

    /// <summary>
    /// Positive gravity pulls down: 4 over half a second gives 0.5 x 4 x 0.25 = 0.5 of fall. With
    /// drag 1 the distance is 1 - e^-0.5, about 0.39.
    /// </summary>
    public static TheoryData<string, FxPool.Kind, float, float> Motions => new()
    {
        // what, the kind, where it is after half a second (x, y), from (0, 0)
        { "drifts", Plain() with { Velocity = new Vec2(2, -1) }, 1f, -0.5f },
        { "falls", Plain() with { Gravity = 4 }, 0f, -0.5f },
        { "rises", Plain() with { Gravity = -4 }, 0f, 0.5f },
        // Losing its speed at a rate of all of it a second, it covers about 0.4 of the half unit it would drift freely.
        { "is held back", Plain() with { Velocity = new Vec2(1, 0), Drag = 1 }, 0.4f, 0f },
    };

    [Theory]
    [MemberData(nameof(Motions))]
    public void A_picture_moves_with_its_velocity_gravity_and_drag(string what, FxPool.Kind kind, float x, float y)
    {
        var (rt, pool) = Field();
        pool.Emit(kind, Vec2.Zero);
        var (o, _) = Slot(pool, 0);
        Assert.Equal(Vec3.Zero, o.position);
        Run(rt, 0.5f);
        // The margin of 0.07 absorbs the error of stepping, yet is less than the 0.1 between the
        // held back picture and one drifting freely.
        Assert.True(MathF.Abs(o.position.x - x) < 0.07f && MathF.Abs(o.position.y - y) < 0.07f,
            $"a picture that {what} is at {o.position}, not near ({x}, {y})");
    }

    [Fact]
    public void A_picture_turns_with_its_spin_and_a_swaying_one_flutters_from_side_to_side()
    {
        var (rt, pool) = Field();
        pool.Emit(Plain(2f) with { Angle = 30, Spin = 90 }, Vec2.Zero);
        pool.Emit(Plain(2f) with { Sway = 0.2f }, Vec2.Zero);
        var (spun, _) = Slot(pool, 0);
        var (swaying, _) = Slot(pool, 1);
        Run(rt, 1f);
        // 30 degrees at the start plus 90 a second for one second, compared to the whole degree.
        Assert.Equal(120f, spun.localEulerAngles.z, 0);
        var xs = new List<float>();
        var tilts = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            rt.Tick(Dt);
            xs.Add(swaying.position.x);
            tilts.Add(swaying.localEulerAngles.z);
        }
        Assert.All(xs, x => Assert.InRange(x, -0.21f, 0.21f));
        Assert.True(xs.Max() - xs.Min() > 0.2f, "the picture does not sway");
        // It rocks as it flutters, as a falling leaf does, though it has no spin of its own.
        Assert.True(tilts.Max() - tilts.Min() > 3f, "the fluttering picture does not rock");
    }

    [Fact]
    public void When_every_picture_is_busy_the_oldest_is_taken_and_the_count_stays_at_the_pool_s_size()
    {
        var (rt, pool) = Field();
        // Counted before the first emission, to show later that the pool reuses its objects and
        // spawns none, even when it overflows.
        int sceneObjects = rt.Objects.Count;
        pool.Emit(Plain(5f) with { Color = Color.Hex(0xFF0000) }, new Vec2(-3, 0));
        for (int i = 1; i < FxPool.Capacity; i++) pool.Emit(Plain(5f), Vec2.Zero);
        Assert.Equal(FxPool.Capacity, pool.Active);

        // This is emission number Capacity, so it takes slot 0 from the red picture at x -3, the
        // oldest.
        pool.Emit(Plain(0.2f), new Vec2(7, 0));
        Assert.Equal(FxPool.Capacity, pool.Active);
        Assert.Equal(FxPool.Capacity + 1, pool.Emitted);
        var (oldest, sr) = Slot(pool, 0);
        Assert.Equal(7f, oldest.position.x);
        Assert.Equal(sceneObjects, rt.Objects.Count);

        // The newest goes first, the others at the end of their own lives.
        Run(rt, 0.3f);
        Assert.False(sr.enabled);
        Assert.Equal(FxPool.Capacity - 1, pool.Active);
        // Brings the time to 5.3 seconds, past the 5 of all the others.
        Run(rt, 5f);
        Assert.Equal(0, pool.Active);
    }

    [Fact]
    public void A_picture_shows_its_kind_s_art_layer_and_blending()
    {
        var (_, pool) = Field();
        pool.Emit(Plain() with { Sprite = FxArt.Leaf, Layer = 7, Additive = true }, Vec2.Zero);
        pool.Emit(Plain() with { Sprite = FxArt.Puff, Layer = -3 }, Vec2.Zero);
        var (_, a) = Slot(pool, 0);
        var (_, b) = Slot(pool, 1);
        Assert.Equal((FxArt.Leaf, 7, true), (a.sprite, a.sortingOrder, a.additive));
        Assert.Equal((FxArt.Puff, -3, false), (b.sprite, b.sortingOrder, b.additive));
    }

    [Fact]
    public void The_effects_own_numbers_stay_in_their_range()
    {
        var (_, pool) = Field();
        // The outer tenth at each end of the range must be hit; with 500 even draws a miss is
        // practically impossible.
        var drawn = Enumerable.Range(0, 500).Select(_ => pool.Range(-2f, 3f)).ToList();
        Assert.All(drawn, v => Assert.InRange(v, -2f, 3f));
        Assert.True(drawn.Min() < -1.5f && drawn.Max() > 2.5f, "the numbers do not spread over the range");
    }
}

/*
 * Checks the 2D physics through what a scene can observe: where a ball comes to rest and which
 * contacts a recorder on the other body hears. Field and Scene each build a small world, load it
 * and hand back the runtime and its objects, and the tests then tick it for a fixed number of
 * frames or until a contact. Expected heights follow from box sizes and the ball's radius, with a
 * margin for the solver.
 */
using Stonefox.Engine;
using Stonefox.Engine.Physics;

namespace Stonefox.Tests.Engine;

public class PhysicsTests
{
    private static (GameRuntime Rt, GameObject Ball, Recorder Ground) Field(Vec2 impulse, float gravityScale = 2.1f)
    {
        GameObject ball = null!;
        Recorder ground = null!;
        var rt = EngineFixture.Runtime(scenes: ("S", () =>
        {
            var g = GameRuntime.Current.Spawn("ground");
            g.tag = "floor";
            g.AddComponent<BoxCollider2D>().size = new Vec2(100, 1);
            // The box is 1 high, so its top face is at -9.2 and the ball, with radius 0.15, rests
            // with its centre near -9.05.
            g.position = new Vec3(0, -9.7f, 0);
            ground = g.Record(new List<string>(), "ground");
            ball = GameRuntime.Current.Spawn("ball");
            ball.tag = "stone";
            ball.position = new Vec3(-10, -5, 0);
            var rb = ball.AddComponent<Rigidbody2D>();
            rb.gravityScale = gravityScale;
            rb.fixedRotation = true;
            ball.AddComponent<CircleCollider2D>().radius = 0.15f;
            rb.AddImpulse(impulse);
        }
        ));
        rt.LoadSceneNow("S");
        return (rt, ball, ground);
    }

    private static float LandingX(float fps)
    {
        var (rt, ball, ground) = Field(new Vec2(8, 12));
        // Stops at the first frame with a contact, or after five seconds of game time at whatever
        // rate is used. The check after the loop tells a landing from running out of time.
        for (int i = 0; i < fps * 5 && ground.Contacts.Count == 0; i++) rt.Tick(1 / fps);
        Assert.NotEmpty(ground.Contacts);
        return ball.position.x;
    }

    [Fact]
    public void The_same_throw_lands_in_the_same_place_at_30_60_and_144_frames_a_second()
    {
        float at60 = LandingX(60), at30 = LandingX(30), at144 = LandingX(144);
        // Fixed 0.02 s steps: only where in the frame the landing is seen differs, not the flight.
        Assert.InRange(MathF.Abs(at30 - at60), 0, 0.35f);
        Assert.InRange(MathF.Abs(at144 - at60), 0, 0.35f);
    }

    [Fact]
    public void A_contact_is_delivered_once_to_both_sides_with_the_other_objects_tag_and_name()
    {
        var (rt, ball, ground) = Field(Vec2.Zero);
        var ballRec = ball.Record(new List<string>(), "ball");
        for (int i = 0; i < 240; i++) rt.Tick(1 / 60f); // falls, bounces a little, comes to rest
        Assert.Equal(("stone", "ball"), ground.Contacts[0]);
        Assert.Equal(("floor", "ground"), ballRec.Contacts[0]);
        // A few bounces may each count as a contact, but one report per frame at rest would give
        // far more than three.
        Assert.True(ground.Contacts.Count <= 3, $"resting contact repeated {ground.Contacts.Count} times");
    }

    [Fact]
    public void Gravity_scale_multiplies_the_fall()
    {
        var (rt1, b1, _) = Field(Vec2.Zero, gravityScale: 1f);
        for (int i = 0; i < 30; i++) rt1.Tick(1 / 60f);
        float fall1 = -5 - b1.position.y;
        var (rt2, b2, _) = Field(Vec2.Zero, gravityScale: 2.1f);
        for (int i = 0; i < 30; i++) rt2.Tick(1 / 60f);
        float fall2 = -5 - b2.position.y;
        // Both balls fall for the same 30 frames from rest, so the distances should stand in the
        // ratio of the scales, 2.1 to 1.
        Assert.InRange(fall2 / fall1, 2.0f, 2.2f);
    }

    [Fact]
    public void Colliders_added_at_run_time_follow_their_object_and_its_scale()
    {
        var (rt, ball, _) = Field(Vec2.Zero);
        rt.Tick(1 / 60f);
        var shelf = GameRuntime.Current.Spawn("shelf");
        var box = shelf.AddComponent<BoxCollider2D>();
        box.size = new Vec2(1, 0.2f);
        // Scaled by -4, the offset puts the box's centre 2 to the left of the shelf, at x = -11,
        // and its width becomes 4. It reaches from -13 to -9 and so lies under the ball at -10;
        // without the mirroring it would miss it.
        box.offset = new Vec2(0.5f, 0);
        shelf.localScale = new Vec3(-4, 1, 1); // mirrored and stretched: spans x from -2 to 0 around its pivot
        shelf.position = new Vec3(-9, -7, 0);
        for (int i = 0; i < 120; i++) rt.Tick(1 / 60f);
        // The expected centre is -6.9 + 0.15 = -6.75.
        Assert.InRange(ball.position.y, -6.91f, -6.7f); // resting on the shelf's top face (-6.9) plus the radius
    }
}

public class OneWayColliderTests
{
    private static (GameRuntime Rt, GameObject Ball, Recorder Branch) Scene(float ballY, float vy)
    {
        GameObject ball = null!;
        Recorder branch = null!;
        var rt = EngineFixture.Runtime(scenes: ("S", () =>
        {
            var b = GameRuntime.Current.Spawn("branch");
            var box = b.AddComponent<BoxCollider2D>();
            box.size = new Vec2(4, 0.24f);
            box.oneWay = true;
            branch = b.Record(new List<string>(), "branch");
            ball = GameRuntime.Current.Spawn("ball");
            ball.tag = "stone";
            ball.position = new Vec3(0, ballY, 0);
            var rb = ball.AddComponent<Rigidbody2D>();
            rb.fixedRotation = true;
            rb.velocity = new Vec2(0, vy);
            ball.AddComponent<CircleCollider2D>().radius = 0.15f;
        }
        ));
        rt.LoadSceneNow("S");
        return (rt, ball, branch);
    }

    [Fact]
    public void A_body_from_below_passes_up_through_unnoticed_then_lands_on_top()
    {
        var (rt, ball, branch) = Scene(-3, 12);
        // The highest point is tracked because the final place alone would not show that the ball
        // went through the branch and came back.
        float highest = float.MinValue;
        for (int i = 0; i < 240; i++)
        {
            rt.Tick(1 / 60f);
            highest = MathF.Max(highest, ball.position.y);
        }
        Assert.True(highest > 3, $"it should have risen well above the branch, reached {highest}");
        // Half the height of 0.24 plus the radius of 0.15 gives 0.27 above the branch's centre.
        Assert.InRange(ball.position.y, 0.2f, 0.32f); // came back down and rests on the top face
        Assert.Single(branch.Contacts); // only the landing counts
    }

    [Fact]
    public void A_body_dropped_from_above_rests_on_it()
    {
        var (rt, ball, branch) = Scene(2, 0);
        for (int i = 0; i < 180; i++) rt.Tick(1 / 60f);
        Assert.InRange(ball.position.y, 0.2f, 0.32f);
        // One contact in three seconds also shows that resting on the branch is not reported
        // again.
        Assert.Equal(("stone", "ball"), Assert.Single(branch.Contacts));
    }
}

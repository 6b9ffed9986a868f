/*
 * Lets a ball settle on a static box until the solver may have put it to sleep, then changes it
 * from code and checks that it rises and falls back. Each row of Nudges changes the body by
 * another route: position, velocity or impulse.
 */
using Stonefox.Engine.Physics;
using Stonefox.Tests.Desktop;

namespace Stonefox.Tests.Engine;

/// <summary>Resting bodies may sleep, but whatever code does to one must still take effect.</summary>
[Collection(RuntimeGroup.Name)]
public class RestingBodyTests
{
    public static TheoryData<string, Action<GameObject, Rigidbody2D>> Nudges => new()
    {
        { "moved up", (go, _) => go.position = new Vec3(0, 4, 0) },
        { "thrown", (_, rb) => rb.velocity = new Vec2(0, 8) },
        { "pushed", (_, rb) => rb.AddImpulse(new Vec2(0, 8)) },
    };

    [Theory, MemberData(nameof(Nudges))]
    public void ABodyAtRestReactsToCode(string what, Action<GameObject, Rigidbody2D> nudge)
    {
        var rt = new GameRuntime(800, 600);
        var ground = rt.Spawn("ground");
        ground.position = new Vec3(0, -3, 0);
        ground.AddComponent(new BoxCollider2D { size = new Vec2(20, 1) });
        var ball = rt.Spawn("ball");
        var rb = ball.AddComponent(new Rigidbody2D());
        ball.AddComponent(new CircleCollider2D { radius = 0.5f });
        for (int i = 0; i < 300; i++) rt.Tick(1 / 60f); // long past the solver's time to fall asleep
        float rest = ball.position.y;
        // The box is centred at -3 and 1 high, so its top is at -2.5; a ball of radius 0.5 rests
        // with its centre near -2.
        Assert.InRange(rest, -2.1f, -1.9f);

        nudge(ball, rb);
        // The peak is kept, not the last height, because the ball may already be falling when the
        // 30 frames end.
        float highest = float.MinValue;
        for (int i = 0; i < 30; i++)
        {
            rt.Tick(1 / 60f);
            highest = MathF.Max(highest, ball.position.y);
        }
        Assert.True(highest > rest + 0.5f, $"{what}: the ball never left the ground");
        for (int i = 0; i < 240; i++) rt.Tick(1 / 60f);
        Assert.True(ball.position.y < rest + 0.1f, $"{what}: the ball did not come back down, it is at {ball.position}");
    }
}

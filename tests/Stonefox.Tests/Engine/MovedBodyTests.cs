using Stonefox.Engine;
using Stonefox.Engine.Physics;

namespace Stonefox.Tests.Engine;

/// <summary>
/// A falling body that code moves (the stone put back in the fox's paw, a target reset) is where the code put it
/// in the next frame, whichever way the code moved it: the simulation never undoes a move.
/// </summary>
public class MovedBodyTests
{
    public enum Move { Position, LocalPosition }

    private static (GameRuntime Rt, GameObject Ball) Falling()
    {
        GameObject ball = null!;
        var rt = EngineFixture.Runtime(scenes: ("S", () =>
        {
            ball = GameRuntime.Current.Spawn("ball");
            ball.AddComponent<Rigidbody2D>().gravityScale = 1f;
            ball.AddComponent<CircleCollider2D>().radius = 0.2f;
        }
        ));
        rt.LoadSceneNow("S");
        for (int i = 0; i < 30; i++) rt.Tick(1 / 60f);
        Assert.True(ball.position.y < -1f, "the ball should be falling");
        return (rt, ball);
    }

    [Theory]
    [InlineData(Move.Position)]
    [InlineData(Move.LocalPosition)]
    public void A_body_moved_by_code_goes_on_from_where_it_was_put(Move how)
    {
        var (rt, ball) = Falling();
        switch (how)
        {
            case Move.Position:
                ball.position = new Vec3(5, 10, 0);
                break;
            default:
                ball.localPosition = new Vec3(5, 10, 0);
                break;
        }
        // Several frames, so that fixed physics steps run (a frame may hold none).
        for (int i = 0; i < 6; i++) rt.Tick(1 / 60f);
        Assert.Equal(5f, ball.position.x, 0.01f);
        // A tenth of a second's fall, at the speed it had, below the place it was put.
        Assert.InRange(ball.position.y, 8.5f, 10.001f);
    }

    [Fact]
    public void A_body_re_parented_without_keeping_its_place_goes_on_from_its_new_one()
    {
        var (rt, ball) = Falling();
        var holder = rt.Spawn("holder");
        holder.position = new Vec3(4, 8, 0);
        var before = ball.localPosition;
        ball.SetParent(holder, keepWorldPosition: false);
        for (int i = 0; i < 6; i++) rt.Tick(1 / 60f);
        // Its local place is kept, so in the world it moved with the parent.
        Assert.Equal(4f + before.x, ball.position.x, 0.01f);
        Assert.InRange(ball.position.y, 8f + before.y - 1.5f, 8f + before.y + 0.001f);
    }

    [Fact]
    public void A_body_turned_by_code_keeps_the_turn()
    {
        var (rt, ball) = Falling();
        ball.localEulerAngles = new Vec3(0, 0, 45);
        for (int i = 0; i < 6; i++) rt.Tick(1 / 60f);
        Assert.Equal(45f, ball.eulerAngles.z, 0.5f);
    }
    [Fact]
    public void A_falling_body_under_a_moved_parent_falls_on_from_where_it_hangs()
    {
        var (rt, ball) = Falling();
        var holder = rt.Spawn("holder");
        holder.position = new Vec3(4, 8, 0);
        ball.SetParent(holder); // keeps its place on screen
        var put = ball.position;
        for (int i = 0; i < 6; i++) rt.Tick(1 / 60f);
        Assert.Equal(put.x, ball.position.x, 0.01f);
        Assert.True(ball.position.y < put.y - 0.05f, $"it stayed at {ball.position.y}, put at {put.y}");
        Assert.Equal(put.x - 4, ball.localPosition.x, 0.01f);
    }
}

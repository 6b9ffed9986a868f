/*
 * Makes component steps throw on purpose and compares the runtime's log with the exact lines
 * expected. Drop builds a scene with a ball above a floor and lets each test put its own
 * components on the ball, among them Breaks, which throws in the step it is told to. Ticks then
 * bring about the frame and contact steps, and the Notify calls the pause, quit and focus-loss
 * steps. The last test uses a component that belongs to no object.
 */
using System.Collections;
using Stonefox.Engine;
using Stonefox.Engine.Physics;

namespace Stonefox.Tests.Engine;

/// <summary>
/// A step that throws is logged once with the step's name, so whoever reads the log knows where to look; every
/// different fault gets its own line; and contacts reach only the components that are switched on.
/// </summary>
public class FaultLogTests
{
    /// <summary>Throws in the one step it is told to; counts the contacts it hears.</summary>
    private sealed class Breaks : Component
    {
        public string In = "";
        public int Contacts;

        private void Step(string name)
        {
            // The other steps pass quietly, so one component causes one kind of fault however many
            // of its steps run.
            if (name == In) throw new InvalidOperationException("bad " + name);
        }

        protected internal override void Update() => Step("frame");
        protected internal override void OnPaused() => Step("pause");
        protected internal override void OnQuitting() => Step("quit");
        protected internal override void OnFocusLost() => Step("focus-loss");
        protected internal override void OnContactBegin(GameObject other)
        {
            // Counted before the step that may throw, so a contact that ends in a fault is still
            // counted.
            Contacts++;
            Step("contact");
        }
    }

    /// <summary>A ball over a floor; the ball carries the components made by <paramref name="on"/>.</summary>
    private static (GameRuntime Rt, GameObject Ball) Drop(Action<GameObject> on)
    {
        GameObject ball = null!;
        var rt = EngineFixture.Runtime(scenes: ("S", () =>
        {
            var floor = GameRuntime.Current.Spawn("floor");
            floor.AddComponent<BoxCollider2D>().size = new Vec2(20, 1);
            // The floor is 1 high and centred at -2, so its top is at -1.5 and the ball falls a
            // little before it touches.
            floor.position = new Vec3(0, -2, 0);
            ball = GameRuntime.Current.Spawn("ball");
            ball.AddComponent<Rigidbody2D>().gravityScale = 1f;
            ball.AddComponent<CircleCollider2D>().radius = 0.25f;
            on(ball);
        }
        ));
        rt.LoadSceneNow("S");
        // The ball is set by the scene callback, so it can be returned only after the scene is
        // loaded.
        return (rt, ball);
    }

    [Theory]
    [InlineData("frame")]
    [InlineData("pause")]
    [InlineData("quit")]
    [InlineData("focus-loss")]
    [InlineData("contact")]
    public void A_failing_step_is_logged_once_under_its_own_name(string step)
    {
        // The component is made first and then added, so the failing step is already chosen before
        // any step can run.
        var (rt, _) = Drop(b => b.AddComponent(new Breaks { In = step }));
        // Long enough for the ball to meet the floor, and for every host-side step twice.
        for (int i = 0; i < 90; i++) rt.Tick(1 / 60f);
        for (int i = 0; i < 2; i++)
        {
            rt.NotifyFocusLost();
            rt.NotifyPaused();
            rt.NotifyQuitting();
        }
        // The whole log is compared, so a repeated line fails as surely as a missing one. The
        // frame step, for example, throws in each of the 90 ticks and still leaves one line.
        Assert.Equal([$"fault: Breaks on \"ball\" in its {step} step: InvalidOperationException: bad {step}"], rt.LogLines);
    }

    [Fact]
    public void A_contact_reaches_the_switched_on_components_of_the_object_only()
    {
        Breaks on = null!, off = null!;
        var (rt, _) = Drop(b =>
        {
            // The switched-off component is added first, so the contact has to pass over it and
            // still reach the one after it.
            off = b.AddComponent<Breaks>();
            off.enabled = false;
            on = b.AddComponent<Breaks>();
        });
        for (int i = 0; i < 90; i++) rt.Tick(1 / 60f);
        // Gives the zero below its meaning: without any contact, the switched-off component would
        // show zero as well.
        Assert.True(on.Contacts > 0, "the ball never met the floor");
        Assert.Equal(0, off.Contacts);
    }

    [Fact]
    public void Different_faults_each_get_their_line()
    {
        var (rt, _) = Drop(b =>
        {
            b.AddComponent(new Breaks { In = "frame" });
            b.AddComponent(new Breaks { In = "pause" });
            b.AddComponent<Thrower>();
        });
        // Both frame faults happen three times but are logged once each. The pause line comes last
        // because lines stand in the order the faults first occur, and two Breaks on one object
        // are told apart by their step.
        for (int i = 0; i < 3; i++) rt.Tick(1 / 60f);
        rt.NotifyPaused();
        Assert.Equal(
        [
            "fault: Breaks on \"ball\" in its frame step: InvalidOperationException: bad frame",
            "fault: Thrower on \"ball\" in its frame step: InvalidOperationException: boom",
            "fault: Breaks on \"ball\" in its pause step: InvalidOperationException: bad pause",
        ], rt.LogLines);
    }

    private sealed class Loose : Component;

    private static IEnumerator Fails()
    {
        throw new InvalidOperationException("nowhere");
#pragma warning disable CS0162 // makes this an iterator, so the throw comes at its first step
        yield break;
#pragma warning restore CS0162
    }

    [Fact]
    public void A_component_on_no_object_is_told_so_and_its_faults_name_no_object()
    {
        var rt = EngineFixture.Runtime(scenes: ("S", () => { }));
        rt.LoadSceneNow("S");
        // Made directly and never added to an object, so it has no owner to return or to name in a
        // fault.
        var loose = new Loose();
        var e = Assert.Throws<InvalidOperationException>(() => loose.gameObject);
        Assert.Equal("component is not attached", e.Message);

        // The first step runs inside StartRoutine, without a tick. Its exception does not reach
        // the caller: the routine counts as finished and the fault goes to the log of the runtime
        // made above, with a question mark for the object's name.
        var r = loose.StartRoutine(Fails());
        Assert.True(r.Finished);
        Assert.Equal(["fault: Loose on \"?\" in its routine step: InvalidOperationException: nowhere"], rt.LogLines);
    }
}

/*
 * Checks how a SingleInstance holder decides which live component is its current one, under each
 * InstanceClaim rule. Running gives a runtime with a scene already loaded and ticked, and Make
 * attaches a Claimer whose creation step calls Claim on the shared holder. The tests then read
 * holder.Current and the Claimer's flags, ticking a frame first where start steps, frame steps or
 * a pending destroy have to take effect.
 */
using Stonefox.Engine;

namespace Stonefox.Tests.Engine;

/// <summary>A component that offers itself to a holder when it is made, and notes which of its steps ran.</summary>
internal sealed class Claimer : Component
{
    /// <summary>
    /// Must be set before the component is attached, because the creation step uses it at once.
    /// </summary>
    public SingleInstance<Claimer> Holder = null!;
    public bool Claimed, Started, Updated;

    protected internal override void Awake() => Claimed = Holder.Claim(this);
    protected internal override void Start() => Started = true;
    protected internal override void Update() => Updated = true;
}

public class SingleInstanceTests
{
    private const float Frame = 1 / 60f;

    private static GameRuntime Running()
    {
        // Both scenes are empty, so the only claims come from Make; "B" is there as a scene to
        // move on to.
        var rt = EngineFixture.Runtime(scenes: [("A", () => { }), ("B", () => { })]);
        rt.LoadSceneNow("A");
        rt.Tick(Frame);
        return rt;
    }

    /// <summary>
    /// The creation step runs inside AddComponent, so the claim is already settled when this
    /// returns. That is why the holder goes in through the initializer and callers can check
    /// Claimed without a tick.
    /// </summary>
    private static Claimer Make(GameRuntime rt, SingleInstance<Claimer> holder, string name, bool keep = false)
    {
        var o = rt.Spawn(name);
        o.KeepAcrossLoads = keep;
        return o.AddComponent(new Claimer { Holder = holder });
    }

    [Theory]
    // rule, the newcomer is the instance, the newcomer is still alive after the frame, the newcomer ran its steps
    [InlineData(InstanceClaim.FirstStays, false, true, true)]
    [InlineData(InstanceClaim.FirstStaysNewcomerDestroyed, false, false, false)]
    [InlineData(InstanceClaim.NewestWins, true, true, true)]
    public void A_second_live_component_meets_the_first_as_its_rule_says(InstanceClaim rule, bool newcomerHeld,
        bool newcomerLives, bool newcomerRan)
    {
        var rt = Running();
        var holder = new SingleInstance<Claimer>(rule);
        var first = Make(rt, holder, "first");
        var second = Make(rt, holder, "second");
        // One tick covers the start step, the first frame step and the removal of a destroyed
        // newcomer.
        rt.Tick(Frame);

        Assert.True(first.Claimed);
        Assert.Equal(newcomerHeld, second.Claimed);
        Assert.Same(newcomerHeld ? second : first, holder.Current);
        Assert.True(first.IsAlive);
        Assert.Equal(newcomerLives, second.IsAlive);
        // Under FirstStaysNewcomerDestroyed the newcomer is gone before its start step, so both
        // flags stay false; under FirstStays it loses the claim but runs as usual.
        Assert.Equal(newcomerRan, second.Started);
        Assert.Equal(newcomerRan, second.Updated);
    }

    [Theory]
    [InlineData(InstanceClaim.FirstStays)]
    [InlineData(InstanceClaim.FirstStaysNewcomerDestroyed)]
    [InlineData(InstanceClaim.NewestWins)]
    public void The_instance_is_let_go_when_its_object_is_destroyed_and_the_next_claim_takes_the_place(InstanceClaim rule)
    {
        var rt = Running();
        var holder = new SingleInstance<Claimer>(rule);
        var first = Make(rt, holder, "first");
        Objects.Destroy(first.gameObject);
        Assert.Same(first, holder.Current); // a destroy takes effect at the end of the frame
        rt.Tick(Frame);
        Assert.Null(holder.Current);

        var next = Make(rt, holder, "next");
        Assert.True(next.Claimed);
        Assert.Same(next, holder.Current);
        rt.Tick(Frame);
        Assert.True(next.IsAlive);
        Assert.True(next.Started);
    }

    [Fact]
    public void Destroying_an_instance_that_was_taken_over_leaves_the_new_one_held()
    {
        var rt = Running();
        var holder = new SingleInstance<Claimer>(InstanceClaim.NewestWins);
        var old = Make(rt, holder, "old");
        var taker = Make(rt, holder, "taker");
        Objects.Destroy(old.gameObject);
        rt.Tick(Frame);
        // The old holder's end must not empty the place, since by then it belongs to the taker.
        Assert.Same(taker, holder.Current);
    }

    [Fact]
    public void A_scene_load_lets_go_of_an_instance_of_the_old_scene_and_keeps_one_kept_across_loads()
    {
        var rt = Running();
        var ofScene = new SingleInstance<Claimer>(InstanceClaim.FirstStays);
        var kept = new SingleInstance<Claimer>(InstanceClaim.FirstStaysNewcomerDestroyed);
        Make(rt, ofScene, "scene's");
        var keeper = Make(rt, kept, "kept", keep: true);

        rt.LoadSceneNow("B");

        // No tick comes between the load and this check, so the load itself has to let go of the
        // old scene's instance.
        Assert.Null(ofScene.Current);
        Assert.Same(keeper, kept.Current);
        // The copy the next scene brings along is the one that goes.
        var copy = Make(rt, kept, "copy", keep: true);
        rt.Tick(Frame);
        // KeepAcrossLoads does not shield a newcomer from the rule.
        Assert.False(copy.IsAlive);
        Assert.Same(keeper, kept.Current);
    }

    [Fact]
    public void The_instance_claiming_again_in_a_later_step_is_no_newcomer()
    {
        var rt = Running();
        var holder = new SingleInstance<Claimer>(InstanceClaim.FirstStaysNewcomerDestroyed);
        var first = Make(rt, holder, "first");
        // The first claim was made in the creation step. Were this one treated as a newcomer's,
        // the rule would destroy the instance itself, which the checks after the tick would show.
        Assert.True(holder.Claim(first));
        rt.Tick(Frame);
        Assert.True(first.IsAlive);
        Assert.True(first.Updated);
        Assert.Same(first, holder.Current);
    }

    [Fact]
    public void An_instance_of_a_runtime_that_has_ended_counts_as_gone()
    {
        var holder = new SingleInstance<Claimer>(InstanceClaim.FirstStaysNewcomerDestroyed);
        // Nothing destroys this one, and it is kept across loads, so only the change of runtime
        // can make it count as gone.
        var old = Make(Running(), holder, "old", keep: true);

        var rt = Running(); // the next run: a new runtime is the current one
        Assert.Null(holder.Current);
        var fresh = Make(rt, holder, "fresh", keep: true);
        Assert.True(fresh.Claimed);
        rt.Tick(Frame);
        Assert.True(fresh.IsAlive);
        Assert.Same(fresh, holder.Current);
        Assert.NotSame(old, holder.Current);
    }
}

using System.Runtime.CompilerServices;
using Stonefox.Engine;
using Stonefox.Engine.Animation;

namespace Stonefox.Tests.Engine;

/// <summary>
/// What has gone is let go of: a destroyed object, or a whole scene once the next one is loaded, is no longer held
/// by the runtime or by a single-instance holder, so a long session does not grow with every shot and every level.
/// </summary>
public class ReleasedMemoryTests
{
    private static readonly SingleInstance<Held> Holder = new(InstanceClaim.FirstStays);

    private sealed class Held : Component
    {
        protected internal override void Awake() => Holder.Claim(this);
    }

    /// <summary>Everything a scene may hold on to: a claimed instance, an animator, a destroy still waiting for its time.</summary>
    private static void BuildFull()
    {
        var rt = GameRuntime.Current;
        rt.Spawn("held").AddComponent<Held>();
        rt.Spawn("animated").AddComponent<Animator>().AddState(new AnimationClip("idle", 1f, true, (_, _) => { }));
        var doomed = rt.Spawn("doomed");
        doomed.AddChild("part");
        Objects.Destroy(doomed, 30f);
    }

    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    // Kept out of line so that no reference to the scene's objects lives on in the test's own frame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference[] Watch(GameRuntime rt) =>
        [.. rt.Objects.Select(o => new WeakReference(o)), .. rt.AllComponents.Select(c => new WeakReference(c))];

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference[] ShotsDestroyed(GameRuntime rt)
    {
        var shots = Enumerable.Range(0, 5).Select(i => rt.Spawn("shot" + i)).ToList();
        foreach (var s in shots)
        {
            s.AddComponent<Held>();
            s.AddComponent<Animator>().AddState(new AnimationClip("spin", 0.5f, true, (_, _) => { }));
        }
        rt.Tick(1 / 60f);
        foreach (var s in shots) Objects.Destroy(s);
        return [.. shots.Select(s => new WeakReference(s)), .. shots.SelectMany(s => new Component[] { s.GetComponent<Held>()!, s.GetComponent<Animator>()! }).Select(c => new WeakReference(c))];
    }

    [Fact]
    public void A_scene_is_let_go_of_as_soon_as_the_next_one_is_loaded()
    {
        var rt = EngineFixture.Runtime(scenes: [("Full", BuildFull), ("Empty", () => { })]);
        rt.LoadSceneNow("Full");
        rt.Tick(1 / 60f);
        var watched = Watch(rt);
        Assert.NotEmpty(watched);

        rt.LoadSceneNow("Empty");
        Collect();

        Assert.All(watched, w => Assert.False(w.IsAlive, $"{w.Target} of the old scene is still held"));
    }

    [Fact]
    public void Destroyed_objects_are_let_go_of_at_the_end_of_their_frame()
    {
        var rt = EngineFixture.Runtime(scenes: ("S", () => GameRuntime.Current.Spawn("keeper").AddComponent<Held>()));
        rt.LoadSceneNow("S");
        rt.Tick(1 / 60f);
        var watched = ShotsDestroyed(rt);

        rt.Tick(1 / 60f);
        rt.Tick(1 / 60f);
        Collect();

        Assert.All(watched, w => Assert.False(w.IsAlive, $"{w.Target} is still held after its destroy"));
        Assert.Equal("keeper", Holder.Current?.gameObject.name);
    }
}

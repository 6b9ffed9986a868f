/*
 * Covers the normal life of objects and components: the order of creation, start and frame steps,
 * cloning, delayed destruction, reloads, look-ups and window size. Scenes are builder functions
 * handed to EngineFixture.Runtime; LoadSceneNow runs one at once, while SceneManager.Load waits
 * for the next Tick. Tick drives everything that depends on time or frames, so the tests act, tick
 * and then read a journal or a liveness flag. Destroy follows the same pattern and needs a tick
 * before its effect can be seen.
 */
using Stonefox.Engine;

namespace Stonefox.Tests.Engine;

public class LifecycleTests
{
    [Fact]
    public void A_scene_runs_every_creation_step_before_any_start_and_starts_before_the_first_frame()
    {
        var journal = new List<string>();
        var rt = EngineFixture.Runtime(scenes: ("S", () =>
        {
            // The outer variable cannot be used inside its own initialiser, so the builder reaches
            // the runtime through GameRuntime.Current.
            var rt = GameRuntime.Current;
            rt.Spawn("a").Record(journal, "a");
            rt.Spawn("b").Record(journal, "b");
        }
        ));
        rt.LoadSceneNow("S");
        rt.Tick(1 / 60f);
        // Awake and enable run as a pair for each object, so "b" is created after "a" is enabled.
        // Start and update then each go through all the objects in turn.
        Assert.Equal(["a.awake", "a.enable", "b.awake", "b.enable", "a.start", "b.start", "a.update@1", "b.update@1"], journal);
    }

    [Fact]
    public void A_clone_is_created_at_once_and_starts_in_the_next_frame()
    {
        var journal = new List<string>();
        // The function builds a bare object without a name; the clone's name and scale come from
        // the template, and its place from the Clone call.
        var template = new Template("clone", () =>
        {
            var o = new GameObject();
            o.Record(journal, "c");
            return o;
        })
        { localScale = new Vec3(2, 3, 1) };
        var rt = EngineFixture.Runtime(scenes: ("S", () => { }));
        rt.LoadSceneNow("S");
        rt.Tick(1 / 60f);
        var clone = template.Clone(new Vec3(4, 5, 0));
        // Checked before any tick, which shows that creation and enabling happen inside Clone
        // itself. Start has to wait for the frame loop.
        Assert.Equal(["c.awake", "c.enable"], journal);
        Assert.Equal(new Vec3(4, 5, 0), clone.position);
        Assert.Equal(new Vec3(2, 3, 1), clone.localScale);
        Assert.Equal("clone", clone.name);
        rt.Tick(1 / 60f);
        Assert.Equal(["c.awake", "c.enable", "c.start", "c.update@2"], journal);
    }

    [Fact]
    public void A_component_added_to_a_destroyed_object_never_runs()
    {
        var journal = new List<string>();
        GameObject? gone = null;
        var rt = EngineFixture.Runtime(scenes: ("S", () => gone = GameRuntime.Current.Spawn("gone")));
        rt.LoadSceneNow("S");
        Objects.Destroy(gone);
        // The object counts as destroyed after this tick, so the component below is added to one
        // that is already gone.
        rt.Tick(1 / 60f);
        // The call still returns a component, but one that is not alive and that the object does
        // not list.
        var late = gone!.Record(journal, "late");
        for (int i = 0; i < 3; i++) rt.Tick(1 / 60f);
        Assert.Empty(journal);
        Assert.Null(gone!.GetComponent<Recorder>());
        Assert.False(late.IsAlive);
    }

    [Fact]
    public void A_step_that_throws_ends_only_that_step_and_is_logged_once()
    {
        var journal = new List<string>();
        var rt = EngineFixture.Runtime(scenes: ("S", () =>
        {
            var o = GameRuntime.Current.Spawn("bad");
            o.AddComponent<Thrower>();
            // Sits on the same object as the thrower, to show that the fault does not stop its
            // neighbour's five frame steps.
            o.Record(journal, "after");
        }
        ));
        rt.LoadSceneNow("S");
        for (int i = 0; i < 5; i++) rt.Tick(1 / 60f);
        Assert.Equal(5, journal.Count(j => j.StartsWith("after.update")));
        var fault = Assert.Single(rt.LogLines);
        Assert.Contains("Thrower", fault);
        Assert.Contains("boom", fault);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_or_after_its_delay_in_game_time()
    {
        var journal = new List<string>();
        GameObject now = null!, later = null!;
        var rt = EngineFixture.Runtime(scenes: ("S", () =>
        {
            now = GameRuntime.Current.Spawn("now");
            later = GameRuntime.Current.Spawn("later");
            later.Record(journal, "later");
        }
        ));
        rt.LoadSceneNow("S");
        rt.Tick(1 / 60f);
        Objects.Destroy(now);
        Objects.Destroy(later, 0.5f);
        Assert.True(now.IsAlive); // still usable for the rest of this frame
        // Removes the first object and also uses up one frame of the other one's delay.
        rt.Tick(1 / 60f);
        Assert.False(now.IsAlive);
        Assert.Null(Objects.Find("now"));
        rt.TimeScale = 0;
        // A hundred frames would be more than a second and a half of running time, well past the
        // half second asked for.
        for (int i = 0; i < 100; i++) rt.Tick(1 / 60f);
        Assert.True(later.IsAlive); // paused time does not count
        rt.TimeScale = 1;
        int frames = 0;
        // Half a second is 30 frames, and one was spent before the pause, so about 29 remain; the
        // range allows for rounding in the summed time. The limit of 100 ends the loop if the
        // object is never destroyed.
        while (later.IsAlive && frames < 100) { rt.Tick(1 / 60f); frames++; }
        Assert.InRange(frames, 29, 31);
        Assert.Contains("later.destroy", journal);
    }

    [Fact]
    public void After_a_reload_a_destroyed_instance_counts_as_absent_and_kept_objects_survive()
    {
        var journal = new List<string>();
        GameObject kept = null!;
        int builds = 0;
        var rt = EngineFixture.Runtime(scenes: ("S", () =>
        {
            builds++;
            var o = GameRuntime.Current.Spawn("scene" + builds);
            o.tag = "thing";
            o.Record(journal, "s" + builds);
            // Made in the first build alone, otherwise each reload would add another kept object.
            if (builds == 1)
            {
                kept = GameRuntime.Current.Spawn("kept");
                Objects.KeepAcrossLoads(kept);
                // Added after the parent was marked as kept, and still expected to survive the
                // load with it.
                kept.AddChild("keptChild");
            }
        }
        ));
        rt.LoadSceneNow("S");
        rt.Tick(1 / 60f);
        // The reference is held across the reload. It does not become null when the object dies,
        // which is why Component.Live is asked.
        var first = Objects.Find("scene1")!.GetComponent<Recorder>();
        Assert.True(Component.Live(first));
        SceneManager.Load("S");
        Assert.True(Component.Live(first)); // the load happens at the start of the next frame
        rt.Tick(1 / 60f);
        Assert.False(Component.Live(first));
        Assert.False(Component.Live(null));
        // Both builds use the same tag, so this also shows that the destroyed object is no longer
        // found.
        Assert.Equal("scene2", Objects.FindWithTag("thing")!.name);
        Assert.True(kept.IsAlive);
        Assert.NotNull(Objects.Find("keptChild"));
        Assert.Contains("s1.destroy", journal);
    }

    [Fact]
    public void Objects_are_found_by_name_and_tag_in_creation_order_inactive_ones_included()
    {
        var rt = EngineFixture.Runtime(scenes: ("S", () =>
        {
            var a = GameRuntime.Current.Spawn("twin");
            a.tag = "T";
            a.SetActive(false);
            GameRuntime.Current.Spawn("twin").tag = "T";
        }
        ));
        rt.LoadSceneNow("S");
        var first = Objects.Find("twin")!;
        // The two share name and tag, and the first was made inactive, so this flag tells which
        // one was returned.
        Assert.False(first.activeSelf);
        Assert.Same(first, Objects.FindWithTag("T"));
        Assert.Null(Objects.Find("nobody"));
    }

    // The window changes between levels; a level built later must fit the window it will be shown in.
    [Theory]
    [InlineData(1600, 720)]
    [InlineData(1280, 900)]
    [InlineData(800, 1200)]
    public void A_scene_loaded_after_the_window_changed_is_built_for_the_new_size_the_running_one_keeps_its_own(int w, int h)
    {
        (int W, int H) built = default;
        // The builder notes the size it sees while building, which is the size the scene would be
        // laid out for.
        var rt = EngineFixture.Runtime(1280, 720, ("S", () => built = (GameRuntime.Current.ScreenWidth, GameRuntime.Current.ScreenHeight)));
        rt.LoadSceneNow("S");
        rt.SetWindowSize(w, h);
        rt.Tick(1 / 60f);
        // The frame between shows that the new size is not taken over by a tick; it waits for the
        // next load.
        Assert.Equal((1280, 720), (rt.ScreenWidth, rt.ScreenHeight));
        rt.LoadSceneNow("S");
        Assert.Equal((w, h), built);
    }

    [Fact]
    public void Components_of_destroyed_objects_leave_the_frame_loop()
    {
        var journal = new List<string>();
        var rt = EngineFixture.Runtime(scenes: ("S", () => GameRuntime.Current.Spawn("keeper").Record(journal, "k")));
        rt.LoadSceneNow("S");
        rt.Tick(1 / 60f);
        // The baseline is taken after a frame, with the keeper's component already running.
        int before = rt.AllComponents.Count;
        for (int round = 0; round < 5; round++)
        {
            // ToList makes the spawning happen once; without it the second loop would spawn 40 new
            // objects and destroy those.
            var spawned = Enumerable.Range(0, 40).Select(i => rt.Spawn($"shot{i}")).ToList();
            foreach (var o in spawned) o.Record(journal, "shot");
            rt.Tick(1 / 60f);
            foreach (var o in spawned) Objects.Destroy(o);
            rt.Tick(1 / 60f);
        }
        // Five rounds add and remove 200 components, so any left behind would show in the count.
        Assert.Equal(before, rt.AllComponents.Count);
    }
}

/*
 * Follows components through creation, enable, start, frame and destroy steps when something
 * interrupts the usual course, then checks look-ups, random draws and the object list after a
 * scene load. A typical test builds a scene through EngineFixture, loads it with LoadSceneNow,
 * ticks frames and compares a journal that the components fill. The number after "update@" in a
 * journal is the count of frames ticked so far, so skipped frames show as gaps. Failing keeps its
 * own list and throws on demand, while the other journals come from Record.
 */
using Stonefox.Engine;

namespace Stonefox.Tests.Engine;

/// <summary>
/// Which steps a component gets when it is inactive, disabled, failing or destroyed with its parent, and how the
/// runtime's random numbers and look-ups treat what has gone.
/// </summary>
public class LifecycleStepsTests
{
    /// <summary>Throws in the one step it is told to, and notes every step it gets.</summary>
    private sealed class Failing : Component
    {
        /// <summary>
        /// Belongs to the component itself, so it can still be read after the object is destroyed.
        /// </summary>
        public readonly List<string> Heard = new();
        public string FailIn = "";

        private void Step(string name)
        {
            // Noted before the throw, so the failing step is in the list as well.
            Heard.Add(name);
            if (name == FailIn) throw new InvalidOperationException("bad " + name);
        }

        /// <summary>
        /// The names passed here are also the ones the runtime is expected to use in its fault
        /// line, since the test builds that line from the same string.
        /// </summary>
        protected internal override void Awake() => Step("creation");
        protected internal override void OnEnable() => Step("enable");
        protected internal override void Start() => Step("start");
        protected internal override void Update() => Step("frame");
        protected internal override void OnDestroy() => Step("destroy");
    }

    /// <summary>
    /// The expected list is the same in each row: a throw must not stop later steps, nor make the
    /// failed one run again.
    /// </summary>
    [Theory]
    [InlineData("creation", new[] { "creation", "enable", "start", "frame", "frame", "frame", "destroy" })]
    [InlineData("enable", new[] { "creation", "enable", "start", "frame", "frame", "frame", "destroy" })]
    [InlineData("start", new[] { "creation", "enable", "start", "frame", "frame", "frame", "destroy" })]
    [InlineData("destroy", new[] { "creation", "enable", "start", "frame", "frame", "frame", "destroy" })]
    public void A_step_that_throws_ends_only_itself_and_is_logged_with_its_name(string step, string[] heard)
    {
        Failing f = null!;
        // FailIn is set in the initialiser, before AddComponent, because the creation step may
        // already need it.
        var rt = EngineFixture.Runtime(scenes: ("S", () => f = GameRuntime.Current.Spawn("obj").AddComponent(new Failing { FailIn = step })));
        rt.LoadSceneNow("S");
        rt.Tick(1 / 60f);
        rt.Tick(1 / 60f);
        // The object still gets its frame step in the following tick and is destroyed after it,
        // which gives three frame entries before the destroy entry.
        Objects.Destroy(f.gameObject);
        rt.Tick(1 / 60f);

        Assert.Equal(heard, f.Heard);
        Assert.Equal([$"fault: Failing on \"obj\" in its {step} step: InvalidOperationException: bad {step}"], rt.LogLines);
    }

    [Fact]
    public void An_inactive_object_is_created_but_enabled_and_started_only_once_active()
    {
        var journal = new List<string>();
        GameObject sleeper = null!;
        var rt = EngineFixture.Runtime(scenes: ("S", () =>
        {
            sleeper = GameRuntime.Current.Spawn("sleeper");
            sleeper.SetActive(false);
            sleeper.Record(journal, "z");
        }
        ));
        rt.LoadSceneNow("S");
        rt.Tick(1 / 60f);
        // A whole frame has passed, yet creation is the one step an inactive object has had.
        Assert.Equal(["z.awake"], journal);

        sleeper.SetActive(true);
        rt.Tick(1 / 60f);
        // Enable and start come once the object is active, and its first frame step is number 2
        // because frame 1 went by while it slept.
        Assert.Equal(["z.awake", "z.enable", "z.start", "z.update@2"], journal);
    }

    [Fact]
    public void A_disabled_component_gets_no_frame_step_until_enabled_again()
    {
        var journal = new List<string>();
        Recorder r = null!;
        var rt = EngineFixture.Runtime(scenes: ("S", () => r = GameRuntime.Current.Spawn("o").Record(journal, "r")));
        rt.LoadSceneNow("S");
        rt.Tick(1 / 60f);
        // Frames 2 and 3 pass while it is disabled, so the journal jumps from update@1 to
        // update@4. Enabling it again adds no second enable or start entry.
        r.enabled = false;
        rt.Tick(1 / 60f);
        rt.Tick(1 / 60f);
        r.enabled = true;
        rt.Tick(1 / 60f);
        Assert.Equal(["r.awake", "r.enable", "r.start", "r.update@1", "r.update@4"], journal);
    }

    [Fact]
    public void A_component_disabled_before_its_first_frame_starts_when_enabled()
    {
        var journal = new List<string>();
        Recorder r = null!;
        var rt = EngineFixture.Runtime(scenes: ("S", () =>
        {
            r = GameRuntime.Current.Spawn("o").Record(journal, "r");
            // Record has already attached the component, so the journal still holds its enable
            // step. What the flag holds back is start, which is postponed to the first frame after
            // enabling and not lost.
            r.enabled = false;
        }
        ));
        rt.LoadSceneNow("S");
        rt.Tick(1 / 60f);
        Assert.Equal(["r.awake", "r.enable"], journal);
        r.enabled = true;
        rt.Tick(1 / 60f);
        Assert.Equal(["r.awake", "r.enable", "r.start", "r.update@2"], journal);
    }

    [Fact]
    public void Destroying_an_object_destroys_its_children_and_takes_it_off_its_parent()
    {
        var journal = new List<string>();
        GameObject top = null!, mid = null!, leaf = null!;
        var rt = EngineFixture.Runtime(scenes: ("S", () =>
        {
            top = GameRuntime.Current.Spawn("top");
            mid = top.AddChild("mid");
            mid.Record(journal, "mid");
            leaf = mid.AddChild("leaf");
            leaf.Record(journal, "leaf");
        }
        ));
        rt.LoadSceneNow("S");
        rt.Tick(1 / 60f);
        journal.Clear();

        Objects.Destroy(mid);
        Objects.Destroy(null); // nothing to destroy is no fault
        rt.Tick(1 / 60f);

        // Contains is used because the journal may also hold steps from the last frame, and the
        // order in which the two are destroyed is left open.
        Assert.Contains("mid.destroy", journal);
        Assert.Contains("leaf.destroy", journal);
        Assert.Equal(0, top.childCount);
        Assert.Null(Objects.Find("mid"));
        Assert.Null(Objects.Find("leaf"));
        Assert.False(GameObject.Live(leaf));
        Assert.True(GameObject.Live(top));
        Assert.False(GameObject.Live(null));
        Assert.Empty(rt.FindAll<Recorder>());
        // An empty log shows that destroying null was not reported as a fault either.
        Assert.Empty(rt.LogLines);

        // One more frame on an empty journal shows that the destroyed components get no further
        // steps.
        journal.Clear();
        rt.Tick(1 / 60f);
        Assert.Empty(journal);
    }

    [Fact]
    public void Every_live_component_of_a_type_is_found_in_creation_order()
    {
        GameObject a = null!, b = null!, c = null!;
        var rt = EngineFixture.Runtime(scenes: ("S", () =>
        {
            a = GameRuntime.Current.Spawn("a");
            a.Record(new List<string>(), "a");
            b = GameRuntime.Current.Spawn("b");
            b.Record(new List<string>(), "b");
            c = GameRuntime.Current.Spawn("c");
            c.Record(new List<string>(), "c");
        }
        ));
        rt.LoadSceneNow("S");
        // The middle one goes, so the check shows that removal leaves the order of the others
        // alone.
        Objects.Destroy(b);
        rt.Tick(1 / 60f);
        Assert.Equal(["a", "c"], rt.FindAll<Recorder>().Select(r => r.Tag));
    }

    [Fact]
    public void Random_ranges_cover_the_whole_closed_range_evenly()
    {
        var rt = EngineFixture.Runtime(scenes: ("S", () => { }));
        rt.LoadSceneNow("S");
        // ToList matters here: a lazy query would draw new numbers each time Min, Max, Average or
        // Count walked it.
        var draws = Enumerable.Range(0, 20_000).Select(_ => Rand.Range(2f, 5f)).ToList();
        Assert.All(draws, d => Assert.InRange(d, 2f, 5f));
        // About one draw in 300 falls within 0.01 of a given end, so 20,000 draws are expected to
        // hold some 67 near each.
        Assert.True(draws.Min() < 2.01f && draws.Max() > 4.99f, $"{draws.Min()}..{draws.Max()}");
        // An even spread has its mean in the middle, (2 + 5) / 2 = 3.5.
        Assert.InRange(draws.Average(), 3.45, 3.55);
        // A third of the draws in each third of the range.
        Assert.InRange(draws.Count(d => d < 3f) / 20_000.0, 0.31, 0.36);
        Assert.InRange(draws.Count(d => d > 4f) / 20_000.0, 0.31, 0.36);

        // The same seed gives the same draws; a range of one value gives that value.
        var again = new GameRuntime(10, 10, seed: 0);
        var first = new GameRuntime(10, 10, seed: 0);
        Assert.Equal(first.Random.Range(-1f, 1f), again.Random.Range(-1f, 1f));
        Assert.Equal(7f, rt.Random.Range(7f, 7f));
    }

    [Fact]
    public void After_a_scene_load_the_host_draws_only_the_new_scene_and_what_was_kept()
    {
        int builds = 0;
        var rt = EngineFixture.Runtime(scenes: ("S", () =>
        {
            builds++;
            // The build count is part of the names, so a list shows which load an object came
            // from.
            GameRuntime.Current.Spawn("scene" + builds).AddChild("part" + builds);
            if (builds == 1) Objects.KeepAcrossLoads(GameRuntime.Current.Spawn("kept"));
        }
        ));
        rt.LoadSceneNow("S");
        rt.Tick(1 / 60f);
        rt.LoadSceneNow("S");
        // Read straight after the load, with no tick between: the old scene must already be gone.
        // The kept object comes first because it is older than what the new load built.
        Assert.Equal(["kept", "scene2", "part2"], rt.Objects.Select(o => o.name));
        // A second reload shows that being kept lasts beyond one load.
        rt.LoadSceneNow("S");
        Assert.Equal(["kept", "scene3", "part3"], rt.Objects.Select(o => o.name));
    }
}

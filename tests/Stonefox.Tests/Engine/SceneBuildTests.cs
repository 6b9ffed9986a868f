using Stonefox.Engine;

namespace Stonefox.Tests.Engine;

/// <summary>
/// What a component can count on in its first steps: the whole scene (or the whole clone) exists by its creation
/// step, an object switched on mid-frame starts before its first frame step, and a branch switched on skips what
/// is disabled.
/// </summary>
public class SceneBuildTests
{
    /// <summary>Looks an object up by name in its creation step, as the managers find their panels.</summary>
    private sealed class Finder : Component
    {
        public string Wanted = "";
        public GameObject? Found;
        protected internal override void Awake() => Found = Objects.Find(Wanted);
    }

    /// <summary>Switches an object on in its first frame step, as a button's panel does.</summary>
    private sealed class Switcher : Component
    {
        public GameObject Target = null!;
        protected internal override void Update()
        {
            if (Time.frameCount == 2) Target.SetActive(true);
        }
    }

    /// <summary>Fails in every enable step after the first.</summary>
    private sealed class FailingEnable : Component
    {
        public int Enables;
        protected internal override void OnEnable()
        {
            if (++Enables > 1) throw new InvalidOperationException("no light");
        }
    }

    [Fact]
    public void A_creation_step_finds_an_object_made_later_in_the_same_scene()
    {
        Finder early = null!;
        var rt = EngineFixture.Runtime(scenes: ("S", () =>
        {
            early = GameRuntime.Current.Spawn("early").AddComponent(new Finder { Wanted = "late" });
            GameRuntime.Current.Spawn("late");
        }
        ));
        rt.LoadSceneNow("S");
        Assert.Equal("late", early.Found?.name);

        // And again in a second scene load, and after a clone was made in between.
        new Template("clone", () => new GameObject()).Clone(Vec3.Zero);
        rt.LoadSceneNow("S");
        Assert.Equal("late", early.Found?.name);
    }

    [Fact]
    public void A_clone_is_made_whole_before_its_creation_step_and_its_children_run_with_it()
    {
        var journal = new List<string>();
        Finder finder = null!;
        var template = new Template("stone", () =>
        {
            var root = new GameObject();
            finder = root.AddComponent(new Finder { Wanted = "trail" });
            var trail = root.AddChild("trail");
            trail.Record(journal, "trail");
            return root;
        });
        var rt = EngineFixture.Runtime(scenes: ("S", () => { }));
        rt.LoadSceneNow("S");
        rt.Tick(1 / 60f);

        var clone = template.Clone(new Vec3(1, 2, 0));
        Assert.Same(clone.GetChild(0), finder.Found);
        Assert.Equal(["trail.awake", "trail.enable"], journal);
        rt.Tick(1 / 60f);
        Assert.Equal(["trail.awake", "trail.enable", "trail.start", "trail.update@2"], journal);
        Assert.Same(clone.GetChild(0), Objects.Find("trail"));
    }

    [Fact]
    public void An_object_already_in_the_scene_that_is_cloned_in_runs_once_a_frame()
    {
        var journal = new List<string>();
        var rt = EngineFixture.Runtime(scenes: ("S", () => { }));
        rt.LoadSceneNow("S");
        // A recipe that hands back an object it put in the scene itself.
        var template = new Template("made", () =>
        {
            var o = GameRuntime.Current.Spawn("made");
            o.Record(journal, "m");
            return o;
        });
        template.Clone(Vec3.Zero);
        rt.Tick(1 / 60f);
        rt.Tick(1 / 60f);
        Assert.Equal(["m.awake", "m.enable", "m.start", "m.update@1", "m.update@2"], journal);
        Assert.Single(rt.Objects, o => o.name == "made");
    }

    [Fact]
    public void An_object_switched_on_by_an_earlier_frame_step_starts_in_the_next_frame_before_its_first_frame_step()
    {
        var journal = new List<string>();
        GameObject panel = null!;
        var rt = EngineFixture.Runtime(scenes: ("S", () =>
        {
            panel = GameRuntime.Current.Spawn("panel");
            panel.SetActive(false);
            // The switch comes first in the frame, so the panel is switched on before its own turn.
            GameRuntime.Current.Spawn("button").AddComponent(new Switcher { Target = panel });
            panel.Record(journal, "panel");
        }
        ));
        rt.LoadSceneNow("S");
        for (int i = 0; i < 3; i++) rt.Tick(1 / 60f);
        Assert.Equal(["panel.awake", "panel.enable", "panel.start", "panel.update@3"], journal);
    }

    [Fact]
    public void An_object_switched_off_and_on_while_its_scene_is_built_is_created_before_it_is_enabled_once()
    {
        var journal = new List<string>();
        var rt = EngineFixture.Runtime(scenes: ("S", () =>
        {
            var o = GameRuntime.Current.Spawn("blink");
            o.Record(journal, "b");
            o.SetActive(false);
            o.SetActive(true);
        }
        ));
        rt.LoadSceneNow("S");
        Assert.Equal(["b.awake", "b.enable"], journal);
    }

    [Fact]
    public void A_branch_switched_on_again_leaves_its_disabled_components_alone_and_logs_a_failing_enable_step()
    {
        var journal = new List<string>();
        GameObject branch = null!;
        Recorder off = null!;
        FailingEnable failing = null!;
        var rt = EngineFixture.Runtime(scenes: ("S", () =>
        {
            branch = GameRuntime.Current.Spawn("branch");
            off = branch.Record(journal, "off");
            failing = branch.AddComponent<FailingEnable>();
            branch.Record(journal, "on");
        }
        ));
        rt.LoadSceneNow("S");
        rt.Tick(1 / 60f);
        off.enabled = false;
        branch.SetActive(false);
        journal.Clear();
        rt.LogLines.Clear();

        branch.SetActive(true);

        Assert.Equal(["on.enable"], journal);
        Assert.Equal(2, failing.Enables); // at creation and now; the one after it still heard
        Assert.Equal(["fault: FailingEnable on \"branch\" in its enable step: InvalidOperationException: no light"], rt.LogLines);
    }
}

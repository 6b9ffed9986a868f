/*
 * Drives animators through a GameRuntime in fixed quarter-second ticks and checks which state
 * plays and at what time. Build makes a scene with a one-second idle state and a half-second jump
 * state, whose clips move nothing but record the time they are sampled at, and the tests read that
 * record. The flip-book tests look at the sprite on the renderer instead. Objects are created
 * inside the scene callback, so the scene has to be loaded before a test touches them.
 */
using Stonefox.Engine;
using Stonefox.Engine.Animation;
using Stonefox.Engine.Rendering;

namespace Stonefox.Tests.Engine;

/// <summary>
/// Animation states play on game time from the moment their object exists, loop or hold their last pose, start
/// again from the beginning when asked for by name, and stand still while their object is switched off.
/// </summary>
public class AnimatorTests
{
    private const float Frame = 0.25f; // a quarter second: every time below is exact

    private sealed class Scene
    {
        public GameRuntime Rt = null!;
        public GameObject Obj = null!;
        public Animator Animator = null!;
        /// <summary>
        /// Holds one entry for each sampling, in call order and for all clips together, so its
        /// count also shows whether an animator ran at all.
        /// </summary>
        public readonly List<(string Clip, float T)> Samples = new();

        public AnimationClip Clip(string name, float length, bool loop) =>
            new(name, length, loop, (_, t) => Samples.Add((name, t)));

        /// <summary>
        /// Throws when the clip was never sampled, so a state that did not play fails the test
        /// instead of passing with a zero.
        /// </summary>
        public float Last(string clip) => Samples.Last(s => s.Clip == clip).T;

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Rt.Tick(Frame);
        }
    }

    private static Scene Build(bool loop = true)
    {
        var s = new Scene();
        s.Rt = EngineFixture.Runtime(scenes: ("S", () =>
        {
            s.Obj = GameRuntime.Current.Spawn("fox");
            s.Animator = s.Obj.AddComponent<Animator>()
                .AddState(s.Clip("idle", 1f, loop))
                .AddState(s.Clip("jump", 0.5f, false));
        }
        ));
        s.Rt.LoadSceneNow("S");
        return s;
    }

    [Theory]
    // frames of a quarter second, the time the idle state shows
    [InlineData(true, 1, 0.25f)]
    [InlineData(true, 3, 0.75f)]
    [InlineData(true, 5, 0.25f)] // a looping state starts over after its length
    [InlineData(true, 10, 0.5f)]
    [InlineData(false, 3, 0.75f)]
    [InlineData(false, 6, 1f)] // one that does not loop holds its last pose
    public void The_first_state_plays_from_the_start_of_the_scene_on_game_time(bool loop, int frames, float shown)
    {
        // A looping clip of 1 s shows 0.25 after five frames (1.25 s) and 0.5 after ten (2.5 s).
        // Without looping, six frames make 1.5 s and the time stays at 1.
        var s = Build(loop);
        Assert.Equal("idle", s.Animator.CurrentState);
        s.Frames(frames);
        // One sample for each tick and none from loading the scene; the first tick already samples
        // at 0.25, not at 0.
        Assert.Equal(frames, s.Samples.Count);
        Assert.Equal(shown, s.Last("idle"), 1e-5f);

        // Ticks go on but game time does not, so the state keeps its time. The number of samples
        // is left open here.
        s.Rt.TimeScale = 0;
        s.Frames(4);
        Assert.Equal(shown, s.Last("idle"), 1e-5f);
    }

    [Fact]
    public void A_state_asked_for_by_name_starts_from_its_beginning_at_once()
    {
        var s = Build();
        s.Frames(3);
        s.Animator.Play("jump");
        // Play samples the new state at time 0 within the call, before the next tick, so no frame
        // shows the old pose after the switch.
        Assert.Equal(("jump", 0f), s.Samples[^1]);
        Assert.Equal("jump", s.Animator.CurrentState);
        s.Frames(1);
        Assert.Equal(0.25f, s.Last("jump"), 1e-5f);
        // Four frames after Play make 1 s, twice the length of the jump. It holds at 0.5 and stays
        // the current state; nothing leads back to idle.
        s.Frames(3);
        Assert.Equal(0.5f, s.Last("jump"), 1e-5f);

        var clip = Assert.Single(s.Animator.GetCurrentAnimatorClipInfo(0));
        Assert.Equal("jump", clip.clip.name);
        Assert.Empty(s.Animator.GetCurrentAnimatorClipInfo(1));

        // An unknown name throws and leaves the current state as it was, so a caller that catches
        // the exception still has a playing animator.
        var e = Assert.Throws<ArgumentException>(() => s.Animator.Play("fly"));
        Assert.Equal("animator on \"fox\" has no state \"fly\"", e.Message);
        Assert.Equal("jump", s.Animator.CurrentState);
    }

    [Fact]
    public void A_state_added_as_the_default_replaces_the_first_one()
    {
        var samples = new List<string>();
        // The flag makes b current although a came first, and c, added later without the flag,
        // does not take its place. No tick is needed: the current state is known as soon as states
        // are added.
        var a = new GameObject("o").AddComponent<Animator>()
            .AddState(new AnimationClip("a", 1, true, (_, _) => samples.Add("a")))
            .AddState(new AnimationClip("b", 1, true, (_, _) => samples.Add("b")), isDefault: true)
            .AddState(new AnimationClip("c", 1, true, (_, _) => samples.Add("c")));
        Assert.Equal("b", a.CurrentState);
        Assert.Null(new GameObject("none").AddComponent<Animator>().CurrentState);
    }

    [Fact]
    public void A_switched_off_object_stands_still_and_goes_on_from_there_when_switched_on()
    {
        var s = Build();
        s.Frames(1);
        s.Obj.SetActive(false);
        s.Frames(4);
        // The one sample comes from the frame before the switch-off; the four ticks since then
        // added none.
        Assert.Single(s.Samples);
        s.Obj.SetActive(true);
        s.Frames(1);
        Assert.Equal(0.5f, s.Last("idle"), 1e-5f);
    }

    [Fact]
    public void A_destroyed_animator_moves_nothing_any_more()
    {
        var s = Build();
        s.Frames(1);
        Objects.Destroy(s.Obj);
        s.Frames(1); // its last frame
        // Counted after the tick that follows Destroy, so the test accepts a sample in that tick
        // and forbids them only from the next one on.
        int seen = s.Samples.Count;
        s.Frames(4);
        Assert.Equal(seen, s.Samples.Count);
    }

    [Fact]
    public void A_flip_book_shows_each_picture_for_its_share_of_a_second_and_loops()
    {
        Sprite[] pictures = [new("run0", 10, 10), new("run1", 10, 10), new("run2", 10, 10), new("run3", 10, 10)];
        SpriteRenderer sprite = null!;
        var rt = EngineFixture.Runtime(scenes: ("S", () =>
        {
            var o = GameRuntime.Current.Spawn("runner");
            sprite = o.AddComponent<SpriteRenderer>();
            o.AddComponent<Animator>().AddState(AnimationClip.Frames("run", pictures, fps: 4));
        }
        ));
        rt.LoadSceneNow("S");
        var shown = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            rt.Tick(Frame);
            shown.Add(sprite.sprite!.Name);
        }
        // At 4 pictures a second each lasts 0.25 s, which is one tick. The first tick already
        // stands at 0.25 s and shows run1; run0 comes at the fourth, when the time reaches the
        // full second and wraps.
        Assert.Equal(["run1", "run2", "run3", "run0", "run1", "run2"], shown);
    }
    [Fact]
    public void A_flip_book_that_does_not_loop_ends_on_its_last_picture()
    {
        Sprite[] pictures = [new("pop0", 10, 10), new("pop1", 10, 10)];
        SpriteRenderer sprite = null!;
        var rt = EngineFixture.Runtime(scenes: ("S", () =>
        {
            var o = GameRuntime.Current.Spawn("pop");
            sprite = o.AddComponent<SpriteRenderer>();
            o.AddComponent<Animator>().AddState(AnimationClip.Frames("pop", pictures, fps: 4, loop: false));
        }
        ));
        rt.LoadSceneNow("S");
        // Two pictures at 4 a second last 0.5 s, and four ticks make 1 s, so the time runs well
        // past the end and the picture must stay within the array.
        for (int i = 0; i < 4; i++) rt.Tick(Frame);
        Assert.Equal("pop1", sprite.sprite!.Name);
        Assert.Empty(rt.LogLines);
    }

    [Fact]
    public void An_animator_with_no_state_or_a_state_of_no_length_holds_still_without_a_fault()
    {
        var s = Build();
        var still = s.Rt.Spawn("still");
        still.AddComponent<Animator>();
        var pose = s.Rt.Spawn("pose");
        // Looping with no length is the delicate case: a float remainder by zero is NaN, while the
        // pose must be sampled at exactly 0 in each of the three frames.
        pose.AddComponent<Animator>().AddState(s.Clip("pose", 0f, loop: true));
        s.Frames(3);
        Assert.Null(still.GetComponent<Animator>()!.CurrentState);
        Assert.Equal(0f, s.Last("pose"));
        Assert.Equal(3, s.Samples.Count(x => x.Clip == "pose"));
        Assert.Empty(s.Rt.LogLines);
    }
}

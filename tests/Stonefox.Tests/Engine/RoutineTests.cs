/*
 * Pins down the exact frame in which a routine starts, goes on and ends, and that a finished one
 * leaves the runtime's Routines. Small components start the routines from their own steps and note
 * Time.frameCount; the tests tick the runtime a set number of times and compare the notes. Scene
 * builds a timed wait that begins in frame 1, Stepping runs a given body from frame 2. Since the
 * expected values are frame numbers, an extra or missing tick changes them.
 */
using System.Collections;
using Stonefox.Engine;

namespace Stonefox.Tests.Engine;

public class RoutineTests
{
    /// <summary>
    /// Seconds is set after AddComponent returns; that is early enough because the wait only begins
    /// in the first tick's start step.
    /// </summary>
    private static (GameRuntime, Waiter) Scene(float seconds)
    {
        Waiter w = null!;
        var rt = EngineFixture.Runtime(scenes: ("S", () =>
        {
            w = GameRuntime.Current.Spawn("w").AddComponent<Waiter>();
            w.Seconds = seconds;
        }
        ));
        rt.LoadSceneNow("S");
        return (rt, w);
    }

    [Fact]
    public void A_one_second_wait_ends_in_the_first_frame_at_which_a_second_of_game_time_has_passed()
    {
        var (rt, w) = Scene(1f);
        // The cap of 200 frames keeps a wait that never ends from hanging the test; FinishedFrame
        // is then still -1 and the assertion fails.
        for (int i = 0; i < 200 && w.FinishedFrame < 0; i++) rt.Tick(1 / 60f);
        // Started in frame 1's start step; 60 frames of 1/60 s later is frame 61.
        Assert.Equal(61, w.FinishedFrame);
    }

    [Fact]
    public void No_wait_ends_while_the_time_scale_is_zero()
    {
        // The wait is far shorter than one frame of about 0.017 s, so any game time at all would
        // end it: 300 paused frames do not, and frame 301, the first at normal scale, does.
        var (rt, w) = Scene(0.001f);
        rt.TimeScale = 0;
        for (int i = 0; i < 300; i++) rt.Tick(1 / 60f);
        Assert.Equal(-1, w.FinishedFrame);
        rt.TimeScale = 1;
        rt.Tick(1 / 60f);
        Assert.Equal(301, w.FinishedFrame);
    }

    [Fact]
    public void Routines_end_with_their_component()
    {
        var (rt, w) = Scene(0.5f);
        // This frame starts the wait, so the destroy has a running routine to end. The 120 frames
        // after it are 2 s, four times the wait.
        rt.Tick(1 / 60f);
        Objects.Destroy(w.gameObject);
        for (int i = 0; i < 120; i++) rt.Tick(1 / 60f);
        Assert.Equal(-1, w.FinishedFrame);
        Assert.Equal(0, rt.Routines.Count);
    }

    /// <summary>Starts its routines by name, as the contact handlers start the count-ups.</summary>
    private sealed class ByName : Component
    {
        public readonly List<string> Ran = new();
        public string Wanted = "";

        /// <summary>
        /// The method itself is registered, not an enumerator, so each start by name gets a fresh
        /// run and two runs can overlap.
        /// </summary>
        public ByName() => NameRoutine("Tick", Tick);

        protected internal override void Update()
        {
            if (Time.frameCount <= 2) StartRoutine(Wanted);
        }

        private IEnumerator Tick()
        {
            Ran.Add($"start@{Time.frameCount}");
            yield return new WaitSeconds(0.05f);
            Ran.Add($"end@{Time.frameCount}");
        }
    }

    [Fact]
    public void A_routine_started_by_its_name_runs_each_time_and_an_unknown_name_ends_the_step_as_a_fault()
    {
        ByName b = null!, wrong = null!;
        var rt = EngineFixture.Runtime(scenes: ("S", () =>
        {
            b = GameRuntime.Current.Spawn("b").AddComponent<ByName>();
            b.Wanted = "Tick";
            wrong = GameRuntime.Current.Spawn("wrong").AddComponent<ByName>();
            wrong.Wanted = "Tock";
        }
        ));
        rt.LoadSceneNow("S");
        for (int i = 0; i < 10; i++) rt.Tick(1 / 60f);

        // 0.05 s is three frames of 1/60 s, so the run started in frame 1 ends in frame 4 and the
        // one from frame 2 in frame 5; the second start neither replaces nor restarts the first.
        Assert.Equal(["start@1", "start@2", "end@4", "end@5"], b.Ran);
        Assert.Empty(wrong.Ran);
        // The unknown name is tried in frames 1 and 2 but leaves one line, as a repeated fault is
        // logged once.
        Assert.Single(rt.LogLines, l => l.Contains("Tock"));
    }
    /// <summary>Starts a routine from its frame step in the second frame, and notes where the routine got to.</summary>
    private sealed class Stepper : Component
    {
        public readonly List<string> Steps = new();
        public Func<Stepper, IEnumerator> Body = null!;
        public Routine? Started;

        protected internal override void Update()
        {
            // Started stays null until the second tick, so a test must tick twice before it reads
            // it.
            if (Time.frameCount == 2) Started = StartRoutine(Body(this));
        }
    }

    private static (GameRuntime Rt, Stepper S) Stepping(Func<Stepper, IEnumerator> body)
    {
        Stepper s = null!;
        // Body is set before the component is added, because Update calls it without a null check.
        var rt = EngineFixture.Runtime(scenes: ("S", () => s = GameRuntime.Current.Spawn("s").AddComponent(new Stepper { Body = body })));
        rt.LoadSceneNow("S");
        return (rt, s);
    }

    private static IEnumerator FrameByFrame(Stepper s)
    {
        s.Steps.Add($"begun@{Time.frameCount}");
        yield return null;
        s.Steps.Add($"next@{Time.frameCount}");
        yield return null;
        s.Steps.Add($"last@{Time.frameCount}");
    }

    [Fact]
    public void A_routine_started_in_a_frame_step_that_waits_a_frame_goes_on_in_the_next_frame_not_this_one()
    {
        var (rt, s) = Stepping(FrameByFrame);
        for (int i = 0; i < 5; i++) rt.Tick(1 / 60f);
        Assert.Equal(["begun@2", "next@3", "last@4"], s.Steps);
    }

    [Fact]
    public void A_routine_waiting_a_frame_when_its_component_goes_runs_no_further()
    {
        var (rt, s) = Stepping(FrameByFrame);
        rt.Tick(1 / 60f);
        rt.Tick(1 / 60f);
        Objects.Destroy(s.gameObject); // gone at the end of frame 3, after the routine's step in it
        for (int i = 0; i < 3; i++) rt.Tick(1 / 60f);
        Assert.Equal(["begun@2", "next@3"], s.Steps);
        Assert.True(s.Started!.Finished);
        Assert.Equal(0, rt.Routines.Count);
    }

    /// <summary>
    /// StartRoutine runs a body at once up to its first yield, so one that never waits is already
    /// finished when the call returns, even between frames.
    /// </summary>
    private static IEnumerator NoWait(Stepper s)
    {
        s.Steps.Add("ran");
        yield break;
    }

    /// <summary>
    /// The yield moves the throw out of Update's call to StartRoutine and into the routine step,
    /// which is the step the fault line then names.
    /// </summary>
    private static IEnumerator ThrowsAfterAFrame(Stepper s)
    {
        yield return null;
        s.Steps.Add("threw");
        throw new InvalidOperationException("snapped");
    }

    [Fact]
    public void A_routine_is_over_in_the_very_step_it_ends_or_throws_and_is_not_kept()
    {
        var (rt, s) = Stepping(NoWait);
        rt.Tick(1 / 60f);
        rt.Tick(1 / 60f);
        Assert.Equal(["ran"], s.Steps);
        Assert.True(s.Started!.Finished);
        Assert.Equal(0, rt.Routines.Count);
        // Started between frames too.
        var between = s.StartRoutine(NoWait(s));
        Assert.True(between.Finished);
        Assert.Equal(0, rt.Routines.Count);

        (rt, s) = Stepping(ThrowsAfterAFrame);
        rt.Tick(1 / 60f);
        rt.Tick(1 / 60f);
        // After frame 2 the body is still waiting at its yield, so it is counted as running; the
        // throw comes in frame 3 and removes it.
        Assert.False(s.Started!.Finished);
        Assert.Equal(1, rt.Routines.Count);
        rt.Tick(1 / 60f);
        Assert.Equal(["threw"], s.Steps);
        Assert.True(s.Started.Finished);
        Assert.Equal(0, rt.Routines.Count);
        // Stepping made a second runtime for this half, so its log holds this fault alone.
        Assert.Equal(["fault: Stepper on \"s\" in its routine step: InvalidOperationException: snapped"], rt.LogLines);
    }

    private static IEnumerator HalfASecond(Stepper s)
    {
        yield return new WaitSeconds(0.5f);
        s.Steps.Add($"waited@{Time.frameCount}");
    }

    [Fact]
    public void A_wait_and_a_delayed_destroy_end_in_the_frame_that_reaches_their_time_exactly()
    {
        // Frames of a quarter second add up to half a second exactly, two frames after the start.
        var (rt, s) = Stepping(HalfASecond);
        var doomed = rt.Spawn("doomed");
        rt.Tick(0.25f);
        rt.Tick(0.25f); // frame 2: the wait begins, and so does the destroy's delay
        Objects.Destroy(doomed, 0.5f);
        rt.Tick(0.25f);
        // Both began at 0.5 s of game time and are due at 1.0 s. Frame 3 reaches only 0.75 s;
        // frame 4 reaches 1.0 s exactly, and being equal is enough. Quarter seconds add up without
        // rounding, which makes the exact check possible.
        Assert.Empty(s.Steps);
        Assert.True(doomed.IsAlive);
        rt.Tick(0.25f);
        Assert.Equal(["waited@4"], s.Steps);
        Assert.False(doomed.IsAlive);
    }

    /// <summary>Names two routines, as a contact handler names its count-ups.</summary>
    private sealed class TwoNames : Component
    {
        public readonly List<string> Ran = new();

        public TwoNames()
        {
            // Each name gets its own factory, so registering the second must not displace the
            // first.
            NameRoutine("Up", () => Note("up"));
            NameRoutine("Down", () => Note("down"));
        }

        private IEnumerator Note(string what)
        {
            Ran.Add(what);
            yield break;
        }
    }

    [Fact]
    public void Every_routine_a_component_named_can_be_started_by_its_name()
    {
        var rt = EngineFixture.Runtime(scenes: ("S", () => { }));
        rt.LoadSceneNow("S");
        var c = rt.Spawn("c").AddComponent<TwoNames>();
        // No tick is needed: Note never waits, so it has run by the time each call returns.
        c.StartRoutine("Up");
        c.StartRoutine("Down");
        Assert.Equal(["up", "down"], c.Ran);
    }
}

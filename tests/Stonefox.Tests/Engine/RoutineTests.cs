using System.Collections;
using Stonefox.Engine;

namespace Stonefox.Tests.Engine;

public class RoutineTests
{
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
        for (int i = 0; i < 200 && w.FinishedFrame < 0; i++) rt.Tick(1 / 60f);
        // Started in frame 1's start step; 60 frames of 1/60 s later is frame 61.
        Assert.Equal(61, w.FinishedFrame);
    }

    [Fact]
    public void No_wait_ends_while_the_time_scale_is_zero()
    {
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

        Assert.Equal(["start@1", "start@2", "end@4", "end@5"], b.Ran);
        Assert.Empty(wrong.Ran);
        Assert.Single(rt.LogLines, l => l.Contains("Tock"));
    }
}

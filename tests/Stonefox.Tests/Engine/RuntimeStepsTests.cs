/*
 * Drives a GameRuntime as its host would, by loading scenes, ticking, and sending focus, pause and
 * quit notices, and checks what components, sinks and the log receive. Most tests build a runtime
 * with named scenes, load one with LoadSceneNow and then tick by hand, so frame counts and times
 * are known exactly. The static helpers such as Time, SceneManager, Log and Application act on the
 * current runtime, so their effects are read back from the one the test has just made.
 */
using System.Collections;
using Stonefox.Engine;

namespace Stonefox.Tests.Engine;

/// <summary>
/// The runtime's frame and its host-side steps: the clocks, the scenes by name, the window's size, and the
/// focus-loss, pause and quit steps every component hears.
/// </summary>
public class RuntimeStepsTests
{
    /// <summary>Notes the host-side steps it hears; optionally throws in one of them.</summary>
    private sealed class Listener : Component
    {
        public readonly List<string> Heard = new();
        public string? FailIn;

        /// <summary>
        /// The step is noted before the throw, so Heard shows that a failing component was reached
        /// too.
        /// </summary>
        private void Hear(string step)
        {
            Heard.Add(step);
            if (step == FailIn) throw new InvalidOperationException("no " + step);
        }

        protected internal override void OnFocusLost() => Hear("focus");
        protected internal override void OnPaused() => Hear("pause");
    }

    private sealed class Quitter : Component
    {
        public readonly List<string> Heard = new();
        protected internal override void OnPaused() => Heard.Add("pause");
        protected internal override void OnQuitting()
        {
            Heard.Add("quit");
            // The base step is what calls OnPaused, so "quit" is noted before "pause"; without
            // this call the component would hear no pause when quitting.
            base.OnQuitting();
        }
    }

    [Fact]
    public void Game_time_runs_at_the_time_scale_and_real_time_does_not()
    {
        var rt = EngineFixture.Runtime(scenes: ("S", () => { }));
        rt.LoadSceneNow("S");
        rt.Tick(0.5f);
        rt.TimeScale = 0.25f;
        rt.Tick(0.5f);
        rt.TimeScale = 0f;
        rt.Tick(1f);

        Assert.Equal(3, rt.FrameCount);
        Assert.Equal(0f, rt.DeltaTime);
        Assert.Equal(1f, rt.RealDeltaTime);
        // 0.5 × 1 + 0.5 × 0.25 + 1 × 0 = 0.625 s of game time, while real time adds the unscaled
        // 0.5 + 0.5 + 1 = 2 s.
        Assert.Equal(0.625, rt.GameTime, 6);
        Assert.Equal(2.0, rt.RealTime, 6);
        Assert.Equal(0.625, Time.time, 6);
        Assert.Equal(3, Time.frameCount);
        // Time has no scale of its own: setting it here changes the runtime's.
        Time.timeScale = 2f;
        Assert.Equal(2f, rt.TimeScale);
    }

    [Fact]
    public void A_yield_of_nothing_waits_for_the_next_frame()
    {
        var frames = new List<long>();
        IEnumerator Body()
        {
            frames.Add(Time.frameCount);
            yield return null;
            frames.Add(Time.frameCount);
            yield return null;
            frames.Add(Time.frameCount);
        }
        GameObject host = null!;
        var rt = EngineFixture.Runtime(scenes: ("S", () => host = GameRuntime.Current.Spawn("host")));
        rt.LoadSceneNow("S");
        var recorder = host.AddComponent(new Recorder { Journal = new List<string>() });
        rt.Tick(1 / 60f);
        // Started between ticks, after frame 1, so the first part runs inside this call and notes
        // frame 1. Each yield then costs one frame, giving 2 and 3.
        var routine = recorder.StartRoutine(Body());
        Assert.False(routine.Finished);
        // Two ticks would finish the body; the other two show that nothing more runs afterwards.
        for (int i = 0; i < 4; i++) rt.Tick(1 / 60f);
        Assert.Equal([1L, 2L, 3L], frames);
        Assert.True(routine.Finished);
        Assert.Equal(0, rt.Routines.Count);
    }

    [Fact]
    public void A_routine_that_throws_ends_there_and_is_logged_as_a_fault_of_its_component()
    {
        IEnumerator Body()
        {
            yield return null;
            throw new InvalidOperationException("broke");
        }
        GameObject host = null!;
        var rt = EngineFixture.Runtime(scenes: ("S", () => host = GameRuntime.Current.Spawn("host")));
        rt.LoadSceneNow("S");
        var recorder = host.AddComponent(new Recorder { Journal = new List<string>() });
        // The body stops at its yield inside this call, so the throw comes later, during a tick,
        // where the runtime catches and logs it instead of letting it reach the test.
        var routine = recorder.StartRoutine(Body());
        rt.Tick(1 / 60f);
        rt.Tick(1 / 60f);
        Assert.True(routine.Finished);
        Assert.Equal(["fault: Recorder on \"host\" in its routine step: InvalidOperationException: broke"], rt.LogLines);
    }

    [Fact]
    public void Scenes_are_known_by_their_registered_names_and_an_unknown_one_is_refused()
    {
        var rt = EngineFixture.Runtime(scenes: [("Menu", () => { }), ("Game", () => { }), ("Board", () => { })]);
        Assert.Equal(["Menu", "Game", "Board"], rt.SceneNames);
        Assert.True(rt.HasScene("Game"));
        // Scene names are matched with their case.
        Assert.False(rt.HasScene("game"));

        rt.LoadSceneNow("Menu");
        // The name is checked at the call, not when the switch is due, so a misspelt one fails
        // where it was written and leaves no pending scene behind.
        var e = Assert.Throws<ArgumentException>(() => SceneManager.Load("Gmae"));
        Assert.Equal("no scene named \"Gmae\"", e.Message);
        Assert.Null(rt.PendingScene);
        e = Assert.Throws<ArgumentException>(() => rt.LoadSceneNow("Nowhere"));
        Assert.Equal("no scene named \"Nowhere\"", e.Message);
        Assert.Equal("Menu", SceneManager.Active);

        // Load only notes the scene as pending and the next tick makes the switch, whereas
        // LoadSceneNow switches before it returns.
        SceneManager.Load("Game");
        Assert.Equal("Game", rt.PendingScene);
        Assert.Equal("Menu", rt.ActiveScene);
        int loads = rt.SceneLoads;
        rt.Tick(1 / 60f);
        Assert.Equal("Game", rt.ActiveScene);
        Assert.Null(rt.PendingScene);
        Assert.Equal(loads + 1, rt.SceneLoads);
    }

    [Theory]
    [InlineData(0, 0, 1, 1)]
    [InlineData(-20, 300, 1, 300)]
    [InlineData(640, -1, 640, 1)]
    [InlineData(800, 600, 800, 600)]
    public void A_screen_or_window_is_never_smaller_than_one_pixel(int w, int h, int ew, int eh)
    {
        // Width and height are each raised to at least 1 on their own, so (-20, 300) becomes (1,
        // 300). The constructor gives the window the same size as the screen.
        var rt = new GameRuntime(w, h);
        Assert.Equal((ew, eh), (rt.ScreenWidth, rt.ScreenHeight));
        Assert.Equal((ew, eh), (rt.WindowWidth, rt.WindowHeight));
        var other = new GameRuntime(100, 100);
        // Resizing the window follows the same lower limit but leaves the screen size alone.
        other.SetWindowSize(w, h);
        Assert.Equal((ew, eh), (other.WindowWidth, other.WindowHeight));
        Assert.Equal((100, 100), (other.ScreenWidth, other.ScreenHeight));
    }

    [Fact]
    public void Focus_loss_and_pause_reach_every_live_component_and_a_failing_one_stops_no_other()
    {
        Listener first = null!, failing = null!, last = null!, gone = null!;
        var rt = EngineFixture.Runtime(scenes: ("S", () =>
        {
            first = GameRuntime.Current.Spawn("first").AddComponent<Listener>();
            // The failing component stands between the others, so "last" hearing the step proves
            // that the round went on past the throw.
            failing = GameRuntime.Current.Spawn("failing").AddComponent(new Listener { FailIn = "focus" });
            gone = GameRuntime.Current.Spawn("gone").AddComponent<Listener>();
            last = GameRuntime.Current.Spawn("last").AddComponent<Listener>();
        }
        ));
        rt.LoadSceneNow("S");
        rt.Tick(1 / 60f);
        // The destroy takes effect in the next tick, so that tick has to come before the notices
        // for "gone" to hear none of them.
        Objects.Destroy(gone.gameObject);
        rt.Tick(1 / 60f);

        // Sent twice to show that a component which threw once is still told the next time.
        rt.NotifyFocusLost();
        rt.NotifyFocusLost();
        rt.NotifyPaused();

        foreach (var l in new[] { first, failing, last })
            Assert.Equal(["focus", "focus", "pause"], l.Heard);
        Assert.Empty(gone.Heard);
        // The same fault twice is one line.
        Assert.Equal(["fault: Listener on \"failing\" in its focus-loss step: InvalidOperationException: no focus"], rt.LogLines);
    }

    [Fact]
    public void Quitting_is_a_pause_too_unless_a_component_says_more()
    {
        Listener plain = null!;
        Quitter quitter = null!;
        var rt = EngineFixture.Runtime(scenes: ("S", () =>
        {
            plain = GameRuntime.Current.Spawn("plain").AddComponent<Listener>();
            quitter = GameRuntime.Current.Spawn("quitter").AddComponent<Quitter>();
        }
        ));
        rt.LoadSceneNow("S");
        // No tick has run yet, so components hear the quit step even before their first frame.
        rt.NotifyQuitting();
        Assert.Equal(["pause"], plain.Heard);
        Assert.Equal(["quit", "pause"], quitter.Heard);
    }

    [Fact]
    public void The_games_own_lines_and_the_diagnostics_go_to_their_own_sinks_and_all_to_the_log()
    {
        var rt = EngineFixture.Runtime(scenes: ("S", () => { }));
        rt.LoadSceneNow("S");
        var game = new List<string>();
        var notes = new List<string>();
        // LogSink can be set with the scene already loaded; lines go to whichever sink is set when
        // they are written.
        rt.LogSink = game.Add;
        Log.Write("one");
        Log.Diagnostic("fixed a file");
        Assert.Equal(["one", "fixed a file"], game); // with no sink of their own, diagnostics join the game's log
        // From here on diagnostics go to this sink instead of the game's, not to both.
        rt.DiagnosticSink = notes.Add;
        Log.Write("two");
        Log.Diagnostic("another");
        Assert.Equal(["one", "fixed a file", "two"], game);
        Assert.Equal(["another"], notes);
        // LogLines keeps every line in the order written, whichever sink it went to.
        Assert.Equal(["one", "fixed a file", "two", "another"], rt.LogLines);
    }

    [Fact]
    public void Quit_asks_the_host_to_end_after_the_frame()
    {
        var rt = EngineFixture.Runtime(scenes: ("S", () => { }));
        rt.LoadSceneNow("S");
        Assert.False(rt.QuitRequested);
        // The call raises the flag at once, with no tick in between, and stops nothing itself;
        // ending the run is left to the host that reads it.
        Application.Quit();
        Assert.True(rt.QuitRequested);
    }
    [Fact]
    public void A_runtime_has_no_scene_until_one_is_loaded()
    {
        var rt = new GameRuntime(640, 480);
        // The active scene starts as an empty string and not null, unlike PendingScene, which is
        // null when nothing is waiting.
        Assert.Equal("", rt.ActiveScene);
        Assert.Empty(rt.Objects);
    }

    [Fact]
    public void Clearing_the_input_lets_go_of_the_pointer_every_key_and_typed_text()
    {
        var input = new InputState { PointerDown = true, PointerHeld = true, PointerUp = true, Typed = "ab" };
        // The initializer sets the pointer and the text but no key, so every key must start out
        // released.
        Assert.All(Enum.GetValues<Key>(), k => Assert.False(input.KeyHeld(k)));
        Assert.Equal("", new InputState().Typed);
        // Every value of Key is pressed, so a key that SetKey cannot store or Clear passes over
        // would show up here.
        foreach (var k in Enum.GetValues<Key>()) input.SetKey(k, true);
        input.Clear();
        Assert.False(input.PointerDown || input.PointerHeld || input.PointerUp);
        Assert.All(Enum.GetValues<Key>(), k => Assert.False(input.KeyHeld(k), $"{k} still held"));
        Assert.Equal("", input.Typed);
    }

    /// <summary>A sound device that notes when it is stepped.</summary>
    private sealed class SteppedAudio : Stonefox.Engine.Audio.IAudioBackend
    {
        public readonly List<long> Steps = new();
        public void Play(Stonefox.Engine.Audio.AudioSource source) { }
        public void Stop(Stonefox.Engine.Audio.AudioSource source) { }
        public bool IsPlaying(Stonefox.Engine.Audio.AudioSource source) => false;
        /// <summary>
        /// Noting the frame number and not just a count shows both a skipped frame and a frame
        /// stepped twice.
        /// </summary>
        public void Update() => Steps.Add(GameRuntime.Current.FrameCount);
    }

    [Fact]
    public void The_sound_device_is_stepped_once_every_frame_paused_or_not()
    {
        var rt = EngineFixture.Runtime(scenes: ("S", () => { }));
        var audio = new SteppedAudio();
        rt.Audio = audio;
        rt.LoadSceneNow("S");
        rt.Tick(1 / 60f);
        rt.TimeScale = 0;
        rt.Tick(1 / 60f);
        rt.Tick(1 / 60f);
        // The list starts at 1, so loading the scene did not step the device, and the two frames
        // at time scale zero did.
        Assert.Equal([1L, 2L, 3L], audio.Steps);
    }

    [Fact]
    public void A_key_press_reaches_the_focused_button_in_the_frame_it_is_made()
    {
        int clicks = 0;
        var rt = EngineFixture.Runtime(1920, 1200, ("S", () =>
        {
            var canvas = GameRuntime.Current.Spawn("Canvas");
            canvas.AddComponent<Stonefox.Engine.Ui.UiRoot>();
            var ok = canvas.AddChild("Ok");
            ok.AddComponent<Stonefox.Engine.Ui.UiElement>().size = new Vec2(400, 100);
            ok.AddComponent<Stonefox.Engine.Ui.Button>().AddListener(() => clicks++);
        }
        ));
        rt.LoadSceneNow("S");
        // This frame runs with Enter up, so setting the key after it makes a new press for the
        // next frame.
        rt.Tick(1 / 60f);
        rt.Input.SetKey(Key.Enter, true);
        rt.Tick(1 / 60f);
        Assert.Equal(1, clicks);
        rt.Tick(1 / 60f); // held, not pressed again
        Assert.Equal(1, clicks);
    }
}

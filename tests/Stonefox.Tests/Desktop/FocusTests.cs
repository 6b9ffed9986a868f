using Stonefox.Desktop;
using Stonefox.Engine.Store;
using Stonefox.Game;

namespace Stonefox.Tests.Desktop;

/// <summary>While the window has lost focus the field stands still, after the focus-loss step has saved.</summary>
[Collection(RuntimeGroup.Name)]
public sealed class FocusTests
{
    private static (GameRuntime Rt, MemoryPreferences Prefs) Game()
    {
        var prefs = new MemoryPreferences();
        var rt = new GameRuntime(1280, 720, prefs, seed: 7);
        GameSetup.Register(rt, new Stonefox.Game.Services.LocalGameServices(null, "tester"));
        return (rt, prefs);
    }

    [Fact]
    public void A_scripted_focus_loss_saves_then_holds_the_game_until_focus_comes_back()
    {
        var (rt, prefs) = Game();
        var time = new Dictionary<int, (double GameTime, int Saves, float Scale)>();
        var target = new ProbeTarget(1280, 720, (f, list) => time[f] = (rt.GameTime, prefs.SaveCount, rt.TimeScale));
        var loop = new FrameLoop(rt, target, new FixedPace(), null, InputScript.Parse("100 focus lost\n160 focus gained\n", "focus.txt"), _ => { });
        loop.Run("Game", 200, null);

        Assert.True(time[100].Saves > time[99].Saves, "the focus loss did not save");
        Assert.Equal(time[100].GameTime, time[159].GameTime);
        Assert.True(time[160].GameTime > time[159].GameTime, "the game did not go on when the focus came back");
        Assert.Equal(200 - 60, loop.GameFrames);
        Assert.All(time.Values, t => Assert.Equal(1f, t.Scale)); // the rules' time scale is left alone
        Assert.Equal([true, false], target.Suspensions);
    }

    /// <summary>A player coming back to the window sees that the game waits: a "Paused" sign while it stands still, gone after.</summary>
    [Fact]
    public void The_still_picture_carries_a_paused_sign_until_play_goes_on()
    {
        var (rt, _) = Game();
        var signed = new Dictionary<int, bool>();
        var target = new ProbeTarget(1280, 720, (f, list) =>
            signed[f] = list.Items.Any(i => i.Kind == Stonefox.Engine.Rendering.DrawKind.Text && i.Text == "Paused"));
        var loop = new FrameLoop(rt, target, new FixedPace(), null, InputScript.Parse("100 focus lost\n160 focus gained\n", "focus.txt"), _ => { });
        loop.Run("Game", 200, null);
        Assert.False(signed[99]);
        Assert.True(signed[100]);
        Assert.True(signed[159]);
        Assert.False(signed[160]);
        Assert.False(signed[200]);
    }

    /// <summary>Text typed for a name reaches the game in the frame it was typed, a backspace as '\b'; a recording writes it back the same.</summary>
    [Fact]
    public void Typed_text_of_a_script_reaches_its_frame_and_a_recording_keeps_it()
    {
        var (rt, _) = Game();
        var typed = new Dictionary<int, string>();
        var target = new ProbeTarget(1280, 720, (f, _) => typed[f] = rt.Input.Typed);
        var script = InputScript.Parse("3 type Fen%20Fox\n4 type %08\n6 end\n", "typed.txt");
        string file = Path.Combine(Path.GetTempPath(), $"stonefox-typed-{Guid.NewGuid():N}.txt");
        var recorder = new InputRecorder(0, "Game", keepHistory: false, _ => { });
        recorder.StartFile(file);
        var loop = new FrameLoop(rt, target, new FixedPace(), null, script, _ => { }) { Recorder = recorder };
        loop.Run("Game", null, null);
        recorder.Dispose();
        Assert.Equal("", typed[2]);
        Assert.Equal("Fen Fox", typed[3]);
        Assert.Equal("\b", typed[4]);
        Assert.Equal("", typed[5]);
        string written = File.ReadAllText(file);
        File.Delete(file);
        Assert.Contains("3 type Fen%20Fox", written);
        Assert.Contains("4 type %08", written);
    }

    [Theory]
    [InlineData(true, false, true)]  // focus lost after having had it: stands still
    [InlineData(false, true, true)]  // minimised: stands still
    [InlineData(false, false, false)] // never had focus (a bare X server): plays on
    public void The_window_state_decides_whether_frames_run(bool hadFocusFirst, bool minimised, bool expectStill)
    {
        var (rt, prefs) = Game();
        ProbeTarget target = null!;
        target = new ProbeTarget(1280, 720, (f, _) =>
        {
            if (f == 50) target.State = new WindowState(Focused: false, Minimised: minimised);
        })
        { State = new WindowState(Focused: hadFocusFirst, Minimised: false) };
        var devices = new NoDevices();
        var loop = new FrameLoop(rt, target, new FixedPace(), devices, null, _ => { });
        int savesBefore = prefs.SaveCount;
        loop.Run("Game", 100, null);
        Assert.Equal(expectStill ? 50 : 100, loop.GameFrames);
        if (expectStill) Assert.True(prefs.SaveCount >= savesBefore + 2, "no save when the window went away"); // that one and the exit's
    }

    private sealed class NoDevices : IInputDevices
    {
        public void Sample(InputFeed feed, IDrawTarget target) { }
    }
}

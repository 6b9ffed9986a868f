using Stonefox.Engine;
using Stonefox.Engine.Store;

namespace Stonefox.Tests.Engine;

/// <summary>
/// When the store is written: once at the end of a frame that asked for saves, with the state of the whole frame,
/// and at every save point of the host's (focus loss, pause, quit, a signal) whether or not the scene asked.
/// </summary>
public class SaveTimingTests
{
    /// <summary>Writes two keys and asks for a save after each, in the frame step or in the host-side steps.</summary>
    private sealed class Saver : Component
    {
        public bool InFrames;

        private void Write(string step)
        {
            Prefs.SetString("first", step);
            Prefs.Save();
            Prefs.SetString("second", step);
            Prefs.Save();
        }

        protected internal override void Update()
        {
            if (InFrames && Time.frameCount == 2) Write("frame");
        }

        protected internal override void OnFocusLost() => Write("focus");
    }

    private static (GameRuntime Rt, MemoryPreferences Store, List<string> Written) Running(bool inFrames)
    {
        var store = new MemoryPreferences();
        var written = new List<string>();
        // What reaches the disk: the pair of keys as they stand at each commit that changes the store.
        store.Saving = () => written.Add($"{store.GetString("first")}/{store.GetString("second")}");
        var rt = new GameRuntime(640, 480, store);
        rt.RegisterScene("S", () => GameRuntime.Current.Spawn("saver").AddComponent(new Saver { InFrames = inFrames }));
        rt.LoadSceneNow("S");
        return (rt, store, written);
    }

    [Fact]
    public void The_runtime_keeps_its_state_in_the_store_it_was_given()
    {
        var store = new MemoryPreferences();
        var rt = new GameRuntime(640, 480, store);
        Assert.Same(store, rt.Prefs);
        Prefs.SetInt("LevelNumber", 4);
        Assert.Equal(4, store.GetInt("LevelNumber"));
        Assert.IsType<MemoryPreferences>(new GameRuntime(640, 480).Prefs);
    }

    [Fact]
    public void A_frame_that_asks_for_saves_writes_once_at_its_end_with_all_it_changed()
    {
        var (rt, store, written) = Running(inFrames: true);
        rt.Tick(1 / 60f);
        int before = store.CommitCount;
        rt.Tick(1 / 60f);
        Assert.Equal(["frame/frame"], written);
        Assert.Equal(before + 1, store.CommitCount);

        // A frame that asks for nothing writes nothing, and a save outside any frame is written at once.
        rt.Tick(1 / 60f);
        Assert.Equal(before + 1, store.CommitCount);
        Prefs.SetString("first", "between");
        Prefs.Save();
        Assert.Equal(before + 2, store.CommitCount);
        Assert.Equal(["frame/frame", "between/frame"], written);
    }

    [Theory]
    [InlineData("focus loss")]
    [InlineData("pause")]
    [InlineData("quit")]
    [InlineData("save point")]
    public void Each_save_point_of_the_host_writes_the_store_once_even_when_nothing_asked(string point)
    {
        var (rt, store, _) = Running(inFrames: false);
        rt.Tick(1 / 60f);
        int before = store.CommitCount;
        switch (point)
        {
            case "focus loss": rt.NotifyFocusLost(); break;
            case "pause": rt.NotifyPaused(); break;
            case "quit": rt.NotifyQuitting(); break;
            default: rt.SavePoint(); break;
        }
        Assert.Equal(before + 1, store.CommitCount);
    }

    [Fact]
    public void What_the_focus_loss_step_writes_reaches_the_store_in_one_piece()
    {
        var (rt, store, written) = Running(inFrames: false);
        rt.Tick(1 / 60f);
        int before = store.CommitCount;
        rt.NotifyFocusLost();
        Assert.Equal(["focus/focus"], written);
        Assert.Equal(before + 1, store.CommitCount);
    }
}

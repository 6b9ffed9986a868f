using Stonefox.Desktop;
using Stonefox.Engine.Store;

namespace Stonefox.Tests.Desktop;

[Collection(RuntimeCollection.Name)]
public sealed class FrameLoopTests
{
    [Fact]
    public void A_stop_from_outside_ends_the_run_after_the_frame_in_progress_and_saves_once()
    {
        var prefs = new MemoryPreferences();
        var rt = new GameRuntime(640, 480, prefs);
        rt.RegisterScene("S", () => { });
        using var stop = new CancellationTokenSource();
        var target = new ProbeTarget(640, 480, (f, _) =>
        {
            if (f == 30) stop.Cancel();
        });
        var loop = new FrameLoop(rt, target, new FixedPace(), null, null, _ => { }, stop.Token);
        loop.Run("S", 1000, null);
        Assert.Equal(30, loop.GameFrames);
        Assert.Equal(1, prefs.SaveCount);
    }

    [Fact]
    public void A_headless_run_saves_the_store_once_at_the_end()
    {
        var prefs = new MemoryPreferences();
        var rt = new GameRuntime(640, 480, prefs);
        rt.RegisterScene("S", () => { });
        new FrameLoop(rt, new ProbeTarget(640, 480, (_, _) => { }), new FixedPace(), null, null, _ => { }).Run("S", 10, null);
        Assert.Equal(1, prefs.SaveCount);
    }
}

using Stonefox.Engine.Store;
using Stonefox.Tests.Desktop;

namespace Stonefox.Tests.Store;

/// <summary>A component that saves in the middle of its frame step and changes the store again after the save.</summary>
internal sealed class MidFrameSaver : Component
{
    public bool Saving = true;

    protected internal override void Update()
    {
        Prefs.SetInt("step", (int)Time.frameCount * 10 + 1);
        if (Saving) Prefs.Save();
        Prefs.SetInt("step", (int)Time.frameCount * 10 + 2);
        if (Saving) Prefs.Save();
    }
}

/// <summary>A later component of the same frame, which the saved state must include.</summary>
internal sealed class LateWriter : Component
{
    protected internal override void Update() => Prefs.SetInt("late", (int)Time.frameCount);
}

[Collection(RuntimeGroup.Name)]
public sealed class SavePointTests
{
    private static (GameRuntime Rt, MidFrameSaver Saver) Scene(IPreferences store)
    {
        MidFrameSaver? saver = null;
        GameRuntime rt = null!;
        rt = new GameRuntime(640, 480, store);
        rt.RegisterScene("S", () =>
        {
            var go = rt.Spawn("saver");
            saver = go.AddComponent(new MidFrameSaver());
            go.AddComponent(new LateWriter());
        });
        rt.LoadSceneNow("S");
        return (rt, saver!);
    }

    [Fact]
    public void SavesAskedForDuringAFrameWriteItsFinalStateOnceAtItsEnd()
    {
        using var folder = new StoreFolder();
        using (var store = folder.Open())
        {
            var (rt, _) = Scene(store);
            for (int f = 0; f < 3; f++) rt.Tick(1 / 60f);
            Assert.Equal(6, store.SaveCount);
            Assert.Equal(3, store.CommitCount);
            // What is on disk now is the end of frame 3: both of the saver's writes and the later component's.
            folder.Reopen(onDisk => Assert.Equal((32, 3), (onDisk.GetInt("step"), onDisk.GetInt("late"))));
        }
    }

    [Trait("Speed", "Slow")]
    [Fact]
    public void EveryFocusLossAndMinimiseWritesTheStoreWhateverTheScene()
    {
        using var folder = new StoreFolder();
        using (var store = folder.Open())
        {
            var (rt, saver) = Scene(store);
            saver.Saving = false; // no component of this scene saves on its own
            for (int round = 1; round <= 4; round++)
            {
                rt.Tick(1 / 60f);
                if (round % 2 == 0) rt.NotifyPaused();
                else rt.NotifyFocusLost();
                int frame = (int)rt.FrameCount;
                folder.Reopen(onDisk => Assert.Equal((frame * 10 + 2, frame), (onDisk.GetInt("step"), onDisk.GetInt("late"))));
            }
            Assert.Equal(4, store.CommitCount);
        }
    }
}

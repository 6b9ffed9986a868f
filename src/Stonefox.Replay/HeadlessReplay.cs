using System.Globalization;
using Stonefox.Engine.Rendering;
using Stonefox.Engine.Store;
using Stonefox.Game;
using Stonefox.Game.Services;

namespace Stonefox.Replay;

/// <summary>Why a recording could not be replayed, in one line that can be shown to whoever sent it.</summary>
internal sealed class ReplayRefusedException(string reason) : Exception(reason);

/// <summary>The store the recording started from, the store as the replay left it, and how many frames the game ran.</summary>
internal sealed record ReplayOutcome(IReadOnlyList<KeyValuePair<string, MemoryPreferences.Entry>> Start,
    IReadOnlyDictionary<string, MemoryPreferences.Entry> Store, int Frames)
{
    public int Hiscore => Store.TryGetValue(Game.State.Keys.Hiscore, out var e) && e.Kind == MemoryPreferences.Kind.Int ? e.Int : 0;
}

/// <summary>
/// Replays a recording with the game's own rules and no picture, window or sound: what a run would have
/// done with the same input from the same start. Only recordings made by the game's recorder are taken,
/// since only they say how their run started; a script that asks for a file to be written is refused.
/// </summary>
internal static class HeadlessReplay
{
    /// <param name="maxFrameTime">The longest frame taken, in seconds; a script may ask for up to <see cref="InputScript.MaxFrameTime"/>.</param>
    public static ReplayOutcome Run(string text, int maxFrames, Action<string>? log = null,
        float maxFrameTime = InputScript.MaxFrameTime, CancellationToken stop = default)
    {
        log ??= _ => { };
        if (AsksForFiles(text)) throw new ReplayRefusedException("a recording writes no screenshots");
        InputScript script;
        try
        {
            script = InputScript.Parse(text, "recording");
        }
        catch (InputScriptException e)
        {
            throw new ReplayRefusedException(PrintableText.OneLine(e.Message, 200));
        }
        var h = script.Header;
        if (!h.Recording || h.Seed is null || h.Width is null || h.Height is null || h.Scene is null)
            throw new ReplayRefusedException("not a recording of the game (its header must give recording, seed, size and scene)");
        if (script.LastFrame > maxFrames)
            throw new ReplayRefusedException($"the recording runs {script.LastFrame} frames, more than the {maxFrames} taken");
        // A long frame lets the physics run that long at once: the one frame where a throw could go where no played frame takes it.
        foreach (var e in script.Events)
            if (e.Action == ScriptAction.Time && e.Seconds > maxFrameTime)
                throw new ReplayRefusedException(string.Create(CultureInfo.InvariantCulture,
                    $"frame {e.Frame} lasts {e.Seconds} s, longer than the {maxFrameTime} s a frame of the game can last"));

        var store = new MemoryPreferences();
        foreach (var (key, value) in h.Store) store.Set(key, value);
        var rt = new GameRuntime(h.Width.Value, h.Height.Value, store, h.Seed.Value) { LogSink = _ => { }, DiagnosticSink = log };
        // The local services keep nothing: a replay's sign-in and scores go nowhere, and its leaderboard
        // screen opens empty, which takes the same taps as the full one.
        GameSetup.Register(rt, new LocalGameServices(null));
        if (!rt.HasScene(h.Scene)) throw new ReplayRefusedException($"the recording starts in an unknown scene {CommandLine.Quote(h.Scene)}");
        var target = new BlindTarget(h.Width.Value, h.Height.Value);
        var loop = new FrameLoop(rt, target, new FixedPace(), devices: null, script, log, stop);
        loop.Run(h.Scene, frames: null, screenshotPath: null);
        stop.ThrowIfCancellationRequested();
        return new ReplayOutcome(h.Store, store.Entries.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal), loop.GameFrames);
    }

    /// <summary>A screenshot line names a file the replaying machine would write; nothing of the game needs one.</summary>
    private static bool AsksForFiles(string text)
    {
        foreach (var raw in text.AsSpan().EnumerateLines())
        {
            var line = raw;
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            int sp = line.IndexOfAny(' ', '\t');
            if (sp < 0) continue;
            var rest = line[sp..].TrimStart();
            if (rest.StartsWith("screenshot", StringComparison.Ordinal)) return true;
        }
        return false;
    }
}

/// <summary>A screen that shows nothing: the size the recording gives, always focused, never closed.</summary>
internal sealed class BlindTarget(int width, int height) : IDrawTarget
{
    public (int W, int H) Size { get; private set; } = (width, height);
    public bool CloseRequested => false;
    public WindowState State => new(Focused: true, Minimised: false);
    public void Resize(int w, int h) => Size = (w, h);
    public void Present(GameRuntime rt, DrawList list) { }
    public void SaveScreenshot(GameRuntime rt, DrawList list, string path) { }
    public void SetSuspended(bool suspended) { }
}

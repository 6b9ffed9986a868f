/*
 * Supplies components and helpers for engine tests. Runtime registers the given scenes without
 * loading one, and Record attaches a Recorder to an object. Recorders given the same journal list
 * show the order of steps across objects. Thrower fails on every update, and Waiter notes the
 * frame in which its timed routine resumes.
 */
using System.Collections;
using Stonefox.Engine;

namespace Stonefox.Tests.Engine;

/// <summary>A component that records every lifecycle step it receives into a shared journal.</summary>
internal sealed class Recorder : Component
{
    public List<string> Journal = null!;
    public string Tag = "";
    public List<(string Tag, string Name)> Contacts = new();

    protected internal override void Awake() => Journal.Add($"{Tag}.awake");
    protected internal override void OnEnable() => Journal.Add($"{Tag}.enable");
    protected internal override void Start() => Journal.Add($"{Tag}.start");
    /// <summary>
    /// The frame number tells updates apart: tag "a" in frame 3 adds "a.update@3".
    /// </summary>
    protected internal override void Update() => Journal.Add($"{Tag}.update@{Time.frameCount}");
    protected internal override void OnContactBegin(GameObject other) => Contacts.Add((other.tag, other.name));
    protected internal override void OnDestroy() => Journal.Add($"{Tag}.destroy");
}

internal sealed class Thrower : Component
{
    protected internal override void Update() => throw new InvalidOperationException("boom");
}

internal sealed class Waiter : Component
{
    /// <summary>
    /// Stays -1 until the wait is over.
    /// </summary>
    public long FinishedFrame = -1;
    public float Seconds = 1f;
    protected internal override void Start() => StartRoutine(Wait());

    private IEnumerator Wait()
    {
        yield return new WaitSeconds(Seconds);
        FinishedFrame = Time.frameCount;
    }
}

internal static class EngineFixture
{
    public static GameRuntime Runtime(int w = 1920, int h = 1080, params (string Name, Action Build)[] scenes)
    {
        var rt = new GameRuntime(w, h);
        foreach (var (n, b) in scenes) rt.RegisterScene(n, b);
        return rt;
    }

    public static Recorder Record(this GameObject go, List<string> journal, string tag)
    {
        // Journal is set before the component is added, since Awake writes to it and would fail on
        // null.
        var r = new Recorder { Journal = journal, Tag = tag };
        return go.AddComponent(r);
    }
}

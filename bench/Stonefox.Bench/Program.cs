using System.Diagnostics;
using Stonefox.Desktop;
using Stonefox.Engine;
using Stonefox.Engine.Rendering;
using Stonefox.Game;

// Headless frame rate and steady-state allocation of a scene. Run in Release:
//   dotnet run -c Release --project bench/Stonefox.Bench -- [--scene NAME] [--frames N] [--size WxH] [--allocations]
// --allocations samples what the steady frames allocate (the runtime reports about every 100 KB) and names the types.

string? scene = null;
int frames = 3000, width = 1280, height = 720;
bool sampleAllocations = false;
const int warmup = 300;
for (int i = 0; i < args.Length; i++)
{
    string? next = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--scene" when next is not null: scene = next; i++; break;
        case "--frames" when int.TryParse(next, out int n) && n > 0: frames = n; i++; break;
        case "--size" when next is not null && Options.TryParseSize(next, out width, out height): i++; break;
        case "--allocations": sampleAllocations = true; break;
        default:
            Console.Error.WriteLine($"bench: bad argument \"{args[i]}\" (use --scene NAME --frames N --size WxH)");
            return 2;
    }
}

var rt = new GameRuntime(width, height);
var log = new List<string>();
rt.LogSink = log.Add;
GameSetup.Register(rt);
scene ??= GameSetup.FirstScene;
if (!rt.HasScene(scene))
{
    Console.Error.WriteLine($"bench: unknown scene \"{scene}\" (known: {string.Join(", ", rt.SceneNames)})");
    return 2;
}
rt.LoadSceneNow(scene);
var list = new DrawList();
const float dt = 1f / 60f;

for (int i = 0; i < warmup; i++)
{
    rt.Tick(dt);
    list.Build(rt);
}

using var sampler = sampleAllocations ? new AllocationSampler() : null;
Measure("tick", () => rt.Tick(dt));
Measure("tick + draw list", () => { rt.Tick(dt); list.Build(rt); });
sampler?.Report();
if (log.Count > 0) Console.WriteLine($"log lines during the run: {log.Count} (first: {log[0]})");
return 0;

void Measure(string what, Action frame)
{
    GC.Collect();
    GC.WaitForPendingFinalizers();
    long before = GC.GetAllocatedBytesForCurrentThread();
    int gcs = GC.CollectionCount(0);
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < frames; i++) frame();
    sw.Stop();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    Console.WriteLine($"{scene} {width}x{height}, {what}: {frames / sw.Elapsed.TotalSeconds:F0} frames/s, "
        + $"{(double)bytes / frames:F1} bytes/frame ({bytes} bytes over {frames} frames, {GC.CollectionCount(0) - gcs} gen-0 GCs)");
}

sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    private readonly Dictionary<string, int> _types = new();
    private bool _on;

    public AllocationSampler() => _on = true;

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (!_on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        string type = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (_types) _types[type] = _types.GetValueOrDefault(type) + 1;
    }

    public void Report()
    {
        _on = false;
        lock (_types)
        {
            Console.WriteLine(_types.Count == 0 ? "allocation samples: none" : "allocation samples (type: count):");
            foreach (var (t, n) in _types.OrderByDescending(kv => kv.Value)) Console.WriteLine($"  {t}: {n}");
        }
    }
}

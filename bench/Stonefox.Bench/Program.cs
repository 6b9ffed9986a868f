using System.Diagnostics;
using Stonefox.Desktop;
using Stonefox.Desktop.Rendering;
using Stonefox.Engine;
using Stonefox.Engine.Rendering;
using Stonefox.Game;

// Headless frame rate and steady-state allocation of a scene, or (--saves) the cost of saving. Run in Release:
//   dotnet run -c Release --project bench/Stonefox.Bench -- [--scene NAME] [--frames N] [--size WxH] [--level N]
//       [--flight] [--allocations] [--window [--msaa] [--no-composite]] [--saves [--store PATH]]
//   dotnet run -c Release --project bench/Stonefox.Bench -- --loudness [FOLDER]   (the sounds' levels; see Loudness.cs)
// --level N starts the game scene at level N (place N within its group for N <= 10).
// --flight keeps the stone in the air the whole time, bouncing round the field, and the level from ending.
// --allocations samples what the steady frames allocate (the runtime reports about every 100 KB) and names the types.
// --window opens a real window and reports per-phase medians of its frames (tick, draw list, draw calls,
// buffer swap where the pixels are filled) and bytes allocated per frame; --msaa and --no-composite turn
// on multisampling and turn off the still-backdrop composite, to show what each costs.
// The first lines report the start-up: sounds synthesised, scene built, first frame drawn off screen with all its art.

if (args.Length > 0 && args[0] == "--loudness") return Loudness.Run(args.Length > 1 ? args[1] : null);

var startup = Stopwatch.StartNew();
OptionDef[] defs =
[
    Options.SceneOption with { Help = "the scene to measure, default Game" },
    Options.FramesOption with { Help = "frames measured in each steady-state run, default 3000" },
    Options.Size with { Help = "virtual screen size in pixels, default 1280x720" },
    new("--level", "N", "start the game scene at level N") { Check = v => CommandLine.TryParseCount(v, 1, 1_000_000, out _) ? null : $"--level wants a whole number of at least 1, not {CommandLine.Quote(v)}" },
    new("--flight", null, "keep the stone in the air the whole time, bouncing round the field"),
    new("--allocations", null, "name the types the steady frames allocate"),
    new("--window", null, "time the frames in a real window instead, phase by phase"),
    new("--msaa", null, "with --window: 4x multisampling on"),
    new("--no-composite", null, "with --window: draw every picture every frame, not the still backdrop composited once"),
    new("--saves", null, "measure saves instead: 40 changed keys written to a store on disk, and frames while saving"),
    new("--store", "PATH", "with --saves: the store file to write (default: a new file in the temporary folder)"),
    // Read before the others (see the top), since its folder is optional; listed here so the help names it.
    new("--loudness", "[FOLDER]", "report the sounds' loudness instead, writing WAVs to FOLDER if given; comes first"),
    Options.HelpOption,
];
var given = CommandLine.Parse(args, defs, out var error);
if (given is null)
{
    Console.Error.WriteLine($"bench: {PrintableText.OneLine(error, 300)} (see --help)");
    return 2;
}
if (given.ContainsKey("--help"))
{
    Console.Write(CommandLine.Help("Stonefox.Bench [options]", defs));
    return 0;
}
string? scene = given.GetValueOrDefault("--scene");
int frames = given.GetValueOrDefault("--frames") is { } fs ? int.Parse(fs) : 3000;
int width = 1280, height = 720;
if (given.GetValueOrDefault("--size") is { } sz) _ = ScreenSize.TryParse(sz, out width, out height);
int level = given.GetValueOrDefault("--level") is { } lv ? int.Parse(lv) : 0;
bool sampleAllocations = given.ContainsKey("--allocations"), flight = given.ContainsKey("--flight");
bool window = given.ContainsKey("--window"), msaa = given.ContainsKey("--msaa"), composite = !given.ContainsKey("--no-composite");
const int warmup = 300;
if (given.ContainsKey("--saves"))
    return SaveBench.Run(given.GetValueOrDefault("--store"), Math.Min(frames, 2000), width, height);

var prefs = new Stonefox.Engine.Store.MemoryPreferences();
if (level > 0)
{
    prefs.SetInt("LevelNumber", level);
    prefs.SetInt("LevelRotationPlace", 1); // present, so the start step derives the place from the level
}
var rt = new GameRuntime(width, height, prefs);
var log = new List<string>();
rt.LogSink = log.Add;
GameSetup.Register(rt);
double synthMs = startup.Elapsed.TotalMilliseconds;
scene ??= Stonefox.Game.Scenes.GameScene.Name; // the game scene is the one whose frames matter
if (!rt.HasScene(scene))
{
    Console.Error.WriteLine($"bench: unknown scene \"{scene}\" (known: {string.Join(", ", rt.SceneNames)})");
    return 2;
}
rt.LoadSceneNow(scene);
var list = new DrawList();
const float dt = 1f / 60f;
rt.Tick(dt);
list.Build(rt);
double builtMs = startup.Elapsed.TotalMilliseconds;
if (!window)
{
    using var art = SvgArt.ForGame(_ => { });
    using var offscreen = new OffscreenRenderer(art, _ => { });
    using (offscreen.Render(list.Items, width, height)) { }
}
double drawnMs = startup.Elapsed.TotalMilliseconds;
var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
Console.WriteLine($"start-up: game registered and sounds synthesised {synthMs:F0} ms, scene built and first frame run "
    + $"{builtMs:F0} ms, first frame drawn with its art {drawnMs:F0} ms ({since.TotalMilliseconds:F0} ms since the process started)");

Stonefox.Engine.Physics.Rigidbody2D? stoneBody = null;
GameObject? stone = null;
var throws = new Random(1);
void KeepFlying()
{
    if (!flight) return;
    stone ??= Objects.FindWithTag("stone");
    stoneBody ??= stone?.GetComponent<Stonefox.Engine.Physics.Rigidbody2D>();
    if (stone is null || stoneBody is null) return;
    prefs.SetInt("NoGameOver", 1);
    if (stone.position.y < -8.5f && stoneBody.velocity.Magnitude < 2f)
    {
        stoneBody.gravityScale = 2.1f;
        stoneBody.velocity = new Vec2(throws.Next(-24, 25), throws.Next(14, 26));
    }
}

if (window)
{
    using var windowSampler = sampleAllocations ? new AllocationSampler() : null;
    int status = WindowBench.Run(rt, list, width, height, frames, msaa, composite, KeepFlying);
    windowSampler?.Report();
    return status;
}

for (int i = 0; i < warmup; i++)
{
    KeepFlying();
    rt.Tick(dt);
    list.Build(rt);
}

using var sampler = sampleAllocations ? new AllocationSampler() : null;
Measure("tick", () => { KeepFlying(); rt.Tick(dt); });
Measure("tick + draw list", () => { KeepFlying(); rt.Tick(dt); list.Build(rt); });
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
    string where = level > 0 ? $" level {level}" : "";
    Console.WriteLine($"{scene}{where}{(flight ? " stone in flight" : "")} {width}x{height}, {what}: {frames / sw.Elapsed.TotalSeconds:F0} frames/s, "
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

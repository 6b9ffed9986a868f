/*
 * Opens a window, runs 120 untimed frames through Frame, then repeats the same steps in a loop
 * that reads a clock and this thread's allocation counter between them. The readings go into one
 * array per phase, which is sorted and printed after the window closes. The caller passes in a
 * runtime with its scene already loaded, and Run advances it.
 */
using System.Diagnostics;
using Raylib_cs;
using Stonefox.Desktop.Rendering;
using Stonefox.Engine;
using Stonefox.Engine.Rendering;

/// <summary>
/// The game's frames in a real window, timed phase by phase: where a frame's time goes, and what the
/// composite backdrop and multisampling change. The buffer swap is where a software GL fills the pixels.
/// </summary>
static class WindowBench
{
    public static int Run(GameRuntime rt, DrawList list, int width, int height, int frames, bool msaa, bool composite, Action keepFlying)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (msaa ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(width, height, "Stonefox bench");
        // EndDrawing waits to hold this cap, so a frame that needs less than 1000 / 240 = 4.17 ms
        // is stretched to about that, and the wait is counted under swap.
        Raylib.SetTargetFPS(240);
        using var art = SvgArt.ForGame(_ => { });
        // No using here: it would dispose the renderer on return, after CloseWindow has ended the
        // GL context.
        var renderer = new RaylibRenderer(art, _ => { }) { CompositeBackdrop = composite };
        const float dt = 1f / 60f;
        // Warm up: the first frames rasterise the art and compose the backdrop.
        for (int i = 0; i < 120; i++) Frame();

        // The order is the index into times and allocated. The last is the whole frame, whose
        // allocated entry stays 0 and isn't printed.
        var phases = new[] { "tick", "draw list", "draw calls", "swap", "frame" };
        var times = new double[phases.Length][];
        for (int p = 0; p < phases.Length; p++) times[p] = new double[frames];
        var sw = Stopwatch.StartNew();
        double Ms(long from) => (sw.ElapsedTicks - from) * 1000.0 / Stopwatch.Frequency;
        var allocated = new long[phases.Length];
        GC.Collect();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = sw.ElapsedTicks;
            keepFlying();
            rt.Tick(dt);
            long t1 = sw.ElapsedTicks;
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            list.Build(rt);
            long t2 = sw.ElapsedTicks;
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            Raylib.BeginDrawing();
            renderer.Draw(list.Items, rt.ScreenWidth, rt.ScreenHeight);
            long t3 = sw.ElapsedTicks;
            long a3 = GC.GetAllocatedBytesForCurrentThread();
            Raylib.EndDrawing();
            allocated[0] += a1 - a0;
            allocated[1] += a2 - a1;
            allocated[2] += a3 - a2;
            allocated[3] += GC.GetAllocatedBytesForCurrentThread() - a3;
            times[0][f] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            times[1][f] = (t2 - t1) * 1000.0 / Stopwatch.Frequency;
            times[2][f] = (t3 - t2) * 1000.0 / Stopwatch.Frequency;
            times[3][f] = Ms(t3);
            // Read last, so the frame also holds the bookkeeping above and comes out slightly over
            // the sum of its phases.
            times[4][f] = Ms(t0);
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        renderer.Dispose(); // its textures belong to the window's GL context
        Raylib.CloseWindow();

        Console.WriteLine($"window {width}x{height}{(msaa ? " msaa" : "")}{(composite ? "" : " no composite")}, {frames} frames, "
            + $"{(double)bytes / frames:F1} bytes/frame, peak working set {Process.GetCurrentProcess().PeakWorkingSet64 >> 20} MiB");
        for (int p = 0; p < phases.Length; p++)
        {
            // Each phase is sorted by itself, so the medians can come from different frames and
            // needn't add up to the frame's median.
            Array.Sort(times[p]);
            Console.WriteLine($"  {phases[p],-10} median {times[p][frames / 2]:F3} ms  min {times[p][0]:F3}  max {times[p][^1]:F3}"
                + (p < phases.Length - 1 ? $"  {(double)allocated[p] / frames:F1} B/frame" : ""));
        }
        return 0;

        // Takes the same steps as the timed loop; a change to one belongs in the other, or the
        // warm-up no longer prepares what is timed.
        void Frame()
        {
            keepFlying();
            rt.Tick(dt);
            list.Build(rt);
            Raylib.BeginDrawing();
            renderer.Draw(list.Items, rt.ScreenWidth, rt.ScreenHeight);
            Raylib.EndDrawing();
        }
    }
}

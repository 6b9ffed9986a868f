using System.Runtime.InteropServices;

namespace Stonefox.Desktop.Platform;

/// <summary>
/// Hands freed native memory back to the system. Pictures are rasterised on every core, and glibc gives
/// each thread that allocates its own heap, which keeps what it once held: without a limit and a trim,
/// the bitmaps of sizes no longer drawn stay resident after they are freed, and the program grows with
/// every new window size.
/// </summary>
internal static class NativeMemoryTrim
{
    private const int ArenaMaxOption = -8; // M_ARENA_MAX
    private const int MmapThresholdOption = -3; // M_MMAP_THRESHOLD
    /// <summary>
    /// Blocks from this size up (pictures, textures, bitmaps) are mapped on their own and unmapped when
    /// freed. Left to itself glibc raises the bar to the largest block freed, so after the first large
    /// picture the next ones land in the heap, whose memory stays resident until a trim.
    /// </summary>
    private const int MmapThreshold = 256 << 10;
    private static bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>
    /// At start, before the program's own threads: two heaps in all, so freed pictures are reused, not
    /// hoarded, and large blocks given back as soon as they are freed.
    /// </summary>
    public static void LimitHeaps()
    {
        if (_unavailable) return;
        try
        {
            _ = mallopt(ArenaMaxOption, 2);
            _ = mallopt(MmapThresholdOption, MmapThreshold);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
        }
    }

    public static void Release()
    {
        if (_unavailable) return;
        try
        {
            _ = malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true; // not glibc (musl): nothing to trim this way
        }
    }

    /// <summary>
    /// Once a resize has settled: a full, compacting collection that hands the managed heap's free space
    /// back, then the trim. Tens of milliseconds, once per resize, when the art has just been rasterised anyway.
    /// </summary>
    public static void ReleaseAll()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Release();
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int option, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}

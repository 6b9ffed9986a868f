using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Stonefox.Desktop.Rendering;

/// <summary>
/// Rasterised pictures kept on disk between runs, so a start-up reads pixels instead of parsing and
/// rasterising SVG. An entry is named by a hash of the picture's SVG bytes and its pixel size, so a
/// changed picture never finds an old raster; a damaged or truncated entry is deleted and rasterised again.
/// </summary>
internal sealed class RasterCache
{
    private const uint Magic = 0x52584653; // "SFXR"
    // Bump when the rasteriser's output changes for the same SVG bytes.
    private const int FormatVersion = 1;
    private const int HeaderSize = 24;
    /// <summary>The cache is trimmed, oldest first, once it grows past this.</summary>
    public const long MaxBytes = 512L << 20;
    /// <summary>How much of a raster is read at a time when it is streamed.</summary>
    private const int BandBytes = 256 << 10;

    private readonly string _dir;
    private readonly ConcurrentDictionary<string, byte> _verified = new(StringComparer.Ordinal);
    private readonly Action<string> _log;
    private int _complained;

    public RasterCache(string dir, Action<string> log)
    {
        _dir = dir;
        _log = log;
    }

    /// <summary>$XDG_CACHE_HOME/stonefox/raster, or ~/.cache/stonefox/raster; null when there is no home to put it in.</summary>
    public static string? DefaultDirectory()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "stonefox", "raster");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".cache", "stonefox", "raster");
    }

    public string Directory => _dir;

    private string PathFor(string artHash, int w, int h) => Path.Combine(_dir, $"{artHash}-{w}x{h}.px");

    /// <summary>Whether some raster of this picture is on disk (at any size): a sign the next draw will find one.</summary>
    public bool HasAny(string artHash)
    {
        try
        {
            return System.IO.Directory.Exists(_dir) && System.IO.Directory.EnumerateFiles(_dir, artHash + "-*.px").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Whether a raster of this picture at this size is on disk (reading it may still find it damaged).</summary>
    public bool Has(string artHash, int w, int h) => File.Exists(PathFor(artHash, w, h));

    /// <summary>How many rows of a raster this wide are handed over at once: an even number keeps every band but the last a whole number of checksum words.</summary>
    internal static int BandRows(int w) => Math.Max(2, BandBytes / (w * 4) & ~1);

    /// <summary>Receives rows [<paramref name="y"/>, y + <paramref name="rows"/>) of a raster, tightly packed RGBA.</summary>
    public unsafe delegate void BandSink(int y, int rows, byte* pixels);

    /// <summary>
    /// Reads the cached raster a band of rows at a time into one small buffer and hands each band on, so
    /// a picture can go straight into its texture without being held whole in memory on the way. False
    /// when there is none or it cannot be trusted; the checksum is known only at the end, so a caller
    /// that got bands before a false must throw them away. A caller that wants only rows
    /// [<paramref name="fromRow"/>, <paramref name="toRow"/>) may still be handed others (an entry read for
    /// the first time in a run is read whole, for its checksum); once trusted, the rest are not read at all.
    /// </summary>
    public unsafe bool TryStream(string artHash, int w, int h, BandSink sink, int fromRow = 0, int toRow = int.MaxValue)
    {
        string path = PathFor(artHash, w, h);
        byte[]? buffer = null;
        // Opening a pipe would wait for a writer that never comes; a device has no end.
        if (Stonefox.Engine.Store.RegularFile.Of(path) != Stonefox.Engine.Store.RegularFile.Kind.Regular)
            return false;
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            long bytes = (long)w * h * 4;
            if (f.Length != HeaderSize + bytes) throw new InvalidDataException("wrong length");
            Span<byte> head = stackalloc byte[HeaderSize];
            f.ReadExactly(head);
            if (BinaryPrimitives.ReadUInt32LittleEndian(head) != Magic
                || BinaryPrimitives.ReadInt32LittleEndian(head[4..]) != FormatVersion
                || BinaryPrimitives.ReadInt32LittleEndian(head[8..]) != w
                || BinaryPrimitives.ReadInt32LittleEndian(head[12..]) != h)
                throw new InvalidDataException("wrong header");
            ulong expected = BinaryPrimitives.ReadUInt64LittleEndian(head[16..]);
            int rowBytes = w * 4;
            int band = BandRows(w);
            buffer = ArrayPool<byte>.Shared.Rent(band * rowBytes);
            // An entry is checked when first read in a run. Read again (the backdrop's pictures are each
            // time it is composed anew) it is trusted: the checksum is a quarter of the cost of reading.
            bool check = !_verified.ContainsKey(path);
            var sum = new RunningChecksum(bytes);
            int first = 0, end = h;
            if (!check)
            {
                first = Math.Clamp(fromRow, 0, h);
                end = Math.Clamp(toRow, first, h);
                if (first > 0) f.Seek((long)first * rowBytes, SeekOrigin.Current);
            }
            fixed (byte* p = buffer)
            {
                for (int y = first; y < end; y += band)
                {
                    int rows = Math.Min(band, end - y);
                    var span = buffer.AsSpan(0, rows * rowBytes);
                    f.ReadExactly(span);
                    if (check) sum.Add(span);
                    sink(y, rows, p);
                }
            }
            if (check && sum.Value != expected) throw new InvalidDataException("checksum mismatch");
            _verified.TryAdd(path, 0);
            return true;
        }
        catch (FileNotFoundException) { }
        catch (DirectoryNotFoundException) { }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            Complain($"art cache: dropping a damaged entry {Path.GetFileName(path)} ({e.Message})");
            TryDelete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Complain($"art cache: cannot read {path} ({e.Message}); rasterising instead");
        }
        finally
        {
            if (buffer is not null) ArrayPool<byte>.Shared.Return(buffer);
        }
        return false;
    }

    /// <summary>The cached raster, or null when there is none or it cannot be trusted.</summary>
    public unsafe SKBitmap? TryLoad(string artHash, int w, int h)
    {
        SKBitmap? bmp = null;
        bool ok = TryStream(artHash, w, h, (y, rows, pixels) =>
        {
            bmp ??= new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            long n = (long)rows * w * 4;
            Buffer.MemoryCopy(pixels, (byte*)bmp.GetPixels() + (long)y * w * 4, n, n);
        });
        if (ok && bmp is not null)
        {
            bmp.NotifyPixelsChanged();
            return bmp;
        }
        bmp?.Dispose();
        return null;
    }

    /// <summary>Writes a raster atomically (a reader sees the old file, no file, or the whole new one).</summary>
    public unsafe void Store(string artHash, SKBitmap bmp)
    {
        if (bmp.ColorType != SKColorType.Rgba8888 || bmp.AlphaType != SKAlphaType.Premul) return;
        string path = PathFor(artHash, bmp.Width, bmp.Height);
        string temp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            System.IO.Directory.CreateDirectory(_dir);
            var pixels = new ReadOnlySpan<byte>((void*)bmp.GetPixels(), bmp.Width * bmp.Height * 4);
            Span<byte> head = stackalloc byte[HeaderSize];
            BinaryPrimitives.WriteUInt32LittleEndian(head, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(head[4..], FormatVersion);
            BinaryPrimitives.WriteInt32LittleEndian(head[8..], bmp.Width);
            BinaryPrimitives.WriteInt32LittleEndian(head[12..], bmp.Height);
            BinaryPrimitives.WriteUInt64LittleEndian(head[16..], Checksum(pixels));
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                f.Write(head);
                f.Write(pixels);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            Complain($"art cache: cannot write to {_dir} ({e.Message}); pictures are rasterised each run");
        }
    }

    /// <summary>Deletes the oldest entries until the cache fits in <see cref="MaxBytes"/>.</summary>
    public void Trim()
    {
        try
        {
            var files = new DirectoryInfo(_dir).GetFiles("*.px").OrderByDescending(f => f.LastWriteTimeUtc).ToList();
            long total = 0;
            foreach (var f in files)
            {
                total += f.Length;
                if (total > MaxBytes) TryDelete(f.FullName);
            }
            foreach (var stale in new DirectoryInfo(_dir).GetFiles("*.tmp"))
                if (stale.LastWriteTimeUtc < DateTime.UtcNow.AddHours(-1)) TryDelete(stale.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    internal static ulong Checksum(ReadOnlySpan<byte> data)
    {
        var sum = new RunningChecksum(data.Length);
        sum.Add(data);
        return sum.Value;
    }

    /// <summary>
    /// Not a defence against tampering, only against a torn or bit-rotted file: 64-bit words mixed cheaply.
    /// Fed in pieces, every piece but the last must be a whole number of words.
    /// </summary>
    private struct RunningChecksum(long length)
    {
        private ulong _a = 0x9E3779B97F4A7C15, _b = (ulong)length;

        public void Add(ReadOnlySpan<byte> data)
        {
            var words = MemoryMarshal.Cast<byte, ulong>(data);
            ulong a = _a, b = _b;
            for (int i = 0; i < words.Length; i++)
            {
                a = (a ^ words[i]) * 0x100000001B3;
                b += words[i] ^ (a >> 29);
            }
            for (int i = words.Length * 8; i < data.Length; i++) a = (a ^ data[i]) * 0x100000001B3;
            (_a, _b) = (a, b);
        }

        public readonly ulong Value => _a ^ (_b * 0xC2B2AE3D27D4EB4F);
    }

    private void Complain(string line)
    {
        if (Interlocked.Exchange(ref _complained, 1) == 0) _log(line);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

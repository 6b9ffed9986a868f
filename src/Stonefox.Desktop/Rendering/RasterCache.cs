using System.Buffers.Binary;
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

    private readonly string _dir;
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

    /// <summary>The cached raster, or null when there is none or it cannot be trusted.</summary>
    public unsafe SKBitmap? TryLoad(string artHash, int w, int h)
    {
        string path = PathFor(artHash, w, h);
        SKBitmap? bmp = null;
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
            ulong sum = BinaryPrimitives.ReadUInt64LittleEndian(head[16..]);
            bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            var pixels = new Span<byte>((void*)bmp.GetPixels(), (int)bytes);
            f.ReadExactly(pixels);
            if (Checksum(pixels) != sum) throw new InvalidDataException("checksum mismatch");
            bmp.NotifyPixelsChanged();
            return bmp;
        }
        catch (FileNotFoundException) { }
        catch (DirectoryNotFoundException) { }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            bmp?.Dispose();
            Complain($"art cache: dropping a damaged entry {Path.GetFileName(path)} ({e.Message})");
            TryDelete(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Complain($"art cache: cannot read {path} ({e.Message}); rasterising instead");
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

    // Not a defence against tampering, only against a torn or bit-rotted file: 64-bit words mixed cheaply.
    internal static ulong Checksum(ReadOnlySpan<byte> data)
    {
        var words = MemoryMarshal.Cast<byte, ulong>(data);
        ulong a = 0x9E3779B97F4A7C15, b = (ulong)data.Length;
        for (int i = 0; i < words.Length; i++)
        {
            a = (a ^ words[i]) * 0x100000001B3;
            b += words[i] ^ (a >> 29);
        }
        for (int i = words.Length * 8; i < data.Length; i++) a = (a ^ data[i]) * 0x100000001B3;
        return a ^ (b * 0xC2B2AE3D27D4EB4F);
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

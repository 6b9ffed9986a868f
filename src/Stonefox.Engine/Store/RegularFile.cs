using System.Runtime.InteropServices;
using System.Text;

namespace Stonefox.Engine.Store;

/// <summary>
/// The one way the program reads a file it did not just write: only a regular file, and only up to a size the
/// reader names. A pipe would block the start for ever, a device like /dev/zero or /dev/urandom feeds it without
/// end, and a huge file costs memory for nothing; each of these counts as a file that is not there or is damaged.
/// </summary>
public static class RegularFile
{
    public enum Kind { Missing, Regular, Directory, Other }

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

    /// <summary>What <paramref name="path"/> names, links followed; a link to nothing is missing.</summary>
    public static Kind Of(string path)
    {
        if (Directory.Exists(path)) return Kind.Directory;
        if (!File.Exists(path)) return Kind.Missing;
        // Where the layout of the file status is not known the file is taken as it claims to be.
        int modeOffset = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 => 16,
            _ => -1,
        };
        if (!OperatingSystem.IsLinux() || modeOffset < 0) return Kind.Regular;
        var buffer = new byte[256];
        try
        {
            // .NET counts a link to nothing as an existing file; the status of what it leads to says otherwise.
            if (Stat(path, buffer) != 0) return Kind.Missing;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Kind.Regular;
        }
        const uint TypeMask = 0xF000, RegularType = 0x8000;
        return (BitConverter.ToUInt32(buffer, modeOffset) & TypeMask) == RegularType ? Kind.Regular : Kind.Other;
    }

    /// <summary>Whether <paramref name="path"/> is a symbolic link that leads nowhere: to nothing, or round in a loop.</summary>
    public static bool IsBadLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null && Of(path) == Kind.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Why <paramref name="path"/> cannot be read as a file (null when it can), said in a few words.</summary>
    public static string? NotAFile(string path) => Of(path) switch
    {
        Kind.Regular => null,
        Kind.Missing => "no such file",
        Kind.Directory => "it is a folder, not a file",
        _ => "it is a pipe or a device, not a file",
    };

    /// <summary>
    /// The bytes of <paramref name="path"/> when it is a regular file of at most <paramref name="maxBytes"/>; null
    /// when there is no file, with <paramref name="trouble"/> saying why when something else stands in its place.
    /// </summary>
    public static byte[]? Read(string path, int maxBytes, out string? trouble)
    {
        trouble = null;
        var kind = Of(path);
        if (kind == Kind.Missing)
            return null;
        if (kind != Kind.Regular)
        {
            trouble = NotAFile(path);
            return null;
        }
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
            // The length is read as the file is; one byte more than allowed is enough to know it is too long.
            var buffer = new byte[(int)Math.Min(maxBytes + 1L, Math.Max(f.Length, 0) + 1)];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length > maxBytes)
                        break;
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
                }
                int n = f.Read(buffer, total, buffer.Length - total);
                if (n == 0)
                    break;
                total += n;
            }
            if (total > maxBytes)
            {
                trouble = $"it is larger than {maxBytes} bytes";
                return null;
            }
            return total == buffer.Length ? buffer : buffer[..total];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            trouble = e.Message;
            return null;
        }
    }

    /// <summary>As <see cref="ReadText"/>, split into lines (a last line without its end counts too).</summary>
    public static string[]? ReadLines(string path, int maxBytes, out string? trouble)
    {
        if (ReadText(path, maxBytes, out trouble) is not { } text)
            return null;
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
            lines[i] = lines[i].TrimEnd('\r');
        return text.EndsWith('\n') ? lines[..^1] : lines;
    }

    /// <summary>As <see cref="Read"/>, as UTF-8 text.</summary>
    public static string? ReadText(string path, int maxBytes, out string? trouble) =>
        Read(path, maxBytes, out trouble) is { } bytes ? new UTF8Encoding(false).GetString(bytes) : null;
}

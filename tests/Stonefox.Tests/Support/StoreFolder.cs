using System.Diagnostics;
using System.Runtime.Versioning;
using System.Security.Cryptography;
using Stonefox.Engine.Store;

namespace Stonefox.Tests.Store;

/// <summary>A throw-away folder for one test's store, with the log the store reports into.</summary>
internal sealed class StoreFolder : IDisposable
{
    private readonly List<Action> _undo = [];

    public string Dir { get; } = Directory.CreateTempSubdirectory("stonefox-store-").FullName;
    public string Db => Path.Combine(Dir, "prefs.db");
    public List<string> Log { get; } = [];

    public SqlitePreferences Open(string? path = null) => new(path ?? Db, Log.Add);

    /// <summary>Opens, hands the store to <paramref name="use"/>, and closes it, with its own log that must stay empty.</summary>
    public void Reopen(Action<SqlitePreferences> use, string? path = null)
    {
        var log = new List<string>();
        using (var store = new SqlitePreferences(path ?? Db, log.Add))
            use(store);
        Assert.Empty(log);
    }

    public void OnCleanup(Action undo) => _undo.Add(undo);

    /// <summary>
    /// Waits until no file of this process is <paramref name="path"/> (the store's file by default): the store has let
    /// go of it. Looked up in /proc, since an open through SQLite would fold the store's log in.
    /// </summary>
    public void WaitUntilLetGo(string? path = null)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the open files of a process as Linux lists them");
        var until = DateTime.UtcNow.AddSeconds(20);
        while (IsOpen(path ?? Db))
        {
            Assert.True(DateTime.UtcNow < until, "the store never let go of the file");
            Thread.Sleep(20);
        }
    }

    private static bool IsOpen(string path)
    {
        foreach (var fd in Directory.GetFiles("/proc/self/fd"))
        {
            try
            {
                if (new FileInfo(fd).LinkTarget == path)
                    return true;
            }
            catch (IOException)
            {
                // closed while looked at
            }
        }
        return false;
    }

    public void Dispose()
    {
        for (int i = _undo.Count - 1; i >= 0; i--)
            _undo[i]();
        Directory.Delete(Dir, recursive: true);
    }
}

/// <summary>
/// Takes away write access in a way that also binds root, which CI runs as and which ignores permission bits:
/// root gets the immutable attribute instead of a chmod.
/// </summary>
[UnsupportedOSPlatform("windows")]
internal static class WriteAccess
{
    public static void Revoke(StoreFolder folder, string path)
    {
        bool isDir = Directory.Exists(path);
        if (Environment.IsPrivilegedProcess)
        {
            Chattr("+i", path);
            folder.OnCleanup(() => Chattr("-i", path));
        }
        else
        {
            var mode = File.GetUnixFileMode(path);
            File.SetUnixFileMode(path, isDir
                ? UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute
                  | UnixFileMode.OtherRead | UnixFileMode.OtherExecute
                : UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            folder.OnCleanup(() => File.SetUnixFileMode(path, mode));
        }
        // Root on a file system without the attribute, or a container that forbids it, still writes: nothing to test there.
        Skip.If(CanWrite(path, isDir), $"this machine cannot take write access away from {path} (root ignores the permission bits here)");
    }

    public static void Restore(StoreFolder folder, string path)
    {
        if (Environment.IsPrivilegedProcess)
            Chattr("-i", path);
        else
            File.SetUnixFileMode(path, File.GetUnixFileMode(path) | UnixFileMode.UserWrite);
    }

    private static bool CanWrite(string path, bool isDir)
    {
        try
        {
            if (isDir)
            {
                var probe = Path.Combine(path, ".probe");
                File.WriteAllText(probe, "");
                File.Delete(probe);
            }
            else
            {
                using var _ = new FileStream(path, FileMode.Open, FileAccess.Write);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void Chattr(string flag, string path)
    {
        var psi = new ProcessStartInfo("chattr") { RedirectStandardError = true };
        psi.ArgumentList.Add(flag);
        psi.ArgumentList.Add(path);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        // Setting the attribute needs a file system that has it and the right to change it (a container may lack
        // CAP_LINUX_IMMUTABLE): without them the case cannot be made here. Taking it off again must work.
        if (flag == "+i") Skip.If(p.ExitCode != 0, $"chattr {flag} {path} failed, so root cannot be kept from writing here: {err.Trim()}");
        Assert.True(p.ExitCode == 0, $"chattr {flag} {path} failed: {err}");
    }
}

internal static class FileState
{
    /// <summary>What a reader of the folder could notice about a file: whether it is there, its size, time and bytes.</summary>
    public static string Of(string path) =>
        File.Exists(path)
            ? $"{new FileInfo(path).Length} bytes, written {File.GetLastWriteTimeUtc(path):O}, sha256 {Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)))}"
            : "absent";
}

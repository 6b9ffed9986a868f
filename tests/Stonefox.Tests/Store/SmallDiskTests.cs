using System.Diagnostics;
using System.Runtime.Versioning;
using Stonefox.Engine.Store;

namespace Stonefox.Tests.Store;

/// <summary>A filesystem of its own, a few megabytes large, mounted for one test and gone after it.</summary>
[UnsupportedOSPlatform("windows")]
internal sealed class SmallDisk : IDisposable
{
    public string Dir { get; }

    private SmallDisk(string dir) => Dir = dir;

    /// <summary>Mounts a tmpfs of <paramref name="size"/> (as mount's -o size= takes it), or skips the test saying why not.</summary>
    public static SmallDisk Mount(string size)
    {
        Skip.IfNot(Environment.IsPrivilegedProcess, "mounting a small tmpfs needs root");
        var dir = Directory.CreateTempSubdirectory("stonefox-small-disk-").FullName;
        var (code, err) = Run("mount", "-t", "tmpfs", "-o", $"size={size}", "tmpfs", dir);
        if (code != 0)
        {
            Directory.Delete(dir);
            Skip.If(true, $"mount refused a tmpfs here: {err.Trim()}");
        }
        return new SmallDisk(dir);
    }

    /// <summary>Writes <paramref name="path"/> until the disk refuses more.</summary>
    public static void FillUp(string path)
    {
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var block = new byte[1024];
        try
        {
            while (true)
            {
                f.Write(block);
                f.Flush();
            }
        }
        catch (IOException)
        {
            // the disk is full, as wanted
        }
    }

    public void Dispose()
    {
        Run("umount", "-l", Dir);
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }

    private static (int Code, string Err) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, err);
    }
}

/// <summary>
/// A disk with little room: the store's own log must not be what fills it, and a save must go through as soon as
/// its data fits again.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class SmallDiskTests
{
    // As many keys as the game keeps once a few levels are played.
    private static void SetProgress(SqlitePreferences store, int round)
    {
        for (int k = 0; k < 29; k++)
            store.SetInt($"key{k:D2}", round * 100 + k);
    }

    [SkippableFact]
    public void PlayingOnA2MBDiskKeepsSavingAndSavesAgainOnceAFewKBAreFree()
    {
        using var disk = SmallDisk.Mount("2m");
        var db = Path.Combine(disk.Dir, "prefs.db");
        var log = new List<string>();
        int last;
        using (var store = new SqlitePreferences(db, log.Add))
        {
            // A long session: thousands of saves of the same 29 keys, far more than the disk could hold as a log.
            long largestLog = 0;
            for (int round = 1; round <= 3000; round++)
            {
                SetProgress(store, round);
                store.Save();
                Assert.False(store.Failing, $"save {round} failed on a disk that holds the data many times over: {string.Join(" | ", log)}");
                var wal = new FileInfo(db + "-wal");
                largestLog = Math.Max(largestLog, wal.Exists ? wal.Length : 0);
            }
            // Never a good part of the room: a log left to fill the disk would fail saves that fit.
            Assert.True(largestLog < 1024 * 1024, $"the log took {largestLog} bytes of a 2 MB disk");

            // Something else takes the rest of the disk; the game's saves fail meanwhile and say so once.
            var filler = Path.Combine(disk.Dir, "filler");
            var small = Path.Combine(disk.Dir, "small");
            File.WriteAllBytes(small, new byte[48 * 1024]);
            SmallDisk.FillUp(filler);
            // The store may win some room back from its own log; rows that need new pages soon find none.
            last = 3000;
            while (!store.Failing && last < 5000)
            {
                last++;
                SetProgress(store, last);
                store.SetString($"grown{last}", new string('x', 3000));
                store.Save();
            }
            Assert.True(store.Failing, "6 MB of new rows went onto a full 2 MB disk");
            Assert.Contains("will retry", Assert.Single(log));

            // A few KB given back are enough for the next save.
            File.Delete(small);
            SetProgress(store, 4000);
            store.Save();
            Assert.False(store.Failing, $"the save did not go through once 48 KB were free: {string.Join(" | ", log)}");
            Assert.Contains("works again", log[^1]);
        }

        using var reopened = new SqlitePreferences(db, _ => { });
        Assert.Equal((400_000, 400_028), (reopened.GetInt("key00"), reopened.GetInt("key28")));
        Assert.Equal(3000, reopened.GetString($"grown{last}").Length);
    }

    /// <summary>
    /// A disk filled by something else while the log holds a good deal of committed pages: the save the disk refuses
    /// folds the log into the file, whose pages it only overwrites, and goes through in the room that frees.
    /// </summary>
    [SkippableFact]
    public void A_save_the_full_disk_refuses_goes_through_in_the_room_its_own_log_gives_back()
    {
        using var disk = SmallDisk.Mount("2m");
        var db = Path.Combine(disk.Dir, "prefs.db");
        var log = new List<string>();
        void SetAll(SqlitePreferences store, char c, int count)
        {
            for (int k = 0; k < count; k++)
                store.SetString($"page{k:D2}", new string(c, 3000));
        }
        using (var store = new SqlitePreferences(db, log.Add))
        {
            SetAll(store, 'v', 40);
            store.Save();
        }
        using (var store = new SqlitePreferences(db, log.Add))
        {
            // The same rows again: some 160 KB of log, under a quarter of what the disk has left, so it stays.
            SetAll(store, 'w', 40);
            store.Save();
            Assert.True(new FileInfo(db + "-wal").Length > 100 * 1024, "the rows did not go to the log");
            SmallDisk.FillUp(Path.Combine(disk.Dir, "filler"));

            SetAll(store, 'x', 20);
            store.Save();
            Assert.False(store.Failing, string.Join(" | ", log));
        }
        Assert.Empty(log);
        using var reopened = new SqlitePreferences(db, _ => { });
        Assert.Equal((new string('x', 3000), new string('w', 3000)), (reopened.GetString("page00"), reopened.GetString("page39")));
    }
}

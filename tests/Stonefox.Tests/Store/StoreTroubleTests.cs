using System.Diagnostics;
using System.Runtime.Versioning;
using Stonefox.Engine.Store;
using Stonefox.Game;
using Stonefox.Game.Services;
using Stonefox.Tests.Desktop;

namespace Stonefox.Tests.Store;

/// <summary>
/// Stores that are damaged, refuse writes, or sit where nothing can be written, each played on by the real game:
/// the player keeps the progress the file held, the game runs its frames and saves, and once the trouble is gone
/// everything reaches the disk. A file whose trouble lies in itself is moved aside untouched.
/// </summary>
[UnsupportedOSPlatform("windows")]
[Collection(RuntimeGroup.Name)]
[Trait("Speed", "Slow")]
public sealed class StoreTroubleTests : IDisposable
{
    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string DataDir => Path.Combine(_folder.Dir, "data");
    private string Db => Path.Combine(DataDir, "prefs.db");

    private const string Progress =
        "INSERT INTO prefs VALUES ('LevelNumber', 0, 37), ('score', 0, 1234), ('Hiscore', 0, 5678)";

    private static void WithSql(string path, params string[] statements)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var conn = SqliteDb.Open(path);
        foreach (var sql in statements)
            conn.Execute(sql);
    }

    private static void StoreTable(string path, string table, params string[] more) =>
        WithSql(path, ["PRAGMA journal_mode=WAL", table, Progress, .. more]);

    private const string OurTable = "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value NOT NULL)";
    private const string LaxTable = "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value)";

    /// <param name="Aside">the file's trouble lies in itself: it must go aside untouched</param>
    /// <param name="Dropped">the key whose row cannot be read, named in the report</param>
    /// <param name="Repair">ends a trouble that lies outside the file</param>
    /// <param name="Readable">SQLite can read the rows at all</param>
    private sealed record Trouble(bool Aside, string? Dropped = null, Action? Repair = null, bool Readable = true);

    public static TheoryData<string> Troubles =>
    [
        "index page damage", "unsupported file format", "format version that allows reading only",
        "a trigger that rejects writes", "a CHECK that rejects writes", "a NULL row", "a value of the wrong type",
        "a file locked by another program", "a full disk", "a read-only folder with a leftover log",
    ];

    private Trouble Make(string trouble)
    {
        switch (trouble)
        {
            case "index page damage":
                {
                    // The key index of a file that also held "Beginscore": it passes the open-time check, and the game's first
                    // write of that key finds an index entry whose row is not there.
                    var full = Path.Combine(_folder.Dir, "full.db");
                    StoreTable(full, OurTable, "INSERT INTO prefs VALUES ('Beginscore', 0, 1)");
                    StoreTable(Db, OurTable);
                    var donor = File.ReadAllBytes(full);
                    var bytes = File.ReadAllBytes(Db);
                    int pageSize = (bytes[16] << 8) | bytes[17];
                    Assert.Equal(donor.Length, bytes.Length);
                    donor.AsSpan(2 * pageSize, pageSize).CopyTo(bytes.AsSpan(2 * pageSize)); // page 3: the key index
                    File.WriteAllBytes(Db, bytes);
                    return new Trouble(Aside: true);
                }
            case "unsupported file format":
                StoreTable(Db, OurTable);
                Patch(Db, 44, [0, 0, 0, 9]); // a schema format this SQLite does not know, so no row can be read
                return new Trouble(Aside: true, Readable: false);
            case "format version that allows reading only":
                StoreTable(Db, OurTable);
                Patch(Db, 18, [3]);
                return new Trouble(Aside: true);
            case "a trigger that rejects writes":
                StoreTable(Db, OurTable,
                    "CREATE TRIGGER no_insert BEFORE INSERT ON prefs BEGIN SELECT RAISE(ABORT, 'read-only table'); END",
                    "CREATE TRIGGER no_update BEFORE UPDATE ON prefs BEGIN SELECT RAISE(ABORT, 'read-only table'); END");
                return new Trouble(Aside: true);
            case "a CHECK that rejects writes":
                StoreTable(Db, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value NOT NULL, "
                    + "CHECK (key IN ('LevelNumber', 'score', 'Hiscore')))");
                return new Trouble(Aside: true);
            case "a NULL row":
                StoreTable(Db, LaxTable, "INSERT INTO prefs VALUES ('MusicVol', 1, NULL)");
                return new Trouble(Aside: true, Dropped: "MusicVol");
            case "a value of the wrong type":
                StoreTable(Db, LaxTable, "INSERT INTO prefs VALUES ('SoundVol', 1, 'loud')");
                return new Trouble(Aside: true, Dropped: "SoundVol");
            case "a file locked by another program":
                {
                    StoreTable(Db, OurTable);
                    var other = SqliteDb.Open(Db);
                    other.Execute("BEGIN IMMEDIATE");
                    _folder.OnCleanup(other.Dispose);
                    return new Trouble(Aside: false, Repair: () =>
                    {
                        other.Execute("ROLLBACK");
                        other.Dispose();
                    });
                }
            case "a full disk":
                {
                    Skip.IfNot(Environment.IsPrivilegedProcess, "mounting a small tmpfs needs root");
                    Directory.CreateDirectory(DataDir);
                    // Root in a container may still lack the right to mount.
                    var (mounted, why) = TryRun("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", DataDir);
                    Skip.IfNot(mounted, $"cannot mount a small tmpfs here to fill it up: {why}");
                    _folder.OnCleanup(() => Run("umount", "-l", DataDir));
                    StoreTable(Db, OurTable);
                    var filler = Path.Combine(DataDir, "filler");
                    FillUp(filler);
                    return new Trouble(Aside: false, Repair: () => File.Delete(filler));
                }
            case "a read-only folder with a leftover log":
                {
                    // The progress is in the log only: the file itself still holds level 12.
                    var live = Path.Combine(_folder.Dir, "live.db");
                    WithSql(live, "PRAGMA journal_mode=WAL", OurTable, "INSERT INTO prefs VALUES ('LevelNumber', 0, 12)");
                    using (var conn = SqliteDb.Open(live))
                    {
                        conn.Configure(SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 1);
                        conn.Execute("PRAGMA wal_autocheckpoint=0; DELETE FROM prefs; " + Progress);
                        Directory.CreateDirectory(DataDir);
                        File.Copy(live, Db);
                        File.Copy(live + "-wal", Db + "-wal");
                    }
                    // The file too: a store that holds its file alone needs no new file beside it, and writes
                    // into a writable file even in a folder that takes no new ones.
                    WriteAccess.Revoke(_folder, Db);
                    WriteAccess.Revoke(_folder, DataDir);
                    return new Trouble(Aside: false, Repair: () =>
                    {
                        WriteAccess.Restore(_folder, DataDir);
                        WriteAccess.Restore(_folder, Db);
                    });
                }
            default: throw new ArgumentException(trouble);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Troubles))]
    public void ThePlayerKeepsTheirProgressAndTheGameRunsOn(string situation)
    {
        var trouble = Make(situation);
        var original = File.ReadAllBytes(Db);
        var log = new List<string>();
        using (var store = new SqlitePreferences(Db, line => { lock (log) log.Add(line); }, background: true))
        {
            if (trouble.Dropped is { } dropped)
                Assert.False(store.HasKey(dropped));
            var rt = new GameRuntime(1280, 720, store, seed: 3);
            GameSetup.Register(rt, new LocalGameServices(null, "tester"));
            rt.LoadSceneNow("Game");
            for (int f = 1; f <= 90; f++)
            {
                // Home held saves every frame, as a phone's system key does.
                rt.Input.SetKey(Key.Home, f is >= 30 and < 60);
                rt.Tick(1 / 60f);
            }
            Assert.True(store.Flush(TimeSpan.FromSeconds(10)), "the writer did not finish");
            string[] lines;
            lock (log) lines = [.. log];
            if (trouble.Readable)
                Assert.True((37, 1234, 5678) == (store.GetInt("LevelNumber"), store.GetInt("score"), store.GetInt("Hiscore")),
                    $"{situation}: progress lost; {string.Join(" | ", lines)}");
            Assert.True(store.GetFloat("RawTime") is > 55 and < 61, $"the level clock did not run: {store.GetFloat("RawTime")}");

            Assert.True(lines.Length == 1, $"{situation}: expected one report, got: {string.Join(" | ", lines)}");
            Assert.True(PrintableText.IsPrintableLine(lines[0]) && lines[0].Length <= 400, lines[0]);
            Assert.Contains(Db, lines[0]);
            if (trouble.Dropped is { } key)
                Assert.Contains($"\"{key}\"", lines[0]);

            var asides = Directory.GetFiles(DataDir, "prefs.db.corrupt-*").Where(f => !f.EndsWith("-wal")).ToArray();
            if (trouble.Aside)
            {
                var aside = Assert.Single(asides);
                Assert.Contains(aside, lines[0]);
                Assert.Equal(original, File.ReadAllBytes(aside));
            }
            else
            {
                Assert.Empty(asides);
                Assert.Contains("will retry", lines[0]);
                Assert.True(store.Failing, "the saves should have failed");
                trouble.Repair!();
                store.SetInt("afterRepair", 1);
                store.Save();
                Assert.True(store.Flush(TimeSpan.FromSeconds(10)), "the writer did not finish");
                lock (log) Assert.Contains("works again", log[^1]);
            }
        }

        _folder.Reopen(store =>
        {
            if (trouble.Readable)
                Assert.Equal((37, 1234, 5678), (store.GetInt("LevelNumber"), store.GetInt("score"), store.GetInt("Hiscore")));
            Assert.True(store.HasKey("RawTime"), "the game's own saves never reached the disk");
        }, Db);
    }

    /// <summary>
    /// A store that keeps failing and working again, as a nearly full disk lets some saves through and not others, is
    /// reported once as failing and once as working again, and every value still reaches the disk.
    /// </summary>
    [Fact]
    public void TroubleThatComesAndGoesIsReportedOnceAndItsEndOnce()
    {
        var log = new List<string>();
        using (var store = new SqlitePreferences(Db, line => { lock (log) log.Add(line); }, background: true))
        {
            for (int cycle = 1; cycle <= 2; cycle++)
            {
                using (var other = SqliteDb.Open(Db))
                {
                    other.Execute("BEGIN IMMEDIATE");
                    store.SetInt("locked", cycle);
                    store.Save();
                    Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
                    Assert.True(store.Failing);
                }
                store.SetInt("free", cycle);
                store.Save();
                Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
                Assert.False(store.Failing);
            }
        }
        lock (log)
            Assert.Collection(log, l => Assert.Contains("will retry", l), l => Assert.Contains("works again", l));
        _folder.Reopen(store => Assert.Equal((2, 2), (store.GetInt("locked"), store.GetInt("free"))), Db);
    }

    private static void Patch(string path, int offset, byte[] bytes)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Write);
        f.Position = offset;
        f.Write(bytes);
    }

    private static void FillUp(string path)
    {
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var block = new byte[4096];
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

    private static void Run(string file, params string[] args)
    {
        var (ok, err) = TryRun(file, args);
        Assert.True(ok, $"{file} {string.Join(' ', args)}: {err}");
    }

    private static (bool Ok, string Err) TryRun(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode == 0, err.Trim());
    }
}

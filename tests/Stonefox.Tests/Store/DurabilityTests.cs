using System.Runtime.Versioning;
using Stonefox.Engine.Store;

namespace Stonefox.Tests.Store;

/// <summary>What the store promises about the disk: each save is on it when the save returns, a clean close
/// leaves one self-contained file, and a write the disk refused is tried again without waiting for the next save.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class DurabilityTests : IDisposable
{
    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Every_commit_is_synced_to_the_disk_before_the_save_returns()
    {
        using var store = _folder.Open();
        store.SetInt("LevelNumber", 3);
        store.Save();
        // SQLite's numbering: 0 OFF, 1 NORMAL, 2 FULL, 3 EXTRA. NORMAL in WAL mode can lose the last commits to a
        // power cut; FULL syncs the log at every commit.
        Assert.Equal("2", store.ConnectionSetting("synchronous"));
    }

    [SkippableTheory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    // The player sat on a panel before quitting: the store had let go of the file, and the close has no connection.
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void After_a_clean_close_the_database_file_alone_holds_every_value(bool background, bool pausedFirst)
    {
        using (var store = new SqlitePreferences(_folder.Db, _folder.Log.Add, background))
        {
            store.SetInt("LevelNumber", 12);
            store.SetString("niceTime", "01:02");
            store.Save();
            store.SetInt("score", 4321);
            store.Save();
            // The log's index lives in the store's memory, never in a file mapped beside it, which a disk gone
            // read-only or a file cut short under it would turn into a crash.
            Assert.True(store.Flush(TimeSpan.FromSeconds(10)), "the writer did not finish");
            Assert.False(File.Exists(_folder.Db + "-shm"), "a -shm file stands beside the store while it runs");
            if (pausedFirst)
            {
                Assert.True(store.Flush(TimeSpan.FromSeconds(10)), "the writer did not finish");
                _folder.WaitUntilLetGo();
            }
        }
        Assert.Empty(_folder.Log);
        // A player backing up or copying the save takes prefs.db and nothing else.
        Assert.False(File.Exists(_folder.Db + "-wal"), "the write-ahead log was left beside the file");
        // The log's index lives in the store's memory, never in a mapped file beside it.
        Assert.False(File.Exists(_folder.Db + "-shm"), "a -shm file was left beside the store");
        var copy = Path.Combine(_folder.Dir, "copy", "prefs.db");
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        File.Copy(_folder.Db, copy);
        _folder.Reopen(s => Assert.Equal((12, "01:02", 4321), (s.GetInt("LevelNumber"), s.GetString("niceTime"), s.GetInt("score"))), copy);
    }

    /// <summary>A file found in the rollback journal's mode is in WAL mode once a first save has gone through.</summary>
    [Fact]
    public void A_file_found_without_a_write_ahead_log_gets_one_at_the_first_save()
    {
        using (var conn = SqliteDb.Open(_folder.Db))
            conn.Execute("CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value NOT NULL);"
                + "INSERT INTO prefs VALUES ('LevelNumber', 0, 3)");
        using (var store = _folder.Open())
        {
            Assert.Equal("delete", store.ConnectionSetting("journal_mode"));
            store.SetInt("LevelNumber", 4);
            store.Save();
            Assert.Equal("wal", store.ConnectionSetting("journal_mode"));
        }
        Assert.Empty(_folder.Log);
        // The mode is the file's own: the header says so to every later reader.
        var header = File.ReadAllBytes(_folder.Db)[18..20];
        Assert.Equal(new byte[] { 2, 2 }, header);
        _folder.Reopen(s => Assert.Equal(4, s.GetInt("LevelNumber")));
    }

    [Fact]
    [Trait("Speed", "Slow")]
    public void A_background_write_the_disk_refused_lands_once_the_disk_takes_it_without_another_save()
    {
        using var store = new SqlitePreferences(_folder.Db, line => { lock (_folder.Log) _folder.Log.Add(line); }, background: true);
        store.SetInt("LevelNumber", 1);
        store.Save();
        Assert.True(store.Flush(TimeSpan.FromSeconds(10)), "the writer did not finish");

        // The store lets the file go once saves pause; another program then takes it and holds a write open.
        var other = OpenWhenFree(_folder.Db);
        _folder.OnCleanup(other.Dispose);
        other.Execute("BEGIN IMMEDIATE");
        store.SetInt("LevelNumber", 9);
        store.Save();
        Assert.True(store.Flush(TimeSpan.FromSeconds(10)), "the writer did not finish");
        Assert.True(store.Failing, "the write should have met the lock");
        other.Execute("ROLLBACK");
        other.Dispose();

        // No save follows: the player may sit on a panel for minutes. The writer's own retry must bring it in.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (store.Failing)
        {
            Assert.True(DateTime.UtcNow < until, "the refused write was never tried again");
            Thread.Sleep(50);
        }
        // On the disk, as a reader sees it once the store lets the file go between saves.
        until = DateTime.UtcNow.AddSeconds(20);
        while (StoredLevel(_folder.Db) != 9)
        {
            Assert.True(DateTime.UtcNow < until, "the retried write is not in the file");
            Thread.Sleep(100);
        }
    }

    private static SqliteDb OpenWhenFree(string db)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            var conn = SqliteDb.Open(db, waitMs: 100);
            try
            {
                conn.Scalar("SELECT count(*) FROM prefs");
                return conn;
            }
            catch (SqliteException) when (DateTime.UtcNow < until)
            {
                conn.Dispose();
                Thread.Sleep(50);
            }
        }
    }

    private static long StoredLevel(string db)
    {
        try
        {
            using var conn = SqliteDb.Open(db, SQLitePCL.raw.SQLITE_OPEN_READONLY, waitMs: 100);
            var text = conn.Scalar("SELECT value FROM prefs WHERE key = 'LevelNumber'");
            return long.TryParse(text, out long v) ? v : -1;
        }
        catch (SqliteException)
        {
            // The store holds the file while it writes.
            return -1;
        }
    }
}

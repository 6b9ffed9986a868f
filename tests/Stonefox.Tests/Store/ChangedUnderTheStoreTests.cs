using System.Runtime.Versioning;
using System.Security.Cryptography;
using Stonefox.Engine.Store;

namespace Stonefox.Tests.Store;

/// <summary>
/// The store's files changed by something else while the game runs, or a store used where it cannot write: each
/// next save finds out and writes every value the game holds, and nothing the player has is taken from memory.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class ChangedUnderTheStoreTests : IDisposable
{
    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string Db => _folder.Db;

    public static TheoryData<string> LogChanges => ["cut to nothing", "cut inside its header", "cut after its header", "overwritten with noise"];

    /// <summary>
    /// SQLite writes on into a log cut short or overwritten under it, and a reader finds none of it: the store sees the
    /// log is not the one it wrote and starts it anew with every value.
    /// </summary>
    [Theory]
    [MemberData(nameof(LogChanges))]
    public void A_log_changed_between_saves_is_started_anew_with_every_value(string change)
    {
        using (var store = _folder.Open())
        {
            for (int i = 0; i < 20; i++)
                store.SetInt($"early{i}", i);
            store.Save();
            var wal = Db + "-wal";
            Assert.True(new FileInfo(wal).Length > 32, "the first save is not in the log");
            using (var f = new FileStream(wal, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
            {
                switch (change)
                {
                    case "cut to nothing": f.SetLength(0); break;
                    case "cut inside its header": f.SetLength(16); break;
                    case "cut after its header": f.SetLength(32 + 100); break;
                    default: f.Write(RandomNumberGenerator.GetBytes((int)f.Length)); break;
                }
            }
            store.SetInt("late", 2);
            store.Save();
            Assert.False(store.Failing, string.Join(" | ", _folder.Log));

            // Read while the store is still open: its close would fold the log in and could hide the loss a crash
            // at this point would make real.
            _folder.Reopen(onDisk =>
            {
                Assert.Equal(Enumerable.Range(0, 20), Enumerable.Range(0, 20).Select(i => onDisk.GetInt($"early{i}")));
                Assert.Equal(2, onDisk.GetInt("late"));
            });
        }
        Assert.Empty(_folder.Log);
    }

    public static TheoryData<string> Replacements => ["numbers kept as text", "a stale key index"];

    /// <summary>
    /// The file replaced, between saves, by one of the game's shape that is not sound: the next connection checks it
    /// as the first one did (the full integrity check, the first save read back), and the file goes aside.
    /// </summary>
    [Theory]
    [MemberData(nameof(Replacements))]
    public void A_file_replaced_between_saves_is_checked_again_at_the_next_save(string replacement)
    {
        using (var store = _folder.Open())
        {
            store.SetString("name", "fox");
            store.SetInt("score", 1000);
            store.Save();
            _folder.WaitUntilLetGo();
            var other = Path.Combine(_folder.Dir, "other.db");
            if (replacement == "numbers kept as text")
            {
                using var conn = SqliteDb.Open(other);
                conn.Execute("CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value TEXT NOT NULL);"
                    + "INSERT INTO prefs VALUES ('name', 2, 'fox')");
            }
            else
            {
                // The key index of a file that held "Beginscore" where this one holds "score": a write of "score"
                // through it would add a second row of that key beside the first.
                const string table = "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value NOT NULL)";
                var donor = Path.Combine(_folder.Dir, "donor.db");
                using (var conn = SqliteDb.Open(donor))
                    conn.Execute(table + "; INSERT INTO prefs VALUES ('name', 2, 'fox'), ('Beginscore', 0, 1000)");
                using (var conn = SqliteDb.Open(other))
                    conn.Execute(table + "; INSERT INTO prefs VALUES ('name', 2, 'fox'), ('score', 0, 1000)");
                var bytes = File.ReadAllBytes(other);
                int pageSize = (bytes[16] << 8) | bytes[17];
                File.ReadAllBytes(donor).AsSpan(2 * pageSize, pageSize).CopyTo(bytes.AsSpan(2 * pageSize)); // page 3: the key index
                File.WriteAllBytes(other, bytes);
            }
            File.Delete(Db + "-wal");
            File.Move(other, Db, overwrite: true);

            store.SetInt("LevelNumber", 38);
            store.SetInt("score", 1300);
            store.Save();
            Assert.False(store.Failing, string.Join(" | ", _folder.Log));
        }
        var line = Assert.Single(_folder.Log);
        Assert.Contains(replacement == "numbers kept as text" ? "did not hold" : "integrity check failed", line);
        _folder.Reopen(onDisk => Assert.Equal((38, 1300, "fox"), (onDisk.GetInt("LevelNumber"), onDisk.GetInt("score"), onDisk.GetString("name"))));
    }

    /// <summary>
    /// The log a run starts from, cut short before the run's first save: what the store read from it at the start is
    /// gone from the disk, so the first save writes every value again.
    /// </summary>
    [Fact]
    public void A_log_cut_before_the_first_save_of_a_run_is_started_anew_with_every_value()
    {
        using (var store = _folder.Open())
        {
            for (int i = 0; i < 20; i++)
                store.SetInt($"early{i}", i);
            store.Save();
            _folder.WaitUntilLetGo();
        }
        // The close folded the log in; a crash would not have, so the run starts from a file whose progress is in its log.
        using (var conn = SqliteDb.Open(Db))
        {
            conn.Configure(SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 1);
            conn.Execute("PRAGMA wal_autocheckpoint=0; UPDATE prefs SET value = value + 100");
        }
        Assert.True(new FileInfo(Db + "-wal").Length > 32, "the progress is not in the log");
        using (var store = _folder.Open())
        {
            Assert.Equal(119, store.GetInt("early19"));
            using (var f = new FileStream(Db + "-wal", FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
                f.SetLength(16);
            store.SetInt("late", 2);
            store.Save();
            _folder.Reopen(onDisk =>
            {
                Assert.Equal(Enumerable.Range(100, 20), Enumerable.Range(0, 20).Select(i => onDisk.GetInt($"early{i}")));
                Assert.Equal(2, onDisk.GetInt("late"));
            });
        }
        Assert.Empty(_folder.Log);
    }

    /// <summary>A file another program holds when the game starts: the game starts with its values all the same.</summary>
    [Trait("Speed", "Slow")]
    [Fact]
    public void A_file_another_program_holds_at_the_start_is_read_without_writing()
    {
        using (var store = _folder.Open())
        {
            store.SetInt("LevelNumber", 12);
            store.Save();
        }
        using (var other = SqliteDb.Open(Db))
        {
            other.Execute("BEGIN IMMEDIATE");
            using var store = _folder.Open();
            Assert.Equal(12, store.GetInt("LevelNumber"));
            Assert.Equal([$"Cannot save preferences to {Db} (SQLite Error 5: 'database is locked'.); the game keeps them in memory and will retry at later saves."],
                _folder.Log);
        }
    }

    /// <summary>
    /// The file made read-only while the game runs: the next save cannot write, says so, and keeps what the game
    /// holds in memory rather than reading the older file back over it.
    /// </summary>
    [SkippableFact]
    public void A_file_made_read_only_while_the_game_runs_keeps_the_newer_values_in_memory()
    {
        using (var store = _folder.Open())
        {
            store.SetInt("LevelNumber", 5);
            store.Save();
            _folder.WaitUntilLetGo();
            WriteAccess.Revoke(_folder, Db);

            store.SetInt("LevelNumber", 9);
            store.Save();
            Assert.True(store.Failing);
            Assert.Equal(9, store.GetInt("LevelNumber"));
            Assert.Equal([$"Cannot save preferences to {Db} (the database file is read-only); the game keeps them in memory and will retry at later saves."],
                _folder.Log);

            WriteAccess.Restore(_folder, Db);
            store.Save();
            Assert.False(store.Failing);
            Assert.Equal($"Saving preferences to {Db} works again.", _folder.Log[^1]);
        }
        _folder.Reopen(onDisk => Assert.Equal(9, onDisk.GetInt("LevelNumber")));
    }

    /// <summary>A read-only folder whose file's latest saves are only in its log: they are read, and nothing is left.</summary>
    [SkippableFact]
    public void A_read_only_folder_gives_the_saves_in_its_log_and_keeps_no_copy_of_them()
    {
        using (var store = _folder.Open())
        {
            store.SetInt("LevelNumber", 12);
            store.SetString("name", "fox");
            store.Save();
            _folder.WaitUntilLetGo();
            // The idle release leaves the log as it is; a crash would too.
            Assert.True(new FileInfo(Db + "-wal").Length > 0, "the saves are not in the log");
            var filesBefore = Directory.GetFileSystemEntries(_folder.Dir).Order().ToArray();
            var tempBefore = Directory.GetDirectories(Path.GetTempPath(), "stonefox-read-*").ToHashSet();
            WriteAccess.Revoke(_folder, _folder.Dir);
            WriteAccess.Revoke(_folder, Db);

            var log = new List<string>();
            using (var reader = new SqlitePreferences(Db, log.Add))
            {
                Assert.Equal((12, "fox"), (reader.GetInt("LevelNumber"), reader.GetString("name")));
                Assert.Contains("will retry", Assert.Single(log));
            }
            Assert.Equal(filesBefore, Directory.GetFileSystemEntries(_folder.Dir).Order().ToArray());
            // The private copy the log was replayed in is gone; any other left is not of this file.
            var left = Directory.GetDirectories(Path.GetTempPath(), "stonefox-read-*").Where(d => !tempBefore.Contains(d))
                .Where(d => File.Exists(Path.Combine(d, "prefs.db-wal")) && File.ReadAllBytes(Path.Combine(d, "prefs.db-wal")).Length > 0);
            Assert.Empty(left);
            WriteAccess.Restore(_folder, _folder.Dir);
            WriteAccess.Restore(_folder, Db);
        }
    }

    [Fact]
    public void A_path_the_system_cannot_use_runs_the_game_on_memory_and_says_so_once()
    {
        var log = new List<string>();
        using (var store = SqlitePreferences.Open("bad\0path", log.Add))
        {
            store.SetInt("LevelNumber", 3);
            store.Save();
            store.Save();
            Assert.Equal(3, store.GetInt("LevelNumber"));
            Assert.True(store.Failing);
        }
        Assert.StartsWith("Cannot save preferences to bad\\x00path (", log[0]);
        Assert.Equal(2, log.Count);
        Assert.StartsWith("The last changes could not be saved to bad\\x00path (", log[1]);
    }

    [Fact]
    public void A_save_after_the_close_leaves_the_files_as_they_were()
    {
        var store = _folder.Open();
        store.SetInt("LevelNumber", 3);
        store.Save();
        store.Dispose();
        var before = FileState.Of(Db);
        store.SetInt("LevelNumber", 4);
        store.Save();
        store.Dispose();
        Assert.Equal(before, FileState.Of(Db));
        Assert.False(File.Exists(Db + "-wal"));
        _folder.Reopen(onDisk => Assert.Equal(3, onDisk.GetInt("LevelNumber")));
        Assert.Empty(_folder.Log);
    }
}

using System.Runtime.Versioning;
using Stonefox.Engine.Store;

namespace Stonefox.Tests.Store;

/// <summary>
/// The game's store writes on a thread of its own, so no frame waits for the disk: what a frame saved is on the disk
/// once the writer has taken it, the newest value of each key wins, and nothing handed over is lost at the close.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class BackgroundWriterTests : IDisposable
{
    private readonly StoreFolder _folder = new();
    private readonly List<string> _log = [];

    public void Dispose() => _folder.Dispose();

    private SqlitePreferences Open() => new(_folder.Db, line => { lock (_log) _log.Add(line); }, background: true);

    private string[] Log()
    {
        lock (_log) return [.. _log];
    }

    [Fact]
    public void Saves_of_many_frames_reach_the_disk_with_the_newest_value_of_each_key()
    {
        using (var store = Open())
        {
            for (int frame = 1; frame <= 50; frame++)
            {
                store.SetInt("frame", frame);
                if (frame % 10 == 0)
                    store.SetString($"mark{frame}", $"at {frame}");
                store.Save();
            }
            Assert.True(store.Flush(TimeSpan.FromSeconds(10)), "the writer did not finish");
            // A reader of the folder sees it while the game still runs, once the store lets go of the file.
            _folder.Reopen(onDisk =>
            {
                Assert.Equal(50, onDisk.GetInt("frame"));
                Assert.Equal(["at 10", "at 20", "at 30", "at 40", "at 50"],
                    Enumerable.Range(1, 5).Select(i => onDisk.GetString($"mark{i * 10}")));
            });
        }
        Assert.Empty(Log());
    }

    [Fact]
    public void The_last_saves_before_the_close_are_written_without_a_flush()
    {
        using (var store = Open())
        {
            for (int frame = 1; frame <= 20; frame++)
            {
                store.SetInt("frame", frame);
                store.Save();
            }
        }
        _folder.Reopen(onDisk => Assert.Equal(20, onDisk.GetInt("frame")));
        Assert.Empty(Log());
    }

    [Fact]
    public void A_flush_waits_for_a_write_that_waits_for_a_lock_and_says_when_it_could_not_wait_long_enough()
    {
        using var store = Open();
        store.SetInt("LevelNumber", 1);
        store.Save();
        Assert.True(store.Flush(TimeSpan.FromSeconds(10)), "the writer did not finish");
        _folder.WaitUntilLetGo();

        // Another program holds a write for a moment, shorter than the store waits for a lock.
        var other = SqliteDb.Open(_folder.Db, waitMs: 10_000);
        _folder.OnCleanup(other.Dispose);
        other.Execute("BEGIN IMMEDIATE");
        store.SetInt("LevelNumber", 2);
        store.Save();
        Assert.False(store.Flush(TimeSpan.FromMilliseconds(100)), "the flush did not wait for the write under way");
        Assert.Equal(2, store.GetInt("LevelNumber"));
        // The store holds the file alone, so it waits until the other program has closed it, not only its write.
        other.Dispose();
        Assert.True(store.Flush(TimeSpan.FromSeconds(10)), "the writer did not finish once the lock was gone");
        Assert.False(store.Failing, string.Join(" | ", Log()));
        Assert.Empty(Log());
        _folder.Reopen(onDisk => Assert.Equal(2, onDisk.GetInt("LevelNumber")));
    }

    /// <summary>The run's recording is made durable in this hook, before the save it records is on the disk.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Before_each_write_of_new_values_the_hook_runs_while_the_disk_still_holds_the_old_ones(bool background)
    {
        // Every commit appends to the log, so its length tells one state on the disk from the next.
        long LogLength() => File.Exists(_folder.Db + "-wal") ? new FileInfo(_folder.Db + "-wal").Length : 0;
        var seen = new List<long>();
        var after = new List<long>();
        using (var store = new SqlitePreferences(_folder.Db, line => { lock (_log) _log.Add(line); }, background))
        {
            store.BeforeWrite = () =>
            {
                lock (seen) seen.Add(LogLength());
            };
            after.Add(LogLength());
            for (int frame = 1; frame <= 3; frame++)
            {
                store.SetInt("frame", frame);
                store.Save();
                Assert.True(store.Flush(TimeSpan.FromSeconds(10)), "the writer did not finish");
                after.Add(LogLength());
                store.Save(); // nothing new: no write, no hook
                Assert.True(store.Flush(TimeSpan.FromSeconds(10)), "the writer did not finish");
            }
        }
        lock (seen) Assert.Equal(after[..3], seen);
        Assert.True(after[3] > after[2] && after[2] > after[1], $"the saves did not reach the log: {string.Join(", ", after)}");
        Assert.Empty(Log());
    }

    [Fact]
    public void A_foreground_store_has_nothing_to_flush()
    {
        using var store = _folder.Open();
        store.SetInt("a", 1);
        store.Save();
        Assert.True(store.Flush(TimeSpan.Zero));
    }
}

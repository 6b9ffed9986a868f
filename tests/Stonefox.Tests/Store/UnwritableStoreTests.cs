/*
 * Checks that a store keeps serving values from memory while its database cannot be written, and
 * puts them on disk once it can. Each outage test prepares a situation with a matching repair,
 * opens the store and passes both to PlayThroughOutage, which saves, repairs, saves again and
 * closes the store. AssertAllOnDisk then reopens the database and reads the values back. The
 * folder's log is counted along the way, so a repeated or missing message fails the test. The last
 * test deletes files under an open store instead and expects an empty log.
 */
using System.Runtime.Versioning;
using Stonefox.Engine.Store;

namespace Stonefox.Tests.Store;

[UnsupportedOSPlatform("windows")]
public sealed class UnwritableStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so every situation begins with its
    /// own folder and an empty log.
    /// </summary>
    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// A level below the folder's root, so a test can lock it, move it or put a file in its place
    /// while the root stays usable.
    /// </summary>
    private string DataDir => Path.Combine(_folder.Dir, "data");
    private string Db => Path.Combine(DataDir, "prefs.db");

    /// <summary>
    /// Closes the store before returning, so a later open has to take the 7 from disk.
    /// </summary>
    private void SaveExisting()
    {
        using var store = _folder.Open(Db);
        store.SetInt("existing", 7);
        store.Save();
    }

    /// <summary>
    /// Runs the game's side through a stretch where nothing can be written: it reads and writes memory as usual,
    /// reports the trouble once however often it saves, and once writing works again, every value reaches the disk.
    /// </summary>
    private void PlayThroughOutage(SqlitePreferences store, Action repair)
    {
        // Three saves in one outage show that repeated failures are reported once: the log must
        // still hold a single entry afterwards.
        for (int round = 1; round <= 3; round++)
        {
            store.SetInt($"round{round}", round);
            store.Save();
            Assert.Equal(round, store.GetInt($"round{round}"));
        }
        Assert.Contains(Db, Assert.Single(_folder.Log));

        repair();
        // Nothing is set between the repair and this save, so it must write what the failed saves
        // left pending. The log then holds two entries, the trouble and the recovery.
        store.Save();
        Assert.Equal(2, _folder.Log.Count);
        Assert.Contains("works again", _folder.Log[^1]);
        store.Dispose();
    }

    private void AssertAllOnDisk(bool withExisting) =>
        _folder.Reopen(store =>
        {
            for (int round = 1; round <= 3; round++)
                Assert.Equal(round, store.GetInt($"round{round}"));
            // A key that was never stored reads as 0, so 7 can only come from SaveExisting.
            Assert.Equal(withExisting ? 7 : 0, store.GetInt("existing"));
        }, Db);

    public static TheoryData<string> AtStart =>
    [
        "read-only empty folder", "read-only folder holding a store", "read-only database file", "folder path taken by a file",
    ];

    [SkippableTheory]
    [MemberData(nameof(AtStart))]
    public void StartingWhereNothingCanBeWrittenRunsOnMemory(string situation)
    {
        Action repair;
        bool existing = situation != "read-only empty folder" && situation != "folder path taken by a file";
        if (existing)
            SaveExisting();
        switch (situation)
        {
            case "read-only empty folder":
                Directory.CreateDirectory(DataDir);
                WriteAccess.Revoke(_folder, DataDir);
                repair = () => WriteAccess.Restore(_folder, DataDir);
                break;
            case "read-only folder holding a store":
                WriteAccess.Revoke(_folder, DataDir);
                repair = () => WriteAccess.Restore(_folder, DataDir);
                break;
            case "read-only database file":
                WriteAccess.Revoke(_folder, Db);
                repair = () => WriteAccess.Restore(_folder, Db);
                break;
            case "folder path taken by a file":
                // Not even root can create a folder where a file stands.
                File.WriteAllText(DataDir, "");
                // Deleting the file leaves no folder behind, so the next save has to create both
                // the folder and the database.
                repair = () => File.Delete(DataDir);
                break;
            default: throw new ArgumentException(situation);
        }

        var store = _folder.Open(Db);
        // Opening alone must report the trouble. PlayThroughOutage expects a single entry again,
        // so its three saves may add none.
        Assert.Single(_folder.Log);
        Assert.Equal(existing ? 7 : 0, store.GetInt("existing"));
        // A database that cannot be written must not be treated as a damaged one and set aside.
        Assert.Empty(Directory.GetFiles(_folder.Dir, "*corrupt*", SearchOption.AllDirectories));

        PlayThroughOutage(store, repair);
        AssertAllOnDisk(existing);
    }

    public static TheoryData<string> WhileRunning => ["folder replaced by a file", "database locked by another program"];

    // A save against another program's lock waits a second for it, three times over.
    [Theory]
    [Trait("Speed", "Slow")]
    [MemberData(nameof(WhileRunning))]
    public void LosingWriteAccessWhileRunningKeepsTheGameGoing(string situation)
    {
        SaveExisting();
        // Opened while writing still works, so the first report has to come from a save during the
        // outage.
        var store = _folder.Open(Db);
        Action repair;
        switch (situation)
        {
            case "folder replaced by a file":
                var moved = DataDir + ".moved";
                Directory.Move(DataDir, moved);
                File.WriteAllText(DataDir, "");
                repair = () =>
                {
                    // The file goes first, because a directory cannot be moved onto a path that is
                    // taken.
                    File.Delete(DataDir);
                    Directory.Move(moved, DataDir);
                };
                break;
            case "database locked by another program":
                var other = SqliteDb.Open(Db);
                // Takes SQLite's write lock at once without changing anything, so the store's
                // writes are refused until the rollback.
                other.Execute("BEGIN IMMEDIATE");
                // Covers a test that fails before its repair has closed this connection.
                _folder.OnCleanup(other.Dispose);
                repair = () =>
                {
                    other.Execute("ROLLBACK");
                    other.Dispose();
                };
                break;
            default: throw new ArgumentException(situation);
        }

        PlayThroughOutage(store, repair);
        AssertAllOnDisk(withExisting: true);
    }

    public static TheoryData<string> Deletions => ["database and its WAL", "the WAL alone", "the whole folder"];

    [Theory]
    [MemberData(nameof(Deletions))]
    public void AFileDeletedUnderTheStoreIsWrittenAnewWithEveryValue(string deleted)
    {
        using (var store = _folder.Open(Db))
        {
            store.SetInt("early", 1);
            store.SetString("name", "fox");
            store.Save();
            switch (deleted)
            {
                case "database and its WAL":
                    File.Delete(Db);
                    File.Delete(Db + "-wal");
                    File.Delete(Db + "-shm");
                    break;
                // In WAL mode, recent commits may exist only in this file until a checkpoint
                // copies them into the database.
                case "the WAL alone":
                    File.Delete(Db + "-wal");
                    break;
                case "the whole folder":
                    Directory.Delete(DataDir, recursive: true);
                    break;
            }
            // Only "late" is set after the deletion, so "early" and "name" can return to disk only
            // if the store writes out values it had already saved.
            store.SetInt("late", 2);
            store.Save();

            // Read while the store is still open: its close would fold an unlinked WAL back in and hide the loss
            // that a crash at this point would make real.
            _folder.Reopen(other =>
            {
                Assert.Equal(1, other.GetInt("early"));
                Assert.Equal("fox", other.GetString("name"));
                Assert.Equal(2, other.GetInt("late"));
            }, Db);
        }
        Assert.Empty(_folder.Log);
    }
}

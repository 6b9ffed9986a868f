/*
 * Drives SqlitePreferences against damaged, odd, locked or unwritable database files and compares
 * its log with the expected text, then often checks what a later store reads back. The usual path
 * is to lay out files by a situation name, take away write access or start a disturbance where the
 * test needs one, open the store with the folder's log as its sink, save, and compare. Most of the
 * order matters: files must be complete and closed before access is revoked or a byte is patched,
 * and what is said at the close can be checked only after the store is disposed. The folder object
 * is shared by the helpers and the test body, and it carries the paths, the collected log lines
 * and the cleanup work.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Stonefox.Engine.Store;

namespace Stonefox.Tests.Store;

/// <summary>
/// What the store writes to the log when it moves a file aside or cannot save, word for word: the player who finds
/// their progress in a new file reads there where the old one went and why, and a maintainer reads what SQLite said.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class StoreReportTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case starts with its own
    /// StoreFolder and Dispose ends it with that case.
    /// </summary>
    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The clock handed to the stores that may move a file aside. It stands still, so the name of
    /// the moved file can be written down beforehand, and a retry within one store arrives at the
    /// same name.
    /// </summary>
    private static readonly DateTime Now = new(2031, 5, 6, 7, 8, 9);

    private string Db => _folder.Db;
    /// <summary>
    /// The suffix is Now written as date and time: 2031-05-06 07:08:09 gives 20310506-070809.
    /// Change one and the other must follow, or the expected reports name a file that does not
    /// exist.
    /// </summary>
    private string Aside => Db + ".corrupt-20310506-070809";

    /// <summary>
    /// Returns 0 on success. SetLastError keeps the errno of a failed call, which the skip message
    /// in Make reads through Marshal.GetLastPInvokeError.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// The shape the store accepts without complaint: cases built on it have their trouble
    /// elsewhere, in a trigger, a side file or the file header.
    /// </summary>
    private const string OurTable = "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value NOT NULL)";
    /// <summary>
    /// Lacks NOT NULL on type and value, so a row with a NULL value can be inserted at all. The
    /// value column has no declared type in either table, so SQLite keeps a text such as 'x' as
    /// text instead of converting it.
    /// </summary>
    private const string LaxTable = "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER, value)";
    /// <summary>
    /// Three readable rows, which is where the 3 in the expected reports comes from. The level
    /// starts at 37 so that saving 38 is a real change, and replacing it leaves the count at 3. The
    /// insert names no columns, so it fits only a table with exactly key, type and value in that
    /// order.
    /// </summary>
    private const string Rows = "INSERT INTO prefs VALUES ('LevelNumber', 0, 37), ('score', 0, 1234), ('name', 2, 'fox')";

    private void WithSql(params string[] statements)
    {
        // The connection closes when the method returns. Callers rely on that before they patch
        // bytes or put something in the place of a side file.
        using var conn = SqliteDb.Open(Db);
        foreach (var sql in statements)
            conn.Execute(sql);
    }

    /// <summary>Lays out the files of one situation; the store then opens them, saves level 38, and closes.</summary>
    private void Make(string situation)
    {
        switch (situation)
        {
            case "not a database":
                // Nine bytes of plain text without the SQLite header, so the failure is SQLite's
                // own error 26 and not a missing table.
                File.WriteAllText(Db, "volume=7\n");
                break;
            case "someone else's tables only":
                WithSql("CREATE TABLE scores (who TEXT, points INTEGER)");
                break;
            case "a link to nothing":
                // The folder "gone" is never created, so the link itself exists while opening its
                // target fails.
                File.CreateSymbolicLink(Db, Path.Combine(_folder.Dir, "gone", "prefs.db"));
                break;
            case "one bad row":
                // The row says type 1 but holds text. The other three rows stay readable, so the
                // report must name this key alone.
                WithSql(LaxTable, Rows, "INSERT INTO prefs VALUES ('bad', 1, 'x')");
                break;
            case "two bad rows":
                // Two different faults in one insert: text under type 1, and a NULL value under
                // type 0. Both must end up in the same list of keys.
                WithSql(LaxTable, Rows, "INSERT INTO prefs VALUES ('bad1', 1, 'x'), ('bad2', 0, NULL)");
                break;
            case "six bad rows":
                // Type 9 appears in none of the good rows, and the value 1 is a plain integer, so
                // it is the type that makes these rows unreadable. Six is the largest number of
                // keys these reports name in full.
                WithSql(LaxTable, Rows, "INSERT INTO prefs VALUES " + string.Join(", ", Enumerable.Range(1, 6).Select(i => $"('bad{i}', 9, 1)")));
                break;
            case "eight bad rows":
                // Two past the limit: bad1 to bad6 are named and the remaining 8 - 6 = 2 become
                // "and 2 more".
                WithSql(LaxTable, Rows, "INSERT INTO prefs VALUES " + string.Join(", ", Enumerable.Range(1, 8).Select(i => $"('bad{i}', 9, 1)")));
                break;
            case "a bad row in a table of another shape":
                // Two troubles at once, a fourth column and a text value under type 0, and the one
                // report must mention both. With four columns the insert has to name the three it
                // fills, so Rows cannot be used.
                WithSql("CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER, value, note TEXT)",
                    "INSERT INTO prefs (key, type, value) VALUES ('LevelNumber', 0, 37), ('score', 0, 1234), ('name', 2, 'fox'), ('bad', 0, 'seven')");
                break;
            case "a row without a key":
                // The key column allows NULL here. Such a row has no name to report, so the
                // expected text puts a placeholder where the key would stand.
                WithSql("CREATE TABLE prefs (key TEXT, type INTEGER, value)", Rows, "INSERT INTO prefs VALUES (NULL, 0, 1)");
                break;
            case "an empty view":
                // A view without rows gives nothing to carry over, so the report speaks of empty
                // preferences. The case "a view" has three rows behind it and must report them as
                // written to the new file.
                WithSql("CREATE TABLE kept (key TEXT, type INTEGER, value)", "CREATE VIEW prefs AS SELECT key, type, value FROM kept");
                break;
            case "columns in another order":
                WithSql("CREATE TABLE prefs (value NOT NULL, type INTEGER NOT NULL, key TEXT PRIMARY KEY NOT NULL)",
                    "INSERT INTO prefs (key, type, value) VALUES ('LevelNumber', 0, 37), ('score', 0, 1234), ('name', 2, 'fox')");
                break;
            case "columns of other names":
                // A doubled quote inside a quoted SQL name stands for one quote, so the second
                // column is really called t"ype. The report must show the bare names, with the
                // space and the quote in them.
                WithSql("CREATE TABLE prefs (\"k ey\" TEXT PRIMARY KEY NOT NULL, \"t\"\"ype\" INTEGER NOT NULL, \"v al\" NOT NULL)",
                    "INSERT INTO prefs VALUES ('LevelNumber', 0, 37), ('score', 0, 1234), ('name', 2, 'fox')");
                break;
            case "a folder where the WAL belongs, and no file":
                // No database is created, only the folder at the -wal path, so the store meets the
                // obstacle before it has any file of its own.
                Directory.CreateDirectory(Db + "-wal");
                break;
            case "a view":
                WithSql("CREATE TABLE kept (key TEXT, type INTEGER, value)",
                    "INSERT INTO kept VALUES ('LevelNumber', 0, 37), ('score', 0, 1234), ('name', 2, 'fox')",
                    "CREATE VIEW prefs AS SELECT key, type, value FROM kept");
                break;
            case "a trigger":
                // RAISE(IGNORE) drops the update without an error, so the statement seems to
                // succeed while level 37 stays. A failed write can't give this away, which is why
                // the expected report names the triggers themselves.
                WithSql(OurTable, Rows, "CREATE TRIGGER keep BEFORE UPDATE ON prefs BEGIN SELECT RAISE(IGNORE); END");
                break;
            case "another shape":
                // The replacement adds a column list to the shared insert, because three values
                // without one do not fit a table of four columns.
                WithSql("CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value, note TEXT)", Rows.Replace("prefs VALUES", "prefs (key, type, value) VALUES"));
                break;
            case "a folder where the WAL belongs":
                WithSql(OurTable, Rows);
                // Comes after WithSql so that the database is built and closed with nothing in its
                // way, and only the store meets the folder.
                Directory.CreateDirectory(Db + "-wal");
                break;
            case "a pipe where the journal belongs":
                WithSql(OurTable, Rows);
                // 0x1B6 is octal 666, read and write for everyone before the umask is applied.
                // Where the system refuses to make a pipe the case is skipped, since without the
                // pipe it would test nothing.
                Skip.If(MkFifo(Db + "-journal", 0x1B6) != 0, $"mkfifo failed here (errno {Marshal.GetLastPInvokeError()})");
                break;
            case "a link to nothing where the WAL belongs":
                WithSql(OurTable, Rows);
                File.CreateSymbolicLink(Db + "-wal", Path.Combine(_folder.Dir, "gone"));
                break;
            case "a CHECK that refuses the save":
                // The limit lies between the two levels: 37 < 38 lets the starting rows in, while
                // the store's save of 38 breaks the rule. The file therefore reads well and fails
                // only at the write.
                WithSql("CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value NOT NULL, "
                    + "CHECK (key != 'LevelNumber' OR value < 38))", Rows);
                break;
            case "a format version from the future":
                // The checkpoint brings the rows into the main file and empties the log, so
                // deleting the -wal file afterwards loses nothing and the patched header is all
                // the store has to go by.
                WithSql("PRAGMA journal_mode=WAL", OurTable, Rows, "PRAGMA wal_checkpoint(TRUNCATE)");
                File.Delete(Db + "-wal");
                // Byte 18 of the SQLite header is the write version, where 1 means a rollback
                // journal and 2 means WAL. With 3 there SQLite still reads the file but treats it
                // as read-only. The read version in byte 19 is left alone, or the rows could not
                // be read either.
                Patch(Db, 18, 3);
                break;
            case "a format version from the future, without WAL":
                WithSql(OurTable, Rows);
                Patch(Db, 18, 3);
                break;
            // A misspelt situation fails here, instead of running the test on a folder where
            // nothing was laid out.
            default: throw new ArgumentException(situation);
        }
    }

    /// <summary>
    /// Overwrites one byte in place. FileMode.Open neither creates nor shortens the file, so a
    /// wrong path throws and the other bytes stay as they were.
    /// </summary>
    private static void Patch(string path, int offset, byte value)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Write);
        f.Position = offset;
        f.WriteByte(value);
    }

    /// <summary>
    /// Pairs a situation name known to Make with the whole expected line. The data is static while
    /// the paths belong to a test instance, so {db} and {aside} stand in until the test fills them
    /// in. "Could not be read" goes with empty preferences, "cannot serve as the store" with values
    /// carried over.
    /// </summary>
    public static TheoryData<string, string> Reports => new()
    {
        { "not a database", "Preferences file {db} could not be read (SQLite Error 26: 'file is not a database'.); moved it to {aside} and started with empty preferences." },
        { "someone else's tables only", "Preferences file {db} could not be read (it holds other tables but no 'prefs' table); moved it to {aside} and started with empty preferences." },
        { "a link to nothing", "Preferences file {db} could not be read (it is a link that leads to no file); moved it to {aside} and started with empty preferences." },
        { "one bad row", "Preferences file {db}: the value of \"bad\" could not be read and were left out; kept the other 3 values, moved the file to {aside} and wrote them to a new one." },
        { "two bad rows", "Preferences file {db}: the values of \"bad1\", \"bad2\" could not be read and were left out; kept the other 3 values, moved the file to {aside} and wrote them to a new one." },
        { "six bad rows", "Preferences file {db}: the values of \"bad1\", \"bad2\", \"bad3\", \"bad4\", \"bad5\", \"bad6\" could not be read and were left out; kept the other 3 values, moved the file to {aside} and wrote them to a new one." },
        { "eight bad rows", "Preferences file {db}: the values of \"bad1\", \"bad2\", \"bad3\", \"bad4\", \"bad5\", \"bad6\" and 2 more could not be read and were left out; kept the other 3 values, moved the file to {aside} and wrote them to a new one." },
        { "a bad row in a table of another shape", "Preferences file {db}: the 'prefs' table has another shape (key TEXT, type INTEGER, value, note TEXT); the value of \"bad\" could not be read and were left out; kept the other 3 values, moved the file to {aside} and wrote them to a new one." },
        { "a row without a key", "Preferences file {db}: the 'prefs' table has another shape (key TEXT, type INTEGER, value); the value of \"(a key that is not text)\" could not be read and were left out; kept the other 3 values, moved the file to {aside} and wrote them to a new one." },
        { "an empty view", "Preferences file {db} could not be read ('prefs' is a view, not a table); moved it to {aside} and started with empty preferences." },
        // The rows are read by the columns' names, or in their order where the names are not the game's.
        { "columns in another order", "Preferences file {db} cannot serve as the store (the 'prefs' table has another shape (value, type INTEGER, key TEXT)); moved it to {aside} and wrote the current 3 values to a new file." },
        { "columns of other names", "Preferences file {db} cannot serve as the store (the 'prefs' table has another shape (k ey TEXT, t\"ype INTEGER, v al)); moved it to {aside} and wrote the current 3 values to a new file." },
        { "a folder where the WAL belongs, and no file", "Preferences file {db} could not be read (a folder stands where its -wal file belongs); moved it to {aside} and started with empty preferences." },
        { "a view", "Preferences file {db} cannot serve as the store ('prefs' is a view, not a table); moved it to {aside} and wrote the current 3 values to a new file." },
        { "a trigger", "Preferences file {db} cannot serve as the store (the 'prefs' table has triggers that can change or drop what is written); moved it to {aside} and wrote the current 3 values to a new file." },
        { "another shape", "Preferences file {db} cannot serve as the store (the 'prefs' table has another shape (key TEXT, type INTEGER, value, note TEXT)); moved it to {aside} and wrote the current 3 values to a new file." },
        { "a folder where the WAL belongs", "Preferences file {db} cannot serve as the store (a folder stands where its -wal file belongs); moved it to {aside} and wrote the current 3 values to a new file." },
        { "a pipe where the journal belongs", "Preferences file {db} cannot serve as the store (a pipe or a device stands where its -journal file belongs); moved it to {aside} and wrote the current 3 values to a new file." },
        { "a link to nothing where the WAL belongs", "Preferences file {db} cannot serve as the store (its -wal file is a link that leads to no file); moved it to {aside} and wrote the current 3 values to a new file." },
        // SQLite opens such a file for writing and refuses the first write.
        { "a format version from the future", "Preferences file {db} cannot serve as the store (it refused a write: SQLite Error 8: 'attempt to write a readonly database'.); moved it to {aside} and wrote the current 3 values to a new file." },
        { "a format version from the future, without WAL", "Preferences file {db} cannot serve as the store (it refused a write: SQLite Error 8: 'attempt to write a readonly database'.); moved it to {aside} and wrote the current 3 values to a new file." },
        { "a CHECK that refuses the save", "Preferences file {db} cannot serve as the store (it refused a write: SQLite Error 19: 'CHECK constraint failed: key != 'LevelNumber' OR value < 38'.); moved it to {aside} and wrote the current 3 values to a new file." },
    };

    [SkippableTheory]
    [MemberData(nameof(Reports))]
    public void A_file_moved_aside_is_reported_in_one_line_naming_both_places_and_why(string situation, string expected)
    {
        Make(situation);
        // The block ends before the log is compared, so a line written by the close would count
        // too and make the comparison fail.
        using (var store = new SqlitePreferences(Db, _folder.Log.Add, () => Now))
        {
            store.SetInt("LevelNumber", 38);
            store.Save();
            Assert.False(store.Failing, string.Join(" | ", _folder.Log));
        }
        // Comparing against a list of one checks the wording and also that nothing else was
        // logged.
        Assert.Equal([expected.Replace("{db}", Db).Replace("{aside}", Aside)], _folder.Log);
        _folder.Reopen(store => Assert.Equal(38, store.GetInt("LevelNumber")));
    }

    /// <summary>
    /// Trouble outside the file: one line when saving stops, one when it works again, none for the same trouble
    /// later, and one at the close for what never reached the disk. The reason is what the system said.
    /// </summary>
    [Fact]
    public void Trouble_outside_the_file_is_reported_when_it_starts_when_it_ends_and_at_the_close() =>
        TroubleReported("folder replaced by a file");

    /// <summary>As above, with SQLite's own words for the reason; each failed save waits a second for the lock.</summary>
    [Fact]
    [Trait("Speed", "Slow")]
    public void A_lock_held_by_another_program_is_reported_in_SQLites_words() => TroubleReported("locked by another program");

    /// <summary>
    /// Runs the trouble three times: it is reported with its end the first time, passes silently
    /// the second, and is still there at the close the third. The level tells the saves apart: 3
    /// and 4 reach the disk once the trouble ends, 5 never does.
    /// </summary>
    private void TroubleReported(string trouble)
    {
        var dataDir = Path.Combine(_folder.Dir, "data");
        var db = Path.Combine(dataDir, "prefs.db");
        var store = new SqlitePreferences(db, _folder.Log.Add);
        try
        {
            store.SetInt("LevelNumber", 1);
            store.Save();
            Action start, end;
            if (trouble == "folder replaced by a file")
            {
                // With a plain file in the folder's place, the path to the database leads through
                // something that is not a folder and cannot be opened. The end action must delete
                // that file first, because the move back needs the name free.
                start = () =>
                {
                    Directory.Move(dataDir, dataDir + ".moved");
                    File.WriteAllText(dataDir, "");
                };
                end = () =>
                {
                    File.Delete(dataDir);
                    Directory.Move(dataDir + ".moved", dataDir);
                };
            }
            else
            {
                // Shared by the two actions and the cleanup. Each start opens a new connection
                // into it, and the cleanup releases the lock if an assertion fails between start
                // and end.
                SqliteDb? other = null;
                _folder.OnCleanup(() => other?.Dispose());
                start = () =>
                {
                    other = SqliteDb.Open(db, waitMs: 10_000);
                    // IMMEDIATE takes the write lock at once. A plain BEGIN would take none until
                    // the first statement, and the store's save would go through.
                    other.Execute("BEGIN IMMEDIATE");
                };
                // Closing the connection rolls back its open transaction, which frees the lock.
                end = () => other!.Dispose();
            }

            start();
            store.SetInt("LevelNumber", 2);
            store.Save();
            // Set without a save, so 3 exists only in memory. It must be readable while the
            // trouble lasts, and the next successful save must write it.
            store.SetInt("LevelNumber", 3);
            var failed = Assert.Single(_folder.Log);
            var match = System.Text.RegularExpressions.Regex.Match(failed,
                @"^Cannot save preferences to (.+) \((.+)\); the game keeps them in memory and will retry at later saves\.$");
            Assert.True(match.Success, failed);
            Assert.Equal(db, match.Groups[1].Value);
            // The system's words differ by trouble, so only the lock's reason is compared with a
            // fixed text. The captured reason is used again below, where the close must repeat it.
            var reason = match.Groups[2].Value;
            if (trouble == "locked by another program")
                Assert.Equal("SQLite Error 5: 'database is locked'.", reason);
            Assert.Equal(3, store.GetInt("LevelNumber"));

            end();
            store.Save();
            Assert.Equal($"Saving preferences to {db} works again.", _folder.Log[^1]);

            // The same trouble again, and its end again, are news to no one.
            start();
            store.SetInt("LevelNumber", 4);
            store.Save();
            Assert.True(store.Failing);
            end();
            store.Save();
            Assert.False(store.Failing);
            // Still the two lines of the first round. Only Failing showed the second one.
            Assert.Equal(2, _folder.Log.Count);

            start();
            store.SetInt("LevelNumber", 5);
            store.Save();
            Assert.True(store.Failing);

            // Closed while the trouble is still on, which is what brings out the third line. The
            // finally block disposes again, so a second Dispose must do no harm.
            store.Dispose();
            Assert.Equal([failed, $"Saving preferences to {db} works again.", $"The last changes could not be saved to {db} ({reason})."],
                _folder.Log);
            end();
        }
        finally
        {
            store.Dispose();
        }
        // 4 was saved after the second end. 5 was set during the last trouble and is the loss that
        // the close reported.
        _folder.Reopen(s => Assert.Equal(4, s.GetInt("LevelNumber")), db);
    }

    /// <summary>
    /// A file that cannot serve, in a folder where nothing can be moved: it stays exactly as it is, the game runs on
    /// what it could read, and the line says both what is wrong and why the file stayed. Once the folder takes
    /// changes again, the next save moves it aside and saving works again.
    /// </summary>
    [SkippableTheory]
    [InlineData("not a database")]
    [InlineData("one bad row")]
    public void A_file_that_cannot_be_moved_aside_stays_untouched_and_is_reported_with_both_reasons(string situation)
    {
        Make(situation);
        var original = File.ReadAllBytes(Db);
        // Must follow Make and the copy of the bytes. Revoking access on the folder, not the file,
        // is what stops the rename, since a rename changes folder entries.
        WriteAccess.Revoke(_folder, _folder.Dir);
        using (var store = new SqlitePreferences(Db, _folder.Log.Add, () => Now))
        {
            var trouble = situation == "one bad row"
                ? "the value of \"bad\" could not be read and the file"
                : "the file is damaged (SQLite Error 26: 'file is not a database'.) and";
            // Checked before any Set or Save: opening the store is enough to produce this line.
            Assert.Equal([$"Cannot save preferences to {Db} ({trouble} could not be moved aside: Access to the path '{Aside}' is denied.); "
                + "the game keeps them in memory and will retry at later saves."], _folder.Log);
            Assert.Equal(situation == "one bad row" ? 37 : 0, store.GetInt("LevelNumber"));

            store.SetInt("LevelNumber", 38);
            store.Save();
            Assert.True(store.Failing);
            // The failed save has the same cause as the failure at opening, so it adds no second
            // line.
            Assert.Single(_folder.Log);
            Assert.Equal(original, File.ReadAllBytes(Db));
            Assert.Empty(Directory.GetFiles(_folder.Dir, "*corrupt*"));

            WriteAccess.Restore(_folder, _folder.Dir);
            store.Save();
            Assert.False(store.Failing, string.Join(" | ", _folder.Log));
            Assert.Equal($"Saving preferences to {Db} works again.", _folder.Log[^1]);
        }
        // A file SQLite cannot read goes aside now; one whose rows read is written into, and its bad row goes aside
        // at the next start, with the rows saved meanwhile.
        if (situation == "not a database")
        {
            Assert.Equal(original, File.ReadAllBytes(Aside));
            // One value, because nothing could be read from the damaged file and only the level
            // was set. The line sits at index 1, between the first failure and the news that
            // saving works again.
            Assert.Equal($"Preferences file {Db} cannot serve as the store (SQLite Error 26: 'file is not a database'.); moved it to {Aside} "
                + "and wrote the current 1 values to a new file.", _folder.Log[1]);
        }
        // Damaged file: cannot save, moved aside, works again, which makes 3. Bad row: cannot
        // save, works again, which makes 2, as that file has not moved yet.
        Assert.Equal(situation == "not a database" ? 3 : 2, _folder.Log.Count);
        // One second later, so a file moved aside by this start gets another name than one moved
        // by the first store.
        using (var store = new SqlitePreferences(Db, _folder.Log.Add, () => Now.AddSeconds(1)))
            Assert.Equal(38, store.GetInt("LevelNumber"));
        if (situation == "one bad row")
            Assert.Contains("the value of \"bad\" could not be read and were left out", _folder.Log[^1]);
        else
            Assert.Equal(3, _folder.Log.Count);
    }

    /// <summary>
    /// A read-only file is read without writing: its readable rows are kept and its bad one named, once, and the
    /// line that follows says why nothing is saved.
    /// </summary>
    [SkippableFact]
    public void A_read_only_file_with_a_bad_row_names_the_row_once_and_says_it_cannot_be_written()
    {
        Make("one bad row");
        WriteAccess.Revoke(_folder, Db);
        using (var store = new SqlitePreferences(Db, _folder.Log.Add, () => Now))
        {
            Assert.Equal((37, "fox"), (store.GetInt("LevelNumber"), store.GetString("name")));
            Assert.False(store.HasKey("bad"));
            // 38 differs from the stored 37, so there is a change to lose, and the close must
            // report it.
            store.SetInt("LevelNumber", 38);
            store.Save();
        }
        // The first line ends after "left out", without the part about moving and a new file,
        // since the file stays where it is.
        Assert.Equal([
            $"Preferences file {Db}: the value of \"bad\" could not be read and were left out.",
            $"Cannot save preferences to {Db} (the database file is read-only); the game keeps them in memory and will retry at later saves.",
            $"The last changes could not be saved to {Db} (the database file is read-only).",
        ], _folder.Log);
        Assert.Empty(Directory.GetFiles(_folder.Dir, "*corrupt*"));
    }

    /// <summary>Troubles of different kinds are news each: a folder that takes no new file, then another program's lock.</summary>
    [Trait("Speed", "Slow")]
    [SkippableFact]
    public void Each_kind_of_trouble_is_reported_once()
    {
        var dataDir = Path.Combine(_folder.Dir, "data");
        var db = Path.Combine(dataDir, "prefs.db");
        // The folder has to exist before its write access is taken away, so the store finds it but
        // can create no database in it.
        Directory.CreateDirectory(dataDir);
        WriteAccess.Revoke(_folder, dataDir);
        using (var store = new SqlitePreferences(db, _folder.Log.Add))
        {
            store.SetInt("LevelNumber", 1);
            store.Save();
            Assert.Equal([$"Cannot save preferences to {db} (SQLite Error 14: 'unable to open database file'.); the game keeps them in memory and will retry at later saves."],
                _folder.Log);
            WriteAccess.Restore(_folder, dataDir);
            store.Save();
            Assert.False(store.Failing);
            _folder.WaitUntilLetGo(db);

            using (var other = SqliteDb.Open(db))
            {
                other.Execute("BEGIN IMMEDIATE");
                store.SetInt("LevelNumber", 2);
                store.Save();
                Assert.True(store.Failing);
            }
            // Runs after the block has closed the other connection, so the lock is gone and level
            // 2 can be written.
            store.Save();
        }
        Assert.Equal([
            $"Saving preferences to {db} works again.",
            $"Cannot save preferences to {db} (SQLite Error 5: 'database is locked'.); the game keeps them in memory and will retry at later saves.",
        ], _folder.Log.Skip(1).Take(2));
        // The first line was compared above and the next two just now. The fourth is only counted.
        Assert.Equal(4, _folder.Log.Count);
    }

    /// <summary>A store that cannot write, and was given nothing new to write, has nothing to say at the close.</summary>
    [SkippableFact]
    public void A_store_that_could_not_write_but_had_nothing_new_says_nothing_at_the_close()
    {
        WithSql(OurTable, Rows);
        WriteAccess.Revoke(_folder, Db);
        using (var store = new SqlitePreferences(Db, _folder.Log.Add))
        {
            Assert.Equal(37, store.GetInt("LevelNumber"));
            // The same value the file already holds, so there is nothing unsaved at the close.
            // With 38 here a second line would be expected.
            store.SetInt("LevelNumber", 37);
            store.Save();
        }
        Assert.Equal([$"Cannot save preferences to {Db} (the database file is read-only); the game keeps them in memory and will retry at later saves."],
            _folder.Log);
    }

    /// <summary>A read-only file with no table yet is an empty store that cannot be written, not a damaged one.</summary>
    [SkippableFact]
    public void A_read_only_empty_database_is_read_as_empty_and_left_where_it_is()
    {
        // Setting user_version makes SQLite write a real database file with a header but no table,
        // so there are bytes to compare afterwards.
        WithSql("PRAGMA user_version = 1");
        var original = File.ReadAllBytes(Db);
        WriteAccess.Revoke(_folder, Db);
        using (var store = new SqlitePreferences(Db, _folder.Log.Add))
            Assert.False(store.HasKey("LevelNumber"));
        // Save is never called, so opening and closing the store must be enough for this one line,
        // and the close adds none because nothing was set.
        Assert.Equal([$"Cannot save preferences to {Db} (the database file is read-only); the game keeps them in memory and will retry at later saves."],
            _folder.Log);
        Assert.Equal(original, File.ReadAllBytes(Db));
        Assert.Empty(Directory.GetFiles(_folder.Dir, "*corrupt*"));
    }

    /// <summary>The close of a store whose file could be neither used nor moved says what was lost, and why.</summary>
    [SkippableFact]
    public void A_close_while_the_file_cannot_be_moved_aside_says_why_the_last_changes_are_lost()
    {
        Make("not a database");
        WriteAccess.Revoke(_folder, _folder.Dir);
        using (var store = new SqlitePreferences(Db, _folder.Log.Add, () => Now))
        {
            store.SetInt("LevelNumber", 38);
            store.Save();
        }
        // One text for both lines: the close must give the full reason again, the damage as well
        // as the refused move. The fixed clock keeps the path in it the same.
        var why = $"the file is damaged (SQLite Error 26: 'file is not a database'.) and could not be moved aside: Access to the path '{Aside}' is denied.";
        Assert.Equal([
            $"Cannot save preferences to {Db} ({why}); the game keeps them in memory and will retry at later saves.",
            $"The last changes could not be saved to {Db} ({why}).",
        ], _folder.Log);
    }
}

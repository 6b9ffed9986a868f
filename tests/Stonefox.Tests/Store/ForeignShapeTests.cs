using System.Runtime.Versioning;
using System.Text;
using Stonefox.Engine.Store;

namespace Stonefox.Tests.Store;

/// <summary>
/// Files whose rows are all there but whose schema, side files or hidden rules are not what the game writes: the
/// player keeps every row, the file goes aside exactly as it was found, and the new file takes the game's writes.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class ForeignShapeTests : IDisposable
{
    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private const string OurTable = "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value NOT NULL)";
    private const string Rows = "INSERT INTO prefs VALUES ('LevelNumber', 0, 37), ('score', 0, 1234), ('name', 2, 'fox')";

    private static void WithSql(string path, params string[] statements)
    {
        using var conn = SqliteDb.Open(path);
        foreach (var sql in statements)
            conn.Execute(sql);
    }

    private static void Patch(string path, int offset, byte value)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Write);
        f.Position = offset;
        f.WriteByte(value);
    }

    /// <summary>Flips one bit of the stored table text at the word given, as a bad sector or a stray write would.</summary>
    private static void FlipInTableText(string path, string at)
    {
        var bytes = File.ReadAllBytes(path);
        int i = bytes.AsSpan().IndexOf(Encoding.ASCII.GetBytes(OurTable));
        Assert.True(i >= 0, "the table text is not in the file");
        int j = i + OurTable.IndexOf(at, StringComparison.Ordinal);
        Patch(path, j, (byte)(bytes[j] ^ 1));
    }

    public static TheoryData<string> Shapes =>
    [
        "a flipped bit in the table's keyword", "a flipped bit in a column's name", "a flipped bit in PRIMARY KEY",
        "an extra column", "prefs as a view", "a stale key index", "a format version from the future",
        "a trigger that ignores writes", "a trigger that deletes what was updated",
        "a CHECK that refuses a later value", "a format version from the future, without WAL",
    ];

    private void Make(string shape)
    {
        var db = _folder.Db;
        switch (shape)
        {
            case "a flipped bit in the table's keyword":
                WithSql(db, OurTable, Rows);
                FlipInTableText(db, "TABLE");
                break;
            case "a flipped bit in a column's name":
                WithSql(db, OurTable, Rows);
                FlipInTableText(db, "value");
                break;
            case "a flipped bit in PRIMARY KEY":
                WithSql(db, OurTable, Rows);
                FlipInTableText(db, "PRIMARY");
                break;
            case "an extra column":
                WithSql(db, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value NOT NULL, note TEXT)",
                    "INSERT INTO prefs (key, type, value) VALUES ('LevelNumber', 0, 37), ('score', 0, 1234), ('name', 2, 'fox')");
                break;
            case "prefs as a view":
                WithSql(db, "CREATE TABLE kept (key TEXT, type INTEGER, value)",
                    "INSERT INTO kept VALUES ('LevelNumber', 0, 37), ('score', 0, 1234), ('name', 2, 'fox')",
                    "CREATE VIEW prefs AS SELECT key, type, value FROM kept");
                break;
            case "a stale key index":
                {
                    // The key index of a file that held "Beginscore" where this one holds "score": as many entries as
                    // rows, so the quick check passes (it does not compare an index with its table), and a write of
                    // "score" through it would add a second row of that key.
                    var full = Path.Combine(_folder.Dir, "full.db");
                    WithSql(full, OurTable, Rows.Replace("'score'", "'Beginscore'"));
                    WithSql(db, OurTable, Rows);
                    var donor = File.ReadAllBytes(full);
                    var bytes = File.ReadAllBytes(db);
                    int pageSize = (bytes[16] << 8) | bytes[17];
                    Assert.Equal(donor.Length, bytes.Length);
                    donor.AsSpan(2 * pageSize, pageSize).CopyTo(bytes.AsSpan(2 * pageSize)); // page 3: the key index
                    File.WriteAllBytes(db, bytes);
                    File.Delete(full);
                    using var conn = SqliteDb.Open(db, SQLitePCL.raw.SQLITE_OPEN_READONLY);
                    Assert.Equal("ok", conn.Scalar("PRAGMA quick_check"));
                    break;
                }
            case "a format version from the future":
                WithSql(db, "PRAGMA journal_mode=WAL", OurTable, Rows, "PRAGMA wal_checkpoint(TRUNCATE)");
                File.Delete(db + "-wal");
                Patch(db, 18, 3);
                break;
            case "a trigger that ignores writes":
                WithSql(db, OurTable, Rows,
                    "CREATE TRIGGER keep_insert BEFORE INSERT ON prefs BEGIN SELECT RAISE(IGNORE); END",
                    "CREATE TRIGGER keep_update BEFORE UPDATE ON prefs BEGIN SELECT RAISE(IGNORE); END");
                break;
            case "a trigger that deletes what was updated":
                WithSql(db, OurTable, Rows,
                    "CREATE TRIGGER forget AFTER UPDATE ON prefs BEGIN DELETE FROM prefs WHERE key = new.key; END");
                break;
            case "a format version from the future, without WAL":
                // The switch to WAL is the first write SQLite refuses here; it must not pass for a passing trouble.
                WithSql(db, OurTable, Rows);
                Patch(db, 18, 3);
                break;
            case "a CHECK that refuses a later value":
                // Found only when the game writes; the file, in the rollback journal's mode, must not have been
                // switched to WAL by then, or its header would no longer be the one it was found with.
                WithSql(db, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value NOT NULL, "
                    + "CHECK (key != 'score' OR value < 1300))", Rows);
                break;
            default: throw new ArgumentException(shape);
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryRowIsKeptTheFileGoesAsideAsFoundAndTheNewOneTakesTheWrites(string shape)
    {
        Make(shape);
        var original = File.ReadAllBytes(_folder.Db);

        using (var store = _folder.Open())
        {
            Assert.True((37, 1234, "fox") == (store.GetInt("LevelNumber"), store.GetInt("score"), store.GetString("name")),
                $"{shape}: rows lost; {string.Join(" | ", _folder.Log)}");
            store.SetInt("LevelNumber", 38);
            store.SetInt("score", 1300);
            store.Save();
            Assert.False(store.Failing, string.Join(" | ", _folder.Log));
        }

        var message = Assert.Single(_folder.Log);
        var aside = Assert.Single(Directory.GetFiles(_folder.Dir, "prefs.db.corrupt-*"), f => !f.EndsWith("-wal"));
        Assert.Contains(aside, message);
        Assert.Equal(original, File.ReadAllBytes(aside));

        _folder.Reopen(store =>
            Assert.Equal((38, 1300, "fox"), (store.GetInt("LevelNumber"), store.GetInt("score"), store.GetString("name"))));
        using var conn = SqliteDb.Open(_folder.Db, SQLitePCL.raw.SQLITE_OPEN_READONLY);
        Assert.Equal("ok", conn.Scalar("PRAGMA integrity_check"));
        Assert.Equal(OurTable, conn.Scalar("SELECT sql FROM sqlite_schema WHERE name = 'prefs'"));
        Assert.Equal("0", conn.Scalar("SELECT count(*) FROM sqlite_schema WHERE type IN ('trigger', 'view')"));
    }

    public static TheoryData<string> SideFiles => ["-wal", "-journal", "-shm"];

    /// <summary>
    /// A folder where SQLite keeps its log would fail every open for good; the file beside it is set aside with it
    /// and the next file starts clean, keeping the rows the file held.
    /// </summary>
    [Theory]
    [MemberData(nameof(SideFiles))]
    public void AFolderInPlaceOfASideFileIsMovedAsideWithTheFile(string side)
    {
        WithSql(_folder.Db, OurTable, Rows);
        var original = File.ReadAllBytes(_folder.Db);
        Directory.CreateDirectory(_folder.Db + side);
        File.WriteAllText(Path.Combine(_folder.Db + side, "inside"), "kept");

        using (var store = _folder.Open())
        {
            Assert.Equal((37, "fox"), (store.GetInt("LevelNumber"), store.GetString("name")));
            store.SetInt("LevelNumber", 38);
            store.Save();
            Assert.False(store.Failing, string.Join(" | ", _folder.Log));
        }

        var message = Assert.Single(_folder.Log);
        var aside = Assert.Single(Directory.GetFiles(_folder.Dir, "prefs.db.corrupt-*"));
        Assert.Contains(aside, message);
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside + side, "inside")));
        _folder.Reopen(store => Assert.Equal((38, "fox"), (store.GetInt("LevelNumber"), store.GetString("name"))));
    }

    public static TheoryData<string> BadLinks => ["a dangling link", "a link to itself"];

    [Theory]
    [MemberData(nameof(BadLinks))]
    public void AStoreThatIsABadLinkIsMovedAsideAndStartedAfresh(string link)
    {
        File.CreateSymbolicLink(_folder.Db, link == "a dangling link" ? Path.Combine(_folder.Dir, "gone", "prefs.db") : _folder.Db);

        using (var store = _folder.Open())
        {
            store.SetInt("LevelNumber", 2);
            store.Save();
            Assert.False(store.Failing, string.Join(" | ", _folder.Log));
        }

        var aside = Assert.Single(Directory.GetFiles(_folder.Dir, "prefs.db.corrupt-*"));
        Assert.Contains(aside, Assert.Single(_folder.Log));
        Assert.NotNull(new FileInfo(aside).LinkTarget);
        _folder.Reopen(store => Assert.Equal(2, store.GetInt("LevelNumber")));
    }

    public static TheoryData<string, string, string> Affinities => new()
    {
        // A value column declared TEXT keeps a number as its digits; REAL keeps it as a float; NUMERIC turns digits
        // written as text into a number. Each takes the write without a word and gives back something else.
        { "value TEXT", "int", "an int kept as text" },
        { "value TEXT", "float", "a float's bits kept as text" },
        { "value REAL", "int", "an int kept as a real" },
        { "value NUMERIC", "text", "digits kept as a number" },
    };

    /// <summary>
    /// A table of the game's shape whose value column quietly changes what is written: the first save is read back
    /// before it commits, so the file goes aside as it was and the new file keeps every value as the game wrote it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Affinities))]
    public void A_file_that_keeps_a_write_as_something_else_is_found_at_the_first_save(string column, string written, string what)
    {
        WithSql(_folder.Db, $"CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, {column} NOT NULL)",
            "INSERT INTO prefs VALUES ('name', 2, 'fox')");
        var original = File.ReadAllBytes(_folder.Db);

        using (var store = _folder.Open())
        {
            Assert.Equal("fox", store.GetString("name"));
            Assert.Empty(_folder.Log);
            switch (written)
            {
                case "int": store.SetInt("LevelNumber", 38); break;
                case "float": store.SetFloat("MusicVol", 0.75f); break;
                default: store.SetString("niceTime", "12"); break;
            }
            store.Save();
            Assert.False(store.Failing, $"{what}: {string.Join(" | ", _folder.Log)}");
        }

        var aside = Assert.Single(Directory.GetFiles(_folder.Dir, "prefs.db.corrupt-*"), f => !f.EndsWith("-wal"));
        var key = written switch { "int" => "LevelNumber", "float" => "MusicVol", _ => "niceTime" };
        Assert.Equal([$"Preferences file {_folder.Db} cannot serve as the store (it refused a write: a write of \"{key}\" did not hold); "
            + $"moved it to {aside} and wrote the current 2 values to a new file."], _folder.Log);
        Assert.Equal(original, File.ReadAllBytes(aside));
        _folder.Reopen(store =>
        {
            Assert.Equal("fox", store.GetString("name"));
            switch (written)
            {
                case "int": Assert.Equal(38, store.GetInt("LevelNumber")); break;
                case "float": Assert.Equal(0.75f, store.GetFloat("MusicVol")); break;
                default:
                    Assert.Equal("12", store.GetString("niceTime"));
                    Assert.Equal(0, store.GetInt("niceTime"));
                    break;
            }
        });
    }

    /// <summary>
    /// A flipped bit in the table's text of a file whose latest rows are still in its log: the private copy that is
    /// given the game's text reads the log too, and nothing of that copy is left behind.
    /// </summary>
    [Fact]
    public void A_damaged_table_text_gives_the_rows_in_the_log_too_and_leaves_no_copy()
    {
        WithSql(_folder.Db, "PRAGMA journal_mode=WAL", OurTable, "INSERT INTO prefs VALUES ('LevelNumber', 0, 37)", "PRAGMA wal_checkpoint(TRUNCATE)");
        using (var conn = SqliteDb.Open(_folder.Db))
        {
            conn.Configure(SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 1);
            conn.Execute("PRAGMA wal_autocheckpoint=0; INSERT INTO prefs VALUES ('score', 0, 1234), ('name', 2, 'fox')");
        }
        Assert.True(new FileInfo(_folder.Db + "-wal").Length > 0, "the rows are not in the log");
        FlipInTableText(_folder.Db, "TABLE");
        var tempBefore = Directory.GetDirectories(Path.GetTempPath(), "stonefox-read-*").ToHashSet();

        using (var store = _folder.Open())
        {
            Assert.True((37, 1234, "fox") == (store.GetInt("LevelNumber"), store.GetInt("score"), store.GetString("name")),
                string.Join(" | ", _folder.Log));
            Assert.Contains("prefs.db.corrupt-", Assert.Single(_folder.Log));
        }
        var left = Directory.GetDirectories(Path.GetTempPath(), "stonefox-read-*").Where(d => !tempBefore.Contains(d))
            .Where(d => File.Exists(Path.Combine(d, "prefs.db-wal")));
        Assert.Empty(left);
        _folder.Reopen(store => Assert.Equal((37, 1234, "fox"), (store.GetInt("LevelNumber"), store.GetInt("score"), store.GetString("name"))));
    }
}

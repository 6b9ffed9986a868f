using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Stonefox.Engine.Store;

namespace Stonefox.Tests.Store;

public sealed class DamagedFileTests : IDisposable
{
    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>Builds a database with SQLite directly, the way something other than the store might have left it.</summary>
    private static void WithSql(string path, params string[] statements)
    {
        using var conn = SqliteDb.Open(path);
        foreach (var sql in statements)
            conn.Execute(sql);
    }

    private static byte[] AGoodStoreFile()
    {
        var dir = Directory.CreateTempSubdirectory("stonefox-good-").FullName;
        try
        {
            var path = Path.Combine(dir, "prefs.db");
            using (var store = new SqlitePreferences(path, _ => { }))
            {
                for (int i = 0; i < 200; i++) store.SetString($"key{i}", new string('v', 50));
                store.Save();
            }
            return File.ReadAllBytes(path);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private const string Table = "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value)";

    public static TheoryData<string> Damage =>
    [
        "garbage bytes", "a text file", "header cut short", "cut short after the header",
        "table of the wrong shape", "only someone else's tables", "a damaged index",
    ];

    private static void Make(string damage, string path)
    {
        switch (damage)
        {
            case "garbage bytes": File.WriteAllBytes(path, RandomNumberGenerator.GetBytes(8192)); break;
            case "a text file": File.WriteAllText(path, "volume=7\n"); break;
            case "header cut short": File.WriteAllBytes(path, AGoodStoreFile()[..20]); break;
            case "cut short after the header": File.WriteAllBytes(path, AGoodStoreFile()[..4096]); break;
            case "table of the wrong shape": WithSql(path, "CREATE TABLE prefs (name TEXT, v)", "INSERT INTO prefs VALUES ('volume', 7)"); break;
            case "only someone else's tables": WithSql(path, "CREATE TABLE scores (who TEXT, points INTEGER)"); break;
            case "a damaged index":
                // Reading every row never touches the key index, but every later save would trip over it.
                var good = AGoodStoreFile();
                File.WriteAllBytes(path, good);
                long root;
                using (var conn = SqliteDb.Open(path, SQLitePCL.raw.SQLITE_OPEN_READONLY))
                    root = long.Parse(conn.Scalar("SELECT rootpage FROM sqlite_schema WHERE type = 'index' AND tbl_name = 'prefs'"), CultureInfo.InvariantCulture);
                var pageSize = (good[16] << 8) | good[17];
                RandomNumberGenerator.Fill(good.AsSpan((int)(root - 1) * pageSize, pageSize));
                File.WriteAllBytes(path, good);
                break;
            default: throw new ArgumentException(damage);
        }
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedFileIsMovedAsideReportedOnceAndReplaced(string damage)
    {
        Make(damage, _folder.Db);
        var original = File.ReadAllBytes(_folder.Db);

        using (var store = _folder.Open())
        {
            var message = Assert.Single(_folder.Log);
            var aside = Assert.Single(Directory.GetFiles(_folder.Dir, "prefs.db.corrupt-*"));
            Assert.Matches(@"[\\/]prefs\.db\.corrupt-\d{8}-\d{6}$", aside);
            Assert.Contains(aside, message);
            Assert.Equal(original, File.ReadAllBytes(aside));

            Assert.False(store.HasKey("volume"));
            store.SetInt("volume", 3);
            store.Save();
            store.Save();
            Assert.Single(_folder.Log);
        }

        _folder.Reopen(store => Assert.Equal(3, store.GetInt("volume")));
        Assert.Single(Directory.GetFiles(_folder.Dir, "prefs.db.corrupt-*"));
    }

    public static TheoryData<string, string> BadRows => new()
    {
        { "unknown type code", "('bad', 7, 1)" },
        { "type code not a number", "('bad', 'int', 1)" },
        { "no type code", "('bad', NULL, 1)" },
        { "value not of its type", "('bad', 0, 'seven')" },
        { "text where a float's bits belong", "('bad', 1, 'x')" },
        { "no value", "('bad', 2, NULL)" },
        { "int beyond 32 bits", "('bad', 0, 1099511627776)" },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void ABadRowIsLeftOutAndEveryOtherRowKept(string situation, string row)
    {
        WithSql(_folder.Db, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER, value)",
            "INSERT INTO prefs VALUES ('LevelNumber', 0, 37), ('name', 2, 'fox'), ('MusicVol', 1, 1061158912)",
            $"INSERT INTO prefs VALUES {row}");
        var original = File.ReadAllBytes(_folder.Db);

        using (var store = _folder.Open())
        {
            Assert.Equal((37, "fox", 0.75f), (store.GetInt("LevelNumber"), store.GetString("name"), store.GetFloat("MusicVol")));
            Assert.False(store.HasKey("bad"), situation);
            Assert.Equal(["bad"], store.DroppedKeys);
            var message = Assert.Single(_folder.Log);
            Assert.Contains("\"bad\"", message);
            var aside = Assert.Single(Directory.GetFiles(_folder.Dir, "prefs.db.corrupt-*"));
            Assert.Contains(aside, message);
            Assert.Equal(original, File.ReadAllBytes(aside));
        }
        // The kept rows are in the new file at once, before any save of the game's.
        _folder.Reopen(store =>
        {
            Assert.Equal((37, "fox", 0.75f), (store.GetInt("LevelNumber"), store.GetString("name"), store.GetFloat("MusicVol")));
            Assert.False(store.HasKey("bad"));
        });
    }

    [Fact]
    public void KeysThatAreNotTextAreLeftOutAndTheListOfDroppedKeysStaysShort()
    {
        var rows = string.Join(", ", Enumerable.Range(0, 20).Select(i => $"('bad{i}\u001b[31m\n', 0, 'x')"));
        WithSql(_folder.Db, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER, value)",
            "INSERT INTO prefs VALUES ('LevelNumber', 0, 37), (x'00ff', 0, 1)",
            $"INSERT INTO prefs VALUES {rows}");

        using (var store = _folder.Open())
        {
            Assert.Equal(37, store.GetInt("LevelNumber"));
            Assert.Equal(21, store.DroppedKeys.Count);
            var message = Assert.Single(_folder.Log);
            Assert.True(PrintableText.IsPrintableLine(message) && message.Length <= 400, message);
            Assert.Contains("more", message);
        }
    }

    [Fact]
    public void TheWalOfADamagedFileGoesAsideWithIt()
    {
        var live = Path.Combine(_folder.Dir, "live.db");
        using (var store = _folder.Open(live))
        {
            for (int i = 0; i < 200; i++) store.SetString($"key{i}", "first");
            store.Save();
        }
        using (var store = _folder.Open(live))
        {
            // A same-size change rewrites one leaf page and leaves the header page alone, so the header's damage
            // below cannot be papered over by a copy of it in the WAL.
            store.SetString("key0", "again");
            store.Save();
            // Copying the files of an open store catches that save still in the WAL, as a crash would leave it.
            File.Copy(live, _folder.Db);
            File.Copy(live + "-wal", _folder.Db + "-wal");
        }
        using (var f = new FileStream(_folder.Db, FileMode.Open, FileAccess.Write))
            f.Write(RandomNumberGenerator.GetBytes(100));
        var wal = File.ReadAllBytes(_folder.Db + "-wal");
        Assert.NotEmpty(wal);

        using (var store = _folder.Open())
        {
            Assert.False(store.HasKey("key0"));
            store.SetString("name", "fox");
            store.Save();
        }

        var aside = Assert.Single(Directory.GetFiles(_folder.Dir, "prefs.db.corrupt-*"), f => !f.EndsWith("-wal"));
        Assert.Contains(aside, Assert.Single(_folder.Log));
        Assert.Equal(wal, File.ReadAllBytes(aside + "-wal"));
        _folder.Reopen(store =>
        {
            Assert.False(store.HasKey("key0"));
            Assert.Equal("fox", store.GetString("name"));
        });
    }

    [Fact]
    public void DamageTwiceInTheSameSecondKeepsBothFiles()
    {
        var now = new DateTime(2031, 5, 6, 7, 8, 9);
        var first = RandomNumberGenerator.GetBytes(3000);
        var second = RandomNumberGenerator.GetBytes(3000);

        File.WriteAllBytes(_folder.Db, first);
        new SqlitePreferences(_folder.Db, _folder.Log.Add, () => now).Dispose();
        File.Delete(_folder.Db);
        File.WriteAllBytes(_folder.Db, second);
        new SqlitePreferences(_folder.Db, _folder.Log.Add, () => now).Dispose();

        var stem = _folder.Db + ".corrupt-20310506-070809";
        Assert.Equal(first, File.ReadAllBytes(stem));
        Assert.Equal(second, File.ReadAllBytes(stem + "-1"));
        Assert.Collection(_folder.Log, m => Assert.Contains(stem, m), m => Assert.Contains(stem + "-1", m));
    }

    /// <summary>
    /// A table page damaged in the middle of the file: the rows read before the damage are the player's and are kept,
    /// each with its value, and the report says what the full check found.
    /// </summary>
    [Fact]
    public void The_rows_read_before_a_damaged_table_page_are_kept()
    {
        // Written in key order, so the last row sits on the table's last page and the rows before it on earlier ones.
        WithSql(_folder.Db, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value NOT NULL)",
            "INSERT INTO prefs VALUES " + string.Join(", ", Enumerable.Range(0, 200).Select(i => $"('key{i}', 2, '{new string('v', 50)}')")));
        var good = File.ReadAllBytes(_folder.Db);
        int pageSize = (good[16] << 8) | good[17];
        // A row of the table, not of the key index: its key runs on into its type and its value.
        int at = good.AsSpan().IndexOf("key199\u0002vvvv"u8);
        Assert.True(at > 0, "the last row is not in the file");
        int page = at / pageSize;
        RandomNumberGenerator.Fill(good.AsSpan(page * pageSize, pageSize));
        File.WriteAllBytes(_folder.Db, good);

        int kept;
        using (var store = new SqlitePreferences(_folder.Db, _folder.Log.Add, () => new DateTime(2031, 5, 6, 7, 8, 9)))
        {
            var keys = Enumerable.Range(0, 200).Where(i => store.HasKey($"key{i}")).ToArray();
            kept = keys.Length;
            Assert.True(kept is > 0 and < 200, $"{kept} rows kept of 200, one page of them damaged");
            Assert.All(keys, i => Assert.Equal(new string('v', 50), store.GetString($"key{i}")));
        }
        var line = Assert.Single(_folder.Log);
        var aside = _folder.Db + ".corrupt-20310506-070809";
        Assert.StartsWith($"Preferences file {_folder.Db} cannot serve as the store (integrity check failed: ", line);
        Assert.EndsWith($"; moved it to {aside} and wrote the current {kept} values to a new file.", line);
        Assert.Equal(good, File.ReadAllBytes(aside));
        _folder.Reopen(store => Assert.Equal(kept, Enumerable.Range(0, 200).Count(i => store.GetString($"key{i}") == new string('v', 50))));
    }

    [Fact]
    public void Damage_again_and_again_in_one_second_finds_a_free_name_each_time()
    {
        var now = new DateTime(2031, 5, 6, 7, 8, 9);
        var stem = _folder.Db + ".corrupt-20310506-070809";
        // A log left from an earlier file moved aside, its file since deleted: a new file under that name would
        // get the old log replayed into it.
        File.WriteAllBytes(stem + "-wal", [1, 2, 3]);
        var damaged = new List<byte[]>();
        for (int i = 0; i < 3; i++)
        {
            damaged.Add(RandomNumberGenerator.GetBytes(3000));
            File.WriteAllBytes(_folder.Db, damaged[^1]);
            new SqlitePreferences(_folder.Db, _folder.Log.Add, () => now).Dispose();
            File.Delete(_folder.Db);
        }
        Assert.Equal(damaged, Enumerable.Range(1, 3).Select(n => File.ReadAllBytes($"{stem}-{n}")));
        Assert.False(File.Exists(stem));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(stem + "-wal"));
    }

    public static TheoryData<string, string> SideFilesOfADamagedFile => new()
    {
        // What stands where a side file belongs, and what becomes of it.
        { "-wal with bytes", "moved along" },
        { "-shm with bytes", "deleted" },
        { "empty -wal", "deleted" },
        { "empty -journal", "deleted" },
        { "a pipe at -wal", "moved along" },
        { "a link to nothing at -journal", "moved along" },
    };

    /// <summary>
    /// The side files of a damaged file go with it under the names SQLite looks for beside the moved file, where
    /// they may hold its latest writes; empty ones and the index (-shm), which SQLite rebuilds, say nothing and go.
    /// Nothing of them stays beside the new file.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(SideFilesOfADamagedFile))]
    public void The_side_files_of_a_damaged_file_go_with_it_or_go(string what, string fate)
    {
        File.WriteAllBytes(_folder.Db, RandomNumberGenerator.GetBytes(4096));
        var side = what[what.IndexOf('-')..].Split(' ')[0];
        var at = _folder.Db + side;
        byte[]? bytes = null;
        if (what.StartsWith("a pipe"))
            Skip.If(MkFifo(at, 0x1B6) != 0, "mkfifo failed here");
        else if (what.StartsWith("a link"))
            File.CreateSymbolicLink(at, Path.Combine(_folder.Dir, "gone"));
        else
            File.WriteAllBytes(at, bytes = what.StartsWith("empty") ? [] : RandomNumberGenerator.GetBytes(1000));

        using (var store = new SqlitePreferences(_folder.Db, _folder.Log.Add, () => new DateTime(2031, 5, 6, 7, 8, 9)))
        {
            store.SetInt("LevelNumber", 2);
            store.Save();
            Assert.False(store.Failing, string.Join(" | ", _folder.Log));
        }
        var aside = _folder.Db + ".corrupt-20310506-070809" + side;
        if (fate == "deleted")
        {
            Assert.False(File.Exists(aside), $"{what} was moved along");
        }
        else if (bytes != null)
        {
            Assert.Equal(bytes, File.ReadAllBytes(aside));
        }
        else
        {
            // Moved as it was, not followed or read.
            Assert.True(what.StartsWith("a pipe") ? RegularFile.Of(aside) == RegularFile.Kind.Other : RegularFile.IsBadLink(aside), aside);
        }
        Assert.False(side != "-wal" && File.Exists(at), $"{what} stayed beside the new file");
        _folder.Reopen(store => Assert.Equal(2, store.GetInt("LevelNumber")));
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);
}

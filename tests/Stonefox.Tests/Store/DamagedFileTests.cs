using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Stonefox.Engine.Store;

namespace Stonefox.Tests.Store;

public sealed class DamagedFileTests : IDisposable
{
    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>Builds a database with SQLite directly, the way something other than the store might have left it.</summary>
    private static void WithSql(string path, params string[] statements)
    {
        using var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        conn.Open();
        foreach (var sql in statements)
        {
            using var cmd = conn.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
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
        "table of the wrong shape", "only someone else's tables", "unknown type code", "value not of its type", "int beyond 32 bits",
        "a damaged index",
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
            case "unknown type code": WithSql(path, Table, "INSERT INTO prefs VALUES ('volume', 0, 7)", "INSERT INTO prefs VALUES ('x', 7, 1)"); break;
            case "value not of its type": WithSql(path, Table, "INSERT INTO prefs VALUES ('volume', 0, 'seven')"); break;
            case "int beyond 32 bits": WithSql(path, Table, "INSERT INTO prefs VALUES ('volume', 0, 1099511627776)"); break;
            case "a damaged index":
                // Reading every row never touches the key index, but every later save would trip over it.
                var good = AGoodStoreFile();
                File.WriteAllBytes(path, good);
                long root;
                using (var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString()))
                {
                    conn.Open();
                    using var cmd = conn.CreateCommand();
                    cmd.CommandText = "SELECT rootpage FROM sqlite_schema WHERE type = 'index' AND tbl_name = 'prefs'";
                    root = (long)cmd.ExecuteScalar()!;
                }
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
}

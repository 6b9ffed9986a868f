using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Stonefox.Engine.Store;

/// <summary>
/// The preferences kept in an SQLite file. Everything is read into memory at construction; reads and
/// writes stay in memory and <see cref="Save"/> writes the changed keys in one transaction. Neither the
/// constructor nor <see cref="Save"/> throws: a damaged file is moved aside, an unwritable one leaves the
/// game running on its in-memory values, and each such event is reported once through the log.
/// Not thread-safe: the game calls it from its main loop only.
/// </summary>
public sealed class SqlitePreferences : MemoryPreferences, IDisposable
{
    private const string Table = "prefs";

    private const string CreateSql =
        $"CREATE TABLE {Table} (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value NOT NULL)";

    private const string UpsertSql =
        $"INSERT INTO {Table} (key, type, value) VALUES ($key, $type, $value) " +
        "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value";

    private readonly Action<string> _log;
    private readonly Func<DateTime> _clock;
    private SqliteConnection? _conn;
    private SqliteCommand? _upsert;
    private bool _walMode;
    private bool _failing;
    private bool _disposed;

    /// <summary>The full path of the database file.</summary>
    public string Path { get; }

    public SqlitePreferences(string path, Action<string> log) : this(path, log, () => DateTime.Now) { }

    internal SqlitePreferences(string path, Action<string> log, Func<DateTime> clock)
    {
        _log = log ?? (_ => { });
        _clock = clock;
        try
        {
            Path = System.IO.Path.GetFullPath(path);
        }
        catch (Exception e)
        {
            Path = path ?? "";
            ReportFailure(e.Message);
            return;
        }
        Connect(initial: true, afterMove: false);
    }

    /// <summary>Opens the store at <paramref name="path"/>, or at the default location when it is null or empty.</summary>
    public static SqlitePreferences Open(string? path, Action<string> log)
    {
        string resolved;
        try
        {
            resolved = StorePaths.Resolve(path);
        }
        catch (ArgumentException)
        {
            resolved = path!; // the constructor reports the unusable path like any other failure
        }
        return new SqlitePreferences(resolved, log);
    }

    public override void Save()
    {
        SaveCount++;
        if (Dirty.Count == 0 || _disposed)
            return;
        try
        {
            // SQLite keeps writing happily into a file that was unlinked under it, and those writes vanish at
            // close, so a missing file means starting a new one that must receive every key, not just the dirty ones.
            if (_conn != null && !StillOnDisk())
                Drop();
            if (_conn == null && !Connect(initial: false, afterMove: false))
                return;
            Write();
            Dirty.Clear();
            if (_failing)
            {
                _failing = false;
                Say($"Saving preferences to {Path} works again.");
            }
        }
        catch (Exception e)
        {
            // A connection that failed once may hold a stale file or lock; the next save starts from a fresh one.
            Drop();
            ReportFailure(e.Message);
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (_conn == null)
            return;
        try
        {
            // Folding the WAL back in leaves a single self-contained file for backups and copies.
            Execute(_conn, "PRAGMA wal_checkpoint(TRUNCATE)");
        }
        catch (Exception)
        {
            // The data is safe in the WAL either way; SQLite replays it at the next open.
        }
        Drop();
    }

    private bool StillOnDisk() => File.Exists(Path) && (!_walMode || File.Exists(Path + "-wal"));

    private void Write()
    {
        using var tx = _conn!.BeginTransaction(deferred: false);
        var cmd = _upsert!;
        cmd.Transaction = tx;
        foreach (var key in Dirty)
        {
            var e = Values[key];
            cmd.Parameters[0].Value = key;
            cmd.Parameters[1].Value = (long)e.Kind;
            cmd.Parameters[2].Value = e.Kind switch
            {
                Kind.Int => (long)e.Int,
                // REAL cannot hold a NaN (SQLite turns it into NULL), so the raw bits keep every float exact.
                Kind.Float => (long)BitConverter.SingleToInt32Bits(e.Float),
                _ => (object)(e.Str ?? ""),
            };
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    /// <summary>
    /// Opens the file and checks it is ours. On the first connect the rows are loaded; on a later one the file
    /// may be new or replaced, so everything in memory is marked for writing.
    /// </summary>
    private bool Connect(bool initial, bool afterMove)
    {
        SqliteConnection? conn = null;
        bool triedReading = false;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            conn = OpenConnection(SqliteOpenMode.ReadWriteCreate, immutable: false);
            // SQLite silently falls back to read-only when the file is not writable. Reading through that
            // connection would create the WAL's side files with the file's read-only mode, and they would keep
            // saves failing after the player makes the file writable again.
            if (SQLitePCL.raw.sqlite3_db_readonly(conn.Handle, "main") == 1)
            {
                conn.Dispose();
                conn = null;
                if (initial)
                {
                    triedReading = true;
                    ReadWithoutWriting();
                }
                throw new UnauthorizedAccessException("the database file is read-only");
            }
            // Checked before anything is written, so a file that turns out not to be ours is set aside unchanged.
            bool hasTable = CheckShape(conn);
            if (initial && hasTable)
                Load(conn);
            _walMode = string.Equals(Scalar(conn, "PRAGMA journal_mode=WAL"), "wal", StringComparison.OrdinalIgnoreCase);
            Execute(conn, "PRAGMA synchronous=FULL");
            if (!hasTable)
                Execute(conn, CreateSql);
            SQLitePCL.raw.sqlite3_db_config(conn.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 0, out _);

            var upsert = conn.CreateCommand();
            upsert.CommandText = UpsertSql;
            upsert.Parameters.Add("$key", SqliteType.Text);
            upsert.Parameters.Add("$type", SqliteType.Integer);
            upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
            _conn = conn;
            _upsert = upsert;
            if (!initial)
                Dirty.UnionWith(Values.Keys);
            return true;
        }
        catch (Exception e) when (IsDamage(e) && !afterMove)
        {
            conn?.Dispose();
            return SetAside(e.Message, initial);
        }
        catch (Exception e)
        {
            conn?.Dispose();
            if (initial && !triedReading)
            {
                try { ReadWithoutWriting(); } catch (Exception) { }
            }
            ReportFailure(e.Message);
            return false;
        }
    }

    /// <summary>Moves a damaged file out of the way so the game can start a fresh one without losing it.</summary>
    private bool SetAside(string reason, bool initial)
    {
        string aside;
        try
        {
            aside = FreeAsideName();
            File.Move(Path, aside);
        }
        catch (Exception e)
        {
            ReportFailure($"the file is damaged ({reason}) and could not be moved aside: {e.Message}");
            return false;
        }
        // A WAL or journal may hold the damaged file's latest writes, and SQLite would discard it next to the fresh
        // file, so it travels along under the name SQLite looks for beside the moved one. Empty ones say nothing.
        foreach (var side in new[] { "-wal", "-journal" })
        {
            try
            {
                var file = new FileInfo(Path + side);
                if (file.Exists && file.Length > 0)
                    file.MoveTo(aside + side);
                else if (file.Exists)
                    file.Delete();
            }
            catch (Exception) { }
        }
        try { File.Delete(Path + "-shm"); } catch (Exception) { }

        Say(initial
            ? $"Preferences file {Path} could not be read ({reason}); moved it to {aside} and started with empty preferences."
            : $"Preferences file {Path} was damaged ({reason}); moved it to {aside} and wrote the current preferences to a new file.");
        return Connect(initial, afterMove: true);
    }

    private string FreeAsideName()
    {
        var stem = $"{Path}.corrupt-{_clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        var name = stem;
        for (int n = 1; File.Exists(name) || Directory.Exists(name) || File.Exists(name + "-wal"); n++)
            name = $"{stem}-{n}";
        return name;
    }

    /// <summary>
    /// Loads a file that cannot be opened for writing (read-only, in a read-only folder, locked): its values are
    /// still the player's. Throws what the read ran into, damage included.
    /// </summary>
    private void ReadWithoutWriting()
    {
        if (!File.Exists(Path))
            return;
        // With no WAL or journal holding writes, the file alone is the whole store, and an immutable read of it
        // creates no side files and needs no lock.
        bool pending = HasBytes(Path + "-wal") || HasBytes(Path + "-journal");
        if (!pending)
        {
            LoadReadOnly(immutable: true);
            return;
        }
        try
        {
            LoadReadOnly(immutable: false);
        }
        catch (Exception e) when (!IsDamage(e))
        {
            // Without write access to the folder the WAL cannot be read; the file without it is better than nothing.
            LoadReadOnly(immutable: true);
        }
    }

    private void LoadReadOnly(bool immutable)
    {
        using var conn = OpenConnection(SqliteOpenMode.ReadOnly, immutable);
        if (CheckShape(conn))
            Load(conn);
    }

    private static bool HasBytes(string path) => new FileInfo(path) is { Exists: true, Length: > 0 };

    private SqliteConnection OpenConnection(SqliteOpenMode mode, bool immutable)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = immutable ? new Uri(Path).AbsoluteUri + "?immutable=1" : Path,
            Mode = mode,
            // Pooling would keep the file open after Dispose, which blocks moving it aside and outlives the store.
            Pooling = false,
            // Bounds how long a save may stall the game on a database locked by someone else (seconds).
            DefaultTimeout = 1,
        };
        var conn = new SqliteConnection(builder.ToString());
        try
        {
            conn.Open();
            // Closing the last connection normally folds the WAL into the file; a file we may yet judge damaged
            // must be set aside exactly as found, so that waits until the file is accepted.
            SQLitePCL.raw.sqlite3_db_config(conn.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 1, out _);
            return conn;
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    /// <returns>Whether the table exists; a file without it is accepted only if it holds no tables at all.</returns>
    private static bool CheckShape(SqliteConnection conn)
    {
        var check = Scalar(conn, "PRAGMA quick_check");
        if (check != "ok")
            throw new FormatException($"integrity check failed: {check}");

        var columns = new List<(string Name, string Type, long Pk)>();
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = $"SELECT name, type, pk FROM pragma_table_info('{Table}')";
            using var r = cmd.ExecuteReader();
            while (r.Read())
                columns.Add((r.GetString(0), r.GetString(1), r.GetInt64(2)));
        }

        if (columns.Count == 0)
        {
            var others = Scalar(conn, "SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name NOT LIKE 'sqlite%'");
            if (others != "0")
                throw new FormatException($"it holds other tables but no '{Table}' table");
            return false;
        }

        bool ok = columns.Count == 3
            && columns[0] is { Name: "key", Pk: 1 } && columns[0].Type.Equals("TEXT", StringComparison.OrdinalIgnoreCase)
            && columns[1].Name == "type" && columns[1].Type.Equals("INTEGER", StringComparison.OrdinalIgnoreCase)
            && columns[2].Name == "value";
        if (!ok)
            throw new FormatException($"the '{Table}' table has the wrong shape ({string.Join(", ", columns.Select(c => $"{c.Name} {c.Type}"))})");
        return true;
    }

    /// <summary>Reads every row, and takes them only if all are valid, so a bad row cannot leave half a store behind.</summary>
    private void Load(SqliteConnection conn)
    {
        var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = $"SELECT key, typeof(key), type, typeof(type), value, typeof(value) FROM {Table}";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                if (r.GetString(1) != "text")
                    throw new FormatException("a key is not text");
                var key = r.GetString(0);
                if (r.GetString(3) != "integer")
                    throw new FormatException($"key '{key}' has a type code that is not a number");
                var code = r.GetInt64(2);
                var valueType = r.GetString(5);
                loaded[key] = code switch
                {
                    (long)Kind.Int when valueType == "integer" => new Entry(Kind.Int, ToInt32(r.GetInt64(4), key), 0, null),
                    (long)Kind.Float when valueType == "integer" =>
                        new Entry(Kind.Float, 0, BitConverter.Int32BitsToSingle(ToInt32(r.GetInt64(4), key)), null),
                    (long)Kind.String when valueType == "text" => new Entry(Kind.String, 0, 0, r.GetString(4)),
                    0 or 1 or 2 => throw new FormatException($"key '{key}' holds a {valueType} value for type code {code}"),
                    _ => throw new FormatException($"key '{key}' has the unknown type code {code}"),
                };
            }
        }
        foreach (var (key, entry) in loaded)
            Values[key] = entry;
    }

    private static int ToInt32(long v, string key) =>
        v is >= int.MinValue and <= int.MaxValue ? (int)v : throw new FormatException($"key '{key}' holds {v}, beyond 32 bits");

    private static bool IsDamage(Exception e) =>
        e is FormatException
        || e is SqliteException { SqliteErrorCode: SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_CORRUPT };

    private void Drop()
    {
        try { _upsert?.Dispose(); } catch (Exception) { }
        try { _conn?.Dispose(); } catch (Exception) { }
        _upsert = null;
        _conn = null;
    }

    private void ReportFailure(string reason)
    {
        if (_failing)
            return;
        _failing = true;
        Say($"Cannot save preferences to {Path} ({reason}); the game keeps them in memory and will retry at the next save.");
    }

    private void Say(string message)
    {
        try { _log(message); } catch (Exception) { }
    }

    private static void Execute(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static string? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }
}

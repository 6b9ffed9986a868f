using SQLitePCL;

namespace Stonefox.Engine.Store;

/// <summary>
/// One SQLite connection, straight on SQLite's C API: the game runs a handful of statements, and an ADO.NET layer
/// over them kept some 2 MiB of its code resident. Dispose closes it; statements are the caller's to dispose first.
/// </summary>
public sealed class SqliteDb : IDisposable
{
    private readonly sqlite3 _db;

    static SqliteDb() => Batteries_V2.Init();

    private SqliteDb(sqlite3 db) => _db = db;

    /// <param name="flags">SQLITE_OPEN_* flags; a "file:" path is taken as a URI</param>
    /// <param name="waitMs">how long a statement waits for a lock held by another connection</param>
    public static SqliteDb Open(string path, int flags = raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, int waitMs = 30_000)
    {
        if (path.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            flags |= raw.SQLITE_OPEN_URI;
        int rc = raw.sqlite3_open_v2(path, out var db, flags, null);
        try
        {
            if (rc != raw.SQLITE_OK)
                throw Error(rc, db);
            raw.sqlite3_busy_timeout(db, waitMs);
            return new SqliteDb(db);
        }
        catch
        {
            db?.Dispose();
            throw;
        }
    }

    internal sqlite3 Handle => _db;

    /// <summary>Whether SQLite opened the main database read-only (it does so silently for a file it cannot write).</summary>
    public bool ReadOnly => raw.sqlite3_db_readonly(_db, "main") == 1;

    public void Configure(int option, int value) => raw.sqlite3_db_config(_db, option, value, out _);

    /// <summary>Runs every statement of <paramref name="sql"/>.</summary>
    public void Execute(string sql) => Check(raw.sqlite3_exec(_db, sql));

    /// <summary>The first column of the first row as text; empty when there is none or it is NULL.</summary>
    public string Scalar(string sql)
    {
        using var s = Prepare(sql);
        return s.Step() ? s.Text(0) : "";
    }

    public SqliteStatement Prepare(string sql)
    {
        Check(raw.sqlite3_prepare_v2(_db, sql, out var stmt));
        return new SqliteStatement(this, stmt);
    }

    /// <summary>
    /// Runs <paramref name="work"/> in one write transaction, committed when it returns and rolled back when
    /// it throws. The state is passed through so a caller's lambda can be static: the save runs this often.
    /// </summary>
    public void InTransaction<TState>(TState state, Action<SqliteDb, TState> work)
    {
        Execute("BEGIN IMMEDIATE");
        try
        {
            work(this, state);
            Execute("COMMIT");
        }
        catch
        {
            RollBack();
            throw;
        }
    }

    /// <summary>Ends an open transaction without a word: the error that stopped it is the one worth reporting.</summary>
    public void RollBack()
    {
        if (raw.sqlite3_get_autocommit(_db) == 0)
            raw.sqlite3_exec(_db, "ROLLBACK");
    }

    internal void Check(int rc)
    {
        if (rc != raw.SQLITE_OK)
            throw Error(rc, _db);
    }

    internal static SqliteException Error(int rc, sqlite3? db) =>
        new(rc, (db is { IsInvalid: false } ? raw.sqlite3_errmsg(db) : raw.sqlite3_errstr(rc)).utf8_to_string());

    public void Dispose() => _db.Dispose();
}

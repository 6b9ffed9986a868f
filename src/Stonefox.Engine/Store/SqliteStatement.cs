using SQLitePCL;

namespace Stonefox.Engine.Store;

/// <summary>A prepared statement, kept for reuse until disposed.</summary>
public sealed class SqliteStatement : IDisposable
{
    private readonly SqliteDb _db;
    private readonly sqlite3_stmt _stmt;

    internal SqliteStatement(SqliteDb db, sqlite3_stmt stmt)
    {
        _db = db;
        _stmt = stmt;
    }

    public SqliteStatement Bind(int index, long value)
    {
        _db.Check(raw.sqlite3_bind_int64(_stmt, index, value));
        return this;
    }

    public SqliteStatement Bind(int index, string value)
    {
        _db.Check(raw.sqlite3_bind_text(_stmt, index, value));
        return this;
    }

    public SqliteStatement Bind(string name, long value) => Bind(raw.sqlite3_bind_parameter_index(_stmt, name), value);

    public SqliteStatement Bind(string name, string value) => Bind(raw.sqlite3_bind_parameter_index(_stmt, name), value);

    /// <summary>Runs to the next row: true with a row to read, false when done. A failure resets the statement.</summary>
    public bool Step()
    {
        int rc = raw.sqlite3_step(_stmt);
        if (rc == raw.SQLITE_ROW)
            return true;
        if (rc == raw.SQLITE_DONE)
            return false;
        var error = SqliteDb.Error(rc, _db.Handle);
        raw.sqlite3_reset(_stmt);
        throw error;
    }

    /// <summary>Makes the statement ready to run again; the bindings stay.</summary>
    public void Reset() => raw.sqlite3_reset(_stmt);

    public int Columns => raw.sqlite3_column_count(_stmt);

    public bool IsNull(int column) => raw.sqlite3_column_type(_stmt, column) == raw.SQLITE_NULL;

    public long Int64(int column) => raw.sqlite3_column_int64(_stmt, column);

    public string Text(int column) => raw.sqlite3_column_text(_stmt, column).utf8_to_string() ?? "";

    /// <summary>The value as SQLite holds it: long, double, string, byte[], or null.</summary>
    public object? Value(int column) => raw.sqlite3_column_type(_stmt, column) switch
    {
        raw.SQLITE_INTEGER => Int64(column),
        raw.SQLITE_FLOAT => raw.sqlite3_column_double(_stmt, column),
        raw.SQLITE_TEXT => Text(column),
        raw.SQLITE_BLOB => raw.sqlite3_column_blob(_stmt, column).ToArray(),
        _ => null,
    };

    public void Dispose() => _stmt.Dispose();
}

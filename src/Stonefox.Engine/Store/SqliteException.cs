namespace Stonefox.Engine.Store;

/// <summary>What SQLite refused, with its primary result code.</summary>
public sealed class SqliteException(int code, string message) : Exception($"SQLite Error {code}: '{message}'.")
{
    public int SqliteErrorCode { get; } = code;
}

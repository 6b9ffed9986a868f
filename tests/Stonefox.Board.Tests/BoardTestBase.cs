using Stonefox.Board.Tests.Support;

namespace Stonefox.Board.Tests;

/// <summary>Each test runs against both storages: the SQLite file and a database on the test run's PostgreSQL.</summary>
[Collection(BoardServers.Name)]
public abstract class BoardTestBase(PostgresCluster pg) : IDisposable
{
    protected readonly string Root = Directory.CreateTempSubdirectory("stonefox-board-test-").FullName;
    private readonly List<IDisposable> _owned = new();

    public static TheoryData<string> Backends => new() { "sqlite", "postgresql" };

    protected PostgresCluster Pg => pg;

    /// <summary>The arguments that put a board on the backend: its own SQLite file, or its own PostgreSQL database.</summary>
    protected string[] Storage(string backend)
    {
        if (backend == "sqlite") return ["--db", Path.Combine(Root, "board.db")];
        Skip.If(pg.SkipReason is not null, pg.SkipReason);
        return ["--postgres", pg.NewDatabase()];
    }

    internal BoardProcess StartBoard(string[] storage, params string[] more)
    {
        var b = new BoardProcess([.. storage, .. more]);
        _owned.Add(b);
        return b;
    }

    public void Dispose()
    {
        foreach (var o in _owned) o.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

[CollectionDefinition(Name)]
public sealed class BoardServers : ICollectionFixture<PostgresCluster>
{
    public const string Name = "board";
}

using Stonefox.Engine.Store;

namespace Stonefox.Tests.Store;

/// <summary>The SQLite wrapper under the store and the leaderboard: transactions end whatever happens, and a lock
/// held by another program is waited for, not failed at once.</summary>
public sealed class SqliteDbTests : IDisposable
{
    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private SqliteDb Table()
    {
        var db = SqliteDb.Open(_folder.Db);
        db.Execute("PRAGMA journal_mode=WAL; CREATE TABLE IF NOT EXISTS t (k TEXT PRIMARY KEY, v INTEGER)");
        return db;
    }

    [Fact]
    public void A_transaction_whose_work_throws_leaves_nothing_written_and_no_lock_behind()
    {
        using var db = Table();
        var thrown = Assert.Throws<InvalidOperationException>(() => db.InTransaction(0, static (d, _) =>
        {
            d.Execute("INSERT INTO t VALUES ('half', 1)");
            throw new InvalidOperationException("the save broke off");
        }));
        Assert.Equal("the save broke off", thrown.Message);

        // Another program can write at once, and sees nothing of the broken-off work.
        using (var other = SqliteDb.Open(_folder.Db, waitMs: 0))
        {
            other.Execute("BEGIN IMMEDIATE; INSERT INTO t VALUES ('theirs', 2); COMMIT");
            Assert.Equal("", other.Scalar("SELECT v FROM t WHERE k = 'half'"));
        }
        // And this connection can start its next transaction.
        db.InTransaction(0, static (d, _) => d.Execute("INSERT INTO t VALUES ('next', 3)"));
        Assert.Equal("3", db.Scalar("SELECT v FROM t WHERE k = 'next'"));
    }

    [Fact]
    public void A_write_waits_for_a_lock_another_connection_lets_go_of()
    {
        using var holder = Table();
        holder.Execute("BEGIN IMMEDIATE");
        using var waiter = SqliteDb.Open(_folder.Db, waitMs: 10_000);
        var release = new Thread(() =>
        {
            Thread.Sleep(300);
            holder.Execute("ROLLBACK");
        });
        release.Start();
        try
        {
            // Without the wait this fails at once with "database is locked".
            waiter.Execute("BEGIN IMMEDIATE; INSERT INTO t VALUES ('after', 1); COMMIT");
        }
        finally
        {
            release.Join();
        }
        Assert.Equal("1", waiter.Scalar("SELECT v FROM t WHERE k = 'after'"));
    }

    [Fact]
    public void A_statement_that_failed_runs_again_with_new_values()
    {
        using var db = Table();
        db.Execute("INSERT INTO t VALUES ('taken', 1)");
        using var insert = db.Prepare("INSERT INTO t VALUES ($k, 2)");
        insert.Bind("$k", "taken");
        Assert.Throws<SqliteException>(() => insert.Step());
        insert.Bind("$k", "free");
        Assert.False(insert.Step());
        Assert.Equal("2", db.Scalar("SELECT v FROM t WHERE k = 'free'"));
    }
}

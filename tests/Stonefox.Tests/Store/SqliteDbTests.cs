/*
 * Checks the thin SqliteDb layer on real database files: transactions, lock waits, prepared
 * statements, error texts and open modes. Most tests start from Table, which opens the folder's
 * database and makes a small table, and several then open a second connection to the same file to
 * stand for another program. SQLite's locks work between connections, so one process is enough for
 * that. Failures must surface as SqliteException with SQLite's own code and message.
 */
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
        // The primary key on k is what the tests below use to make an insert fail. WAL mode is
        // recorded in the file, so later connections to it use it too.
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
            // With a wait of 0, a lock left behind by the broken-off transaction would make this
            // fail at once.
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
        // The wait of 10 seconds is far longer than the 300 ms the lock is held, so a slow machine
        // does not fail the test.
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
            // The thread uses holder, so it must have finished before holder is disposed at the
            // end of the method, even if the write above threw.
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
        // SQLite refuses to bind to a statement that has run and not been reset. The test calls no
        // reset, so the wrapper must have done it when Step threw.
        insert.Bind("$k", "free");
        // An insert yields no row, which Step reports as false; it does not mean that nothing was
        // written.
        Assert.False(insert.Step());
        Assert.Equal("2", db.Scalar("SELECT v FROM t WHERE k = 'free'"));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_throws_with_SQLites_code_and_words()
    {
        var missing = Path.Combine(_folder.Dir, "no such folder", "prefs.db");
        var thrown = Assert.Throws<SqliteException>(() => SqliteDb.Open(missing));
        Assert.Equal(SQLitePCL.raw.SQLITE_CANTOPEN, thrown.SqliteErrorCode);
        Assert.Equal("SQLite Error 14: 'unable to open database file'.", thrown.Message);
        // Opening at this level must not create folders, unlike SqlitePreferences.Open, which
        // does.
        Assert.False(Directory.Exists(Path.GetDirectoryName(missing)));
    }

    [Fact]
    public void A_refused_statement_says_what_SQLite_said_about_it()
    {
        using var db = Table();
        db.Execute("INSERT INTO t VALUES ('taken', 1)");
        var thrown = Assert.Throws<SqliteException>(() => db.Execute("INSERT INTO t VALUES ('taken', 2)"));
        // This is the primary code, 19, and not the extended one SQLite also has for a primary key
        // clash, so callers can compare with the plain constants.
        Assert.Equal(SQLitePCL.raw.SQLITE_CONSTRAINT, thrown.SqliteErrorCode);
        // The detail, not only the code's general text ("constraint failed").
        Assert.Equal("SQLite Error 19: 'UNIQUE constraint failed: t.k'.", thrown.Message);
    }

    [Fact]
    public void A_connection_knows_whether_it_may_write()
    {
        // The first connection also creates the file, which a read-only open would not do.
        using (var db = Table())
            Assert.False(db.ReadOnly);
        using var reader = SqliteDb.Open(_folder.Db, SQLitePCL.raw.SQLITE_OPEN_READONLY);
        Assert.True(reader.ReadOnly);
        Assert.Throws<SqliteException>(() => reader.Execute("INSERT INTO t VALUES ('no', 1)"));
    }

    [Fact]
    public void A_file_uri_is_opened_with_its_parameters()
    {
        using (var db = Table())
            db.Execute("INSERT INTO t VALUES ('kept', 7)");
        // mode=ro is a parameter of the URI; read as a plain name, it would open (and create) a file of that name.
        using var reader = SqliteDb.Open(new Uri(_folder.Db).AbsoluteUri + "?mode=ro", SQLitePCL.raw.SQLITE_OPEN_READWRITE);
        // The flags asked for read and write, so the read-only state can only have come from
        // mode=ro.
        Assert.True(reader.ReadOnly);
        Assert.Equal("7", reader.Scalar("SELECT v FROM t WHERE k = 'kept'"));
    }

    /// <summary>
    /// Scalar returns the same text for all three, so a caller that must tell a missing row from an
    /// empty value has to put that into its SQL.
    /// </summary>
    [Theory]
    [InlineData("SELECT NULL")]
    [InlineData("SELECT 1 WHERE 0")]
    [InlineData("SELECT ''")]
    public void A_scalar_that_is_null_absent_or_empty_reads_as_empty_text(string sql)
    {
        using var db = Table();
        Assert.Equal("", db.Scalar(sql));
    }
}

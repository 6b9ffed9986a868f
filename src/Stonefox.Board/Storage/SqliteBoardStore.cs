/*
 * Keeps players, their verified scores and the stored submission answers in a SQLite database.
 * Each storage call hands its SQL to Locked, which runs it on the shared connection, and wraps the
 * finished result in a completed task. MigrateAsync has to run before the other queries, because
 * it creates the tables they use. A verified run is written by CommitVerifiedAsync only if the
 * player's last submission is still the one the caller saw, and the board reads then work from
 * those rows.
 */
using Stonefox.Engine.Store;

namespace Stonefox.Board.Storage;

/// <summary>
/// The board in one SQLite file: nothing to set up, for a board among friends. One connection, one caller at
/// a time (SQLite writes one at a time anyway); the log is written ahead and synced at every commit.
/// </summary>
internal sealed class SqliteBoardStore : IBoardStore
{
    private readonly SqliteDb _db;
    private readonly Lock _lock = new();

    public string Kind => "sqlite";

    public SqliteBoardStore(string path)
    {
        // The full path gives even a bare file name a directory to create before the database is
        // opened.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _db = SqliteDb.Open(path, waitMs: 5_000);
        // SQLite enforces foreign keys only on a connection that asks for it, so this is set at
        // every opening.
        _db.Execute("PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON");
    }

    /// <summary>
    /// The work runs on the caller's thread and is over before a task exists, so a failure is
    /// thrown by the call itself. Rows must be read out inside the work: once the lock is released
    /// another caller may use the connection.
    /// </summary>
    private T Locked<T>(Func<SqliteDb, T> work)
    {
        lock (_lock) return work(_db);
    }

    public Task MigrateAsync(CancellationToken ct) => Task.FromResult(Locked(db =>
    {
        db.Execute(Schema.VersionTable);
        // Steps[v] leads from version v to v + 1. An empty database starts at 0 and runs both
        // steps, one at version 1 runs only Steps[1], and one at 2 runs none.
        for (int version = CurrentVersion(db); version < Schema.Version; version++)
        {
            db.InTransaction(version, static (db, v) =>
            {
                foreach (var sql in Schema.Steps[v]) db.Execute(sql.Replace("{id}", "INTEGER PRIMARY KEY", StringComparison.Ordinal));
                // Replacing the row in the step's own transaction keeps the recorded version and
                // the tables in agreement.
                db.Execute("DELETE FROM board_schema");
                using var set = db.Prepare("INSERT INTO board_schema(version) VALUES ($v)");
                set.Bind("$v", v + 1).Step();
            });
        }
        return true;
    }));

    private static int CurrentVersion(SqliteDb db)
    {
        // MAX over an empty table still returns one row, holding NULL, which counts as version 0.
        using var q = db.Prepare("SELECT MAX(version) FROM board_schema");
        return q.Step() && !q.IsNull(0) ? (int)q.Int64(0) : 0;
    }

    public Task<long?> RegisterAsync(string name, string nameKey, string tokenHash, CancellationToken ct) => Task.FromResult(Locked<long?>(db =>
    {
        // Lookup and insert share one hold of the lock, so no other call on this store can take
        // the name in between.
        using (var taken = db.Prepare("SELECT 1 FROM players WHERE name_key = $k"))
            if (taken.Bind("$k", nameKey).Step()) return null;
        using var insert = db.Prepare("INSERT INTO players(name, name_key, token_hash, registered) VALUES ($n, $k, $t, $r) RETURNING id");
        insert.Bind("$n", name).Bind("$k", nameKey).Bind("$t", tokenHash).Bind("$r", Schema.Now());
        insert.Step();
        return insert.Int64(0);
    }));

    public Task<bool> RenameAsync(long player, string name, string nameKey, CancellationToken ct) => Task.FromResult(Locked(db =>
    {
        // The player's own row is left out, so a change of letter case alone is allowed.
        using (var taken = db.Prepare("SELECT 1 FROM players WHERE name_key = $k AND id <> $p"))
            if (taken.Bind("$k", nameKey).Bind("$p", player).Step()) return false;
        using var update = db.Prepare("UPDATE players SET name = $n, name_key = $k WHERE id = $p");
        update.Bind("$n", name).Bind("$k", nameKey).Bind("$p", player).Step();
        return true;
    }));

    /// <summary>
    /// ReadPlayer reads these by position, so the order here and its indexes must change together.
    /// </summary>
    private const string PlayerColumns = "id, name, hiscore, verified, chain_hash, chain_length, end_state, last_submission";

    private static PlayerRow ReadPlayer(SqliteStatement q) => new(q.Int64(0), q.Text(1), q.Int64(2), q.Int64(3) != 0,
        q.IsNull(4) ? null : q.Text(4), q.Int64(5), q.Text(6), q.IsNull(7) ? null : q.Text(7));

    public Task<PlayerRow?> FindByTokenAsync(string tokenHash, CancellationToken ct) => Task.FromResult(Locked(db =>
    {
        using var q = db.Prepare($"SELECT {PlayerColumns} FROM players WHERE token_hash = $t");
        return q.Bind("$t", tokenHash).Step() ? ReadPlayer(q) : null;
    }));

    public Task<string?> FindSubmissionAsync(long player, string submission, CancellationToken ct) => Task.FromResult(Locked(db =>
    {
        using var q = db.Prepare("SELECT answer FROM submissions WHERE player = $p AND id = $s");
        return q.Bind("$p", player).Bind("$s", submission).Step() ? q.Text(0) : null;
    }));

    public Task<bool> CommitVerifiedAsync(VerifiedRun run, CancellationToken ct) => Task.FromResult(Locked(db =>
    {
        bool written = false;
        db.InTransaction(run, (db, r) =>
        {
            // The WHERE clause lets the update through only while the last submission is
            // unchanged; COALESCE is needed because NULL equals nothing in SQL. A replay of 700
            // against a stored 900 leaves hiscore at 900, yet the chain and end state still move
            // to the new run.
            using (var update = db.Prepare("UPDATE players SET hiscore = MAX(hiscore, $h), verified = 1, chain_hash = $c, " +
                "chain_length = $l, end_state = $e, last_submission = $s " +
                "WHERE id = $p AND COALESCE(last_submission, '') = $prev"))
            {
                update.Bind("$h", r.ReplayedHiscore).Bind("$c", r.ChainHash).Bind("$l", r.ChainLength).Bind("$e", r.EndState)
                    .Bind("$s", r.Submission).Bind("$p", r.Player).Bind("$prev", r.PreviousSubmission ?? "").Step();
            }
            // This must be asked before the insert, since changes() reports only the latest
            // writing statement. Zero means the player had moved on, and the method answers false
            // with nothing written.
            if (Changes(db) == 0) return;
            using var insert = db.Prepare("INSERT INTO submissions(player, id, verified_at, hiscore, answer) VALUES ($p, $s, $w, $h, $a)");
            insert.Bind("$p", r.Player).Bind("$s", r.Submission).Bind("$w", Schema.Now()).Bind("$h", r.ReplayedHiscore)
                .Bind("$a", r.Answer).Step();
            written = true;
        });
        return written;
    }));

    private static long Changes(SqliteDb db)
    {
        using var q = db.Prepare("SELECT changes()");
        q.Step();
        return q.Int64(0);
    }

    /// <summary>
    /// Ranks count the whole board, not the page: scores 900, 700, 700, 500 rank 1, 2, 2, 4, and
    /// offset 1 with count 2 returns the two 700s, both ranked 2.
    /// </summary>
    public Task<IReadOnlyList<BoardEntry>> RangeAsync(long offset, int count, CancellationToken ct) =>
        Task.FromResult<IReadOnlyList<BoardEntry>>(Locked(db =>
        {
            // Each row's rank is counted from the board index over the players above it: a window over every player
            // would sort the whole table for each read.
            using var q = db.Prepare("SELECT id, name, hiscore, 1 + (SELECT COUNT(*) FROM players o WHERE o.verified = 1 AND o.hiscore > p.hiscore) " +
                "FROM players p WHERE p.verified = 1 " +
                "ORDER BY p.hiscore DESC, p.id LIMIT $n OFFSET $o");
            q.Bind("$n", count).Bind("$o", offset);
            var list = new List<BoardEntry>();
            while (q.Step()) list.Add(new BoardEntry(q.Int64(3), q.Int64(0), q.Text(1), q.Int64(2)));
            return list;
        }));

    public Task<(long Rank, long Position)?> PlaceAsync(long player, CancellationToken ct) => Task.FromResult(Locked<(long, long)?>(db =>
    {
        // The second count breaks ties by id, as RangeAsync's ordering does, so the position can
        // serve as an offset there. With 900 above and two players on 700, the later id gets rank
        // 2 and position 2.
        using var q = db.Prepare("SELECT (SELECT COUNT(*) FROM players o WHERE o.verified = 1 AND o.hiscore > p.hiscore), " +
            "(SELECT COUNT(*) FROM players o WHERE o.verified = 1 AND o.hiscore = p.hiscore AND o.id < p.id) " +
            "FROM players p WHERE p.id = $p AND p.verified = 1");
        if (!q.Bind("$p", player).Step()) return null;
        long above = q.Int64(0);
        return (above + 1, above + q.Int64(1));
    }));

    public Task<long> CountAsync(CancellationToken ct) => Task.FromResult(Locked(db =>
    {
        using var q = db.Prepare("SELECT COUNT(*) FROM players WHERE verified = 1");
        q.Step();
        return q.Int64(0);
    }));

    public Task PingAsync(CancellationToken ct) => Task.FromResult(Locked(db => db.Scalar("SELECT 1")));

    public void Dispose()
    {
        // Taking the lock lets a call in progress finish before the connection closes.
        lock (_lock) _db.Dispose();
    }
}

namespace Stonefox.Board.Storage;

/// <summary>
/// The board's tables, the same on both databases, and the steps that bring an older schema up to date.
/// The version is kept in the database itself; each step runs once, in order, in a transaction of its own.
/// </summary>
internal static class Schema
{
    /// <summary>Step n (from 1) takes a board at version n - 1 to version n; {id} is the database's own counting key.</summary>
    public static readonly string[][] Steps =
    [
        [
            "CREATE TABLE players(id {id}, name TEXT NOT NULL, name_key TEXT NOT NULL UNIQUE, " +
            "token_hash TEXT NOT NULL UNIQUE, registered TEXT NOT NULL, hiscore BIGINT NOT NULL DEFAULT 0, " +
            "verified INTEGER NOT NULL DEFAULT 0, chain_hash TEXT, chain_length BIGINT NOT NULL DEFAULT 0, " +
            "end_state TEXT NOT NULL DEFAULT '', last_submission TEXT)",
            "CREATE TABLE submissions(player BIGINT NOT NULL REFERENCES players(id), id TEXT NOT NULL, " +
            "verified_at TEXT NOT NULL, hiscore BIGINT NOT NULL, answer TEXT NOT NULL, PRIMARY KEY(player, id))",
        ],
        [
            // Board reads order by score; without this each one sorts every player.
            "CREATE INDEX players_board ON players(verified, hiscore DESC, id)",
        ],
    ];

    public static int Version => Steps.Length;

    public const string VersionTable = "CREATE TABLE IF NOT EXISTS board_schema(version INTEGER NOT NULL)";

    public static string Now() => DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture);
}

namespace Stonefox.Board.Storage;

/// <summary>A player as the board keeps them: the best verified "Hiscore" and where their verified play ended.</summary>
/// <param name="ChainHash">SHA-256 of the last verified recording without its closing end line (null before the first).</param>
/// <param name="ChainLength">The bytes <paramref name="ChainHash"/> covers: a later recording of the same run starts with them.</param>
/// <param name="EndState">The rule keys of the store as the last verified replay left it, in <see cref="RuleState"/>'s text.</param>
/// <param name="LastSubmission">The id of the last verified submission, to answer its retry as the first time.</param>
internal sealed record PlayerRow(long Id, string Name, long Hiscore, bool Verified, string? ChainHash, long ChainLength,
    string EndState, string? LastSubmission);

internal readonly record struct BoardEntry(long Rank, long Id, string Name, long Hiscore);

/// <summary>What one verified submission changes, written in one transaction.</summary>
internal sealed record VerifiedRun(long Player, string? PreviousSubmission, string Submission, string ChainHash, long ChainLength,
    string EndState, long ReplayedHiscore, string Answer);

/// <summary>
/// The board's storage. Every call is one short statement or one transaction, so a server killed at any point
/// leaves either the whole of a verified submission or nothing of it.
/// </summary>
internal interface IBoardStore : IDisposable
{
    /// <summary>"sqlite" or "postgresql", for the health answer and the logs.</summary>
    string Kind { get; }

    /// <summary>Creates the tables, or brings an older schema up to date.</summary>
    Task MigrateAsync(CancellationToken ct);

    /// <summary>A new player, or null when the name is taken (ignoring case).</summary>
    Task<long?> RegisterAsync(string name, string nameKey, string tokenHash, CancellationToken ct);

    Task<PlayerRow?> FindByTokenAsync(string tokenHash, CancellationToken ct);

    /// <summary>Gives the player another name; false when another player has it (ignoring case).</summary>
    Task<bool> RenameAsync(long player, string name, string nameKey, CancellationToken ct);

    /// <summary>The answer given when the submission was verified, or null when it never was.</summary>
    Task<string?> FindSubmissionAsync(long player, string submission, CancellationToken ct);

    /// <summary>
    /// Writes a verified submission, unless the player's last verified submission is no longer
    /// <see cref="VerifiedRun.PreviousSubmission"/> (another one of theirs was verified meanwhile): then false.
    /// </summary>
    Task<bool> CommitVerifiedAsync(VerifiedRun run, CancellationToken ct);

    /// <summary>
    /// <paramref name="count"/> players with a verified score in board order (best first, then the earlier
    /// registered), skipping the first <paramref name="offset"/>. Players on the same score share a rank.
    /// </summary>
    Task<IReadOnlyList<BoardEntry>> RangeAsync(long offset, int count, CancellationToken ct);

    /// <summary>
    /// The player's rank (1 + the players with a higher verified score) and their position in board order
    /// (0 for the first); null when they have no verified score yet.
    /// </summary>
    Task<(long Rank, long Position)?> PlaceAsync(long player, CancellationToken ct);

    /// <summary>Players with a verified score.</summary>
    Task<long> CountAsync(CancellationToken ct);

    /// <summary>Throws when the database cannot be reached.</summary>
    Task PingAsync(CancellationToken ct);
}

namespace Stonefox.Game.Services;

/// <summary>
/// What the leaderboard screen shows of a shared board: the best players, the player's own rank and a short
/// note when the board could not be reached or turned a submission away.
/// </summary>
public sealed record SharedBoardView(IReadOnlyList<SharedBoardView.Row> Rows, long? Rank, string? Note)
{
    public readonly record struct Row(long Rank, string Name, long Hiscore, bool Mine);

    public static readonly SharedBoardView Empty = new([], null, null);
}

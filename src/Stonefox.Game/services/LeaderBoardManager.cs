namespace Stonefox.Game.Services;

/// <summary>The configured identifier of the game's one leaderboard.</summary>
public static class LeaderBoardManager
{
    public const string leaderboard_leaderboard = "stonefox_hiscore";
}

namespace Stonefox.Game.Services;

/// <summary>
/// What the game asks of an online game-services client. A real provider can be plugged in behind it;
/// the desktop build uses <see cref="LocalGameServices"/>, a leaderboard kept on this machine.
/// </summary>
public interface IGameServices
{
    void SetDebugLogging(bool on);
    /// <summary>Makes this client the active game-services provider.</summary>
    void Activate();
    void Authenticate(Action<bool> done);
    bool IsAuthenticated { get; }
    void ReportScore(long score, string leaderboardId, Action<bool> done);
    void ShowLeaderboard(string leaderboardId);
    void SignOut();
}

/// <summary>What the game asks of an advertising SDK.</summary>
public interface IAdvertising
{
    void Initialize();
    void LoadAd();
}

/// <summary>The providers in use, set by the program before the first scene loads.</summary>
public static class Platform
{
    public static IGameServices GameServices { get; set; } = new LocalGameServices(null);
    public static IAdvertising Advertising { get; set; } = new NoAdvertising();
}

/// <summary>No advertising on the desktop: starting up and loading do nothing visible.</summary>
public sealed class NoAdvertising : IAdvertising
{
    public int Initialized { get; private set; }
    public int Loaded { get; private set; }
    public void Initialize() => Initialized++;
    public void LoadAd() => Loaded++;
}

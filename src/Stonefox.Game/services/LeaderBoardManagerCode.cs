using Stonefox.Engine;
using Stonefox.Game.State;

namespace Stonefox.Game.Services;

/// <summary>Signs the player in when its scene starts, submits the high score and shows the leaderboard.</summary>
public sealed class LeaderBoardManagerCode : Component
{
    private static readonly SingleInstance<LeaderBoardManagerCode> Single = new(InstanceClaim.FirstStays);
    public static LeaderBoardManagerCode? instance => Single.Current;

    private static IGameServices Client => Platform.GameServices;
    /// <summary>The client this run has already started and signed in with; every level loads the scene afresh.</summary>
    private static IGameServices? _startedClient;

    protected override void Awake()
    {
        Single.Claim(this);
    }

    protected override void Start()
    {
        // Once a run, not at every level: the sign-in lines would otherwise repeat at each scene load.
        if (ReferenceEquals(_startedClient, Client)) return;
        _startedClient = Client;
        Client.SetDebugLogging(true);
        Client.Activate();
        LogIn();
    }

    public void LogIn() => Client.Authenticate(ok => Log.Write(ok ? "Login Sucess" : "Login failed"));

    public void OnAddScoreToLeaderBorad()
    {
        if (!Client.IsAuthenticated) return;
        long score = Prefs.GetInt(Keys.Hiscore);
        Client.ReportScore(score, LeaderBoardManager.leaderboard_leaderboard,
            ok => Log.Write(ok ? "Update Score Success" : "Update Score Fail"));
    }

    public void OnShowLeaderBoard() => Client.ShowLeaderboard(LeaderBoardManager.leaderboard_leaderboard);

    public void OnLogOut() => Client.SignOut();
}

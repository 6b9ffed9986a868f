/*
 * Drives LeaderBoardManagerCode through a scene of its own and compares the exact calls it makes
 * on the game-services client, and the lines it logs. Start seeds the preferences, installs a
 * RecordingServices in the static Platform.GameServices, loads the scene and ticks once, by which
 * time sign-in has run. Tests of later actions then clear the recorded calls, so that the startup
 * calls don't count. Dispose puts the previous client back, since the static outlives each test.
 */
using Stonefox.Engine;
using Stonefox.Engine.Store;
using Stonefox.Game.Services;
using Stonefox.Game.State;

namespace Stonefox.Tests.Game.Services;

/// <summary>The leaderboard component against a recording stand-in for the outside game-services client.</summary>
public sealed class LeaderBoardManagerCodeTests : IDisposable
{
    /// <summary>
    /// Read as xUnit constructs the class for each test, before Start replaces the client.
    /// </summary>
    private readonly IGameServices _before = Platform.GameServices;

    public void Dispose() => Platform.GameServices = _before;

    /// <summary>
    /// Records calls in order and answers with the two outcomes chosen by the test. It doesn't
    /// check for a signed-in player itself, so a report left out of Calls was held back by the
    /// component.
    /// </summary>
    private sealed class RecordingServices(bool signsIn, bool reportSucceeds) : IGameServices
    {
        public readonly List<string> Calls = new();
        public bool IsAuthenticated { get; set; }

        public void SetDebugLogging(bool on) => Calls.Add($"debug {on}");
        public void Activate() => Calls.Add("activate");

        /// <summary>
        /// IsAuthenticated is set before the callback, which runs inside this call, so sign-in is
        /// complete when Authenticate returns and no further frames are needed.
        /// </summary>
        public void Authenticate(Action<bool> done)
        {
            Calls.Add("authenticate");
            IsAuthenticated = signsIn;
            done(signsIn);
        }

        public void ReportScore(long score, string leaderboardId, Action<bool> done)
        {
            Calls.Add($"report {score} {leaderboardId}");
            done(reportSucceeds);
        }

        public void ShowLeaderboard(string leaderboardId) => Calls.Add($"show {leaderboardId}");
        public void SignOut() => Calls.Add("sign out");
    }

    private const string Board = LeaderBoardManager.leaderboard_leaderboard;

    /// <summary>A scene holding only the leaderboard component, started by one frame.</summary>
    private static (GameRuntime Rt, LeaderBoardManagerCode Code) Start(RecordingServices client, Action<MemoryPreferences>? seed = null)
    {
        var prefs = new MemoryPreferences();
        seed?.Invoke(prefs);
        var rt = new GameRuntime(800, 600, prefs);
        rt.RegisterScene("Board", () => rt.Spawn("LeaderBoard").AddComponent<LeaderBoardManagerCode>());
        // The client has to be in place before the scene loads and ticks, because the component
        // signs in through it on starting.
        Platform.GameServices = client;
        rt.LoadSceneNow("Board");
        rt.Tick(1f / 60f);
        return (rt, LeaderBoardManagerCode.instance!);
    }

    [Theory]
    [InlineData(true, "Login Sucess")]
    [InlineData(false, "Login failed")]
    public void Starting_turns_on_logging_activates_the_client_and_signs_in(bool signsIn, string line)
    {
        var client = new RecordingServices(signsIn, true);
        var (rt, _) = Start(client);
        Assert.Equal(["debug True", "activate", "authenticate"], client.Calls);
        Assert.Equal([line], rt.LogLines);
    }

    /// <summary>Every level loads the scene afresh; the player is signed in, and says so, once a run.</summary>
    [Theory]
    [InlineData(true, "Login Sucess")]
    [InlineData(false, "Login failed")]
    public void Later_scene_loads_of_the_same_run_sign_in_no_more(bool signsIn, string line)
    {
        var client = new RecordingServices(signsIn, true);
        var (rt, first) = Start(client);
        for (int i = 0; i < 3; i++)
        {
            rt.LoadSceneNow("Board");
            rt.Tick(1f / 60f);
        }
        // A different instance proves that the reload made a new component, so the unchanged calls
        // below mean it skipped the sign-in, not that it never started.
        Assert.NotSame(first, LeaderBoardManagerCode.instance);
        Assert.Equal(["debug True", "activate", "authenticate"], client.Calls);
        Assert.Equal([line], rt.LogLines);

        // A run with a client of its own signs in again.
        var next = new RecordingServices(signsIn, true);
        // Start builds a new runtime as well as installing the new client, and the full startup
        // sequence is expected again even though the process is the same.
        Start(next);
        Assert.Equal(["debug True", "activate", "authenticate"], next.Calls);
    }

    /// <summary>
    /// With null the high-score key is never written, and a score of 0 is still reported. The last
    /// case has the client refuse the report, which changes only the logged line.
    /// </summary>
    [Theory]
    [InlineData(null, true, "report 0 " + Board, "Update Score Success")]
    [InlineData(1234, true, "report 1234 " + Board, "Update Score Success")]
    [InlineData(1234, false, "report 1234 " + Board, "Update Score Fail")]
    public void A_signed_in_player_submits_the_stored_high_score(int? hiscore, bool succeeds, string call, string line)
    {
        var client = new RecordingServices(true, succeeds);
        var (rt, code) = Start(client, p =>
        {
            if (hiscore is { } h) p.SetInt(Keys.Hiscore, h);
            p.SetInt(Keys.Score, 99999); // the score of the game just played is not what goes up
        });
        client.Calls.Clear();
        rt.LogLines.Clear();

        code.OnAddScoreToLeaderBorad();

        Assert.Equal([call], client.Calls);
        Assert.Equal([line], rt.LogLines);
    }

    [Fact]
    public void Without_a_signed_in_player_nothing_is_submitted_or_logged()
    {
        // The sign-in fails here, so the stored 500 must stay unsent, without even a failure line
        // in the log.
        var client = new RecordingServices(false, true);
        var (rt, code) = Start(client, p => p.SetInt(Keys.Hiscore, 500));
        client.Calls.Clear();
        rt.LogLines.Clear();

        code.OnAddScoreToLeaderBorad();

        Assert.Empty(client.Calls);
        Assert.Empty(rt.LogLines);
    }

    /// <summary>What the menu's leaderboard button does: submit first, then show.</summary>
    [Theory]
    [InlineData(true, new[] { "report 70 " + Board, "show " + Board })]
    [InlineData(false, new[] { "show " + Board })]
    public void Asking_for_the_leaderboard_submits_first_and_then_shows_it(bool signedIn, string[] calls)
    {
        var client = new RecordingServices(signedIn, true);
        var (_, code) = Start(client, p => p.SetInt(Keys.Hiscore, 70));
        client.Calls.Clear();

        code.OnAddScoreToLeaderBorad();
        // Showing doesn't depend on sign-in: for a signed-out player the submission drops out and
        // the show call remains.
        code.OnShowLeaderBoard();

        Assert.Equal(calls, client.Calls);
    }

    [Fact]
    public void Logging_out_asks_the_client_to_sign_out()
    {
        var client = new RecordingServices(true, true);
        var (_, code) = Start(client);
        client.Calls.Clear();
        code.OnLogOut();
        Assert.Equal(["sign out"], client.Calls);
    }
}

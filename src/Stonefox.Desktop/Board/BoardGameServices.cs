using Stonefox.Game.Services;

namespace Stonefox.Desktop.Board;

/// <summary>
/// The game services with a shared board behind them. Signing in and the leaderboard on this computer work as
/// without a board; a submitted "Hiscore" also goes to the board with the recording of the run that reached it,
/// and the leaderboard screen shows the board beside this computer's. The outcome line of a submission is
/// written when the board answers ("Update Score Fail" too when it cannot be reached; the submission waits).
/// </summary>
internal sealed class BoardGameServices(LocalGameServices local, BoardClient board, Func<byte[]> recording) : IGameServices
{
    public bool IsAuthenticated => local.IsAuthenticated;

    public void SetDebugLogging(bool on) => local.SetDebugLogging(on);

    public void Activate() => local.Activate();

    public void Authenticate(Action<bool> done) => local.Authenticate(done);

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        if (!IsAuthenticated)
        {
            done(false);
            return;
        }
        local.ReportScore(score, leaderboardId, _ => { });
        board.Submit(recording(), score, done);
    }

    public void ShowLeaderboard(string leaderboardId)
    {
        board.Refresh();
        if (board.TakeChainNote() is not { } chain)
        {
            LeaderboardScreen.Open(local.Top(leaderboardId, 10), () => board.View);
            return;
        }
        // This opening says why the board takes none of this save's runs; the screen redraws only for a new view.
        SharedBoardView? seen = null, shown = null;
        LeaderboardScreen.Open(local.Top(leaderboardId, 10), () =>
        {
            var v = board.View;
            if (!ReferenceEquals(v, seen)) (seen, shown) = (v, v with { Note = chain });
            return shown!;
        });
    }

    public void SignOut() => local.SignOut();
}

/// <summary>Takes a new name the player chooses to the board, until disposed.</summary>
internal sealed class NameFollower : IDisposable
{
    private readonly Action<string> _follow;

    public NameFollower(BoardClient board)
    {
        _follow = board.Rename;
        PlayerProfile.NameChanged += _follow;
    }

    public void Dispose() => PlayerProfile.NameChanged -= _follow;
}

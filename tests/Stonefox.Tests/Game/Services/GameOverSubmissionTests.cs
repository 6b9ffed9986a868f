/*
 * Opens the game-over panel on a ready level and reads the local leaderboard back to see whether
 * the stored high score arrived. The high score (900) differs from the game's score (40), so the
 * entry shows which of the two was sent.
 */
using Stonefox.Game.Levels;
using Stonefox.Game.Services;
using Stonefox.Game.State;
using Stonefox.Tests.Game.Results;

namespace Stonefox.Tests.Game.Services;

/// <summary>The game-over panel's submission, through the local game services the harness runs.</summary>
public class GameOverSubmissionTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Opening_the_game_over_panel_submits_the_high_score_only_when_signed_in(bool signedIn)
    {
        var g = ResultPanelHelpers.ReadyAt(level: 3, score: 40);
        g.Prefs.SetInt(Keys.Hiscore, 900);
        Assert.True(g.Services.IsAuthenticated); // signed in when the scene started
        Assert.Contains("Login Sucess", g.Rt.LogLines);
        if (!signedIn) g.Services.SignOut();
        // Counted after the sign-out, so that only lines logged by opening the panel are compared
        // below: exactly one when signed in, none otherwise.
        int linesBefore = g.Rt.LogLines.Count;

        GameOverManager.instance!.OpenPanel();

        var board = g.Services.Top(LeaderBoardManager.leaderboard_leaderboard, 10);
        if (signedIn)
        {
            var entry = Assert.Single(board);
            Assert.Equal(900, entry.Score);
            Assert.True(entry.Mine);
            Assert.Equal(["Update Score Success"], g.Rt.LogLines.Skip(linesBefore));
        }
        else
        {
            Assert.Empty(board);
            Assert.Equal(linesBefore, g.Rt.LogLines.Count);
        }
        Assert.False(GameOverManager.instance!.panelCheckGameOver);
    }
}

/*
 * Taps the high-score button on a running title screen and checks what follows in the sound's play
 * count, the log, the service's score table and the scene objects. The store is seeded with a high
 * score before the menu starts, and the player counts as signed in unless a test signs out first.
 */
using Stonefox.Game.Audio;
using Stonefox.Game.Services;
using Stonefox.Game.State;

namespace Stonefox.Tests.Game.Menu;

/// <summary>The high-score button: click, submission of "Hiscore" for a signed-in player, the leaderboard screen.</summary>
public class MenuLeaderboardTests
{
    [Fact]
    public void The_high_score_button_submits_the_high_score_and_opens_the_leaderboard_screen()
    {
        var g = MenuHelpers.Menu(seed: p => p.SetInt(Keys.Hiscore, 4200));
        Assert.True(g.Services.IsAuthenticated);
        // Taken before the tap, because only the difference of one matters.
        int clicks = Sound.instance!.buttonClick.PlayCount;
        g.TapOn("HiscoreButton");
        Assert.Equal(clicks + 1, Sound.instance.buttonClick.PlayCount);
        Assert.Contains("Update Score Success", g.Rt.LogLines);
        var top = g.Services.Top(LeaderBoardManager.leaderboard_leaderboard, 10);
        Assert.Contains(top, e => e.Mine && e.Score == 4200);
        Assert.NotNull(Stonefox.Engine.Objects.Find(LeaderboardScreen.ObjectName));
        Assert.Empty(g.Faults);
    }

    [Fact]
    public void A_signed_out_player_submits_nothing_but_still_sees_the_board()
    {
        var g = MenuHelpers.Menu(seed: p => p.SetInt(Keys.Hiscore, 300));
        g.Services.SignOut();
        g.TapOn("HiscoreButton");
        Assert.DoesNotContain(g.Rt.LogLines, l => l.StartsWith("Update Score"));
        // The seeded 300 must not reach the table, so it stays empty while the screen still opens.
        Assert.Empty(g.Services.Top(LeaderBoardManager.leaderboard_leaderboard, 10));
        Assert.NotNull(Stonefox.Engine.Objects.Find(LeaderboardScreen.ObjectName));
    }

    [Fact]
    public void The_tap_that_closes_the_leaderboard_does_not_press_the_button_beneath_it()
    {
        var g = MenuHelpers.Menu();
        g.TapOn("HiscoreButton");
        g.TapOn("PlayButton"); // the board lies over the play button
        // One more frame gives a wrongly pressed play button time to change the scene.
        g.Frame();
        Assert.Null(Stonefox.Engine.Objects.Find(LeaderboardScreen.ObjectName));
        Assert.Null(g.Rt.PendingScene);
        Assert.Equal("Menu", g.Rt.ActiveScene);
    }
}

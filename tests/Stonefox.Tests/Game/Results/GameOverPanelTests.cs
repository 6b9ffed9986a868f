using Stonefox.Engine.Animation;
using Stonefox.Engine.Ui;
using Stonefox.Game.Levels;
using Stonefox.Game.Score;
using Stonefox.Game.State;

namespace Stonefox.Tests.Game.Results;

public class GameOverPanelTests
{
    private static string ButtonLabel(GameOverManager over) =>
        over.resetBConfirm.gameObject.GetChild(0).GetComponent<Label>()!.text;

    /// <summary>Closing charges 400 points for another go at the level, or starts over below that.</summary>
    [Theory]
    [InlineData(399, 23, "OK", 0, 1)]
    [InlineData(400, 23, "Continue?\n(-400 Coin)", 0, 23)]
    [InlineData(1000, 23, "Continue?\n(-400 Coin)", 600, 23)]
    [InlineData(0, 7, "OK", 0, 1)]
    public void Closing_charges_the_retry_or_starts_over(int score, int level, string label, int scoreAfter, int levelAfter)
    {
        var g = ResultPanelHelpers.ReadyAt(level, score);
        var over = GameOverManager.instance!;
        over.OpenPanel();
        Assert.Equal(label, ButtonLabel(over));
        Assert.Equal("GameOverPanel", over.panel.GetComponent<Animator>()!.CurrentState);
        Assert.Equal(1, g.Prefs.GetInt(Keys.StopSound));

        g.RunFor(1.6f);
        Assert.Equal(0f, g.Rt.TimeScale);
        g.TapOn("ContinueButton");

        Assert.Equal(scoreAfter, g.Prefs.GetInt(Keys.Score));
        Assert.Equal(levelAfter, g.Prefs.GetInt(Keys.LevelNumber));
        Assert.Equal(1f, g.Rt.TimeScale);
        Assert.True(over.panelCheckGameOver);
        Assert.Equal("Game", g.Rt.PendingScene);

        g.Frame();
        Assert.NotSame(over, GameOverManager.instance);
        Assert.Equal(scoreAfter, g.Prefs.GetInt(Keys.Beginscore));
        int place = levelAfter % 10 == 0 ? 10 : levelAfter % 10;
        Assert.Equal(place, g.Prefs.GetInt(Keys.LevelRotationPlace));
        Assert.Empty(g.Faults);
    }

    [Fact]
    public void The_label_follows_the_score_while_the_panel_is_open()
    {
        var g = ResultPanelHelpers.ReadyAt(level: 2, score: 450);
        var over = GameOverManager.instance!;
        over.OpenPanel();
        Assert.Equal("Continue?\n(-400 Coin)", ButtonLabel(over));
        g.Prefs.SetInt(Keys.Score, 120);
        over.OpenPanel();
        g.Frame();
        Assert.Equal("OK", ButtonLabel(over));
        Assert.False(over.panelCheckGameOver);
    }

    /// <summary>The clock and the last stone can end the level in the same second: the board hears of it once.</summary>
    [Fact]
    public void Two_endings_together_open_one_panel_and_submit_the_high_score_once()
    {
        var g = ResultPanelHelpers.ReadyAt(level: 2, score: 450);
        var over = GameOverManager.instance!;
        int before = g.Rt.LogLines.Count;
        over.GameOver();
        g.Frame();
        over.GameOver();
        g.RunFor(3f);
        Assert.Equal(["Update Score Success"], g.Rt.LogLines.Skip(before).Where(l => l.StartsWith("Update Score", StringComparison.Ordinal)));
        Assert.False(over.panelCheckGameOver);
        Assert.True(over.panel.activeSelf);
        Assert.Equal(0f, g.Rt.TimeScale);
    }

    /// <summary>
    /// The stone still flies for a moment behind the opened panel and may hit a crow; those 50 points, made
    /// before the player closes, are theirs: 390 and 50 pay for the 400 of another go.
    /// </summary>
    [Fact]
    public void Points_still_counting_when_the_panel_closes_count_towards_the_continue()
    {
        var g = TargetKit.AtLevel(6, seed: p => p.SetInt(Keys.Score, 390));
        var over = GameOverManager.instance!;
        over.OpenPanel();
        g.Frame();
        g.HitWithStone("crow1");
        g.Frame();
        over.Close();
        Assert.Equal(40, g.Score());
        Assert.Equal(6, g.Prefs.GetInt(Keys.LevelNumber));
    }

    [Fact]
    public void A_tap_at_the_left_edge_closes_the_panel_like_the_continue_button()
    {
        var g = ResultPanelHelpers.ReadyAt(level: 12, score: 700);
        var over = GameOverManager.instance!;
        over.OpenPanel();
        g.RunFor(2f);

        g.Press(g.W * 0.05f, g.H * 0.5f);

        Assert.True(over.panelCheckGameOver);
        Assert.Equal(300, g.Prefs.GetInt(Keys.Score));
        Assert.Equal(12, g.Prefs.GetInt(Keys.LevelNumber));
        Assert.Equal(1f, g.Rt.TimeScale);
        Assert.Equal("Game", g.Rt.PendingScene);
    }

    public enum Ending { ClockRunsOut, StonesRunOut }

    /// <summary>Once "crow0" is hit the level is won, and neither way of losing it may open the game-over panel.</summary>
    [Theory]
    [InlineData(Ending.ClockRunsOut, false)]
    [InlineData(Ending.ClockRunsOut, true)]
    [InlineData(Ending.StonesRunOut, false)]
    [InlineData(Ending.StonesRunOut, true)]
    public void After_a_win_running_out_opens_no_game_over_panel(Ending ending, bool won)
    {
        var g = ResultPanelHelpers.ReadyAt(level: 1);
        var over = GameOverManager.instance!;
        if (won) g.StrikeCrow0();
        Assert.Equal(won ? 1 : 0, g.Prefs.GetInt(Keys.NoGameOver));

        // Both endings are brought on before the cheese lands and stops the clock.
        if (ending == Ending.ClockRunsOut) ScoreManager.timer = 1.1f;
        else g.Prefs.SetInt(Keys.NoOfStone, 0);
        g.RunFor(1.4f);

        Assert.Equal(won, over.panelCheckGameOver);
        Assert.Equal(!won, over.panel.activeSelf);
        if (won)
        {
            var win = WinManager.instance!;
            Assert.True(g.RunUntil(() => !win.panelCheckWin, 2f));
            Assert.True(over.panelCheckGameOver);
        }
        Assert.Empty(g.Faults);
    }
}

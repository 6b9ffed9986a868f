/*
 * Checks that points still counting up one by one are added in full when the score is shown, saved
 * or spent: as a result panel opens, on a save, or in the restart dialog. The tests land a hit,
 * act while its points are due, and compare score, high score or button label with the whole sum.
 * A crow is worth 50 points, and winning adds 100 more for the cheese. The save test uses a real
 * database file in a temporary directory, which Dispose removes.
 */
using Stonefox.Engine;
using Stonefox.Engine.Store;
using Stonefox.Engine.Ui;
using Stonefox.Game.Levels;
using Stonefox.Game.Score;
using Stonefox.Game.Services;
using Stonefox.Game.State;
using Stonefox.Game.Ui;
using Stonefox.Tests.Game.Results;
using static Stonefox.Tests.Game.TargetKit;

namespace Stonefox.Tests.Game.Score;

/// <summary>Points still counting up when a result panel opens or the game is saved.</summary>
public sealed class AwardSettlingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the four save cases never share a database.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("stonefox-award-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The text sits on the first child of the button's object, so a changed child order breaks
    /// this lookup.
    /// </summary>
    private static string ButtonLabel(GameOverManager over) =>
        over.resetBConfirm.gameObject.GetChild(0).GetComponent<Label>()!.text;

    [Fact]
    public void The_level_won_panel_opens_on_the_full_score_of_the_level()
    {
        var g = ResultPanelHelpers.ReadyAt(level: 1, score: 10);
        var win = g.WinAndWaitForPanel();
        Assert.Equal(160, g.Score());
        Assert.Equal(160, g.Prefs.GetInt(Keys.Hiscore));
        g.Frame();
        Assert.Equal("160", win.scoreUI.text);
        // Points added early must not come in again from the count-up they belonged to: three more
        // seconds still leave 10 + 50 + 100 = 160.
        g.RunFor(3f);
        Assert.Equal(160, g.Score());
    }

    public enum SavePoint { LevelWonPanel, FocusLost, EscapeHeld, HudBackButton }

    /// <summary>What a save writes holds every point awarded, so a kill right after it loses none.</summary>
    [Trait("Speed", "Slow")]
    [Theory]
    [InlineData(SavePoint.LevelWonPanel)]
    [InlineData(SavePoint.FocusLost)]
    [InlineData(SavePoint.EscapeHeld)]
    [InlineData(SavePoint.HudBackButton)]
    public void A_save_mid_count_up_writes_the_whole_award(SavePoint at)
    {
        string path = Path.Combine(_dir, "prefs.db");
        var store = new SqlitePreferences(path, _ => { });
        store.SetInt(Keys.LevelNumber, 1);
        store.SetInt(Keys.Score, 10);
        var g = new GameHarness(prefs: store);
        g.WaitUntilReady();
        g.StrikeCrow0();
        g.Frames(10);
        switch (at)
        {
            case SavePoint.LevelWonPanel:
                // This is the one case that calls Save itself; the other three rely on the event
                // to write the file.
                Assert.True(g.RunUntil(() => !WinManager.instance!.panelCheckWin, 3f));
                g.Prefs.Save();
                break;
            case SavePoint.FocusLost:
                g.Rt.NotifyFocusLost();
                break;
            case SavePoint.EscapeHeld:
                g.Rt.Input.SetKey(Key.Escape, true);
                g.Frame();
                g.Rt.Input.SetKey(Key.Escape, false);
                break;
            case SavePoint.HudBackButton:
                g.TapOn("BackButtonH");
                Assert.False(g.Find("UIManagerGame").GetComponent<UIManagerGame>()!.panelCheckBack, "the back dialog did not open");
                break;
        }

        // Read back through a second connection, as a restarted game would after a kill.
        using var after = new SqlitePreferences(path, _ => { });
        // When the panel opens the cheese has been awarded too, giving 10 + 50 + 100. Ten frames
        // after the hit only the crow has, giving 10 + 50.
        int expected = at == SavePoint.LevelWonPanel ? 160 : 60;
        Assert.Equal(expected, after.GetInt(Keys.Score));
        Assert.Equal(expected, after.GetInt(Keys.Hiscore));
        // Closed only after the values are read, so nothing written on closing can help the test
        // pass, and before Dispose, because Windows refuses to delete an open file.
        store.Dispose();
    }

    [Fact]
    public void A_score_at_the_top_of_the_range_stays_there_instead_of_wrapping()
    {
        // This leaves room for 30 points against an award of 150. A wrapped int would turn
        // negative, which the loop looks for during the count-up; the checks after it cover the
        // sum made as the panel opens.
        var g = ResultPanelHelpers.ReadyAt(level: 1, score: int.MaxValue - 30);
        g.StrikeCrow0();
        for (int k = 0; k < 30; k++)
        {
            g.Frame();
            Assert.True(g.Score() > 0, $"the score wrapped to {g.Score()}");
        }
        var win = WinManager.instance!;
        Assert.True(g.RunUntil(() => !win.panelCheckWin, 3f));
        g.Frame();
        Assert.Equal(int.MaxValue, g.Score());
        Assert.Equal(int.MaxValue, g.Prefs.GetInt(Keys.Hiscore));
    }

    /// <summary>The continue button says what a tap will do, with the crow's points counted before it is labelled.</summary>
    [Fact]
    public void The_game_over_button_tells_the_truth_about_points_still_counting()
    {
        var g = AtLevel(6, seed: p => p.SetInt(Keys.Score, 390));
        g.HitWithStone("crow1");
        g.Frames(5);
        // The clock has run out once it is below 1, so one frame of 1/60 s is enough: 1.01 -
        // 0.0167 = 0.9933.
        ScoreManager.timer = 1.01f;
        g.Frame();
        var over = GameOverManager.instance!;
        Assert.False(over.panelCheckGameOver);
        Assert.Equal(440, g.Score());
        // 390 + 50 = 440 covers the price of 400. Labelled from the 390 alone, the button could
        // not offer to continue.
        Assert.Equal("Continue?\n(-400 Coin)", ButtonLabel(over));
        // The high score went to the board with the crow's points in it.
        Assert.Equal(440, g.Services.Top(LeaderBoardManager.leaderboard_leaderboard, 10).Single().Score);

        g.TapEdge();
        Assert.Equal(40, g.Score());
        Assert.Equal(6, g.Prefs.GetInt(Keys.LevelNumber));
    }

    /// <summary>
    /// 380 coins and a crow just hit are 430: the restart dialog asks for the 400 and the replay starts on 30,
    /// whichever frame of the count-up the player taps on.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(20)]
    [InlineData(45)]
    public void The_restart_dialog_prices_the_replay_with_the_points_still_counting_up(int framesAfterHit)
    {
        var g = AtLevel(6, seed: p => p.SetInt(Keys.Score, 380));
        g.HitWithStone("crow1");
        // Points come in at most one a frame after the first, so even 45 frames leave some of the
        // crow's 50 outstanding.
        g.Frames(framesAfterHit);
        g.TapOn("RepeatButtonH");
        Assert.Equal(430, g.Score());
        Assert.Equal("Confirm\n(-400 Coin)", g.Find("RestartPanelConfirm").GetChild(0).GetComponent<Label>()!.text);
        g.TapOn("RestartPanelConfirm");
        // Sixty frames give a count-up that outlived the restart time to show itself by lifting
        // the score above 430 - 400 = 30.
        g.Frames(60);
        Assert.Equal(6, g.Prefs.GetInt(Keys.LevelNumber));
        Assert.Equal(30, g.Score());
    }

    [Fact]
    public void An_award_arriving_while_the_game_over_panel_is_open_counts_at_once_and_relabels_the_button()
    {
        var g = AtLevel(6, seed: p => p.SetInt(Keys.Score, 380));
        var over = GameOverManager.instance!;
        over.OpenPanel();
        Assert.Equal("OK", ButtonLabel(over));
        g.HitWithStone("crow1");
        // One frame is far too short to count up 50 points, so 430 here means the award was added
        // whole.
        g.Frame();
        Assert.Equal(430, g.Score());
        Assert.Equal("Continue?\n(-400 Coin)", ButtonLabel(over));
    }
}

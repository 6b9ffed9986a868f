using Stonefox.Engine.Ui;
using Stonefox.Game.Levels;
using Stonefox.Game.State;
using static Stonefox.Tests.Game.TargetKit;

namespace Stonefox.Tests.Game.Score;

public class CountUpTests
{
    public static TheoryData<int, string[], int> Overlaps => new()
    {
        // Crow and meat in the same frame.
        { 6, ["crow1", "meat2"], 75 },
        // Two crows in the same frame.
        { 8, ["crow1", "crow2"], 100 },
        // Five crows drop the cheese in about 19 frames, while the crow's count-up still runs.
        { 10, ["crow0"], 150 },
        // Everything in level 6 at once, the cheese included.
        { 6, ["crow0", "crow1", "meat2"], 225 },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void Overlapping_awards_each_add_their_own_points_one_at_a_time(int levelNumber, string[] targets, int total)
    {
        var g = AtLevel(levelNumber, seed: p => p.SetInt(Keys.Score, 1000));
        foreach (var t in targets) g.HitWithStone(t);
        Assert.Equal(1000 + targets.Length, g.Score());

        int routines = targets.Length + (targets.Contains("crow0") ? 1 : 0);
        int landedAt = -1;
        for (int k = 0; k < 200; k++)
        {
            int before = g.Score();
            g.Frame();
            // Every frame's state is a whole one: the high score never trails a score that is counting up.
            Assert.True(g.Prefs.GetInt(Keys.Hiscore) >= g.Score(), $"frame {k}: Hiscore {g.Prefs.GetInt(Keys.Hiscore)} < score {g.Score()}");
            // Until the level-won panel opens: it settles what is still counting, so it shows the whole score.
            if (WinManager.instance!.panelCheckWin) Assert.InRange(g.Score() - before, 0, routines);
            if (landedAt < 0 && g.Prefs.GetInt(Keys.StopTime) == 1) landedAt = g.Score() - 1000;
        }
        // The cheese landed while the other count-ups were still running.
        if (targets.Contains("crow0")) Assert.InRange(landedAt, 1, total - 100 - 1);
        Assert.Equal(1000 + total, g.Score());
        Assert.Equal(1000 + total, g.Prefs.GetInt(Keys.Hiscore));
    }

    [Fact]
    public void Leaving_for_the_next_level_mid_count_up_keeps_the_rest_of_the_award()
    {
        var g = AtLevel(1, seed: p => p.SetInt(Keys.Score, 10));
        g.HitWithStone(Names.GoalCrow);
        var wm = WinManager.instance!;
        Assert.True(g.RunUntil(() => !wm.panelCheckWin, 3));
        // The panel opens on the whole score: the cheese's points are all in before it shows.
        Assert.Equal(160, g.Score());

        g.TapEdge();
        g.Frames(120);

        Assert.Equal(2, g.Prefs.GetInt(Keys.LevelNumber));
        Assert.Equal(160, g.Score());
        Assert.Equal(160, g.Prefs.GetInt(Keys.Hiscore));
        Assert.Equal(160, g.Prefs.GetInt(Keys.Beginscore));
    }

    // The game-over panel's continue charges 400 of the score with the running awards already counted.
    [Theory]
    [InlineData(390, 6, 40)]
    [InlineData(340, 1, 0)]
    public void Closing_the_game_over_panel_mid_count_up_counts_the_award_first(int score, int levelAfter, int scoreAfter)
    {
        var g = AtLevel(6, seed: p => p.SetInt(Keys.Score, score));
        g.HitWithStone("crow1");
        g.Frames(5);
        Stonefox.Game.Score.ScoreManager.timer = 1.01f;
        g.Frame();
        var gom = GameOverManager.instance!;
        Assert.False(gom.panelCheckGameOver);
        // The panel counted the crow's points in as it opened.
        Assert.Equal(score + 50, g.Score());

        g.TapEdge();
        g.Frames(120);

        Assert.Equal(levelAfter, g.Prefs.GetInt(Keys.LevelNumber));
        Assert.Equal(scoreAfter, g.Score());
        Assert.Equal(score + 50, g.Prefs.GetInt(Keys.Hiscore));
        Assert.Empty(g.Faults);
    }

    [Fact]
    public void Replaying_a_won_level_mid_count_up_restores_the_starting_score_exactly()
    {
        var g = AtLevel(1, seed: p => p.SetInt(Keys.Score, 200));
        g.HitWithStone(Names.GoalCrow);
        var wm = WinManager.instance!;
        Assert.True(g.RunUntil(() => !wm.panelCheckWin, 3));
        Assert.Equal(350, g.Score());

        // A real click on the replay button: released over it, inside a frame.
        var px = g.Find("WonRepeat").Ui!.PixelPosition;
        g.Frame();
        g.Press(px.x, px.y);
        g.Release();
        g.Frames(120);

        Assert.Equal(1, g.Prefs.GetInt(Keys.LevelNumber));
        Assert.Equal(200, g.Score());
        Assert.Equal(350, g.Prefs.GetInt(Keys.Hiscore));
        Assert.Equal("200", g.Find("Score").GetComponent<Label>()!.text);
    }
}

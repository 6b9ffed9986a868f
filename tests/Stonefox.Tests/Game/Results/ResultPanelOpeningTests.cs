using Stonefox.Engine;
using Stonefox.Game.Levels;

namespace Stonefox.Tests.Game.Results;

/// <summary>
/// How a result panel comes in: the veil fades in over the field and the board pops up to its full size, and
/// the stars of a win come in one after another; each ends still, whole and upright.
/// </summary>
public class ResultPanelOpeningTests
{
    private readonly record struct Sample(float Alpha, float Board);

    private static List<Sample> Watch(GameHarness g, GameObject panel, GameObject board, float seconds)
    {
        var seen = new List<Sample>();
        for (int i = 0; i < (int)(seconds / g.Dt); i++)
        {
            g.Frame();
            seen.Add(new Sample(panel.Ui!.alpha, board.localScale.x));
        }
        return seen;
    }

    private static void AssertOpenedWell(List<Sample> seen)
    {
        Assert.True(seen[0].Alpha < 0.5f, $"the veil was {seen[0].Alpha} at once");
        Assert.True(seen[0].Board < 0.8f, $"the board stood at {seen[0].Board} of its size at once");
        for (int i = 1; i < seen.Count; i++)
            Assert.True(seen[i].Alpha >= seen[i - 1].Alpha, $"the veil faded back at frame {i}");
        float most = seen.Max(s => s.Board);
        Assert.True(most <= 1.1f, $"the board swelled to {most} of its size");
        Assert.Equal(1f, seen[^1].Alpha, 3);
        Assert.Equal(1f, seen[^1].Board, 3);
    }

    [Fact]
    public void The_game_over_panel_fades_in_and_its_board_lands_at_full_size()
    {
        var g = ResultPanelHelpers.ReadyAt(level: 3);
        GameOverManager.instance!.OpenPanel();
        AssertOpenedWell(Watch(g, g.Find("GameOverPanel"), g.Find("GameOverBoard"), 1.2f));
    }

    // Level 1 won at once: eight stones left of five asked, the clock far above 50 s: three stars.
    [Fact]
    public void A_won_level_s_panel_comes_in_the_same_way_with_its_stars_one_after_another()
    {
        var g = ResultPanelHelpers.ReadyAt(level: 1);
        g.StrikeCrow0();
        var panel = g.Find("LevelWonPanel");
        Assert.True(g.RunUntil(() => panel.activeSelf, Level.PanelDelay + 0.5f), "the level-won panel never opened");
        var stars = new[] { g.Find("Star1"), g.Find("Star2"), g.Find("Star3") };
        var risen = new int[3];
        Array.Fill(risen, -1);
        var seen = new List<Sample>();
        var board = g.Find("LevelWonBoard");
        for (int i = 0; i < (int)(1.6f / g.Dt); i++)
        {
            g.Frame();
            seen.Add(new Sample(panel.Ui!.alpha, board.localScale.x));
            for (int s = 0; s < 3; s++)
                if (risen[s] < 0 && stars[s].localScale.x > 0.5f) risen[s] = i;
        }
        AssertOpenedWell(seen);
        Assert.All(risen, f => Assert.True(f >= 0, "a star never came in"));
        Assert.True(risen[0] < risen[1] && risen[1] < risen[2], $"the stars came in at frames {string.Join(", ", risen)}");
        foreach (var star in stars)
        {
            Assert.Equal(1f, star.localScale.x, 3);
            Assert.Equal(1f, star.localScale.y, 3);
            Assert.Equal(0f, star.localEulerAngles.z, 2);
        }
    }
}

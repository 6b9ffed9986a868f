using Stonefox.Engine;
using Stonefox.Engine.Ui;
using Stonefox.Game.State;
using Stonefox.Tests.Game.Results;

namespace Stonefox.Tests.Game.Ui;

/// <summary>
/// The hint on how to throw, for the first two levels: it comes up once the fox stands ready with the stone,
/// makes way while the player aims, and goes for good after the first throw.
/// </summary>
public class AimHintTests
{
    private static GameObject Hint(GameHarness g) => g.Find("AimHint");

    private static bool Showing(GameHarness g) => Hint(g).activeInHierarchy && Hint(g).Ui!.alpha > 0.99f;

    private static bool Gone(GameHarness g) => !Hint(g).activeInHierarchy || Hint(g).Ui!.alpha <= 0f;

    [Fact]
    public void On_the_second_level_the_hint_comes_up_and_goes_for_good_after_the_first_throw()
    {
        var g = ResultPanelHelpers.ReadyAt(level: 2);
        Assert.True(g.RunUntil(() => Showing(g), 2f), "the hint never came up");
        string words = Hint(g).GetComponent<Label>()!.text;
        Assert.Contains("Drag back", words);
        Assert.Contains("let go", words);
        int stones = g.Prefs.GetInt(Keys.NoOfStone);

        g.Drag(g.W * 0.5f, g.H * 0.8f, 60, -200);
        Assert.Equal(stones - 1, g.Prefs.GetInt(Keys.NoOfStone));
        Assert.True(g.RunUntil(() => !Hint(g).activeInHierarchy, 2f), "the hint stayed after the throw");

        // The fox fetches the stone and stands ready again: the hint has taught its throw and stays away.
        g.WaitUntilReady();
        g.Seconds(2f);
        Assert.False(Hint(g).activeInHierarchy);
    }

    [Fact]
    public void While_the_player_holds_the_stone_the_hint_makes_way()
    {
        var g = ResultPanelHelpers.ReadyAt(level: 2);
        Assert.True(g.RunUntil(() => Showing(g), 2f), "the hint never came up");
        float x = g.W * 0.5f, y = g.H * 0.8f;
        g.Press(x, y);
        for (int i = 1; i <= 6; i++) g.MoveTo(x + 10 * i, y - 33 * i);
        g.Seconds(1f);
        Assert.True(Gone(g), "the hint stood over the field while the player aimed");
    }

    [Theory]
    [InlineData(3)]
    [InlineData(12)]
    public void From_the_third_level_on_the_hint_never_shows(int level)
    {
        var g = ResultPanelHelpers.ReadyAt(level);
        g.Seconds(2f);
        Assert.True(Gone(g));
        Assert.False(Hint(g).activeInHierarchy);
    }
}

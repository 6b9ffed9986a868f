/*
 * Seeds a stored level and score, starts the Menu scene and compares the title's two labels with
 * them, then taps Play and checks that the game begins at the level the button named, with the
 * score unchanged.
 */
using Stonefox.Engine.Ui;
using Stonefox.Game.Levels;
using Stonefox.Game.State;
using Stonefox.Tests.Game.Results;

namespace Stonefox.Tests.Game.Menu;

/// <summary>The title screen says which level Play goes on with, and the coins the player carries.</summary>
public class TitleProgressTests
{
    private static string Text(GameHarness g, string name) => g.Find(name).GetComponent<Label>()!.text;

    [Theory]
    [InlineData(6, 325, "Play level 6", "325")]
    [InlineData(1, 0, "Play level 1", "0")]
    [InlineData(123, 98765, "Play level 123", "98765")]
    [InlineData(0, 40, "Play level 1", "40")]
    public void The_title_names_the_level_play_goes_on_with_and_the_coins(int level, int score, string play, string coins)
    {
        var g = new GameHarness(1280, 800, scene: "Menu", seed: p =>
        {
            p.SetInt(Keys.LevelNumber, level);
            p.SetInt(Keys.Score, score);
        });
        g.Frames(2);
        Assert.Equal(play, Text(g, "PlayButtonText"));
        Assert.Equal(coins, Text(g, "Coins"));

        g.TapOn("PlayButton");
        g.Frame();
        Assert.NotNull(WinManager.instance);
        g.Frames(2);
        // With a stored level of 0 the button reads "Play level 1", so this line also demands that
        // the stored level has become 1 once play has begun.
        Assert.Equal(play, "Play level " + g.Prefs.GetInt(Keys.LevelNumber));
        Assert.Equal(score, g.Prefs.GetInt(Keys.Score));
    }
}

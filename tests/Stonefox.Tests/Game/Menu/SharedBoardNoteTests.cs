/*
 * Opens the leaderboard from the menu with a one-row shared board and checks how the view's note
 * is divided between two labels at its line break, while the rank line reads the same with or
 * without a note.
 */
using Stonefox.Engine.Ui;
using Stonefox.Game.Services;

namespace Stonefox.Tests.Game.Menu;

/// <summary>The shared board's note on the leaderboard screen: one line as it stands, or what went wrong over what to do.</summary>
public class SharedBoardNoteTests
{
    [Theory]
    [InlineData(null, null, null)]
    [InlineData("Offline: scores wait to be sent", "Offline: scores wait to be sent", null)]
    [InlineData("The board can't check this save any more.\nStart a new save to be scored there again.",
        "The board can't check this save any more.", "Start a new save to be scored there again.")]
    public void The_note_is_shown_on_its_own_lines(string? note, string? first, string? second)
    {
        var g = MenuHelpers.Menu();
        var view = new SharedBoardView([new SharedBoardView.Row(1, "Fox", 300, true)], 1, note);
        LeaderboardScreen.Open([], () => view);
        g.Frames(2);
        Assert.Equal(first, Text("LeaderboardSharedNote"));
        Assert.Equal(second, Text("LeaderboardSharedNote2"));
        Assert.Equal("Your rank: 1", Text("LeaderboardSharedRank"));
    }

    /// <summary>
    /// Null covers a missing object, a missing label and a label with null text alike, so the row
    /// without a note passes on whichever of these the screen produces.
    /// </summary>
    private static string? Text(string name) => Stonefox.Engine.Objects.Find(name)?.GetComponent<Label>()?.text;
}

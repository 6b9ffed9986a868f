/*
 * Opens the leaderboard for a player who has not yet chosen a name, types into the entry screen
 * that comes first, and checks the name kept, the screen that follows and the settings file. The
 * player profile is static, so each test resets it and loads it from a settings file in its own
 * temporary directory. Typed text and key presses are fed to the input one frame at a time.
 */
using Stonefox.Engine;
using Stonefox.Engine.Ui;
using Stonefox.Game.Services;
using Stonefox.Tests.Game.Results;

namespace Stonefox.Tests.Game.Menu;

/// <summary>The name the leaderboard shows, asked the first time the board opens.</summary>
public sealed class NameEntryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stonefox-name-").FullName;
    private string Settings => Path.Combine(_dir, "settings.ini");

    public NameEntryTests()
    {
        // Reset comes first, so that nothing kept by an earlier test is mixed with what Load
        // reads.
        PlayerProfile.Reset();
        PlayerProfile.Load(Settings);
    }

    public void Dispose()
    {
        PlayerProfile.Reset();
        Directory.Delete(_dir, recursive: true);
    }

    private static GameHarness Menu()
    {
        var g = new GameHarness(1280, 800, scene: "Menu");
        // Passes a changed name on to the service, whose Player is checked later.
        PlayerProfile.NameChanged += g.Services.Rename;
        g.Frames(2);
        return g;
    }

    /// <summary>
    /// The text is there for one frame only; left in place, it would be typed again on the next.
    /// </summary>
    private static void Type(GameHarness g, string text)
    {
        g.Rt.Input.Typed = text;
        g.Frame();
        g.Rt.Input.Typed = "";
    }

    /// <summary>
    /// One frame down and one frame up, so that the next call counts as a new press.
    /// </summary>
    private static void Press(GameHarness g, Key key)
    {
        g.Rt.Input.SetKey(key, true);
        g.Frame();
        g.Rt.Input.SetKey(key, false);
        g.Frame();
    }

    /// <summary>
    /// Forty backspaces, twice the longest name allowed, to empty the field of the name it starts
    /// with.
    /// </summary>
    private static readonly string Clear = new('\b', 40);

    public enum Keep { Enter, OkButton, Escape }

    /// <summary>
    /// A null result means that the login name stays. The long name is cut after its twentieth
    /// character, "tha". The two control characters are dropped but the combining accent stays, and
    /// two backspaces turn "abcd" into "ab" before "xy" follows.
    /// </summary>
    [Theory]
    [InlineData("VIXEN", Keep.Enter, "VIXEN")]
    [InlineData("Fen the Fox", Keep.OkButton, "Fen the Fox")]
    [InlineData("A very long name that goes on", Keep.Enter, "A very long name tha")]
    [InlineData("Zoe\u0301\u0007\u001b!", Keep.Enter, "Zoe\u0301!")]
    [InlineData("abcd\b\bxy", Keep.Enter, "abxy")]
    [InlineData("", Keep.Enter, null)]
    [InlineData("Someone", Keep.Escape, null)]
    public void The_first_board_asks_for_a_name_typed_at_most_twenty_printable_characters(string typed, Keep keep, string? kept)
    {
        var g = Menu();
        g.TapOn("HiscoreButton");
        var entry = g.Find(NameEntryScreen.ObjectName).GetComponent<NameEntryScreen>()!;
        string login = PlayerProfile.DefaultName;
        Assert.Equal(login, entry.name);
        Assert.Null(Objects.Find("LeaderboardScreen"));

        Type(g, Clear);
        foreach (char c in typed) Type(g, c.ToString());
        switch (keep)
        {
            case Keep.Enter: Press(g, Key.Enter); break;
            case Keep.OkButton: g.TapOn("NameEntryOk"); break;
            case Keep.Escape: Press(g, Key.Escape); break;
        }
        g.Frame();
        string expected = kept ?? login;
        Assert.Equal(expected, PlayerProfile.Name);
        Assert.Null(Objects.Find(NameEntryScreen.ObjectName));
        // The board opens on the name's heels and shows it as the player's own; Escape goes back to the title instead.
        Assert.Equal(keep != Keep.Escape, Objects.Find("LeaderboardScreen") is not null);
        Assert.Equal(expected, g.Services.Player);

        // Loading again from the same file shows that the name reached the disk. NameChosen holds
        // even after Escape or an empty name, so those count as an answer too.
        PlayerProfile.Reset();
        PlayerProfile.Load(Settings);
        Assert.Equal(expected, PlayerProfile.Name);
        Assert.True(PlayerProfile.NameChosen);
    }

    [Fact]
    public void Once_a_name_is_kept_the_board_opens_at_once_and_keys_typed_meanwhile_move_nothing()
    {
        var g = Menu();
        g.TapOn("HiscoreButton");
        // Letters that steer the focus and a space that presses it go into the name instead.
        foreach (char c in "wasd ") Type(g, c.ToString());
        // No button took the focus, so the letters and the space did not steer the menu.
        Assert.Null(Focus.current);
        Assert.NotNull(Objects.Find(NameEntryScreen.ObjectName));
        Press(g, Key.Enter);
        g.Frame();
        // Enter has kept the name and opened the board; this Escape closes it, so that the next
        // tap opens it afresh.
        Press(g, Key.Escape);
        g.Frames(2);
        Assert.Null(Objects.Find("LeaderboardScreen"));
        g.TapOn("HiscoreButton");
        g.Frame();
        Assert.Null(Objects.Find(NameEntryScreen.ObjectName));
        Assert.NotNull(Objects.Find("LeaderboardScreen"));
    }

    // The name entry takes Escape for itself: back to the title, with no quit dialog opened by the same press.
    [Fact]
    public void Escape_on_the_name_entry_goes_back_to_the_title_and_opens_nothing_else()
    {
        var g = Menu();
        g.TapOn("HiscoreButton");
        Assert.NotNull(Objects.Find(NameEntryScreen.ObjectName));
        Press(g, Key.Escape);
        g.Frame();
        Assert.Null(Objects.Find(NameEntryScreen.ObjectName));
        Assert.False(g.Open("ExitPanel"));
        Assert.True(Stonefox.Game.Ui.MenuButtonExit.instance!.panelCheckExit);
    }
}

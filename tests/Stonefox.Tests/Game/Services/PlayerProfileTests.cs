/*
 * Checks how `PlayerProfile` cleans a name, falls back to the login name, and carries name and
 * lesson through the settings file, then how a rename shows on the local board. `PlayerProfile`
 * and `EffectSettings` hold static state, so it is reset around each test and every case works in
 * its own temporary folder. The file tests call `Load` first: it reads the path and makes it the
 * one later setters write to.
 */
using Stonefox.Game.Effects;
using Stonefox.Game.Services;

namespace Stonefox.Tests.Game.Services;

/// <summary>The player's name and lesson, kept in the program's own settings file.</summary>
public sealed class PlayerProfileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stonefox-profile-").FullName;
    /// <summary>
    /// The underscore keeps `System.IO.File` reachable: a property called `File` would hide the
    /// type in the calls below.
    /// </summary>
    private string File_ => Path.Combine(_dir, "settings.ini");

    public PlayerProfileTests() => PlayerProfile.Reset();

    public void Dispose()
    {
        PlayerProfile.Reset();
        EffectSettings.Reset();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Tabs and line breaks turn into spaces and runs of spaces shrink to one, while escape,
    /// direction and zero-width characters vanish without leaving a gap. The limit counts a letter
    /// with its combining accent as one. Trimming comes after the cut too: nineteen letters and a
    /// space fill the twenty places, then the space goes, leaving nineteen.
    /// </summary>
    [Theory]
    [InlineData("Ada", "Ada")]
    [InlineData("  Ada   Lovelace  ", "Ada Lovelace")]
    [InlineData("Tab\there", "Tab here")]
    [InlineData("line\nbreak", "line break")]
    [InlineData("esc\u001b[31mred", "esc[31mred")]
    [InlineData("right\u202Eto left", "rightto left")]
    [InlineData("zero\u200Bwidth", "zerowidth")]
    // A space carrying an accent is no letter a reader could tell apart: it is not kept as one.
    [InlineData("Fen \u0301Fox", "FenFox")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrst")]
    [InlineData("abcdefghijklmnopqrs tuv", "abcdefghijklmnopqrs")]
    [InlineData("Renée Zoë Ångström", "Renée Zoë Ångström")]
    // Twenty letters written with combining accents are still twenty characters, none split from its accent.
    [InlineData("e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301",
        "e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301")]
    [InlineData("狐狸🦊", "狐狸🦊")]
    [InlineData("\u0007\u0008", "")]
    [InlineData("   ", "")]
    [InlineData("", "")]
    public void A_name_is_cut_to_twenty_printable_characters(string typed, string kept)
    {
        Assert.Equal(kept, PlayerProfile.Clean(typed));
    }

    [Fact]
    public void Until_a_name_is_chosen_the_login_name_is_used_and_a_blank_choice_falls_back_to_it()
    {
        PlayerProfile.Load(File_);
        Assert.False(PlayerProfile.NameChosen);
        // The expected name is worked out from the account running the test, so the check holds on
        // any machine, even where cleaning leaves nothing of the login name.
        string login = PlayerProfile.Clean(Environment.UserName);
        Assert.Equal(login.Length > 0 ? login : "Player", PlayerProfile.Name);
        Assert.Equal(PlayerProfile.Name, PlayerProfile.SetName(" \t "));
        // A blank choice still counts as a choice, although the name it gives is the default.
        Assert.True(PlayerProfile.NameChosen);
    }

    [Theory]
    [InlineData("  ada  ", "ada")]
    [InlineData("", "Player")]
    [InlineData(" \t ", "Player")]
    [InlineData("\u0007\u001b", "Player")]
    public void A_login_name_with_nothing_a_board_can_show_gives_way_to_player(string login, string shown)
    {
        // Replacing the delegate makes the login name an input of the case instead of the
        // machine's own account.
        PlayerProfile.LoginName = () => login;
        PlayerProfile.Load(File_);
        Assert.Equal(shown, PlayerProfile.DefaultName);
        Assert.Equal(shown, PlayerProfile.Name);
        // A choice with nothing printable falls back to it too.
        Assert.Equal(shown, PlayerProfile.SetName("\u0007"));
    }

    [Fact]
    public void The_name_and_the_lesson_outlive_the_program_and_keep_the_other_settings_of_the_file()
    {
        File.WriteAllLines(File_, ["# mine", "reduce_motion=1", "window_theme=Dusk"]);
        EffectSettings.Load(File_);
        PlayerProfile.Load(File_);
        Assert.False(PlayerProfile.LessonPassed);
        Assert.Equal("Mixed Case = Fine", PlayerProfile.SetName("Mixed Case = Fine"));
        PlayerProfile.SetLessonPassed();

        // Clearing both classes stands in for a restart: what the asserts find afterwards can have
        // come only from the file.
        PlayerProfile.Reset();
        EffectSettings.Reset();
        PlayerProfile.Load(File_);
        EffectSettings.Load(File_);
        Assert.Equal("Mixed Case = Fine", PlayerProfile.Name);
        Assert.True(PlayerProfile.NameChosen);
        Assert.True(PlayerProfile.LessonPassed);
        Assert.True(EffectSettings.ReduceMotion);
        var lines = File.ReadAllLines(File_);
        Assert.Contains("# mine", lines);
        Assert.Contains("window_theme=Dusk", lines);
    }

    [Fact]
    public void A_name_written_into_the_file_by_hand_is_cleaned_on_reading()
    {
        File.WriteAllText(File_, "player_name=  \u001b[2Jbad\u0007name that is far too long to show  \n");
        PlayerProfile.Load(File_);
        // Outer spaces, escape and bell are dropped, then twenty characters are kept: `[2Jbadname`
        // is ten, ` that is f` the other ten.
        Assert.Equal("[2Jbadname that is f", PlayerProfile.Name);
    }

    [Fact]
    public void Renaming_moves_the_player_s_rows_on_the_local_board()
    {
        using var board = new LocalGameServices(Path.Combine(_dir, "board.db"), "root");
        board.Authenticate(_ => { });
        board.ReportScore(300, "b", _ => { });
        using (var other = new LocalGameServices(Path.Combine(_dir, "board.db"), "Fen"))
        {
            other.Authenticate(_ => { });
            other.ReportScore(200, "b", _ => { });
        }
        board.Rename("Vixen");
        // 250 is below the 300 already moved to Vixen, so the row keeps 300 and no second one
        // appears.
        board.ReportScore(250, "b", _ => { });
        var top = board.Top("b", 10);
        Assert.Equal([("Vixen", 300L, true), ("Fen", 200L, false)], top.Select(e => (e.Player, e.Score, e.Mine)));
    }
}

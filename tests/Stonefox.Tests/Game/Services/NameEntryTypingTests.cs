using Stonefox.Engine;
using Stonefox.Engine.Rendering;
using Stonefox.Engine.Ui;
using Stonefox.Game.Audio;
using Stonefox.Game.Services;
using Stonefox.Tests.Game.Menu;

namespace Stonefox.Tests.Game.Services;

/// <summary>Typing a name into the name screen: spaces, taking characters back, the blinking caret, the OK button.</summary>
public sealed class NameEntryTypingTests : IDisposable
{
    public NameEntryTypingTests() => PlayerProfile.Reset();

    public void Dispose() => PlayerProfile.Reset();

    private static (GameHarness G, NameEntryScreen Screen) Open(Action? then = null)
    {
        var g = new GameHarness(1280, 800, scene: "Menu");
        g.Frames(2);
        NameEntryScreen.Open(then);
        g.Frame();
        var screen = g.Find(NameEntryScreen.ObjectName).GetComponent<NameEntryScreen>()!;
        Type(g, new string('\b', 40));
        return (g, screen);
    }

    private static void Type(GameHarness g, string text)
    {
        foreach (char c in text)
        {
            g.Rt.Input.Typed = c.ToString();
            g.Frame();
        }
        g.Rt.Input.Typed = "";
    }

    [Theory]
    [InlineData(" Fen", "Fen")]
    [InlineData("Fen  the   Fox", "Fen the Fox")]
    [InlineData("Fen ", "Fen ")]
    // A space as the twentieth character leaves no room for a letter after it; the name kept is trimmed.
    [InlineData("abcdefghijklmnopqrs  t", "abcdefghijklmnopqrs ")]
    [InlineData("abcdefghijklmnopqrst ", "abcdefghijklmnopqrst")]
    [InlineData("Zoe\u0301\b", "Zo")]
    [InlineData("\b\bab", "ab")]
    public void What_is_typed_goes_into_the_field_as_a_board_may_show_it(string typed, string field)
    {
        var (g, screen) = Open();
        Assert.Equal("", screen.name);
        Type(g, typed);
        Assert.Equal(field, screen.name);
    }

    [Fact]
    public void The_first_picture_of_the_screen_shows_the_name_in_its_field_and_later_the_board_grows_in()
    {
        var g = new GameHarness(720, 1280, scene: "Menu");
        g.Frames(2);
        PlayerProfile.SetName("Fen");
        UiEase.Enabled = false;
        try
        {
            // With motion reduced the board appears whole at once, at the size the portrait window gives it.
            NameEntryScreen.Open(null);
            var list = new DrawList();
            list.Build(g.Rt);
            Assert.Contains(list.Items, i => i.Kind == DrawKind.Text && i.Text == "Fen|");
            var whole = LeaderboardScreenTests.BoardDrawn(g, "NameEntryBoard");
            g.Frames(5);
            Assert.Equal(LeaderboardScreenTests.BoardDrawn(g, "NameEntryBoard"), whole);
        }
        finally
        {
            UiEase.Enabled = true;
        }
        NameEntryScreen.Open(null);
        g.Frame();
        var first = LeaderboardScreenTests.BoardDrawn(g, "NameEntryBoard");
        g.Frames(60);
        var settled = LeaderboardScreenTests.BoardDrawn(g, "NameEntryBoard");
        Assert.True(first.W < settled.W && first.A < settled.A, $"opening {first}, settled {settled}");
    }

    /// <summary>A click on OK and Enter in the same frame keep the name once: the board is asked for once.</summary>
    [Fact]
    public void Ok_and_enter_together_keep_the_name_once()
    {
        int opened = 0, changed = 0;
        var (g, screen) = Open(() => opened++);
        PlayerProfile.NameChanged += _ => changed++;
        Type(g, "Fen");
        var ok = g.Centre("NameEntryOk");
        g.Press(ok.x, ok.y);
        g.Rt.Input.SetKey(Key.Enter, true);
        g.Release();
        g.Rt.Input.SetKey(Key.Enter, false);
        g.Frames(2);
        Assert.Equal("Fen", PlayerProfile.Name);
        Assert.Equal((1, 1), (opened, changed));
        Assert.Null(Objects.Find(NameEntryScreen.ObjectName));
    }

    [Fact]
    public void Several_characters_typed_in_one_frame_are_all_taken()
    {
        var (g, screen) = Open();
        g.Rt.Input.Typed = "Fen\bx";
        g.Frame();
        g.Rt.Input.Typed = "";
        Assert.Equal("Fex", screen.name);
    }

    [Fact]
    public void The_caret_blinks_after_the_name_about_once_a_second()
    {
        var (g, _) = Open();
        Type(g, "Fen");
        var field = g.Find("NameEntryField").GetComponent<Label>()!;
        var seen = new List<string>();
        for (int f = 0; f < 120; f++)
        {
            g.Frame();
            seen.Add(field.text);
        }
        Assert.All(seen, t => Assert.True(t is "Fen|" or "Fen ", $"the field shows \"{t}\""));
        Assert.InRange(seen.Count(t => t == "Fen|"), 50, 70);
        // On for a stretch, then off for one: a blink, not a flicker.
        int changes = seen.Zip(seen.Skip(1)).Count(p => p.First != p.Second);
        Assert.InRange(changes, 2, 5);
    }

    [Fact]
    public void The_ok_button_clicks_keeps_the_name_and_goes_on_to_the_board_once()
    {
        int went = 0;
        var (g, _) = Open(() => went++);
        Type(g, "Vixen");
        int clicks = Sound.instance!.buttonClick.PlayCount;
        g.TapOn("NameEntryOk");
        g.Frame();
        Assert.Equal(1, went);
        Assert.Equal("Vixen", PlayerProfile.Name);
        Assert.True(Sound.instance.buttonClick.PlayCount > clicks);
        Assert.Null(Objects.Find(NameEntryScreen.ObjectName));
        g.HoldKey(Key.Enter);
        Assert.Equal(1, went);
    }

    [Fact]
    public void Escape_keeps_the_login_name_and_goes_back_without_the_board()
    {
        int went = 0;
        var (g, _) = Open(() => went++);
        Type(g, "Vixen");
        g.HoldKey(Key.Escape);
        Assert.Equal(0, went);
        Assert.Equal(PlayerProfile.DefaultName, PlayerProfile.Name);
        Assert.True(PlayerProfile.NameChosen);
        Assert.Null(Objects.Find(NameEntryScreen.ObjectName));
    }

    /// <summary>The key that opened the screen (Enter on the board's button) is still down as it opens: only a new press counts.</summary>
    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    public void The_key_held_as_the_screen_opens_is_not_a_press(Key key)
    {
        // A scene of its own, so no menu or focused button takes the key first.
        var rt = new GameRuntime(1280, 800, new Stonefox.Engine.Store.MemoryPreferences());
        rt.RegisterScene("Blank", () => { });
        rt.LoadSceneNow("Blank");
        rt.Input.SetKey(key, true);
        rt.Tick(1f / 60f);
        NameEntryScreen.Open(null);
        for (int f = 0; f < 3; f++) rt.Tick(1f / 60f);
        Assert.NotNull(Objects.Find(NameEntryScreen.ObjectName));
        rt.Input.SetKey(key, false);
        rt.Tick(1f / 60f);
        Assert.NotNull(Objects.Find(NameEntryScreen.ObjectName));
        rt.Input.SetKey(key, true);
        rt.Tick(1f / 60f);
        rt.Tick(1f / 60f);
        Assert.Null(Objects.Find(NameEntryScreen.ObjectName));
    }
}

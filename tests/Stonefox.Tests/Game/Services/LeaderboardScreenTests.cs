using Stonefox.Engine;
using Stonefox.Engine.Rendering;
using Stonefox.Engine.Ui;
using Stonefox.Game.Services;
using Stonefox.Tests.Game.Menu;

namespace Stonefox.Tests.Game.Services;

/// <summary>What the leaderboard screen shows of the local board and of a shared one, and what closes it.</summary>
public sealed class LeaderboardScreenTests
{
    private static string? Text(string name) => Objects.Find(name)?.GetComponent<Label>()?.text;
    private static Label Label(string name) => Objects.Find(name)?.GetComponent<Label>() ?? throw new InvalidOperationException($"no label {name}");

    private static List<LocalGameServices.Entry> Entries(int count, int mineAt = -1) =>
        Enumerable.Range(0, count).Select(i => new LocalGameServices.Entry($"p{i + 1}", 1000 - i * 10, "2026-12-25", i == mineAt)).ToList();

    /// <summary>The rows the screen shows under a prefix ("" for this computer's, "Shared" for everyone's), top down.</summary>
    private static List<string> Rows(string prefix)
    {
        var rows = new List<string>();
        for (int i = 1; Objects.Find($"{prefix}Rank{i}") is not null; i++)
            rows.Add($"{Text($"{prefix}Rank{i}")} {Text($"{prefix}Player{i}")} {Text($"{prefix}Points{i}")}");
        return rows;
    }

    private static GameHarness Board(IReadOnlyList<LocalGameServices.Entry> entries, Func<SharedBoardView>? everyone = null)
    {
        var g = MenuHelpers.Menu();
        LeaderboardScreen.Open(entries, everyone);
        g.Frame();
        return g;
    }

    public static TheoryData<int, int, bool, int> RowCounts => new()
    {
        // entries on the board, the player's row among them, a shared board beside it, rows shown of this computer
        { 12, 9, false, 8 },
        { 5, 0, false, 5 },
        { 12, 1, true, 3 },
        { 2, -1, true, 2 },
    };

    /// <summary>Alone, the board shows its best eight; beside a shared board, the best three of this computer.</summary>
    [Theory]
    [MemberData(nameof(RowCounts))]
    public void This_computer_s_best_come_ranked_with_the_player_s_own_marked(int count, int mineAt, bool shared, int shown)
    {
        var entries = Entries(count, mineAt);
        Board(entries, shared ? () => SharedBoardView.Empty : null);

        var expected = entries.Take(shown).Select((e, i) => $"{i + 1}. {e.Player}{(e.Mine ? "  (you)" : "")} {e.Score}").ToList();
        Assert.Equal(expected, Rows(""));
        Assert.Null(Objects.Find("LeaderboardEmpty"));
        // The player's own row stands out from the others in every column; the others share one colour.
        foreach (var column in (string[])["Rank", "Player", "Points"])
        {
            var colours = Enumerable.Range(1, shown).Select(i => Label($"{column}{i}").color).ToList();
            var others = colours.Where((_, i) => i != mineAt).Distinct().ToList();
            Assert.Single(others);
            if (mineAt >= 0 && mineAt < shown) Assert.NotEqual(others[0], colours[mineAt]);
        }
    }

    [Theory]
    [InlineData(false, "No scores yet.\nWin a level to get on the board!")]
    [InlineData(true, "No scores yet.")]
    public void An_empty_board_says_so(bool shared, string says)
    {
        Board([], shared ? () => SharedBoardView.Empty : null);
        Assert.Equal(says, Text("LeaderboardEmpty"));
        Assert.Empty(Rows(""));
        Assert.Equal(shared ? "This computer" : null, Text("LeaderboardLocalTitle"));
        Assert.Equal(shared ? "Everyone" : null, Text("LeaderboardSharedTitle"));
    }

    private static SharedBoardView View(long? rank, params (long Rank, string Name, long Score, bool Mine)[] rows) =>
        new(rows.Select(r => new SharedBoardView.Row(r.Rank, r.Name, r.Score, r.Mine)).ToList(), rank, null);

    public static TheoryData<SharedBoardView, string[], string> SharedViews => new()
    {
        { View(null), [], "Not on the board yet" },
        { View(2, (1, "Ada", 900, false), (2, "Fen", 800, true)), ["1. Ada 900", "2. Fen  (you) 800"], "Your rank: 2" },
        // The board's own ranks stand, not the row's place on the screen; at most three rows fit.
        {
            View(40, (4, "Ada", 900, false), (5, "Bo", 850, false), (5, "Cy", 850, false), (7, "Di", 700, false)),
            ["4. Ada 900", "5. Bo 850", "5. Cy 850"], "Your rank: 40"
        },
    };

    [Theory]
    [MemberData(nameof(SharedViews))]
    public void The_shared_board_shows_its_best_three_and_the_player_s_rank(SharedBoardView view, string[] rows, string rank)
    {
        Board(Entries(1, 0), () => view);
        Assert.Equal(rows, Rows("Shared"));
        Assert.Equal(rank, Text("LeaderboardSharedRank"));
        Assert.Equal(rows.Length == 0 ? "No verified scores yet." : null, Text("LeaderboardSharedEmpty"));
        Assert.Null(Text("LeaderboardSharedNote"));
    }

    [Fact]
    public void An_answer_that_comes_while_the_screen_is_open_takes_the_place_of_the_old_one()
    {
        var view = View(null);
        var g = Board(Entries(2, 1), () => view);
        Assert.Equal("No verified scores yet.", Text("LeaderboardSharedEmpty"));

        view = View(3, (1, "Ada", 900, false), (2, "Bo", 850, false), (3, "Fen", 800, true)) with { Note = "Offline: scores wait to be sent" };
        g.Frame();
        Assert.Equal(["1. Ada 900", "2. Bo 850", "3. Fen  (you) 800"], Rows("Shared"));
        Assert.Equal("Your rank: 3", Text("LeaderboardSharedRank"));
        Assert.Equal("Offline: scores wait to be sent", Text("LeaderboardSharedNote"));
        Assert.Null(Objects.Find("LeaderboardSharedEmpty"));

        // Back online with fewer rows: nothing of the older answer is left on the parchment.
        view = View(1, (1, "Fen", 1200, true));
        g.Frame();
        Assert.Equal(["1. Fen  (you) 1200"], Rows("Shared"));
        Assert.Null(Objects.Find("LeaderboardSharedNote"));
        Assert.Single(g.Rt.Objects, o => o.name == "LeaderboardSharedTitle");
        Assert.Single(g.Rt.Objects, o => o.name == "LeaderboardSharedRank");
        // This computer's rows are not the shared board's and stay as they were.
        Assert.Equal(["1. p1 1000", "2. p2  (you) 990"], Rows(""));
    }

    public static TheoryData<Key> CloseKeys => new() { Key.Escape, Key.Enter, Key.Space };

    /// <summary>The key that opened the screen is still down as it opens: only a new press closes it.</summary>
    [Theory]
    [MemberData(nameof(CloseKeys))]
    public void A_new_press_of_a_close_key_closes_the_screen_but_the_key_held_as_it_opened_does_not(Key key)
    {
        var g = MenuHelpers.Menu();
        g.Rt.Input.SetKey(key, true);
        LeaderboardScreen.Open(Entries(3));
        g.Frames(3);
        Assert.NotNull(Objects.Find(LeaderboardScreen.ObjectName));
        g.Rt.Input.SetKey(key, false);
        g.Frames(2);
        Assert.NotNull(Objects.Find(LeaderboardScreen.ObjectName));

        g.HoldKey(key);
        Assert.Null(Objects.Find(LeaderboardScreen.ObjectName));
    }

    [Fact]
    public void Two_close_keys_pressed_in_the_same_frame_close_the_screen()
    {
        var g = MenuHelpers.Menu();
        LeaderboardScreen.Open(Entries(3));
        g.Frames(2);
        g.Rt.Input.SetKey(Key.Escape, true);
        g.Rt.Input.SetKey(Key.Enter, true);
        g.Frame();
        Assert.Null(Objects.Find(LeaderboardScreen.ObjectName));
    }

    private static bool Drawn(GameHarness g, string text)
    {
        var list = new DrawList();
        list.Build(g.Rt);
        return list.Items.Any(i => i.Kind == DrawKind.Text && i.Text == text);
    }

    /// <summary>
    /// The screen opens as a button is released; with motion reduced the board appears whole at once, so the
    /// picture of that same frame already holds all of it.
    /// </summary>
    [Fact]
    public void The_first_picture_of_the_screen_shows_the_shared_board_too_at_its_size()
    {
        var g = MenuHelpers.Menu(1080, 1920);
        UiEase.Enabled = false;
        try
        {
            var view = View(4, (1, "Ada", 900, false));
            LeaderboardScreen.Open(Entries(2, 1), () => view);
            Assert.True(Drawn(g, "Best throwers"));
            Assert.True(Drawn(g, "Everyone"));
            Assert.True(Drawn(g, "Your rank: 4"));
            Assert.True(Drawn(g, "Ada"));
            // In a portrait window the board takes most of the width from the first picture on.
            var first = BoardDrawn(g, "LeaderboardBoard");
            g.Frames(5);
            Assert.Equal(BoardDrawn(g, "LeaderboardBoard"), first);
            Assert.InRange(first.W / g.W, 0.75f, 0.95f);
        }
        finally
        {
            UiEase.Enabled = true;
        }
    }

    /// <summary>Where the board's picture is drawn, and how opaque.</summary>
    internal static (float W, float H, float A) BoardDrawn(GameHarness g, string board)
    {
        var list = new DrawList();
        list.Build(g.Rt);
        var sprite = g.Find(board).GetComponent<Image>()!.sprite;
        var it = list.Items.Single(i => i.Kind == DrawKind.Sprite && i.Sprite == sprite && !i.Additive);
        return (it.W, it.H, it.Color.A);
    }

    [Fact]
    public void The_board_grows_and_fades_in_as_it_opens()
    {
        var g = MenuHelpers.Menu();
        LeaderboardScreen.Open(Entries(3));
        g.Frame();
        var first = BoardDrawn(g, "LeaderboardBoard");
        g.Frames(60);
        var settled = BoardDrawn(g, "LeaderboardBoard");
        Assert.True(first.W < settled.W && first.H < settled.H && first.A < settled.A, $"opening {first}, settled {settled}");
    }

    /// <summary>
    /// In a portrait or square window the board takes most of the width; a window turned while it is open (a tablet
    /// turned, a window dragged narrow) gets the board its new shape wants, and back.
    /// </summary>
    [Theory]
    [InlineData("LeaderboardBoard")]
    [InlineData("NameEntryBoard")]
    public void A_board_open_while_the_window_turns_follows_its_shape(string board)
    {
        var g = MenuHelpers.Menu(1920, 1080);
        if (board == "LeaderboardBoard") LeaderboardScreen.Open(Entries(3));
        else NameEntryScreen.Open(null);
        g.Frames(60);
        var landscape = BoardDrawn(g, board);
        // Laid out for this shape: the board stands well inside the window, not stretched to its width.
        Assert.InRange(landscape.W / g.W, 0.3f, 0.7f);

        g.Rt.SetWindowSize(1080, 1920);
        g.Frames(40);
        Assert.Equal((1080, 1920), (g.W, g.H));
        Assert.InRange(BoardDrawn(g, board).W / g.W, 0.75f, 0.95f);

        g.Rt.SetWindowSize(1920, 1080);
        g.Frames(40);
        Assert.Equal(landscape.W, BoardDrawn(g, board).W, 0.5f);
    }

    [Fact]
    public void Other_keys_leave_the_screen_up_and_a_tap_closes_it()
    {
        var g = MenuHelpers.Menu();
        LeaderboardScreen.Open(Entries(3));
        g.Frame();
        foreach (var key in (Key[])[Key.Left, Key.Up, Key.Down, Key.Tab])
            g.HoldKey(key);
        Assert.NotNull(Objects.Find(LeaderboardScreen.ObjectName));
        g.Tap(g.W * 0.1f, g.H * 0.1f);
        Assert.Null(Objects.Find(LeaderboardScreen.ObjectName));
    }
}

using System.Numerics;
using SkiaSharp;
using Stonefox.Desktop.Rendering;
using Stonefox.Engine;
using Stonefox.Engine.Rendering;
using Stonefox.Engine.Ui;
using Stonefox.Game.Services;
using Stonefox.Replay;
using Stonefox.Tests.Game.Menu;

namespace Stonefox.Tests.Game.Services;

/// <summary>
/// The leaderboard and the name entry as a player sees them in windows of every shape: each text drawn on
/// the parchment, none over another, the rows in rank order from the top. The text is measured as the
/// painter lays it out, with the font the game draws with.
/// </summary>
public sealed class BoardScreenLayoutTests : IDisposable
{
    private readonly SKTypeface _face;
    private readonly Dictionary<float, SKFont> _fonts = new();

    public BoardScreenLayoutTests()
    {
        PlayerProfile.Reset();
        var path = FontFinder.Find();
        Skip.If(path is null, "no TrueType font on this machine: the game draws with Skia's default, which no player sees");
        _face = SKTypeface.FromFile(path) ?? throw new InvalidOperationException("cannot read " + path);
    }

    public void Dispose()
    {
        PlayerProfile.Reset();
        foreach (var f in _fonts.Values) f.Dispose();
        _face?.Dispose();
    }

    private static readonly (int W, int H)[] Shapes =
    [
        (1280, 720), (1920, 1080), (1080, 1920), (720, 1280), (918, 918), (2560, 1080), (3000, 1000), (1000, 3000),
        (ScreenSize.MinWidth, ScreenSize.MinHeight), (ScreenSize.MinWidth, ScreenSize.MinWidth * 2), (ScreenSize.MinHeight * 3, ScreenSize.MinHeight),
    ];

    public static TheoryData<int, int> Windows()
    {
        var d = new TheoryData<int, int>();
        foreach (var (w, h) in Shapes) d.Add(w, h);
        return d;
    }

    // The parchment inside each board's wooden frame, as shares of the picture: the frame is drawn that
    // wide in the art (panel 900 x 700 with a 64 px inset, 68 at the foot; the small one 700 x 420, 54 and 58).
    private static readonly (float Side, float Top, float Foot) LargeBoard = (64f / 900, 64f / 700, 68f / 700);
    private static readonly (float Side, float Top, float Foot) SmallBoard = (54f / 700, 54f / 420, 58f / 420);

    /// <summary>A box on the screen in pixels, y down from the window's top.</summary>
    private readonly record struct Box(float L, float T, float R, float B)
    {
        public bool Inside(Box o) => L >= o.L - 1 && R <= o.R + 1 && T >= o.T - 1 && B <= o.B + 1;
        public bool Overlaps(Box o) => L < o.R && o.L < R && T < o.B && o.T < B;
        public Box Union(Box o) => new(MathF.Min(L, o.L), MathF.Min(T, o.T), MathF.Max(R, o.R), MathF.Max(B, o.B));
        public override string ToString() => $"({L:0},{T:0})-({R:0},{B:0})";
    }

    /// <summary>Measures with the game's font and keeps where the glyphs of each line of text are drawn.</summary>
    private sealed class Recorder(Func<float, SKFont> font) : ICanvas
    {
        public Box? Drawn;
        public void Clear(Color colour) { }
        public void DrawPicture(string name, in Layout.TextureQuad quad, Color tint, bool additive) { }
        public void FillRect(Vector4 rect, Color colour, bool additive = false) { }
        public void FillCapsule(Vector4 rect, Color colour) { }
        public void FillCircle(Vector2 centre, float radius, Color colour) { }
        public float MeasureText(string text, float emPx) => font(emPx).MeasureText(text);

        public void DrawTextLine(string text, Vector2 anchor, Vector2 offset, float rotation, float emPx, Color colour)
        {
            // The glyphs sit centred in the line box, as the window and the offscreen picture both draw them.
            var f = font(emPx);
            var m = f.Metrics;
            float baseline = (emPx * Layout.LineHeight - (m.Descent - m.Ascent)) * 0.5f - m.Ascent;
            f.MeasureText(text, out SKRect ink);
            var at = anchor + offset;
            var line = new Box(at.X + ink.Left, at.Y + baseline + ink.Top, at.X + ink.Right, at.Y + baseline + ink.Bottom);
            Drawn = Drawn is { } d ? d.Union(line) : line;
        }
    }

    private SKFont Font(float px)
    {
        if (!_fonts.TryGetValue(px, out var f)) _fonts[px] = f = new SKFont(_face, px) { Edging = SKFontEdging.Antialias, Subpixel = true };
        return f;
    }

    private static bool Under(GameObject o, GameObject root)
    {
        for (var p = o; p is not null; p = p.parent)
            if (p == root) return true;
        return false;
    }

    /// <summary>What the screen's frame draws, and where each of its visible texts is drawn (outline included) by the name of its label.</summary>
    private sealed record Drawn(DrawList List, Dictionary<string, Box> Texts, int H)
    {
        /// <summary>Where the picture of the named object is drawn: the item of its sprite nearest its place, y down.</summary>
        public Box Picture(GameHarness g, string name)
        {
            var o = g.Find(name);
            var sprite = o.GetComponent<Image>()!.sprite;
            var r = o.Ui!.ComputeRect(g.Rt);
            var it = List.Items.Where(x => x.Kind == DrawKind.Sprite && x.Sprite == sprite)
                .MinBy(x => MathF.Abs(x.X - r.Center.x) + MathF.Abs(x.Y - r.Center.y) + MathF.Abs(x.W - r.Size.x) + MathF.Abs(x.H - r.Size.y));
            Assert.True(it.Sprite is not null, $"{name} is not drawn");
            return new Box(it.X - it.W * it.PivotX, H - (it.Y + it.H * (1 - it.PivotY)), it.X + it.W * (1 - it.PivotX), H - (it.Y - it.H * it.PivotY));
        }
    }

    private Drawn Draw(GameHarness g, GameObject screen)
    {
        var list = new DrawList();
        list.Build(g.Rt);
        using var art = new SvgArt(typeof(BoardScreenLayoutTests).Assembly, _ => { }, "testart/");
        var canvas = new Recorder(Font);
        var painter = new DrawListPainter(canvas, art);
        var texts = new Dictionary<string, Box>();
        foreach (var label in g.Rt.FindAll<Label>())
        {
            var o = label.gameObject;
            if (!Under(o, screen) || !o.activeInHierarchy || !label.enabled || label.text.Length == 0) continue;
            var r = o.Ui!.ComputeRect(g.Rt);
            // The item of the label's text nearest its place: a hovered or pressed veil draws the board a little larger or smaller.
            int at = -1;
            float best = float.MaxValue;
            for (int i = 0; i < list.Items.Count; i++)
            {
                var it = list.Items[i];
                float d = MathF.Abs(it.X - r.Center.x) + MathF.Abs(it.Y - r.Center.y);
                if (it.Kind == DrawKind.Text && it.Text == label.text && d < best) (at, best) = (i, d);
            }
            Assert.True(at >= 0, $"\"{label.text}\" ({o.name}) is not drawn");
            canvas.Drawn = null;
            painter.Paint(list.Items, at, at + 1, g.H);
            texts[o.name] = canvas.Drawn ?? throw new InvalidOperationException($"no line of {o.name} drawn");
        }
        return new Drawn(list, texts, g.H);
    }

    private static Box Parchment(GameHarness g, Drawn drawn, string board, (float Side, float Top, float Foot) frame)
    {
        var b = drawn.Picture(g, board);
        float w = b.R - b.L, h = b.B - b.T;
        return new Box(b.L + w * frame.Side, b.T + h * frame.Top, b.R - w * frame.Side, b.B - h * frame.Foot);
    }

    private static void AssertOnTheParchmentApart(GameHarness g, Dictionary<string, Box> texts, Box parchment, string state)
    {
        Assert.NotEmpty(texts);
        var screen = new Box(0, 0, g.W, g.H);
        foreach (var (name, box) in texts)
        {
            Assert.True(box.Inside(screen), $"{state} at {g.W}x{g.H}: {name} {box} leaves the window");
            Assert.True(box.Inside(parchment), $"{state} at {g.W}x{g.H}: {name} {box} leaves the parchment {parchment}");
        }
        var names = texts.Keys.Order(StringComparer.Ordinal).ToList();
        for (int i = 0; i < names.Count; i++)
            for (int j = i + 1; j < names.Count; j++)
                Assert.False(texts[names[i]].Overlaps(texts[names[j]]),
                    $"{state} at {g.W}x{g.H}: {names[i]} {texts[names[i]]} runs into {names[j]} {texts[names[j]]}");
    }

    /// <summary>The rows under a prefix stand one under another in rank order, each row's three columns on one line.</summary>
    private static void AssertRowsInOrder(Dictionary<string, Box> texts, string prefix, int rows, string state)
    {
        for (int i = 1; i <= rows; i++)
        {
            var rank = texts[$"{prefix}Rank{i}"];
            foreach (var column in (string[])["Player", "Points"])
            {
                var cell = texts[$"{prefix}{column}{i}"];
                Assert.True(cell.T < rank.B && rank.T < cell.B, $"{state}: {prefix}{column}{i} {cell} is not on the line of its rank {rank}");
                Assert.True(cell.L > rank.R - 1, $"{state}: {prefix}{column}{i} {cell} stands left of its rank {rank}");
            }
            Assert.True(texts[$"{prefix}Points{i}"].L >= texts[$"{prefix}Player{i}"].R, $"{state}: the points of row {i} stand before the name");
            if (i > 1) Assert.True(rank.T >= texts[$"{prefix}Rank{i - 1}"].B, $"{state}: {prefix} row {i} is not below row {i - 1}");
        }
        Assert.False(texts.ContainsKey($"{prefix}Rank{rows + 1}"), $"{state}: more than {rows} {prefix} rows");
    }

    // The widest names the board takes (20 characters of capital W) with scores of many digits, and the player's own
    // row among them: what would run into the next column if anything did.
    private static readonly string Widest = new('W', PlayerProfile.NameLength);

    private static List<LocalGameServices.Entry> Entries(int count) =>
        Enumerable.Range(0, count).Select(i => new LocalGameServices.Entry(i == 2 ? "Fen" : Widest, int.MaxValue - i, "2026-12-25", i == 2)).ToList();

    private static SharedBoardView Shared(int rows, string? note) =>
        new(Enumerable.Range(0, rows).Select(i => new SharedBoardView.Row(i + 1, i == 1 ? "Fen" : Widest, int.MaxValue - i, i == 1)).ToList(),
            rows == 0 ? null : 1_000_000, note);

    public enum BoardCase { LocalFull, LocalEmpty, SharedFullTwoLineNote, SharedEmptyOneLineNote }

    public static TheoryData<BoardCase, int, int> BoardCases()
    {
        var d = new TheoryData<BoardCase, int, int>();
        foreach (var c in Enum.GetValues<BoardCase>())
            foreach (var (w, h) in Shapes)
                d.Add(c, w, h);
        return d;
    }

    [SkippableTheory]
    [MemberData(nameof(BoardCases))]
    public void Every_text_of_the_leaderboard_lies_on_its_parchment_apart_from_the_others(BoardCase c, int w, int h)
    {
        var g = MenuHelpers.Menu(w, h);
        var screen = c switch
        {
            BoardCase.LocalFull => LeaderboardScreen.Open(Entries(10)),
            BoardCase.LocalEmpty => LeaderboardScreen.Open([]),
            BoardCase.SharedFullTwoLineNote => LeaderboardScreen.Open(Entries(5), () => Shared(5,
                "The board can't check this save any more.\nStart a new save to be scored there again.")),
            _ => LeaderboardScreen.Open([], () => Shared(0, "Offline: scores wait to be sent")),
        };
        g.Frames(60); // the board has eased in
        var drawn = Draw(g, screen);
        var texts = drawn.Texts;
        string state = c.ToString();
        AssertOnTheParchmentApart(g, texts, Parchment(g, drawn, "LeaderboardBoard", LargeBoard), state);

        switch (c)
        {
            case BoardCase.LocalFull:
                AssertRowsInOrder(texts, "", 8, state);
                Assert.True(texts["Rank1"].T >= texts["LeaderboardTitle"].B, $"{state}: the first row is not under the title");
                Assert.True(texts["LeaderboardHint"].T >= texts["Rank8"].B, $"{state}: the close hint is not under the rows");
                break;
            case BoardCase.SharedFullTwoLineNote:
                AssertRowsInOrder(texts, "", 3, state);
                AssertRowsInOrder(texts, "Shared", 3, state);
                // Top down: the title, this computer's rows, everyone's rows, the rank, the note, the hint.
                string[] order = ["LeaderboardTitle", "LeaderboardLocalTitle", "Rank1", "Rank3", "LeaderboardSharedTitle", "SharedRank1",
                    "SharedRank3", "LeaderboardSharedRank", "LeaderboardSharedNote", "LeaderboardSharedNote2", "LeaderboardHint"];
                for (int i = 1; i < order.Length; i++)
                    Assert.True(texts[order[i]].T >= texts[order[i - 1]].B - 1, $"{state}: {order[i]} is not below {order[i - 1]}");
                break;
            case BoardCase.LocalEmpty:
                Assert.Contains("LeaderboardEmpty", texts.Keys);
                break;
            default:
                foreach (var (upper, lower) in ((string, string)[])[("LeaderboardLocalTitle", "LeaderboardEmpty"), ("LeaderboardEmpty", "LeaderboardSharedTitle"),
                             ("LeaderboardSharedTitle", "LeaderboardSharedEmpty"), ("LeaderboardSharedEmpty", "LeaderboardSharedRank"),
                             ("LeaderboardSharedRank", "LeaderboardSharedNote"), ("LeaderboardSharedNote", "LeaderboardHint")])
                    Assert.True(texts[lower].T >= texts[upper].B - 1, $"{state}: {lower} is not below {upper}");
                break;
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Windows))]
    public void The_name_entry_keeps_a_full_name_its_hint_and_its_button_on_the_parchment(int w, int h)
    {
        var g = MenuHelpers.Menu(w, h);
        var screen = NameEntryScreen.Open(null);
        g.Rt.Input.Typed = new string('\b', 40) + Widest;
        g.Frame();
        g.Rt.Input.Typed = "";
        g.Frames(60);
        Assert.Equal(Widest, g.Find(NameEntryScreen.ObjectName).GetComponent<NameEntryScreen>()!.name);

        var drawn = Draw(g, screen);
        var texts = drawn.Texts;
        var parchment = Parchment(g, drawn, "NameEntryBoard", SmallBoard);
        const string state = "the name entry";
        Assert.Contains("NameEntryField", texts.Keys);
        Assert.Contains("NameEntryHint", texts.Keys);
        AssertOnTheParchmentApart(g, texts, parchment, state);
        // The name stands in its field, under the title and over the hint; the button comes last.
        Assert.True(texts["NameEntryField"].Inside(drawn.Picture(g, "NameEntryFieldBack")), $"{state}: the name {texts["NameEntryField"]} leaves its field");
        var ok = drawn.Picture(g, "NameEntryOk");
        Assert.Contains(g.Rt.FindAll<Label>(), l => l.text == "OK" && Under(l.gameObject, g.Find("NameEntryOk")));
        Assert.True(ok.Inside(parchment), $"{state}: the OK button {ok} straddles the frame; the parchment is {parchment}");
        Assert.True(texts["NameEntryField"].T >= texts["NameEntryTitle"].B && texts["NameEntryHint"].T >= texts["NameEntryField"].B
            && ok.T >= texts["NameEntryHint"].B, $"{state}: title, field, hint and button are not in that order");
    }
}

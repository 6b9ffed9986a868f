using Stonefox.Engine;
using Stonefox.Engine.Ui;
using Stonefox.Game.Ui;

namespace Stonefox.Tests.Game.Menu;

/// <summary>The title screen and its dialogs fit every window shape: on screen, nothing overlapping, boards clear of the bands.</summary>
public class MenuLayoutTests
{
    private static readonly string[] Widgets =
        ["TitleEmblem", "HiscoreRow", "PlayButton", "ResetButton", "ExitButton", "SettingsButton", "InfoButton", "HiscoreButton"];

    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 1920, 1080 }, { 1080, 1920 }, { 2560, 1080 }, { 540, 400 } };

    private readonly record struct Box(string Name, float X0, float Y0, float X1, float Y1)
    {
        public bool Overlaps(Box o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
        public bool Within(float x0, float y0, float x1, float y1) =>
            X0 >= x0 - 0.5f && Y0 >= y0 - 0.5f && X1 <= x1 + 0.5f && Y1 <= y1 + 0.5f;
        public override string ToString() => $"{Name} [{X0:0.#}, {Y0:0.#}] - [{X1:0.#}, {Y1:0.#}]";
    }

    private static Box BoxOf(GameHarness g, GameObject o)
    {
        var r = o.Ui!.ComputeRect(g.Rt);
        return new Box(o.name, r.Center.x - r.Size.x / 2, r.Center.y - r.Size.y / 2, r.Center.x + r.Size.x / 2,
            r.Center.y + r.Size.y / 2);
    }

    private static void AssertDisjoint(IReadOnlyList<Box> boxes, string size)
    {
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
                Assert.False(boxes[i].Overlaps(boxes[j]), $"{size}: {boxes[i]} overlaps {boxes[j]}");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_title_screen_widgets_are_on_screen_and_apart(int w, int h)
    {
        var g = MenuHelpers.Menu(w, h);
        var boxes = Widgets.Select(n => BoxOf(g, g.Find(n))).ToList();
        foreach (var b in boxes) Assert.True(b.Within(0, 0, w, h), $"{w}x{h}: {b} leaves the screen");
        AssertDisjoint(boxes, $"{w}x{h}");
        // The title sits on the emblem's ribbon.
        Assert.True(BoxOf(g, g.Find("Title")).Within(boxes[0].X0, boxes[0].Y0, boxes[0].X1, boxes[0].Y1));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Each_dialog_board_lies_clear_of_the_edge_bands_with_its_parts_inside_and_apart(int w, int h)
    {
        var g = MenuHelpers.Menu(w, h);
        MenuButtonExit.instance!.OpenPanel();
        MenuButtonPlayReset.instance!.OpenPanel();
        MenuButtonInfo.instance!.OpenPanel();
        g.Frame();
        foreach (var name in (string[])["ExitPanelBoard", "ResetPanelBoard", "InfoPanelMenuBoard"])
        {
            var board = g.Find(name);
            var b = BoxOf(g, board);
            // A press on the board must never count as a dismissing tap.
            Assert.True(b.Within(w * 200f / 1920f, h * 40f / 1200f, w * 1720f / 1920f, h * 980f / 1200f),
                $"{w}x{h}: {b} reaches into the edge bands");
            var parts = Enumerable.Range(0, board.childCount).Select(i => BoxOf(g, board.GetChild(i))).ToList();
            foreach (var p in parts) Assert.True(p.Within(b.X0, b.Y0, b.X1, b.Y1), $"{w}x{h}: {p} leaves {b}");
            AssertDisjoint(parts, $"{w}x{h}");
        }
    }

    private static float WidthShare(GameHarness g, string name)
    {
        var b = BoxOf(g, g.Find(name));
        return (b.X1 - b.X0) / g.W;
    }

    // Laid out for 1920 x 1200 and scaled by the smaller of the two ratios, the title would fill only about half
    // the width of a square or tall screen; it grows into the room, its widest row (the high score beside the
    // coins) then spanning most of the width, and its dialogs' boards with it.
    [Theory]
    [InlineData(918, 918)]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    public void On_a_square_or_tall_screen_the_title_and_its_dialogs_grow_across_the_width(int w, int h)
    {
        var g = MenuHelpers.Menu(w, h);
        Assert.InRange(WidthShare(g, "HiscoreRow"), 0.75f, 1f);
        MenuButtonExit.instance!.OpenPanel();
        g.Frame();
        Assert.InRange(WidthShare(g, "ExitPanelBoard"), 0.7f, 1f);
    }

    // The title screen takes a new window shape once the resize settles; the column grows for it then too.
    [Fact]
    public void The_title_grows_into_the_room_of_a_window_made_square_after_it_opened()
    {
        var g = MenuHelpers.Menu(1920, 1080);
        Assert.InRange(WidthShare(g, "HiscoreRow"), 0f, 0.6f);
        g.Rt.SetWindowSize(918, 918);
        g.Frames(40);
        Assert.Equal((918, 918), (g.W, g.H));
        Assert.InRange(WidthShare(g, "HiscoreRow"), 0.75f, 1f);
        var b = BoxOf(g, g.Find("HiscoreRow"));
        Assert.True(b.Within(0, 0, g.W, g.H), $"{b} leaves the screen");
    }
}

using Stonefox.Desktop.Rendering;
using Stonefox.Engine;
using Stonefox.Engine.Rendering;
using Stonefox.Engine.Ui;
using Stonefox.Game.Audio;
using Stonefox.Tests.Game.Menu;

namespace Stonefox.Tests.Game.Ui;

/// <summary>
/// The settings panel as a player sees it in windows of many shapes: every control on the screen and on the
/// board, clear of the edge bands whose taps close the panel, none over another, in the order it was drawn
/// in, and each volume slider's handle where its value is. (Every shape, with the sizes against the designed
/// screen and the text floor: WindowShapeTests, slow.)
/// </summary>
public class SettingsPanelShapeTests
{
    private readonly record struct Rect(float L, float B, float R, float T)
    {
        public float Cx => (L + R) * 0.5f;
        public float Cy => (B + T) * 0.5f;
        public bool Overlaps(Rect o) => L < o.R && o.L < R && B < o.T && o.B < T;
        public override string ToString() => $"({L:0.#}, {B:0.#})-({R:0.#}, {T:0.#})";
    }

    private static readonly string[] Controls =
    [
        "SettingsText", "SettingsMusic", "SettingsSound", "SettingsMusicVolume", "SettingsSoundVolume", "SettingsInfo",
        "SettingsBack", "SettingsReduceMotion",
    ];

    private static readonly string[] Sliders = ["SettingsMusicVolume", "SettingsSoundVolume"];

    /// <summary>Opens the panel from the scene's gear, as a player would, and lets its board follow the controls.</summary>
    private static GameHarness Open(string scene, int w, int h)
    {
        var g = WindowShapeTests.OpenSettings(scene, w, h);
        // The opening ease settles; the pointer goes off the screen, since a hovered control is drawn larger.
        g.Frames(60);
        g.MoveTo(-100_000, -100_000);
        g.Frame();
        Assert.False(MenuButtonSettings.instance!.panelCheckSettings, "the gear did not open the settings panel");
        return g;
    }

    private static Rect Box(GameHarness g, string name)
    {
        var r = g.Find(name).Ui!.ComputeRect(g.Rt);
        return new Rect(r.Min.x, r.Min.y, r.Min.x + r.Size.x, r.Min.y + r.Size.y);
    }

    private static DrawItem SliderDrawn(GameHarness g, string name)
    {
        var list = new DrawList();
        list.Build(g.Rt);
        var box = Box(g, name);
        var drawn = list.Items.Where(i => i.Kind == DrawKind.Slider
            && MathF.Abs(i.X - box.Cx) < 1 && MathF.Abs(i.Y - box.Cy) < 1).ToList();
        Assert.True(drawn.Count == 1, $"{name} is drawn {drawn.Count} times at its place {box}");
        return drawn[0];
    }

    /// <summary>The handle's round, in pixels from the bottom-left corner, as the window draws it.</summary>
    private static Rect Handle(GameHarness g, string name, int h)
    {
        var parts = Layout.Slider(SliderDrawn(g, name), h);
        float r = parts.KnobSize * 0.5f, x = parts.KnobCentre.X, y = h - parts.KnobCentre.Y;
        return new Rect(x - r, y - r, x + r, y + r);
    }

    public static TheoryData<string, int, int> Shapes()
    {
        var d = new TheoryData<string, int, int>();
        // The two designed shapes, wider and narrower than each, a square, the smallest window, and the far ends.
        (int, int)[] sizes = [(1920, 1080), (1080, 1920), (2560, 1080), (1000, 800), (918, 918), (900, 1000), (540, 400), (3000, 1000), (1000, 3000)];
        foreach (var (w, h) in sizes) d.Add("Game", w, h);
        foreach (var (w, h) in (ReadOnlySpan<(int, int)>)[(1280, 720), (2560, 1080), (540, 960), (1000, 3000)]) d.Add("Menu", w, h);
        return d;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_control_is_on_the_board_inside_the_window_and_clear_of_the_others(string scene, int w, int h)
    {
        var g = Open(scene, w, h);
        var board = Box(g, "SettingsBoard");
        Assert.True(board.L >= 0 && board.B >= 0 && board.R <= w && board.T <= h, $"the board {board} leaves the {w}x{h} window");
        // A tenth of the board's picture on each side is its wooden frame.
        float fx = (board.R - board.L) * 0.1f, fy = (board.T - board.B) * 0.1f;
        var inner = new Rect(board.L + fx, board.B + fy, board.R - fx, board.T - fy);

        // What a player sees of each control: its box, and for a slider the handle at either end of the track.
        var seen = new List<(string Name, Rect At)>();
        foreach (var name in Controls) seen.Add((name, Box(g, name)));
        foreach (var name in Sliders)
            foreach (float v in (float[])[0f, 1f])
            {
                g.Find(name).GetComponent<Slider>()!.SetValueWithoutNotify(v);
                seen.Add(($"{name}'s handle at {v}", Handle(g, name, h)));
            }

        foreach (var (name, c) in seen)
        {
            Assert.True(c.R > c.L && c.T > c.B, $"{name} {c} has no size");
            Assert.True(c.L >= inner.L - 0.5f && c.R <= inner.R + 0.5f && c.B >= inner.B - 0.5f && c.T <= inner.T + 0.5f,
                $"{name} {c} is not inside the board's frame {inner}");
            // The closing bands: 10.4 % of the width at either side, 3.3 % of the height at the foot, 18.3 % at the top.
            Assert.True(c.L > w * 0.104f && c.R < w * 0.896f && c.B > h * 0.034f && c.T < h * 0.816f,
                $"{name} {c} reaches into an edge band of the {w}x{h} window");
        }

        // The motion switch places itself halfway between the effects slider and the round buttons, where its foot
        // meets their tops; it is held clear of them by their middles below.
        for (int i = 0; i < Controls.Length; i++)
            for (int j = i + 1; j < Controls.Length; j++)
                if (!(Controls[i] is "SettingsInfo" or "SettingsBack" && Controls[j] == "SettingsReduceMotion"))
                    Assert.False(seen[i].At.Overlaps(seen[j].At), $"{seen[i].Name} {seen[i].At} lies over {seen[j].Name} {seen[j].At}");
        // A handle at its end stays off the switch beside its track and off the other row.
        foreach (var (name, handle) in seen.Skip(Controls.Length))
            foreach (var (other, c) in seen.Take(Controls.Length))
                if (!name.StartsWith(other, StringComparison.Ordinal))
                    Assert.False(handle.Overlaps(c), $"{name} {handle} lies over {other} {c}");

        // The panel stands at the window's centre.
        var centre = g.Find("SettingsPanel").Ui!.PixelPosition;
        Assert.Equal(w * 0.5f, centre.x, 0.5f);
        Assert.Equal(h * 0.5f, centre.y, 0.5f);
        Assert.Empty(g.Faults);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_controls_keep_the_order_they_were_drawn_in(string scene, int w, int h)
    {
        var g = Open(scene, w, h);
        Rect At(string n) => Box(g, n);
        var title = At("SettingsText");
        var music = At("SettingsMusic");
        var sound = At("SettingsSound");
        var musicVol = At("SettingsMusicVolume");
        var soundVol = At("SettingsSoundVolume");
        var motion = At("SettingsReduceMotion");
        var info = At("SettingsInfo");
        var back = At("SettingsBack");

        // The title on top, centred over the sliders.
        foreach (var c in (Rect[])[music, sound, musicVol, soundVol, motion, info, back])
            Assert.True(title.B > c.T, $"the title {title} is not above {c}");
        Assert.Equal(musicVol.Cx, title.Cx, 1f);
        // The music row above the effects row, each switch on the left of its slider and level with it.
        Assert.True(music.B > sound.T && musicVol.B > soundVol.T, "the music row is not above the effects row");
        foreach (var (sw, sl) in (ReadOnlySpan<(Rect, Rect)>)[(music, musicVol), (sound, soundVol)])
        {
            Assert.True(sw.R < sl.L, $"the switch {sw} is not left of its slider {sl}");
            Assert.Equal(sl.Cy, sw.Cy, 1f);
        }
        // The two sliders one above the other; the motion switch under them; back and info at the foot, back on the left.
        Assert.Equal(musicVol.Cx, soundVol.Cx, 1f);
        Assert.True(soundVol.B > motion.T, "the motion switch is not under the sliders");
        Assert.True(motion.B > info.Cy && motion.B > back.Cy, "the motion switch is not above the buttons");
        Assert.True(back.R < info.L, $"back {back} is not left of info {info}");
        Assert.Equal(info.Cy, back.Cy, 1f);
        Assert.Equal(musicVol.Cx, (back.Cx + info.Cx) * 0.5f, 1f);
        // The board is centred on what it holds; off the two designed shapes (where the layout stands as it was
        // drawn, a little left of the middle) that is the middle of the window.
        var board = At("SettingsBoard");
        float left = MathF.Min(music.L, title.L), right = MathF.Max(musicVol.R, title.R);
        Assert.Equal(board.Cx, (left + right) * 0.5f, 1f);
        if (w * 9 != h * 16 && w * 16 != h * 9) Assert.Equal(w * 0.5f, board.Cx, 1f);
    }

    // Where nothing stops it, the layout grows halfway in ratio towards covering the window: on 1000 x 800 the 16:9
    // screen fitted is 1000 x 562.5 and covering takes 800 / 562.5, so it grows by the square root, 1.1926; on
    // 1000 x 3000 the 9:16 screen fitted is 1000 x 1777.8, and it grows by 1.2990. (Worked by hand: the controls
    // and the board stay well inside the bands and the window at that size, so no limit holds it back.)
    [Theory]
    [InlineData("Game", 1000, 800, 1.1926f)]
    [InlineData("Menu", 1000, 800, 1.1926f)]
    [InlineData("Game", 1000, 3000, 1.2990f)]
    public void Where_nothing_holds_it_back_the_panel_grows_halfway_towards_covering_the_window(string scene, int w, int h,
        float grow)
    {
        bool landscape = w >= h;
        var designed = Open(scene, landscape ? 1280 : 720, landscape ? 720 : 1280);
        float designedWidth = landscape ? 1280 : 720;
        var share = Controls.ToDictionary(n => n, n => (Box(designed, n).R - Box(designed, n).L) / designedWidth);
        var apart = (Box(designed, "SettingsInfo").Cx - Box(designed, "SettingsMusic").Cx) / designedWidth;

        var g = Open(scene, w, h);
        // Both windows here fit the designed screen to their full width.
        foreach (var name in Controls)
        {
            var c = Box(g, name);
            Assert.True(MathF.Abs((c.R - c.L) - share[name] * w * grow) < share[name] * w * 0.005f,
                $"{name} is {c.R - c.L:0.#} px wide, not {share[name] * w * grow:0.#}");
        }
        float seen = Box(g, "SettingsInfo").Cx - Box(g, "SettingsMusic").Cx;
        Assert.Equal(apart * w * grow, seen, apart * w * 0.005f);
    }

    // A tap on a track puts the value where the tap was along it, and the handle is drawn under the finger.
    [Theory]
    [InlineData("Game", 1920, 1080, 0.3f)]
    [InlineData("Game", 1080, 1920, 0.75f)]
    [InlineData("Game", 2560, 1080, 0.4f)]
    [InlineData("Game", 1000, 3000, 0.6f)]
    [InlineData("Menu", 540, 400, 0.5f)]
    [InlineData("Menu", 918, 918, 0.2f)]
    public void A_slider_takes_the_value_where_it_is_tapped_and_draws_its_handle_there(string scene, int w, int h, float at)
    {
        var g = Open(scene, w, h);
        foreach (var name in Sliders)
        {
            var box = Box(g, name);
            float x = box.L + (box.R - box.L) * at;
            g.Tap(x, box.Cy);
            g.MoveTo(-100_000, -100_000);
            g.Frame();
            var slider = g.Find(name).GetComponent<Slider>()!;
            Assert.Equal(at, slider.value, 0.002f);
            var handle = Handle(g, name, h);
            Assert.Equal(x, handle.Cx, 1f);
            Assert.Equal(box.Cy, handle.Cy, 1f);
            Assert.False(MenuButtonSettings.instance!.panelCheckSettings, $"a tap on {name} closed the panel");
        }
    }
}

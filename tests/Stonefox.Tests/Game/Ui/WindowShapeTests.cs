using Stonefox.Desktop;
using Stonefox.Engine;
using Stonefox.Engine.Ui;
using Stonefox.Game.Audio;
using Stonefox.Game.Levels;
using Stonefox.Game.State;
using Stonefox.Game.Ui;
using Stonefox.Tests.Game.Menu;

namespace Stonefox.Tests.Game.Ui;

/// <summary>The settings panel and every text on screen, in windows of the shapes a desktop gives.</summary>
[Trait("Speed", "Slow")]
public class WindowShapeTests
{
    private static readonly string[] PanelControls = [.. MenuButtonSettings.Controls, "SettingsReduceMotion"];

    /// <summary>Opens the settings panel from the scene's own gear, as a player would.</summary>
    internal static GameHarness OpenSettings(string scene, int w, int h)
    {
        GameHarness g;
        if (scene == "Menu")
        {
            g = MenuHelpers.Menu(w, h);
            g.TapOn("SettingsButton");
        }
        else
        {
            g = UiHelpers.Started(w, h);
            var gear = g.Find("SettingsButtonH").activeInHierarchy ? "SettingsButtonH" : "SettingsButtonV";
            g.TapOn(gear);
        }
        g.Frames(2); // the board and the motion switch follow the controls in their frame steps
        Assert.False(MenuButtonSettings.instance!.panelCheckSettings, "the gear did not open the settings panel");
        return g;
    }

    private static (float L, float B, float R, float T) Box(GameHarness g, string name)
    {
        var r = g.Find(name).Ui!.ComputeRect(g.Rt);
        return (r.Min.x, r.Min.y, r.Min.x + r.Size.x, r.Min.y + r.Size.y);
    }

    /// <summary>Each control's width as a share of the window, at the size the panel was drawn for.</summary>
    private static Dictionary<string, float> DesignedShares(string scene, bool landscape)
    {
        int w = landscape ? 1280 : 720, h = landscape ? 720 : 1280;
        var g = OpenSettings(scene, w, h);
        return PanelControls.ToDictionary(n => n, n => (Box(g, n).R - Box(g, n).L) / w);
    }

    public static TheoryData<string, int, int> Shapes()
    {
        var d = new TheoryData<string, int, int>();
        (int, int)[] sizes =
        [
            (1280, 720), (1920, 1080), (1080, 1920), (918, 918), (850, 850), (510, 510), (1000, 800), (2560, 1080),
            (800, 1280), (540, 960), (3000, 1000), (1000, 3000), (ScreenSize.MinWidth, ScreenSize.MinHeight),
        ];
        foreach (var scene in (string[])["Menu", "Game"])
            foreach (var (w, h) in sizes)
                if (w >= ScreenSize.MinWidth && h >= ScreenSize.MinHeight) d.Add(scene, w, h);
        return d;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_settings_panel_keeps_its_designed_layout_in_every_window_shape(string scene, int w, int h)
    {
        bool landscape = w >= h;
        var shares = DesignedShares(scene, landscape);
        var g = OpenSettings(scene, w, h);

        // The panel stands at the window's centre; its board lies inside the window, each control inside
        // the board's frame and clear of the edge bands whose taps close the panel.
        var centre = g.Find("SettingsPanel").Ui!.PixelPosition;
        Assert.Equal(w * 0.5f, centre.x, 0.5f);
        Assert.Equal(h * 0.5f, centre.y, 0.5f);
        var board = Box(g, "SettingsBoard");
        Assert.True(board.L >= 0 && board.B >= 0 && board.R <= w && board.T <= h, $"the board {board} leaves the {w}x{h} window");
        float frameX = (board.R - board.L) * 0.1f, frameY = (board.T - board.B) * 0.1f;
        foreach (var name in PanelControls)
        {
            var c = Box(g, name);
            Assert.True(c.L >= board.L + frameX - 0.5f && c.R <= board.R - frameX + 0.5f
                && c.B >= board.B + frameY - 0.5f && c.T <= board.T - frameY + 0.5f, $"{name} {c} is not inside the board {board}");
            Assert.True(c.L > w * 0.104f && c.R < w * 0.896f && c.B > h * 0.034f && c.T < h * 0.816f,
                $"{name} {c} reaches into an edge band");
        }

        // Nothing shrinks against the picture it was drawn in: that picture is the designed 16:9 (or 9:16)
        // screen as large as fits in the window.
        float fitted = landscape ? MathF.Min(w, h * 16f / 9f) : MathF.Min(w, h * 9f / 16f);
        foreach (var name in PanelControls)
        {
            var c = Box(g, name);
            Assert.True(c.R - c.L >= shares[name] * fitted * 0.999f,
                $"{name} is {c.R - c.L:0.#} px wide, less than its designed share of {shares[name] * fitted:0.#}");
        }
        var panel = g.Find("SettingsPanel");
        foreach (var label in g.Rt.FindAll<Label>().Where(l => Under(l.gameObject, panel)))
            Assert.True(TextFloor.LaidOutPixels(label) >= TextFloor.MinPixels,
                $"\"{label.text}\" is {TextFloor.LaidOutPixels(label):0.#} px");

        bool designedShape = w * 9 == h * 16 || w * 16 == h * 9;
        if (!designedShape) Assert.Equal(w * 0.5f, (board.L + board.R) * 0.5f, 1f);
    }

    private static bool Under(GameObject o, GameObject ancestor)
    {
        for (var p = o.parent; p is not null; p = p.parent)
            if (p == ancestor) return true;
        return false;
    }

    // The worked examples for the two shapes the layout was drawn for.
    [Theory]
    [InlineData("Game", 1920, 1080)]
    [InlineData("Menu", 1920, 1080)]
    [InlineData("Game", 1080, 1920)]
    [InlineData("Menu", 1080, 1920)]
    public void On_the_designed_shapes_the_controls_stand_at_the_worked_positions(string scene, int w, int h)
    {
        var g = OpenSettings(scene, w, h);
        (string, float, float)[] wide =
        [
            ("SettingsText", 960, 756), ("SettingsMusic", 576, 594), ("SettingsSound", 576, 432), ("SettingsMusicVolume", 960, 594),
            ("SettingsSoundVolume", 960, 432), ("SettingsInfo", 1152, 216), ("SettingsBack", 768, 216),
        ];
        (string, float, float)[] tall =
        [
            ("SettingsText", 540, 1344), ("SettingsMusic", 243, 1056), ("SettingsSound", 243, 768), ("SettingsPanel", 540, 960),
        ];
        foreach (var (name, x, y) in w > h ? wide : tall)
        {
            var p = g.Find(name).Ui!.PixelPosition;
            Assert.Equal(x, p.x, 0.01f);
            Assert.Equal(y, p.y, 0.01f);
        }
        Assert.Equal(w > h ? 1.6f : 1920 * 0.8f / 1080, g.Find("SettingsMusic").lossyScale.x, 4);
    }

    public static TheoryData<int, int> SmallestWindows() => new()
    {
        { ScreenSize.MinWidth, ScreenSize.MinHeight },
        { ScreenSize.MinWidth, ScreenSize.MinWidth * 2 },
        { ScreenSize.MinHeight * 3, ScreenSize.MinHeight },
    };

    /// <summary>Every label a player can see in this state: under a UI root, active, with text, on the screen.</summary>
    private static void AssertTextAtFloor(GameHarness g, string state)
    {
        foreach (var label in g.Rt.FindAll<Label>())
        {
            var o = label.gameObject;
            if (!o.activeInHierarchy || !label.enabled || label.text.Length == 0 || o.Ui?.Root is null) continue;
            var r = o.Ui.ComputeRect(g.Rt);
            if (r.Center.x < 0 || r.Center.x > g.W || r.Center.y < 0 || r.Center.y > g.H) continue;
            float px = TextFloor.LaidOutPixels(label);
            Assert.True(px >= TextFloor.MinPixels, $"{state}: \"{label.text}\" ({o.name}) is {px:0.#} px at {g.W}x{g.H}");
        }
    }

    [Theory]
    [MemberData(nameof(SmallestWindows))]
    public void No_text_of_the_menu_or_its_dialogs_is_below_the_floor_in_the_smallest_windows(int w, int h) =>
        ScreenTour.Menu(w, h, AssertTextAtFloor, settle: 2);

    [Theory]
    [MemberData(nameof(SmallestWindows))]
    public void No_text_of_the_game_its_dialogs_or_its_panels_is_below_the_floor_in_the_smallest_windows(int w, int h) =>
        ScreenTour.Level(w, h, AssertTextAtFloor, settle: 2);

    // A level keeps the screen it was built for; a window made narrow meanwhile shows it scaled down, and
    // its HUD would shrink with it to 8 px.
    [Fact]
    public void A_level_shown_scaled_down_after_a_resize_draws_its_text_no_smaller_than_the_floor()
    {
        var g = UiHelpers.Started(2560, 1080);
        g.Frames(30);
        g.Rt.SetWindowSize(540, 960);
        g.Frame();
        var list = new Stonefox.Engine.Rendering.DrawList();
        list.Build(g.Rt);
        var texts = list.Items.Where(i => i.Kind == Stonefox.Engine.Rendering.DrawKind.Text).ToList();
        Assert.Contains(texts, t => t.Text == "1"); // the level number, among the HUD's counters
        foreach (var t in texts) Assert.True(t.FontPx >= TextFloor.MinPixels - 0.01f, $"\"{t.Text}\" is drawn {t.FontPx:0.#} px tall");
    }

    private static bool Covers(Stonefox.Engine.Rendering.DrawItem t, float x, float y)
    {
        float left = t.X - t.PivotX * t.W, bottom = t.Y - t.PivotY * t.H;
        return x >= left && x <= left + t.W && y >= bottom && y <= bottom + t.H;
    }

    // A level keeps the screen it was built for; a window of another shape shows it fitted and centred,
    // and the margins must read as more of the scene: the ground was a mirrored copy stretched to fill them,
    // its pebbles drawn as long streaks.
    [Theory]
    [InlineData(1920, 1080, 540, 960)]
    [InlineData(1920, 1080, 400, 1200)]
    [InlineData(1080, 1920, 1800, 600)]
    [InlineData(1280, 720, 2100, 700)]
    [InlineData(918, 918, 500, 1500)]
    public void The_margins_of_a_resized_level_carry_the_scene_on_undistorted(int sw, int sh, int ww, int wh)
    {
        var g = UiHelpers.Started(sw, sh);
        g.Rt.SetWindowSize(ww, wh);
        g.Frame();
        var list = new Stonefox.Engine.Rendering.DrawList();
        list.Build(g.Rt);
        var sprites = list.Items.Where(i => i.Kind == Stonefox.Engine.Rendering.DrawKind.Sprite && i.Sprite is { Width: > 0 }).ToList();
        // The pictures that fill the margins (the field's own objects are as their rules scale them: the
        // trees in x only).
        string[] backdrop = ["bg_sky", "bg_hills_far", "bg_hills_near", "ground", "ground_deep"];
        foreach (var it in sprites.Where(i => backdrop.Contains(i.Sprite!.Name)))
        {
            float drawn = MathF.Abs(it.W) / MathF.Abs(it.H), own = it.Sprite!.Width / it.Sprite.Height;
            // Tiles overlap their neighbours by two pixels; nothing else may be stretched.
            float slack = 3f / MathF.Min(MathF.Abs(it.W), MathF.Abs(it.H));
            Assert.True(MathF.Abs(drawn / own - 1f) <= slack + 0.01f,
                $"{it.Sprite.Name} is drawn {it.W:0}x{it.H:0}, not in its own proportions {it.Sprite.Width}:{it.Sprite.Height}");
        }
        // Below the field the window shows ground all the way down, and every column of it.
        var fit = g.Rt.Fit;
        float fieldFoot = fit.OffsetY;
        if (fieldFoot > 1)
        {
            Assert.Contains(sprites, i => i.Sprite!.Name == "ground_deep");
            var ground = sprites.Where(i => i.Sprite!.Name is "ground" or "ground_deep").ToList();
            foreach (float x in (float[])[1, ww * 0.5f, ww - 2])
                foreach (float y in (float[])[1, fieldFoot * 0.5f, fieldFoot - 1])
                    Assert.True(ground.Any(t => Covers(t, x, y)), $"no ground at ({x}, {y}) of the {ww}x{wh} window");
        }
        // The sky covers every corner of the window.
        var sky = Assert.Single(sprites, i => i.Sprite!.Name == "bg_sky");
        Assert.True(sky.X - sky.W * 0.5f <= 0 && sky.X + sky.W * 0.5f >= ww && sky.Y - sky.H * 0.5f <= 0 && sky.Y + sky.H * 0.5f >= wh);
    }

    // The title screen stayed at the shape it was built for until something loaded a scene again.
    [Fact]
    public void The_title_screen_takes_the_windows_new_shape_once_a_resize_settles_with_its_panel_open()
    {
        var g = OpenSettings("Menu", 918, 918);
        g.Rt.SetWindowSize(1200, 1000);
        g.Frames(3);
        g.Rt.SetWindowSize(1600, 900); // a drag goes on through sizes; only the one it rests at counts
        g.Frames(5);
        Assert.Equal((918, 918), (g.W, g.H));
        g.Frames(30);
        Assert.Equal((1600, 900), (g.W, g.H));
        Assert.True(g.Rt.Fit.IsIdentity);

        // 1600 x 900 is 16:9: the settings panel stands as its worked example puts it, scaled to this width.
        var music = g.Find("SettingsMusic").Ui!.PixelPosition;
        Assert.Equal(1600 * 0.5f * 0.6f, music.x, 0.01f);
        Assert.Equal(900 * 0.5f * 1.1f, music.y, 0.01f);
        Assert.False(MenuButtonSettings.instance!.panelCheckSettings);

        // The trees stand at the new edges of the field (half as wide as ten units times the aspect), once each.
        var left = Assert.Single(g.Rt.Objects, o => o.name == "MenuTreeLeft" && !o.destroyed);
        Assert.Equal(-(10f * 1600 / 900), left.position.x, 0.5f);
        Assert.Single(g.Rt.Objects, o => o.name == "MenuFox" && !o.destroyed);
    }

    [Fact]
    public void An_open_menu_dialog_stays_open_and_inside_the_title_screen_after_it_takes_a_new_shape()
    {
        var g = MenuHelpers.Menu(1600, 900);
        g.TapOn("ExitButton");
        g.Frames(2);
        g.Rt.SetWindowSize(700, 1200);
        g.Frames(40);
        Assert.Equal((700, 1200), (g.W, g.H));
        Assert.True(g.Open("ExitPanel"));
        foreach (var name in (string[])["ExitConfirm", "ExitCancel", "ExitPanelTitle", "ExitPanelBoard"])
        {
            var b = Box(g, name);
            Assert.True(b.L >= 0 && b.R <= 700 && b.B >= 0 && b.T <= 1200, $"{name} {b} leaves the 700x1200 screen");
        }
    }

    // The parchment inside each board's wooden frame, as shares of the picture: the frame is drawn that
    // wide in the art (panel 900 x 700 with a 64 px inset, 68 at the foot; the small one 700 x 420, 54 and 58).
    private static readonly (float Side, float Top, float Foot) LargeBoard = (64f / 900, 64f / 700, 68f / 700);
    private static readonly (float Side, float Top, float Foot) SmallBoard = (54f / 700, 54f / 420, 58f / 420);

    private static void AssertButtonsOnTheParchment(GameHarness g, string board, (float Side, float Top, float Foot) frame)
    {
        var b = Box(g, board);
        float w = b.R - b.L, h = b.T - b.B;
        var inner = (L: b.L + w * frame.Side, B: b.B + h * frame.Foot, R: b.R - w * frame.Side, T: b.T - h * frame.Top);
        var boardObject = g.Find(board);
        var buttons = g.Rt.FindAll<Button>().Where(x => Under(x.gameObject, boardObject)).ToList();
        Assert.NotEmpty(buttons);
        foreach (var button in buttons)
        {
            var c = Box(g, button.gameObject.name);
            Assert.True(c.L >= inner.L && c.R <= inner.R && c.B >= inner.B && c.T <= inner.T,
                $"{button.gameObject.name} {c} straddles the frame of {board}; the parchment is {inner}");
        }
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1080, 1920)]
    [InlineData(918, 918)]
    [InlineData(2560, 1080)]
    public void The_buttons_of_every_panel_and_dialog_lie_on_its_parchment(int w, int h)
    {
        var m = MenuHelpers.Menu(w, h);
        foreach (var (open, board) in ((string, string)[])[("ExitButton", "ExitPanelBoard"), ("ResetButton", "ResetPanelBoard"),
                     ("InfoButton", "InfoPanelMenuBoard")])
        {
            m.TapOn(open);
            m.Frames(40);
            AssertButtonsOnTheParchment(m, board, LargeBoard);
            m.Tap(w * 0.5f, h * 0.01f);
            m.Frames(2);
        }

        var g = UiHelpers.Started(w, h);
        var ui = g.Ui();
        foreach (var (open, board) in ((Action, string)[])[(ui.OpenPanel, "BackPanelBoard"), (ui.OpenPanelReset, "RestartPanelBoard")])
        {
            open();
            g.Frames(40);
            AssertButtonsOnTheParchment(g, board, SmallBoard);
            g.Tap(w * 0.5f, h * 0.01f);
            g.Frames(2);
        }
        MenuButtonSettings.instance!.OpenPanel();
        MenuButtonSettings.instance.OpenInfoPanel();
        g.Frames(40);
        AssertButtonsOnTheParchment(g, "InfoPanelGameBoard", LargeBoard);
        g.Tap(w * 0.5f, h * 0.01f);
        g.Frames(2);
        GameOverManager.instance!.OpenPanel();
        g.Frames(60);
        AssertButtonsOnTheParchment(g, "GameOverBoard", LargeBoard);

        var won = UiHelpers.Started(w, h);
        won.WaitUntilReady();
        won.Rt.DeliverContact(won.Find(Names.GoalCrow), won.Stone);
        Assert.True(won.RunUntil(() => !WinManager.instance!.panelCheckWin, Level.PanelDelay + 0.5f));
        won.Frames(90);
        AssertButtonsOnTheParchment(won, "LevelWonBoard", LargeBoard);
    }

    public static TheoryData<int, int, int> HintShapes()
    {
        var d = new TheoryData<int, int, int>();
        // Level 1 shows the throw lesson in the hint's place until it is passed (the cases here have passed it);
        // level 2 always shows the hint.
        foreach (int level in (int[])[1, 2])
            foreach (var (w, h) in ((int, int)[])[(1920, 1080), (1280, 720), (2560, 1080), (1000, 800), (918, 918), (1080, 1920), (800, 1280)])
                d.Add(level, w, h);
        return d;
    }

    // The hint stood in the middle of the screen whatever the trees did; in landscape it ran over the
    // leaves at the branch tips.
    [Theory]
    [MemberData(nameof(HintShapes))]
    public void The_aiming_hint_keeps_clear_of_the_leaves_and_branches(int level, int w, int h)
    {
        Stonefox.Game.Services.PlayerProfile.Reset();
        Stonefox.Game.Services.PlayerProfile.SetLessonPassed();
        var g = UiHelpers.Started(w, h, level: level);
        g.WaitUntilReady();
        g.Frames(60);
        var hint = g.Find("AimHint");
        Assert.True(hint.activeInHierarchy && hint.Ui!.alpha > 0.9f, "the hint is not showing");
        var box = Box(g, "AimHint");
        Assert.True(box.L >= 0 && box.R <= w && box.B >= 0 && box.T <= h, $"the hint {box} leaves the screen");
        var cam = g.Rt.Camera;
        var leaves = new List<(string, float L, float B, float R, float T)>();
        foreach (var sr in g.Rt.FindAll<Stonefox.Engine.Rendering.SpriteRenderer>())
        {
            if (sr.destroyed || sr.sprite?.Name != "bush") continue;
            var p = sr.gameObject.position;
            float hw = sr.sprite.Width * 0.5f, hh = sr.sprite.Height * 0.5f;
            var lo = cam.WorldToScreen(new Vec2(p.x - hw, p.y - hh));
            var hi = cam.WorldToScreen(new Vec2(p.x + hw, p.y + hh));
            leaves.Add(("a bush", lo.x, lo.y, hi.x, hi.y));
        }
        foreach (var col in g.Rt.FindAll<Stonefox.Engine.Physics.BoxCollider2D>())
        {
            var o = col.gameObject;
            if (o.destroyed || o.GetComponent<Stonefox.Engine.Rendering.SpriteRenderer>()?.sprite?.Name != "tree") continue;
            float sx = o.localScale.x;
            var c = new Vec2(o.position.x + col.offset.x * sx, o.position.y + col.offset.y);
            float hw = col.size.x * MathF.Abs(sx) * 0.5f, hh = col.size.y * 0.5f;
            var lo = cam.WorldToScreen(new Vec2(c.x - hw, c.y - hh));
            var hi = cam.WorldToScreen(new Vec2(c.x + hw, c.y + hh));
            leaves.Add(("a branch", lo.x, lo.y, hi.x, hi.y));
        }
        Assert.NotEmpty(leaves);
        foreach (var (what, l, b, r, t) in leaves)
            Assert.False(box.L < r && box.R > l && box.B < t && box.T > b, $"the hint {box} runs over {what} ({l}, {b}, {r}, {t})");
    }

    // A crow takes off slowly upwards; one that was flying off when the level-won panel paused the game
    // stood still for good over the HUD's counters.
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1080, 1920)]
    public void A_crow_stopped_by_the_level_won_panel_never_covers_the_hud(int w, int h)
    {
        var g = UiHelpers.Started(w, h, level: 10);
        g.WaitUntilReady();
        var hud = Box(g, w > h ? "ScorePanelH" : "ScorePanelV");
        var highest = g.Rt.Objects.Where(o => !o.destroyed && o.name.StartsWith("crow", StringComparison.Ordinal) && o.name != "crow0")
            .OrderByDescending(o => o.position.y).First();
        // The cheese crow first; the other, perched just under the middle of the HUD, is hit a moment before
        // the panel stops the game, so it is stopped a little way up its flight.
        g.Rt.DeliverContact(g.Find("crow0"), g.Stone);
        Assert.True(g.RunUntil(() => !WinManager.instance!.panelCheckWin, Level.PanelDelay + 0.5f));
        var under = g.Rt.Camera.ScreenToWorld(new Vec2((hud.L + hud.R) * 0.5f, hud.B));
        highest.position = new Vec3(under.x, under.y - 1.2f, highest.position.z);
        g.Rt.DeliverContact(highest, g.Stone);
        Assert.True(g.RunUntil(() => g.Rt.TimeScale == 0f, 5f), "the level-won panel did not pause the game");
        g.Frames(60);
        var sr = highest.GetComponent<Stonefox.Engine.Rendering.SpriteRenderer>()!;
        var cam = g.Rt.Camera;
        float halfW = sr.sprite!.Width * 0.5f, halfH = sr.sprite.Height * 0.5f;
        var lo = cam.WorldToScreen(new Vec2(highest.position.x - halfW, highest.position.y - halfH));
        var hi = cam.WorldToScreen(new Vec2(highest.position.x + halfW, highest.position.y + halfH));
        bool over = lo.x < hud.R && hi.x > hud.L && lo.y < hud.T && hi.y > hud.B;
        Assert.True(over, $"the fixture no longer stops the crow over the HUD: it is at ({lo.x:0}, {lo.y:0})-({hi.x:0}, {hi.y:0})");
        Assert.True(sr.color.A <= 0.01f, $"the crow stands over the HUD {hud}, drawn at opacity {sr.color.A:0.##}");
    }
}

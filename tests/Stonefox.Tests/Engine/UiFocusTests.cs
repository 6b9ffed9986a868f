using Stonefox.Engine;
using Stonefox.Engine.Ui;

namespace Stonefox.Tests.Engine;

/// <summary>
/// The keyboard focus on a plain screen of buttons: where it starts, the order Tab follows (rows from the top,
/// each from the left), where the arrows go and how they go round, what Enter does, how a held arrow repeats,
/// and how a dialog takes the focus and gives it back.
/// </summary>
public class UiFocusTests
{
    private const float Frame = 1 / 60f;

    private sealed class Screen
    {
        public GameRuntime Rt = null!;
        public GameObject Canvas = null!;
        public readonly List<string> Clicks = new();

        public string? Focused => Rt.UiFocus.Focused?.gameObject.name;

        public Button Button(GameObject parent, string name, float x, float y)
        {
            var o = parent.AddChild(name);
            var u = o.AddComponent<UiElement>();
            u.size = new Vec2(200, 100);
            u.offset = new Vec2(x, y);
            var b = o.AddComponent<Button>();
            b.AddListener(() => Clicks.Add(name));
            return b;
        }

        public void Frames(int n = 1)
        {
            for (int i = 0; i < n; i++) Rt.Tick(Frame);
        }

        /// <summary>Presses the keys together in one frame and lets them go in the next.</summary>
        public void Press(params Key[] keys)
        {
            foreach (var k in keys) Rt.Input.SetKey(k, true);
            Frames();
            foreach (var k in keys) Rt.Input.SetKey(k, false);
            Frames();
        }
    }

    /// <summary>
    /// Two rows: A, B and C along the top (B a little lower, still in the row), D and E below. The first scene
    /// build gets the canvas; <paramref name="more"/> adds to it.
    /// </summary>
    private static Screen Grid(Action<Screen>? more = null, int w = 1920, int h = 1200)
    {
        var s = new Screen();
        s.Rt = EngineFixture.Runtime(w, h, ("S", () =>
        {
            s.Canvas = GameRuntime.Current.Spawn("Canvas");
            s.Canvas.AddComponent<UiRoot>();
            if (more is null)
            {
                s.Button(s.Canvas, "C", 400, 300);
                s.Button(s.Canvas, "E", 400, -300);
                s.Button(s.Canvas, "B", 0, 280);
                s.Button(s.Canvas, "D", -400, -300);
                s.Button(s.Canvas, "A", -400, 300);
            }
            else more(s);
        }
        ));
        s.Rt.LoadSceneNow("S");
        s.Frames();
        return s;
    }

    [Fact]
    public void The_focus_starts_on_the_first_button_in_reading_order_or_on_the_screens_default()
    {
        Assert.Equal("A", Grid().Focused);
        var s = Grid(s =>
        {
            s.Button(s.Canvas, "first", -400, 300);
            s.Button(s.Canvas, "main", 400, -300).gameObject.ui!.focusDefault = true;
        });
        Assert.Equal("main", s.Focused);
        Assert.False(s.Rt.UiFocus.RingShown); // no key has used it yet
    }

    [Fact]
    public void Tab_goes_through_the_rows_from_the_top_each_from_the_left_and_round_and_shift_tab_goes_back()
    {
        var s = Grid();
        var seen = new List<string?>();
        for (int i = 0; i < 6; i++)
        {
            s.Press(Key.Tab);
            seen.Add(s.Focused);
        }
        Assert.Equal(["B", "C", "D", "E", "A", "B"], seen);
        s.Press(Key.Shift, Key.Tab);
        s.Press(Key.Shift, Key.Tab);
        Assert.Equal("E", s.Focused);
        Assert.True(s.Rt.UiFocus.RingShown);
    }

    [Theory]
    // from, key, to: the nearest that way, or round from the far side
    [InlineData("A", Key.Right, "B")]
    [InlineData("A", Key.Down, "D")]
    [InlineData("D", Key.Up, "A")]
    [InlineData("C", Key.Right, "A")]
    [InlineData("A", Key.Left, "C")]
    [InlineData("A", Key.Up, "D")]
    [InlineData("E", Key.Left, "D")]
    public void An_arrow_moves_to_the_nearest_button_that_way_or_round_to_the_far_side(string from, Key key, string to)
    {
        var s = Grid();
        while (s.Focused != from) s.Press(Key.Tab);
        s.Press(key);
        Assert.Equal(to, s.Focused);
        Assert.True(s.Rt.UiFocus.RingShown);
    }

    [Fact]
    public void On_a_very_wide_screen_an_arrow_still_goes_round_to_the_far_end()
    {
        var s = Grid(s =>
        {
            foreach (var (name, at) in new[] { ("left", 0.1f), ("middle", 0.5f), ("right", 0.9f) })
            {
                var b = s.Button(s.Canvas, name, 0, 0);
                b.gameObject.ui!.anchor = new Vec2(at, 0.5f);
            }
        }, w: 4800, h: 1000);
        s.Press(Key.Right);
        s.Press(Key.Right);
        Assert.Equal("right", s.Focused);
        s.Press(Key.Right);
        Assert.Equal("left", s.Focused);
    }

    [Fact]
    public void Two_keys_in_one_frame_move_the_focus_once()
    {
        var s = Grid();
        s.Press(Key.Tab, Key.Right);
        Assert.Equal("B", s.Focused);
    }

    [Fact]
    public void Enter_or_space_clicks_the_focused_button_once_and_it_looks_pushed_in_while_held()
    {
        var s = Grid();
        var a = s.Canvas.ButtonNamed("A");
        s.Rt.Input.SetKey(Key.Enter, true);
        s.Frames();
        Assert.True(s.Rt.UiFocus.TookKeys);
        Assert.True(s.Rt.UiFocus.RingShown);
        Assert.True(a.IsPressed);
        s.Frames(5);
        Assert.False(s.Rt.UiFocus.TookKeys); // only in the frame it was used
        Assert.True(a.IsPressed);
        Assert.Equal(["A"], s.Clicks);
        s.Rt.Input.SetKey(Key.Enter, false);
        s.Frames();
        Assert.False(a.IsPressed);

        s.Press(Key.Space);
        Assert.Equal(["A", "A"], s.Clicks);
        Assert.False(a.IsPressed);

        // Moving on with the key still down lets the first go.
        s.Rt.Input.SetKey(Key.Enter, true);
        s.Frames();
        s.Rt.Input.SetKey(Key.Tab, true);
        s.Frames();
        Assert.False(a.IsPressed);
        Assert.Equal("B", s.Focused);
    }

    [Fact]
    public void A_key_already_down_when_the_screen_appears_is_no_press()
    {
        var s = new Screen();
        s.Rt = EngineFixture.Runtime(1920, 1200, ("S", () =>
        {
            s.Canvas = GameRuntime.Current.Spawn("Canvas");
            s.Canvas.AddComponent<UiRoot>();
            s.Button(s.Canvas, "ok", 0, 0);
        }
        ));
        s.Rt.LoadSceneNow("S");
        s.Rt.Input.SetKey(Key.Enter, true);
        s.Frames(3);
        Assert.Empty(s.Clicks);
        s.Rt.Input.SetKey(Key.Enter, false);
        s.Frames();
        s.Press(Key.Enter);
        Assert.Equal(["ok"], s.Clicks);
    }

    [Fact]
    public void Keys_on_a_screen_without_buttons_do_nothing_and_a_button_that_appears_takes_the_focus()
    {
        GameObject later = null!;
        var s = Grid(s =>
        {
            later = s.Canvas.AddChild("later");
            later.SetActive(false);
            s.Button(later, "late", 0, 0);
        });
        foreach (var k in new[] { Key.Tab, Key.Enter, Key.Right })
            s.Press(k);
        Assert.Null(s.Focused);
        Assert.Empty(s.Rt.LogLines);
        later.SetActive(true);
        s.Frames();
        Assert.Equal("late", s.Focused);
    }

    [Fact]
    public void When_the_focused_button_goes_the_focus_goes_to_the_screens_default()
    {
        var s = Grid();
        s.Press(Key.Tab);
        s.Press(Key.Tab);
        Assert.Equal("C", s.Focused);
        s.Canvas.ButtonNamed("C").gameObject.SetActive(false);
        s.Frames();
        Assert.Equal("A", s.Focused);
    }

    [Theory]
    // where a button sits (its centre, in pixels of the 1920 × 1200 screen), whether the keys reach it
    [InlineData(-1060f, 0f, false)]
    [InlineData(1060f, 0f, false)]
    [InlineData(0f, -700f, false)]
    [InlineData(0f, 700f, false)]
    [InlineData(-960f, 0f, true)] // on the very edge: still on the screen
    [InlineData(960f, 0f, true)]
    [InlineData(0f, -600f, true)]
    [InlineData(0f, 600f, true)]
    public void A_button_parked_out_of_view_is_not_reached_by_the_keys(float x, float y, bool reached)
    {
        var s = Grid(s =>
        {
            s.Button(s.Canvas, "here", -300, 0);
            s.Button(s.Canvas, "there", x, y);
        });
        var seen = new HashSet<string?>();
        for (int i = 0; i < 4; i++)
        {
            s.Press(Key.Tab);
            seen.Add(s.Focused);
        }
        Assert.Equal(reached, seen.Contains("there"));
    }

    [Theory]
    // The dialog's root is drawn over the screen's either by a higher order (made first, or first of all)
    // or, at the same order, by being made later.
    [InlineData(10, false, false)]
    [InlineData(10, false, true)]
    [InlineData(0, true, false)]
    public void A_dialog_keeps_the_focus_to_itself_and_gives_it_back_when_it_goes(int order, bool madeLater, bool firstRoot)
    {
        GameObject dialog = null!, screen = null!;
        var s = Grid(s =>
        {
            GameObject top;
            if (firstRoot)
            {
                top = s.Canvas;
                top.GetComponent<UiRoot>()!.sortingOrder = order;
            }
            else if (!madeLater)
            {
                top = GameRuntime.Current.Spawn("Dialogs");
                top.AddComponent<UiRoot>().sortingOrder = order;
            }
            else top = null!;
            screen = GameRuntime.Current.Spawn("Screen");
            screen.AddComponent<UiRoot>();
            if (madeLater)
            {
                top = GameRuntime.Current.Spawn("Dialogs");
                top.AddComponent<UiRoot>().sortingOrder = order;
            }
            dialog = top.AddChild("dialog");
            var veil = dialog.AddComponent<UiElement>();
            veil.size = new Vec2(1920, 1200);
            veil.modal = true;
            s.Button(dialog, "yes", -200, 0);
            s.Button(dialog, "no", 200, 0).gameObject.ui!.focusDefault = true;
            dialog.SetActive(false);
            s.Button(screen, "A", -400, 300);
            s.Button(screen, "B", 0, 300);
            s.Button(screen, "C", 400, 300);
        });
        s.Press(Key.Tab);
        Assert.Equal("B", s.Focused);

        dialog.SetActive(true);
        s.Frames();
        Assert.Equal("no", s.Focused);
        var seen = new HashSet<string?>();
        for (int i = 0; i < 3; i++)
        {
            s.Press(Key.Tab);
            seen.Add(s.Focused);
        }
        Assert.Equal(["no", "yes"], seen.Order());

        dialog.SetActive(false);
        s.Frames();
        Assert.Equal("B", s.Focused);

        // If what had the focus went meanwhile, the screen's default takes it.
        dialog.SetActive(true);
        s.Frames();
        screen.ButtonNamed("B").gameObject.SetActive(false);
        dialog.SetActive(false);
        s.Frames();
        Assert.Equal("A", s.Focused);
    }

    [Fact]
    public void A_hud_that_takes_the_focus_only_from_tab_gives_enter_to_the_play_until_tab_is_pressed()
    {
        var s = Grid(s =>
        {
            s.Canvas.GetComponent<UiRoot>()!.focusOnTab = true;
            s.Button(s.Canvas, "pause", -400, 500);
            s.Button(s.Canvas, "settings", 400, 500);
        });
        Assert.Null(s.Focused);
        s.Press(Key.Enter);
        s.Press(Key.Right);
        Assert.Empty(s.Clicks);
        Assert.Null(s.Focused);
        s.Press(Key.Shift, Key.Tab);
        Assert.Equal("settings", s.Focused);
        s.Rt.Input.PointerPosition = new Vec2(5, 5); // the pointer moved: the keys let go of the HUD
        s.Frames();
        Assert.Null(s.Focused);
        s.Press(Key.Tab);
        Assert.Equal("pause", s.Focused);
        // The focused one goes: the focus goes too, it does not jump to another.
        s.Canvas.ButtonNamed("pause").gameObject.SetActive(false);
        s.Frames();
        Assert.Null(s.Focused);
    }

    [Fact]
    public void A_root_that_takes_the_focus_only_from_tab_but_has_no_buttons_leaves_the_others_alone()
    {
        var s = Grid(s =>
        {
            s.Button(s.Canvas, "ok", 0, 0);
            GameRuntime.Current.Spawn("Hud").AddComponent<UiRoot>().focusOnTab = true;
        });
        Assert.Equal("ok", s.Focused);
        s.Press(Key.Enter);
        Assert.Equal(["ok"], s.Clicks);
    }

    private static (Screen S, Slider Slider) SliderScreen(float min = 200, float max = 1200, float value = 500)
    {
        Slider slider = null!;
        var s = Grid(s =>
        {
            var o = s.Canvas.AddChild("volume");
            o.AddComponent<UiElement>().size = new Vec2(600, 40);
            slider = o.AddComponent<Slider>();
            slider.minValue = min;
            slider.maxValue = max;
            slider.SetValueWithoutNotify(value);
        });
        return (s, slider);
    }

    [Fact]
    public void Left_and_right_step_a_focused_slider_by_a_tenth_of_its_range_and_with_shift_by_a_fiftieth()
    {
        var (s, slider) = SliderScreen();
        Assert.Equal("volume", s.Focused);
        s.Press(Key.Right);
        Assert.Equal(600f, slider.value, 2);
        s.Press(Key.Shift, Key.Left);
        Assert.Equal(580f, slider.value, 2);
        Assert.Equal(0.38f, slider.Normalized, 4);
    }

    [Fact]
    public void A_held_arrow_repeats_after_four_tenths_of_a_second_then_about_eleven_times_a_second()
    {
        // Fine steps of 100, room for fifty of them.
        var (s, slider) = SliderScreen(0, 5000, 0);
        s.Rt.Input.SetKey(Key.Shift, true);
        s.Rt.Input.SetKey(Key.Right, true);
        int Steps() => (int)MathF.Round(slider.value / 100);
        s.Frames(); // the press itself
        Assert.Equal(1, Steps());
        s.Frames(20); // a third of a second
        Assert.Equal(1, Steps());
        s.Frames(6);
        Assert.Equal(2, Steps());
        s.Frames(240 - 27); // four seconds held in all
        // One on the press, one at 0.4 s, then one every 0.09 s: 42 at most.
        Assert.InRange(Steps(), 40, 42);

        // Let go: no more steps, however long one waits.
        s.Rt.Input.SetKey(Key.Right, false);
        int held = Steps();
        s.Frames(60);
        Assert.Equal(held, Steps());
    }

    [Fact]
    public void A_held_arrow_does_not_race_after_a_long_frame()
    {
        var (s, slider) = SliderScreen(0, 5000, 0);
        s.Rt.Input.SetKey(Key.Shift, true);
        s.Rt.Input.SetKey(Key.Right, true);
        s.Frames(30);
        float before = slider.value;
        s.Rt.Tick(1f); // the machine stalls for a second
        s.Frames(3); // a twentieth of a second: no room for more than one repeat
        Assert.InRange((slider.value - before) / 100, 1, 2);
    }
    [Theory]
    [InlineData(Key.Tab)]
    [InlineData(Key.Right)]
    [InlineData(Key.Enter)]
    public void A_key_the_focus_uses_is_reported_taken_in_its_frame_so_the_play_beneath_leaves_it(Key key)
    {
        var s = Grid();
        s.Rt.Input.SetKey(key, true);
        s.Frames();
        Assert.True(s.Rt.UiFocus.TookKeys);
        s.Frames();
        Assert.False(s.Rt.UiFocus.TookKeys);
    }

    [Theory]
    // how much lower the left button sits (both 100 high), which one reading order puts first
    [InlineData(40f, "low")]
    [InlineData(50f, "low")] // within half a height: the same row, read from the left
    [InlineData(60f, "top")]
    public void A_button_lower_by_more_than_half_its_height_starts_the_next_row(float lower, string first)
    {
        var s = Grid(s =>
        {
            s.Button(s.Canvas, "top", 200, 0);
            s.Button(s.Canvas, "low", -200, -lower);
        });
        Assert.Equal(first, s.Focused);
    }
}

internal static class ScreenLookup
{
    /// <summary>The button on the child of <paramref name="canvas"/> named <paramref name="name"/>.</summary>
    public static Button ButtonNamed(this GameObject canvas, string name)
    {
        for (int i = 0; i < canvas.childCount; i++)
            if (canvas.GetChild(i).name == name) return canvas.GetChild(i).GetComponent<Button>()!;
        throw new InvalidOperationException($"no button \"{name}\" on {canvas.name}");
    }
}

using Stonefox.Engine;
using Stonefox.Engine.Ui;

namespace Stonefox.Tests.Engine;

/// <summary>
/// The pointer on the drawn UI: which widget a tap lands on when several lie there, when a button clicks and
/// when it does not, and how a slider follows a press and tells its listeners.
/// </summary>
public class UiWidgetTests
{
    private const float Frame = 1 / 60f;

    /// <summary>A reference-size screen, so a reference pixel is a pixel; its centre is (960, 600).</summary>
    private sealed class Screen
    {
        public GameRuntime Rt = null!;
        public GameObject Canvas = null!;
        public readonly List<string> Heard = new();

        public GameObject Widget(GameObject parent, string name, float w, float h, float x = 0, float y = 0)
        {
            var o = parent.AddChild(name);
            var u = o.AddComponent<UiElement>();
            u.size = new Vec2(w, h);
            u.offset = new Vec2(x, y);
            return o;
        }

        public Button Button(GameObject parent, string name, float x = 0, float y = 0)
        {
            var b = Widget(parent, name, 200, 100, x, y).AddComponent<Button>();
            b.AddListener(() => Heard.Add(name));
            return b;
        }

        public void At(float x, float y, bool down = false, bool held = false, bool up = false)
        {
            var i = Rt.Input;
            i.PointerPosition = new Vec2(x, y);
            i.PointerDown = down;
            i.PointerHeld = held;
            i.PointerUp = up;
            Rt.Tick(Frame);
        }

        public void Tap(float x, float y)
        {
            At(x, y, down: true, held: true);
            At(x, y, up: true);
        }
    }

    private static Screen Build(Action<Screen> content)
    {
        var s = new Screen();
        s.Rt = EngineFixture.Runtime(1920, 1200, ("S", () =>
        {
            s.Canvas = GameRuntime.Current.Spawn("Canvas");
            s.Canvas.AddComponent<UiRoot>();
            content(s);
        }
        ));
        s.Rt.LoadSceneNow("S");
        s.At(0, 0);
        return s;
    }

    [Fact]
    public void A_tap_lands_on_the_widget_drawn_on_top_later_siblings_and_higher_roots_first()
    {
        var s = Build(s =>
        {
            s.Button(s.Canvas, "under");
            s.Button(s.Canvas, "over");
            var top = GameRuntime.Current.Spawn("Dialog");
            top.AddComponent<UiRoot>().sortingOrder = 5;
            s.Button(top, "dialog", x: 400);
            // A root made later but with a lower order lies beneath.
            var low = GameRuntime.Current.Spawn("Backdrop");
            low.AddComponent<UiRoot>().sortingOrder = -5;
            s.Button(low, "backdrop", x: 400);
            s.Button(low, "alone", x: -400);
        });
        s.Tap(960, 600);
        s.Tap(1360, 600);
        s.Tap(560, 600);
        Assert.Equal(["over", "dialog", "alone"], s.Heard);
    }

    [Fact]
    public void A_switched_off_or_destroyed_widget_takes_no_tap_and_lets_it_through()
    {
        GameObject panel = null!;
        Button onPanel = null!;
        var s = Build(s =>
        {
            s.Button(s.Canvas, "beneath");
            panel = s.Widget(s.Canvas, "panel", 800, 600);
            onPanel = s.Button(panel, "onPanel");
        });
        s.Tap(960, 600);
        panel.SetActive(false);
        s.Tap(960, 600);
        panel.SetActive(true);
        Objects.Destroy(onPanel.gameObject);
        s.At(0, 0);
        s.Tap(960, 600);
        Assert.Equal(["onPanel", "beneath", "beneath"], s.Heard);
    }

    [Fact]
    public void A_button_clicks_on_a_release_over_it_of_a_press_that_began_on_it_and_only_then()
    {
        Button b = null!;
        var s = Build(s => b = s.Button(s.Canvas, "ok"));

        s.At(960, 600, down: true, held: true);
        Assert.True(b.IsPressed);
        s.At(1500, 600, held: true); // slid off: no longer drawn pushed in
        Assert.False(b.IsPressed);
        s.At(1500, 600, up: true);
        Assert.Empty(s.Heard);

        // Pressed, then hidden or turned off before the release.
        s.At(960, 600, down: true, held: true);
        b.gameObject.SetActive(false);
        s.At(960, 600, up: true);
        b.gameObject.SetActive(true);
        // One that is not interactable neither lights nor clicks.
        b.interactable = false;
        s.Tap(960, 600);
        Assert.False(b.IsPressed);
        Assert.Empty(s.Heard);
        Assert.False(b.IsHovered);

        b.interactable = true;
        // The edge of the box still counts; a pixel beyond does not.
        s.Tap(1060, 650);
        Assert.False(b.IsPressed); // the pointer rests on it, released: lit, not pushed in
        Assert.True(b.IsHovered);
        s.Tap(1061, 600);
        Assert.Equal(["ok"], s.Heard);
    }

    [Fact]
    public void A_clicks_listeners_run_in_order_and_a_failing_one_stops_none_after_it()
    {
        Button b = null!;
        var s = Build(s =>
        {
            b = s.Button(s.Canvas, "ok");
            b.AddListener(() => throw new InvalidOperationException("broken listener"));
            b.AddListener(() => s.Heard.Add("last"));
        });
        s.Tap(960, 600);
        b.Click();
        Assert.Equal(["ok", "last", "ok", "last"], s.Heard);
        Assert.Equal(["fault: Button on \"ok\" in its click listener step: InvalidOperationException: broken listener"], s.Rt.LogLines);
    }

    [Fact]
    public void A_panel_opening_under_a_resting_pointer_lights_its_button_within_a_tenth_of_a_second()
    {
        GameObject panel = null!;
        Button b = null!;
        var s = Build(s =>
        {
            panel = s.Widget(s.Canvas, "panel", 800, 600);
            b = s.Button(panel, "ok");
            panel.SetActive(false);
        });
        // The pointer comes to rest, and the panel opens right after.
        s.At(960, 600);
        panel.SetActive(true);
        for (int i = 0; i < 6; i++) s.At(960, 600);
        Assert.True(b.IsHovered);
        Assert.True(s.Rt.PointerOverButton);
        panel.SetActive(false);
        s.At(960, 600);
        Assert.False(s.Rt.PointerOverButton); // a hidden button shows no hand at once

        // However long the pointer has rested, a panel that opens beneath it lights the same.
        for (int i = 0; i < 40; i++) s.At(960, 600);
        Assert.False(b.IsHovered);
        panel.SetActive(true);
        for (int i = 0; i < 6; i++) s.At(960, 600);
        Assert.True(b.IsHovered);
    }

    /// <summary>A slider 1000 pixels long and 40 high at the screen's centre: from x 460 to 1460.</summary>
    private static (Screen S, Slider Slider, List<float> Values, List<string> Releases) Track()
    {
        Slider slider = null!;
        var s = Build(s =>
        {
            slider = s.Widget(s.Canvas, "volume", 1000, 40).AddComponent<Slider>();
            slider.minValue = 0;
            slider.maxValue = 10;
            slider.SetValueWithoutNotify(5);
        });
        var values = new List<float>();
        var releases = new List<string>();
        slider.AddListener(values.Add);
        slider.AddReleaseListener(() => releases.Add($"at {slider.value}"));
        return (s, slider, values, releases);
    }

    [Theory]
    // where the press lands, the value it sets: the inner half of the knob at either end is that end
    [InlineData(710f, 2.5f)]
    [InlineData(960f, 5f)]
    [InlineData(1210f, 7.5f)]
    [InlineData(470f, 0f)]
    [InlineData(1450f, 10f)]
    [InlineData(490f, 0.3f)]
    [InlineData(480f, 0f)] // exactly at the knob's half: still the end
    [InlineData(1440f, 10f)]
    public void A_slider_takes_the_value_under_the_press(float x, float value)
    {
        var (s, slider, _, releases) = Track();
        s.At(x, 600, down: true, held: true);
        Assert.Equal(value, slider.value, 3);
        s.At(x, 600, up: true);
        Assert.Equal([$"at {slider.value}"], releases);
    }

    [Fact]
    public void A_slider_follows_a_drag_beyond_its_ends_and_stops_at_the_release()
    {
        var (s, slider, values, releases) = Track();
        s.At(960, 600, down: true, held: true);
        s.At(710, 900, held: true); // off the track: the drag still holds it
        s.At(-200, 600, held: true);
        s.At(2400, 600, up: true);
        s.At(710, 600);
        Assert.Equal([2.5f, 0f, 10f], values);
        Assert.Equal(["at 10"], releases);
        Assert.Equal(10f, slider.value);

        // A press that began beside the track moves nothing.
        s.At(960, 700, down: true, held: true);
        s.At(700, 600, held: true);
        s.At(700, 600, up: true);
        Assert.Equal(10f, slider.value);
        Assert.Single(releases);
    }

    [Fact]
    public void A_slider_hidden_mid_drag_is_let_go_of()
    {
        var (s, slider, values, releases) = Track();
        s.At(710, 600, down: true, held: true);
        slider.gameObject.SetActive(false);
        s.At(1210, 600, held: true);
        slider.gameObject.SetActive(true);
        s.At(1210, 600, up: true);
        Assert.Equal([2.5f], values);
        Assert.Empty(releases);
    }

    [Fact]
    public void A_sliders_value_stays_in_its_range_and_only_a_change_is_told()
    {
        var (s, slider, values, _) = Track();
        slider.AddListener(_ => throw new InvalidOperationException("deaf"));
        var after = new List<float>();
        slider.AddListener(after.Add);

        slider.value = 5; // unchanged
        slider.value = 12;
        slider.value = 10;
        slider.value = -3;
        Assert.Equal([10f, 0f], values);
        Assert.Equal([10f, 0f], after);
        Assert.Equal(0f, slider.Normalized);
        slider.SetValueWithoutNotify(7.5f);
        Assert.Equal(0.75f, slider.Normalized, 5);
        slider.SetValueWithoutNotify(99);
        Assert.Equal(10f, slider.value);
        Assert.Equal([10f, 0f], values);
        Assert.Equal(["fault: Slider on \"volume\" in its value listener step: InvalidOperationException: deaf"], s.Rt.LogLines);

        var flat = new Slider { minValue = 3, maxValue = 3 };
        Assert.Equal(0f, flat.Normalized);
    }

    [Fact]
    public void A_failing_release_listener_stops_none_after_it()
    {
        var (s, slider, _, releases) = Track();
        slider.AddReleaseListener(() => throw new InvalidOperationException("stuck"));
        slider.AddReleaseListener(() => releases.Add("after"));
        s.Tap(960, 600);
        Assert.Equal(["at 5", "after"], releases);
        Assert.Equal(["fault: Slider on \"volume\" in its release listener step: InvalidOperationException: stuck"], s.Rt.LogLines);
    }
    [Fact]
    public void A_slider_whose_range_does_not_start_at_zero_maps_the_track_onto_its_range()
    {
        Slider slider = null!, squeezed = null!;
        var s = Build(s =>
        {
            slider = s.Widget(s.Canvas, "pitch", 1000, 40).AddComponent<Slider>();
            slider.minValue = 20;
            slider.maxValue = 60;
            squeezed = s.Widget(s.Canvas, "squeezed", 0, 40, x: 700).AddComponent<Slider>();
            squeezed.minValue = 3;
            squeezed.maxValue = 9;
            squeezed.SetValueWithoutNotify(6);
        });
        s.Tap(710, 600); // a quarter of the way along
        Assert.Equal(30f, slider.value, 3);
        Assert.Equal(0.25f, slider.Normalized, 4);
        // Squeezed to no width, it can still be pressed on its one column, and takes its minimum.
        s.Tap(1660, 600);
        Assert.Equal(3f, squeezed.value);
    }
}

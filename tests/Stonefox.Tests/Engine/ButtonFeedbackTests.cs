/*
 * Feeds pointer states to a runtime one frame at a time and checks both what the button reports
 * and what is drawn. Scene.Frame sets the pointer, ticks once and rebuilds the draw list, so a
 * check made after it sees the result of that very frame. Build puts a 400 by 100 button in a
 * panel on a 1920 by 1200 screen, and the tests find its centre at (960, 600). Its options add
 * easing to the panel or turn the button into a veil that shows no press.
 */
using Stonefox.Engine;
using Stonefox.Engine.Rendering;
using Stonefox.Engine.Ui;

namespace Stonefox.Tests.Engine;

/// <summary>Buttons show hover and press, panels ease in, and neither moves what a tap hits.</summary>
public class ButtonFeedbackTests
{
    private static readonly Sprite Face = new("button", 400, 100);

    private sealed class Scene
    {
        public GameRuntime Rt = null!;
        public Button Button = null!;
        public GameObject Panel = null!;
        public int Clicks;
        public readonly DrawList List = new();

        /// <summary>
        /// The glow is drawn additively, so leaving additive items out finds the button's own
        /// picture. First throws if no such sprite was drawn.
        /// </summary>
        public DrawItem Face() => List.Items.First(i => i.Kind == DrawKind.Sprite && !i.Additive);
        public bool Glows() => List.Items.Any(i => i.Additive);

        public void Frame(float x, float y, bool down = false, bool held = false, bool up = false)
        {
            var i = Rt.Input;
            i.PointerPosition = new Vec2(x, y);
            // All three flags are written on each call, so one left out is false and nothing
            // carries over from the frame before. A press is down with held, a drag is held alone
            // and a release is up alone.
            i.PointerDown = down;
            i.PointerHeld = held;
            i.PointerUp = up;
            Rt.Tick(1f / 60f);
            List.Build(Rt);
        }
    }

    private static Scene Build(bool ease = false, bool veil = false)
    {
        var s = new Scene();
        s.Rt = EngineFixture.Runtime(1920, 1200, ("S", () =>
        {
            var canvas = GameRuntime.Current.Spawn("Canvas");
            canvas.AddComponent<UiRoot>();
            s.Panel = canvas.AddChild("Panel");
            s.Panel.AddComponent<UiElement>().size = new Vec2(1000, 800);
            if (ease) s.Panel.AddComponent<UiEase>();
            var b = s.Panel.AddChild("Ok");
            b.AddComponent<UiElement>().size = new Vec2(400, 100);
            b.AddComponent<Image>().sprite = Face;
            s.Button = b.AddComponent<Button>();
            s.Button.AddListener(() => s.Clicks++);
            s.Button.showsPress = !veil;
        }
        ));
        s.Rt.LoadSceneNow("S");
        return s;
    }

    [Fact]
    public void Hover_lights_and_grows_a_button_a_press_sinks_it_and_the_release_clicks_once()
    {
        var s = Build();
        s.Frame(100, 100);
        Assert.False(s.Button.IsHovered);
        Assert.False(s.Rt.PointerOverButton);
        // The resting width is measured, not assumed, because the hover and press widths below are
        // checked as multiples of it.
        float rest = s.Face().W;

        // 190 from the centre is inside the half width of 200, as is the release at 198 further
        // down.
        s.Frame(960 + 190, 600);
        Assert.True(s.Button.IsHovered);
        Assert.True(s.Rt.PointerOverButton);
        Assert.True(s.Glows());
        Assert.Equal(rest * DrawList.HoverScale, s.Face().W, 2);

        s.Frame(960 + 190, 600, down: true, held: true);
        Assert.True(s.Button.IsPressed);
        Assert.False(s.Glows());
        Assert.Equal(rest * DrawList.PressScale, s.Face().W, 2);
        Assert.True(s.Face().Color.R < 1f);
        // Drawn smaller, but the press still lands on its full box: the release at the edge clicks.
        s.Frame(960 + 198, 600, up: true);
        Assert.Equal(1, s.Clicks);
    }

    // A veil is a button that covers the screen to catch taps: lit under the pointer it would wash out the whole
    // scene it is there to dim, and pushed in it would darken it at every tap.
    [Fact]
    public void A_veil_catches_the_pointer_but_neither_lights_nor_sinks()
    {
        var s = Build(veil: true);
        s.Frame(100, 100);
        var rest = s.Face();
        s.Frame(960 + 190, 600);
        Assert.True(s.Rt.PointerOverButton);
        Assert.False(s.Glows());
        Assert.Equal(rest.W, s.Face().W, 2);
        s.Frame(960 + 190, 600, down: true, held: true);
        Assert.Equal(rest.W, s.Face().W, 2);
        Assert.Equal(rest.Color, s.Face().Color);
        s.Frame(960 + 190, 600, up: true);
        Assert.Equal(1, s.Clicks);
    }

    [Fact]
    public void A_button_locked_while_it_is_held_does_not_click_when_let_go()
    {
        var s = Build();
        s.Frame(960, 600, down: true, held: true);
        // The lock falls between press and release, so the release finds a button that may not
        // click.
        s.Button.interactable = false;
        s.Frame(960, 600, up: true);
        Assert.Equal(0, s.Clicks);
        // Unlocking does not bring the lost click back: it takes a new press and release, and the
        // count ends at 1, not 2.
        s.Button.interactable = true;
        s.Frame(960, 600, down: true, held: true);
        s.Frame(960, 600, up: true);
        Assert.Equal(1, s.Clicks);
    }

    [Fact]
    public void A_drag_that_began_off_a_button_lights_none_it_passes()
    {
        var s = Build();
        // The press begins away from the button, and this decides the whole drag: moving onto the
        // button while held neither hovers it nor lets the release click it.
        s.Frame(100, 100, down: true, held: true);
        s.Frame(960, 600, held: true);
        Assert.False(s.Button.IsHovered);
        Assert.False(s.Rt.PointerOverButton);
        s.Frame(960, 600, up: true);
        Assert.Equal(0, s.Clicks);
        // With nothing held any more, the same position hovers the button again.
        s.Frame(960, 600);
        Assert.True(s.Button.IsHovered);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_panel_eases_in_when_opened_and_its_buttons_work_from_the_first_frame(bool easing)
    {
        // The switch is static and so shared with other tests; the finally block turns it on again
        // even when an assertion fails.
        UiEase.Enabled = easing;
        try
        {
            var s = Build(ease: true);
            // The panel is switched off and on again so that the easing starts afresh and the next
            // frame is its first.
            s.Panel.SetActive(false);
            s.Frame(100, 100);
            s.Panel.SetActive(true);
            s.Frame(960, 600, down: true, held: true);
            var first = s.Face();
            // The button is also pressed in this frame, which shrinks it by itself. Only a width
            // below the pressed width shows that the panel is easing too.
            if (easing) Assert.True(first.Color.A < 0.5f && first.W < 400 * DrawList.PressScale, $"not easing: {first.W} {first.Color.A}");
            else Assert.Equal(1f, first.Color.A, 3);
            s.Frame(960, 600, up: true);
            Assert.Equal(1, s.Clicks);
            // Thirty frames are half a second, by which time the easing must be over. The pointer
            // is off the button, so neither hover nor press changes its width of 400.
            for (int i = 0; i < 30; i++) s.Frame(100, 100);
            Assert.Equal(400f, s.Face().W, 1);
            Assert.Equal(1f, s.Face().Color.A, 3);
        }
        finally
        {
            UiEase.Enabled = true;
        }
    }
}

/*
 * Checks UI layout, panel easing and the text size floor by building a small scene, then reading
 * what the engine computes from it. Screen makes a runtime with one canvas root and runs the
 * caller's content while the scene loads, so widgets captured in outer variables are ready once it
 * returns. Element adds a widget with all four layout values given, and Easing builds on both for
 * the UiEase tests. Layout tests read ComputeRect, PixelPosition or a built DrawList, while easing
 * tests move time on by calling Tick themselves. GameRuntime.Current and UiEase.Enabled are static
 * state, so a test has to load its scene before reading the first and restore the second.
 */
using Stonefox.Engine;
using Stonefox.Engine.Rendering;
using Stonefox.Engine.Ui;

namespace Stonefox.Tests.Engine;

/// <summary>
/// Where a widget lands: an anchor in its parent's box, an offset and a size in reference pixels (a 1920 × 1200
/// screen, scaled by the smaller of the two ratios), a pivot; scales and opacities multiply down the tree; panels
/// ease in on real time; no text is drawn under 11 pixels.
/// </summary>
public class UiLayoutTests
{
    /// <summary>
    /// The content callback runs inside LoadSceneNow, after the canvas has its UiRoot, so whatever
    /// it attaches is under a root from the start. No frame is ticked here: callers see the scene
    /// as it stands before its first step.
    /// </summary>
    private static GameRuntime Screen(int w, int h, Action<GameObject> content)
    {
        var rt = EngineFixture.Runtime(w, h, ("S", () =>
        {
            var canvas = GameRuntime.Current.Spawn("Canvas");
            canvas.AddComponent<UiRoot>();
            content(canvas);
        }
        ));
        rt.LoadSceneNow("S");
        return rt;
    }

    /// <summary>
    /// Every layout value is passed in and set, so no expected number here depends on a default of
    /// UiElement.
    /// </summary>
    private static UiElement Element(GameObject parent, string name, Vec2 anchor, Vec2 offset, Vec2 size, Vec2 pivot)
    {
        var u = parent.AddChild(name).AddComponent<UiElement>();
        u.anchor = anchor;
        u.offset = offset;
        u.size = size;
        u.pivot = pivot;
        return u;
    }

    /// <summary>
    /// At 960 × 600 the scale is min(960/1920, 600/1200) = 0.5: the anchor (1, 1) is pixel (960,
    /// 600), the offset adds (-150, -100), and the centre is (810, 500) with a size of 100 × 50. In
    /// the last row the anchor is at (960, 600) and the pivot (1, 0.25) moves the centre by (0.5 -
    /// 1) × 200 and (0.5 - 0.25) × 100, to (860, 625).
    /// </summary>
    [Theory]
    // screen; anchor, offset, size, pivot; the box's centre and size in pixels
    [InlineData(1920, 1200, 1f, 1f, -300f, -200f, 200f, 100f, 0.5f, 0.5f, 1620f, 1000f, 200f, 100f)]
    [InlineData(960, 600, 1f, 1f, -300f, -200f, 200f, 100f, 0.5f, 0.5f, 810f, 500f, 100f, 50f)]
    // A wide screen scales by its height, a tall one by its width.
    [InlineData(1920, 600, 1f, 1f, -300f, -200f, 200f, 100f, 0.5f, 0.5f, 1770f, 500f, 100f, 50f)]
    [InlineData(3840, 1200, 1f, 1f, -300f, -200f, 200f, 100f, 0.5f, 0.5f, 3540f, 1000f, 200f, 100f)]
    [InlineData(960, 2400, 0f, 0f, 100f, 50f, 200f, 100f, 0.5f, 0.5f, 50f, 25f, 100f, 50f)]
    // The pivot is the point the anchor and offset place.
    [InlineData(1920, 1200, 0f, 0f, 100f, 50f, 200f, 100f, 0f, 0f, 200f, 100f, 200f, 100f)]
    [InlineData(1920, 1200, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 1f, 0.25f, 860f, 625f, 200f, 100f)]
    public void A_widget_lands_where_its_anchor_offset_size_and_pivot_put_it(int w, int h, float ax, float ay, float ox, float oy,
        float sw, float sh, float px, float py, float cx, float cy, float bw, float bh)
    {
        UiElement u = null!;
        Screen(w, h, c => u = Element(c, "box", new(ax, ay), new(ox, oy), new(sw, sh), new(px, py)));
        var r = u.ComputeRect(GameRuntime.Current);
        Assert.Equal((cx, cy), (r.Center.x, r.Center.y));
        Assert.Equal((bw, bh), (r.Size.x, r.Size.y));
        // Its pixel position is the pivot's place: the centre moved back by the pivot's share of the size.
        Assert.Equal(cx - (0.5f - px) * bw, u.PixelPosition.x, 3);
        Assert.Equal(cy - (0.5f - py) * bh, u.PixelPosition.y, 3);
    }

    /// <summary>
    /// The panel's scale differs on each axis, so a mix-up of x and y would show. An 800 × 600
    /// panel at (2, 3) covers 1600 × 1800 pixels around (960, 600), and the child's anchor (0, 0)
    /// is that box's lower corner.
    /// </summary>
    [Fact]
    public void A_child_of_a_scaled_faded_panel_is_scaled_and_faded_with_it()
    {
        UiElement panel = null!, child = null!;
        Screen(1920, 1200, c =>
        {
            panel = Element(c, "panel", new(0.5f, 0.5f), Vec2.Zero, new(800, 600), new(0.5f, 0.5f));
            panel.gameObject.localScale = new Vec3(2, 3, 1);
            panel.alpha = 0.5f;
            child = Element(panel.gameObject, "child", Vec2.Zero, new(50, 20), new(100, 40), new(0.5f, 0.5f));
            child.alpha = 0.4f;
        });
        var rt = GameRuntime.Current;
        var p = panel.ComputeRect(rt);
        Assert.Equal((1600f, 1800f), (p.Size.x, p.Size.y));
        var r = child.ComputeRect(rt);
        // The panel's lower corner is (160, -300); the offset and the size grow with the panel.
        Assert.Equal((260f, -240f), (r.Center.x, r.Center.y));
        // 100 × 2 and 40 × 3. The opacity below is the product 0.5 × 0.4, so a child is never more
        // opaque than its panel lets it be.
        Assert.Equal((200f, 120f), (r.Size.x, r.Size.y));
        Assert.Equal((2f, 3f), (r.Scale.x, r.Scale.y));
        Assert.Equal(0.2f, r.Alpha, 5);
        // Root is found up through the parents, past the panel, and is null for a widget with no
        // root above it.
        Assert.Same(Canvas(), child.Root);
        Assert.Null(new GameObject("loose").AddComponent<UiElement>().Root);

        static UiRoot Canvas() => Objects.Find("Canvas")!.GetComponent<UiRoot>()!;
    }

    /// <summary>
    /// Setting PixelPosition has to work back through the anchor and the scales to an offset. At
    /// 960 × 600 under a panel scaled by 3, one unit of the child's offset is 0.5 × 3 = 1.5 pixels,
    /// so the remaining distance must be divided by 1.5. The pivot (0, 1) is a corner, so placing
    /// the centre there instead would miss by half the size.
    /// </summary>
    [Theory]
    [InlineData(1920, 1200, 1f)]
    [InlineData(960, 600, 3f)]
    [InlineData(1280, 720, 0.5f)]
    public void A_widget_put_at_a_pixel_is_there_under_any_scale(int w, int h, float parentScale)
    {
        UiElement child = null!;
        Screen(w, h, c =>
        {
            var panel = Element(c, "panel", new(0.5f, 0.5f), new(40, -30), new(400, 300), new(0.5f, 0.5f));
            panel.gameObject.localScale = new Vec3(parentScale, parentScale, 1);
            child = Element(panel.gameObject, "child", new(0.25f, 0.75f), Vec2.Zero, new(50, 50), new(0f, 1f));
        });
        child.PixelPosition = new Vec2(123, 456);
        Assert.Equal(123f, child.PixelPosition.x, 2);
        Assert.Equal(456f, child.PixelPosition.y, 2);
    }

    /// <summary>
    /// With a scale of zero no offset can reach the asked pixel, and dividing by that scale would
    /// give infinity or NaN, which would then spoil later layout. The offset starts at (10, 10), so
    /// the zero checked below was written by the setter.
    /// </summary>
    [Fact]
    public void A_widget_under_a_panel_scaled_to_nothing_keeps_a_number_for_its_offset()
    {
        UiElement child = null!;
        Screen(1920, 1200, c =>
        {
            var panel = Element(c, "panel", new(0.5f, 0.5f), Vec2.Zero, new(400, 300), new(0.5f, 0.5f));
            panel.gameObject.localScale = new Vec3(0, 0, 1);
            child = Element(panel.gameObject, "child", new(0.5f, 0.5f), new(10, 10), new(50, 50), new(0.5f, 0.5f));
        });
        child.PixelPosition = new Vec2(100, 100);
        Assert.Equal(Vec2.Zero, child.offset);
    }

    /// <summary>
    /// A 400 × 100 picture in a 200 × 200 box fits by the smaller ratio, min(200/400, 200/100) =
    /// 0.5, which gives 200 × 50. With preserveAspect off it fills the box.
    /// </summary>
    [Fact]
    public void Only_a_label_with_text_is_drawn_and_a_picture_keeps_its_shape_unless_told_otherwise()
    {
        Image fitted = null!, stretched = null!;
        var rt = Screen(1920, 1200, c =>
        {
            Element(c, "empty", new(0.5f, 0.5f), Vec2.Zero, new(200, 200), new(0.5f, 0.5f)).gameObject.AddComponent<Label>();
            var pic = new Sprite("wide", 400, 100);
            fitted = Element(c, "fitted", new(0.25f, 0.5f), Vec2.Zero, new(200, 200), new(0.5f, 0.5f)).gameObject.AddComponent<Image>();
            fitted.sprite = pic;
            stretched = Element(c, "stretched", new(0.75f, 0.5f), Vec2.Zero, new(200, 200), new(0.5f, 0.5f)).gameObject.AddComponent<Image>();
            stretched.sprite = pic;
            stretched.preserveAspect = false;
        });
        var list = new DrawList();
        list.Build(rt);
        Assert.DoesNotContain(list.Items, i => i.Kind == DrawKind.Text);
        // Sorting by X makes the indices below independent of draw order: the fitted picture is
        // anchored at x 480, the stretched one at 1440.
        var sprites = list.Items.Where(i => i.Kind == DrawKind.Sprite).OrderBy(i => i.X).ToList();
        Assert.Equal((200f, 50f), (sprites[0].W, sprites[0].H));
        Assert.Equal((200f, 200f), (sprites[1].W, sprites[1].H));
    }

    // ---- easing in ------------------------------------------------------------------------------

    private static (GameRuntime Rt, UiEase Ease, GameObject Panel) Easing(float duration = 0.25f)
    {
        UiEase ease = null!;
        GameObject panel = null!;
        var rt = Screen(1920, 1200, c =>
        {
            panel = Element(c, "panel", new(0.5f, 0.5f), Vec2.Zero, new(800, 600), new(0.5f, 0.5f)).gameObject;
            ease = panel.AddComponent<UiEase>();
            // Set while the scene is being built, before any frame has run, so the ease is read
            // with this duration from its first moment.
            ease.duration = duration;
        });
        return (rt, ease, panel);
    }

    [Fact]
    public void A_panel_grows_and_fades_in_over_a_quarter_of_a_real_second_landing_with_a_small_overshoot()
    {
        var (rt, ease, _) = Easing();
        // Read before any tick: the panel must already be at its starting scale and opacity, or it
        // would flash at full size for one frame.
        Assert.True(ease.Running);
        Assert.Equal(0.86f, ease.Scale, 4);
        Assert.Equal(0f, ease.Alpha, 4);

        rt.TimeScale = 0; // a panel over a paused game eases all the same
        var alphas = new List<float>();
        var scales = new List<float>();
        // Four steps of 1/16 add up to exactly 0.25 in binary floating point, so the ease ends on
        // the fourth tick and not one later through rounding.
        for (int i = 0; i < 4; i++)
        {
            rt.Tick(1 / 16f);
            alphas.Add(ease.Alpha);
            scales.Add(ease.Scale);
        }
        // Frame 2 of 4 is half-way: the fade is well past half (it slows towards the end), the growth just past full.
        Assert.True(alphas[1] > 0.75f && alphas[1] < 1f, $"half-way opacity {alphas[1]}");
        Assert.True(scales[1] > 1f && scales[1] < 1.05f, $"half-way scale {scales[1]}");
        // Comparing with the sorted list proves the opacity never falls from one frame to the
        // next. The scale gets no such check, since it passes 1 and comes back.
        Assert.Equal(alphas.Order(), alphas);
        Assert.All(alphas, a => Assert.InRange(a, 0f, 1f));
        Assert.False(ease.Running);
        Assert.Equal((1f, 1f), (ease.Scale, ease.Alpha));
    }

    /// <summary>
    /// fromAlpha is changed after the ease has begun and shows without a tick, so Alpha is worked
    /// out from the field's present value when read.
    /// </summary>
    [Fact]
    public void A_panel_that_starts_half_seen_fades_from_there_to_full()
    {
        var (rt, ease, _) = Easing();
        ease.fromAlpha = 0.4f;
        Assert.Equal(0.4f, ease.Alpha, 4);
        for (int i = 0; i < 4; i++) rt.Tick(1 / 16f);
        Assert.Equal(1f, ease.Alpha, 4);
    }

    [Theory]
    [InlineData(false, 0.25f)]
    [InlineData(true, 0f)]
    public void With_reduced_motion_or_no_time_to_ease_a_panel_is_there_at_once(bool enabled, float duration)
    {
        // The switch is static and shared by every panel, so the finally block must set it back
        // even when an assertion fails; otherwise later easing tests would find their panels
        // already at rest.
        UiEase.Enabled = enabled;
        try
        {
            var (_, ease, _) = Easing(duration);
            Assert.False(ease.Running);
            Assert.Equal((1f, 1f), (ease.Scale, ease.Alpha));
        }
        finally
        {
            UiEase.Enabled = true;
        }
    }

    [Fact]
    public void A_panel_eases_in_again_when_it_is_attached_under_a_root()
    {
        var (rt, ease, panel) = Easing();
        // Five ticks make 0.3125 seconds, past the 0.25 the ease lasts, so it has ended before the
        // panel is detached.
        for (int i = 0; i < 5; i++) rt.Tick(1 / 16f);
        Assert.False(ease.Running);
        panel.SetParent(null);
        // A frame passes while the panel is off the canvas, so the change from no root to a root
        // is there to be noticed on attaching.
        rt.Tick(1 / 16f);
        Assert.False(ease.Running); // off every root: nothing to show
        panel.SetParent(Objects.Find("Canvas"));
        Assert.True(ease.Running); // seen at once when drawn, before its own frame step
        Assert.Equal(0f, ease.Alpha, 4);
    }

    // ---- the text floor -------------------------------------------------------------------------

    [Theory]
    // a label's font size, the screen, the scale above it; the reference size that draws at 11 pixels or more
    [InlineData(48f, 1920, 1200, 1f, 48f)]
    [InlineData(10f, 960, 600, 1f, 22f)]
    [InlineData(10f, 1920, 1200, 0.5f, 22f)]
    [InlineData(10f, 1920, 1200, -0.5f, 22f)]
    [InlineData(30f, 960, 600, 1f, 30f)]
    [InlineData(10f, 1920, 1200, 0f, 10f)] // nothing is drawn at a scale of nothing: left as it is
    public void A_font_size_is_raised_to_what_draws_at_eleven_pixels(float size, int w, int h, float scale, float expected)
    {
        // A size of 10 at a total scale of 0.5 would draw at 5 pixels, so it becomes 11 / 0.5 =
        // 22, while 30 draws at 15 and stays. A mirrored scale counts by its magnitude, and a
        // scale of zero must skip the division.
        Assert.Equal(expected, TextFloor.AtLeast(size, w, h, scale), 3);
    }

    /// <summary>
    /// Hold works on a size already in pixels, so it takes no screen or scale: below 11 it gives
    /// 11, otherwise the size itself.
    /// </summary>
    [Theory]
    [InlineData(5f, 11f)]
    [InlineData(11f, 11f)]
    [InlineData(20f, 20f)]
    public void A_pixel_size_is_held_to_eleven(float px, float held)
    {
        Assert.Equal(held, TextFloor.Hold(px));
    }

    [Fact]
    public void A_labels_laid_out_size_follows_the_screen_and_the_scale_above_it()
    {
        Label plain = null!, scaled = null!, loose = null!;
        // This screen halves everything, so the 24 pixels expected of the plain label stand for a
        // font size of 48. The scaled label halves again to 12, taking the magnitude of the
        // panel's -0.5. The loose label has no root, yet still follows the screen's scale. All
        // three stay above the floor of 11.
        Screen(960, 600, c =>
        {
            plain = Element(c, "plain", new(0.5f, 0.5f), Vec2.Zero, new(200, 80), new(0.5f, 0.5f)).gameObject.AddComponent<Label>();
            var panel = Element(c, "panel", new(0.5f, 0.5f), Vec2.Zero, new(400, 300), new(0.5f, 0.5f)).gameObject;
            panel.localScale = new Vec3(1, -0.5f, 1);
            scaled = Element(panel, "scaled", new(0.5f, 0.5f), Vec2.Zero, new(200, 80), new(0.5f, 0.5f)).gameObject.AddComponent<Label>();
            loose = GameRuntime.Current.Spawn("loose").AddComponent<Label>();
        });
        Assert.Equal(24f, TextFloor.LaidOutPixels(plain), 3);
        Assert.Equal(12f, TextFloor.LaidOutPixels(scaled), 3);
        Assert.Equal(24f, TextFloor.LaidOutPixels(loose), 3);
    }
}

using System.Text.RegularExpressions;
using Stonefox.Engine;
using Stonefox.Engine.Rendering;
using Stonefox.Game.Assets;
using Stonefox.Game.Effects;
using static Stonefox.Tests.Game.Effects.EffectOutcomeTests;

namespace Stonefox.Tests.Game.Effects;

/// <summary>
/// The waiting fox's idle, over long enough to see its rhythm: a slow breath that stretches the body taller and a
/// touch narrower, a lazy tail sway with now and then a quicker flick, and blinks over its eye.
/// </summary>
public sealed class FoxIdleTests : IDisposable
{
    public void Dispose() => EffectSettings.Reset();

    private static GameHarness Ready()
    {
        Use(Mode.Full);
        var g = TargetKit.AtLevel(3);
        return g;
    }

    /// <summary>The idle fox's body, head, tail and eyelid, as the effect moves them.</summary>
    internal static (SpriteRenderer Body, SpriteRenderer Head, SpriteRenderer Tail, SpriteRenderer Lid) Fox(GameHarness g)
    {
        var fox = g.Rt.FindAll<FoxIdle>().Single().gameObject;
        var parts = Enumerable.Range(0, fox.childCount).Select(fox.GetChild).ToList();
        var head = parts.Single(p => p.name == "foxhead");
        var lid = Enumerable.Range(0, head.childCount).Select(head.GetChild).Single(p => p.name == "FoxEyelid");
        return (fox.GetComponent<SpriteRenderer>()!, head.GetComponent<SpriteRenderer>()!,
            parts.Single(p => p.name == "foxtail").GetComponent<SpriteRenderer>()!, lid.GetComponent<SpriteRenderer>()!);
    }

    /// <summary>The mean time between the moments a series crosses its middle going up, in seconds.</summary>
    private static float Period(List<float> values, float dt)
    {
        float mid = (values.Max() + values.Min()) * 0.5f;
        var ups = new List<int>();
        for (int i = 1; i < values.Count; i++)
            if (values[i - 1] < mid && values[i] >= mid) ups.Add(i);
        Assert.True(ups.Count >= 2, "the series never goes round");
        return (ups[^1] - ups[0]) * dt / (ups.Count - 1);
    }

    [Fact]
    public void The_breath_is_slow_and_stretches_the_body_taller_and_a_touch_narrower_and_the_tail_sways_with_it()
    {
        var g = Ready();
        var (body, _, tail, _) = Fox(g);
        var tall = new List<float>();
        var sway = new List<float>();
        // The first flick comes later than this.
        for (int f = 0; f < 60 * 8; f++)
        {
            g.Frame();
            var s = body.visualScale;
            tall.Add(s.y);
            sway.Add(tail.visualAngle);
            Assert.InRange(s.x, 0.97f, 1.03f);
            if (MathF.Abs(s.y - 1) > 0.005f)
                Assert.True(MathF.Sign(s.x - 1) == -MathF.Sign(s.y - 1), $"the body at {s} grows or shrinks every way at once");
        }
        float breath = Period(tall, g.Dt);
        Assert.InRange(breath, 2f, 4f);
        // A lazy sway, in about the breath's own time.
        float tailPeriod = Period(sway, g.Dt);
        Assert.InRange(tailPeriod / breath, 0.5f, 2f);
        Assert.True(sway.Max(MathF.Abs) < 6f, $"the calm tail swings {sway.Max(MathF.Abs)}°");
    }

    [Fact]
    public void Now_and_then_the_tail_flicks_quicker_and_wider_a_few_seconds_apart_and_never_spins()
    {
        // The title screen's fox: the same idle, on a lighter scene for the long watch.
        Use(Mode.Full);
        var g = Stonefox.Tests.Game.Menu.MenuHelpers.Menu();
        var (_, _, tail, _) = Fox(g);
        var angles = new List<float>();
        for (int f = 0; f < 60 * 40; f++)
        {
            g.Frame();
            angles.Add(tail.visualAngle);
        }
        Assert.All(angles, a => Assert.InRange(a, -15f, 15f));
        var step = angles.Zip(angles.Skip(1), (a, b) => MathF.Abs(b - a)).ToList();
        float calm = step.Order().ElementAt(step.Count / 2);
        // A flick: frames where the tail moves several times faster than it drifts.
        var flicks = new List<int>();
        for (int i = 0; i < step.Count; i++)
            if (step[i] > calm * 4 && (flicks.Count == 0 || i - flicks[^1] > 60 * 1.5f)) flicks.Add(i);
        Assert.True(flicks.Count >= 2, $"the tail flicked {flicks.Count} times in 40 s");
        var gaps = flicks.Zip(flicks.Skip(1), (a, b) => (b - a) * g.Dt).ToList();
        Assert.All(gaps, s => Assert.True(s >= 3f, $"two flicks only {s} s apart"));
        Assert.True(angles.Max(MathF.Abs) > 6f, "no flick swings wider than the drift");
    }

    [Fact]
    public void The_fox_opens_its_eyes_on_the_level_and_its_lid_is_drawn_over_the_eye_of_its_head()
    {
        var g = Ready();
        var (_, head, _, lid) = Fox(g);
        for (int f = 0; f < 60; f++)
        {
            Assert.False(lid.enabled, $"the fox blinks in frame {f}");
            g.Frame();
        }
        Assert.True(lid.sortingOrder > head.sortingOrder, "the lid is drawn under the head");
        Assert.Same(FxArt.Eyelid, lid.sprite);

        // The eye's glint, the first white spot on the head's picture, lies under the lid.
        using var svg = typeof(ArtCatalog).Assembly.GetManifestResourceStream($"art/{ArtCatalog.FoxHead.Name}.svg")!;
        string text = new StreamReader(svg).ReadToEnd();
        var box = Regex.Match(text, "viewBox=\"0 0 ([0-9.]+) ([0-9.]+)\"");
        float vw = float.Parse(box.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        float vh = float.Parse(box.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        var glint = Regex.Match(text, "<circle cx=\"([0-9.]+)\" cy=\"([0-9.]+)\"[^>]*fill=\"#ffffff\"");
        Assert.True(glint.Success, "the head's picture has no white glint");
        float gx = float.Parse(glint.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        float gy = float.Parse(glint.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        var art = ArtCatalog.FoxHead;
        // In the head's own units from its pivot, y up.
        var eye = new Vec2((gx / vw - art.PivotX) * art.Width, ((1 - gy / vh) - art.PivotY) * art.Height);
        var at = (Vec2)lid.gameObject.localPosition;
        Assert.True(MathF.Abs(at.x - eye.x) < FxArt.Eyelid.Width * 0.5f && MathF.Abs(at.y - eye.y) < FxArt.Eyelid.Height * 0.5f,
            $"the lid sits at {at}, the eye at {eye}");
    }

    [Fact]
    public void An_aim_begun_in_the_middle_of_a_blink_opens_the_eye()
    {
        var g = Ready();
        g.WaitUntilReady();
        var (_, _, _, lid) = Fox(g);
        Assert.True(g.RunUntil(() => lid.enabled, 10), "the fox never blinked");
        float x = g.W * 0.5f, y = g.H * 0.5f;
        g.Press(x, y);
        g.MoveTo(x - 100, y - 100);
        Assert.False(lid.enabled);
    }

    [Fact]
    public void The_title_screen_fox_breathes_on_while_the_pointer_is_held()
    {
        Use(Mode.Full);
        var g = Stonefox.Tests.Game.Menu.MenuHelpers.Menu();
        var body = g.Rt.FindAll<FoxIdle>().Single().gameObject.GetComponent<SpriteRenderer>()!;
        // Held down on an empty corner of the screen.
        g.Press(4, 4);
        var tall = new List<float>();
        for (int f = 0; f < 120; f++)
        {
            g.Frame();
            tall.Add(body.visualScale.y);
        }
        Assert.True(tall.Max() - tall.Min() > 0.01f, "the title screen's fox froze under a held pointer");
    }
}

/*
 * Checks the effects round a throw, the fox's idle motion and the switch that reduces them, mostly
 * by mode: full, reduced or none. The mode is chosen before the level starts; then a test presses,
 * pulls and releases as a player would and reads sprites, colours and positions frame by frame.
 * Launch effects are counted through the shared FxPool, and the fox's motion is read from the
 * visual scale, offset and angle of its renderers. The last tests cover the settings panel's
 * switch and its place.
 */
using Stonefox.Engine;
using Stonefox.Engine.Rendering;
using Stonefox.Engine.Ui;
using Stonefox.Game.Assets;
using Stonefox.Game.Audio;
using Stonefox.Game.Effects;
using Stonefox.Game.Throwing;
using Stonefox.Tests.Game.Ui;
using static Stonefox.Tests.Game.Effects.EffectOutcomeTests;

namespace Stonefox.Tests.Game.Effects;

/// <summary>
/// The effects round the aim (the ring and its chevron, the dots' fading, the launch's streak and trail), the fox's
/// idle motion, and the settings panel's switch that reduces them.
/// </summary>
public sealed class AimAndIdleEffectTests : IDisposable
{
    /// <summary>
    /// xUnit calls this after each test case, so effect settings changed by one case do not reach
    /// the next.
    /// </summary>
    public void Dispose() => EffectSettings.Reset();

    /// <summary>
    /// The mode comes first, so that the level is built under it. The game is handed back once the
    /// opening run is over and the stone can be aimed.
    /// </summary>
    private static GameHarness Ready(Mode mode, int level = 3)
    {
        Use(mode);
        var g = TargetKit.AtLevel(level);
        g.WaitUntilReady();
        return g;
    }

    private static SpriteRenderer Ring(GameHarness g) => g.Find("AimRing").GetComponent<SpriteRenderer>()!;
    private static SpriteRenderer Arrow(GameHarness g) => g.Find("AimArrow").GetComponent<SpriteRenderer>()!;

    /// <summary>A press at the centre and a pull down and to the left, held: the stone would go up and to the right.</summary>
    private static void Pull(GameHarness g, float dx = -180, float dy = -240)
    {
        // The pull is made in six equal moves, as a finger would, and ends 300 pixels from the
        // press by default (180 across, 240 down). The pointer is left down, so a caller that
        // wants a throw must release it.
        float x = g.W * 0.5f, y = g.H * 0.5f;
        g.Press(x, y);
        for (int s = 1; s <= 6; s++) g.MoveTo(x + dx * s / 6, y + dy * s / 6);
    }

    /// <summary>
    /// In degrees from the x axis, between -180 and 180; differences of such angles go through
    /// Mathf360.
    /// </summary>
    private static float Angle(Vec2 v) => MathF.Atan2(v.y, v.x) * 180f / MathF.PI;

    [Theory]
    [MemberData(nameof(EffectsOnHitTests.Modes), MemberType = typeof(EffectsOnHitTests))]
    public void The_ring_shows_round_the_stone_while_it_can_be_aimed_and_goes_at_once_with_the_throw(Mode mode)
    {
        Use(mode);
        var g = TargetKit.AtLevel(3);
        // The opening run: nothing to aim yet.
        Assert.True(g.Gm.firstfoxrun);
        Assert.False(Ring(g).enabled);
        g.WaitUntilReady();
        g.Seconds(0.5f);
        var ring = Ring(g);
        Assert.Equal(mode != Mode.None, ring.enabled);
        if (mode == Mode.None) return;
        Assert.Equal((Vec2)g.Stone.position, (Vec2)g.Find("AimRing").position);
        float waiting = ring.color.A;
        // The ceiling of 0.95 leaves room for the ring to grow brighter under the drag, which is
        // checked next.
        Assert.InRange(waiting, 0.5f, 0.95f);
        Assert.False(Arrow(g).enabled);

        Pull(g);
        // Held steady and bright under a drag, with the chevron on its rim pointing the way the stone will go.
        Assert.True(ring.color.A > waiting);
        Assert.Equal(AimRing.Size, g.Find("AimRing").localScale.x, 4);
        var arrow = Arrow(g);
        Assert.True(arrow.enabled);
        // Read before the release, because the chevron is hidden with the throw.
        float pointing = g.Find("AimArrow").localEulerAngles.z;
        var rim = (Vec2)g.Find("AimArrow").position - (Vec2)g.Stone.position;
        Assert.InRange(rim.Magnitude, AimRing.Size * 0.3f, AimRing.Size);

        g.Release();
        Assert.False(ring.enabled);
        Assert.False(arrow.enabled);
        // Read right after the release and before the frames below, so it is still the direction
        // of the launch.
        var flight = g.StoneBody.velocity;
        Assert.True(flight.Magnitude > 1, "the pull threw nothing");
        float way = Angle(flight);
        Assert.True(MathF.Abs(Mathf360(pointing - way)) < 12, $"the chevron pointed at {pointing}°, the stone went at {way}°");
        Assert.True(MathF.Abs(Mathf360(Angle(rim) - way)) < 12, "the chevron sits on the wrong side of the ring");
        // It stays away in the air and comes back once the fox is ready again.
        for (int f = 0; f < 30; f++)
        {
            g.Frame();
            Assert.False(ring.enabled);
        }
        g.WaitUntilReady();
        g.Seconds(0.5f);
        Assert.True(ring.enabled);
    }

    /// <summary>
    /// Brings a difference of two angles to the short way round, since % keeps the sign and gives
    /// values between -360 and 360. A chevron at 355 and a flight at 5 differ by 350, which becomes
    /// -10 and passes the limit of 12.
    /// </summary>
    private static float Mathf360(float degrees)
    {
        float d = degrees % 360;
        return d > 180 ? d - 360 : d < -180 ? d + 360 : d;
    }

    [Theory]
    [InlineData(Mode.Full, true)]
    [InlineData(Mode.Reduced, false)]
    public void The_waiting_ring_pulses_and_turns_only_with_full_motion(Mode mode, bool moves)
    {
        var g = Ready(mode);
        var ring = g.Find("AimRing");
        var scales = new List<float>();
        var turns = new List<float>();
        for (int f = 0; f < 80; f++)
        {
            g.Frame();
            scales.Add(ring.localScale.x);
            turns.Add(ring.localEulerAngles.z);
        }
        // One comparison serves both rows: with full motion the size must swing by more than a
        // tenth, with reduced motion it must not.
        Assert.Equal(moves, scales.Max() - scales.Min() > AimRing.Size * 0.1f);
        Assert.Equal(moves, turns.Distinct().Count() > 10);
        Assert.All(scales, s => Assert.InRange(s, AimRing.Size * 0.85f, AimRing.Size * 1.15f));
    }

    [Fact]
    public void The_dots_fade_along_the_arc_and_those_on_the_stone_are_not_drawn()
    {
        var g = Ready(Mode.Full);
        Pull(g, -700, -400);
        // Of the dots that stand clear of the one before them (the first, of the stone), each is lighter than the last.
        var clear = new List<float>();
        // Starts at the stone, so the first dot has to stand clear of the stone itself.
        var last = (Vec2)g.Stone.position;
        foreach (var d in g.Gm.multiStone)
        {
            var p = (Vec2)d!.position;
            float a = d.GetComponent<SpriteRenderer>()!.color.A;
            Assert.InRange(a, 0f, 1f);
            if ((p - last).Magnitude >= AimDotLook.Crowd)
            {
                clear.Add(a);
                last = p;
            }
        }
        Assert.True(clear.Count >= 4, $"only {clear.Count} dots stand clear on a long pull");
        Assert.All(clear, a => Assert.True(a > 0.3f, $"a clear dot drawn at {a}"));
        // Equal neighbours would pass this sort, so the next line also asks for a real drop from
        // the first dot to the last.
        Assert.Equal(clear.OrderByDescending(a => a), clear);
        Assert.True(clear[0] - clear[^1] > 0.15f, "the far end is not lighter");
        g.Release();

        // A shorter drag puts the first dot on the stone: it fades out instead of making a blob.
        g.WaitUntilReady();
        // 550 pixels, against about 806 for the pull above.
        Pull(g, -440, -330);
        var stone = (Vec2)g.Stone.position;
        var onStone = g.Gm.multiStone.Where(d => ((Vec2)d!.position - stone).Magnitude < AimDotLook.Crowd * 0.5f).ToList();
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(onStone);
        Assert.All(onStone, d => Assert.Equal(0f, d!.GetComponent<SpriteRenderer>()!.color.A));
        // Some dots must still be seen, so fading them all would not pass.
        Assert.Contains(g.Gm.multiStone, d => d!.GetComponent<SpriteRenderer>()!.color.A > 0.3f);
    }

    [Fact]
    public void With_no_effects_every_dot_is_drawn_plain()
    {
        var g = Ready(Mode.None);
        // A pull of only 10 pixels (6 and 8), so the dots lie close together, where the full look
        // would fade them.
        Pull(g, -6, -8);
        Assert.All(g.Gm.multiStone, d => Assert.Equal(Color.White, d!.GetComponent<SpriteRenderer>()!.color));
    }

    [Theory]
    [MemberData(nameof(EffectsOnHitTests.Modes), MemberType = typeof(EffectsOnHitTests))]
    public void A_launch_leaves_a_streak_and_afterimages_over_its_first_jump_and_a_trail_while_fast(Mode mode)
    {
        var g = Ready(mode);
        // Kept from before the throw, as the stone has already jumped by the time the effects are
        // read.
        var from = (Vec2)g.Stone.position;
        Pull(g, -700, -400);
        g.Release();
        g.Frame();
        var pool = FxPool.instance!;
        var root = pool.gameObject;
        // The pool's pieces are its children, and only those with an enabled renderer are being
        // shown.
        var shown = Enumerable.Range(0, root.childCount).Select(root.GetChild)
            .Where(o => o.GetComponent<SpriteRenderer>() is { enabled: true }).ToList();
        var streaks = shown.Where(o => o.GetComponent<SpriteRenderer>()!.sprite == FxArt.Streak).ToList();
        var afterimages = shown.Where(o => o.GetComponent<SpriteRenderer>()!.sprite == ArtSets.Stone).ToList();
        Assert.Equal(mode == Mode.Full, streaks.Count > 0);
        Assert.Equal(mode == Mode.Full, afterimages.Count > 1);
        if (mode != Mode.Full) return;
        // The afterimages lie between where the stone lay and where it is now, and the streak reaches back to the start.
        var to = (Vec2)g.Stone.position;
        float jump = (to - from).Magnitude;
        Assert.True(jump > 0.5f);
        Assert.All(afterimages, o =>
        {
            var p = (Vec2)o.position;
            // For a point on the straight path the two distances add up to the jump, and a detour
            // makes the sum larger. With a jump of 2 the sum may reach 2.7.
            Assert.True((p - from).Magnitude + (to - p).Magnitude < jump * 1.2f + 0.3f, $"an afterimage at {p} is off the path");
        });
        Assert.True(streaks.Max(s => s.localScale.x) > jump * 0.3f);

        // While it flies fast a trail of glows follows it; it ends once the stone is down.
        int trail = 0;
        for (int f = 0; f < 20; f++)
        {
            // Emitted is a running count, so the difference over one frame is what that frame
            // added.
            int before = pool.Emitted;
            g.Frame();
            trail += pool.Emitted - before;
        }
        Assert.True(trail > 0, "no trail behind the flying stone");
        g.WaitUntilReady();
        // Compares Emitted and not Active, since Active also falls as glows die out and could hide
        // new ones.
        int settled = pool.Emitted;
        g.Seconds(1f);
        Assert.Equal(settled, pool.Emitted);
        Assert.True(g.RunUntil(() => pool.Active == 0, 2));
    }

    [Fact]
    public void The_waiting_fox_breathes_with_its_feet_on_the_ground_sways_its_tail_and_blinks_now_and_then()
    {
        var g = Ready(Mode.Full);
        var (body, head, tail, lid) = FoxIdleTests.Fox(g);
        var fox = body.gameObject;
        // Half the body's drawn height, the distance from its centre to its feet. If it is 1 and
        // the body grows to 1.03, a lift of 0.03 keeps the feet at -1. The absolute value allows
        // for a flipped fox.
        float half = body.sprite!.Height * 0.5f * MathF.Abs(fox.localScale.y);
        var breath = new List<float>();
        var tailAngles = new List<float>();
        int blinks = 0, longest = 0, run = 0;
        // Eight seconds at sixty frames a second, long enough to expect at least one blink.
        for (int f = 0; f < 60 * 8; f++)
        {
            g.Frame();
            var s = body.visualScale;
            breath.Add(s.y);
            // Grown about its centre, the body is lifted by just what keeps its feet where they were.
            Assert.Equal((s.y - 1f) * half, body.visualOffset.y, 4);
            // The head rides on the body's top, which rises twice as far as its centre, with at most a slight nod of its own.
            Assert.InRange(head.visualOffset.y - 2 * body.visualOffset.y, -0.02f, 0.02f);
            Assert.Equal(head.visualOffset, lid.visualOffset);
            tailAngles.Add(tail.visualAngle);
            if (lid.enabled)
            {
                // A blink is counted on its first frame, and run then measures its length: a lid
                // shown for five frames in a row adds one blink and a length of five.
                if (run == 0) blinks++;
                run++;
                longest = Math.Max(longest, run);
            }
            else run = 0;
        }
        Assert.True(breath.Max() - breath.Min() > 0.02f, "the fox does not breathe");
        Assert.InRange(breath.Max(), 1f, 1.05f);
        Assert.True(tailAngles.Max() - tailAngles.Min() > 3f, "the tail does not sway");
        Assert.InRange(blinks, 1, 4);
        // A blink is a blink: a few frames, not a doze.
        Assert.InRange(longest, 1, 12);
    }

    [Theory]
    [InlineData(Mode.Full, true)]
    [InlineData(Mode.Reduced, false)]
    [InlineData(Mode.None, false)]
    public void The_fox_holds_still_while_aiming_and_when_motion_is_reduced(Mode mode, bool idles)
    {
        var g = Ready(mode);
        var (body, head, tail, lid) = FoxIdleTests.Fox(g);
        // Compared exactly, without tolerance: at rest the offsets, scale and tail angle must be
        // back at their neutral values and not merely close.
        void AtRest()
        {
            Assert.Equal(new Vec2(1, 1), body.visualScale);
            Assert.Equal(Vec2.Zero, body.visualOffset);
            Assert.Equal(Vec2.Zero, head.visualOffset);
            Assert.Equal(0f, tail.visualAngle);
            Assert.False(lid.enabled);
        }
        var moved = new List<bool>();
        for (int f = 0; f < 90; f++)
        {
            g.Frame();
            moved.Add(body.visualScale != new Vec2(1, 1));
        }
        // With full motion one moved frame among the ninety is enough; in the other modes not a
        // single frame may move.
        Assert.Equal(idles, moved.Any(m => m));
        if (!idles) AtRest();

        Pull(g);
        for (int f = 0; f < 60; f++)
        {
            // Sent to where it already is, the pointer stays down and the pull keeps its length,
            // so the aim is held while the fox is checked sixty times.
            g.MoveTo(g.Rt.Input.PointerPosition.x, g.Rt.Input.PointerPosition.y);
            AtRest();
        }
    }

    [Fact]
    public void The_menu_fox_idles_too()
    {
        Use(Mode.Full);
        var g = Stonefox.Tests.Game.Menu.MenuHelpers.Menu();
        // Single also fails the test if the menu has no idling fox or more than one.
        var body = g.Rt.FindAll<FoxIdle>().Single().gameObject.GetComponent<SpriteRenderer>()!;
        var breath = new List<float>();
        for (int f = 0; f < 120; f++)
        {
            g.Frame();
            breath.Add(body.visualScale.y);
        }
        Assert.True(breath.Max() - breath.Min() > 0.01f, "the menu's fox stands frozen");
    }

    [Fact]
    public void The_reduce_motion_switch_flips_the_setting_shows_it_and_clicks()
    {
        var g = UiHelpers.Started();
        UiHelpers.Settings.OpenPanel();
        g.Frame();
        var label = g.Find("SettingsReduceMotion").GetChild(0).GetComponent<Label>()!;
        Assert.Equal("Reduce motion: off", label.text);
        // Taken after the panel is open, so only clicks made by the switch count.
        int clicks = Sound.instance!.buttonClick.PlayCount;

        g.TapOn("SettingsReduceMotion");
        Assert.True(EffectSettings.ReduceMotion);
        // The setting changes with the tap itself; the label is read after a further frame.
        g.Frame();
        Assert.Equal("Reduce motion: on", label.text);
        Assert.True(Sound.instance.buttonClick.PlayCount > clicks);

        g.TapOn("SettingsReduceMotion");
        Assert.False(EffectSettings.ReduceMotion);
        g.Frame();
        Assert.Equal("Reduce motion: off", label.text);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 1024)]
    public void The_reduce_motion_switch_sits_under_the_effects_slider_halfway_to_the_buttons_at_their_size(int w, int h)
    {
        var g = UiHelpers.Started(w, h);
        UiHelpers.Settings.OpenPanel();
        g.Frames(2);
        var slider = g.Find("SettingsSoundVolume");
        var back = g.Find("SettingsBack");
        var toggle = g.Find("SettingsReduceMotion");
        var at = toggle.Ui!.PixelPosition;
        Assert.Equal(slider.Ui!.PixelPosition.x, at.x, 1);
        // Halfway between the two centres: with the slider at 600 and the button at 200, the
        // switch belongs at 400.
        Assert.Equal((slider.Ui.PixelPosition.y + back.Ui!.PixelPosition.y) * 0.5f, at.y, 1);
        Assert.Equal(slider.lossyScale.y, toggle.lossyScale.y, 3);
        // The switch's width scale is held against the slider's height scale, so the switch must
        // be scaled evenly in both directions.
        Assert.Equal(slider.lossyScale.y, toggle.lossyScale.x, 3);
    }
}

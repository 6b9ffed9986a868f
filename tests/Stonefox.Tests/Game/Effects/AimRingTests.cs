/*
 * Plays a level in a simulated game and reads the aim ring and its chevron off their renderers and
 * transforms. Ready picks the effects mode, builds the level and lets it settle; a test then
 * changes a stored value, the time scale or the pointer, and looks again. The effect settings are
 * static and outlive a test, so Dispose resets them after each one.
 */
using Stonefox.Engine;
using Stonefox.Engine.Rendering;
using Stonefox.Game.Effects;
using Stonefox.Game.State;
using static Stonefox.Tests.Game.Effects.EffectOutcomeTests;

namespace Stonefox.Tests.Game.Effects;

/// <summary>
/// The ring round an aimable stone and its chevron: when it shows (down to the last stone, never under a pause),
/// that it stays round while it pulses and turns, and that the chevron grows with the pull and shows only with effects.
/// </summary>
public sealed class AimRingTests : IDisposable
{
    public void Dispose() => EffectSettings.Reset();

    /// <summary>
    /// The mode is set before the level is built, and the extra half second gives the ring time to
    /// appear.
    /// </summary>
    private static GameHarness Ready(Mode mode = Mode.Full, Action<Stonefox.Engine.Store.MemoryPreferences>? seed = null)
    {
        Use(mode);
        var g = TargetKit.AtLevel(3, seed: seed);
        g.WaitUntilReady();
        g.Seconds(0.5f);
        return g;
    }

    private static SpriteRenderer Ring(GameHarness g) => g.Find("AimRing").GetComponent<SpriteRenderer>()!;
    private static GameObject Arrow(GameHarness g) => g.Find("AimArrow");

    /// <summary>
    /// Leaves the pointer pressed, so the pull is still held when this returns. It moves in six
    /// even steps from the middle of the window: a dx of -300 goes 50 px at a time.
    /// </summary>
    private static void Hold(GameHarness g, float dx, float dy)
    {
        float x = g.W * 0.5f, y = g.H * 0.5f;
        g.Press(x, y);
        for (int s = 1; s <= 6; s++) g.MoveTo(x + dx * s / 6, y + dy * s / 6);
    }

    [Fact]
    public void The_ring_shows_for_the_last_stone_too()
    {
        var g = Ready();
        g.Prefs.SetInt(Keys.NoOfStone, 1);
        g.Seconds(0.5f);
        Assert.True(Ring(g).enabled, "no ring round the last stone");
        g.Prefs.SetInt(Keys.NoOfStone, 0);
        g.Frame();
        Assert.False(Ring(g).enabled, "a ring with no stone left to throw");
    }

    [Fact]
    public void Under_a_pause_the_ring_goes_and_it_comes_back_after()
    {
        var g = Ready();
        Assert.True(Ring(g).enabled);
        g.Rt.TimeScale = 0;
        g.Frame();
        Assert.False(Ring(g).enabled, "the ring shows under a pause");
        g.Rt.TimeScale = 1;
        g.Seconds(0.5f);
        Assert.True(Ring(g).enabled);
    }

    [Fact]
    public void The_waiting_ring_stays_round_while_it_pulses_and_turns_a_good_way()
    {
        var g = Ready();
        var ring = g.Find("AimRing");
        float turned = 0, last = ring.localEulerAngles.z;
        for (int f = 0; f < 60; f++)
        {
            g.Frame();
            Assert.Equal(ring.localScale.x, ring.localScale.y, 5);
            float z = ring.localEulerAngles.z;
            // Takes the shorter way round, so passing 360° does not count as a whole turn: from
            // 359 to 2 gives -357, then 183, then 3.
            turned += MathF.Abs(((z - last) % 360 + 540) % 360 - 180);
            last = z;
        }
        Assert.True(turned > 10f, $"the ring turned {turned}° in a second");
        Hold(g, -300, -200);
        Assert.Equal(ring.localScale.x, ring.localScale.y, 5);
    }

    [Fact]
    public void The_chevron_grows_with_the_pull()
    {
        float Length(float pull)
        {
            var g = Ready();
            // 0.6 and 0.8 keep the direction fixed and make the drag exactly pull long: 150 gives
            // (-90, -120).
            Hold(g, -pull * 0.6f, -pull * 0.8f);
            var arrow = Arrow(g);
            Assert.True(arrow.GetComponent<SpriteRenderer>()!.enabled, $"no chevron on a pull of {pull} px");
            return arrow.localScale.x;
        }
        float short_ = Length(150), mid = Length(500), long_ = Length(900);
        Assert.True(mid > short_ * 1.2f && long_ > mid, $"the chevron is {short_}, {mid} and {long_} long for pulls of 150, 500 and 900 px");
    }

    [Fact]
    public void With_no_effects_no_chevron_shows_during_a_drag()
    {
        var g = Ready(Mode.None);
        var arrow = Arrow(g).GetComponent<SpriteRenderer>()!;
        float x = g.W * 0.5f, y = g.H * 0.5f;
        g.Press(x, y);
        for (int s = 1; s <= 12; s++)
        {
            // Each step adds 50 px, so the ring and chevron are checked at pulls from 50 to 600
            // px.
            g.MoveTo(x - 40 * s, y - 30 * s);
            Assert.False(arrow.enabled);
            Assert.False(Ring(g).enabled);
        }
    }
}

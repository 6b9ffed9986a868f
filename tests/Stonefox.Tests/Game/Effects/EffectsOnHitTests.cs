/*
 * Strikes one target at a time on a running level and checks which pictures appear for the effect
 * mode in force. Each test gets its level from Field, delivers a contact by hand and then steps
 * frames. Results are read in two places: the shared pool, whose enabled pictures are counted by
 * sprite, and the struck object's own renderer, whose visual angle, scale or colour is sampled
 * frame by frame. Where something must happen only once, the pool's running Emitted count is noted
 * and has to stay unchanged.
 */
using Stonefox.Engine;
using Stonefox.Engine.Rendering;
using Stonefox.Game.Assets;
using Stonefox.Game.Effects;
using Stonefox.Game.State;
using Stonefox.Game.Throwing;
using static Stonefox.Tests.Game.Effects.EffectOutcomeTests;

namespace Stonefox.Tests.Game.Effects;

/// <summary>
/// What a hit shows on the tree, the crow, the meat and the ground, with every effect on, with reduced motion and
/// with none: that each shows as the setting allows, and that each ends and leaves the picture as the rule has it.
/// </summary>
public sealed class EffectsOnHitTests : IDisposable
{
    /// <summary>
    /// The effect settings are static and would carry over into the next test; xUnit disposes the
    /// class after each case.
    /// </summary>
    public void Dispose() => EffectSettings.Reset();

    private static GameHarness Field(Mode mode)
    {
        // The mode goes in before the harness is built, so the whole level loads under it.
        Use(mode);
        // Place 10 has crows, meat and trees.
        var g = TargetKit.AtLevel(10);
        g.WaitUntilReady();
        return g;
    }

    /// <summary>
    /// Looked up at each use, so call Field first. The pool has to exist in Mode.None too, since
    /// those cases read its counts as well.
    /// </summary>
    private static FxPool Pool => FxPool.instance!;

    /// <summary>The pictures of this kind the pool shows now, with their scales.</summary>
    private static List<float> Shown(Sprite art)
    {
        var sizes = new List<float>();
        var root = Pool.gameObject;
        // A picture counts only while its renderer is enabled, so one that is switched off but
        // still a child of the pool is left out.
        for (int i = 0; i < root.childCount; i++)
            if (root.GetChild(i).GetComponent<SpriteRenderer>() is { enabled: true } sr && sr.sprite == art)
                sizes.Add(root.GetChild(i).localScale.x);
        return sizes;
    }

    /// <summary>
    /// At rest means exactly no turn and a scale of one, with no tolerance: an effect must put back
    /// the precise values when it ends.
    /// </summary>
    private static void Still(SpriteRenderer sr)
    {
        Assert.Equal(0f, sr.visualAngle);
        Assert.Equal(new Vec2(1, 1), sr.visualScale);
    }

    public static TheoryData<Mode> Modes => new() { Mode.Full, Mode.Reduced, Mode.None };

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_struck_tree_shakes_and_drops_leaves_for_a_moment_with_full_motion_only(Mode mode)
    {
        var g = Field(mode);
        var tree = g.Rt.FindAll<BranchShake>().First().gameObject;
        var sr = tree.GetComponent<SpriteRenderer>()!;
        var at = tree.position;
        int before = Pool.Emitted;

        // Something other than the stone touching it does nothing.
        g.Rt.DeliverContact(tree, g.Find(Names.GoalCrow));
        // A few frames pass so that an effect starting late would be caught too.
        g.Frames(3);
        Assert.Equal(before, Pool.Emitted);
        Still(sr);

        g.HitWithStone(tree);
        Assert.Equal(mode == Mode.Full, Shown(FxArt.Leaf).Count > 0);
        var angles = new List<float>();
        for (int f = 0; f < 36; f++)
        {
            g.Frame();
            angles.Add(sr.visualAngle);
        }
        if (mode == Mode.Full)
        {
            // Only the first 20 frames, a third of a second, count here: the shake must be strong
            // early. Angles on both sides of zero then prove a swing rather than a lean.
            Assert.True(angles.Take(20).Max(MathF.Abs) > 0.05f, "the tree did not shake");
            Assert.Contains(angles, a => a > 0);
            Assert.Contains(angles, a => a < 0);
        }
        else Assert.All(angles, a => Assert.Equal(0f, a));
        // Half a second on, the shake is over and the tree stands as it was; only the picture moved.
        Still(sr);
        Assert.Equal(at, tree.position);
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_hit_crow_flashes_white_and_bursts_into_feathers_once(Mode mode)
    {
        var g = Field(mode);
        // The goal crow is tied to the end of the level, so an ordinary crow is struck.
        var crow = g.Rt.FindAll<CrowHitFx>().Select(c => c.gameObject).First(o => o.name != Names.GoalCrow);
        // Single fails if the flash child is missing or doubled, so every mode needs the object;
        // Mode.None only keeps its renderer off.
        var flash = Enumerable.Range(0, crow.childCount).Select(crow.GetChild).Single(c => c.name == "CrowFlash").GetComponent<SpriteRenderer>()!;
        var body = crow.GetComponent<SpriteRenderer>()!;

        g.HitWithStone(crow);
        g.Frame();
        int glows = Shown(FxArt.Glow).Count, feathers = Shown(FxArt.Feather).Count;
        Assert.Equal(mode != Mode.None, glows > 0);
        Assert.Equal(mode == Mode.Full, feathers > 0);
        Assert.Equal(mode != Mode.None, flash.enabled);
        if (flash.enabled)
        {
            // Sharing the bird's current sprite gives the flash the same outline as the body
            // beneath it.
            Assert.Same(body.sprite, flash.sprite);
            Assert.True(flash.sortingOrder > body.sortingOrder, "the flash is drawn under the bird");
            Assert.True(flash.additive);
        }

        // The flash dies away within a fifth of a second; a second touch brings no second burst.
        var strength = new List<float>();
        for (int f = 0; f < 12; f++)
        {
            g.Frame();
            // A disabled flash is recorded as 0, so one that went out and came back would break
            // the falling order checked below.
            strength.Add(flash.enabled ? flash.color.A : 0);
        }
        // Equal to its own sorted copy means the strength never rises: 0.8, 0.4, 0 passes, 0.8,
        // 0.9 does not. Repeated values are allowed.
        Assert.Equal(strength.OrderByDescending(a => a), strength);
        // A flash: bright at first, then gone.
        if (mode != Mode.None) Assert.True(strength[0] > 0.5f, $"the flash starts at only {strength[0]}");
        Assert.False(flash.enabled);
        int emitted = Pool.Emitted;
        g.HitWithStone(crow);
        g.Frames(3);
        Assert.Equal(emitted, Pool.Emitted);
        Assert.False(flash.enabled);
    }

    [Fact]
    public void A_crow_flying_off_fades_out_as_it_comes_up_to_the_hud()
    {
        var g = Field(Mode.Full);
        var crow = g.Rt.FindAll<CrowHitFx>().Select(c => c.gameObject).First(o => o.name != Names.GoalCrow);
        var body = crow.GetComponent<SpriteRenderer>()!;
        g.HitWithStone(crow);
        var alpha = new List<float>();
        // The condition doubles as the sampler, noting the alpha at each poll while the crow is
        // alive. The last entry is therefore the final look before removal, and it must be 0 so
        // that the crow does not pop out of view.
        Assert.True(g.RunUntil(() =>
        {
            if (crow.IsAlive) alpha.Add(body.color.A);
            return !crow.IsAlive;
        }, 30), "the hit crow never left");
        Assert.Equal(1f, alpha[0]);
        Assert.Equal(alpha.OrderByDescending(a => a), alpha);
        Assert.Equal(0f, alpha[^1]);
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Hit_meat_squashes_springily_and_raises_dust_where_it_lands(Mode mode)
    {
        var g = Field(mode);
        var meat = g.Rt.FindAll<MeatHitFx>().First();
        var sr = meat.GetComponent<SpriteRenderer>()!;
        var rule = meat.GetComponent<HitMeat>()!;

        g.HitWithStone(meat.gameObject);
        var shapes = new List<Vec2>();
        // Sampling stops at the landing, so the shapes come from the flight alone.
        for (int f = 0; f < 36 && rule.fly; f++)
        {
            g.Frame();
            shapes.Add(sr.visualScale);
        }
        if (mode == Mode.None) Assert.All(shapes, s => Assert.Equal(new Vec2(1, 1), s));
        else
        {
            // Squashed one way, then the other, its area about kept; by half a second it has settled.
            Assert.Contains(shapes, s => s.x > 1.05f && s.y < 0.95f);
            Assert.Contains(shapes, s => s.x < 0.98f && s.y > 1.02f);
            // Width and height add up to 2, which keeps the area nearly constant for small
            // squashes: 1.1 by 0.9 gives 0.99.
            Assert.All(shapes, s => Assert.Equal(2f, s.x + s.y, 3));
            // Never turned inside out, and each bounce smaller than the one before.
            Assert.All(shapes, s => Assert.True(s.x > 0.5f && s.y > 0.5f, $"the meat squashed to {s}"));
            // Collects the largest departure from 1 in each finished swing. Widths 1.10, 1.20,
            // 1.05, 0.90, 0.95, 1.04 give 0.20 when the sign turns at 0.90 and 0.10 when it turns
            // at 1.04; the last, unfinished swing is not recorded.
            var swings = new List<float>();
            float peak = 0;
            for (int i = 1; i < shapes.Count; i++)
            {
                float d = shapes[i].x - 1, before = shapes[i - 1].x - 1;
                // A width of exactly 1 has sign 0 and also closes a swing; the peak test stops the
                // next step from adding an empty one.
                if (MathF.Sign(d) != MathF.Sign(before) && peak > 0)
                {
                    swings.Add(peak);
                    peak = 0;
                }
                peak = MathF.Max(peak, MathF.Abs(d));
            }
            // With fewer than two swings the order check below would have nothing to compare.
            Assert.True(swings.Count >= 2, $"the meat bounced {swings.Count} times");
            Assert.Equal(swings.OrderByDescending(w => w), swings);
        }
        // No dust may show before the landing, so any found after it comes from the landing.
        Assert.Empty(Shown(FxArt.Puff));
        Assert.True(g.RunUntil(() => !rule.fly, 20), "the meat never landed");
        Assert.Equal(mode != Mode.None, Shown(FxArt.Puff).Count > 0);
        int emitted = Pool.Emitted;
        g.Frames(3);
        Assert.Equal(emitted, Pool.Emitted);
        Assert.Equal(new Vec2(1, 1), sr.visualScale);
        // A further second shows that touching down does not set off a late squash.
        g.Frames(60);
        Assert.Equal(new Vec2(1, 1), sr.visualScale);
    }

    /// <summary>
    /// Mode, downward speed, and whether dust is due. The slow case runs in Mode.Full so that only
    /// the speed can be what holds the dust back.
    /// </summary>
    public static TheoryData<Mode, float, bool> Landings => new()
    {
        { Mode.Full, 12f, true }, { Mode.Reduced, 12f, true }, { Mode.None, 12f, false },
        // The stone settling or rolling raises none.
        { Mode.Full, 1.5f, false },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void A_stone_landing_hard_raises_dust_where_it_lands(Mode mode, float speed, bool dust)
    {
        var g = Field(mode);
        var ground = g.Rt.FindAll<GroundDust>().Single().gameObject;
        // A contact from something other than the stone must leave the ground clean.
        g.Rt.DeliverContact(ground, g.Find(Names.GoalCrow));
        Assert.Empty(Shown(FxArt.Puff));

        // The speed is set before the contact is delivered, because the dust depends on how fast
        // the stone is moving then.
        g.StoneBody.velocity = new Vec2(0, -speed);
        g.HitWithStone(ground);
        var puffs = Shown(FxArt.Puff);
        Assert.Equal(dust, puffs.Count > 0);
        // A full puff spreads wider than the reduced one.
        if (mode == Mode.Full && dust) Assert.True(puffs.Count > 2, $"only {puffs.Count} puffs");
        if (mode == Mode.Reduced) Assert.InRange(puffs.Count, 1, 2);
        // Near the stone, at the ground's level.
        var root = Pool.gameObject;
        // Where no dust is due, this loop finds nothing to check and the wait below ends at once.
        for (int i = 0; i < root.childCount; i++)
            if (root.GetChild(i).GetComponent<SpriteRenderer>() is { enabled: true } sr && sr.sprite == FxArt.Puff)
                Assert.True((root.GetChild(i).position - g.Stone.position).Magnitude < 0.5f, "a puff far from the landing");
        // They all settle away.
        Assert.True(g.RunUntil(() => Shown(FxArt.Puff).Count == 0, 2), "the dust never settled");
    }

    [Fact]
    public void A_harder_landing_raises_a_bigger_puff()
    {
        var g = Field(Mode.Full);
        var ground = g.Rt.FindAll<GroundDust>().Single().gameObject;
        // Slow, yet fast enough to raise dust: Average throws on an empty list.
        g.StoneBody.velocity = new Vec2(0, -4);
        g.HitWithStone(ground);
        float soft = Shown(FxArt.Puff).Average();
        // The soft puffs must be gone first, or they would be averaged in with the hard ones.
        Assert.True(g.RunUntil(() => Shown(FxArt.Puff).Count == 0, 2));
        g.StoneBody.velocity = new Vec2(0, -22);
        g.HitWithStone(ground);
        float hard = Shown(FxArt.Puff).Average();
        Assert.True(hard > soft * 1.5f, $"a hard landing's puff ({hard}) is hardly bigger than a soft one's ({soft})");
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_falling_cheese_sparkles_and_its_landing_bursts_into_confetti_once(Mode mode)
    {
        var g = Field(mode);
        Assert.Empty(Shown(FxArt.Spark));
        // The cheese effects follow saved flags rather than a contact, so the test sets the flags
        // directly: 1 starts the sparkle, and going back to 0 lets it run out.
        g.Prefs.SetInt(Keys.Crow0Hit, 1);
        g.Frames(12);
        Assert.Equal(mode == Mode.Full, Shown(FxArt.Spark).Count > 0);
        g.Prefs.SetInt(Keys.Crow0Hit, 0);
        Assert.True(g.RunUntil(() => Shown(FxArt.Spark).Count == 0, 2));

        g.Prefs.SetInt(Keys.StopTime, 1);
        g.Frame();
        Assert.Equal(mode != Mode.None, Shown(FxArt.Glow).Count > 0);
        int confetti = Shown(FxArt.Confetti).Count;
        Assert.Equal(mode == Mode.Full, confetti > 0);
        // A shower, round the cheese; and only once while "StopTime" stays 1.
        if (mode == Mode.Full) Assert.True(confetti >= 20, $"only {confetti} pieces of confetti");
        int emitted = Pool.Emitted;
        g.Frames(10);
        Assert.Equal(emitted, Pool.Emitted);
        // Waits for the whole pool to empty, so the glow has to end as well as the confetti.
        Assert.True(g.RunUntil(() => Pool.Active == 0, 3), "the confetti never settled");
    }
}

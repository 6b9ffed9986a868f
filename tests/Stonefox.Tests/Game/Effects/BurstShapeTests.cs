/*
 * Sets off one burst at a time in a simulated level and checks the pieces it emits. A test notes
 * Pieces.Emitted, causes the event through a stored value or a stone contact, and asks
 * Pieces.Since for what came after that mark, sorted by picture. Starting place, velocity, spin
 * and blending are judged from those records; later motion is followed by stepping frames and
 * reading the lit pieces or the renderer again. Field sets the static effects mode before it
 * builds the level, and Dispose resets it.
 */
using Stonefox.Engine;
using Stonefox.Engine.Rendering;
using Stonefox.Game.Effects;
using Stonefox.Game.State;
using Stonefox.Game.Throwing;
using static Stonefox.Tests.Game.Effects.EffectOutcomeTests;

namespace Stonefox.Tests.Game.Effects;

/// <summary>
/// How each burst throws its pieces: where they start, which ways they fly and turn, how they blend, and how a
/// shake or a squash plays out. A burst that sprays all one way, a shower shot into the ground or a shake that
/// never dies down is what these catch.
/// </summary>
public sealed class BurstShapeTests : IDisposable
{
    public void Dispose() => EffectSettings.Reset();

    private static GameHarness Field(Mode mode = Mode.Full, Action<Stonefox.Engine.Store.MemoryPreferences>? seed = null)
    {
        Use(mode);
        var g = TargetKit.AtLevel(10, seed: seed);
        g.WaitUntilReady();
        return g;
    }

    /// <summary>
    /// Needs a value beyond the limit on both sides of zero: with a limit of 1, the values -1.4,
    /// 0.2 and 1.3 pass, while 0.2 and 3 fail. An empty list fails too, since Max throws on it.
    /// </summary>
    private static void BothWays(IEnumerable<float> values, float atLeast, string what)
    {
        var list = values.ToList();
        Assert.True(list.Max() > atLeast && list.Min() < -atLeast,
            $"{what} go only one way: from {list.Min()} to {list.Max()}");
    }

    [Fact]
    public void The_landed_cheese_throws_confetti_up_and_out_both_ways_tumbling_and_a_ring_of_sparks_every_way()
    {
        var g = Field();
        var cheese = (Vec2)g.Find(Names.Cheese).position;
        // The mark must be taken before the event, or the burst's own pieces would fall outside
        // the count.
        int since = Pieces.Emitted;
        g.Prefs.SetInt(Keys.StopTime, 1);
        g.Frame();
        var confetti = Pieces.Since(since, FxArt.Confetti);
        var sparks = Pieces.Since(since, FxArt.Spark);
        var glow = Assert.Single(Pieces.Since(since, FxArt.Glow));
        Assert.True(glow.Additive, "the landing's glow is not drawn as light");
        Assert.True((glow.At - cheese).Magnitude < 0.3f);

        // A shower thrown upward and out to both sides, every piece tumbling its own way.
        Assert.NotEmpty(confetti);
        Assert.All(confetti, c => Assert.True(c.Velocity.y > 1f, $"a piece of confetti starts at {c.Velocity}, not up"));
        BothWays(confetti.Select(c => c.Velocity.x), 1f, "the confetti");
        BothWays(confetti.Select(c => c.Spin), 90f, "the confetti's turns");
        Assert.All(confetti, c => Assert.True((c.At - cheese).Magnitude < 0.3f, "a piece of confetti starts away from the cheese"));

        // The ring: sparks of light flying out every way, evenly round.
        Assert.NotEmpty(sparks);
        Assert.All(sparks, s => Assert.True(s.Additive, "a spark is not drawn as light"));
        var ways = sparks.Select(s => MathF.Atan2(s.Velocity.y, s.Velocity.x)).Order().ToList();
        Assert.True(ways.Count >= 4, $"only {ways.Count} sparks in the ring");
        // Finds the largest angle between neighbours in the sorted list. The appended term closes
        // the circle from the last spark back to the first. Six sparks at -150, -90, -30, 30, 90
        // and 150° give 60° throughout, the closing gap being -150 + 360 - 150. Without the one at
        // 150° the closing gap is 120°, and the ring fails the 90° limit.
        float widestGap = ways.Zip(ways.Skip(1), (a, b) => b - a).Append(ways[0] + 2 * MathF.PI - ways[^1]).Max();
        Assert.True(widestGap < MathF.PI / 2, $"the ring leaves a gap of {widestGap * 180 / MathF.PI:F0}°");
        Assert.All(sparks, s => Assert.True(s.Velocity.Magnitude > 1.5f, $"a ring spark only creeps out ({s.Velocity})"));

        // Up in the air it goes, well above the cheese, before it comes down.
        float highest = float.MinValue;
        // Starting from the lowest float means that a shower which is never lit fails the height
        // check as well.
        for (int f = 0; f < 40; f++)
        {
            g.Frame();
            foreach (var c in Pieces.Lit(FxArt.Confetti)) highest = MathF.Max(highest, c.At.y - cheese.y);
        }
        Assert.True(highest > 1f, $"the confetti rose only {highest} above the cheese");
    }

    [Fact]
    public void A_scene_that_starts_with_the_level_already_won_bursts_nothing_until_a_new_landing()
    {
        Use(Mode.Full);
        // The stored value is seeded before the scene starts, so the effect meets a 1 that was
        // there from the beginning and not a change from 0 to 1, which is what sets off the burst
        // in the landing test.
        var g = new GameHarness(seed: p => p.SetInt(Keys.StopTime, 1));
        for (int f = 0; f < 10; f++)
        {
            g.Frame();
            Assert.Empty(Pieces.Lit(FxArt.Confetti));
        }
    }

    [Fact]
    public void The_falling_cheese_trails_a_trickle_of_sparkles_round_it_drifting_both_ways()
    {
        var g = Field();
        var cheese = g.Find(Names.Cheese);
        // Marking this crow as hit is what sets the cheese falling.
        g.Prefs.SetInt(Keys.Crow0Hit, 1);
        var born = new List<Piece>();
        var high = cheese.position;
        int frames = 0;
        // Held up in the air each frame, so it falls for a whole second without landing.
        for (; frames < 60; frames++)
        {
            cheese.position = high;
            // Mark and place are both taken anew before each frame, so a sparkle is counted once
            // and stored as an offset from where the cheese was when the frame began.
            int since = Pieces.Emitted;
            var at = (Vec2)cheese.position;
            g.Frame();
            born.AddRange(Pieces.Since(since, FxArt.Spark).Select(p => p with { At = p.At - at }));
        }
        // A trickle, not a spray: a few a second, never one every frame.
        Assert.Equal(0, g.Prefs.GetInt(Keys.StopTime));
        // With 60 frames run, between 4 and 30 sparkles may be born.
        Assert.InRange(born.Count, 4, frames / 2);
        Assert.All(born, s => Assert.True(s.Additive, "a sparkle is not drawn as light"));
        // Born all round the cheese, and drifting off to either side as they rise.
        BothWays(born.Select(s => s.At.x), 0.05f, "the sparkles' places across");
        BothWays(born.Select(s => s.At.y), 0.05f, "the sparkles' places up and down");
        BothWays(born.Select(s => s.Velocity.x), 0.1f, "the sparkles");
        Assert.All(born, s => Assert.True(s.Velocity.y > 0, "a sparkle sinks"));
    }

    [Fact]
    public void A_hit_crow_s_feathers_burst_every_way_tumbling_and_its_glow_is_light()
    {
        var g = Field();
        // The goal crow is left out, so the hit falls on an ordinary one.
        var crow = g.Rt.FindAll<CrowHitFx>().Select(c => c.gameObject).First(o => o.name != Names.GoalCrow);
        var at = (Vec2)crow.position;
        int since = Pieces.Emitted;
        g.HitWithStone(crow);
        g.Frame();
        var glow = Assert.Single(Pieces.Since(since, FxArt.Glow));
        Assert.True(glow.Additive, "the crow's flash of light is drawn as paint");
        var feathers = Pieces.Since(since, FxArt.Feather);
        Assert.True(feathers.Count >= 4, $"only {feathers.Count} feathers");
        BothWays(feathers.Select(f => f.Velocity.x), 1f, "the feathers");
        BothWays(feathers.Select(f => f.Spin), 60f, "the feathers' turns");
        // At least one feather must go clearly downward, or a burst aimed wholly upward would pass
        // for one that goes every way.
        Assert.Contains(feathers, f => f.Velocity.y < -0.5f);
        // Puffed up on the whole, so the cloud floats before it settles.
        Assert.True(feathers.Average(f => f.Velocity.y) > 0, "the feather cloud is thrown down");
        Assert.All(feathers, f => Assert.True((f.At - at).Magnitude < 0.5f, "a feather starts away from the crow"));
    }

    [Fact]
    public void A_struck_tree_s_leaves_fall_loose_round_the_strike_drifting_both_ways_and_the_shake_dies_down()
    {
        var g = Field();
        var tree = g.Rt.FindAll<BranchShake>().First().gameObject;
        var sr = tree.GetComponent<SpriteRenderer>()!;
        // Leaves are measured from the stone's place, not from the tree's own position, and it is
        // read before the contact is delivered.
        var strike = (Vec2)g.Stone.position;
        int since = Pieces.Emitted;
        g.HitWithStone(tree);
        var leaves = Pieces.Since(since, FxArt.Leaf);
        Assert.True(leaves.Count >= 3, $"only {leaves.Count} leaves");
        // Five leaves are few: at least one drifts against the rest, and they spread well apart.
        Assert.Contains(leaves, l => l.Velocity.x < 0);
        Assert.Contains(leaves, l => l.Velocity.x > 0);
        Assert.True(leaves.Max(l => l.Velocity.x) - leaves.Min(l => l.Velocity.x) > 1f, "the leaves drift all alike");
        BothWays(leaves.Select(l => l.Spin), 20f, "the leaves' turns");
        BothWays(leaves.Select(l => l.At.x - strike.x), 0.02f, "the leaves' places");
        Assert.All(leaves, l => Assert.True((l.At - strike).Magnitude < 0.8f, "a leaf starts away from the strike"));

        // Back and forth a few times, each swing smaller than the one before, never stretching the picture.
        var angles = new List<float>();
        for (int f = 0; f < 40; f++)
        {
            g.Frame();
            angles.Add(sr.visualAngle);
            Assert.InRange(sr.visualScale.x, 0.95f, 1.05f);
            Assert.Equal(1f, sr.visualScale.y);
        }
        // Cuts the angles into swings wherever the sign changes and keeps the peak of each. Angles
        // of 0, 2, 3, -1, -2, 1, 0 give 3, 2, 1. The rest before the first swing adds nothing, as
        // its peak is 0, and the return to exactly 0 closes the last swing because the sign of 0
        // differs from both others.
        var swings = new List<float>();
        float peak = 0;
        for (int i = 0; i < angles.Count; i++)
        {
            if (i > 0 && MathF.Sign(angles[i]) != MathF.Sign(angles[i - 1]) && peak > 0)
            {
                swings.Add(peak);
                peak = 0;
            }
            peak = MathF.Max(peak, MathF.Abs(angles[i]));
        }
        Assert.True(swings.Count >= 3, $"the tree swung {swings.Count} times");
        // Sorting must leave the list as it was, so no swing may be larger than the one before it;
        // equal peaks would pass.
        Assert.Equal(swings.OrderByDescending(s => s), swings);
        Assert.Equal(0f, angles[^1]);
    }

    [Theory]
    [InlineData(Mode.Full)]
    [InlineData(Mode.Reduced)]
    public void Landing_dust_rises_from_the_ground_and_spreads_evenly_both_ways(Mode mode)
    {
        var g = Field(mode);
        var ground = g.Rt.FindAll<GroundDust>().Single().gameObject;
        var stone = (Vec2)g.Stone.position;
        int since = Pieces.Emitted;
        // The speed is set before the contact because the dust depends on how fast the stone came
        // down.
        g.StoneBody.velocity = new Vec2(0, -12);
        g.HitWithStone(ground);
        var puffs = Pieces.Since(since, FxArt.Puff);
        Assert.NotEmpty(puffs);
        int right = puffs.Count(p => p.Velocity.x > 0), left = puffs.Count(p => p.Velocity.x < 0);
        // A difference of one is allowed so that an odd number of puffs can pass, such as three
        // right and two left.
        Assert.True(Math.Abs(right - left) <= 1, $"{right} puffs go right and {left} left");
        Assert.All(puffs, p => Assert.True(p.At.y < stone.y, "a puff starts above the stone's middle, off the ground"));
        Assert.All(puffs, p => Assert.True(p.Velocity.y > 0, "a puff sinks into the ground"));

        // Dust is light: slowed by the air, each puff still drifts up at the end of its life.
        var heights = puffs.ToDictionary(p => p.Slot, _ => new List<float>());
        for (int f = 0; f < 60; f++)
        {
            g.Frame();
            foreach (var p in Pieces.Lit(FxArt.Puff))
                if (heights.TryGetValue(p.Slot, out var h)) h.Add(p.At.y);
        }
        Assert.All(heights.Values, h =>
        {
            // This also guards the next check, which looks six frames back from the last height
            // and so needs at least seven of them.
            Assert.True(h.Count > 12, "a puff gone at once");
            Assert.True(h[^1] > h[^7], $"a puff sinks late in its life ({h[^7]} to {h[^1]})");
        });
    }

    [Fact]
    public void Reduced_motion_s_dust_hardly_spreads_and_a_full_puff_spreads_wider_and_rises_faster_for_a_harder_landing()
    {
        // Lands a stone at the given downward speed in a fresh level. Spread and rise are averages
        // of the puffs' starting velocities, sideways without sign so that left and right do not
        // cancel out; endSize is their average width 0.4 seconds later.
        float Spread(Mode mode, float speed, out float endSize, out float rise)
        {
            var g = Field(mode);
            var ground = g.Rt.FindAll<GroundDust>().Single().gameObject;
            int since = Pieces.Emitted;
            g.StoneBody.velocity = new Vec2(0, -speed);
            g.HitWithStone(ground);
            var slots = Pieces.Since(since, FxArt.Puff).Select(p => p.Slot).ToList();
            float spread = Pieces.Since(since, FxArt.Puff).Average(p => MathF.Abs(p.Velocity.x));
            rise = Pieces.Since(since, FxArt.Puff).Average(p => p.Velocity.y);
            g.Seconds(0.4f);
            // The puffs are looked up again by slot, and a slot that now holds another picture is
            // skipped. If no puff were left, Average would throw and fail the test.
            endSize = slots.Select(Pieces.Of).Where(p => p.Art == FxArt.Puff).Average(p => p.Scale.x);
            return spread;
        }
        // Reduced motion is given the harder landing, 12 against 5, and must still spread less
        // than the soft full one.
        float reduced = Spread(Mode.Reduced, 12, out _, out _);
        float soft = Spread(Mode.Full, 5, out float softEnd, out float softRise);
        float hard = Spread(Mode.Full, 20, out float hardEnd, out float hardRise);
        Assert.True(hardRise > softRise * 1.5f, $"a hard landing's dust rises at {hardRise}, a soft one's at {softRise}");
        Assert.True(reduced < soft, $"reduced motion's dust spreads {reduced}, a soft full puff {soft}");
        Assert.True(hard > soft * 1.5f, $"a hard landing's dust spreads {hard}, a soft one's {soft}");
        Assert.True(hardEnd > softEnd * 1.5f, $"late in its life a hard landing's puff is {hardEnd} across, a soft one's {softEnd}");
    }

    [Fact]
    public void The_dust_of_a_landing_counts_the_speed_it_came_down_with_not_the_bounce()
    {
        var g = Field();
        var ground = g.Rt.FindAll<GroundDust>().Single().gameObject;
        // Coming down hard one frame; the contact arrives after the physics has already bounced it to a crawl.
        g.StoneBody.velocity = new Vec2(0, -14);
        // With time stopped, the frame lets the effect see the stone coming down at 14 while the
        // game's clock stands still.
        g.Rt.TimeScale = 0;
        g.Frame();
        // At the contact the stone is already moving up at 0.5, so dust can be owed only to the
        // speed seen the frame before.
        g.StoneBody.velocity = new Vec2(0, 0.5f);
        int since = Pieces.Emitted;
        g.HitWithStone(ground);
        Assert.NotEmpty(Pieces.Since(since, FxArt.Puff));
    }
}

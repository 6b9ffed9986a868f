/*
 * Runs the effects with something they rely on taken away and checks that the runtime logs no
 * fault. Two tests build a bare scene on a GameRuntime of their own, where no effects pool exists;
 * the other two start from a full level and destroy the pool or the cheese. After that, contacts
 * are delivered and frames stepped, so each effect runs both its per-frame code and its hit code.
 * FxPool.instance and the effect settings are static, which is why the tests check the first and
 * reset the second.
 */
using Stonefox.Engine;
using Stonefox.Engine.Physics;
using Stonefox.Engine.Rendering;
using Stonefox.Game.Effects;
using Stonefox.Game.State;
using Stonefox.Game.Throwing;
using static Stonefox.Tests.Game.Effects.EffectOutcomeTests;

namespace Stonefox.Tests.Game.Effects;

/// <summary>
/// The effects only decorate: one put on an object without the parts it decorates, or left without the pool it
/// borrows its pictures from, shows what it can and never breaks the frame.
/// </summary>
public sealed class EffectGuardTests : IDisposable
{
    public void Dispose() => EffectSettings.Reset();

    /// <summary>
    /// The tests that build their own runtime recognise a failure by this prefix in its log, as an
    /// error inside a component shows up there and not as an exception in the test.
    /// </summary>
    private static IEnumerable<string> Faults(GameRuntime rt) => rt.LogLines.Where(l => l.StartsWith("fault:"));

    public static TheoryData<string, bool> Effects => new()
    {
        // which effect, and whether its object has a picture
        { nameof(FoxIdle), true }, { nameof(FoxIdle), false }, { "FoxIdle with a head", false },
        { "FoxIdle with a head without a picture", true },
        { nameof(BranchShake), true }, { nameof(BranchShake), false },
        { nameof(CrowHitFx), true }, { nameof(MeatHitFx), true },
        { nameof(AimDotLook), true }, { nameof(AimRing), false }, { nameof(LaunchTrail), false },
        { nameof(WinSparkle), false }, { nameof(GroundDust), false },
    };

    /// <summary>
    /// Where a head is wanted, the child is added before FoxIdle, so that it already exists when
    /// the component starts. An unknown name throws, so a mistyped row in Effects cannot pass as an
    /// effect that does nothing.
    /// </summary>
    private static void Add(GameObject o, string effect)
    {
        switch (effect)
        {
            case nameof(FoxIdle): o.AddComponent<FoxIdle>(); break;
            case "FoxIdle with a head without a picture":
                o.AddChild("foxhead");
                o.AddComponent<FoxIdle>();
                break;
            case "FoxIdle with a head":
                o.AddChild("foxhead").AddComponent<SpriteRenderer>().sprite = FxArt.Glow;
                o.AddComponent<FoxIdle>();
                break;
            case nameof(BranchShake): o.AddComponent<BranchShake>(); break;
            case nameof(CrowHitFx): o.AddComponent<CrowHitFx>(); break;
            case nameof(MeatHitFx): o.AddComponent<MeatHitFx>(); break;
            case nameof(AimDotLook): o.AddComponent<AimDotLook>(); break;
            case nameof(AimRing): o.AddComponent<AimRing>(); break;
            case nameof(LaunchTrail): o.AddComponent<LaunchTrail>(); break;
            case nameof(WinSparkle): o.AddComponent<WinSparkle>(); break;
            case nameof(GroundDust): o.AddComponent<GroundDust>(); break;
            default: throw new ArgumentException(effect);
        }
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void An_effect_on_an_object_without_its_parts_and_with_no_pool_does_nothing_and_breaks_nothing(string effect, bool picture)
    {
        EffectSettings.Reset();
        GameObject? target = null, stone = null;
        var rt = new GameRuntime(1280, 720);
        // The scene is built inside this callback when it is loaded; target and stone are captured
        // so that the test can reach them afterwards.
        rt.RegisterScene("Bare", () =>
        {
            target = GameRuntime.Current.Spawn("Bare");
            if (picture) target.AddComponent<SpriteRenderer>().sprite = FxArt.Glow;
            Add(target, effect);
            stone = GameRuntime.Current.Spawn("Stone");
            stone.tag = Names.StoneTag;
            stone.AddComponent<Rigidbody2D>();
        });
        rt.LoadSceneNow("Bare");
        // Ten frames go by first, so the effect has started and run its per-frame code before the
        // contact arrives.
        for (int f = 0; f < 10; f++) rt.Tick(1f / 60f);
        // A hard knock by a stone, as a landing or a strike would bring.
        stone!.GetComponent<Rigidbody2D>()!.velocity = new Vec2(0, -20);
        rt.DeliverContact(target!, stone);
        // The pictures the test gave the object and its head; anything else was made by the effect.
        var own = new[] { target, target!.childCount > 0 ? target.GetChild(0) : null }
            .Select(o => o?.GetComponent<SpriteRenderer>()).Where(r => r is not null).ToHashSet();
        for (int f = 0; f < 40; f++)
        {
            rt.Tick(1f / 60f);
            // Nothing the effect adds (a lid, a ring, a chevron, a flash) is drawn over an object it cannot decorate.
            foreach (var o in rt.Objects)
                if (o.GetComponent<SpriteRenderer>() is { enabled: true } sr && !own.Contains(sr))
                    Assert.True(sr.color.A == 0, $"\"{o.name}\" is drawn");
        }
        Assert.Empty(Faults(rt));
        // The effect must not have made a pool for itself either.
        Assert.Null(FxPool.instance);
    }

    [Fact]
    public void A_struck_tree_still_shakes_when_no_pool_is_there_for_its_leaves()
    {
        EffectSettings.Reset();
        GameObject? tree = null, stone = null;
        var rt = new GameRuntime(1280, 720);
        rt.RegisterScene("Tree", () =>
        {
            tree = GameRuntime.Current.Spawn("Tree");
            tree.AddComponent<SpriteRenderer>().sprite = FxArt.Leaf;
            tree.AddComponent<BranchShake>();
            // This stone carries the tag but no body, so the shake has to come from the contact
            // alone, without a speed to read.
            stone = GameRuntime.Current.Spawn("Stone");
            stone.tag = Names.StoneTag;
        });
        rt.LoadSceneNow("Tree");
        rt.Tick(1f / 60f);
        rt.DeliverContact(tree!, stone!);
        var sr = tree!.GetComponent<SpriteRenderer>()!;
        float most = 0;
        for (int f = 0; f < 40; f++)
        {
            rt.Tick(1f / 60f);
            // The largest angle either way is kept, as the tree may swing to either side first;
            // after the loop the angle must be back at exactly 0.
            most = MathF.Max(most, MathF.Abs(sr.visualAngle));
        }
        Assert.True(most > 0.05f, "the tree did not shake");
        Assert.Equal(0f, sr.visualAngle);
        Assert.Empty(Faults(rt));
    }

    [Fact]
    public void With_the_effects_pool_gone_hits_landings_and_a_throw_still_play_and_nothing_breaks()
    {
        Use(Mode.Full);
        var g = TargetKit.AtLevel(10);
        g.WaitUntilReady();
        // The pool goes only once the level is ready, so the effects have started with it and must
        // now cope with its loss. The frame that follows lets the removal take effect before the
        // instance is checked.
        Objects.Destroy(FxPool.instance!.gameObject);
        g.Frame();
        Assert.Null(FxPool.instance);
        // The launch's streak and trail, on an object of their own now that the effects' root is gone.
        g.Rt.Spawn("Trail").AddComponent<LaunchTrail>();
        g.Frame();
        int stones = g.Prefs.GetInt(Keys.NoOfStone);
        var from = g.Stone.position;
        // A throw must still cost exactly one stone and move it at once, which shows that the
        // game's own rules do not hang on the effects.
        g.Drag(g.W * 0.5f, g.H * 0.5f, -700, -400);
        Assert.Equal(stones - 1, g.Prefs.GetInt(Keys.NoOfStone));
        Assert.True((g.Stone.position - from).Magnitude > 0.5f, "the throw's first frame did not carry the stone");
        g.Frames(10);
        g.PlaceStone(0, GameManager.DownHeight - 0.5f);

        var crow = g.Rt.FindAll<CrowHitFx>().Select(c => c.gameObject).First(o => o.name != Names.GoalCrow);
        // Looks among the crow's own children, since every crow may have a flash of this name;
        // Single fails the test if there is none or more than one.
        var flash = Enumerable.Range(0, crow.childCount).Select(crow.GetChild).Single(c => c.name == "CrowFlash").GetComponent<SpriteRenderer>()!;
        g.HitWithStone(crow);
        g.Frame();
        Assert.True(flash.enabled, "the crow's flash needs no pool");
        g.HitWithStone(g.Rt.FindAll<BranchShake>().First().gameObject);
        var meat = g.Rt.FindAll<MeatHitFx>().First();
        g.HitWithStone(meat.gameObject);
        var rule = meat.GetComponent<HitMeat>()!;
        // fly turns false when the meat lands. Waiting for that takes the meat's effect through
        // its whole flight and landing without a pool.
        Assert.True(g.RunUntil(() => !rule.fly, 20), "the meat never landed");
        g.WaitUntilReady();
        g.StoneBody.velocity = new Vec2(0, -12);
        g.HitWithStone(g.Rt.FindAll<GroundDust>().Single().gameObject);
        // Gives the last effects a second to play out, so that a fault late in their run is also
        // caught by the check below.
        g.Seconds(1f);
        Assert.Empty(g.Faults);
    }

    [Fact]
    public void With_the_cheese_gone_the_sparkles_stop_and_nothing_breaks()
    {
        Use(Mode.Full);
        var g = TargetKit.AtLevel(10);
        g.WaitUntilReady();
        g.Prefs.SetInt(Keys.Crow0Hit, 1);
        // The crow's hit is stored first and no frame runs in between, so the cheese is due to
        // fall at the moment it disappears.
        Objects.Destroy(g.Find(Names.Cheese));
        g.Frame();
        // The mark is taken one frame after the removal, so sparkles born before the cheese was
        // gone are not counted.
        int since = Pieces.Emitted;
        g.Frames(10);
        Assert.Empty(Pieces.Since(since, FxArt.Spark));
        Assert.Empty(g.Faults);
    }
}

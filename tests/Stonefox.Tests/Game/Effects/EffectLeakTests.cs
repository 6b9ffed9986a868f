using Stonefox.Engine;
using Stonefox.Game.Effects;
using Stonefox.Game.State;
using Stonefox.Game.Throwing;

namespace Stonefox.Tests.Game.Effects;

/// <summary>Effects come and go without leaving anything behind in the scene.</summary>
public sealed class EffectLeakTests : IDisposable
{
    public void Dispose() => EffectSettings.Reset();

    private static int CountUnder(GameObject root)
    {
        int n = 1;
        for (int i = 0; i < root.childCount; i++) n += CountUnder(root.GetChild(i));
        return n;
    }

    [Theory]
    [InlineData(EffectOutcomeTests.Mode.Full)]
    [InlineData(EffectOutcomeTests.Mode.Reduced)]
    public void The_object_count_returns_to_its_level_after_a_hundred_hits(EffectOutcomeTests.Mode mode)
    {
        EffectOutcomeTests.Use(mode);
        var g = new GameHarness(1920, 1080, seed: p =>
        {
            p.SetInt(Keys.LevelNumber, 10);
            p.SetInt(Keys.LevelRotationPlace, 10);
        });
        g.WaitUntilReady();
        // The run outlasts the level clock; keep the game-over panel (and its pause) away, as the bench does.
        g.Prefs.SetInt(Keys.NoGameOver, 1);
        // The cheese crow would end the level at the first stray drop; this field does without it.
        Objects.Destroy(g.Find(Names.GoalCrow));
        g.Frame();
        var pool = FxPool.instance!;
        int before = g.Rt.Objects.Count;

        // Every other crow and every piece of meat, hit once.
        var crows = g.Rt.FindAll<HitCrow>().Select(c => c.gameObject).ToList();
        var meat = g.Rt.FindAll<HitMeat>().Select(m => m.gameObject).ToList();
        Assert.NotEmpty(crows);
        int crowObjects = crows.Sum(CountUnder);
        foreach (var target in crows.Concat(meat))
        {
            var at = target.position;
            g.PlaceStone(at.x, at.y + 1.2f);
            g.StoneBody.velocity = new Vec2(0, -6);
            g.RunUntil(() => target.GetComponent<HitCrow>() is { once: false } || target.GetComponent<HitMeat>() is { once: false }, 2);
        }
        Assert.All(crows, c => Assert.False(c.GetComponent<HitCrow>()!.once));
        // The rules take a hit crow away once it has flown off the field.
        Assert.True(g.RunUntil(() => crows.All(c => !c.IsAlive), 90), "a hit crow never left");

        // A hundred more: the stone dropped on the ground and on the branches in turn.
        var trees = g.Rt.FindAll<BranchShake>().Select(b => b.gameObject).ToList();
        int emitted = pool.Emitted;
        for (int hit = 0; hit < 100; hit++)
        {
            if (hit % 2 == 0)
            {
                g.PlaceStone(-2f + hit % 7, -5f);
                g.StoneBody.velocity = new Vec2(0, -14);
            }
            else
            {
                var tree = trees[hit / 2 % trees.Count];
                float along = MathF.Sign(tree.localScale.x) * 1.5f * MathF.Abs(tree.localScale.x);
                g.PlaceStone(tree.position.x + along, tree.position.y + 1.2f);
                g.StoneBody.velocity = new Vec2(0, -8);
            }
            g.Seconds(0.5f);
        }
        Assert.Equal(1f, Time.timeScale);
        Assert.True(pool.Emitted - emitted >= (mode == EffectOutcomeTests.Mode.Full ? 300 : 100),
            $"only {pool.Emitted - emitted} effect pictures for 100 hits");

        // Once the last effect has run out and the fox has fetched the stone, the scene is as it was.
        Assert.True(g.RunUntil(() => pool.Active == 0 && !g.Gm.foxrun && g.Gm.multiStone.All(d => d is null), 20));
        Assert.Equal(before - crowObjects, g.Rt.Objects.Count);
        Assert.Empty(g.Faults);
    }
}

using System.Text.RegularExpressions;
using Stonefox.Engine;
using Stonefox.Game.Levels;
using Stonefox.Game.State;
using static Stonefox.Tests.Game.TargetKit;

namespace Stonefox.Tests.Game.Levels;

public class LayoutTests
{
    private readonly record struct Tree(int Slot, int Side, bool Bush, float Scale, float Height, bool Crow, bool Meat);

    // The trees each place yields in the first group, with the scale and height they end up with.
    private static readonly Tree[][] Expected =
    [
        [],
        [ new(0, -1, true, 1.5f, 3, true, false), new(1, 1, true, 1, 0.2f, false, false), new(2, -1, true, 1.5f, 6, false, false) ],
        [ new(0, 1, false, 1.3f, 3, true, false), new(1, -1, true, 1, 0.6f, false, false), new(2, 1, true, 1.5f, 6, false, false) ],
        [ new(0, -1, true, 1, 3, true, false), new(1, 1, true, 1.4f, 0.9f, false, true) ],
        [ new(0, -1, true, 1, 3, true, false), new(1, 1, false, 1.2f, 1.2f, false, true), new(2, -1, true, 1.4f, 0.8f, false, true) ],
        [ new(0, 1, true, 1, 3, true, false), new(1, 1, false, 1.2f, 1, false, true) ],
        [ new(0, -1, true, 1.2f, 3, true, false), new(1, -1, true, 1, 1.2f, true, false), new(2, 1, true, 1.3f, 1.8f, false, true) ],
        [ new(0, 1, true, 1, 2.8f, true, false), new(1, -1, true, 1.2f, 3.5f, false, true), new(2, -1, false, 1.3f, 1.4f, true, false) ],
        [ new(0, 1, true, 1.3f, 4, true, false), new(1, 1, true, 1, 1.6f, true, false), new(2, -1, false, 1.5f, 1.6f, true, false) ],
        [ new(0, -1, true, 1.4f, 4.5f, true, false), new(1, 1, true, 1.3f, 1.8f, true, false), new(2, -1, false, 1.08f, 1.8f, false, true),
          new(3, 1, true, 1.2f, 4.5f, false, false) ],
        [ new(0, 1, true, 1.3f, 5, true, false), new(1, 1, true, 1.2f, 2, true, false), new(2, -1, true, 1.2f, 2, true, true),
          new(3, -1, true, 1.4f, 4, true, false), new(4, -1, true, 1.2f, 7, true, false) ],
    ];

    public static TheoryData<int> Places => new(Enumerable.Range(1, 10));

    [Theory]
    [MemberData(nameof(Places))]
    public void Each_place_builds_its_trees_bushes_crows_meat_and_the_cheese(int place)
    {
        var g = AtLevel(place);
        var level = g.Level();
        float limit = level.limit.x;
        var trees = Expected[place];

        for (int slot = 0; slot < 10; slot++)
        {
            var row = trees.Where(t => t.Slot == slot).ToArray();
            if (row.Length == 0)
            {
                Assert.Null(level.branch[slot]);
                Assert.Null(level.bush[slot]);
                Assert.Null(level.crow[slot]);
                Assert.Null(level.meat[slot]);
                continue;
            }
            var t = row[0];
            var tree = level.branch[slot]!;
            Near(t.Side * (limit + 0.5f), tree.position.x);
            Near(t.Height, tree.position.y);
            Near(-t.Side * t.Scale, tree.localScale.x);
            Assert.Equal(1f, tree.localScale.y);

            Assert.Equal(t.Bush, level.bush[slot] is not null);
            if (t.Bush)
            {
                Near(t.Side * (limit - 3 * t.Scale), level.bush[slot]!.position.x);
                Near(t.Height, level.bush[slot]!.position.y);
            }

            Assert.Equal(t.Crow, level.crow[slot] is not null);
            if (t.Crow)
            {
                var crow = level.crow[slot]!;
                Assert.Equal("crow" + slot, crow.name);
                Near(t.Side * (limit - 1.2f * t.Scale), crow.position.x);
                Near(t.Height + 0.79225f, crow.position.y);
                Assert.Equal(1f, MathF.Abs(crow.localScale.x));
            }

            Assert.Equal(t.Meat, level.meat[slot] is not null);
            if (t.Meat)
            {
                var meat = level.meat[slot]!;
                Assert.Equal("meat" + slot, meat.name);
                Near(t.Side * (limit - 1.2f * t.Scale), meat.position.x);
                Near(t.Height + 0.33625f, meat.position.y);
                Near(0.15f, MathF.Abs(meat.localScale.x));
            }
        }

        // One cheese, held by "crow0": 1.2 along the crow's facing and 1.37 above its tree.
        var cheese = g.Rt.Objects.Where(o => o.name == "cheese0").ToList();
        Assert.Single(cheese);
        Assert.Same(level.cheese, cheese[0]);
        var crow0 = g.Find(Names.GoalCrow);
        float facing = -crow0.localScale.x;
        Near(crow0.position.x + facing * 1.2f, cheese[0].position.x);
        Near(trees[0].Height + 1.37f, cheese[0].position.y);
        Assert.Equal(trees.Count(t => t.Crow), g.Rt.Objects.Count(o => Regex.IsMatch(o.name, @"^crow\d+$")));
        Assert.Equal(trees.Count(t => t.Meat), g.Rt.Objects.Count(o => Regex.IsMatch(o.name, @"^meat\d*$")));
        Assert.Empty(g.Faults);
    }

    [Theory]
    [InlineData(1920, 1080, 15.786667f, -16.286667f, -13.986667f, -11.286667f)]
    [InlineData(1080, 1920, 4.995f, -5.495f, -3.195f, -0.495f)]
    public void The_first_tree_of_level_one_stands_where_the_screen_puts_it(int w, int h, float limit, float treeX,
        float crowX, float bushX)
    {
        var g = AtLevel(1, w, h);
        var level = g.Level();

        Near(limit, level.limit.x);
        Near(treeX, level.branch[0]!.position.x);
        Near(3f, level.branch[0]!.position.y);
        Near(1.5f, level.branch[0]!.localScale.x);
        Near(bushX, level.bush[0]!.position.x);
        var crow = g.Find(Names.GoalCrow);
        Near(crowX, crow.position.x);
        Near(3.79225f, crow.position.y);
        Near(crowX - 1.2f, g.Find(Names.Cheese).position.x);
        Near(4.37f, g.Find(Names.Cheese).position.y);
        // The template's z survives the placement.
        Assert.Equal(level.branch[0]!.position.z, level.bush[0]!.position.z);
    }

    // Facing −1 (local scale x +1) when slot + group is even; the cheese sits on the side the crow faces.
    [Theory]
    [InlineData(6, "crow0", 1f)]
    [InlineData(6, "crow1", -1f)]
    [InlineData(16, "crow0", -1f)]
    [InlineData(16, "crow1", 1f)]
    [InlineData(3, "meat1", -0.15f)]
    [InlineData(13, "meat1", 0.15f)]
    [InlineData(23, "meat1", -0.15f)]
    public void Crows_and_meat_face_by_slot_and_group(int levelNumber, string name, float scaleX)
    {
        var g = AtLevel(levelNumber);

        Near(scaleX, g.Find(name).localScale.x);
        if (name == "crow0")
            Near(g.Find(Names.GoalCrow).position.x - scaleX * 1.2f, g.Find(Names.Cheese).position.x);
    }

    [Theory]
    [InlineData(0, 2.5f)]
    [InlineData(31, 2.5751903f)]
    [InlineData(60, 4.3301272f)]
    [InlineData(90, 5f)]
    [InlineData(150, 2.5f)]
    public void The_inward_offset_divisor_follows_the_group_as_degrees(int group, float divisor)
    {
        Near(divisor, Level.InwardDivisor(group), 1e-6);

        var g = AtLevel(group * 10 + 1);
        var level = g.Level();
        Assert.Equal(group, level.grouplevelCounter);
        Near(divisor, level.positionxOfCrow, 1e-6);
        Near(divisor, level.positionxOfMeat, 1e-6);
        var crow = g.Find(Names.GoalCrow);
        Near(-level.limit.x + 3f * 1.5f / divisor, crow.position.x);
        Near(divisor * 0.0625f + 3f + 0.636f, crow.position.y);
    }
}

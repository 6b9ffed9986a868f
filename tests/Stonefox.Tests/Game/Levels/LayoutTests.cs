using System.Text.RegularExpressions;
using Stonefox.Engine;
using Stonefox.Game.Levels;
using Stonefox.Game.State;
using static Stonefox.Tests.Game.TargetKit;

namespace Stonefox.Tests.Game.Levels;

public class LayoutTests
{
    // A tree of a layout as it stands at 1920 x 1080, where the field reaches 15.786667 to either side: the tree
    // 0.5 beyond that edge, its bush 3 x its scale in from the edge, its crow and its meat 1.2 x its scale in
    // (in the groups up to 30), the crow 0.79225 and the meat 0.33625 above the tree. Trees are mirrored by
    // their side: a left tree (side -1) has local scale x equal to its scale, a right one the negative.
    private readonly record struct Tree(int Slot, float X, float Y, float ScaleX, float? BushX = null,
        (float X, float Y)? Crow = null, (float X, float Y)? Meat = null);

    private const float Left = -16.286667f, Right = 16.286667f;

    private static readonly Tree[][] Expected =
    [
        [],
        [
            new(0, Left, 3, 1.5f, BushX: -11.286667f, Crow: (-13.986667f, 3.79225f)),
            new(1, Right, 0.2f, -1, BushX: 12.786667f),
            new(2, Left, 6, 1.5f, BushX: -11.286667f),
        ],
        [
            new(0, Right, 3, -1.3f, Crow: (14.226667f, 3.79225f)),
            new(1, Left, 0.6f, 1, BushX: -12.786667f),
            new(2, Right, 6, -1.5f, BushX: 11.286667f),
        ],
        [
            new(0, Left, 3, 1, BushX: -12.786667f, Crow: (-14.586667f, 3.79225f)),
            new(1, Right, 0.9f, -1.4f, BushX: 11.586667f, Meat: (14.106667f, 1.23625f)),
        ],
        [
            new(0, Left, 3, 1, BushX: -12.786667f, Crow: (-14.586667f, 3.79225f)),
            new(1, Right, 1.2f, -1.2f, Meat: (14.346667f, 1.53625f)),
            new(2, Left, 0.8f, 1.4f, BushX: -11.586667f, Meat: (-14.106667f, 1.13625f)),
        ],
        [
            new(0, Right, 3, -1, BushX: 12.786667f, Crow: (14.586667f, 3.79225f)),
            new(1, Right, 1, -1.2f, Meat: (14.346667f, 1.33625f)),
        ],
        [
            new(0, Left, 3, 1.2f, BushX: -12.186667f, Crow: (-14.346667f, 3.79225f)),
            new(1, Left, 1.2f, 1, BushX: -12.786667f, Crow: (-14.586667f, 1.99225f)),
            new(2, Right, 1.8f, -1.3f, BushX: 11.886667f, Meat: (14.226667f, 2.13625f)),
        ],
        [
            new(0, Right, 2.8f, -1, BushX: 12.786667f, Crow: (14.586667f, 3.59225f)),
            new(1, Left, 3.5f, 1.2f, BushX: -12.186667f, Meat: (-14.346667f, 3.83625f)),
            new(2, Left, 1.4f, 1.3f, Crow: (-14.226667f, 2.19225f)),
        ],
        [
            new(0, Right, 4, -1.3f, BushX: 11.886667f, Crow: (14.226667f, 4.79225f)),
            new(1, Right, 1.6f, -1, BushX: 12.786667f, Crow: (14.586667f, 2.39225f)),
            new(2, Left, 1.6f, 1.5f, Crow: (-13.986667f, 2.39225f)),
        ],
        [
            new(0, Left, 4.5f, 1.4f, BushX: -11.586667f, Crow: (-14.106667f, 5.29225f)),
            new(1, Right, 1.8f, -1.3f, BushX: 11.886667f, Crow: (14.226667f, 2.59225f)),
            new(2, Left, 1.8f, 1.08f, Meat: (-14.490667f, 2.13625f)),
            new(3, Right, 4.5f, -1.2f, BushX: 12.186667f),
        ],
        [
            new(0, Right, 5, -1.3f, BushX: 11.886667f, Crow: (14.226667f, 5.79225f)),
            new(1, Right, 2, -1.2f, BushX: 12.186667f, Crow: (14.346667f, 2.79225f)),
            new(2, Left, 2, 1.2f, BushX: -12.186667f, Crow: (-14.346667f, 2.79225f), Meat: (-14.346667f, 2.33625f)),
            new(3, Left, 4, 1.4f, BushX: -11.586667f, Crow: (-14.106667f, 4.79225f)),
            new(4, Left, 7, 1.2f, BushX: -12.186667f, Crow: (-14.346667f, 7.79225f)),
        ],
    ];

    // The cheese of each place: 1.2 from "crow0" the way that crow faces (in group 0 the crow of slot 0 faces
    // left, -1), and 1.37 above its tree.
    private static readonly (float X, float Y)[] Cheese =
    [
        default, (-15.186667f, 4.37f), (13.026667f, 4.37f), (-15.786667f, 4.37f), (-15.786667f, 4.37f),
        (13.386667f, 4.37f), (-15.546667f, 4.37f), (13.386667f, 4.17f), (13.026667f, 5.37f), (-15.306667f, 5.87f),
        (13.026667f, 6.37f),
    ];

    public static TheoryData<int> Places => new(Enumerable.Range(1, 10));

    [Theory]
    [MemberData(nameof(Places))]
    public void Each_place_builds_its_trees_bushes_crows_meat_and_the_cheese(int place)
    {
        var g = AtLevel(place);
        var level = g.Level();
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
            Near(t.X, tree.position.x);
            Near(t.Y, tree.position.y);
            Near(t.ScaleX, tree.localScale.x);
            Assert.Equal(1f, tree.localScale.y);

            Assert.Equal(t.BushX is not null, level.bush[slot] is not null);
            if (t.BushX is { } bushX)
            {
                Near(bushX, level.bush[slot]!.position.x);
                Near(t.Y, level.bush[slot]!.position.y);
            }

            Assert.Equal(t.Crow is not null, level.crow[slot] is not null);
            if (t.Crow is { } c)
            {
                var crow = level.crow[slot]!;
                Assert.Equal("crow" + slot, crow.name);
                Near(c.X, crow.position.x);
                Near(c.Y, crow.position.y);
                Assert.Equal(1f, MathF.Abs(crow.localScale.x));
            }

            Assert.Equal(t.Meat is not null, level.meat[slot] is not null);
            if (t.Meat is { } m)
            {
                var meat = level.meat[slot]!;
                Assert.Equal("meat" + slot, meat.name);
                Near(m.X, meat.position.x);
                Near(m.Y, meat.position.y);
                Near(0.15f, MathF.Abs(meat.localScale.x));
            }
        }

        var cheese = g.Rt.Objects.Where(o => o.name == "cheese0").ToList();
        Assert.Single(cheese);
        Assert.Same(level.cheese, cheese[0]);
        Near(Cheese[place].X, cheese[0].position.x);
        Near(Cheese[place].Y, cheese[0].position.y);
        Assert.Equal(trees.Count(t => t.Crow is not null), g.Rt.Objects.Count(o => Regex.IsMatch(o.name, @"^crow\d+$")));
        Assert.Equal(trees.Count(t => t.Meat is not null), g.Rt.Objects.Count(o => Regex.IsMatch(o.name, @"^meat\d*$")));
        Assert.Empty(g.Faults);
    }

    // Other window shapes move everything with the field's half width: 4.995 at 1080 x 1920, 8.88 for a square,
    // 21.048889 at 2560 x 1080. "tree", "bush", "crow" and "meat" name the thing of that slot.
    [Theory]
    [InlineData(1080, 1920, 3, "tree", 0, -5.495f, 3f)]
    [InlineData(1080, 1920, 3, "bush", 0, -1.995f, 3f)]
    [InlineData(1080, 1920, 3, "crow", 0, -3.795f, 3.79225f)]
    [InlineData(1080, 1920, 3, "cheese", 0, -4.995f, 4.37f)]
    [InlineData(1080, 1920, 3, "tree", 1, 5.495f, 0.9f)]
    [InlineData(1080, 1920, 3, "bush", 1, 0.795f, 0.9f)]
    [InlineData(1080, 1920, 3, "meat", 1, 3.315f, 1.23625f)]
    [InlineData(1000, 1000, 10, "tree", 0, 9.38f, 5f)]
    [InlineData(1000, 1000, 10, "bush", 0, 4.98f, 5f)]
    [InlineData(1000, 1000, 10, "crow", 0, 7.32f, 5.79225f)]
    [InlineData(1000, 1000, 10, "cheese", 0, 6.12f, 6.37f)]
    [InlineData(1000, 1000, 10, "tree", 2, -9.38f, 2f)]
    [InlineData(1000, 1000, 10, "bush", 2, -5.28f, 2f)]
    [InlineData(1000, 1000, 10, "crow", 2, -7.44f, 2.79225f)]
    [InlineData(1000, 1000, 10, "meat", 2, -7.44f, 2.33625f)]
    [InlineData(2560, 1080, 5, "tree", 0, 21.548889f, 3f)]
    [InlineData(2560, 1080, 5, "bush", 0, 18.048889f, 3f)]
    [InlineData(2560, 1080, 5, "crow", 0, 19.848889f, 3.79225f)]
    [InlineData(2560, 1080, 5, "cheese", 0, 18.648889f, 4.37f)]
    [InlineData(2560, 1080, 5, "tree", 1, 21.548889f, 1f)]
    [InlineData(2560, 1080, 5, "meat", 1, 19.608889f, 1.33625f)]
    public void A_layout_stands_where_the_window_shape_puts_it(int w, int h, int levelNumber, string what, int slot,
        float x, float y)
    {
        var g = AtLevel(levelNumber, w, h);
        var level = g.Level();
        var thing = what switch
        {
            "tree" => level.branch[slot],
            "bush" => level.bush[slot],
            "crow" => level.crow[slot],
            "meat" => level.meat[slot],
            _ => level.cheese,
        };
        Assert.NotNull(thing);
        Near(x, thing.position.x);
        Near(y, thing.position.y);
    }

    [Theory]
    [InlineData(1920, 1080, 15.786667f, -16.286667f, -13.986667f, -11.286667f, -15.186667f)]
    [InlineData(1080, 1920, 4.995f, -5.495f, -3.195f, -0.495f, -4.395f)]
    public void The_first_tree_of_level_one_stands_where_the_screen_puts_it(int w, int h, float limit, float treeX,
        float crowX, float bushX, float cheeseX)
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
        Near(cheeseX, g.Find(Names.Cheese).position.x);
        Near(4.37f, g.Find(Names.Cheese).position.y);
        // The template's z survives the placement.
        Assert.Equal(level.branch[0]!.position.z, level.bush[0]!.position.z);
    }

    // Facing −1 (local scale x +1) when slot + group is even; the cheese sits on the side the crow faces.
    // Place 6's "crow0" sits at x -14.346667, so its cheese is at -15.546667 facing left, -13.146667 facing right.
    [Theory]
    [InlineData(6, "crow0", 1f, -15.546667f)]
    [InlineData(6, "crow1", -1f, null)]
    [InlineData(16, "crow0", -1f, -13.146667f)]
    [InlineData(16, "crow1", 1f, null)]
    [InlineData(3, "meat1", -0.15f, null)]
    [InlineData(13, "meat1", 0.15f, null)]
    [InlineData(23, "meat1", -0.15f, null)]
    public void Crows_and_meat_face_by_slot_and_group(int levelNumber, string name, float scaleX, float? cheeseX)
    {
        var g = AtLevel(levelNumber);

        Near(scaleX, g.Find(name).localScale.x);
        if (cheeseX is { } x) Near(x, g.Find(Names.Cheese).position.x);
    }

    // From group 31 on, the crow and the meat sit further out along the branch: 3 x the tree's scale over the
    // divisor in from the edge, and the divisor / 16 higher. Level n1 of a group builds place 1 (the crow of
    // a left tree of scale 1.5 at height 3), n3 place 3 (the meat of a right tree of scale 1.4 at height 0.9).
    [Theory]
    [InlineData(0, 2.5f, -13.986667f, 3.79225f, 14.106667f, 1.23625f)]
    [InlineData(31, 2.5751903f, -14.039223f, 3.796949f, 14.155720f, 1.240949f)]
    [InlineData(60, 4.3301272f, -14.747437f, 3.906633f, 14.816719f, 1.350633f)]
    [InlineData(90, 5f, -14.886667f, 3.9485f, 14.946667f, 1.3925f)]
    [InlineData(150, 2.5f, -13.986667f, 3.79225f, 14.106667f, 1.23625f)]
    public void The_inward_offset_divisor_follows_the_group_as_degrees(int group, float divisor, float crowX,
        float crowY, float meatX, float meatY)
    {
        Near(divisor, Level.InwardDivisor(group), 1e-6);

        var g = AtLevel(group * 10 + 1);
        var level = g.Level();
        Assert.Equal(group, level.grouplevelCounter);
        Near(divisor, level.positionxOfCrow, 1e-6);
        Near(divisor, level.positionxOfMeat, 1e-6);
        var crow = g.Find(Names.GoalCrow);
        Near(crowX, crow.position.x);
        Near(crowY, crow.position.y);

        var meat = AtLevel(group * 10 + 3).Find("meat1");
        Near(meatX, meat.position.x);
        Near(meatY, meat.position.y);
    }
}

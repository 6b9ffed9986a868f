using Stonefox.Engine.Rendering;
using Stonefox.Game.Assets;

namespace Stonefox.Tests.Game.Menu;

/// <summary>
/// The title screen's picture: a tree at each edge, the cheese crow perched on the left one with the cheese in
/// its beak, and the fox resting on the grass on the right with its stone at its paws, looking up at the crow.
/// Read off the frame's draw list, at the window shapes a player uses and after the screen takes a new one.
/// </summary>
public class MenuSceneryTests
{
    private readonly record struct Box(float L, float B, float R, float T, bool Flipped)
    {
        public float Cx => (L + R) * 0.5f;
        public float Cy => (B + T) * 0.5f;
        public bool Overlaps(Box o) => L < o.R && o.L < R && B < o.T && o.B < T;
        public bool Within(float l, float b, float r, float t) => L >= l && B >= b && R <= r && T <= t;
        public override string ToString() => $"[{L:0}, {B:0}] - [{R:0}, {T:0}]";
    }

    /// <summary>Every picture of the field drawn this frame, by its art name, in drawing order.</summary>
    private static Dictionary<string, List<Box>> Pictures(GameHarness g)
    {
        var list = new DrawList();
        list.Build(g.Rt);
        var at = new Dictionary<string, List<Box>>();
        foreach (var i in list.Items)
        {
            if (i is not { Kind: DrawKind.Sprite, Sprite: { } sp }) continue;
            float l = i.X - i.PivotX * i.W, b = i.Y - i.PivotY * i.H;
            if (!at.TryGetValue(sp.Name, out var boxes)) at[sp.Name] = boxes = new List<Box>();
            boxes.Add(new Box(l, b, l + i.W, b + i.H, i.FlipX));
        }
        return at;
    }

    private static void AssertScenery(GameHarness g)
    {
        var at = Pictures(g);
        int w = g.W, h = g.H;
        string size = $"{w}x{h}";
        var trees = at[ArtCatalog.Tree.Name].OrderBy(t => t.Cx).ToList();
        Assert.Equal(2, trees.Count);
        var (left, right) = (trees[0], trees[1]);
        // Each tree stands at its edge, partly beyond it, its branch reaching in.
        Assert.True(left.L < 0 && left.R > 0 && left.R < w * 0.5f, $"{size}: the left tree {left} is not at the left edge");
        Assert.True(right.L < w && right.R > w && right.L > w * 0.5f, $"{size}: the right tree {right} is not at the right edge");

        // However narrow the screen, the trees shrink so that they and the crow leave the middle third free.
        Assert.True(left.R < w / 3f && right.L > w * 2 / 3f, $"{size}: the trees {left} and {right} reach into the middle");

        var crow = Assert.Single(at[ArtCatalog.CrowSit.Name]);
        var cheese = Assert.Single(at[ArtCatalog.Cheese.Name]);
        var fox = Assert.Single(at[ArtCatalog.FoxBody.Name]);
        var stone = Assert.Single(at[ArtSets.Stone.Name]);
        // The grass strip is drawn in tiles across the field.
        var tiles = at[ArtCatalog.Ground.Name];
        var ground = new Box(tiles.Min(t => t.L), tiles.Min(t => t.B), tiles.Max(t => t.R), tiles.Max(t => t.T), false);

        // The crow perches in the left tree, up in its crown half, whole on the screen, facing in.
        Assert.True(crow.Within(left.L, left.Cy, left.R, left.T), $"{size}: the crow {crow} is not up in the left tree {left}");
        Assert.True(crow.Within(0, 0, w, h), $"{size}: the crow {crow} leaves the screen");
        // The cheese is in its beak, on the side it faces: towards the middle.
        Assert.True(cheese.Overlaps(crow), $"{size}: the cheese {cheese} is not at the crow {crow}");
        Assert.True(cheese.Cx > crow.Cx, $"{size}: the cheese {cheese} hangs on the crow's back {crow}");

        // The fox rests on the grass in the right half, below the crow, on the screen; its stone lies at its paws.
        Assert.True(fox.Cx > w * 0.5f && fox.Within(0, 0, w, h), $"{size}: the fox {fox} is not on the right of the screen");
        Assert.InRange(fox.B, ground.T - 0.05f * (fox.T - fox.B), ground.T + 0.05f * (fox.T - fox.B));
        Assert.True(crow.B > fox.T, $"{size}: the crow {crow} is not above the fox {fox}");
        Assert.True(stone.Overlaps(ground) && stone.B > ground.B, $"{size}: the stone {stone} does not lie on the ground {ground}");
        Assert.True(stone.Cx >= fox.L && stone.Cx < fox.Cx, $"{size}: the stone {stone} is not at the front paws of the fox {fox}");
        // The fox's picture looks to the left: drawn unmirrored, it faces the crow; the crow, mirrored, faces it.
        Assert.False(fox.Flipped, $"{size}: the fox looks away from the crow");
        Assert.True(crow.Flipped, $"{size}: the crow looks away from the fox");
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1080, 1920)]
    [InlineData(918, 918)]
    [InlineData(2560, 1080)]
    [InlineData(540, 400)]
    public void The_title_screen_shows_the_crow_with_its_cheese_in_the_left_tree_and_the_fox_below(int w, int h)
    {
        var g = MenuHelpers.Menu(w, h);
        g.Frames(2);
        AssertScenery(g);
    }

    [Fact]
    public void The_scenery_is_built_anew_for_the_shape_the_title_screen_takes()
    {
        var g = MenuHelpers.Menu(1920, 1080);
        g.Frames(2);
        g.Rt.SetWindowSize(1080, 1920);
        g.Frames(40);
        Assert.Equal((1080, 1920), (g.W, g.H));
        AssertScenery(g);
    }
}

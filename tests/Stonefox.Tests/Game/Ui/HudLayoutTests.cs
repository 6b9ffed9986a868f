/*
 * Starts a fresh harness for each window size and each of fifty levels, and measures the HUD and
 * the playing field as named rectangles in one pixel space. HudBoxes reads the rectangles of the
 * UI layout, while FieldBoxes works in world units and projects them through the camera. The test
 * compares the two lists pair by pair and collects each clash as text. It asserts only at the end,
 * so a single run reports up to twenty distinct clashes.
 */
using Stonefox.Engine;
using Stonefox.Engine.Physics;
using Stonefox.Engine.Rendering;
using Stonefox.Engine.Ui;
using Stonefox.Game.Assets;
using Stonefox.Game.State;

namespace Stonefox.Tests.Game.Ui;

/// <summary>
/// The HUD's counters and buttons, measured in pixels against the perched crows, the branches (with the
/// leafy bush at each tip) and the trees' crowns of every layout, at the window shapes a player uses.
/// </summary>
public class HudLayoutTests
{
    internal readonly record struct Box(string What, float X0, float Y0, float X1, float Y1)
    {
        /// <summary>
        /// Strict comparisons let boxes share an edge: 0..10 and 10..20 do not overlap. The test
        /// needs X0 &lt;= X1 and Y0 &lt;= Y1 on both boxes.
        /// </summary>
        public bool Overlaps(Box o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
        public override string ToString() => $"{What} [{X0:0}..{X1:0} x {Y0:0}..{Y1:0}]";
    }

    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 1920, 1080 }, { 1080, 1920 }, { 2560, 1080 }, { 540, 400 } };

    // Groups of ten levels change how far the birds sit from the trunk and how high.
    private static readonly int[] Groups = [0, 1, 3, 45, 90];

    [Trait("Speed", "Slow")]
    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_hud_covers_no_crow_branch_or_crown_and_its_parts_do_not_touch(int w, int h)
    {
        var problems = new List<string>();
        foreach (int group in Groups)
            for (int place = 1; place <= 10; place++)
            {
                // Places run from 1 to 10, so group 0 gives levels 1 to 10 and group 45 gives 451
                // to 460.
                int level = group * 10 + place;
                var g = new GameHarness(w, h, seed: p =>
                {
                    p.SetInt(Keys.LevelNumber, level);
                    p.SetInt(Keys.LevelRotationPlace, place);
                });
                g.Frames(2);
                var hud = HudBoxes(g);
                var field = FieldBoxes(g);
                // Without this count, a HUD that lost some of its parts would pass for want of
                // anything to compare.
                Assert.Equal(7, hud.Count);
                foreach (var a in hud)
                {
                    if (a.X0 < 0 || a.Y0 < 0 || a.X1 > w || a.Y1 > h) problems.Add($"level {level}: {a} leaves the screen");
                    // Ordering by name takes each pair once and skips a box against itself, which
                    // relies on the parts having different names.
                    foreach (var b in hud)
                        if (a.What.CompareTo(b.What) < 0 && a.Overlaps(b)) problems.Add($"level {level}: {a} touches {b}");
                    foreach (var f in field)
                        if (a.Overlaps(f)) problems.Add($"level {level}: {a} covers {f}");
                }
            }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Take(20)));
    }

    /// <summary>The buttons and counters of the layout in use.</summary>
    internal static List<Box> HudBoxes(GameHarness g)
    {
        // A square window counts as tall here.
        var layout = g.Find(g.H >= g.W ? "ScorePanelV" : "ScorePanelH");
        Assert.True(layout.activeInHierarchy);
        var boxes = new List<Box>();
        for (int i = 0; i < layout.childCount; i++)
        {
            var c = layout.GetChild(i);
            var r = c.Ui!.ComputeRect(g.Rt);
            boxes.Add(new Box(c.name, r.Min.x, r.Min.y, r.Min.x + r.Size.x, r.Min.y + r.Size.y));
        }
        return boxes;
    }

    /// <summary>Crows, branches, bushes and crowns in screen pixels.</summary>
    internal static List<Box> FieldBoxes(GameHarness g)
    {
        var cam = g.Rt.Camera;
        Box Px(string what, float x0, float y0, float x1, float y1)
        {
            // The corners are sorted first because a mirrored tree has a negative x scale: at x 2
            // with a reach of -3 the branch runs from -1 to 2, and unsorted edges would break
            // Overlaps.
            var a = cam.WorldToScreen(new Vec2(MathF.Min(x0, x1), MathF.Min(y0, y1)));
            var b = cam.WorldToScreen(new Vec2(MathF.Max(x0, x1), MathF.Max(y0, y1)));
            return new Box(what, a.x, a.y, b.x, b.y);
        }
        var boxes = new List<Box>();
        foreach (var o in g.Rt.Objects)
        {
            if (!o.activeInHierarchy || o.Ui is not null) continue;
            var sr = o.GetComponent<SpriteRenderer>();
            var p = o.position;
            var s = o.lossyScale;
            if (o.name.StartsWith("crow") && sr is not null)
            {
                // Half the sprite's scaled size goes to each side of the position; the absolute
                // value keeps a mirrored crow's width positive.
                float hw = sr.sprite!.Width * MathF.Abs(s.x) * 0.5f, hh = sr.sprite.Height * MathF.Abs(s.y) * 0.5f;
                boxes.Add(Px(o.name, p.x - hw, p.y - hh, p.x + hw, p.y + hh));
            }
            else if (sr?.sprite == ArtCatalog.Bush)
            {
                float hw = ArtCatalog.Bush.Width * MathF.Abs(s.x) * 0.5f, hh = ArtCatalog.Bush.Height * MathF.Abs(s.y) * 0.5f;
                boxes.Add(Px("bush", p.x - hw, p.y - hh, p.x + hw, p.y + hh));
            }
            else if (sr?.sprite == ArtCatalog.Tree && o.GetComponent<BoxCollider2D>() is not null)
            {
                // The branch with its twigs, from the trunk to the tip, and the crown above it.
                float reach = ArtCatalog.TreeBranchLength * s.x;
                // The reach keeps the sign of the scale, so the branch points the way the tree
                // faces, while the crown below spreads evenly to both sides.
                boxes.Add(Px("branch", p.x, p.y - 0.6f, p.x + reach, p.y + 0.75f));
                float crown = 1.85f * MathF.Abs(s.x);
                boxes.Add(Px("crown", p.x - crown, p.y + 0.9f, p.x + crown, p.y + 6.65f));
            }
        }
        // A field where no crow was found would make the overlap check pass without testing
        // anything.
        Assert.Contains(boxes, b => b.What == "crow0");
        return boxes;
    }
}

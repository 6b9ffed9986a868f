/*
 * Checks the transform and tree side of GameObject: conversion between local and world place,
 * angle and scale, what SetParent keeps or refuses, and how activity and component look-ups travel
 * down a branch. The pure transform tests build objects with new and read the results back at
 * once, without a runtime. Those about activity, look-ups, tags or widgets take a runtime from
 * EngineFixture, build their objects under LoadSceneNow or just after it, and use Tick to advance
 * a frame. Turned() supplies the parent that several place tests share, and Near compares
 * positions where turning leaves rounding behind.
 */
using Stonefox.Engine;

namespace Stonefox.Tests.Engine;

/// <summary>
/// Objects under other objects: where a child is in the world, how it turns and scales with its parent, what
/// re-parenting keeps, and which components hear that a branch of the tree became active again.
/// </summary>
public class HierarchyTests
{
    /// <summary>
    /// The length of the whole difference is measured, so an error on x, y or z fails alike, and so
    /// does a NaN, because the comparison is then false. The margin absorbs the rounding that a
    /// turn through sines and cosines leaves.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual)
    {
        Assert.True((expected - actual).Magnitude < 1e-4f, $"expected {expected}, got {actual}");
    }

    /// <summary>A parent at (10, 5), twice as large and turned a quarter anticlockwise.</summary>
    private static (GameObject Parent, GameObject Child) Turned()
    {
        // Scale, turn and offset each change a point in a different way, so a step left out or
        // done in the wrong order shows in the result. The z scale is 1, so a child's depth is
        // simply added to the parent's 3.
        var parent = new GameObject("parent") { localScale = new Vec3(2, 2, 1), localEulerAngles = new Vec3(0, 0, 90) };
        parent.position = new Vec3(10, 5, 3);
        var child = parent.AddChild("child");
        return (parent, child);
    }

    [Fact]
    public void A_child_sits_where_its_parent_moves_scales_and_turns_its_local_place()
    {
        var (_, child) = Turned();
        child.localPosition = new Vec3(1, 0, 0.5f);
        // One unit along x, doubled, turned to point up, then moved to the parent.
        Near(new Vec3(10, 7, 3.5f), child.position);

        child.position = new Vec3(10, 5, 3);
        Near(Vec3.Zero, child.localPosition);
        // World to local undoes the steps in reverse: (12, 5, 4) less the parent's (10, 5, 3) is
        // (2, 0, 1), turned back a quarter it is (0, -2, 1), and halved on x and y it is (0, -1,
        // 1).
        child.position = new Vec3(12, 5, 4);
        Near(new Vec3(0, -1, 1), child.localPosition);
    }

    [Fact]
    public void Angles_add_up_from_the_root_and_scales_multiply()
    {
        var top = new GameObject("top") { localScale = new Vec3(2, 3, 1), localEulerAngles = new Vec3(0, 0, 90) };
        var mid = top.AddChild("mid");
        mid.localScale = new Vec3(0.5f, 2, 1);
        mid.localEulerAngles = new Vec3(0, 0, 20);
        var leaf = mid.AddChild("leaf");
        leaf.localScale = new Vec3(4, 1, 2);
        leaf.localEulerAngles = new Vec3(0, 0, 10);

        // Axis by axis from the root: 2 * 0.5 * 4 = 4, 3 * 2 * 1 = 6 and 1 * 1 * 2 = 2. The angles
        // add up as 90 + 20 + 10 = 120.
        Assert.Equal(new Vec3(4, 6, 2), leaf.lossyScale);
        Assert.Equal(new Vec3(0, 0, 120), leaf.eulerAngles);
        // Setting a world angle takes off what the ancestors add: 100 - (90 + 20) = -10. The
        // result stays negative and is not wrapped to 350.
        leaf.eulerAngles = new Vec3(0, 0, 100);
        Assert.Equal(new Vec3(0, 0, -10), leaf.localEulerAngles);
        top.eulerAngles = new Vec3(0, 0, 45);
        Assert.Equal(new Vec3(0, 0, 45), top.localEulerAngles);
        Assert.Same(top, leaf.Root);
        Assert.Same(top, top.Root);
    }

    [Fact]
    public void Re_parenting_keeps_the_place_on_screen_unless_asked_not_to()
    {
        var (parent, _) = Turned();
        var kept = new GameObject("kept") { position = new Vec3(3, 4, 0) };
        // Without the second argument the local values are rewritten so that the world ones stay,
        // which is why the angle must still read 0 under a parent turned by 90.
        kept.SetParent(parent);
        Near(new Vec3(3, 4, 0), kept.position);
        Assert.Equal(0f, kept.eulerAngles.z, 1e-4f);
        Assert.Same(parent, kept.parent);

        var moved = new GameObject("moved") { position = new Vec3(3, 4, 0) };
        // The local values stay and the world place changes instead: (3, 4) doubled is (6, 8), a
        // quarter turn makes it (-8, 6), and the parent's (10, 5) brings it to (2, 11).
        moved.SetParent(parent, keepWorldPosition: false);
        // The local place (3, 4) is now doubled, turned and moved with the parent.
        Near(new Vec3(10 - 8, 5 + 6, 3), moved.position);

        // Back to the top of the scene, still where it was.
        var before = moved.position;
        moved.SetParent(null);
        Near(before, moved.position);
        Assert.Null(moved.parent);
        Assert.Equal(2, parent.childCount); // the child from Turned() and "kept"
        Assert.Same(kept, parent.GetChild(1));
    }

    [Fact]
    public void An_object_cannot_be_put_under_itself_or_its_own_descendant()
    {
        var (parent, child) = Turned();
        var grandchild = child.AddChild("grandchild");
        // The grandchild makes the check look further up than the direct parent. A refused call
        // must leave the links as they were, which the last two checks confirm.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(grandchild));
        Assert.Throws<InvalidOperationException>(() => child.SetParent(child));
        Assert.Same(parent, child.parent);
        Assert.Null(parent.parent);
    }

    [Fact]
    public void Translate_moves_along_the_objects_own_turned_axes_whatever_its_scale()
    {
        var o = new GameObject("o") { localScale = new Vec3(5, 5, 1), localEulerAngles = new Vec3(0, 0, 90) };
        o.position = new Vec3(1, 1, 0);
        // The move is turned but not scaled: (2, 0, 1) becomes (0, 2, 1) and ends at (1, 3, 1). If
        // the scale of 5 counted, y would end at 11.
        o.Translate(new Vec3(2, 0, 1));
        Near(new Vec3(1, 3, 1), o.position);
        o.Translate(new Vec3(0, 1, 0));
        Near(new Vec3(0, 3, 1), o.position);
    }

    [Fact]
    public void A_branch_made_active_again_wakes_its_active_parts_only()
    {
        var journal = new List<string>();
        GameObject parent = null!, on = null!, off = null!;
        var rt = EngineFixture.Runtime(scenes: ("S", () =>
        {
            parent = GameRuntime.Current.Spawn("parent");
            parent.Record(journal, "p");
            on = parent.AddChild("on");
            on.Record(journal, "on");
            off = parent.AddChild("off");
            off.Record(journal, "off");
        }
        ));
        rt.LoadSceneNow("S");
        rt.Tick(1 / 60f);
        // Switched off by its own flag, this child must stay asleep when the parent comes back.
        // The frame before has already used up the first steps, and clearing the journal leaves
        // just what the switching causes.
        off.SetActive(false);
        journal.Clear();

        parent.SetActive(false);
        Assert.False(on.activeInHierarchy);
        Assert.True(on.activeSelf);
        rt.Tick(1 / 60f);
        Assert.Empty(journal); // nothing inactive runs its frame step

        parent.SetActive(true);
        // The parent is woken before its child, and no start entry appears because both started in
        // the first frame.
        Assert.Equal(["p.enable", "on.enable"], journal);
        // Setting what is already so changes nothing.
        parent.SetActive(true);
        on.SetActive(true);
        Assert.Equal(["p.enable", "on.enable"], journal);

        // Under an inactive parent a child made active stays asleep until the parent wakes.
        parent.SetActive(false);
        // This sets the child's own flag but wakes nothing yet. The journal is not cleared from
        // here on, so the last list holds both wake-ups, the second one with "off" in it.
        off.SetActive(true);
        Assert.Equal(["p.enable", "on.enable"], journal);
        parent.SetActive(true);
        Assert.Equal(["p.enable", "on.enable", "p.enable", "on.enable", "off.enable"], journal);
    }

    /// <summary>
    /// Carries a label so that a test can tell which of several instances a look-up returned.
    /// </summary>
    private sealed class Marker : Component
    {
        public string Label = "";
    }

    [Fact]
    public void A_component_is_looked_for_on_the_object_first_then_down_its_children_in_order()
    {
        var rt = EngineFixture.Runtime(scenes: ("S", () => { }));
        rt.LoadSceneNow("S");
        var top = rt.Spawn("top");
        var a = top.AddChild("a");
        var b = top.AddChild("b");
        var deep = a.AddChild("deep");
        // The two markers are placed to tell the search orders apart: going down a branch before
        // its sibling meets "deep" under "a" first, while going level by level would meet "b"
        // first.
        deep.AddComponent(new Marker { Label = "deep" });
        b.AddComponent(new Marker { Label = "b" });

        Assert.Equal("deep", top.GetComponentInChildren<Marker>()!.Label);
        Assert.Equal("b", b.GetComponentInChildren<Marker>()!.Label);
        Assert.Null(top.GetComponent<Marker>());

        top.AddComponent(new Marker { Label = "top" });
        Assert.Equal("top", top.GetComponentInChildren<Marker>()!.Label);

        // A destroyed object's components are no longer found.
        Objects.Destroy(deep);
        // Destroying takes effect during a frame, so the look-ups below need this tick.
        rt.Tick(1 / 60f);
        Assert.Null(a.GetComponentInChildren<Marker>());
        Assert.Equal("b", b.GetComponent<Marker>()!.Label);
    }
    [Fact]
    public void A_grandchild_sits_where_every_ancestor_puts_it()
    {
        var (parent, child) = Turned();
        child.localPosition = new Vec3(1, 0, 0);
        var grandchild = child.AddChild("grandchild");
        grandchild.localPosition = new Vec3(0, 1, 1);
        // The child sits at (10, 7); one unit up from it, doubled and turned a quarter, is two units to the left.
        Near(new Vec3(8, 7, 4), grandchild.position);
        // The child stands at (10, 7, 3), so the target is (0, -2, 0) away from it. Turned back a
        // quarter that is (-2, 0, 0), and halved it is (-1, 0, 0).
        grandchild.position = new Vec3(10, 5, 3);
        Near(new Vec3(-1, 0, 0), grandchild.localPosition);
        Assert.Same(parent, grandchild.Root);
    }

    /// <summary>
    /// The row with -1 shows that a mirrored ancestor passes its sign down: -1 * 2 * 3 = -6.
    /// </summary>
    [Theory]
    // the root's, the middle one's and the leaf's own scale, the leaf's scale on screen
    [InlineData(2f, 3f, 4f, 24f)]
    [InlineData(0.5f, 4f, 2f, 4f)]
    [InlineData(-1f, 2f, 3f, -6f)]
    public void A_scale_on_screen_is_the_product_of_the_scales_down_from_the_root(float top, float mid, float leaf, float shown)
    {
        var root = new GameObject("root") { localScale = new Vec3(top, top, top) };
        var middle = root.AddChild("middle");
        middle.localScale = new Vec3(mid, mid, mid);
        var end = middle.AddChild("end");
        end.localScale = new Vec3(leaf, leaf, leaf);
        Assert.Equal(new Vec3(shown, shown, shown), end.lossyScale);
    }

    /// <summary>
    /// The move is turned by the angle and added to (1, 1). At 30 degrees a move of 2 along x gives
    /// 2 * cos 30 = 1.7320508 and 2 * sin 30 = 1, so it ends at (2.7320508, 2).
    /// </summary>
    [Theory]
    // the object's angle, the move along its own axes, where it ends from (1, 1)
    [InlineData(0f, 2f, 0f, 3f, 1f)]
    [InlineData(0f, 0f, -3f, 1f, -2f)]
    [InlineData(180f, 2f, 1f, -1f, 0f)]
    [InlineData(30f, 2f, 0f, 2.7320508f, 2f)]
    [InlineData(30f, 0f, 2f, 0f, 2.7320508f)]
    [InlineData(-90f, 1f, 2f, 3f, 0f)]
    public void Translate_moves_along_the_objects_own_axes(float angle, float dx, float dy, float x, float y)
    {
        var o = new GameObject("o") { localEulerAngles = new Vec3(0, 0, angle) };
        o.position = new Vec3(1, 1, 0);
        o.Translate(new Vec3(dx, dy, 0));
        Near(new Vec3(x, y, 0), o.position);
    }

    [Fact]
    public void Putting_an_object_under_the_parent_it_has_keeps_its_place_among_its_siblings()
    {
        var (parent, first) = Turned();
        // A second child is needed for the order to show: detaching and appending the first one
        // again would move it to index 1.
        parent.AddChild("second");
        first.localPosition = new Vec3(1, 0, 0);
        first.SetParent(parent, keepWorldPosition: false);
        Assert.Same(first, parent.GetChild(0));
        Near(new Vec3(10, 7, 3), first.position);
    }

    [Fact]
    public void A_loop_in_the_tree_is_refused_with_a_message_that_says_so()
    {
        var (parent, child) = Turned();
        var e = Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
        // The whole text is compared, so rewording the message in the engine means changing it
        // here too.
        Assert.Equal("an object cannot become its own descendant", e.Message);
    }

    [Fact]
    public void An_object_without_a_tag_of_its_own_is_untagged()
    {
        var rt = EngineFixture.Runtime(scenes: ("S", () =>
        {
            GameRuntime.Current.Spawn("plain");
            GameRuntime.Current.Spawn("stone").tag = "stone";
        }
        ));
        rt.LoadSceneNow("S");
        Assert.Equal("plain", Objects.FindWithTag("Untagged")?.name);
        Assert.Null(Objects.FindWithTag(""));
    }

    [Fact]
    public void A_widgets_local_place_is_its_offset_from_its_anchor()
    {
        GameObject label = null!;
        var rt = EngineFixture.Runtime(1920, 1200, ("S", () =>
        {
            var canvas = GameRuntime.Current.Spawn("Canvas");
            canvas.AddComponent<Stonefox.Engine.Ui.UiRoot>();
            label = canvas.AddChild("label");
            label.AddComponent<Stonefox.Engine.Ui.UiElement>();
        }
        ));
        rt.LoadSceneNow("S");
        // Read before the move, as the base that the pixel checks below add the offset to.
        var centre = label.Ui!.PixelPosition;
        label.localPosition = new Vec3(120, -40, 2);
        // The offset has two axes, so x and y go into it while the depth of 2 must be kept apart
        // and still come back from localPosition.
        Assert.Equal(new Vec2(120, -40), label.Ui.offset);
        Assert.Equal(new Vec3(120, -40, 2), label.localPosition);
        // At the reference size a reference pixel is a pixel.
        Assert.Equal(centre.x + 120, label.Ui.PixelPosition.x, 2);
        Assert.Equal(centre.y - 40, label.Ui.PixelPosition.y, 2);
    }
}

/*
 * Checks how a widget's position reads and writes in each render mode, and that reparenting keeps
 * a widget where it was. Each test loads its own one-scene runtime and keeps the objects it needs
 * from the scene callback. Position is then set and read on the GameObject, and compared with the
 * widget's pixel position or with the item a DrawList places.
 */
using Stonefox.Engine;
using Stonefox.Engine.Ui;

namespace Stonefox.Tests.Engine;

public class UiSpaceTests
{
    /// <summary>
    /// Through the camera 54 pixels make one world unit here, and the middle of the screen, (960,
    /// 540), is the origin. World (-14, 3.8) is therefore pixel (960 - 756, 540 + 205.2) = (204,
    /// 745.2).
    /// </summary>
    [Fact]
    public void A_widget_position_is_pixels_as_an_overlay_and_camera_world_units_through_the_camera()
    {
        GameObject label = null!;
        UiRoot root = null!;
        var rt = EngineFixture.Runtime(1920, 1080, ("S", () =>
        {
            var canvas = GameRuntime.Current.Spawn("Canvas");
            root = canvas.AddComponent<UiRoot>();
            label = canvas.AddChild("label");
            label.AddComponent<UiElement>();
        }
        ));
        rt.LoadSceneNow("S");
        root.renderMode = RenderMode.ScreenSpaceOverlay;
        label.position = new Vec3(960, 540, 0);
        Assert.Equal(new Vec3(960, 540, 0), label.position);
        root.renderMode = RenderMode.ScreenSpaceCamera;
        Assert.Equal(Vec3.Zero, label.position); // the screen centre is the world origin
        label.position = new Vec3(-14, 3.8f, 0);
        var px = label.Ui!.PixelPosition;
        Assert.Equal(960 - 14 * 54f, px.x, 2);
        Assert.Equal(540 + 3.8f * 54f, px.y, 2);
        // Changing the mode does not move the widget: the same place now reads as pixels again, x
        // 204.
        root.renderMode = RenderMode.ScreenSpaceOverlay;
        Assert.Equal(960 - 14 * 54f, label.position.x, 2);
    }

    /// <summary>
    /// The box is anchored and offset away from the screen's corner, so keeping the panel at (100,
    /// 200) needs a new offset on attaching; an unchanged one would move it.
    /// </summary>
    [Fact]
    public void Attaching_keeps_the_place_on_screen_and_a_detached_widget_is_not_drawn()
    {
        GameObject panel = null!, canvas = null!;
        var rt = EngineFixture.Runtime(1280, 720, ("S", () =>
        {
            canvas = GameRuntime.Current.Spawn("Canvas");
            canvas.AddComponent<UiRoot>();
            var box = canvas.AddChild("box");
            var u = box.AddComponent<UiElement>();
            u.anchor = new Vec2(1, 1);
            u.offset = new Vec2(-300, -200);
            panel = GameRuntime.Current.Spawn("panel");
            panel.AddComponent<UiElement>();
            panel.AddComponent<Label>().text = "hi";
        }
        ));
        rt.LoadSceneNow("S");
        // Placed while it has no root, so this position has to hold without a canvas above it.
        panel.position = new Vec3(100, 200, 0);
        var draw = new Stonefox.Engine.Rendering.DrawList();
        draw.Build(rt);
        Assert.DoesNotContain(draw.Items, i => i.Text == "hi");
        panel.SetParent(Objects.Find("box"), keepWorldPosition: true);
        Assert.Equal(100, panel.position.x, 2);
        Assert.Equal(200, panel.position.y, 2);
        draw.Build(rt);
        var item = Assert.Single(draw.Items, i => i.Text == "hi");
        Assert.Equal(100, item.X, 2);
    }
}

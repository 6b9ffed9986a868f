using Stonefox.Desktop;
using Stonefox.Engine.Physics;
using Stonefox.Engine.Store;
using Stonefox.Engine.Ui;
using Stonefox.Game;
using Stonefox.Game.Throwing;

namespace Stonefox.Tests.Desktop;

/// <summary>Input through the program's frame loop: no edge lost, the pointer mapped through the window's fit.</summary>
[Collection(RuntimeGroup.Name)]
public sealed class InputEdgeTests
{
    private sealed class EdgeRecorder : Component
    {
        public readonly List<(long Frame, bool Down, bool Held, bool Up, bool Escape)> Seen = new();
        protected internal override void Update() => Seen.Add((Time.frameCount, Input.PointerDown, Input.PointerHeld, Input.PointerUp, Input.KeyHeld(Key.Escape)));
    }

    /// <summary>An 800 × 600 scene with one button in the middle, shown in a window of another size.</summary>
    private static (GameRuntime Rt, Func<int> Clicks, Func<EdgeRecorder> Edges) ButtonScene()
    {
        int clicks = 0;
        EdgeRecorder edges = null!;
        var rt = new GameRuntime(800, 600);
        rt.RegisterScene("S", () =>
        {
            var canvas = GameRuntime.Current.Spawn("Canvas");
            canvas.AddComponent<UiRoot>();
            var button = canvas.AddChild("button");
            var u = button.AddComponent<UiElement>();
            u.size = new Vec2(300, 200);
            button.AddComponent<Button>().AddListener(() => clicks++);
            edges = canvas.AddComponent<EdgeRecorder>();
        });
        return (rt, () => clicks, () => edges);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1600, 1500)] // scaled up, margins above and below
    [InlineData(400, 600)]   // scaled down, margins above and below
    public void A_press_and_release_inside_one_frame_click_a_button(int windowW, int windowH)
    {
        var (rt, clicks, recorder) = ButtonScene();
        // Near the button's top-right corner, in window pixels: only the fit's mapping puts that on the button.
        float k = UiRoot.UnitScale(800, 600);
        var corner = new Vec2(400 + 150 * k * 0.9f, 300 + 100 * k * 0.9f);
        var fit = new Stonefox.Engine.Rendering.ScreenFit(800, 600, windowW, windowH);
        var p = fit.ToWindow(corner);
        if (!fit.IsIdentity) Assert.False(MathF.Abs(p.x - 400) <= 150 * k && MathF.Abs(p.y - 300) <= 100 * k);
        string x = p.x.ToString(System.Globalization.CultureInfo.InvariantCulture), y = p.y.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string script = $"1 resize {windowW} {windowH}\n5 down {x} {y}\n5 up {x} {y}\n9 key escape down\n9 key escape up\n";
        var target = new ProbeTarget(800, 600, (_, _) => { });
        new FrameLoop(rt, target, new FixedPace(), null, InputScript.Parse(script, "tap.txt"), _ => { }).Run("S", 12, null);
        var edges = recorder();

        Assert.Equal(1, clicks());
        var f5 = edges.Seen.Single(s => s.Frame == 5);
        var f6 = edges.Seen.Single(s => s.Frame == 6);
        Assert.Equal((true, true, false), (f5.Down, f5.Held, f5.Up));
        Assert.Equal((false, false, true), (f6.Down, f6.Held, f6.Up));
        Assert.Single(edges.Seen, s => s.Down);
        Assert.Single(edges.Seen, s => s.Up);
        // A key pressed and let go inside one frame is held for that frame.
        Assert.Equal([9L], edges.Seen.Where(s => s.Escape).Select(s => s.Frame));
    }

    [Fact]
    public void A_quick_escape_press_saves_the_game()
    {
        var prefs = new MemoryPreferences();
        var rt = new GameRuntime(1280, 720, prefs, seed: 7);
        GameSetup.Register(rt, new Stonefox.Game.Services.LocalGameServices(null, "tester"));
        int savesAt40 = -1, savesAt41 = -1;
        var target = new ProbeTarget(1280, 720, (f, _) =>
        {
            if (f == 39) savesAt40 = prefs.SaveCount;
            if (f == 40) savesAt41 = prefs.SaveCount;
        });
        new FrameLoop(rt, target, new FixedPace(), null, InputScript.Parse("40 key escape down\n40 key escape up\n", "esc.txt"), _ => { })
            .Run("Game", 45, null);
        Assert.True(savesAt41 > savesAt40, "the short Escape press did not save");
    }

    /// <summary>
    /// Two drags with the same vector from the fox's stance: one inside the window, one that starts near
    /// the corner and is released outside it. Both throw the stone the same way, so the aim used the
    /// outside position as it was.
    /// </summary>
    [Fact]
    public void A_drag_released_outside_the_window_throws_with_the_outside_position()
    {
        Vec2 inside = LaunchVelocity(new Vec2(700, 420), new Vec2(460, 220));
        Vec2 outside = LaunchVelocity(new Vec2(120, 90), new Vec2(-120, -110));
        Assert.True(inside.Magnitude > 1f, "the inside drag did not throw");
        Assert.Equal(inside.x, outside.x, 3);
        Assert.Equal(inside.y, outside.y, 3);
        // Opposite to the drag: up and to the right.
        Assert.True(outside.x > 0 && outside.y > 0, $"the stone went {outside}");
    }

    private static Vec2 LaunchVelocity(Vec2 from, Vec2 to)
    {
        var rt = new GameRuntime(1280, 720, new MemoryPreferences(), seed: 7);
        GameSetup.Register(rt, new Stonefox.Game.Services.LocalGameServices(null, "tester"));
        const int Press = 150;
        var lines = new System.Text.StringBuilder($"{Press} down {from.x} {from.y}\n");
        for (int s = 1; s <= 6; s++)
            lines.AppendLine($"{Press + s} move {from.x + (to.x - from.x) * s / 6} {from.y + (to.y - from.y) * s / 6}");
        lines.AppendLine($"{Press + 7} up {to.x} {to.y}");
        Vec2 v = default;
        var target = new ProbeTarget(1280, 720, (f, _) =>
        {
            if (f == Press + 7) v = GameManager.instance!.stone.GetComponent<Rigidbody2D>()!.velocity;
        });
        new FrameLoop(rt, target, new FixedPace(), null, InputScript.Parse(lines.ToString(), "drag.txt"), _ => { }).Run("Game", Press + 8, null);
        return v;
    }
}

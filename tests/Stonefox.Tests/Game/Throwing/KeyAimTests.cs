using Stonefox.Engine;
using Stonefox.Game.State;
using Stonefox.Game.Throwing;
using Stonefox.Game.Ui;
using Stonefox.Tests.Game.Menu;
using Stonefox.Tests.Game.Results;

namespace Stonefox.Tests.Game.Throwing;

/// <summary>Aiming with the keys is a drag the keys make: the same throw, through the same rule.</summary>
public class KeyAimTests
{
    private sealed record Throw(Vec2 Start, Vec2 Drag, Vec2 Velocity, Vec2 Landing, int StonesLeft);

    private static Vec2 Landing(GameHarness g)
    {
        Assert.True(g.RunUntil(() => g.Stone.position.y < GameManager.DownHeight && g.StoneBody.velocity.Magnitude < 0.1f, 20),
            "the stone never came to rest");
        return (Vec2)g.Stone.position;
    }

    /// <summary>Holds the keys for the frames given, then throws with Space.</summary>
    private static Throw KeyThrow(Key[] keys, int frames)
    {
        var g = ResultPanelHelpers.ReadyAt(level: 1);
        foreach (var k in keys) g.Rt.Input.SetKey(k, true);
        g.Frames(frames);
        foreach (var k in keys) g.Rt.Input.SetKey(k, false);
        var aim = KeyAim.instance!;
        Assert.True(aim.aiming);
        var (start, drag) = (aim.start, aim.drag);
        g.HoldKey(Key.Space);
        var v = g.StoneBody.velocity;
        return new Throw(start, drag, v, Landing(g), g.Prefs.GetInt(Keys.NoOfStone));
    }

    /// <summary>The same number of frames with the mouse: a press, moves along the way, the release at the end.</summary>
    private static Throw MouseThrow(Vec2 start, Vec2 drag, int frames)
    {
        var g = ResultPanelHelpers.ReadyAt(level: 1);
        g.Press(start.x, start.y);
        for (int i = 1; i < frames; i++) g.MoveTo(start.x + drag.x * i / (frames - 1), start.y + drag.y * i / (frames - 1));
        g.Release();
        g.Frame();
        var v = g.StoneBody.velocity;
        return new Throw(start, drag, v, Landing(g), g.Prefs.GetInt(Keys.NoOfStone));
    }

    public static TheoryData<string, int> Aims() => new()
    {
        { "Down Left", 40 },   // pulled down and left: up and to the right
        { "Down", 25 },        // straight up, gently
        { "Down Right", 70 },  // hard, up and to the left
    };

    [Theory]
    [MemberData(nameof(Aims))]
    public void A_key_aimed_throw_flies_as_a_mouse_drag_of_the_same_vector(string keys, int frames)
    {
        var byKeys = KeyThrow(keys.Split(' ').Select(Enum.Parse<Key>).ToArray(), frames);
        Assert.True(byKeys.Drag.Magnitude > 20, "the keys never moved the aim");
        Assert.True(byKeys.Velocity.Magnitude > 1, "the key aim threw nothing");
        var byMouse = MouseThrow(byKeys.Start, byKeys.Drag, frames);
        Assert.Equal(byMouse.Velocity.x, byKeys.Velocity.x, 4);
        Assert.Equal(byMouse.Velocity.y, byKeys.Velocity.y, 4);
        Assert.Equal(byMouse.Landing.x, byKeys.Landing.x, 3);
        Assert.Equal(byMouse.Landing.y, byKeys.Landing.y, 3);
        Assert.Equal(byMouse.StonesLeft, byKeys.StonesLeft);
    }

    [Fact]
    public void The_throw_goes_opposite_to_the_keys_as_it_does_to_a_drag()
    {
        var t = KeyThrow([Key.Down, Key.Left], 40);
        Assert.True(t.Drag.x < 0 && t.Drag.y < 0);
        Assert.True(t.Velocity.x > 0 && t.Velocity.y > 0, $"thrown {t.Velocity}");
    }

    [Fact]
    public void Escape_cancels_the_aim_without_spending_a_stone_or_opening_the_back_dialog()
    {
        var g = ResultPanelHelpers.ReadyAt(level: 1);
        int stones = g.Prefs.GetInt(Keys.NoOfStone);
        g.HoldKey(Key.Down, frames: 30);
        Assert.True(g.Gm.norm > 0);
        Assert.NotNull(g.Gm.multiStone[0]); // the arc's dots show, as for a drag
        g.HoldKey(Key.Escape);
        g.Frames(3);
        Assert.False(KeyAim.instance!.aiming);
        Assert.Equal(stones, g.Prefs.GetInt(Keys.NoOfStone));
        Assert.Null(g.Gm.multiStone[0]);
        Assert.True(g.Find("UIManagerGame").GetComponent<UIManagerGame>()!.panelCheckBack);
        Assert.Equal(1f, Time.timeScale);
        g.HoldKey(Key.Escape); // with no aim under way, Escape pauses as before
        Assert.False(g.Find("UIManagerGame").GetComponent<UIManagerGame>()!.panelCheckBack);
    }

    /// <summary>Taps counted on a 1280 × 720 screen, whose diagonal is about 1468.6 pixels.</summary>
    [Theory]
    [InlineData(5, 0, false, 73.43)]
    [InlineData(3, 4, false, 73.43)]   // three right, four down: a 3-4-5 triangle of steps
    [InlineData(10, 0, true, 29.37)]   // with Shift, a fifth of the step
    public void Each_tap_of_an_arrow_moves_the_aim_one_step_whatever_the_frame_time(int right, int down, bool shift, float length)
    {
        var g = new GameHarness(1280, 720, dt: 1f / 37f);
        g.WaitUntilReady();
        g.Rt.Input.SetKey(Key.Shift, shift);
        for (int i = 0; i < down; i++) g.HoldKey(Key.Down, frames: 2);
        for (int i = 0; i < right; i++) g.HoldKey(Key.Right);
        Assert.Equal(length, KeyAim.instance!.drag.Magnitude, 1);
    }

    [Fact]
    public void Shift_moves_the_aim_finely()
    {
        var g = ResultPanelHelpers.ReadyAt(level: 1);
        g.HoldKey(Key.Down, frames: 20);
        float coarse = KeyAim.instance!.drag.Magnitude;
        g.HoldKey(Key.Escape);
        g.Frames(3);
        g.Rt.Input.SetKey(Key.Shift, true);
        g.HoldKey(Key.Down, frames: 20);
        float fine = KeyAim.instance!.drag.Magnitude;
        Assert.InRange(fine, 1f, coarse * 0.5f);
    }

    [Fact]
    public void The_keys_do_not_aim_while_the_game_is_paused()
    {
        var g = ResultPanelHelpers.ReadyAt(level: 1);
        g.Find("UIManagerGame").GetComponent<UIManagerGame>()!.OpenPanel();
        g.Frame();
        g.Rt.Input.SetKey(Key.Shift, false);
        g.HoldKey(Key.Up, frames: 20); // moves the dialog's focus instead
        Assert.False(KeyAim.instance!.aiming);
        Assert.Null(g.Gm.multiStone[0]);
    }
    /// <summary>However long an arrow is held, the pull reaches no further than a mouse can drag: one screen diagonal.</summary>
    [Fact]
    public void An_arrow_held_on_pulls_no_further_than_one_screen_diagonal()
    {
        var g = new GameHarness(1280, 720);
        g.WaitUntilReady();
        g.Rt.Input.SetKey(Key.Down, true);
        g.Seconds(1f);
        float gliding = KeyAim.instance!.drag.Magnitude;
        g.Seconds(9f);
        g.Rt.Input.SetKey(Key.Down, false);
        g.Frame();
        Assert.True(gliding > 10 * 14.686f, $"a key held for a second glided only {gliding} pixels");
        Assert.Equal(1468.6f, KeyAim.instance!.drag.Magnitude, 0);
        Assert.True(KeyAim.instance.aiming);
    }

    /// <summary>An arrow held for less than the quarter second before the glide moves the aim its one step only.</summary>
    [Theory]
    [InlineData(0.2f, false)]
    [InlineData(0.5f, true)]
    public void An_arrow_glides_only_once_held_a_quarter_of_a_second(float held, bool glides)
    {
        var g = new GameHarness(1280, 720);
        g.WaitUntilReady();
        g.HoldKey(Key.Down, frames: (int)MathF.Round(held * 60f));
        float step = 14.686f;
        if (glides) Assert.True(KeyAim.instance!.drag.Magnitude > step * 1.5f, "the held arrow never glided");
        else Assert.Equal(step, KeyAim.instance!.drag.Magnitude, 1);
    }

    /// <summary>A press of the mouse during a key aim is the mouse's own aim: the throw is the mouse's drag.</summary>
    [Fact]
    public void A_mouse_press_during_a_key_aim_takes_the_aim_over()
    {
        var g = ResultPanelHelpers.ReadyAt(level: 1);
        g.HoldKey(Key.Down, frames: 30);
        Assert.True(KeyAim.instance!.aiming);
        g.Press(1000, 500);
        Assert.False(KeyAim.instance.aiming);
        for (int s = 1; s <= 5; s++) g.MoveTo(1000 + 40 * s, 500 - 30 * s);
        g.Release();
        Assert.Equal(7, g.Prefs.GetInt(Keys.NoOfStone));
        var v = g.StoneBody.velocity;
        Assert.True(v.x < 0 && v.y > 0, $"thrown {v}, against a drag down and to the right");
    }

    /// <summary>A dialog opening over a key aim drops it as it drops a held drag: no stone is spent, then or after.</summary>
    [Fact]
    public void A_pause_during_a_key_aim_drops_it_without_a_throw()
    {
        var g = ResultPanelHelpers.ReadyAt(level: 1);
        g.Rt.Input.SetKey(Key.Down, true);
        g.Frames(30);
        var ui = g.Find("UIManagerGame").GetComponent<UIManagerGame>()!;
        ui.OpenPanel();
        g.Frames(3);
        g.Rt.Input.SetKey(Key.Down, false);
        Assert.False(KeyAim.instance!.aiming);
        Assert.False(g.Rt.Input.PointerHeld);
        Assert.Null(g.Gm.multiStone[0]);
        ui.Close();
        g.Frames(30);
        Assert.Equal(8, g.Prefs.GetInt(Keys.NoOfStone));
        Assert.True(g.StoneBody.velocity.Magnitude < 0.1f, "the dropped aim threw the stone");
    }
}

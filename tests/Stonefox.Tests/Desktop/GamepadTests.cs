using Stonefox.Desktop;
using Stonefox.Engine;
using Stonefox.Game.State;
using Stonefox.Game.Throwing;
using Stonefox.Game.Ui;
using Stonefox.Tests.Game;
using Stonefox.Tests.Game.Results;

namespace Stonefox.Tests.Desktop;

/// <summary>
/// The gamepad as the program reads it: the state a pad reports each frame, turned into the keys it stands
/// for and fed to the game by the keys' own path (everything below Raylib's poll).
/// </summary>
[Collection(RuntimeGroup.Name)]
public class GamepadTests
{
    /// <summary>A pad whose state the test sets, as a player's hands would; read through the same interface as Raylib's.</summary>
    private sealed class HandheldPad : IGamepad
    {
        public string? Connected { get; set; } = "Test Pad";
        public readonly HashSet<PadButton> Buttons = new();
        public bool Held(PadButton b) => Connected is not null && Buttons.Contains(b);
        public Vec2 LeftStick { get; set; }
        public Vec2 RightStick { get; set; }
        public float LeftTrigger { get; set; }
        public float RightTrigger { get; set; }
    }

    /// <summary>The game in a harness, its keys coming from the pad through the program's sampling and feed.</summary>
    private sealed class PadGame
    {
        public readonly GameHarness G;
        public readonly HandheldPad Pad = new();
        public readonly List<string> Log = new();
        private readonly PadKeys _keys;
        private readonly InputFeed _feed = new();
        private readonly bool[] _down = new bool[Enum.GetValues<Key>().Length];
        private readonly int[] _none = new int[Enum.GetValues<Key>().Length];

        public PadGame(GameHarness g)
        {
            G = g;
            _keys = new PadKeys(Log.Add);
        }

        public void Frame()
        {
            _keys.Sample(Pad);
            for (int k = 0; k < _down.Length; k++) _down[k] = _keys.Holds((Key)k);
            KeySampling.Apply(_feed, _down, _none);
            _feed.PointerMoved(new Vec2(1, 1));
            _feed.Apply(G.Rt);
            G.Frame();
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Frame();
        }

        public void Press(PadButton b)
        {
            Pad.Buttons.Add(b);
            Frame();
            Pad.Buttons.Remove(b);
            Frame();
        }

        public bool KeyHeld(Key k) => G.Rt.Input.KeyHeld(k);
    }

    private static string? Focused => Focus.current?.gameObject.name;

    [Fact]
    public void On_the_title_screen_the_d_pad_moves_the_focus_A_presses_and_B_goes_back()
    {
        var p = new PadGame(new GameHarness(1920, 1080, scene: "Menu"));
        p.Frames(2);
        Assert.Equal("PlayButton", Focused);
        p.Press(PadButton.Down);
        Assert.Equal("ResetButton", Focused);
        p.Press(PadButton.A);
        Assert.True(p.G.Find("ResetPanel").activeSelf);
        Assert.Equal("ResetCancel", Focused);
        p.Press(PadButton.B);
        Assert.False(p.G.Find("ResetPanel").activeSelf);
        p.Press(PadButton.B); // back on the title screen: the quit dialog
        Assert.True(p.G.Find("ExitPanel").activeSelf);
    }

    [Fact]
    public void In_play_the_left_stick_aims_A_throws_and_the_throw_is_the_keys_throw()
    {
        var pad = new PadGame(ResultPanelHelpers.ReadyAt(level: 1));
        pad.Pad.LeftStick = new Vec2(-0.7f, -0.9f);
        pad.Frames(40);
        pad.Pad.LeftStick = Vec2.Zero;
        var aim = KeyAim.instance!;
        Assert.True(aim.aiming);
        Vec2 padDrag = aim.drag;
        pad.Press(PadButton.A);
        var padVelocity = pad.G.StoneBody.velocity;
        Assert.Equal(7, pad.G.Prefs.GetInt(Keys.NoOfStone));

        // The same frames with the keys a keyboard player would hold: Down and Left, then Space.
        var keys = ResultPanelHelpers.ReadyAt(level: 1);
        keys.Rt.Input.SetKey(Key.Down, true);
        keys.Rt.Input.SetKey(Key.Left, true);
        keys.Frames(40);
        keys.Rt.Input.SetKey(Key.Down, false);
        keys.Rt.Input.SetKey(Key.Left, false);
        Assert.Equal(padDrag, KeyAim.instance!.drag);
        keys.Rt.Input.SetKey(Key.Enter, true);
        keys.Frame();
        keys.Rt.Input.SetKey(Key.Enter, false);
        keys.Frame();
        Assert.Equal(padVelocity, keys.StoneBody.velocity);
    }

    [Fact]
    public void The_right_stick_and_the_triggers_aim_finely()
    {
        float Drag(Action<HandheldPad> hold)
        {
            var p = new PadGame(ResultPanelHelpers.ReadyAt(level: 1));
            hold(p.Pad);
            p.Frames(30);
            return KeyAim.instance!.drag.Magnitude;
        }
        float coarse = Drag(pad => pad.LeftStick = new Vec2(0, -1));
        float rightStick = Drag(pad => pad.RightStick = new Vec2(0, -1));
        float trigger = Drag(pad =>
        {
            pad.LeftStick = new Vec2(0, -1);
            pad.RightTrigger = 1;
        });
        Assert.InRange(rightStick, 1f, coarse * 0.5f);
        Assert.Equal(rightStick, trigger, 3);
    }

    [Fact]
    public void Start_pauses_the_game_with_the_back_dialog()
    {
        var p = new PadGame(ResultPanelHelpers.ReadyAt(level: 1));
        p.Press(PadButton.Start);
        Assert.False(p.G.Find("UIManagerGame").GetComponent<UIManagerGame>()!.panelCheckBack);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal("BackPanelCancel", Focused);
    }

    /// <summary>Stick positions in a row, and whether the arrow counts as held after each.</summary>
    [Theory]
    [InlineData(new[] { 0.3f, 0.49f, 0.51f }, new[] { false, false, true })]
    [InlineData(new[] { 0.6f, 0.4f, 0.36f, 0.34f }, new[] { true, true, true, false })]
    [InlineData(new[] { 0.6f, 0.2f, 0.45f }, new[] { true, false, false })]
    public void A_stick_counts_as_an_arrow_past_half_way_and_lets_go_below_a_lower_mark(float[] xs, bool[] held)
    {
        var p = new PadGame(new GameHarness(1920, 1080, scene: "Menu"));
        for (int i = 0; i < xs.Length; i++)
        {
            p.Pad.LeftStick = new Vec2(xs[i], 0);
            p.Frame();
            Assert.Equal(held[i], p.KeyHeld(Key.Right));
        }
    }

    [Fact]
    public void A_pad_unplugged_mid_press_lets_go_of_what_it_held_and_one_plugged_in_is_taken_up()
    {
        var p = new PadGame(new GameHarness(1920, 1080, scene: "Menu"));
        p.Pad.Connected = null;
        p.Frames(2);
        p.Pad.Connected = "Couch Pad";
        p.Pad.Buttons.Add(PadButton.Down);
        p.Frame();
        Assert.True(p.KeyHeld(Key.Down));
        p.Pad.Connected = null; // pulled out with the button still down
        p.Frame();
        Assert.False(p.KeyHeld(Key.Down));
        Assert.Equal(["gamepad Couch Pad plugged in", "gamepad Couch Pad unplugged"], p.Log);
        p.Pad.Connected = "Couch Pad";
        p.Pad.Buttons.Clear();
        p.Press(PadButton.Down);
        Assert.Equal("ExitButton", Focused); // the held press moved to reset, this one on to quit
    }

    /// <summary>A slow frame saw a key tapped several times: the game gets every tap, one a frame, and ends as the key is now.</summary>
    [Theory]
    [InlineData(false, 3, false, 3)]
    [InlineData(false, 2, true, 2)]   // tapped, then pressed again and still down
    [InlineData(true, 1, true, 2)]    // held, let go and pressed again: a new press after the one before
    [InlineData(true, 0, false, 1)]
    [InlineData(false, 0, true, 1)]
    public void Every_tap_between_two_frames_reaches_the_game_as_a_press(bool heldBefore, int presses, bool downNow, int pressesSeen)
    {
        var rt = new GameRuntime(640, 480);
        var feed = new InputFeed();
        var down = new bool[Enum.GetValues<Key>().Length];
        var taps = new int[down.Length];
        if (heldBefore)
        {
            down[(int)Key.Tab] = true;
            KeySampling.Apply(feed, down, taps);
        }
        feed.Apply(rt);
        bool was = rt.Input.KeyHeld(Key.Tab);
        int seen = heldBefore ? 1 : 0;
        down[(int)Key.Tab] = downNow;
        taps[(int)Key.Tab] = presses;
        KeySampling.Apply(feed, down, taps);
        for (int f = 0; f < 10; f++)
        {
            feed.Apply(rt);
            bool held = rt.Input.KeyHeld(Key.Tab);
            if (held && !was) seen++;
            was = held;
        }
        Assert.Equal(pressesSeen, seen);
        Assert.Equal(downNow, rt.Input.KeyHeld(Key.Tab));
    }
}

using Raylib_cs;

namespace Stonefox.Desktop;

/// <summary>The buttons of a gamepad in the standard layout GLFW's mappings give every known pad.</summary>
internal enum PadButton { A, B, X, Y, Back, Start, Up, Down, Left, Right, LeftShoulder, RightShoulder }

/// <summary>One gamepad as polled this frame: its buttons, its two sticks (y up, -1 to 1) and its triggers (0 at rest, 1 pulled).</summary>
internal interface IGamepad
{
    /// <summary>The pad's name while one is plugged in, else null.</summary>
    string? Connected { get; }
    bool Held(PadButton b);
    Vec2 LeftStick { get; }
    Vec2 RightStick { get; }
    float LeftTrigger { get; }
    float RightTrigger { get; }
}

/// <summary>The first gamepad Raylib sees (GLFW's mappings), looked for again every frame, so one plugged in mid-game is taken up.</summary>
internal sealed class RaylibGamepad : IGamepad
{
    private const int Slots = 4;
    private int _pad = -1;

    private static readonly GamepadButton[] Map =
    [
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.MiddleLeft, GamepadButton.MiddleRight,
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1,
    ];

    /// <summary>Finds the pad for this frame; call once a frame before reading.</summary>
    public void Poll()
    {
        _pad = -1;
        for (int i = 0; i < Slots; i++)
            if (Raylib.IsGamepadAvailable(i))
            {
                _pad = i;
                return;
            }
    }

    public string? Connected => _pad < 0 ? null : Raylib.GetGamepadName_(_pad) is { Length: > 0 } n ? n : "gamepad";

    public bool Held(PadButton b) => _pad >= 0 && Raylib.IsGamepadButtonDown(_pad, Map[(int)b]);

    private float Axis(GamepadAxis a) => _pad < 0 ? 0 : Raylib.GetGamepadAxisMovement(_pad, a);

    // GLFW's y axes point down; the game's point up.
    public Vec2 LeftStick => new(Axis(GamepadAxis.LeftX), -Axis(GamepadAxis.LeftY));
    public Vec2 RightStick => new(Axis(GamepadAxis.RightX), -Axis(GamepadAxis.RightY));

    // A trigger reads -1 at rest and 1 pulled; a pad without analogue triggers gives its buttons instead.
    public float LeftTrigger => _pad < 0 ? 0 : MathF.Max((Axis(GamepadAxis.LeftTrigger) + 1) * 0.5f,
        Raylib.IsGamepadButtonDown(_pad, GamepadButton.LeftTrigger2) ? 1 : 0);
    public float RightTrigger => _pad < 0 ? 0 : MathF.Max((Axis(GamepadAxis.RightTrigger) + 1) * 0.5f,
        Raylib.IsGamepadButtonDown(_pad, GamepadButton.RightTrigger2) ? 1 : 0);
}

/// <summary>
/// What a gamepad stands for: the keys a keyboard player would press. A presses (Enter), B is back
/// (Escape), Start pauses, the d-pad and the left stick are the arrows, the right stick the arrows with
/// Shift (fine steps), either trigger holds Shift, the shoulders are Tab and Shift+Tab. So a pad reaches the
/// game by the keys' one path, and a recording holds a pad game as the keys it stood for.
/// </summary>
internal sealed class PadKeys(Action<string> log)
{
    /// <summary>A stick counts as pushed past this, and as let go again below the lower mark, so it does not flicker.</summary>
    public const float Push = 0.5f, Release = 0.35f;
    public const float TriggerPull = 0.4f;

    private static readonly Key[] Ways = [Key.Up, Key.Down, Key.Left, Key.Right];
    private readonly bool[] _held = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _stick = new bool[8];
    private string? _connected;

    /// <summary>The keys the pad holds after the last <see cref="Sample"/>.</summary>
    public bool Holds(Key k) => _held[(int)k];

    public void Sample(IGamepad pad)
    {
        var name = pad.Connected;
        if (name != _connected)
        {
            // Unplugged mid-press: everything it held is let go, as when a key is released.
            log(name is null ? $"gamepad {_connected} unplugged" : $"gamepad {name} plugged in");
            _connected = name;
        }
        Array.Clear(_held);
        if (name is null)
        {
            Array.Clear(_stick);
            return;
        }
        Set(Key.Enter, pad.Held(PadButton.A));
        Set(Key.Escape, pad.Held(PadButton.B));
        Set(Key.Pause, pad.Held(PadButton.Start));
        Set(Key.Up, pad.Held(PadButton.Up));
        Set(Key.Down, pad.Held(PadButton.Down));
        Set(Key.Left, pad.Held(PadButton.Left));
        Set(Key.Right, pad.Held(PadButton.Right));
        Stick(pad.LeftStick, 0);
        bool fine = Stick(pad.RightStick, 4);
        Set(Key.Shift, fine || pad.LeftTrigger > TriggerPull || pad.RightTrigger > TriggerPull || pad.Held(PadButton.LeftShoulder));
        Set(Key.Tab, pad.Held(PadButton.LeftShoulder) || pad.Held(PadButton.RightShoulder));
    }

    private void Set(Key k, bool on) => _held[(int)k] |= on;

    /// <summary>A stick as the four arrows; true when it is pushed at all.</summary>
    private bool Stick(Vec2 v, int at)
    {
        bool any = false;
        for (int i = 0; i < 4; i++)
        {
            float along = i switch { 0 => v.y, 1 => -v.y, 2 => -v.x, _ => v.x };
            ref bool pushed = ref _stick[at + i];
            pushed = pushed ? along > Release : along > Push;
            Set(Ways[i], pushed);
            any |= pushed;
        }
        return any;
    }
}

/// <summary>
/// Brings the feed's keys to what the devices hold now, without losing a press that came and went between
/// two frames: a slow frame may have seen a key tapped several times, and each tap is a press of its own.
/// </summary>
internal static class KeySampling
{
    /// <param name="down">Per key: held now on any device.</param>
    /// <param name="presses">Per key: the presses since the last frame (each maybe let go already).</param>
    public static void Apply(InputFeed feed, ReadOnlySpan<bool> down, ReadOnlySpan<int> presses)
    {
        for (int k = 0; k < down.Length; k++)
        {
            var key = (Key)k;
            bool held = feed.KeyHeldAtSource(key);
            for (int i = 0; i < presses[k]; i++)
            {
                if (held) feed.KeyChanged(key, false);
                feed.KeyChanged(key, true);
                held = true;
            }
            if (held != down[k]) feed.KeyChanged(key, down[k]);
        }
    }
}

namespace Stonefox.Engine;

/// <summary>The primary pointer and the keys, as sampled at the start of the frame.</summary>
public static class Input
{
    public static bool PointerDown => GameRuntime.Current.Input.PointerDown;
    public static bool PointerHeld => GameRuntime.Current.Input.PointerHeld;
    public static bool PointerUp => GameRuntime.Current.Input.PointerUp;
    /// <summary>Pixels from the bottom-left corner.</summary>
    public static Vec2 PointerPosition => GameRuntime.Current.Input.PointerPosition;
    public static bool KeyHeld(Key k) => GameRuntime.Current.Input.KeyHeld(k);
    /// <summary>The characters typed in this frame, in order; a backspace is '\b'. Empty in most frames.</summary>
    public static string typed => GameRuntime.Current.Input.Typed;
}

namespace Stonefox.Engine;

/// <summary>The input the host samples once per frame.</summary>
public sealed class InputState
{
    public bool PointerDown;
    public bool PointerHeld;
    public bool PointerUp;
    public Vec2 PointerPosition;
    private readonly bool[] _keys = new bool[Enum.GetValues<Key>().Length];
    public bool KeyHeld(Key k) => _keys[(int)k];
    public void SetKey(Key k, bool held) => _keys[(int)k] = held;
    /// <summary>Text typed in this frame (a name being entered); a backspace is '\b'.</summary>
    public string Typed = "";
    public void Clear()
    {
        PointerDown = PointerUp = PointerHeld = false;
        Array.Clear(_keys);
        Typed = "";
    }
}

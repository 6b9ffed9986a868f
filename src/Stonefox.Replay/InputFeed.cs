using Stonefox.Engine;

namespace Stonefox.Replay;

/// <summary>
/// The one place input reaches the runtime, from the devices or from a script. Presses and releases
/// arrive as they happened, however many fell between two frames; each frame takes at most one change
/// of the pointer and of each key, so a press and a release inside one frame become a press in this
/// frame and a release in the next, and nothing is lost. Pointer positions arrive in window pixels
/// (bottom-left, y up) and are mapped back to the scene's screen through the same fit the drawing uses.
/// </summary>
internal sealed class InputFeed
{
    private readonly Queue<bool> _pointer = new();
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly Queue<bool>[] _keys = Enumerable.Range(0, KeyCount).Select(_ => new Queue<bool>()).ToArray();
    private bool _pointerHeld;
    private readonly bool[] _keyHeld = new bool[KeyCount];
    private readonly bool[] _keyAtSource = new bool[KeyCount];
    private Vec2 _windowPos;

    /// <summary>The pointer's latest state as the devices or the script last saw it (not yet what the game sees).</summary>
    public bool PointerHeldAtSource { get; private set; }

    public void PointerMoved(Vec2 windowPx) => _windowPos = windowPx;

    /// <summary>Where the pointer is in window pixels: what a script writes, since it is played through the fit again.</summary>
    public Vec2 WindowPosition => _windowPos;

    public void PointerPressed()
    {
        _pointer.Enqueue(true);
        PointerHeldAtSource = true;
    }

    public void PointerReleased()
    {
        _pointer.Enqueue(false);
        PointerHeldAtSource = false;
    }

    /// <summary>Brings the pointer to <paramref name="held"/> when the source reports only a state.</summary>
    public void PointerState(bool held)
    {
        if (held != PointerHeldAtSource)
        {
            if (held) PointerPressed();
            else PointerReleased();
        }
    }

    public void KeyChanged(Key key, bool held)
    {
        _keys[(int)key].Enqueue(held);
        _keyAtSource[(int)key] = held;
    }

    public bool KeyHeldAtSource(Key key) => _keyAtSource[(int)key];

    private readonly System.Text.StringBuilder _typed = new();

    /// <summary>Text typed since the last frame; it all reaches the next frame, in order.</summary>
    public void Typed(string text) => _typed.Append(text);

    /// <summary>Sets this frame's input: one queued change each, the position through the fit.</summary>
    public void Apply(GameRuntime rt)
    {
        var s = rt.Input;
        s.PointerDown = s.PointerUp = false;
        // A change back to the state already held is no change (a script's second "down").
        while (_pointer.Count > 0 && _pointer.Peek() == _pointerHeld) _pointer.Dequeue();
        if (_pointer.TryDequeue(out bool held))
        {
            _pointerHeld = held;
            if (held) s.PointerDown = true;
            else s.PointerUp = true;
        }
        s.PointerHeld = _pointerHeld;
        s.Typed = _typed.Length == 0 ? "" : _typed.ToString();
        _typed.Clear();
        s.PointerPosition = rt.Fit.ToScreen(_windowPos);
        for (int k = 0; k < _keys.Length; k++)
        {
            var q = _keys[k];
            while (q.Count > 0 && q.Peek() == _keyHeld[k]) q.Dequeue();
            if (q.TryDequeue(out bool kh)) _keyHeld[k] = kh;
            s.SetKey((Key)k, _keyHeld[k]);
        }
    }
}

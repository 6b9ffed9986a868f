namespace Stonefox.Engine.Ui;

/// <summary>A button: its listeners run in the order they were added when a press is released over it.</summary>
public sealed class Button : Component
{
    private readonly List<Action> _listeners = new();
    public bool interactable = true;
    /// <summary>Takes the keyboard focus; a veil that only catches taps does not.</summary>
    public bool focusable = true;
    /// <summary>
    /// Drawn brighter and larger under the pointer and pushed in while pressed. A veil that only catches taps is
    /// not: it covers the screen, and lit it would wash out the very scene it dims.
    /// </summary>
    public bool showsPress = true;
    internal bool pressed;
    internal bool hovered;
    /// <summary>It has the focus and the ring is shown: it looks hovered.</summary>
    internal bool focusShown;
    /// <summary>Enter or Space pressed it and is still held: it looks pushed in.</summary>
    internal bool keyHeld;

    /// <summary>The pointer is over it (and no press that began elsewhere is held), or the shown focus is on it: drawn highlighted.</summary>
    public bool IsHovered => hovered || focusShown;
    /// <summary>A press that began on it is held and still over it, or the key that pressed it is held: drawn pushed in.</summary>
    public bool IsPressed => (pressed && hovered) || keyHeld;

    public void AddListener(Action a) => _listeners.Add(a);

    /// <summary>The image whose sprite the button shows (on the same object).</summary>
    public Image? image => GetComponent<Image>();

    /// <summary>Runs the listeners as a click would; a listener that throws does not stop the next.</summary>
    public void Click()
    {
        var rt = GameRuntime.Current;
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](); }
            catch (Exception e) { rt.ReportFault(this, "click listener", e); }
        }
    }
}

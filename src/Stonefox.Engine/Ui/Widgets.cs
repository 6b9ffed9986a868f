using Stonefox.Engine.Rendering;

namespace Stonefox.Engine.Ui;

public enum TextAlign { Left, Center, Right }

/// <summary>A text label drawn in the element's box; the font size is in reference pixels.</summary>
public sealed class Label : Component
{
    public string text = "";
    public float fontSize = 48;
    public Color color = Color.White;
    public TextAlign align = TextAlign.Center;
    /// <summary>A darker rim around the glyphs keeps text readable over busy art.</summary>
    public Color? outline = new Color(0.12f, 0.07f, 0.03f, 0.85f);
}

/// <summary>A picture filling the element's box.</summary>
public sealed class Image : Component
{
    public Sprite? sprite;
    public Color color = Color.White;
    public bool preserveAspect = true;
}

/// <summary>A button: its listeners run in the order they were added when a press is released over it.</summary>
public sealed class Button : Component
{
    private readonly List<Action> _listeners = new();
    public bool interactable = true;
    /// <summary>Takes the keyboard focus; a veil that only catches taps does not.</summary>
    public bool focusable = true;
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

/// <summary>A horizontal slider; value-changed listeners run whenever the value actually changes.</summary>
public sealed class Slider : Component
{
    private readonly List<Action<float>> _listeners = new();
    private float _value = 1f;
    public float minValue;
    public float maxValue = 1f;
    public Sprite? track;
    public Sprite? knob;
    public Color fillColor = Color.Hex(0xF2A93B);

    public void AddListener(Action<float> a) => _listeners.Add(a);

    private readonly List<Action> _releaseListeners = new();

    /// <summary>Called when a press or drag on the slider is let go, as a button's click is on its release.</summary>
    public void AddReleaseListener(Action a) => _releaseListeners.Add(a);

    internal void Released()
    {
        var rt = GameRuntime.Current;
        for (int i = 0; i < _releaseListeners.Count; i++)
        {
            try { _releaseListeners[i](); }
            catch (Exception e) { rt.ReportFault(this, "release listener", e); }
        }
    }

    public float value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(value, minValue, maxValue);
            if (v == _value) return;
            _value = v;
            var rt = GameRuntime.Current;
            for (int i = 0; i < _listeners.Count; i++)
            {
                try { _listeners[i](v); }
                catch (Exception e) { rt.ReportFault(this, "value listener", e); }
            }
        }
    }

    /// <summary>Sets the value without telling the listeners (scene set-up).</summary>
    public void SetValueWithoutNotify(float v) => _value = Math.Clamp(v, minValue, maxValue);

    public float Normalized => maxValue > minValue ? (_value - minValue) / (maxValue - minValue) : 0f;
}

using Stonefox.Engine.Rendering;

namespace Stonefox.Engine.Ui;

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

namespace Stonefox.Engine.Ui;

/// <summary>
/// Eases a UI element in each time it becomes active or is attached under a UI root: it grows from <see cref="fromScale"/> and fades
/// from <see cref="fromAlpha"/> to its own look over <see cref="duration"/> real seconds. Only the drawing
/// follows the ease; the element's rectangle, and so every tap on it, is the final one from the first
/// frame, so a panel's buttons work the moment the panel opens. Real time, because panels pause the game.
/// </summary>
public sealed class UiEase : Component
{
    public float duration = 0.25f;
    public float fromScale = 0.86f;
    public float fromAlpha;
    /// <summary>Off: the element appears at once (reduce motion).</summary>
    public static bool Enabled = true;

    private float _t = float.MaxValue;

    /// <summary>Drawn scale about the element's centre, 1 once the ease is over.</summary>
    public float Scale => fromScale + (1f - fromScale) * Progress(backOut: true);
    /// <summary>Drawn opacity factor, 1 once the ease is over.</summary>
    public float Alpha => fromAlpha + (1f - fromAlpha) * Progress(backOut: false);
    public bool Running
    {
        get
        {
            NoticeAttach();
            return Enabled && _t < duration;
        }
    }

    private UiRoot? _root;

    protected internal override void OnEnable() => _t = 0f;

    protected internal override void Update()
    {
        NoticeAttach();
        if (_t < duration) _t += GameRuntime.Current.RealDeltaTime;
    }

    /// <summary>
    /// A panel attached under a root rather than switched on (the settings panel) appears too. Asked
    /// again when drawn, since the attaching step may come after this component's frame step.
    /// </summary>
    private void NoticeAttach()
    {
        var root = gameObject.ui?.Root;
        if (root != _root && root is not null) _t = 0f;
        _root = root;
    }

    private float Progress(bool backOut)
    {
        if (!Running || duration <= 0) return 1f;
        float k = Math.Clamp(_t / duration, 0f, 1f);
        if (!backOut) return 1f - (1f - k) * (1f - k) * (1f - k);
        // A small overshoot that settles, so a panel lands rather than stops.
        const float c = 1.5f;
        float u = k - 1f;
        return 1f + (c + 1f) * u * u * u + c * u * u;
    }
}

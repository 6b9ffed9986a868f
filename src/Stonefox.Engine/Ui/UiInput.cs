namespace Stonefox.Engine.Ui;

/// <summary>
/// Routes the pointer to buttons and sliders of the drawn UI: a button clicks when a press that began
/// on it is released over it; a slider follows the pointer while a press that began on it is held.
/// Game code still sees every press through Input (UI does not swallow it).
/// </summary>
internal sealed class UiInput(GameRuntime rt)
{
    private Button? _pressedButton;
    private Slider? _dragSlider;
    private Button? _hovered;
    private Vec2 _hoverAt = new(float.NaN, float.NaN);
    private int _hoverAge;
    private const int HoverRecheckFrames = 6;
    private readonly List<UiElement> _hits = new();

    /// <summary>The button the pointer rests on this frame, if any.</summary>
    public Button? Hovered => _hovered;

    public void Process()
    {
        var input = rt.Input;
        var px = input.PointerPosition;
        UpdateHover(px);
        if (input.PointerDown)
        {
            var top = TopmostAt(px);
            _pressedButton = top?.GetComponent<Button>() is { interactable: true } b ? b : null;
            _dragSlider = top?.GetComponent<Slider>();
            if (_pressedButton is not null) _pressedButton.pressed = true;
        }
        if (_dragSlider is not null)
        {
            if (!_dragSlider.IsAlive || !_dragSlider.gameObject.activeInHierarchy) _dragSlider = null;
            else if (input.PointerHeld || input.PointerDown || input.PointerUp)
            {
                var el = _dragSlider.gameObject.ui!;
                var r = el.ComputeRect(rt);
                float t = r.Size.x > 0 ? (px.x - (r.Center.x - r.Size.x * 0.5f)) / r.Size.x : 0;
                // The knob at either end is centred on the track's end: a press anywhere on its inner half is that
                // end, or the last few per cent could only be reached on the very edge pixel.
                float snap = r.Size.x > 0 ? r.Size.y * 0.5f / r.Size.x : 0;
                t = t <= snap ? 0f : t >= 1f - snap ? 1f : t;
                _dragSlider.value = _dragSlider.minValue + t * (_dragSlider.maxValue - _dragSlider.minValue);
            }
        }
        if (input.PointerUp)
        {
            var b = _pressedButton;
            _pressedButton = null;
            if (_dragSlider is { } let && let.IsAlive) let.Released();
            _dragSlider = null;
            if (b is not null)
            {
                b.pressed = false;
                // A button made non-interactable while held (a panel locking its buttons) no longer clicks.
                if (b.interactable && b.IsAlive && b.gameObject.activeInHierarchy && b.gameObject.ui is { } u && u.Contains(px))
                {
                    rt.UiFocus.Clicked(b);
                    b.Click();
                }
            }
        }
    }

    /// <summary>
    /// Hover follows the pointer, except that while a press that began on a button is held only that
    /// button can light up, and a press that began elsewhere (an aiming drag) lights none.
    /// </summary>
    private void UpdateHover(Vec2 px)
    {
        // A resting pointer over a still screen hovers what it hovered; look again only when it moves or
        // presses, and now and then for panels that open or close beneath it.
        var input = rt.Input;
        bool edge = input.PointerDown || input.PointerUp;
        if (!edge && px == _hoverAt && ++_hoverAge < HoverRecheckFrames) return;
        _hoverAt = px;
        _hoverAge = 0;
        Button? now = TopmostAt(px)?.GetComponent<Button>() is { interactable: true } b ? b : null;
        if (rt.Input.PointerHeld && !rt.Input.PointerDown && now != _pressedButton) now = null;
        if (now == _hovered) return;
        if (_hovered is not null) _hovered.hovered = false;
        _hovered = now;
        if (now is not null) now.hovered = true;
    }

    /// <summary>The interactive element drawn on top at a pixel: roots by order, later siblings over earlier ones.</summary>
    private UiElement? TopmostAt(Vec2 px)
    {
        UiElement? best = null;
        int bestOrder = int.MinValue;
        // An index walk rather than an iterator: this runs every frame for the hover and must not allocate.
        var all = rt.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not UiRoot root || root.destroyed) continue;
            if (!root.gameObject.activeInHierarchy || root.sortingOrder < bestOrder) continue;
            _hits.Clear();
            Collect(root.gameObject, px);
            if (_hits.Count > 0)
            {
                best = _hits[^1];
                bestOrder = root.sortingOrder;
            }
        }
        return best;
    }

    private void Collect(GameObject o, Vec2 px)
    {
        for (int i = 0; i < o.childCount; i++)
        {
            var ch = o.GetChild(i);
            if (!ch.activeSelf || ch.destroyed) continue;
            if (ch.ui is { } u && u.enabled && u.Interactive && u.Contains(px)) _hits.Add(u);
            Collect(ch, px);
        }
    }
}

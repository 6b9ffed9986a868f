namespace Stonefox.Engine.Ui;

/// <summary>
/// The keyboard focus of the drawn UI. The widgets that can take it are the buttons and sliders drawn on
/// the screen after the last veil (<see cref="UiElement.modal"/>), so an open dialog keeps the focus to
/// itself. Tab and Shift+Tab go through them in reading order, the arrows to the nearest one that way on
/// the screen (round to the far side when nothing lies that way); Enter or Space presses the focused
/// button, which is a click on it, the same listeners in the same order; Left and Right move a focused
/// slider in steps (fine ones with Shift). When a dialog appears its default widget takes the focus; when
/// it goes, the focus returns to what had it before. The ring round the focused widget shows from the
/// first key that uses the focus until the pointer moves.
/// </summary>
internal sealed class UiFocus(GameRuntime rt)
{
    /// <summary>A slider's step per press, and with Shift, as shares of its range.</summary>
    public const float SliderStep = 0.1f, SliderFineStep = 0.02f;
    /// <summary>A held arrow repeats after this long, then at this interval (real seconds).</summary>
    public const float RepeatDelay = 0.4f, RepeatEvery = 0.09f;

    private static readonly Key[] Arrows = [Key.Up, Key.Down, Key.Left, Key.Right];
    private readonly bool[] _was = new bool[Enum.GetValues<Key>().Length];
    private readonly List<UiElement> _items = new();
    private readonly List<UiRoot> _roots = new();
    private readonly List<(int Row, float X, UiElement E)> _order = new();
    private UiElement? _focus, _scope, _beforeScope;
    private bool _scopeKnown, _tabOnly;
    private int _sceneLoads = -1;
    private Vec2 _pointer;
    private Key _repeatKey;
    private float _repeatIn;
    private Button? _keyHeld;

    public UiElement? Focused => _focus is { } f && f.IsAlive ? f : null;
    public bool RingShown { get; private set; }
    public bool TookKeys { get; private set; }

    public void Clear() => SetFocus(null);

    /// <summary>A button clicked with the pointer takes the focus, so a dialog it opens gives the focus back to it.</summary>
    internal void Clicked(Button b)
    {
        if (!_tabOnly && b.gameObject.ui is { } u && _items.Contains(u)) SetFocus(u);
    }

    public void Process()
    {
        TookKeys = false;
        var input = rt.Input;
        if (rt.SceneLoads != _sceneLoads)
        {
            // A key already down when a scene appears (the one that left the last) is no press in this one.
            _sceneLoads = rt.SceneLoads;
            for (int k = 0; k < _was.Length; k++) _was[k] = input.KeyHeld((Key)k);
            _focus = _beforeScope = null;
            _scopeKnown = false;
        }
        var scope = Collect();
        if (!_scopeKnown || scope != _scope)
        {
            // Leaving a screen for a dialog remembers its focus; coming back to it restores that.
            var back = _scopeKnown && scope is null ? _beforeScope : null;
            if (_scopeKnown && _scope is null) _beforeScope = _focus;
            _scope = scope;
            _scopeKnown = true;
            SetFocus(back is not null && _items.Contains(back) && !_tabOnly ? back : _tabOnly ? null : Default());
        }
        else if (_focus is not null && !_items.Contains(_focus)) SetFocus(_tabOnly ? null : Default());
        else if (_focus is null && !_tabOnly) SetFocus(Default());

        if (input.PointerPosition != _pointer || input.PointerDown)
        {
            _pointer = input.PointerPosition;
            ShowRing(false);
            if (_tabOnly) SetFocus(null);
        }
        Keys(input);
        for (int k = 0; k < _was.Length; k++) _was[k] = input.KeyHeld((Key)k);
    }

    private bool Pressed(InputState input, Key k) => input.KeyHeld(k) && !_was[(int)k];

    private void Keys(InputState input)
    {
        if (_keyHeld is not null && !input.KeyHeld(Key.Enter) && !input.KeyHeld(Key.Space))
        {
            _keyHeld.keyHeld = false;
            _keyHeld = null;
        }
        if (_items.Count == 0) return;
        bool shift = input.KeyHeld(Key.Shift);
        if (Pressed(input, Key.Tab))
        {
            Step(shift ? -1 : 1);
            Took();
            return;
        }
        if (_focus is not null && (Pressed(input, Key.Enter) || Pressed(input, Key.Space)))
        {
            Took();
            if (_focus.GetComponent<Button>() is { interactable: true } b)
            {
                b.keyHeld = true;
                _keyHeld = b;
                b.Click();
            }
            return;
        }
        if (_focus is null && _tabOnly) return;
        foreach (var k in Arrows)
        {
            if (!ArrowFires(input, k)) continue;
            Took();
            if (_focus?.GetComponent<Slider>() is { } s && k is Key.Left or Key.Right)
            {
                float step = (shift ? SliderFineStep : SliderStep) * (s.maxValue - s.minValue);
                s.value += k == Key.Left ? -step : step;
            }
            else Move(k);
            return;
        }
    }

    /// <summary>On the press, and again and again while it is held, as a keyboard's own repeat does.</summary>
    private bool ArrowFires(InputState input, Key k)
    {
        if (Pressed(input, k))
        {
            _repeatKey = k;
            _repeatIn = RepeatDelay;
            return true;
        }
        if (k != _repeatKey || !input.KeyHeld(k)) return false;
        _repeatIn -= rt.RealDeltaTime;
        if (_repeatIn > 0) return false;
        _repeatIn += RepeatEvery;
        if (_repeatIn <= 0) _repeatIn = RepeatEvery;
        return true;
    }

    private void Took()
    {
        TookKeys = true;
        ShowRing(true);
        if (_focus is null) SetFocus(Default());
    }

    private void ShowRing(bool on)
    {
        RingShown = on;
        if (Focused?.GetComponent<Button>() is { } b) b.focusShown = on;
    }

    private void SetFocus(UiElement? e)
    {
        if (e == _focus) return;
        if (Focused?.GetComponent<Button>() is { } old) old.focusShown = false;
        if (_keyHeld is not null)
        {
            _keyHeld.keyHeld = false;
            _keyHeld = null;
        }
        _focus = e;
        if (e?.GetComponent<Button>() is { } b) b.focusShown = RingShown;
    }

    // ---- what can take the focus --------------------------------------------------------------

    /// <summary>Fills the widgets that can take the focus, in drawing order; returns the veil they lie on (null: none).</summary>
    private UiElement? Collect()
    {
        _items.Clear();
        _roots.Clear();
        var all = rt.AllComponents;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is UiRoot r && !r.destroyed && r.gameObject.activeInHierarchy) _roots.Add(r);
        // Drawn in order of sortingOrder, ties by creation: an insertion sort keeps the ties' order.
        for (int i = 1; i < _roots.Count; i++)
        {
            var r = _roots[i];
            int j = i - 1;
            for (; j >= 0 && _roots[j].sortingOrder > r.sortingOrder; j--) _roots[j + 1] = _roots[j];
            _roots[j + 1] = r;
        }
        UiElement? scope = null;
        bool tabOnly = false;
        foreach (var root in _roots)
        {
            int before = _items.Count;
            var s = Walk(root.gameObject, scope);
            if (s != scope)
            {
                scope = s;
                tabOnly = false;
            }
            if (scope is null && root.focusOnTab && _items.Count > before) tabOnly = true;
        }
        _tabOnly = tabOnly;
        return scope;
    }

    private UiElement? Walk(GameObject o, UiElement? scope)
    {
        for (int i = 0; i < o.childCount; i++)
        {
            var ch = o.GetChild(i);
            if (!ch.activeSelf || ch.destroyed) continue;
            if (ch.ui is { enabled: true } u)
            {
                if (u.modal)
                {
                    _items.Clear();
                    scope = u;
                }
                else if (CanFocus(u)) _items.Add(u);
            }
            scope = Walk(ch, scope);
        }
        return scope;
    }

    private bool CanFocus(UiElement u)
    {
        bool widget = u.GetComponent<Button>() is { enabled: true, interactable: true, focusable: true }
            || u.GetComponent<Slider>() is { enabled: true };
        if (!widget) return false;
        // Parked out of view (the game's info panel): not on the screen to be chosen. One still fading in counts.
        var r = u.ComputeRect(rt);
        return r.Center.x >= 0 && r.Center.x <= rt.ScreenWidth && r.Center.y >= 0 && r.Center.y <= rt.ScreenHeight;
    }

    private UiElement? Default()
    {
        foreach (var e in _items)
            if (e.focusDefault) return e;
        if (_items.Count == 0) return null;
        ReadingOrder();
        return _order[0].E;
    }

    // ---- moving it ----------------------------------------------------------------------------

    /// <summary>Rows from the top, each from the left: a widget joins a row when its centre is within half the row's first height.</summary>
    private void ReadingOrder()
    {
        _order.Clear();
        foreach (var e in _items) _order.Add((0, 0, e));
        _order.Sort((a, b) => Centre(b.E).y.CompareTo(Centre(a.E).y));
        int row = 0;
        float rowY = 0, tol = 0;
        for (int i = 0; i < _order.Count; i++)
        {
            var r = _order[i].E.ComputeRect(rt);
            if (i == 0 || rowY - r.Center.y > tol)
            {
                if (i > 0) row++;
                rowY = r.Center.y;
                tol = r.Size.y * 0.5f;
            }
            _order[i] = (row, r.Center.x, _order[i].E);
        }
        _order.Sort((a, b) => a.Row != b.Row ? a.Row.CompareTo(b.Row) : a.X.CompareTo(b.X));
    }

    private void Step(int by)
    {
        ReadingOrder();
        int at = -1;
        for (int i = 0; i < _order.Count; i++)
            if (_order[i].E == _focus) at = i;
        int n = _order.Count;
        int next = at < 0 ? (by > 0 ? 0 : n - 1) : ((at + by) % n + n) % n;
        SetFocus(_order[next].E);
        ShowRing(true);
    }

    private Vec2 Centre(UiElement e) => e.ComputeRect(rt).Center;

    private void Move(Key k)
    {
        if (_focus is null) return;
        var d = k switch { Key.Up => new Vec2(0, 1), Key.Down => new Vec2(0, -1), Key.Left => new Vec2(-1, 0), _ => new Vec2(1, 0) };
        var from = Centre(_focus);
        // Nothing that way: go round, as if coming in from beyond the far edge of the screen.
        var best = Nearest(from, d) ?? Nearest(from - d * (2f * MathF.Max(rt.ScreenWidth, rt.ScreenHeight)), d);
        if (best is not null) SetFocus(best);
        ShowRing(true);
    }

    /// <summary>The widget ahead in direction <paramref name="d"/>, nearest by the distance along it plus twice the distance across.</summary>
    private UiElement? Nearest(Vec2 from, Vec2 d)
    {
        UiElement? best = null;
        float bestScore = float.MaxValue;
        foreach (var e in _items)
        {
            if (e == _focus) continue;
            var v = Centre(e) - from;
            float along = v.x * d.x + v.y * d.y;
            if (along <= 1f) continue;
            float across = MathF.Abs(v.x * d.y - v.y * d.x);
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = e;
            }
        }
        return best;
    }

    // ---- the ring -----------------------------------------------------------------------------

    /// <summary>The focused widget's box in screen pixels, when the ring is shown.</summary>
    internal bool RingRect(out Vec2 centre, out Vec2 size)
    {
        centre = size = default;
        if (!RingShown || Focused is not { } f || !f.gameObject.activeInHierarchy) return false;
        var r = f.ComputeRect(rt);
        centre = r.Center;
        size = r.Size;
        return true;
    }
}

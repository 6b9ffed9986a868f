using Stonefox.Engine.Ui;

namespace Stonefox.Engine.Rendering;

/// <summary>
/// Turns the scene into a flat list of draw items each frame, scene sprites first (by sorting order,
/// then creation order) and the UI roots on top. Lists are reused, so a steady scene allocates nothing.
/// Items come out in window pixels (<see cref="GameRuntime.Fit"/>): a window of another shape than the
/// scene's screen shows the screen scaled and centred, and the backdrop (sprites that fill the view or
/// tile across it) reaches over the margins, so the window never shows bars.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawItem> _items = new();
    private readonly List<(int Order, int Index, SpriteRenderer R)> _sprites = new();
    private readonly List<UiRoot> _roots = new();
    // Sorting through an IComparer makes a fresh delegate on every call; a cached Comparison does not.
    private static readonly Comparison<(int Order, int Index, SpriteRenderer R)> SpriteComparer = new SpriteOrder().Compare;
    private static readonly Comparison<UiRoot> RootComparer = new RootOrder().Compare;

    public IReadOnlyList<DrawItem> Items => _items;

    private ScreenFit _fit;

    public void Build(GameRuntime rt)
    {
        _fit = rt.Fit;
        _items.Clear();
        _sprites.Clear();
        _roots.Clear();
        var objects = rt.Objects;
        int index = 0;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.destroyed) continue;
            var comps = o.components;
            for (int j = 0; j < comps.Count; j++)
            {
                switch (comps[j])
                {
                    case SpriteRenderer sr when !sr.destroyed && sr.enabled && sr.sprite is not null:
                        if (o.ui is null && o.activeInHierarchy) _sprites.Add((sr.sortingOrder, index++, sr));
                        break;
                    case UiRoot root when !root.destroyed && o.activeInHierarchy:
                        _roots.Add(root);
                        break;
                }
            }
        }
        _sprites.Sort(SpriteComparer);
        foreach (var (_, _, sr) in _sprites) AddSprite(rt, sr);
        _roots.Sort(RootComparer);
        foreach (var root in _roots) AddUiChildren(rt, root.gameObject);
        if (FocusRing.bar is not null && rt.UiFocus.RingRect(out var c, out var size)) AddRing(rt, c, size);
        if (rt.StandingStill && StillSign.veil is not null) AddStillSign(rt);
    }

    /// <summary>The veil and the "Paused" sign over the whole screen, on top of everything.</summary>
    private void AddStillSign(GameRuntime rt)
    {
        float w = rt.ScreenWidth, h = rt.ScreenHeight;
        Add(new DrawItem
        {
            Kind = DrawKind.Sprite, Sprite = StillSign.veil, X = w * 0.5f, Y = h * 0.5f, W = w, H = h, PivotX = 0.5f,
            PivotY = 0.5f, Color = StillSign.veilColor,
        });
        float px = MathF.Min(w, h) * StillSign.TextShare;
        Add(new DrawItem
        {
            Kind = DrawKind.Text, Text = StillSign.text, X = w * 0.5f, Y = h * 0.5f, W = w, H = px * 1.6f,
            FontPx = TextFloor.Hold(px), Align = TextAlign.Center, Color = StillSign.textColor, Outline = StillSign.outline,
        });
    }

    /// <summary>A rectangle drawn round the focused widget, in the accent colour on a dark rim, a little clear of it.</summary>
    private void AddRing(GameRuntime rt, Vec2 c, Vec2 size)
    {
        float k = UiRoot.UnitScale(rt.ScreenWidth, rt.ScreenHeight);
        float gap = 10f * k, t = MathF.Max(3f, 8f * k), rim = MathF.Max(1.5f, 3f * k);
        float w = size.x + 2 * (gap + t), h = size.y + 2 * (gap + t);
        Frame(c, w + 2 * rim, h + 2 * rim, t + 2 * rim, FocusRing.rim);
        Frame(c, w, h, t, FocusRing.color);
    }

    private void Frame(Vec2 c, float w, float h, float t, Color color)
    {
        var bar = new DrawItem { Kind = DrawKind.Sprite, Sprite = FocusRing.bar, PivotX = 0.5f, PivotY = 0.5f, Color = color };
        void Bar(float x, float y, float bw, float bh)
        {
            bar.X = x;
            bar.Y = y;
            bar.W = bw;
            bar.H = bh;
            Add(bar);
        }
        Bar(c.x, c.y + (h - t) * 0.5f, w, t);
        Bar(c.x, c.y - (h - t) * 0.5f, w, t);
        Bar(c.x - (w - t) * 0.5f, c.y, t, h - 2 * t);
        Bar(c.x + (w - t) * 0.5f, c.y, t, h - 2 * t);
    }

    /// <summary>Adds an item given in screen pixels, placed in the window.</summary>
    private void Add(DrawItem it)
    {
        if (!_fit.IsIdentity)
        {
            float k = _fit.Scale;
            var p = _fit.ToWindow(new Vec2(it.X, it.Y));
            it.X = p.x;
            it.Y = p.y;
            it.W *= k;
            it.H *= k;
            it.FontPx *= k;
        }
        _items.Add(it);
    }

    private void AddSprite(GameRuntime rt, SpriteRenderer sr)
    {
        var cam = rt.Camera;
        var s = sr.sprite!;
        float ppu = cam.PixelsPerUnit;
        var (viewL, viewB, viewR, viewT) = _fit.Visible;
        if (sr.fill is SpriteFill.StretchToView or SpriteFill.CoverView)
        {
            float w = viewR - viewL, h = viewT - viewB;
            if (sr.fill == SpriteFill.CoverView && s.Width > 0 && s.Height > 0)
            {
                float k = MathF.Max(w / s.Width, h / s.Height);
                w = s.Width * k;
                h = s.Height * k;
            }
            Add(new DrawItem
            {
                Kind = DrawKind.Sprite, Sprite = s, X = (viewL + viewR) * 0.5f, Y = (viewB + viewT) * 0.5f,
                W = w, H = h, PivotX = 0.5f, PivotY = 0.5f, Color = sr.color,
            });
            return;
        }
        var m = sr.gameObject.WorldMatrix();
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        // A mirrored transform is a flip plus the rotation of the un-mirrored x axis, not a half turn.
        float angle = (det < 0 ? MathF.Atan2(-m.M12, -m.M11) : MathF.Atan2(m.M12, m.M11)) * (180f / MathF.PI);
        var px = cam.WorldToScreen(new Vec2(m.M31 + sr.visualOffset.x, m.M32 + sr.visualOffset.y));
        var item = new DrawItem
        {
            Kind = DrawKind.Sprite, Sprite = s, X = px.x, Y = px.y,
            W = s.Width * sx * ppu * sr.visualScale.x, H = s.Height * sy * ppu * sr.visualScale.y,
            PivotX = s.PivotX, PivotY = s.PivotY, Rotation = angle + sr.visualAngle, FlipX = det < 0, Color = sr.color,
            Additive = sr.additive, Live = sr.live,
        };
        if (sr.fill == SpriteFill.TileX && item.W > 1)
        {
            // Cover the whole width from the object's own x outwards, so tiles stay put as the window widens.
            float left = px.x - s.PivotX * item.W;
            while (left > viewL) left -= item.W;
            for (float x = left; x < viewR; x += item.W)
            {
                item.X = x + s.PivotX * item.W;
                Add(item);
            }
            float bottom = item.Y - item.PivotY * item.H;
            if (sr.below is { } deep && viewB < bottom && bottom <= 0.5f && item.Rotation == 0)
                AddBelow(deep, px.x, bottom, sy * ppu, sr.color, viewL, viewR, viewB);
            return;
        }
        Add(item);
    }

    /// <summary>
    /// The ground under a strip, in a window taller than the screen: <paramref name="deep"/> at its own size
    /// (its height at <paramref name="pxPerUnit"/>), tiled across the window and down from the strip's foot,
    /// lined up on the strip's own x so the tiles stay put as the window changes.
    /// </summary>
    private void AddBelow(Sprite deep, float x0, float top, float pxPerUnit, Color color, float viewL, float viewR, float viewB)
    {
        float w = deep.Width * pxPerUnit, h = deep.Height * pxPerUnit;
        if (w < 1 || h < 1) return;
        // Two window pixels' overlap with the strip and between tiles, so no seam of the window's backdrop
        // shows through where filtered edges meet.
        float overlap = 2f / (_fit.IsIdentity ? 1f : _fit.Scale);
        var tile = new DrawItem
        {
            Kind = DrawKind.Sprite, Sprite = deep, W = w + overlap, H = h + overlap, PivotX = 0f, PivotY = 1f, Color = color,
        };
        float left = x0;
        while (left > viewL) left -= w;
        for (float y = top + overlap; y > viewB; y -= h)
            for (float x = left; x < viewR; x += w)
            {
                tile.X = x;
                tile.Y = y;
                Add(tile);
            }
    }

    /// <summary>
    /// A drawing-only transform handed down the UI tree: p' = (Ax, Ay) + K p, and an opacity factor.
    /// Button feedback and panel easing use it, so what they show never moves a hit area.
    /// </summary>
    private readonly struct Look(float ax, float ay, float k, float alpha)
    {
        public readonly float Ax = ax, Ay = ay, K = k, Alpha = alpha;
        public static readonly Look None = new(0, 0, 1, 1);
        public float X(float x) => Ax + K * x;
        public float Y(float y) => Ay + K * y;

        /// <summary>This look followed by a scale of <paramref name="k"/> about (cx, cy) and an opacity factor.</summary>
        public Look About(float cx, float cy, float k, float alpha) =>
            new(Ax + K * cx * (1 - k), Ay + K * cy * (1 - k), K * k, Alpha * alpha);
    }

    /// <summary>A hovered button grows a little and brightens; a pressed one sinks in and darkens.</summary>
    public const float HoverScale = 1.05f, PressScale = 0.94f, HoverGlow = 0.22f, PressShade = 0.8f;

    private void AddUiChildren(GameRuntime rt, GameObject parent) => AddUiChildren(rt, parent, Look.None);

    private void AddUiChildren(GameRuntime rt, GameObject parent, Look look)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var ch = parent.GetChild(i);
            if (!ch.activeSelf || ch.destroyed) continue;
            var childLook = look;
            if (ch.ui is { } u && u.enabled) childLook = AddWidget(rt, ch, u, look);
            AddUiChildren(rt, ch, childLook);
        }
    }

    private Look AddWidget(GameRuntime rt, GameObject o, UiElement u, Look look)
    {
        var r = u.ComputeRect(rt);
        var ease = o.GetComponent<UiEase>();
        if (ease is { Running: true, enabled: true })
            look = look.About(r.Center.x, r.Center.y, ease.Scale, ease.Alpha);
        var button = o.GetComponent<Button>();
        bool pressed = button is { IsPressed: true, interactable: true, showsPress: true };
        bool hovered = !pressed && button is { IsHovered: true, interactable: true, showsPress: true };
        if (pressed || hovered) look = look.About(r.Center.x, r.Center.y, pressed ? PressScale : HoverScale, 1f);
        float alpha = r.Alpha * look.Alpha;
        if (alpha <= 0.001f) return look;
        float cx = look.X(r.Center.x), cy = look.Y(r.Center.y);
        float rot = o.eulerAngles.z;
        if (o.GetComponent<Image>() is { enabled: true, sprite: { } sp } img)
        {
            float w = r.Size.x, h = r.Size.y;
            if (img.preserveAspect && sp.Width > 0 && sp.Height > 0)
            {
                float k = MathF.Min(w / sp.Width, h / sp.Height);
                w = sp.Width * k;
                h = sp.Height * k;
            }
            var tint = img.color;
            if (pressed) tint = new Color(tint.R * PressShade, tint.G * PressShade, tint.B * PressShade, tint.A);
            var item = new DrawItem
            {
                Kind = DrawKind.Sprite, Sprite = sp, X = cx, Y = cy, W = w * look.K, H = h * look.K,
                PivotX = 0.5f, PivotY = 0.5f, Rotation = rot, FlipX = r.Scale.x < 0, FlipY = r.Scale.y < 0,
                Color = tint with { A = tint.A * alpha },
            };
            Add(item);
            if (hovered)
            {
                item.Additive = true;
                item.Color = new Color(HoverGlow, HoverGlow, HoverGlow, alpha);
                Add(item);
            }
        }
        if (o.GetComponent<Slider>() is { enabled: true } sl)
        {
            Add(new DrawItem
            {
                Kind = DrawKind.Slider, Sprite = sl.track, Knob = sl.knob, X = cx, Y = cy,
                W = r.Size.x * look.K, H = r.Size.y * look.K, Value = sl.Normalized, Fill = sl.fillColor,
                Color = Color.White.WithAlpha(alpha),
            });
        }
        if (o.GetComponent<Label>() is { enabled: true } lb && lb.text.Length > 0)
        {
            // The floor holds for the text as laid out and shown in the window; a hover or an easing
            // panel still grows and shrinks it about that.
            float fit = _fit.IsIdentity ? 1f : _fit.Scale;
            float laid = lb.fontSize * UiRoot.UnitScale(rt.ScreenWidth, rt.ScreenHeight) * MathF.Abs(r.Scale.y);
            float fontPx = (laid > 0 ? TextFloor.Hold(laid * fit) / fit : 0f) * look.K;
            Add(new DrawItem
            {
                Kind = DrawKind.Text, Text = lb.text, X = cx, Y = cy, W = r.Size.x * look.K, H = r.Size.y * look.K,
                FontPx = fontPx, Align = lb.align, Color = lb.color with { A = lb.color.A * alpha },
                Outline = lb.outline is { } oc ? oc with { A = oc.A * alpha } : null, Rotation = rot,
                ShrinkToFit = lb.shrinkToFit,
            });
        }
        return look;
    }

    private sealed class SpriteOrder : IComparer<(int Order, int Index, SpriteRenderer R)>
    {
        public int Compare((int Order, int Index, SpriteRenderer R) a, (int Order, int Index, SpriteRenderer R) b) =>
            a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index);
    }

    private sealed class RootOrder : IComparer<UiRoot>
    {
        public int Compare(UiRoot? a, UiRoot? b) => a!.sortingOrder.CompareTo(b!.sortingOrder);
    }
}

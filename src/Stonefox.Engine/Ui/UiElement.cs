using Stonefox.Engine.Rendering;

namespace Stonefox.Engine.Ui;

/// <summary>
/// Places a UI object: an anchor in its parent's rectangle (0..1 each way), an offset and a size in
/// reference pixels (1920 × 1200 screen, scaled to the real one), a pivot, and an opacity that
/// multiplies down the tree. Its pixel centre is the canonical place; world positions map through it.
/// </summary>
public sealed class UiElement : Component
{
    public Vec2 anchor = new(0.5f, 0.5f);
    public Vec2 offset;
    public Vec2 size = new(100, 100);
    public Vec2 pivot = new(0.5f, 0.5f);
    public float z;
    public float alpha = 1f;
    /// <summary>
    /// Covers what was drawn before it (a dialog's veil): the keyboard focus moves only among the widgets
    /// drawn after it, and the focus goes to them when it appears.
    /// </summary>
    public bool modal;
    /// <summary>The widget that takes the focus when its dialog or screen appears (the safe choice, the main button).</summary>
    public bool focusDefault;
    /// <summary>Takes the pointer (buttons and sliders set it) so taps on it don't fall through.</summary>
    internal bool Interactive => GetComponent<Button>() is not null || GetComponent<Slider>() is not null;

    /// <summary>The root this element hangs under, or null when detached (then it is not drawn).</summary>
    public UiRoot? Root
    {
        get
        {
            for (var p = gameObject.parent; p is not null; p = p.parent)
            {
                var r = p.GetComponent<UiRoot>();
                if (r is not null) return r;
            }
            return null;
        }
    }

    internal readonly struct Rect(Vec2 center, Vec2 size, Vec2 scale, float alpha)
    {
        public readonly Vec2 Center = center, Size = size, Scale = scale;
        public readonly float Alpha = alpha;
        public Vec2 Min => new(Center.x - Size.x * 0.5f, Center.y - Size.y * 0.5f);
    }

    private static Rect ScreenRect(GameRuntime rt) =>
        new(new Vec2(rt.ScreenWidth * 0.5f, rt.ScreenHeight * 0.5f), new Vec2(rt.ScreenWidth, rt.ScreenHeight), new Vec2(1, 1), 1f);

    private static Rect ParentRect(GameObject o, GameRuntime rt) =>
        o.parent?.ui is { } pu ? pu.ComputeRect(rt) : ScreenRect(rt);

    /// <summary>Pixel rectangle of this element (centre of the pivot-adjusted box), its accumulated scale and opacity.</summary>
    internal Rect ComputeRect(GameRuntime rt)
    {
        var p = ParentRect(gameObject, rt);
        float k = UiRoot.UnitScale(rt.ScreenWidth, rt.ScreenHeight);
        var ls = gameObject.localScale;
        var scale = new Vec2(p.Scale.x * ls.x, p.Scale.y * ls.y);
        var anchorPt = new Vec2(p.Min.x + anchor.x * p.Size.x, p.Min.y + anchor.y * p.Size.y);
        var pivotPt = new Vec2(anchorPt.x + offset.x * k * p.Scale.x, anchorPt.y + offset.y * k * p.Scale.y);
        var sz = new Vec2(size.x * k * MathF.Abs(scale.x), size.y * k * MathF.Abs(scale.y));
        var center = new Vec2(pivotPt.x + (0.5f - pivot.x) * sz.x, pivotPt.y + (0.5f - pivot.y) * sz.y);
        return new Rect(center, sz, scale, p.Alpha * alpha);
    }

    /// <summary>The pivot point in pixels.</summary>
    public Vec2 PixelPosition
    {
        get
        {
            var rt = GameRuntime.Current;
            var r = ComputeRect(rt);
            return new Vec2(r.Center.x - (0.5f - pivot.x) * r.Size.x, r.Center.y - (0.5f - pivot.y) * r.Size.y);
        }
        set
        {
            var rt = GameRuntime.Current;
            var p = ParentRect(gameObject, rt);
            float k = UiRoot.UnitScale(rt.ScreenWidth, rt.ScreenHeight);
            var anchorPt = new Vec2(p.Min.x + anchor.x * p.Size.x, p.Min.y + anchor.y * p.Size.y);
            float sx = k * p.Scale.x, sy = k * p.Scale.y;
            offset = new Vec2(sx != 0 ? (value.x - anchorPt.x) / sx : 0, sy != 0 ? (value.y - anchorPt.y) / sy : 0);
        }
    }

    private bool ThroughCamera => Root is { renderMode: RenderMode.ScreenSpaceCamera or RenderMode.WorldSpace };

    internal Vec3 WorldPosition()
    {
        var px = PixelPosition;
        if (!ThroughCamera) return new Vec3(px.x, px.y, z);
        var w = GameRuntime.Current.Camera.ScreenToWorld(px);
        return new Vec3(w.x, w.y, z);
    }

    internal void SetWorldPosition(Vec3 world)
    {
        z = world.z;
        PixelPosition = ThroughCamera ? GameRuntime.Current.Camera.WorldToScreen((Vec2)world) : (Vec2)world;
    }

    internal Vec3 LocalPosition() => new(offset.x, offset.y, z);

    internal void SetLocalPosition(Vec3 v)
    {
        offset = new Vec2(v.x, v.y);
        z = v.z;
    }

    /// <summary>True when the pixel lies inside this element's box.</summary>
    internal bool Contains(Vec2 px)
    {
        var r = ComputeRect(GameRuntime.Current);
        return MathF.Abs(px.x - r.Center.x) <= r.Size.x * 0.5f && MathF.Abs(px.y - r.Center.y) <= r.Size.y * 0.5f;
    }
}

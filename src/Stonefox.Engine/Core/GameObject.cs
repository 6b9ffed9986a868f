using System.Numerics;
using Stonefox.Engine.Ui;

namespace Stonefox.Engine;

/// <summary>
/// An object of the running scene: name, tag, active flag, a parent and children by index, a local
/// position, scale and Euler rotation (degrees; only z turns a 2D picture), and its components.
/// Objects under a UI root place themselves through their <see cref="UiElement"/> instead (see Spaces in the design notes).
/// </summary>
public sealed class GameObject
{
    public string name;
    public string tag = "Untagged";

    private bool _activeSelf = true;
    private GameObject? _parent;
    private readonly List<GameObject> _children = new();
    internal readonly List<Component> components = new();
    internal bool destroyed;
    internal bool registered;
    internal GameRuntime? runtime;
    internal int transformVersion;

    private Vec3 _localPosition;
    private Vec3 _localScale = Vec3.One;
    private Vec3 _localEuler;

    /// <summary>Kept across scene loads (only meaningful on a root object; children follow their root).</summary>
    public bool KeepAcrossLoads { get; set; }

    internal UiElement? ui;

    /// <summary>The UI placement of this object, or null for a scene (world) object.</summary>
    public UiElement? Ui => ui;

    public GameObject(string name = "GameObject") => this.name = name;

    /// <summary>Not destroyed, and part of the runtime whose frame is running (objects of a finished run count as gone).</summary>
    public bool IsAlive => !destroyed && (runtime is null || runtime == GameRuntime.Current);
    public static bool Live(GameObject? o) => o is { IsAlive: true };

    // ---- activity -----------------------------------------------------------------------------

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o._parent)
                if (!o._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        if (!wasActive && activeInHierarchy && registered)
            GameRuntime.Current.NotifyActivated(this);
    }

    // ---- hierarchy ----------------------------------------------------------------------------

    public GameObject? parent => _parent;
    public int childCount => _children.Count;
    public GameObject GetChild(int index) => _children[index];
    internal IReadOnlyList<GameObject> Children => _children;

    public GameObject Root
    {
        get
        {
            var o = this;
            while (o._parent is not null) o = o._parent;
            return o;
        }
    }

    /// <summary>Re-parents; with <paramref name="keepWorldPosition"/> the object stays where it is on screen.</summary>
    public void SetParent(GameObject? newParent, bool keepWorldPosition = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException("an object cannot become its own descendant");
        Vec3 world = position;
        float worldAngle = eulerAngles.z;
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        if (keepWorldPosition)
        {
            position = world;
            if (ui is null) eulerAngles = new Vec3(_localEuler.x, _localEuler.y, worldAngle);
        }
        transformVersion++;
    }

    // ---- transform ----------------------------------------------------------------------------

    public Vec3 localPosition
    {
        get => ui is null ? _localPosition : ui.LocalPosition();
        set
        {
            if (ui is null) _localPosition = value;
            else ui.SetLocalPosition(value);
            transformVersion++;
        }
    }

    public Vec3 localScale
    {
        get => _localScale;
        set { _localScale = value; transformVersion++; }
    }

    /// <summary>Local Euler angles in degrees.</summary>
    public Vec3 localEulerAngles
    {
        get => _localEuler;
        set { _localEuler = value; transformVersion++; }
    }

    /// <summary>World Euler angles (the parent's rotation plus this object's own).</summary>
    public Vec3 eulerAngles
    {
        get => _parent is null ? _localEuler : _parent.eulerAngles + _localEuler;
        set => localEulerAngles = _parent is null ? value : value - _parent.eulerAngles;
    }

    /// <summary>World position. For UI objects: pixels while the root draws as a screen overlay, the camera's mapping otherwise.</summary>
    public Vec3 position
    {
        get
        {
            if (ui is not null) return ui.WorldPosition();
            if (_parent is null) return _localPosition;
            var m = _parent.WorldMatrix();
            var p = Vector2.Transform(new Vector2(_localPosition.x, _localPosition.y), m);
            return new Vec3(p.X, p.Y, _parent.position.z + _localPosition.z);
        }
        set
        {
            if (ui is not null)
            {
                ui.SetWorldPosition(value);
                transformVersion++;
                return;
            }
            if (_parent is null)
                _localPosition = value;
            else
            {
                Matrix3x2.Invert(_parent.WorldMatrix(), out var inv);
                var p = Vector2.Transform(new Vector2(value.x, value.y), inv);
                _localPosition = new Vec3(p.X, p.Y, value.z - _parent.position.z);
            }
            transformVersion++;
        }
    }

    /// <summary>The product of the local scales from the root down.</summary>
    public Vec3 lossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent)
                s = new Vec3(s.x * p._localScale.x, s.y * p._localScale.y, s.z * p._localScale.z);
            return s;
        }
    }

    internal Matrix3x2 LocalMatrix() =>
        Matrix3x2.CreateScale(_localScale.x, _localScale.y)
        * Matrix3x2.CreateRotation(_localEuler.z * (MathF.PI / 180f))
        * Matrix3x2.CreateTranslation(_localPosition.x, _localPosition.y);

    /// <summary>Local-to-world transform of a scene (non-UI) object.</summary>
    internal Matrix3x2 WorldMatrix() => _parent is null ? LocalMatrix() : LocalMatrix() * _parent.WorldMatrix();

    /// <summary>Moves along the object's own axes (rotation applies, scale does not).</summary>
    public void Translate(Vec3 delta)
    {
        float a = eulerAngles.z * (MathF.PI / 180f);
        float c = MathF.Cos(a), s = MathF.Sin(a);
        var p = position;
        position = new Vec3(p.x + delta.x * c - delta.y * s, p.y + delta.x * s + delta.y * c, p.z + delta.z);
    }

    /// <summary>Sets position without a transform-version bump: used by physics to write bodies back.</summary>
    internal void SetPhysicsPose(float x, float y, float angleDegrees)
    {
        if (_parent is null)
        {
            _localPosition = new Vec3(x, y, _localPosition.z);
            _localEuler = new Vec3(_localEuler.x, _localEuler.y, angleDegrees);
        }
        else
        {
            int v = transformVersion;
            position = new Vec3(x, y, position.z);
            eulerAngles = new Vec3(_localEuler.x, _localEuler.y, angleDegrees);
            transformVersion = v;
        }
    }

    // ---- components ---------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        // Added to an object already destroyed (a late callback's doing): it is gone with it, never started,
        // updated or given a body in the physics world.
        if (destroyed)
        {
            component.destroyed = true;
            return component;
        }
        components.Add(component);
        if (component is UiElement u) ui = u;
        if (registered) GameRuntime.Current.RegisterComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var ch in _children)
        {
            var found = ch.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    internal IReadOnlyList<Component> Components => components;

    /// <summary>Creates a child object (not yet part of any scene until its root is added).</summary>
    public GameObject AddChild(string childName)
    {
        var child = new GameObject(childName);
        child._parent = this;
        _children.Add(child);
        if (registered) GameRuntime.Current.Register(child);
        return child;
    }

    public override string ToString() => name;
}

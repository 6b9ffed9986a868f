namespace Stonefox.Engine;

/// <summary>
/// An object template kept for cloning at run time. It holds a recipe that builds a fresh object tree
/// (components included) each time, so clones never share state with the template or each other.
/// Its own position and scale are those a clone starts with.
/// </summary>
public sealed class Template(string name, Func<GameObject> build)
{
    public string Name { get; } = name;
    public Vec3 position { get; set; }
    public Vec3 localScale { get; set; } = Vec3.One;

    /// <summary>Clones at <paramref name="at"/> with no rotation; creation and enable steps run before this returns.</summary>
    public GameObject Clone(Vec3 at)
    {
        var go = build();
        go.name = Name;
        go.localScale = localScale;
        go.localEulerAngles = Vec3.Zero;
        go.position = at;
        GameRuntime.Current.AddClone(go);
        return go;
    }

    /// <summary>Clones at the template's own position.</summary>
    public GameObject Clone() => Clone(position);
}

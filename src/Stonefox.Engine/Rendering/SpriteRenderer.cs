namespace Stonefox.Engine.Rendering;

/// <summary>Draws a sprite at its object's world transform; lower <see cref="sortingOrder"/> draws first.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite;
    public Color color = Color.White;
    public int sortingOrder;
    public SpriteFill fill;
    /// <summary>
    /// For a <see cref="SpriteFill.TileX"/> strip that reaches the foot of the screen: what carries on under
    /// it in a window taller than the screen, tiled both ways at its own size down to the window's foot.
    /// </summary>
    public Sprite? below;

    // How the picture is shown, never where the object is: effects (a squash, a shake, a bob) write these,
    // so colliders, positions and every rule that reads the transform stay exactly as they are.
    /// <summary>Drawn offset from the object's pivot, in world units.</summary>
    public Vec2 visualOffset;
    /// <summary>Drawn scale on top of the object's own.</summary>
    public Vec2 visualScale = new(1, 1);
    /// <summary>Drawn extra turn about the pivot, in degrees counter-clockwise.</summary>
    public float visualAngle;
    /// <summary>Adds light to what lies behind instead of covering it (flashes, sparkles).</summary>
    public bool additive;
    /// <summary>
    /// Sits still until the rules move it (a target waiting to be hit): never baked into a still backdrop,
    /// so its first move does not make the window compose the backdrop anew.
    /// </summary>
    public bool live;
}

namespace Stonefox.Engine.Rendering;

public enum SpriteFill
{
    /// <summary>Drawn once at the object's transform.</summary>
    None,
    /// <summary>Stretched over the whole visible field.</summary>
    StretchToView,
    /// <summary>Scaled evenly to cover the whole visible field, centred, the overflow cropped (sky).</summary>
    CoverView,
    /// <summary>Repeated left and right to cover the visible width, at the object's height.</summary>
    TileX,
}

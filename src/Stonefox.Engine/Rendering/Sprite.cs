namespace Stonefox.Engine.Rendering;

/// <summary>
/// A picture the renderer can draw. <paramref name="Name"/> names an SVG asset; width and height are
/// the size at local scale 1, in world units for scene sprites and in reference pixels
/// (1920 × 1200 screen) for UI images. The pivot is normalised, (0, 0) bottom-left, (1, 1) top-right.
/// </summary>
public sealed record Sprite(string Name, float Width, float Height, float PivotX = 0.5f, float PivotY = 0.5f);

namespace Stonefox.Engine.Rendering;

/// <summary>
/// Orthographic camera centred on the origin with a half-height of 10 world units: the visible field
/// is y in [-10, 10] and x in ±10·W/H. Screen pixels count from the bottom-left corner, y up.
/// </summary>
public sealed class Camera2D
{
    public const float HalfHeight = 10f;
    public int Width { get; private set; } = 1;
    public int Height { get; private set; } = 1;

    public float PixelsPerUnit => Height / (2f * HalfHeight);
    public float HalfWidth => HalfHeight * Width / Height;

    internal void Resize(int w, int h)
    {
        Width = w;
        Height = h;
    }

    public Vec2 WorldToScreen(Vec2 world) =>
        new(Width * 0.5f + world.x * PixelsPerUnit, Height * 0.5f + world.y * PixelsPerUnit);

    public Vec2 ScreenToWorld(Vec2 px) =>
        new((px.x - Width * 0.5f) / PixelsPerUnit, (px.y - Height * 0.5f) / PixelsPerUnit);
}

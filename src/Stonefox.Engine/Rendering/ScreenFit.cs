namespace Stonefox.Engine.Rendering;

/// <summary>
/// How a scene's screen (the W × H its rules read) sits in a window of another size: scaled to fit
/// whole, centred, the rest of the window a margin. Pixels on both sides count from the bottom-left
/// corner, y up. The same transform places the drawing and maps the pointer back.
/// </summary>
public readonly record struct ScreenFit(int ScreenWidth, int ScreenHeight, int WindowWidth, int WindowHeight)
{
    /// <summary>Window pixels per screen pixel.</summary>
    public float Scale => MathF.Min((float)WindowWidth / ScreenWidth, (float)WindowHeight / ScreenHeight);

    /// <summary>Where the screen's bottom-left corner lands in the window.</summary>
    public float OffsetX => (WindowWidth - ScreenWidth * Scale) * 0.5f;
    public float OffsetY => (WindowHeight - ScreenHeight * Scale) * 0.5f;

    public bool IsIdentity => ScreenWidth == WindowWidth && ScreenHeight == WindowHeight;

    public Vec2 ToWindow(Vec2 screenPx) => new(OffsetX + screenPx.x * Scale, OffsetY + screenPx.y * Scale);

    /// <summary>A window pixel back in screen pixels; outside the screen (a drag off the field) it goes on linearly.</summary>
    public Vec2 ToScreen(Vec2 windowPx) => new((windowPx.x - OffsetX) / Scale, (windowPx.y - OffsetY) / Scale);

    /// <summary>The whole window in screen pixels: the field plus the margins, which reach below 0 or past W or H.</summary>
    public (float Left, float Bottom, float Right, float Top) Visible
    {
        get
        {
            var lo = ToScreen(new Vec2(0, 0));
            var hi = ToScreen(new Vec2(WindowWidth, WindowHeight));
            return (lo.x, lo.y, hi.x, hi.y);
        }
    }
}

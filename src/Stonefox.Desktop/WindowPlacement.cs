namespace Stonefox.Desktop;

/// <summary>A rectangle of the desktop in pixels, x right and y down from the top-left of the whole desktop.</summary>
internal readonly record struct DesktopRect(int X, int Y, int W, int H)
{
    public int Right => X + W;
    public int Bottom => Y + H;
    public bool Contains(int x, int y) => x >= X && x < Right && y >= Y && y < Bottom;

    public DesktopRect? Intersect(DesktopRect o)
    {
        int x = Math.Max(X, o.X), y = Math.Max(Y, o.Y), r = Math.Min(Right, o.Right), b = Math.Min(Bottom, o.Bottom);
        return r > x && b > y ? new DesktopRect(x, y, r - x, b - y) : null;
    }

    /// <summary>How far a point is from the rectangle (0 inside it), squared.</summary>
    public long DistanceSquared(int x, int y)
    {
        long dx = x < X ? X - x : x >= Right ? x - Right + 1 : 0, dy = y < Y ? Y - y : y >= Bottom ? y - Bottom + 1 : 0;
        return dx * dx + dy * dy;
    }
}

/// <summary>
/// Where the window goes on a desktop of one or more monitors. The work area a window manager publishes spans every
/// monitor, so a window centred on it straddles the seam between two; each monitor's own part of it is used instead.
/// </summary>
internal static class WindowPlacement
{
    /// <summary>A window's title bar strip, which must stay on some monitor for the player to grab it.</summary>
    private const int GripWidth = 64, GripHeight = 32;

    /// <summary>The monitor that holds the pointer, else the primary (the first listed), else none.</summary>
    public static DesktopRect? MonitorFor(IReadOnlyList<DesktopRect> monitors, (int X, int Y)? pointer, int primary = 0)
    {
        if (monitors.Count == 0) return null;
        if (pointer is { } p)
            foreach (var m in monitors)
                if (m.Contains(p.X, p.Y)) return m;
        return monitors[Math.Clamp(primary, 0, monitors.Count - 1)];
    }

    /// <summary>The monitor's part of the work area (without the panels on it); the whole monitor when they do not meet.</summary>
    public static DesktopRect AreaOn(DesktopRect monitor, DesktopRect? workArea) =>
        workArea is { } wa && wa.Intersect(monitor) is { } part ? part : monitor;

    public static (int X, int Y) Centred(DesktopRect area, int w, int h) => (area.X + (area.W - w) / 2, area.Y + (area.H - h) / 2);

    /// <summary>
    /// A remembered place as it stands when the window's title bar is on any monitor now present; else the window is
    /// moved onto the monitor nearest to where it was, inside that monitor's area.
    /// </summary>
    public static (int X, int Y) Kept(int x, int y, int w, int h, IReadOnlyList<DesktopRect> monitors, DesktopRect? workArea)
    {
        if (monitors.Count == 0) return (x, y);
        var grip = new DesktopRect(x, y, w, GripHeight);
        foreach (var m in monitors)
            if (grip.Intersect(m) is { } seen && seen.W >= Math.Min(GripWidth, w) && seen.H >= GripHeight / 2) return (x, y);
        int cx = x + w / 2, cy = y + h / 2;
        var nearest = monitors.MinBy(m => m.DistanceSquared(cx, cy));
        var area = AreaOn(nearest, workArea);
        return (Math.Clamp(x, area.X, Math.Max(area.X, area.Right - w)), Math.Clamp(y, area.Y, Math.Max(area.Y, area.Bottom - h)));
    }
}

namespace Stonefox.Engine;

public static class Screen
{
    public static int width => GameRuntime.Current.ScreenWidth;
    public static int height => GameRuntime.Current.ScreenHeight;
    /// <summary>On the desktop the window's shape decides; the request is recorded for the window to honour if it can.</summary>
    public static Orientation orientation
    {
        get => GameRuntime.Current.RequestedOrientation;
        set => GameRuntime.Current.RequestedOrientation = value;
    }
}

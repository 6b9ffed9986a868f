namespace Stonefox.Engine;

/// <summary>Frame time and the global time scale of the running game.</summary>
public static class Time
{
    /// <summary>This frame's elapsed game time: the real frame time times the time scale.</summary>
    public static float deltaTime => GameRuntime.Current.DeltaTime;
    public static float timeScale
    {
        get => GameRuntime.Current.TimeScale;
        set => GameRuntime.Current.TimeScale = value;
    }
    public static double time => GameRuntime.Current.GameTime;
    public static long frameCount => GameRuntime.Current.FrameCount;
}

namespace Stonefox.Engine;

/// <summary>Yield this from a routine to wait a number of seconds of game time (paused while the time scale is 0).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

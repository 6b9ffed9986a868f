namespace Stonefox.Engine;

public static class Rand
{
    /// <summary>A uniform float in the closed range [min, max].</summary>
    public static float Range(float min, float max) => GameRuntime.Current.Random.Range(min, max);
}

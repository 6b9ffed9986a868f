namespace Stonefox.Engine;

/// <summary>Seedable uniform random numbers.</summary>
public sealed class Rng(int seed)
{
    private readonly Random _r = new(seed);
    public float Range(float min, float max)
    {
        // 24 random bits over 2^24 - 1 reaches both ends of the range.
        float u = _r.Next(1 << 24) / (float)((1 << 24) - 1);
        return min + (max - min) * u;
    }
}

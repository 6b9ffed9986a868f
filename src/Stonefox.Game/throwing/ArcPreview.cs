using Stonefox.Engine;
using Stonefox.Engine.Physics;

namespace Stonefox.Game.Throwing;

/// <summary>
/// The eight dots that preview a throw: made on the stone when the aim begins, laid along the arc while the
/// player drags, gone at the release. Dot 0 is the largest and the nearest to the stone.
/// </summary>
public static class ArcPreview
{
    public const int DotCount = 8;

    /// <summary>Makes a fresh set of dots on <paramref name="at"/>; a set still standing is destroyed first, so one set is ever shown.</summary>
    public static void Create(GameObject?[] dots, Template dot, Vec3 at)
    {
        for (int i = 0; i < DotCount; i++)
        {
            if (dots[i] is { } old) Objects.Destroy(old);
            var d = dot.Clone(at);
            float s = (14 - i) * 0.25f / 15.6f;
            d.localScale = new Vec3(s, s, 1);
            dots[i] = d;
        }
    }

    /// <summary>
    /// Lays the dots along the arc from <paramref name="from"/>. The drag strength scales both the starting
    /// velocity and every step, so a weak drag draws a short arc and no drag leaves every dot on the stone.
    /// </summary>
    public static void Trace(GameObject?[] dots, Vec3 from, Vec2 velocity, float norm)
    {
        var p = from;
        var v = new Vec3(velocity.x * norm, velocity.y * norm, 0);
        for (int i = 0; i < DotCount; i++)
        {
            v = v + PhysicsSettings.gravity * GameManager.PreviewStep;
            p = p + (v * norm) * GameManager.PreviewStep;
            dots[i]!.position = p;
        }
    }

    public static void Clear(GameObject?[] dots)
    {
        for (int i = 0; i < dots.Length; i++)
        {
            Objects.Destroy(dots[i]);
            dots[i] = null;
        }
    }
}

using Stonefox.Engine;
using Stonefox.Engine.Physics;

namespace Stonefox.Game.Throwing;

/// <summary>
/// The launch carries the stone along its path before the physics takes it over: 200 steps of a tenth of a
/// nominal frame, twenty frames in all, under the general gravity. It is carried on the nominal frame time,
/// not the frame's own, so a throw flies the same at any frame rate.
/// </summary>
public static class PreAdvance
{
    /// <summary>Where a stone at <paramref name="from"/> launched with <paramref name="velocity"/> is carried to; the velocity carries on with it.</summary>
    public static Vec3 Carry(Vec3 from, ref Vec3 velocity)
    {
        var p = from;
        float sum = 0f;
        const float dt = GameManager.NominalFrameTime;
        // In 32-bit floats the sum reaches 20.00004 after exactly 200 steps.
        while (sum < 20f)
        {
            velocity = velocity + (PhysicsSettings.gravity * 0.1f) * dt;
            p = p + (velocity * 0.1f) * dt;
            sum += 0.1f;
        }
        return p;
    }
}

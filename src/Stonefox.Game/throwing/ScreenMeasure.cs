using Stonefox.Engine;

namespace Stonefox.Game.Throwing;

/// <summary>
/// World sizes that follow the screen's shape: k × W ÷ H × 96, with the screen's width and height read at
/// the moment of use. The camera shows 20 units of height, so k = 0.1 comes to just inside the screen's side edge.
/// </summary>
public static class ScreenMeasure
{
    public const float WorldScale = 96f;

    /// <summary>k × W ÷ H × 96, in that order: the float rounding of each step is part of the result.</summary>
    public static float World(float k) => World(k, Screen.width, Screen.height);

    public static float World(float k, float w, float h) => w * k / h * WorldScale;

    /// <summary>
    /// The half-extents of the area the stone and the running fox are held to. The throw controller raises
    /// the height to a floor so a tall narrow screen still leaves room to throw; the level builder reads only the width.
    /// </summary>
    public static Vec2 ClampArea(float minHalfHeight = float.NegativeInfinity) =>
        new(World(0.0925f), MathF.Max(World(0.16f), minHalfHeight));
}

using Stonefox.Engine;

namespace Stonefox.Game.Throwing;

/// <summary>
/// The standing fox while the player aims: the leg winds up and the head lifts with the drag's strength, and
/// the fox steps to the side of the stone away from the arc. Also the facing table the runs share.
/// </summary>
public static class FoxPose
{
    // x-scale for index 0 and 1, then the stand-off from the stone for the same two.
    private static readonly float[] Facing = [-0.9f, 0.9f, -1.2f, 1.2f];

    /// <summary>The fox's x-scale for facing index <paramref name="b"/>: 1 stands right of the stone, 0 left.</summary>
    public static float ScaleX(int b) => Facing[b];

    /// <summary>Where the fox stands from the stone's x for facing index <paramref name="b"/>.</summary>
    public static float StandOffX(int b) => Facing[b + 2];

    /// <summary>Poses the fox for an aim of strength <paramref name="norm"/> whose arc the dots show.</summary>
    public static void Aim(GameObject fox, GameObject leg, GameObject head, GameObject?[] dots, Vec3 stone, float norm)
    {
        float n = MathF.Abs(MathF.Min(norm, 1f));
        leg.eulerAngles = new Vec3(0, 0, n * 45f * fox.localScale.x / 0.9f);
        head.eulerAngles = new Vec3(0, 0, n * -32f * fox.localScale.x / 0.9f);
        int b = dots[0]!.position.x - dots[ArcPreview.DotCount - 1]!.position.x > 0 ? 1 : 0;
        var s = fox.localScale;
        fox.localScale = new Vec3(ScaleX(b), s.y, s.z);
        fox.position = new Vec3(stone.x + StandOffX(b), GameManager.StandingY, 0);
    }

    /// <summary>Leg and head back at rest, as at the release.</summary>
    public static void Rest(GameObject leg, GameObject head)
    {
        leg.eulerAngles = Vec3.Zero;
        head.eulerAngles = Vec3.Zero;
    }
}

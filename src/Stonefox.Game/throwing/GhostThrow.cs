using Stonefox.Engine;
using Stonefox.Engine.Physics;

namespace Stonefox.Game.Throwing;

/// <summary>A drag on the screen, in pixels from the bottom-left corner, with the strength and angle it throws at.</summary>
public readonly record struct GhostDrag(Vec2 From, Vec2 To, float Norm, float AngleDeg)
{
    public Vec2 Vector => To - From;
}

/// <summary>
/// Works out a drag that throws the stone onto a target, for the lesson's ghost hand to show: the flight is
/// followed as the launch makes it (the carry of the first twenty frames, then the physics' own steps under
/// the stone's gravity), over a fan of angles and strengths, and the weakest throw that passes through the
/// target and whose drag fits the screen is taken. The drag starts high in the sky and pulls down past the fox.
/// </summary>
public static class GhostThrow
{
    /// <summary>How near the stone's centre must pass the target's, in world units.</summary>
    public const float Reach = 0.22f;
    private const float Step = 0.02f;
    private const float FlightSeconds = 4f;

    /// <summary>The screen band the drag stays in: a little inside every edge, so the whole pull can be followed.</summary>
    public const float TopMargin = 0.04f, BottomMargin = 0.04f, SideMargin = 0.04f;
    /// <summary>Where the pull starts when it has the room: under the HUD's counters.</summary>
    public const float UnderHud = 0.17f;

    /// <summary>
    /// How far below the window's bottom edge a drag may end when no drag inside it throws far enough (a wide
    /// window: the field is as tall as the window and the trees far apart), as a share of the window's height.
    /// The pointer is followed outside the window, so such a drag works; the hand shows it leaving.
    /// </summary>
    public const float BelowEdge = 0.6f;

    public static GhostDrag? Plan(Vec2 stone, Vec2 target, int w, int h, Vec2 limit) =>
        Plan(stone, target, w, h, limit, h * (1f - TopMargin - BottomMargin), h * BottomMargin)
        ?? Plan(stone, target, w, h, limit, h * (1f - TopMargin + BelowEdge), -h * BelowEdge);

    private static GhostDrag? Plan(Vec2 stone, Vec2 target, int w, int h, Vec2 limit, float room, float bottom)
    {
        float diagonal = MathF.Sqrt((float)h * h + (float)w * w);
        float width = w * (1f - 2f * SideMargin);
        bool left = target.x < stone.x;
        GhostDrag? best = null;
        for (int a = 20; a <= 85; a++)
        {
            float rad = (left ? 180 - a : a) * MathF.PI / 180f;
            var dir = new Vec2(MathF.Cos(rad), MathF.Sin(rad));
            for (float norm = 0.2f; norm <= 1.6f; norm += 0.0025f)
            {
                if (best is { } b && norm >= b.Norm) break;
                float len = norm * diagonal;
                float dx = dir.x * len, dy = dir.y * len;
                if (MathF.Abs(dy) > room || MathF.Abs(dx) > width) break;
                if (Closest(stone, dir, norm, limit, target) > Reach) continue;
                best = Lay(stone, dx, dy, w, h, bottom, norm, left ? 180 - a : a);
                break;
            }
        }
        return best;
    }

    /// <summary>The drag laid on the screen: it starts in the sky and runs down past the stone, inside the band.</summary>
    private static GhostDrag Lay(Vec2 stoneWorld, float dx, float dy, int w, int h, float bottom, float norm, float angle)
    {
        var camera = GameRuntime.Current.Camera;
        float stoneX = camera.WorldToScreen(stoneWorld).x;
        float top = h * (1f - TopMargin);
        // The drag is the throw turned round: a throw up and to the left is a pull down and to the right.
        var v = new Vec2(-dx, -dy);
        // Below the HUD when the pull has the room, else as high as it must.
        float y0 = Math.Clamp(h * (1f - UnderHud), bottom - v.y, top);
        float lo = w * SideMargin, hi = w * (1f - SideMargin);
        // Centred on the stone across, so the pull goes past the fox; kept inside the sides.
        float x0 = stoneX - v.x * 0.5f;
        x0 = Math.Clamp(x0, MathF.Max(lo, lo - v.x), MathF.Min(hi, hi - v.x));
        var from = new Vec2(x0, y0);
        return new GhostDrag(from, from + v, norm, angle);
    }

    /// <summary>The nearest the stone's centre comes to the target on a throw at this direction and strength.</summary>
    public static float Closest(Vec2 stone, Vec2 dir, float norm, Vec2 limit, Vec2 target)
    {
        var v0 = dir * (GameManager.SpeedOfThrow * norm);
        var carried = new Vec3(v0.x, v0.y, 0);
        var p3 = PreAdvance.Carry(new Vec3(stone.x, stone.y, 0), ref carried);
        var p = new Vec2(Math.Clamp(p3.x, -limit.x, limit.x), MathF.Max(p3.y, stone.y));
        var v = v0;
        float g = PhysicsSettings.GravityY * GameManager.StoneGravityScale;
        float best = (p - target).Magnitude;
        for (float t = 0; t < FlightSeconds; t += Step)
        {
            v = new Vec2(v.x, v.y + g * Step);
            p += v * Step;
            float d = (p - target).Magnitude;
            if (d < best) best = d;
            // Falling and already below the target: it will not come back up.
            if (v.y < 0 && p.y < target.y - 1f) break;
        }
        return best;
    }
}

/*
 * Start adds three box colliders to one object, all with the same bounce material; they are not
 * resized if the screen changes later.
 */
using Stonefox.Engine;
using Stonefox.Engine.Physics;

namespace Stonefox.Game.Throwing;

/// <summary>Gives the field its side walls and ceiling, sized from the screen's aspect when the scene starts.</summary>
public sealed class ScaleScene : Component
{
    public PhysicsMaterial2D bounceMat = null!;

    protected override void Start()
    {
        var left = gameObject.AddComponent<BoxCollider2D>();
        // At 1920 × 1080 this is about -17.07, and the wall is about 1.71 wide.
        left.offset = new Vec2(ScreenMeasure.World(-0.1f), 0);
        left.size = new Vec2(ScreenMeasure.World(0.01f), 20);
        left.sharedMaterial = bounceMat;

        var right = gameObject.AddComponent<BoxCollider2D>();
        right.offset = new Vec2(ScreenMeasure.World(0.1f), 0);
        right.size = new Vec2(ScreenMeasure.World(0.01f), 20);
        right.sharedMaterial = bounceMat;

        var ceiling = gameObject.AddComponent<BoxCollider2D>();
        ceiling.offset = new Vec2(0, 9);
        // 0.21 spans both walls to their outer faces (0.1 + 0.005 each side), leaving no corner
        // gap.
        ceiling.size = new Vec2(ScreenMeasure.World(0.21f), 2.34f);
        ceiling.sharedMaterial = bounceMat;
    }
}

/*
 * Checks what the draw list holds for one sprite, spawned with a given x scale and turn about z: a
 * negative scale must come out as the flip flag, with the rotation left at the given angle.
 */
using Stonefox.Engine.Rendering;

namespace Stonefox.Tests.Desktop;

/// <summary>A sprite mirrored by a negative x scale must reach the renderers as a left-right flip, not turned over.</summary>
[Collection(RuntimeGroup.Name)]
public class MirroredSpriteTests
{
    [Theory]
    [InlineData(1f, 0f, false, 0f)]
    [InlineData(-1f, 0f, true, 0f)]
    [InlineData(-1f, 30f, true, 30f)]
    [InlineData(1f, 30f, false, 30f)]
    public void NegativeScaleFlipsWithoutTurning(float scaleX, float angle, bool flipX, float rotation)
    {
        var rt = new GameRuntime(800, 600);
        var go = rt.Spawn("fox");
        go.localScale = new Vec3(scaleX, 1, 1);
        go.localEulerAngles = new Vec3(0, 0, angle);
        go.AddComponent(new SpriteRenderer { sprite = new Sprite("fox", 2, 1) });
        var list = new DrawList();
        list.Build(rt);
        var it = Assert.Single(list.Items);
        Assert.Equal(flipX, it.FlipX);
        // Wraps the difference into -180 up to 180, so equal directions pass: -330 against 30
        // gives -360, then 540, 180 and 0, while a half turn gives -180 and fails.
        float turned = ((it.Rotation - rotation) % 360 + 540) % 360 - 180;
        Assert.Equal(0f, turned, 3);
    }
}

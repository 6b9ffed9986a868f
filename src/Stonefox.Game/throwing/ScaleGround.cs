using Stonefox.Engine;
using Stonefox.Engine.Physics;
using Stonefox.Game.Audio;
using Stonefox.Game.State;

namespace Stonefox.Game.Throwing;

/// <summary>The ground: its collider follows the screen's width; a stone landing on it thuds once throws have begun.</summary>
public sealed class ScaleGround : Component
{
    public PhysicsMaterial2D groundMat = null!;

    protected override void Start()
    {
        var box = gameObject.AddComponent<BoxCollider2D>();
        box.offset = new Vec2(0, -9.8f);
        box.size = new Vec2(ScreenMeasure.World(0.21f), 1.2f);
        box.sharedMaterial = groundMat;
        Prefs.SetInt(Keys.HitGroundSound, 0);
    }

    protected override void OnContactBegin(GameObject other)
    {
        if (other.tag == Names.StoneTag && Prefs.GetInt(Keys.StopSound) == 0 && Prefs.GetInt(Keys.HitGroundSound) == 1)
            Sound.instance!.hitGround.Play();
    }
}

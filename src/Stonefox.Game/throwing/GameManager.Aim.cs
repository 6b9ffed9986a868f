using Stonefox.Engine;
using Stonefox.Game.State;

namespace Stonefox.Game.Throwing;

// The aim with its eight preview dots, and the launch when the pointer is let go.
public sealed partial class GameManager
{
    // ---- state --------------------------------------------------------------------------------
    /// <summary>The launch impulse of a full-strength drag, in units a second.</summary>
    public float speed = SpeedOfThrow;
    /// <summary>The drag's length as a fraction of the screen's diagonal: the throw's strength; 0 throws nothing.</summary>
    public float norm;
    /// <summary>A press this frame: the aim dots are made in this frame step.</summary>
    public bool click;
    /// <summary>The hold under way has aimed (its dots exist); a hold that never aimed throws nothing.</summary>
    public bool nclick;
    /// <summary>The pointer was let go: the throw is launched in this frame step.</summary>
    public bool shoot;
    /// <summary>The eight aim dots while aiming, else empty.</summary>
    public GameObject?[] multiStone = new GameObject?[8];
    /// <summary>The aim's direction times <see cref="speed"/>, from the press to the pointer; times <see cref="norm"/> it is the impulse.</summary>
    public Vec2 stoneVelocity;
    /// <summary>The stone's place held to the clamp area, this frame.</summary>
    public Vec2 moveClamp;
    /// <summary>Where the aiming hold began, in pixels.</summary>
    public Vec2 mouseStart;
    /// <summary>Where the pointer is now, in pixels.</summary>
    public Vec2 mousePos;
    /// <summary>The launch's pre-advance: how far the stone is carried before the physics takes it.</summary>
    public Vec3 predictedStone;
    /// <summary>Where the pointer went down for the hold now under way, wherever the stone was at the time.</summary>
    private Vec2 _holdStart;

    public void Shoot()
    {
        runChecker = true;
        if (StoneSpeed < 1f && StoneDown)
        {
            counterChecker = false;
            counterCheckerOnce = true;
        }
        moveClamp = ClampToArea(stone.position);
        stone.position = new Vec3(moveClamp.x, moveClamp.y, 0);

        if (!StoneDown || foxrun || Prefs.GetInt(Keys.NoOfStone) < 1) return;

        mousePos = Input.PointerPosition;
        stoneVelocity = (mouseStart - mousePos).Normalized * speed;
        if (Input.PointerDown)
        {
            mouseStart = Input.PointerPosition;
            // The strength of an earlier throw is no part of this one.
            norm = 0;
            click = true;
            nclick = true;
            shoot = false;
        }
        if (Input.PointerDown || click)
        {
            CreateDots();
            click = false;
        }
        if (Input.PointerHeld && StoneSpeed < 0.1f)
        {
            if (!nclick)
            {
                // The press came while the stone was still moving: the aim starts where this hold began,
                // not at the press of an earlier throw.
                mouseStart = _holdStart;
                stoneVelocity = (mouseStart - mousePos).Normalized * speed;
                CreateDots();
                nclick = true;
            }
            float w = Screen.width, h = Screen.height;
            norm = (mousePos - mouseStart).Magnitude / MathF.Sqrt(h * h + w * w);
            Preview();
            PoseFox();
        }
        if (Input.PointerUp)
        {
            // A hold that never aimed (pressed and let go while the stone moved) throws nothing.
            if (!nclick) norm = 0;
            counterChecker = true;
            ArcPreview.Clear(multiStone);
            click = false;
            nclick = false;
            shoot = true;
            predictedStone = new Vec3(stoneVelocity.x * norm, stoneVelocity.y * norm, 0);
            FoxPose.Rest(foxleg, foxhead);
        }
        if (shoot)
        {
            if (norm != 0) Launch();
            onefoxanime = true;
            shoot = false;
        }
    }

    private void DropAim()
    {
        ArcPreview.Clear(multiStone);
        click = nclick = shoot = false;
        norm = 0;
    }

    private void CreateDots() => ArcPreview.Create(multiStone, Mstone, stone.position);
    private void Preview() => ArcPreview.Trace(multiStone, stone.position, stoneVelocity, norm);
    private void PoseFox() => FoxPose.Aim(fox, foxleg, foxhead, multiStone, stone.position, norm);

    private void Launch()
    {
        var p = PreAdvance.Carry(stone.position, ref predictedStone);
        // The pre-advance moves the stone past the physics, which can't stop it at a wall or the ground:
        // hold it to the clamp area, as in flight, and never below where it lay. The last stone is not
        // clamped in flight, and a downward or flat throw would otherwise start inside or under the ground.
        var from = stone.position;
        stone.position = new Vec3(Math.Clamp(p.x, -limit.x, limit.x), MathF.Max(p.y, from.y), p.z);
        _body.gravityScale = StoneGravityScale;
        _body.AddImpulse(stoneVelocity * norm);
        Prefs.SetInt(Keys.NoOfStone, Prefs.GetInt(Keys.NoOfStone) - 1);
        Prefs.SetInt(Keys.HitGroundSound, 1);
    }
}

using Stonefox.Engine.Physics;
using Stonefox.Engine.Rendering;
using Stonefox.Game.State;
using Stonefox.Game.Throwing;

namespace Stonefox.Game.Effects;

/// <summary>
/// A ring round the stone while it can be aimed: the stone lies still on the ground, the fox stands
/// beside it and stones remain, as the throw controller requires. It pulses gently while waiting and
/// holds steady and bright during a drag, with a chevron on its rim pointing where the stone will go
/// (the arc's dots hug the stone on a short drag, so the direction would be hard to read from them).
/// </summary>
public sealed class AimRing : Component
{
    public const float Size = 0.72f;
    private SpriteRenderer _sr = null!;
    private GameObject _arrow = null!;
    private SpriteRenderer _arrowSr = null!;
    private float _t, _shown;

    protected override void Awake()
    {
        _sr = gameObject.AddComponent<SpriteRenderer>();
        _sr.sprite = FxArt.Ring;
        _sr.sortingOrder = FxLayers.Ring;
        _sr.color = Color.White.WithAlpha(0);
        // Not a child: the ring turns and pulses, the chevron must not.
        _arrow = GameRuntime.Current.Spawn("AimArrow");
        _arrowSr = _arrow.AddComponent<SpriteRenderer>();
        _arrowSr.sprite = FxArt.Arrow;
        _arrowSr.sortingOrder = FxLayers.Ring;
        _arrowSr.enabled = false;
    }

    /// <summary>The throw controller would take a drag now.</summary>
    public static bool CanAim(GameManager gm, Rigidbody2D? body) =>
        !gm.firstfoxrun && !gm.foxrun && gm.stone.activeInHierarchy && gm.stone.position.y < GameManager.DownHeight
        && body is not null && body.velocity.Magnitude < 0.1f && Prefs.GetInt(Keys.NoOfStone) >= 1 && Time.timeScale > 0;

    protected override void Update()
    {
        var gm = GameManager.instance;
        if (gm is null) return;
        bool on = EffectSettings.Any && CanAim(gm, gm.stone.GetComponent<Rigidbody2D>());
        float dt = GameRuntime.Current.RealDeltaTime;
        // Fades in while waiting, but goes at once with the throw, so it never chases the stone into the air.
        _shown = on ? MathF.Min(1f, _shown + dt * 5f) : 0f;
        _t += dt;
        bool dragging = gm.nclick && Input.PointerHeld;
        float pulse = dragging || !EffectSettings.Full ? 1f : 1f + 0.09f * MathF.Sin(_t * MathF.PI * 2f * 0.9f);
        gameObject.position = gm.stone.position;
        gameObject.localScale = new Vec3(Size * pulse, Size * pulse, 1);
        gameObject.localEulerAngles = new Vec3(0, 0, EffectSettings.Full ? -_t * 40f : 0);
        _sr.color = Color.White.WithAlpha(_shown * (dragging ? 1f : 0.8f));
        _sr.enabled = _shown > 0;
        Point(gm, dragging && on);
    }

    private void Point(GameManager gm, bool show)
    {
        // The throw's direction comes from the same pull as its strength, so a drag with strength has one.
        var dir = gm.stoneVelocity.Normalized;
        _arrowSr.enabled = show && gm.norm > 0.002f;
        float grow = Math.Clamp(gm.norm * 4f, 0.35f, 1f);
        var sp = gm.stone.position;
        _arrow.position = new Vec3(sp.x + dir.x * Size * 0.62f, sp.y + dir.y * Size * 0.62f, 0);
        _arrow.localEulerAngles = new Vec3(0, 0, MathF.Atan2(dir.y, dir.x) * (180f / MathF.PI));
        _arrow.localScale = new Vec3(0.6f * grow, 0.55f, 1);
    }
}

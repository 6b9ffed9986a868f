using Stonefox.Engine.Physics;
using Stonefox.Engine.Rendering;
using Stonefox.Game.State;
using Stonefox.Game.Throwing;

namespace Stonefox.Game.Effects;

/// <summary>
/// A ring round the stone while it can be aimed: the stone lies still on the ground, the fox stands
/// beside it and stones remain, as the throw controller requires. It pulses gently while waiting and
/// holds steady and bright during a drag.
/// </summary>
public sealed class AimRing : Component
{
    public const float Size = 0.72f;
    private SpriteRenderer _sr = null!;
    private Rigidbody2D? _body;
    private float _t, _shown;

    protected override void Awake()
    {
        _sr = gameObject.AddComponent<SpriteRenderer>();
        _sr.sprite = FxArt.Ring;
        _sr.sortingOrder = FxLayers.Ring;
        _sr.color = Color.White.WithAlpha(0);
    }

    /// <summary>The throw controller would take a drag now.</summary>
    public static bool CanAim(GameManager gm, Rigidbody2D? body) =>
        !gm.firstfoxrun && !gm.foxrun && gm.stone.activeInHierarchy && gm.stone.position.y < GameManager.DownHeight
        && body is not null && body.velocity.Magnitude < 0.1f && Prefs.GetInt(Keys.NoOfStone) >= 1 && Time.timeScale > 0;

    protected override void Update()
    {
        var gm = GameManager.instance;
        if (gm is null) return;
        _body ??= gm.stone.GetComponent<Rigidbody2D>();
        bool on = EffectSettings.Any && CanAim(gm, _body);
        float dt = GameRuntime.Current.RealDeltaTime;
        _shown = on ? MathF.Min(1f, _shown + dt * 5f) : MathF.Max(0f, _shown - dt * 8f);
        _t += dt;
        bool dragging = gm.nclick && Input.PointerHeld;
        float pulse = dragging || !EffectSettings.Full ? 1f : 1f + 0.09f * MathF.Sin(_t * MathF.PI * 2f * 0.9f);
        gameObject.position = gm.stone.position;
        gameObject.localScale = new Vec3(Size * pulse, Size * pulse, 1);
        gameObject.localEulerAngles = new Vec3(0, 0, EffectSettings.Full ? -_t * 40f : 0);
        _sr.color = Color.White.WithAlpha(_shown * (dragging ? 1f : 0.8f));
        _sr.enabled = _shown > 0;
    }
}

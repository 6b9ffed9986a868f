using Stonefox.Engine.Physics;
using Stonefox.Engine.Rendering;
using Stonefox.Game.State;

namespace Stonefox.Game.Effects;

/// <summary>
/// On the ground: a puff of dust where the stone lands, bigger for a harder landing. The ground's rule
/// only plays its thud; this listens to the same contact and leaves it alone.
/// </summary>
public sealed class GroundDust : Component
{
    /// <summary>Slower touches (the stone settling, rolling) raise no dust.</summary>
    public const float MinImpactSpeed = 2.5f;

    private GameObject? _stone;
    private Rigidbody2D? _body;
    private float _lastSpeed;

    protected override void Start()
    {
        _stone = Objects.FindWithTag(Names.StoneTag);
        _body = _stone?.GetComponent<Rigidbody2D>();
    }

    protected override void Update()
    {
        // The contact arrives after the physics step has bounced the stone, so the landing speed is the last frame's.
        if (_body is not null) _lastSpeed = _body.velocity.Magnitude;
    }

    protected override void OnContactBegin(GameObject other)
    {
        if (other.tag != Names.StoneTag || !EffectSettings.Any) return;
        float speed = MathF.Max(_lastSpeed, _body?.velocity.Magnitude ?? 0);
        if (speed < MinImpactSpeed) return;
        Puff((Vec2)other.position, Math.Clamp(speed / 18f, 0.45f, 1.2f));
    }

    /// <summary>A puff at a spot on the ground; <paramref name="strength"/> about 0.5 (a tap) to 1.2 (a hard landing).</summary>
    public static void Puff(Vec2 at, float strength)
    {
        var pool = FxPool.instance;
        if (pool is null) return;
        var ground = new Vec2(at.x, at.y - 0.12f);
        int n = EffectSettings.Full ? 7 : 2;
        for (int i = 0; i < n; i++)
        {
            float side = i % 2 == 0 ? 1 : -1;
            float spread = EffectSettings.Full ? pool.Range(0.8f, 2.6f) * strength : 0.3f;
            pool.Emit(new FxPool.Kind
            {
                Sprite = FxArt.Puff, Life = pool.Range(0.45f, 0.7f),
                Velocity = new Vec2(side * spread, pool.Range(0.3f, 1.1f) * strength), Drag = 3.2f, Gravity = -0.4f,
                Size = pool.Range(0.45f, 0.7f) * strength, EndSize = pool.Range(1.0f, 1.5f) * strength,
                Angle = pool.Range(0, 360), Color = new Color(1, 1, 1, 0.85f), Layer = FxLayers.Dust,
            }, new Vec2(ground.x + side * pool.Range(0, 0.15f), ground.y));
        }
    }
}

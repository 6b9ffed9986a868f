using Stonefox.Engine.Rendering;
using Stonefox.Game.Throwing;

namespace Stonefox.Game.Effects;

/// <summary>
/// On every piece of meat: a springy squash when the rule starts its drop (the hit), and a little dust
/// where it lands. Only the drawn picture squashes; the meat's transform and collider stay the rule's.
/// </summary>
public sealed class MeatHitFx : Component
{
    public const float BounceSeconds = 0.5f;
    private HitMeat? _rule;
    private SpriteRenderer? _body;
    private bool _wasFalling, _hit;
    private float _t = BounceSeconds;

    protected override void Awake()
    {
        _rule = GetComponent<HitMeat>();
        _body = GetComponent<SpriteRenderer>();
    }

    protected override void Update()
    {
        if (_rule is null || _body is null) return;
        bool falling = _rule.fly;
        if (falling && !_wasFalling && EffectSettings.Any)
        {
            _t = 0;
            _hit = true;
        }
        if (!falling && _wasFalling && _hit && EffectSettings.Any) GroundDust.Puff((Vec2)gameObject.position, 0.6f);
        _wasFalling = falling;
        if (_t < BounceSeconds)
        {
            _t += GameRuntime.Current.RealDeltaTime;
            float k = MathF.Min(1f, _t / BounceSeconds);
            float wobble = MathF.Sin(k * MathF.PI * 3f) * (1f - k) * 0.28f;
            _body.visualScale = new Vec2(1f + wobble, 1f - wobble);
        }
        else _body.visualScale = new Vec2(1, 1);
    }
}

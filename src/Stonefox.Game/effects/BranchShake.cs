using Stonefox.Engine.Rendering;
using Stonefox.Game.State;

namespace Stonefox.Game.Effects;

/// <summary>
/// On every tree: a stone striking it shakes the picture for a moment and knocks a few leaves loose.
/// The tree's rule only knocks; its collider and transform are never touched here.
/// </summary>
public sealed class BranchShake : Component
{
    public const float ShakeSeconds = 0.45f;
    private SpriteRenderer? _body;
    private float _t = ShakeSeconds;

    protected override void Awake() => _body = GetComponent<SpriteRenderer>();

    protected override void OnContactBegin(GameObject other)
    {
        if (other.tag != Names.StoneTag || !EffectSettings.Full) return;
        _t = 0;
        var pool = FxPool.instance;
        if (pool is null) return;
        var at = (Vec2)other.position;
        for (int i = 0; i < 5; i++)
        {
            pool.Emit(new FxPool.Kind
            {
                Sprite = FxArt.Leaf, Life = pool.Range(0.9f, 1.4f),
                Velocity = new Vec2(pool.Range(-1.6f, 1.6f), pool.Range(0.5f, 2.2f)), Gravity = 2.2f, Drag = 1.8f,
                Size = pool.Range(0.35f, 0.5f), EndSize = 0.3f, Angle = pool.Range(0, 360), Spin = pool.Range(-180, 180),
                Sway = 0.18f, Color = Color.White, Layer = FxLayers.Leaves,
            }, new Vec2(at.x + pool.Range(-0.4f, 0.4f), at.y + pool.Range(0f, 0.5f)));
        }
    }

    protected override void Update()
    {
        if (_body is null) return;
        if (_t < ShakeSeconds)
        {
            _t += GameRuntime.Current.RealDeltaTime;
            float k = MathF.Min(1f, _t / ShakeSeconds);
            // The crown sways about the branch's root; the trunk below it hardly moves.
            float w = MathF.Sin(k * MathF.PI * 5f) * (1f - k);
            _body.visualAngle = w * 0.5f;
            _body.visualScale = new Vec2(1f + w * 0.035f, 1f);
        }
        else
        {
            _body.visualAngle = 0;
            _body.visualScale = new Vec2(1, 1);
        }
    }
}

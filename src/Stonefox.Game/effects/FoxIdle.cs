using Stonefox.Engine.Rendering;
using Stonefox.Game.Throwing;

namespace Stonefox.Game.Effects;

/// <summary>
/// On the standing fox: a slow breath (the body swells a little with its feet kept on the ground, the
/// head rides along), a lazy sway of the tail with now and then a flick, and a blink every few seconds
/// while it waits. During a drag it holds still in the
/// kick pose the throw controller gives it. Only the drawn pictures move; the fox's parts stay where
/// the rules put them.
/// </summary>
public sealed class FoxIdle : Component
{
    public const float BreathSeconds = 2.6f;
    public const float BlinkSeconds = 0.13f;
    private const float BodyHeight = 2.6f;

    private SpriteRenderer? _body, _head, _lid, _tail;
    private float _flick = 9f;
    private float _t, _nextBlink = 2.2f, _blink;
    private readonly Random _random = new(7);

    protected override void Start()
    {
        _body = GetComponent<SpriteRenderer>();
        // By name, so the same idle works on the menu's fox, which has no throw controller.
        GameObject? head = null;
        for (int i = 0; i < gameObject.childCount; i++)
        {
            var part = gameObject.GetChild(i);
            if (part.name == "foxtail") _tail = part.GetComponent<SpriteRenderer>();
            if (part.name == "foxhead") head = part;
        }
        _head = head?.GetComponent<SpriteRenderer>();
        if (head is null || _head is null) return;
        // The eye sits here on the head picture, measured from the head's pivot (its neck).
        var lid = head.AddChild("FoxEyelid");
        lid.localPosition = new Vec3(-0.4f, 0.51f, 0);
        _lid = lid.AddComponent<SpriteRenderer>();
        _lid.sprite = FxArt.Eyelid;
        _lid.sortingOrder = _head.sortingOrder + 1;
        _lid.enabled = false;
    }

    protected override void Update()
    {
        if (_body is null) return;
        var gm = GameManager.instance;
        bool aiming = Live(gm) && gm!.nclick && Input.PointerHeld;
        float dt = GameRuntime.Current.RealDeltaTime;
        if (aiming || !EffectSettings.Full)
        {
            Rest();
            return;
        }
        _t += dt;
        float breath = MathF.Sin(_t * MathF.PI * 2f / BreathSeconds);
        float sy = 1f + 0.022f * breath;
        float scaleY = MathF.Abs(gameObject.localScale.y);
        _body.visualScale = new Vec2(1f - 0.008f * breath, sy);
        // Grown about its centre, the body would lift off the ground; shift it so the feet stay put.
        _body.visualOffset = new Vec2(0, (sy - 1f) * BodyHeight * 0.5f * scaleY);
        if (_head is not null) _head.visualOffset = new Vec2(0, (sy - 1f) * BodyHeight * scaleY + 0.015f * breath);
        if (_tail is not null)
        {
            // A flick is a quicker, wider swish for a second; otherwise the tail drifts with the breath.
            _flick -= dt;
            if (_flick < -1f) _flick = 4f + (float)_random.NextDouble() * 5f;
            float swish = _flick < 0 ? MathF.Sin(-_flick * MathF.PI * 2f) * 9f * (1f + _flick) : 0f;
            _tail.visualAngle = 3.5f * MathF.Sin(_t * MathF.PI * 2f / 3.1f) + swish;
        }
        _nextBlink -= dt;
        if (_nextBlink <= 0)
        {
            _blink = BlinkSeconds;
            _nextBlink = 2.5f + (float)_random.NextDouble() * 3f;
        }
        if (_lid is not null)
        {
            _lid.enabled = _blink > 0;
            _lid.visualOffset = _head?.visualOffset ?? Vec2.Zero;
        }
        _blink -= dt;
    }

    private void Rest()
    {
        _body!.visualScale = new Vec2(1, 1);
        _body.visualOffset = Vec2.Zero;
        if (_head is not null) _head.visualOffset = Vec2.Zero;
        if (_tail is not null) _tail.visualAngle = 0;
        if (_lid is not null) _lid.enabled = false;
    }
}

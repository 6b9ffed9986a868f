using Stonefox.Engine.Rendering;
using Stonefox.Game.Throwing;

namespace Stonefox.Game.Effects;

/// <summary>
/// On every crow: the moment its <see cref="HitCrow"/> takes off (the hit), a white flash over the bird
/// and a burst of feathers. It watches the rule's own flag rather than the contact, so it bursts exactly
/// when the rule counts a hit and never for a second touch. A crow flying off fades out as it comes up
/// to the HUD, so a bird stopped there by a pause never covers the counters.
/// </summary>
public sealed class CrowHitFx : Component
{
    public const float FlashSeconds = 0.16f;
    private HitCrow? _rule;
    private SpriteRenderer? _body, _flash;
    private bool _wasFlying;
    private float _flashLeft;
    private GameObject? _hud;

    /// <summary>How far below the HUD's foot, in world units, a flying crow begins to fade.</summary>
    public const float FadeBelowHud = 1.2f;

    protected override void Awake()
    {
        _rule = GetComponent<HitCrow>();
        _body = GetComponent<SpriteRenderer>();
        var flash = gameObject.AddChild("CrowFlash");
        _flash = flash.AddComponent<SpriteRenderer>();
        _flash.additive = true;
        _flash.enabled = false;
        _flash.sortingOrder = FxLayers.Flash;
    }

    protected override void Update()
    {
        if (_rule is null || _body is null || _flash is null) return;
        bool flying = _rule.fly;
        if (flying && !_wasFlying && EffectSettings.Any) Burst();
        _wasFlying = flying;
        if (flying) _body.color = _body.color.WithAlpha(ClearOfHud());
        if (_flashLeft > 0)
        {
            _flashLeft -= GameRuntime.Current.RealDeltaTime;
            _flash.sprite = _body.sprite;
            _flash.sortingOrder = _body.sortingOrder + 1;
            _flash.color = Color.White.WithAlpha(MathF.Max(0f, _flashLeft / FlashSeconds) * 0.9f);
            _flash.enabled = _flashLeft > 0;
        }
    }

    /// <summary>1 while the bird is clear of the HUD, down to 0 as its top reaches the HUD's foot.</summary>
    private float ClearOfHud()
    {
        var rt = GameRuntime.Current;
        if (!GameObject.Live(_hud) || !_hud!.activeInHierarchy)
        {
            _hud = null;
            foreach (var name in HudLayouts)
                if (Objects.Find(name) is { activeInHierarchy: true } o) _hud = o;
        }
        if (_hud?.Ui is not { } ui || _body?.sprite is not { } sprite) return 1f;
        float unit = Stonefox.Engine.Ui.UiRoot.UnitScale(rt.ScreenWidth, rt.ScreenHeight);
        float footPx = ui.PixelPosition.y - ui.size.y * ui.pivot.y * unit * MathF.Abs(_hud.lossyScale.y);
        float foot = rt.Camera.ScreenToWorld(new Vec2(0, footPx)).y;
        float top = gameObject.position.y + sprite.Height * (1f - sprite.PivotY) * MathF.Abs(gameObject.localScale.y);
        return Math.Clamp((foot - top) / FadeBelowHud, 0f, 1f);
    }

    /// <summary>The HUD's two layouts; the one of the screen's orientation is active.</summary>
    private static readonly string[] HudLayouts = ["ScorePanelH", "ScorePanelV"];

    private void Burst()
    {
        _flashLeft = FlashSeconds;
        var pool = FxPool.instance;
        if (pool is null) return;
        var at = (Vec2)gameObject.position;
        pool.Emit(new FxPool.Kind
        {
            Sprite = FxArt.Glow, Life = 0.22f, Size = 1.2f, EndSize = 2.4f, Color = Color.White.WithAlpha(0.8f),
            Layer = FxLayers.Feathers, Additive = true,
        }, at);
        if (!EffectSettings.Full) return;
        for (int i = 0; i < 9; i++)
        {
            float a = pool.Range(0, MathF.PI * 2);
            float speed = pool.Range(2.5f, 5.5f);
            pool.Emit(new FxPool.Kind
            {
                Sprite = FxArt.Feather, Life = pool.Range(0.8f, 1.3f),
                Velocity = new Vec2(MathF.Cos(a) * speed, MathF.Sin(a) * speed + 1.5f), Gravity = 3.5f, Drag = 2.6f,
                Size = pool.Range(0.45f, 0.7f), EndSize = 0.35f, Angle = pool.Range(0, 360), Spin = pool.Range(-260, 260),
                Sway = 0.12f, Color = Color.White, Layer = FxLayers.Feathers,
            }, at);
        }
    }
}

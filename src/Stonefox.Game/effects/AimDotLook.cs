using Stonefox.Engine.Rendering;
using Stonefox.Game.Throwing;

namespace Stonefox.Game.Effects;

/// <summary>
/// On every preview dot: fades it along the arc (the far end lighter, so the direction reads at a
/// glance) and fades dots that sit on the stone or on the dot before them, so a short drag shows a few
/// clear dots instead of a blob. The dot's position and scale are the rule's; only its opacity is set here.
/// </summary>
public sealed class AimDotLook : Component
{
    /// <summary>Dots closer than this (world units) to the stone or the previous dot fade out.</summary>
    public const float Crowd = 0.26f;
    private SpriteRenderer? _sr;

    protected override void Awake() => _sr = GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        var gm = GameManager.instance;
        if (_sr is null || gm is null) return;
        int index = Array.IndexOf(gm.multiStone, gameObject);
        if (index < 0 || !EffectSettings.Any)
        {
            _sr.color = Color.White;
            return;
        }
        // Walk the arc from the stone, keeping a dot only once it stands clear of the last one kept.
        var last = (Vec2)gm.stone.position;
        float clear = 0;
        for (int j = 0; j <= index; j++)
        {
            var dot = gm.multiStone[j];
            if (dot is null) continue;
            var p = (Vec2)dot.position;
            float d = Distance(p, last);
            if (j == index) clear = Math.Clamp((d - Crowd * 0.6f) / (Crowd * 0.4f), 0f, 1f);
            else if (d >= Crowd) last = p;
        }
        float along = 1f - index * 0.06f;
        _sr.color = Color.White.WithAlpha(along * clear);
    }

    private static float Distance(Vec2 a, Vec2 b) => (a - b).Magnitude;
}

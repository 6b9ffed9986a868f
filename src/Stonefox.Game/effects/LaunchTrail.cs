using Stonefox.Engine.Physics;
using Stonefox.Engine.Rendering;
using Stonefox.Game.Assets;
using Stonefox.Game.State;
using Stonefox.Game.Throwing;

namespace Stonefox.Game.Effects;

/// <summary>
/// The launch carries the stone a long way in its first frame. This fills that jump with a streak and a
/// few fading afterimages of the stone from where it lay to where it first flies, and then leaves a
/// short trail behind it while it flies fast, thinning out as it slows. A launch is known by the stone
/// count dropping while the stone moved, both of which the throw controller does itself.
/// </summary>
public sealed class LaunchTrail : Component
{
    public const int Afterimages = 8;
    /// <summary>Slower than this (units per second) the stone leaves no trail.</summary>
    public const float TrailSpeed = 7f;

    private Vec2 _last;
    private int _stones = int.MinValue;
    private float _spacing;

    protected override void Update()
    {
        var gm = GameManager.instance;
        if (gm is null) return;
        var stone = gm.stone;
        var now = (Vec2)stone.position;
        int stones = Prefs.GetInt(Keys.NoOfStone);
        if (_stones != int.MinValue && stones == _stones - 1 && (now - _last).Magnitude > 0.5f && EffectSettings.Full)
            Launch(_last, now);
        else if (stone.activeInHierarchy && EffectSettings.Full) Trail(stone, _last, now);
        _stones = stones;
        _last = now;
    }

    private static void Launch(Vec2 from, Vec2 to)
    {
        var pool = FxPool.instance;
        if (pool is null) return;
        var d = to - from;
        float len = d.Magnitude;
        float angle = MathF.Atan2(d.y, d.x) * (180f / MathF.PI);
        pool.Emit(new FxPool.Kind
        {
            Sprite = FxArt.Streak, Life = 0.2f, Size = len, EndSize = len * 0.35f, Angle = angle, Stretch = true,
            Color = Color.White.WithAlpha(0.9f), Layer = FxLayers.Trail,
        }, to);
        for (int i = 0; i < Afterimages; i++)
        {
            float k = (i + 1f) / (Afterimages + 1f);
            pool.Emit(new FxPool.Kind
            {
                Sprite = ArtSets.Stone, Life = 0.12f + 0.14f * k, Size = 0.8f + 0.2f * k, EndSize = 0.7f,
                Color = Color.White.WithAlpha(0.2f + 0.5f * k), Layer = FxLayers.Trail,
            }, from + d * k);
        }
    }

    private void Trail(GameObject stone, Vec2 from, Vec2 to)
    {
        float speed = stone.GetComponent<Rigidbody2D>()?.velocity.Magnitude ?? 0;
        if (speed < TrailSpeed || stone.position.y < GameManager.DownHeight - 1f) return;
        var pool = FxPool.instance;
        if (pool is null) return;
        float strength = Math.Clamp((speed - TrailSpeed) / 16f, 0.15f, 1f);
        // About one puff per 0.3 units of path, so the trail looks the same at any speed or frame rate.
        var d = to - from;
        _spacing += d.Magnitude;
        int n = 0;
        while (_spacing >= 0.3f && n < 4)
        {
            _spacing -= 0.3f;
            n++;
            float k = 1f - _spacing / MathF.Max(d.Magnitude, 0.001f);
            pool.Emit(new FxPool.Kind
            {
                Sprite = FxArt.Glow, Life = 0.28f, Size = 0.34f * (0.6f + 0.4f * strength), EndSize = 0.08f,
                Color = new Color(1f, 0.96f, 0.86f, 0.75f * strength), Layer = FxLayers.Trail,
            }, from + d * Math.Clamp(k, 0f, 1f));
        }
        if (n == 4) _spacing = 0;
    }
}

/*
 * Update polls the stored flags each frame, looks up the cheese and emits particles into the
 * shared FxPool at its position; it only reads the flags. Start must record the stop flag first,
 * because Burst runs on a change to 1, not on the value itself. When EffectSettings.Any holds
 * without Full, the falling trail is skipped and Burst ends after its glow.
 */
using Stonefox.Engine.Rendering;
using Stonefox.Game.State;

namespace Stonefox.Game.Effects;

/// <summary>
/// The win, as the store keys tell it: sparkles follow the cheese while it falls ("crow0Hit" is 1), and
/// a shower of confetti bursts round it where it lands ("StopTime" turns 1).
/// </summary>
public sealed class WinSparkle : Component
{
    private static readonly Color[] Colours =
    [
        Color.Hex(0xFFD45A), Color.Hex(0xF2793B), Color.Hex(0x6FC3E8), Color.Hex(0x8BD66B), Color.Hex(0xF47FB2),
        Color.Hex(0xFFF6E0),
    ];

    private GameObject? _cheese;
    private bool _wasStopped;
    private int _frame;

    /// <summary>
    /// A flag already at 1 here counts as seen, so it raises no burst until it has left 1 and come
    /// back.
    /// </summary>
    protected override void Start() => _wasStopped = Prefs.GetInt(Keys.StopTime) == 1;

    protected override void Update()
    {
        var pool = FxPool.instance;
        // Leaving early also leaves _wasStopped as it was, so a stop missed here still bursts on a
        // later frame if the flag is still 1.
        if (pool is null || !EffectSettings.Any) return;
        // Level builds the cheese during an Update, so the search repeats until it exists.
        if (!GameObject.Live(_cheese)) _cheese = Objects.Find(Names.Cheese);
        if (_cheese is null) return;
        var at = (Vec2)_cheese.position;
        _frame++;
        if (Prefs.GetInt(Keys.Crow0Hit) == 1 && _frame % 3 == 0 && EffectSettings.Full)
        {
            pool.Emit(new FxPool.Kind
            {
                Sprite = FxArt.Spark, Life = 0.5f, Velocity = new Vec2(pool.Range(-0.6f, 0.6f), pool.Range(0.2f, 1f)),
                Size = pool.Range(0.25f, 0.4f), EndSize = 0.05f, Spin = 180, Color = Color.White, Layer = FxLayers.Sparkle,
                Additive = true,
            }, new Vec2(at.x + pool.Range(-0.3f, 0.3f), at.y + pool.Range(-0.2f, 0.2f)));
        }
        bool stopped = Prefs.GetInt(Keys.StopTime) == 1;
        if (stopped && !_wasStopped) Burst(pool, at);
        _wasStopped = stopped;
    }

    private static void Burst(FxPool pool, Vec2 at)
    {
        pool.Emit(new FxPool.Kind
        {
            Sprite = FxArt.Glow, Life = 0.45f, Size = 1.5f, EndSize = 3.2f, Color = Color.Hex(0xFFE9A0, 0.9f),
            Layer = FxLayers.Sparkle, Additive = true,
        }, at);
        if (!EffectSettings.Full) return;
        for (int i = 0; i < 40; i++)
        {
            // Angles run from 21.6 to 158.4 degrees, where the sine stays above 0.36, so every
            // piece starts upwards.
            float a = pool.Range(MathF.PI * 0.12f, MathF.PI * 0.88f);
            float speed = pool.Range(4f, 9f);
            pool.Emit(new FxPool.Kind
            {
                Sprite = FxArt.Confetti, Life = pool.Range(1.1f, 1.8f),
                Velocity = new Vec2(MathF.Cos(a) * speed, MathF.Sin(a) * speed), Gravity = 7f, Drag = 1.6f,
                Size = pool.Range(0.4f, 0.6f), EndSize = 0.4f, Angle = pool.Range(0, 360), Spin = pool.Range(-540, 540),
                Sway = 0.1f, Color = Colours[i % Colours.Length], Layer = FxLayers.Sparkle,
            }, at);
        }
        for (int i = 0; i < 8; i++)
        {
            // Eight even steps of 45 degrees make a ring: i = 2 gives 90 degrees, straight up at
            // speed 3.
            float a = i / 8f * MathF.PI * 2f;
            pool.Emit(new FxPool.Kind
            {
                Sprite = FxArt.Spark, Life = 0.6f, Velocity = new Vec2(MathF.Cos(a) * 3f, MathF.Sin(a) * 3f), Drag = 3f,
                Size = 0.5f, EndSize = 0.1f, Spin = 200, Color = Color.White, Layer = FxLayers.Sparkle, Additive = true,
            }, at);
        }
    }
}

using Stonefox.Engine.Rendering;

namespace Stonefox.Game.Effects;

/// <summary>
/// A fixed set of short-lived pictures (feathers, dust, leaves, sparks, afterimages) that every effect
/// of the scene borrows. All of them exist from the scene's start and are only switched on and off, so
/// the scene's object count never changes with the effects and a warm frame allocates nothing; when
/// every slot is busy the oldest is reused. They move in real time, so a burst finishes under a pause.
/// </summary>
public sealed class FxPool : Component
{
    public const int Capacity = 128;

    private static readonly SingleInstance<FxPool> Single = new(InstanceClaim.NewestWins);
    public static FxPool? instance => Single.Current;

    private struct Particle
    {
        public float Age, Life;
        public Vec2 Pos, Vel;
        public float Gravity, Drag;
        public float Size, EndSize;
        public float Angle, Spin, Sway;
        public Color Color;
        public bool Stretch;
    }

    /// <summary>A kind of emitted picture: what it looks like and does over its life.</summary>
    public struct Kind
    {
        public Sprite Sprite;
        public float Life;
        public Vec2 Velocity;
        /// <summary>Downward pull in units per second squared.</summary>
        public float Gravity;
        /// <summary>Fraction of the velocity lost per second.</summary>
        public float Drag;
        public float Size, EndSize;
        public float Angle, Spin;
        /// <summary>Side-to-side flutter (feathers, leaves), in units.</summary>
        public float Sway;
        public Color Color;
        public int Layer;
        public bool Additive;
        /// <summary>Scale along x only, from Size to EndSize (a streak that shortens), keeping the picture's own thickness.</summary>
        public bool Stretch;
    }

    private readonly Particle[] _p = new Particle[Capacity];
    private readonly GameObject[] _objects = new GameObject[Capacity];
    private readonly SpriteRenderer[] _renderers = new SpriteRenderer[Capacity];
    private int _next;
    private readonly Random _random = new(20261223);

    /// <summary>Pictures alive now (the leak tests read it).</summary>
    public int Active { get; private set; }
    /// <summary>Pictures emitted since the scene began.</summary>
    public int Emitted { get; private set; }

    /// <summary>
    /// How the picture in a slot moves now. Its drawn place also carries the flutter, which hides the drift
    /// over the first frames; the tests of where a burst throws its pieces read this instead.
    /// </summary>
    internal (Vec2 Velocity, float Spin) MotionOf(int slot) => (_p[slot].Vel, _p[slot].Spin);

    protected override void Awake()
    {
        Single.Claim(this);
        for (int i = 0; i < Capacity; i++)
        {
            var o = gameObject.AddChild("fx");
            var sr = o.AddComponent<SpriteRenderer>();
            sr.enabled = false;
            _objects[i] = o;
            _renderers[i] = sr;
        }
    }

    /// <summary>
    /// The effects' own random numbers. The rules draw from the runtime's generator (label spots), so an
    /// effect drawing from it would shift what the rules get; this one is apart.
    /// </summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    public void Emit(in Kind s, Vec2 at)
    {
        int i = _next;
        _next = (_next + 1) % Capacity;
        if (!_renderers[i].enabled) Active++;
        Emitted++;
        _p[i] = new Particle
        {
            Age = 0, Life = MathF.Max(0.01f, s.Life), Pos = at, Vel = s.Velocity, Gravity = s.Gravity, Drag = s.Drag,
            Size = s.Size, EndSize = s.EndSize, Angle = s.Angle, Spin = s.Spin, Sway = s.Sway, Color = s.Color,
            Stretch = s.Stretch,
        };
        var sr = _renderers[i];
        sr.sprite = s.Sprite;
        sr.sortingOrder = s.Layer;
        sr.additive = s.Additive;
        sr.enabled = true;
        Place(i);
    }

    protected override void Update()
    {
        float dt = MathF.Min(GameRuntime.Current.RealDeltaTime, 0.1f);
        for (int i = 0; i < Capacity; i++)
        {
            if (!_renderers[i].enabled) continue;
            ref var p = ref _p[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _renderers[i].enabled = false;
                Active--;
            }
            else
            {
                p.Vel = new Vec2(p.Vel.x, p.Vel.y - p.Gravity * dt) * MathF.Max(0f, 1f - p.Drag * dt);
                p.Pos = p.Pos + p.Vel * dt;
                p.Angle += p.Spin * dt;
                Place(i);
            }
        }
    }

    private void Place(int i)
    {
        ref var p = ref _p[i];
        float k = p.Age / p.Life;
        float size = p.Size + (p.EndSize - p.Size) * k;
        float sway = MathF.Sin(p.Age * 7f + i) * p.Sway;
        var o = _objects[i];
        o.position = new Vec3(p.Pos.x + sway, p.Pos.y, 0);
        o.localScale = p.Stretch ? new Vec3(size, 1, 1) : new Vec3(size, size, 1);
        o.localEulerAngles = new Vec3(0, 0, p.Angle + sway * 25f);
        // A quick fade in, then out over the second half of the life (2 - 2k is 1 at half of it and 0 at its end).
        float a = MathF.Min(1f, k * 12f) * MathF.Min(1f, 2f - 2f * k);
        _renderers[i].color = p.Color with { A = p.Color.A * a };
    }
}

using System.Runtime.CompilerServices;

namespace Stonefox.Game.Assets;

/// <summary>
/// Xorshift noise source. Every recipe seeds its own so a sound comes out bit-identical on every
/// start-up and on every machine, whatever else has drawn random numbers before it.
/// </summary>
internal struct Noise
{
    private uint _state;

    public Noise(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in [-1, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        uint s = _state;
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        _state = s;
        return (int)s * (1f / 2147483648f);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next01() => Next() * 0.5f + 0.5f;
}

/// <summary>Table oscillators: Math.Sin per partial per sample would eat most of the start-up budget.</summary>
internal static class Wave
{
    private const int Size = 4096;
    private static readonly float[] Table = BuildTable();

    private static float[] BuildTable()
    {
        var t = new float[Size + 1];
        for (int i = 0; i <= Size; i++)
            t[i] = (float)Math.Sin(2 * Math.PI * i / Size);
        return t;
    }

    /// <summary>Phase increment per sample for a 32-bit accumulator: wrap-around is free and exact.</summary>
    public static uint Step(double hz) => (uint)(Math.Clamp(hz, 0, SoundRecipes.SampleRate * 0.49) / SoundRecipes.SampleRate * 4294967296.0);

    /// <summary>Sine of a 32-bit phase (a full turn is 2^32); cheaper than flooring a double.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sin(uint phase)
    {
        uint i = phase >> 20;
        float f = (phase & 0xFFFFF) * (1f / 1048576f);
        float a = Table[i];
        return a + (Table[i + 1] - a) * f;
    }

    /// <summary>Sine of a phase measured in cycles; any real phase is accepted.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sin(double cycles)
    {
        double x = (cycles - Math.Floor(cycles)) * Size;
        int i = (int)x;
        float f = (float)(x - i);
        float a = Table[i];
        return a + (Table[i + 1] - a) * f;
    }

    /// <summary>
    /// Band-limited sawtooth (polyBLEP) for phase in [0, 1) and increment dt; the naive ramp
    /// aliases audibly on the brass and pad voices.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Saw(double p, double dt)
    {
        double v = 2 * p - 1;
        if (p < dt)
        {
            double t = p / dt;
            v -= t + t - t * t - 1;
        }
        else if (p > 1 - dt)
        {
            double t = (p - 1) / dt;
            v -= t * t + t + t + 1;
        }
        return (float)v;
    }

    /// <summary>Smooth 0→1 ramp for x in [0, 1], flat at both ends so envelopes have no corners.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Smooth(double x)
    {
        if (x <= 0) return 0;
        if (x >= 1) return 1;
        return x * x * (3 - 2 * x);
    }
}

/// <summary>RBJ biquad in transposed direct form II; coefficients can be retuned without losing state.</summary>
internal struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2, _z1, _z2;

    public static Biquad LowPass(double freq, double q)
    {
        var f = new Biquad();
        f.SetLowPass(freq, q);
        return f;
    }

    public static Biquad HighPass(double freq, double q)
    {
        var f = new Biquad();
        f.SetHighPass(freq, q);
        return f;
    }

    public static Biquad BandPass(double freq, double q)
    {
        var f = new Biquad();
        f.SetBandPass(freq, q);
        return f;
    }

    public void SetLowPass(double freq, double q)
    {
        Prepare(freq, q, out double cos, out double alpha);
        double b = (1 - cos) / 2;
        Set(b, 1 - cos, b, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public void SetHighPass(double freq, double q)
    {
        Prepare(freq, q, out double cos, out double alpha);
        double b = (1 + cos) / 2;
        Set(b, -(1 + cos), b, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>Unity gain at the centre, which keeps formant banks easy to balance.</summary>
    public void SetBandPass(double freq, double q)
    {
        Prepare(freq, q, out double cos, out double alpha);
        Set(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    private static void Prepare(double freq, double q, out double cos, out double alpha)
    {
        double w = 2 * Math.PI * Math.Clamp(freq, 10, SoundRecipes.SampleRate * 0.45) / SoundRecipes.SampleRate;
        cos = Math.Cos(w);
        alpha = Math.Sin(w) / (2 * q);
    }

    private void Set(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        _b0 = (float)(b0 / a0);
        _b1 = (float)(b1 / a0);
        _b2 = (float)(b2 / a0);
        _a1 = (float)(a1 / a0);
        _a2 = (float)(a2 / a0);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        float y = _b0 * x + _z1;
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }
}

/// <summary>
/// A mix buffer. A looping tape folds anything written past its end back onto its start, so the
/// ringing tails of the last bar sound under the first one and the loop point cannot click.
/// </summary>
internal sealed class Tape
{
    public readonly float[] Data;
    public readonly bool Loop;

    public Tape(int length, bool loop)
    {
        Data = new float[length];
        Loop = loop;
    }

    public int Length => Data.Length;

    /// <summary>How many of <paramref name="wanted"/> samples starting at <paramref name="start"/> land on tape.</summary>
    public int Room(int start, int wanted) =>
        Loop ? Math.Min(wanted, Data.Length) : Math.Max(0, Math.Min(wanted, Data.Length - start));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(int index, float value)
    {
        var d = Data;
        if ((uint)index >= (uint)d.Length)
        {
            index %= d.Length;
            if (index < 0) index += d.Length;
        }
        d[index] += value;
    }
}

/// <summary>Final processing shared by every recipe.</summary>
internal static class Master
{
    private const int Rate = SoundRecipes.SampleRate;

    /// <summary>One-shot effect: strip DC, normalise, and force both ends to silence.</summary>
    public static float[] FinishEffect(float[] d, float peak, double fadeOutSeconds)
    {
        RemoveDc(d, loop: false);
        FadeEdges(d, 0.001, fadeOutSeconds);
        Centre(d);
        Normalize(d, peak);
        return d;
    }

    /// <summary>
    /// A fast-decaying mode leaves a net offset that a high-pass is far too slow to remove within a
    /// quarter second; subtract it under a Hann window so the ends stay at exactly zero.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Centre(float[] d)
    {
        if (d.Length < 2) return;
        double sum = 0;
        for (int i = 0; i < d.Length; i++) sum += d[i];
        double scale = 2 * sum / d.Length; // a Hann window averages one half
        for (int i = 0; i < d.Length; i++)
        {
            double w = Wave.Sin(0.5 * i / (d.Length - 1));
            d[i] -= (float)(scale * w * w);
        }
    }

    /// <summary>
    /// The loudest 400 ms of a sound as the ear weighs it (the K-weighting of ITU-R BS.1770, "momentary"
    /// loudness, in LUFS). A clip shorter than the window counts as padded with silence, so a short tick
    /// reads quieter than a long tone of the same peak, as it sounds.
    /// </summary>
    public static double MomentaryLoudness(float[] d)
    {
        double rate = Rate;
        // Stage 1: the head's high shelf; stage 2: the RLB high-pass.
        double f0 = 1681.974450955533, g = 3.999843853973347, q = 0.7071752369554196;
        double k = Math.Tan(Math.PI * f0 / rate), vh = Math.Pow(10, g / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        double b10 = (vh + vb * k / q + k * k) / a0, b11 = 2 * (k * k - vh) / a0, b12 = (vh - vb * k / q + k * k) / a0;
        double a11 = 2 * (k * k - 1) / a0, a12 = (1 - k / q + k * k) / a0;
        k = Math.Tan(Math.PI * 38.13547087602444 / rate);
        q = 0.5003270373238773;
        a0 = 1 + k / q + k * k;
        double a21 = 2 * (k * k - 1) / a0, a22 = (1 - k / q + k * k) / a0;
        int win = Rate * 4 / 10;
        // Only the last window's squares are needed: a ring of them, not a copy of the clip in doubles
        // (for a music loop, ten megabytes of garbage on every measuring pass while the game starts).
        var sq = new double[Math.Min(win, d.Length)];
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0, u1 = 0, u2 = 0, acc = 0, best = 0;
        for (int i = 0, at = 0; i < d.Length; i++)
        {
            double x = d[i];
            double s1 = b10 * x + b11 * x1 + b12 * x2 - a11 * y1 - a12 * y2;
            double s2 = s1 - 2 * y1 + y2 - a21 * u1 - a22 * u2;
            x2 = x1; x1 = x; y2 = y1; y1 = s1; u2 = u1; u1 = s2;
            double square = s2 * s2;
            acc += square;
            if (i >= win) acc -= sq[at];
            sq[at] = square;
            if (++at == sq.Length) at = 0;
            best = Math.Max(best, acc / win);
        }
        return -0.691 + 10 * Math.Log10(Math.Max(best, 1e-12));
    }

    /// <summary>
    /// Brings a one-shot to a momentary loudness, so every effect sounds about as loud as the next
    /// whatever its shape: a plain gain, and where that would push peaks past <paramref name="ceiling"/>
    /// a smooth peak limiter (1.5 ms attack ahead of the peak, 25 ms release), measured again after it.
    /// Loops only ever come down here, so the limiter, which does not wrap round, never touches a seam.
    /// </summary>
    public static float[] Level(float[] d, double lufs, float ceiling)
    {
        bool limited = false;
        float[]? env = null;
        for (int pass = 0; pass < 6; pass++)
        {
            double gainDb = lufs - MomentaryLoudness(d);
            if (Math.Abs(gainDb) < 0.05) break;
            float gain = (float)Math.Pow(10, gainDb / 20);
            for (int i = 0; i < d.Length; i++) d[i] *= gain;
            limited |= Limit(d, ceiling, env ??= new float[d.Length]);
        }
        if (limited)
        {
            // Limiting a lopsided transient leaves an offset; take it out (the ends stay silent) and keep under the ceiling.
            Centre(d);
            float max = 0;
            foreach (float v in d) max = Math.Max(max, Math.Abs(v));
            if (max > ceiling) Normalize(d, ceiling);
        }
        return d;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Limit(float[] d, float ceiling, float[] env)
    {
        bool any = false;
        float release = 1f - MathF.Exp(-1f / (0.025f * Rate)), attack = 1f - MathF.Exp(-1f / (0.0015f * Rate));
        float e = 1f;
        for (int i = 0; i < d.Length; i++)
        {
            float a = Math.Abs(d[i]);
            float need = a > ceiling ? ceiling / a : 1f;
            any |= a > ceiling;
            e = MathF.Min(need, e + (1f - e) * release);
            env[i] = e;
        }
        e = 1f;
        for (int i = d.Length - 1; i >= 0; i--)
        {
            e = MathF.Min(env[i], e + (1f - e) * attack);
            d[i] *= e;
        }
        return any;
    }

    /// <summary>Loop: every stage here treats the buffer as a circle so the seam stays invisible.</summary>
    public static float[] FinishLoop(float[] d, float peak)
    {
        RemoveDc(d, loop: true);
        Normalize(d, peak);
        return d;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Normalize(float[] d, float peak)
    {
        float max = 0;
        for (int i = 0; i < d.Length; i++)
        {
            float a = Math.Abs(d[i]);
            if (a > max) max = a;
        }
        if (max <= 0) return;
        float g = peak / max;
        for (int i = 0; i < d.Length; i++) d[i] *= g;
    }

    /// <summary>
    /// ~10 Hz one-pole high-pass. For loops it first runs over the last second so its state at
    /// sample 0 is what it would be coming round from the end.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RemoveDc(float[] d, bool loop)
    {
        const float r = 0.9986f;
        float x1 = 0, y1 = 0;
        int warm = loop ? Math.Min(d.Length, Rate) : 0;
        for (int k = -warm; k < d.Length; k++)
        {
            int i = k < 0 ? k + d.Length : k;
            float x = d[i];
            float y = x - x1 + r * y1;
            x1 = x;
            y1 = y;
            if (k >= 0) d[i] = y;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void FadeEdges(float[] d, double inSeconds, double outSeconds)
    {
        int fin = Math.Min(d.Length, Math.Max(1, (int)(inSeconds * Rate)));
        for (int i = 0; i < fin; i++) d[i] *= (float)Wave.Smooth(i / (double)fin);
        int fout = Math.Min(d.Length, Math.Max(1, (int)(outSeconds * Rate)));
        for (int i = 0; i < fout; i++) d[d.Length - 1 - i] *= (float)Wave.Smooth(i / (double)fout);
    }

    /// <summary>
    /// Small Schroeder room (four damped combs, two all-passes) to glue the mix together.
    /// For loops the room is first filled from the last few seconds so the reverb tail of the
    /// final bar is already ringing at sample 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Reverb(float[] d, bool loop, float wet, float feedback, float damping)
    {
        var c1 = new Comb(1557, feedback, damping);
        var c2 = new Comb(1617, feedback, damping);
        var c3 = new Comb(1491, feedback, damping);
        var c4 = new Comb(1422, feedback, damping);
        var a1 = new AllPass(556);
        var a2 = new AllPass(441);
        int warm = loop ? Math.Min(d.Length, 4 * Rate) : 0;
        for (int k = -warm; k < d.Length; k++)
        {
            int i = k < 0 ? k + d.Length : k;
            float dry = d[i];
            float x = dry * 0.25f;
            float s = c1.Process(x) + c2.Process(x) + c3.Process(x) + c4.Process(x);
            s = a2.Process(a1.Process(s));
            if (k >= 0) d[i] = dry + wet * s;
        }
    }

    private sealed class Comb(int length, float feedback, float damping)
    {
        private readonly float[] _line = new float[length];
        private int _index;
        private float _store;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Process(float x)
        {
            float y = _line[_index];
            _store = y * (1 - damping) + _store * damping;
            _line[_index] = x + _store * feedback;
            if (++_index == _line.Length) _index = 0;
            return y;
        }
    }

    private sealed class AllPass(int length)
    {
        private readonly float[] _line = new float[length];
        private int _index;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Process(float x)
        {
            float b = _line[_index];
            _line[_index] = x + b * 0.5f;
            if (++_index == _line.Length) _index = 0;
            return b - x;
        }
    }
}

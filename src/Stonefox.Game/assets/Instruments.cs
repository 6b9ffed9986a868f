using System.Runtime.CompilerServices;

namespace Stonefox.Game.Assets;

/// <summary>
/// Note voices. Each writes one note onto a tape at a sample offset, rises from silence and decays
/// back to silence on its own, so the scores never have to think about clicks.
/// The voices run once each at start-up, so they are marked for full optimisation straight away:
/// tier-0 code would not inline the oscillator and filter helpers and runs several times slower.
/// </summary>
internal static class Instruments
{
    private const double Rate = SoundRecipes.SampleRate;

    public static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>
    /// Marimba bar: the tuned overtones sit at 4x and 10x the fundamental, which is what makes it
    /// read as wood rather than a bell. Higher bars ring shorter, as real ones do.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Marimba(Tape tape, int start, double f, float amp)
    {
        double ring = Math.Clamp(0.32 * Math.Sqrt(523.25 / f), 0.15, 0.9);
        int n = tape.Room(start, (int)(ring * 4.6 * Rate));
        double d1 = Math.Exp(-1 / (ring * Rate));
        double d2 = Math.Exp(-1 / (0.06 * Rate));
        double d3 = Math.Exp(-1 / (0.015 * Rate));
        uint i1 = Wave.Step(f), i2 = Wave.Step(3.99 * f), i3 = Wave.Step(9.92 * f);
        double e1 = 1, e2 = 0.3, e3 = 9.92 * f < 0.45 * Rate ? 0.07 : 0;
        uint p1 = 0, p2 = 0, p3 = 0;
        int attack = 60, fade = Math.Min(n, 800);
        for (int i = 0; i < n; i++)
        {
            double s = e1 * Wave.Sin(p1) + e2 * Wave.Sin(p2) + e3 * Wave.Sin(p3);
            p1 += i1; p2 += i2; p3 += i3;
            e1 *= d1; e2 *= d2; e3 *= d3;
            if (i < attack) s *= Wave.Smooth(i / (double)attack);
            int left = n - i;
            if (left < fade) s *= left / (double)fade;
            tape.Add(start + i, (float)(amp * s));
        }
    }

    /// <summary>
    /// Karplus-Strong string with an all-pass for the fractional part of the period, so plucks stay
    /// in tune with the table-oscillator voices. <paramref name="tone"/> (0..1) sets how bright the
    /// pick and the body are; a bare string loop is far too glassy under a soft lead.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Pluck(Tape tape, int start, double f, float amp, double hold, double ringSeconds,
        double tone, ref Noise rng)
    {
        double period = Rate / f;
        int len = Math.Max(2, (int)Math.Floor(period - 0.6));
        double frac = period - 0.5 - len;
        float c = (float)((1 - frac) / (1 + frac));
        var line = new float[len];
        float lp = 0;
        double mean = 0;
        for (int j = 0; j < len; j++)
        {
            lp += (float)tone * (rng.Next() - lp);
            line[j] = lp;
            mean += lp;
        }
        mean /= len;
        double energy = 0;
        for (int j = 0; j < len; j++)
        {
            line[j] -= (float)mean;
            energy += line[j] * line[j];
        }
        float norm = (float)(0.7 / Math.Sqrt(energy / len + 1e-12));
        for (int j = 0; j < len; j++) line[j] *= norm;

        // Loop gain per pass chosen so the fundamental falls 60 dB over ringSeconds.
        float g = (float)Math.Pow(10, -3 / (ringSeconds * f));
        int holdN = (int)(hold * Rate), release = (int)(0.07 * Rate), attack = 60;
        int n = tape.Room(start, holdN + release);
        float prev = 0, apx = 0, apy = 0;
        int idx = 0;
        var body = Biquad.LowPass(1000 + 7000 * tone * tone, 0.7);
        for (int i = 0; i < n; i++)
        {
            float x = line[idx];
            float avg = 0.5f * (x + prev);
            prev = x;
            float ap = c * avg + apx - c * apy;
            apx = avg;
            apy = ap;
            line[idx] = ap * g;
            if (++idx == len) idx = 0;
            double env = i < attack ? Wave.Smooth(i / (double)attack) : 1;
            if (i >= holdN) env *= 1 - Wave.Smooth((i - holdN) / (double)release);
            tape.Add(start + i, (float)(amp * env * body.Process(x)));
        }
    }

    /// <summary>
    /// Flute: nearly pure tone, breath noise around the second harmonic, a little "chiff" on the
    /// attack and vibrato that only blooms on held notes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Flute(Tape tape, int start, double f, float amp, double hold, ref Noise rng)
    {
        const double attack = 0.055, release = 0.14;
        int holdN = (int)(hold * Rate), relN = (int)(release * Rate);
        int n = tape.Room(start, holdN + relN);
        var breath = Biquad.BandPass(f * 2, 2.5);
        var chiff = Biquad.BandPass(f * 3.2, 1.5);
        double inc = f / Rate * 4294967296.0;
        uint p = 0, vib = 0, vibStep = Wave.Step(5.1);
        double puff = 0.9, puffFall = Math.Exp(-1 / (0.025 * Rate));
        for (int i = 0; i < n; i++)
        {
            double t = i / Rate;
            double env = Wave.Smooth(t / attack);
            if (i >= holdN) env *= 1 - Wave.Smooth((i - holdN) / (double)relN);
            double depth = 0.0045 * Wave.Smooth((t - 0.2) / 0.35);
            vib += vibStep;
            double wob = Wave.Sin(vib);
            p += (uint)(inc * (1 + depth * wob));
            double tone = Wave.Sin(p) + 0.16 * Wave.Sin(p * 2) + 0.05 * Wave.Sin(p * 3);
            float nz = rng.Next();
            double air = breath.Process(nz) * 0.22;
            if (puff > 1e-4)
            {
                air += chiff.Process(nz) * puff;
                puff *= puffFall;
            }
            double swell = 1 + depth * 14 * wob;
            tape.Add(start + i, (float)(amp * env * (tone * swell + air)));
        }
    }

    /// <summary>
    /// Soft pad chord: two detuned band-limited saws per note through one gentle 4-pole low-pass.
    /// The chord shares a single envelope and filter, which keeps the pads cheap enough to sustain
    /// under every bar.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void PadChord(Tape tape, int start, ReadOnlySpan<int> midis, float amp, double hold, double attack,
        double release, double cutoff)
    {
        int voices = Math.Min(midis.Length, 6);
        Span<double> phase = stackalloc double[12];
        Span<double> inc = stackalloc double[12];
        for (int v = 0; v < voices; v++)
        {
            double f = Hz(midis[v]);
            inc[2 * v] = f * 1.0035 / Rate;
            inc[2 * v + 1] = f * 0.9965 / Rate;
            // Staggered start phases so the saws do not begin in lock-step and thump.
            phase[2 * v] = (0.13 + 0.29 * v) % 1;
            phase[2 * v + 1] = (0.61 + 0.37 * v) % 1;
        }
        int saws = 2 * voices;
        int holdN = (int)(hold * Rate), relN = (int)(release * Rate), attackN = (int)(attack * Rate);
        int n = tape.Room(start, holdN + relN);
        var lp1 = Biquad.LowPass(cutoff, 0.6);
        var lp2 = Biquad.LowPass(cutoff, 0.6);
        for (int i = 0; i < n; i++)
        {
            double s = 0;
            for (int k = 0; k < saws; k++)
            {
                double p = phase[k], dt = inc[k];
                s += Wave.Saw(p, dt);
                p += dt;
                phase[k] = p >= 1 ? p - 1 : p;
            }
            float y = lp2.Process(lp1.Process((float)s));
            double env = i < attackN ? Wave.Smooth(i / (double)attackN) : 1;
            if (i >= holdN) env *= 1 - Wave.Smooth((i - holdN) / (double)relN);
            tape.Add(start + i, (float)(amp * env * y));
        }
    }

    /// <summary>Round bass: sine with a touch of 2nd and 3rd harmonic so it survives laptop speakers.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Bass(Tape tape, int start, double f, float amp, double hold)
    {
        int holdN = (int)(hold * Rate), relN = (int)(0.09 * Rate), attack = (int)(0.008 * Rate);
        int n = tape.Room(start, holdN + relN);
        uint p = 0, inc = Wave.Step(f);
        double knock = 0.35, knockFall = Math.Exp(-1 / (0.25 * Rate));
        for (int i = 0; i < n; i++)
        {
            double s = Wave.Sin(p) + 0.28 * Wave.Sin(p * 2) + 0.08 * Wave.Sin(p * 3);
            p += inc;
            double env = Wave.Smooth(i / (double)attack) * (0.65 + knock);
            knock *= knockFall;
            if (i >= holdN) env *= 1 - Wave.Smooth((i - holdN) / (double)relN);
            tape.Add(start + i, (float)(amp * env * s));
        }
    }

    /// <summary>
    /// Pitched drum: a falling sine for the body plus low-passed noise for the skin. Covers the soft
    /// kick, the frame drum and the timpani hit.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Drum(Tape tape, int start, float amp, double fHigh, double fLow, double sweep, double decay,
        float noise, double noiseCutoff, ref Noise rng)
    {
        int n = tape.Room(start, (int)(decay * 5 * Rate));
        var lp = Biquad.LowPass(noiseCutoff, 0.7);
        uint p = 0;
        double ed = Math.Exp(-1 / (decay * Rate)), nd = Math.Exp(-1 / (decay * 0.25 * Rate));
        double e = 1, ne = noise, glide = (fHigh - fLow) / Rate, glideFall = Math.Exp(-1 / (sweep * Rate));
        int attack = 40, fade = Math.Min(n, (int)(0.02 * Rate));
        for (int i = 0; i < n; i++)
        {
            p += (uint)((fLow / Rate + glide) * 4294967296.0);
            glide *= glideFall;
            double s = e * Wave.Sin(p) + ne * lp.Process(rng.Next());
            e *= ed; ne *= nd;
            if (i < attack) s *= Wave.Smooth(i / (double)attack);
            int left = n - i;
            if (left < fade) s *= left / (double)fade;
            tape.Add(start + i, (float)(amp * s));
        }
    }

    /// <summary>Shaker / hat: high-passed noise, fast attack, short exponential decay.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Shaker(Tape tape, int start, float amp, double decay, double cutoff, ref Noise rng)
    {
        int n = tape.Room(start, (int)(decay * 6 * Rate));
        var hp = Biquad.HighPass(cutoff, 0.7);
        var lp = Biquad.LowPass(Math.Min(cutoff * 2.2, 16000), 0.7);
        int attack = (int)(0.004 * Rate);
        double d = Math.Exp(-1 / (decay * Rate)), e = 1;
        for (int i = 0; i < n; i++)
        {
            double s = lp.Process(hp.Process(rng.Next())) * e;
            e *= d;
            if (i < attack) s *= Wave.Smooth(i / (double)attack);
            s *= 1 - Wave.Smooth((i - (n - 200)) / 200.0);
            tape.Add(start + i, (float)(amp * s));
        }
    }

    /// <summary>Bird chirp: fast exponential glide with a trill, the shape most songbird notes have.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Chirp(Tape tape, int start, double from, double to, double seconds, float amp)
    {
        int n = tape.Room(start, (int)(seconds * Rate));
        uint p = 0, trill = 0, trillStep = Wave.Step(42);
        double glide = Math.Pow(to / from, 1.0 / n), f = from;
        for (int i = 0; i < n; i++)
        {
            double x = i / (double)n;
            trill += trillStep;
            p += Wave.Step(f * (1 + 0.035 * Wave.Sin(trill)));
            f *= glide;
            double env = Wave.Sin(x * 0.5);
            env *= env;
            tape.Add(start + i, (float)(amp * env * Wave.Sin(p)));
        }
    }

    /// <summary>
    /// Brass: detuned saws, a small upward scoop into pitch and a low-pass that opens with the
    /// attack and settles, which is most of what makes a synth read as a horn.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Brass(Tape tape, int start, double f, float amp, double hold)
    {
        int holdN = (int)(hold * Rate), relN = (int)(0.12 * Rate);
        int n = tape.Room(start, holdN + relN);
        var lp = Biquad.LowPass(f, 0.9);
        double pa = 0.2, pb = 0.7;
        for (int i = 0; i < n; i++)
        {
            double t = i / Rate;
            double env = Wave.Smooth(t / 0.035) * (0.78 + 0.22 * Math.Exp(-t / 0.12));
            if (i >= holdN) env *= 1 - Wave.Smooth((i - holdN) / (double)relN);
            if ((i & 15) == 0)
            {
                double bright = Wave.Smooth(t / 0.03) * (0.55 + 0.45 * Math.Exp(-t / 0.15));
                lp.SetLowPass(Math.Min(f * (1.2 + 6 * bright * env), 15000), 0.9);
            }
            double fc = f * (1 - 0.018 * Math.Exp(-t / 0.035));
            double da = fc * 1.003 / Rate, db = fc * 0.997 / Rate;
            double s = Wave.Saw(pa, da) + Wave.Saw(pb, db);
            pa += da; if (pa >= 1) pa -= 1;
            pb += db; if (pb >= 1) pb -= 1;
            tape.Add(start + i, (float)(amp * env * lp.Process((float)(s * 0.5))));
        }
    }

    /// <summary>
    /// Additive struck metal. Upper partials die faster than lower ones, so a strike is bright and
    /// the ring that follows is sweet.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Bell(Tape tape, int start, double f, float amp, double decay,
        ReadOnlySpan<double> ratios, ReadOnlySpan<double> gains)
    {
        int k = Math.Min(ratios.Length, 8);
        Span<uint> phase = stackalloc uint[8];
        Span<uint> inc = stackalloc uint[8];
        Span<double> env = stackalloc double[8];
        Span<double> fall = stackalloc double[8];
        for (int j = 0; j < k; j++)
        {
            phase[j] = 0;
            inc[j] = Wave.Step(f * ratios[j]);
            env[j] = f * ratios[j] < 0.45 * Rate ? gains[j] : 0;
            fall[j] = Math.Exp(-1 / (decay / Math.Pow(ratios[j], 0.8) * Rate));
        }
        int n = tape.Room(start, (int)(decay * 5 * Rate));
        int attack = 50, fade = Math.Min(n, 1000);
        for (int i = 0; i < n; i++)
        {
            double s = 0;
            for (int j = 0; j < k; j++)
            {
                s += env[j] * Wave.Sin(phase[j]);
                phase[j] += inc[j];
                env[j] *= fall[j];
            }
            if (i < attack) s *= Wave.Smooth(i / (double)attack);
            int left = n - i;
            if (left < fade) s *= left / (double)fade;
            tape.Add(start + i, (float)(amp * s));
        }
    }
}

using System.Globalization;
using System.Runtime.CompilerServices;

namespace Stonefox.Game.Assets;

/// <summary>
/// Every sound in the game, synthesised at start-up so the repository carries no audio files.
/// All output is mono at <see cref="SampleRate"/>, deterministic, and already mastered by loudness:
/// the effects level with each other, the music a few dB under them, no peak above 0.9.
/// <see cref="MenuTune"/> and <see cref="ForestTheme"/> are exact loops; everything else is one-shot
/// and starts and ends on silence.
/// </summary>
public static class SoundRecipes
{
    public const int SampleRate = 44100;

    private const float EffectPeak = 0.9f;
    private const float MusicPeak = 0.72f;

    // Levels as heard (momentary loudness, LUFS; see Master.MomentaryLoudness). Peak-normalised, a long
    // crow or jingle sounded some 12 dB louder than a short knock; levelled by loudness they sit within a
    // few dB of each other, the music a few dB under them, and the button tick a little under the rest.
    public const double EffectLoudness = -14.0;
    public const double ClickLoudness = -18.0;
    public const double MusicLoudness = -17.0;

    private static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    // ---------------------------------------------------------------- effects

    /// <summary>
    /// Soft UI pop, ~60 ms. The fast downward pitch sweep is what reads as a "pop" rather than a beep,
    /// and the peak is kept below the other effects because it is heard on every button.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] ButtonClick()
    {
        var d = new float[Samples(0.06)];
        var rng = new Noise(0xB077u);
        var tick = Biquad.BandPass(3200, 1.2);
        double p = 0;
        for (int i = 0; i < d.Length; i++)
        {
            double t = i / (double)SampleRate;
            p += (380 + 620 * Math.Exp(-t / 0.005)) / SampleRate;
            double body = (1 - Math.Exp(-t / 0.0007)) * Math.Exp(-t / 0.013);
            double s = body * (Wave.Sin(p) + 0.2 * Wave.Sin(2 * p));
            s += tick.Process(rng.Next()) * 0.5 * Math.Exp(-t / 0.0012);
            d[i] = (float)s;
        }
        return Master.Level(Master.FinishEffect(d, 0.8f, 0.012), ClickLoudness, EffectPeak);
    }

    /// <summary>Two-note coin "ching" (B6 then E7); the second note rings so rapid repeats shimmer.</summary>
    public static float[] Coins()
    {
        var tape = new Tape(Samples(0.5), loop: false);
        var rng = new Noise(0xC015u);
        ReadOnlySpan<double> ratios = [1, 2.0, 3.0, 4.07, 5.21, 1.004];
        ReadOnlySpan<double> gains = [1, 0.45, 0.3, 0.16, 0.09, 0.5];
        Instruments.Bell(tape, 0, Instruments.Hz(95), 0.55f, 0.05, ratios, gains);
        int second = Samples(0.075);
        Instruments.Bell(tape, second, Instruments.Hz(100), 0.75f, 0.22, ratios, gains);
        // A glint of high noise on each strike: the metal edge, not the ring.
        Instruments.Shaker(tape, 0, 0.25f, 0.004, 6000, ref rng);
        Instruments.Shaker(tape, second, 0.3f, 0.005, 6000, ref rng);
        return Master.Level(Master.FinishEffect(tape.Data, EffectPeak, 0.06), EffectLoudness, EffectPeak);
    }

    /// <summary>
    /// Stone on a branch, ~0.25 s: a few short-lived wood modes struck by a click, with a faint leaf
    /// rustle so it reads as a tree and not a door.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] TreeKnock()
    {
        var d = new float[Samples(0.25)];
        var rng = new Noise(0x7EE5u);
        ReadOnlySpan<double> freq = [310, 640, 1130, 1720, 2480];
        ReadOnlySpan<double> gain = [0.7, 1.0, 0.55, 0.3, 0.18];
        ReadOnlySpan<double> tau = [0.05, 0.035, 0.022, 0.014, 0.009];
        var click = Biquad.BandPass(2600, 0.9);
        var leaves = Biquad.HighPass(3500, 0.7);
        float grain = 0;
        for (int i = 0; i < d.Length; i++)
        {
            double t = i / (double)SampleRate;
            double s = 0;
            for (int m = 0; m < freq.Length; m++)
                s += gain[m] * Math.Exp(-t / tau[m]) * Wave.Sin(freq[m] * t);
            s += click.Process(rng.Next()) * 0.6 * Math.Exp(-t / 0.0015);
            // Leaves shaken by the blow answer a moment later, in sparse grains rather than a steady hiss.
            if ((i & 255) == 0) grain = rng.Next01() > 0.55f ? rng.Next01() : 0.1f;
            double rustle = leaves.Process(rng.Next()) * grain * 0.16 * Wave.Smooth(t / 0.02) * Math.Exp(-t / 0.07);
            // Driving the strike into a soft clip adds the dry crack of seasoned wood.
            d[i] = (float)Math.Tanh(0.8 * (s + rustle));
        }
        return Master.Level(Master.FinishEffect(d, EffectPeak, 0.03), EffectLoudness, EffectPeak);
    }

    /// <summary>Stone landing on soil, ~0.3 s: a dull falling thump and a brief crumble, no ring at all.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] GroundThud()
    {
        var d = new float[Samples(0.3)];
        var rng = new Noise(0x6A0Du);
        var dirt = Biquad.LowPass(380, 0.8);
        var crumble = Biquad.BandPass(1400, 1.0);
        double p = 0;
        float grain = 0;
        for (int i = 0; i < d.Length; i++)
        {
            double t = i / (double)SampleRate;
            p += (58 + 95 * Math.Exp(-t / 0.025)) / SampleRate;
            double body = Wave.Smooth(t / 0.003) * Math.Exp(-t / 0.07);
            double s = body * (Wave.Sin(p) + 0.35 * Wave.Sin(2 * p));
            s += dirt.Process(rng.Next()) * 1.6 * Wave.Smooth(t / 0.002) * Math.Exp(-t / 0.04);
            if ((i & 127) == 0) grain = rng.Next01() > 0.6f ? rng.Next01() : 0;
            s += crumble.Process(rng.Next()) * grain * 0.35 * Math.Exp(-t / 0.035);
            d[i] = (float)s;
        }
        return Master.Level(Master.FinishEffect(d, EffectPeak, 0.05), EffectLoudness, EffectPeak);
    }

    /// <summary>
    /// The throw, ~0.3 s: air torn by the stone, a band of noise whose centre sweeps up fast and falls away,
    /// over a soft low push from the paw, so it reads as a whoosh and not a hiss.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Launch()
    {
        var d = new float[Samples(0.3)];
        var rng = new Noise(0x1A0Cu);
        var push = Biquad.LowPass(160, 0.7);
        var air = Biquad.BandPass(600, 1.4);
        double p = 0;
        for (int i = 0; i < d.Length; i++)
        {
            double t = i / (double)SampleRate;
            // Retuned as the centre moves, keeping its state, so the sweep has no steps in it.
            if ((i & 15) == 0) air.SetBandPass(600 + 2600 * Wave.Smooth(t / 0.07) * Math.Exp(-Math.Max(0, t - 0.07) / 0.12), 1.4);
            double env = Wave.Smooth(t / 0.02) * Math.Exp(-t / 0.09);
            double s = air.Process(rng.Next()) * env * 1.6;
            p += (90 + 60 * Math.Exp(-t / 0.02)) / SampleRate;
            s += (Wave.Sin(p) * 0.5 + push.Process(rng.Next()) * 0.8) * Wave.Smooth(t / 0.004) * Math.Exp(-t / 0.03);
            d[i] = (float)s;
        }
        return Master.Level(Master.FinishEffect(d, EffectPeak, 0.05), EffectLoudness, EffectPeak);
    }

    /// <summary>
    /// The clock in its last ten seconds, ~80 ms: a dry wooden tick, higher and shorter than the branch's knock,
    /// levelled with the button click so it urges without nagging.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] ClockTick()
    {
        var d = new float[Samples(0.08)];
        var rng = new Noise(0x71C4u);
        var click = Biquad.BandPass(4200, 2.0);
        ReadOnlySpan<double> freq = [1850, 2930, 4400];
        ReadOnlySpan<double> gain = [1.0, 0.5, 0.25];
        ReadOnlySpan<double> tau = [0.012, 0.008, 0.005];
        for (int i = 0; i < d.Length; i++)
        {
            double t = i / (double)SampleRate;
            double s = 0;
            for (int m = 0; m < freq.Length; m++)
                s += gain[m] * Math.Exp(-t / tau[m]) * Wave.Sin(freq[m] * t);
            s += click.Process(rng.Next()) * 0.7 * Math.Exp(-t / 0.001);
            d[i] = (float)(s * Wave.Smooth(t / 0.0005));
        }
        return Master.Level(Master.FinishEffect(d, 0.8f, 0.015), ClickLoudness, EffectPeak);
    }

    /// <summary>
    /// Crow, ~0.7 s: two "kraa" calls, the second a little lower and shorter, as crows do.
    /// </summary>
    public static float[] Crow()
    {
        var tape = new Tape(Samples(0.7), loop: false);
        var rng = new Noise(0xC40Bu);
        Kraa(tape, 0, 0.3, 455, ref rng);
        Kraa(tape, Samples(0.38), 0.27, 420, ref rng);
        return Master.Level(Master.FinishEffect(tape.Data, EffectPeak, 0.02), EffectLoudness, EffectPeak);
    }

    /// <summary>
    /// One caw. A jittery, period-doubled buzz plus rasp noise goes through three formants that open
    /// from a closed "k-r" into a wide "aa"; the first 70 ms flutter to give the rolled r; soft
    /// clipping adds the harshness.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Kraa(Tape tape, int start, double seconds, double f0, ref Noise rng)
    {
        int n = tape.Room(start, Samples(seconds));
        var f1 = Biquad.BandPass(700, 4);
        var f2 = Biquad.BandPass(1600, 6);
        var f3 = Biquad.BandPass(2700, 7);
        var consonant = Biquad.BandPass(3500, 1.2);
        var tone = Biquad.LowPass(5000, 0.7);
        double phase = 0, jitter = 1, rough = 1;
        for (int i = 0; i < n; i++)
        {
            double x = i / (double)n;
            double t = i / (double)SampleRate;
            if ((i & 31) == 0)
            {
                double open = Wave.Smooth(x / 0.16) * (1 - 0.25 * Wave.Smooth((x - 0.7) / 0.3));
                f1.SetBandPass(650 + 550 * open, 4);
                f2.SetBandPass(1500 + 350 * open, 6);
                f3.SetBandPass(2600 + 250 * open, 7);
            }
            // Pitch lifts briefly then sags: the arc that makes it sound like a call, not a buzz.
            double contour = x < 0.22 ? Wave.Smooth(x / 0.22) : 1 - 1.3 * ((x - 0.22) / 0.78);
            double f = f0 * (1 + 0.14 * contour) * jitter;
            double dt = f / SampleRate;
            phase += dt;
            if (phase >= 1)
            {
                phase -= 1;
                jitter = 1 + 0.045 * rng.Next();
                rough = rough > 0.9 ? 0.55 + 0.15 * rng.Next01() : 1;
            }
            double buzz = Wave.Saw(phase, dt) * rough;
            double rasp = rng.Next() * (0.55 + 0.3 * Math.Abs(buzz));
            float src = (float)(buzz * 0.8 + rasp * 0.6);
            double voiced = f1.Process(src) * 1.0 + f2.Process(src) * 0.85 + f3.Process(src) * 0.45;
            double env = Wave.Smooth(t / 0.012) * (1 - Wave.Smooth((x - 0.72) / 0.28));
            double roll = t < 0.07 ? 1 - 0.5 * (0.5 + 0.5 * Wave.Sin(t * 36)) * (1 - t / 0.07) : 1;
            double k = consonant.Process(rng.Next()) * 0.35 * Math.Exp(-t / 0.004);
            // Real caws carry little above 5 kHz; without this the clipped rasp turns to hiss.
            double y = tone.Process((float)Math.Tanh(2.2 * voiced * env * roll)) + k;
            tape.Add(start + i, (float)y);
        }
    }

    /// <summary>
    /// Level won, ~2 s: a rising brass call in thirds landing on a held C major chord, with a
    /// timpani hit and a sparkle of bells on the landing.
    /// </summary>
    public static float[] Fanfare()
    {
        var tape = new Tape(Samples(2.0), loop: false);
        var rng = new Noise(0xFA4Eu);
        // (start s, hold s, lead, harmony) — harmony a third or sixth under the lead.
        ReadOnlySpan<double> at = [0.00, 0.12, 0.24, 0.36, 0.66];
        ReadOnlySpan<double> hold = [0.09, 0.09, 0.09, 0.24, 0.10];
        ReadOnlySpan<int> lead = [67, 72, 76, 79, 76];
        ReadOnlySpan<int> under = [64, 67, 72, 76, 72];
        for (int i = 0; i < at.Length; i++)
        {
            int s = Samples(at[i]);
            Instruments.Brass(tape, s, Instruments.Hz(lead[i]), 0.5f, hold[i]);
            Instruments.Brass(tape, s, Instruments.Hz(under[i]), 0.32f, hold[i]);
        }
        int land = Samples(0.80);
        const double landHold = 0.85;
        Instruments.Brass(tape, land, Instruments.Hz(84), 0.45f, landHold);
        Instruments.Brass(tape, land, Instruments.Hz(79), 0.3f, landHold);
        Instruments.Brass(tape, land, Instruments.Hz(76), 0.3f, landHold);
        Instruments.Brass(tape, land, Instruments.Hz(72), 0.3f, landHold);
        Instruments.Brass(tape, land, Instruments.Hz(60), 0.3f, landHold);
        Instruments.Bass(tape, land, Instruments.Hz(48), 0.35f, landHold);
        Instruments.Drum(tape, land, 0.7f, 110, 65.4, 0.05, 0.22, 0.5f, 500, ref rng);
        Instruments.Drum(tape, Samples(0.36), 0.35f, 120, 98, 0.04, 0.12, 0.4f, 500, ref rng);
        ReadOnlySpan<double> bellRatios = [1, 2.0, 3.0, 4.2, 5.4];
        ReadOnlySpan<double> bellGains = [1, 0.35, 0.2, 0.12, 0.06];
        ReadOnlySpan<int> sparkle = [84, 88, 91, 96, 91, 96];
        for (int i = 0; i < sparkle.Length; i++)
            Instruments.Bell(tape, land + Samples(0.06 * i), Instruments.Hz(sparkle[i]), 0.16f, 0.35, bellRatios, bellGains);
        Instruments.Shaker(tape, land, 0.12f, 0.35, 5000, ref rng);
        // A little bus saturation: a brass section that blares rather than politely beeps.
        var mix = tape.Data;
        Master.Normalize(mix, 1f);
        for (int i = 0; i < mix.Length; i++) mix[i] = (float)Math.Tanh(1.6 * mix[i]);
        Master.Reverb(tape.Data, loop: false, wet: 0.35f, feedback: 0.8f, damping: 0.35f);
        return Master.Level(Master.FinishEffect(tape.Data, 0.85f, 0.25), EffectLoudness, EffectPeak);
    }

    // ---------------------------------------------------------------- music

    /// <summary>
    /// Menu loop: 8 bars of 4/4 at 100 BPM in C major (C Am F G twice), exactly 19.2 s. Marimba
    /// melody in question-and-answer phrases over a pad, a walking bass, a soft broken-chord pluck
    /// and a light kick and shaker.
    /// </summary>
    public static float[] MenuTune()
    {
        const int barSteps = 8;
        const int step = SampleRate * 60 / 100 / 2; // an eighth at 100 BPM, an exact 13230 samples
        var tape = new Tape(8 * barSteps * step, loop: true);
        var rng = new Noise(0x4D454E55u);
        double stepSec = step / (double)SampleRate;

        // Voicings move by step so the pad glides rather than jumps.
        int[][] chords =
        [
            [60, 64, 67], [57, 60, 64], [57, 60, 65], [59, 62, 67],
            [60, 64, 67], [57, 60, 64], [57, 60, 65], [59, 62, 67],
        ];
        int[] roots = [48, 45, 41, 43, 48, 45, 41, 43];
        int[] fifths = [43, 40, 48, 50, 43, 40, 48, 50];

        var melody = Score.Parse(
            "E5:2 D5 C5 D5 E5 G5:2 | A5:2 G5 E5 C5:3 -:1 | F5:2 E5 D5 C5 D5 F5:2 | D5:2 G5:2 F5 E5 D5:2 |" +
            "E5:2 D5 C5 D5 E5 G5:2 | A5:2 C6:2 B5 A5 E5:2 | F5:2 A5 G5 F5 E5 D5 C5 | D5:3 B4 G4:2 A4 B4",
            barSteps);
        foreach (var note in melody)
        {
            float accent = note.Step % 4 == 0 ? 1f : 0.82f;
            int jitter = (int)(rng.Next01() * 90);
            Instruments.Marimba(tape, note.Step * step + jitter, Instruments.Hz(note.Midi), 0.36f * accent);
            // A quiet pluck an octave down gives the marimba some sustain on long notes.
            if (note.Steps >= 2)
                Instruments.Pluck(tape, note.Step * step + jitter, Instruments.Hz(note.Midi - 12), 0.07f,
                    note.Steps * stepSec, 1.2, 0.35, ref rng);
        }

        for (int bar = 0; bar < 8; bar++)
        {
            int b = bar * barSteps * step;
            int[] chord = chords[bar];
            Instruments.PadChord(tape, b, chord, 0.035f, barSteps * stepSec, 0.35, 0.6, 1400);

            // Bass: root, pick-up, fifth, root.
            Instruments.Bass(tape, b, Instruments.Hz(roots[bar]), 0.17f, 2.6 * stepSec);
            Instruments.Bass(tape, b + 3 * step, Instruments.Hz(roots[bar]), 0.12f, 0.7 * stepSec);
            Instruments.Bass(tape, b + 4 * step, Instruments.Hz(fifths[bar]), 0.15f, 1.7 * stepSec);
            Instruments.Bass(tape, b + 6 * step, Instruments.Hz(roots[bar]), 0.13f, 1.7 * stepSec);

            // Broken chord low-mid, out of the melody's octave.
            ReadOnlySpan<int> order = [0, 2, 1, 2, 0, 2, 1, 2];
            for (int s = 0; s < barSteps; s++)
            {
                float v = s % 2 == 0 ? 0.15f : 0.11f;
                Instruments.Pluck(tape, b + s * step + (int)(rng.Next01() * 70), Instruments.Hz(chord[order[s]]), v,
                    1.5 * stepSec, 0.9, 0.5, ref rng);
            }

            Instruments.Drum(tape, b, 0.3f, 105, 50, 0.03, 0.11, 0.15f, 300, ref rng);
            Instruments.Drum(tape, b + 4 * step, 0.24f, 105, 50, 0.03, 0.11, 0.15f, 300, ref rng);
            for (int s = 0; s < barSteps; s++)
                Instruments.Shaker(tape, b + s * step, s % 2 == 1 ? 0.09f : 0.05f, 0.03, 6500, ref rng);
        }

        Master.Reverb(tape.Data, loop: true, wet: 0.22f, feedback: 0.78f, damping: 0.4f);
        return Master.Level(Master.FinishLoop(tape.Data, MusicPeak), MusicLoudness, MusicPeak);
    }

    /// <summary>
    /// In-game loop: 16 bars of lilting 6/8 in D major at 70 dotted-quarter beats a minute, exactly
    /// 27.43 s. Slower pulse, sparser melody and no kick keep it calmer than the menu so it can run
    /// under a whole level without wearing.
    /// </summary>
    public static float[] ForestTheme()
    {
        const int barSteps = 6;
        const int bars = 16;
        const int step = SampleRate * 60 / 210; // an eighth at 70 dotted quarters a minute: 12600 samples
        var tape = new Tape(bars * barSteps * step, loop: true);
        var rng = new Noise(0xF0835Fu);
        double stepSec = step / (double)SampleRate;

        // D G D A | Bm G Em A | G A F#m Bm | G D Em A
        int[] roots = [50, 43, 50, 45, 47, 43, 52, 45, 43, 45, 42, 47, 43, 50, 52, 45];
        bool[] minor = [false, false, false, false, true, false, true, false, false, false, true, true, false, false, true, false];
        int[] bass = [38, 43, 38, 45, 47, 43, 40, 45, 43, 45, 42, 47, 43, 38, 40, 45];
        int[][] pads =
        [
            [62, 66, 69], [62, 67, 71], [62, 66, 69], [61, 64, 69],
            [62, 66, 71], [62, 67, 71], [59, 64, 67], [61, 64, 69],
            [62, 67, 71], [61, 64, 69], [61, 66, 69], [62, 66, 71],
            [62, 67, 71], [62, 66, 69], [59, 64, 67], [61, 64, 69],
        ];

        var melody = Score.Parse(
            "D5:2 E5 F#5:2 A5 | G5:3 F#5:2 E5 | F#5:2 E5 D5:2 A4 | E5:5 -:1 |" +
            "D5:2 E5 F#5:2 B5 | B5:3 A5:2 G5 | G5:2 F#5 E5:2 B4 | C#5:4 -:2 |" +
            "-:3 B4 D5 G5 | A5:3 E5:3 | F#5:3 A5:2 F#5 | D5:2 C#5 B4:3 |" +
            "B4:2 D5 G5:2 F#5 | F#5:2 E5 D5:3 | E5:2 G5 B5:2 A5 | A5:2 G5 E5:2 C#5",
            barSteps);
        foreach (var note in melody)
        {
            float accent = note.Step % 3 == 0 ? 1f : 0.85f;
            Instruments.Flute(tape, note.Step * step, Instruments.Hz(note.Midi), 0.11f * accent,
                note.Steps * stepSec * 0.93, ref rng);
        }

        ReadOnlySpan<int> arp = [0, 7, 12, -1, 12, 7]; // -1 stands for the tenth above the root
        for (int bar = 0; bar < bars; bar++)
        {
            int b = bar * barSteps * step;
            Instruments.PadChord(tape, b, pads[bar], 0.018f, barSteps * stepSec, 0.5, 0.8, 1100);
            Instruments.Bass(tape, b, Instruments.Hz(bass[bar]), 0.08f, 5.2 * stepSec);

            int tenth = minor[bar] ? 15 : 16;
            for (int s = 0; s < barSteps; s++)
            {
                int m = roots[bar] + (arp[s] < 0 ? tenth : arp[s]);
                float v = s == 0 ? 0.2f : s == 3 ? 0.17f : 0.13f;
                Instruments.Pluck(tape, b + s * step + (int)(rng.Next01() * 80), Instruments.Hz(m), v,
                    2.2 * stepSec, 1.6, 0.45, ref rng);
            }

            // Frame drum on the two dotted-quarter beats, a brush of shaker on the rest.
            Instruments.Drum(tape, b, 0.22f, 150, 88, 0.02, 0.14, 0.3f, 700, ref rng);
            Instruments.Drum(tape, b + 3 * step, 0.13f, 150, 92, 0.02, 0.12, 0.3f, 700, ref rng);
            for (int s = 0; s < barSteps; s++)
                Instruments.Shaker(tape, b + s * step, s % 3 == 0 ? 0.05f : 0.03f, 0.025, 5500, ref rng);
        }

        // Birds answer in the gaps the flute leaves at the ends of phrases.
        BirdCall(tape, (3 * barSteps + 5) * step, 3, 4300, ref rng);
        BirdCall(tape, (7 * barSteps + 4) * step, 2, 3800, ref rng);
        BirdCall(tape, (8 * barSteps + 1) * step, 4, 4800, ref rng);
        BirdCall(tape, (13 * barSteps + 4) * step, 2, 4100, ref rng);

        Master.Reverb(tape.Data, loop: true, wet: 0.3f, feedback: 0.8f, damping: 0.45f);
        return Master.Level(Master.FinishLoop(tape.Data, MusicPeak), MusicLoudness, MusicPeak);
    }

    private static void BirdCall(Tape tape, int start, int chirps, double pitch, ref Noise rng)
    {
        int at = start;
        for (int c = 0; c < chirps; c++)
        {
            double top = pitch * (1 + 0.08 * rng.Next());
            Instruments.Chirp(tape, at, top, top * 0.62, 0.055 + 0.02 * rng.Next01(), 0.045f);
            at += Samples(0.09 + 0.03 * rng.Next01());
        }
    }

    /// <summary>Tiny note-list reader so melodies stay legible: "E5:2 D5 -:1 | ...", lengths in steps.</summary>
    internal static class Score
    {
        public readonly record struct Note(int Step, int Steps, int Midi);

        public static List<Note> Parse(string text, int barSteps)
        {
            var notes = new List<Note>();
            int step = 0, barStart = 0;
            foreach (string token in text.Replace("|", " | ").Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (token == "|")
                {
                    CheckBar(step - barStart, barSteps, barStart);
                    barStart = step;
                    continue;
                }
                int colon = token.IndexOf(':');
                string name = colon < 0 ? token : token[..colon];
                int len = colon < 0 ? 1 : int.Parse(token[(colon + 1)..], CultureInfo.InvariantCulture);
                if (name != "-") notes.Add(new Note(step, len, Midi(name)));
                step += len;
            }
            CheckBar(step - barStart, barSteps, barStart);
            return notes;
        }

        // A miscounted bar would silently shift every later note off the beat and break the loop.
        private static void CheckBar(int length, int barSteps, int at)
        {
            if (length != barSteps)
                throw new InvalidOperationException($"Bar starting at step {at} holds {length} steps, not {barSteps}.");
        }

        private static int Midi(string name)
        {
            int semitone = "C D EF G A B".IndexOf(name[0]);
            if (semitone < 0 || name.Length < 2) throw new FormatException($"Not a note: '{name}'.");
            int i = 1;
            if (name[i] == '#') { semitone++; i++; }
            else if (name[i] == 'b') { semitone--; i++; }
            int octave = int.Parse(name[i..], CultureInfo.InvariantCulture);
            return 12 * (octave + 1) + semitone;
        }
    }
}

using Stonefox.Game.Assets;
using static Stonefox.Tests.Game.Assets.ToneAnalysis;

namespace Stonefox.Tests.Game.Assets;

/// <summary>The synthesiser's parts, each against what it is for: noise, oscillators, filters, the tape and the mastering.</summary>
public class SynthTests
{
    [Fact]
    public void Noise_is_uniform_in_its_range_and_repeats_from_its_seed()
    {
        var a = new Noise(0xC0FFEEu);
        var b = new Noise(0xC0FFEEu);
        var other = new Noise(0xBEEFu);
        var values = new List<float>();
        int same = 0;
        for (int i = 0; i < 20000; i++)
        {
            float v = a.Next();
            Assert.Equal(v, b.Next());
            if (v == other.Next()) same++;
            values.Add(v);
        }
        Assert.True(same < 10, "two seeds give the same numbers");
        Assert.All(values, v => Assert.True(v >= -1f && v < 1f, $"{v} is out of [-1, 1)"));
        Assert.InRange(values.Average(), -0.02, 0.02);
        // Uniform: a tenth of the draws in each tenth of the range.
        var deciles = values.GroupBy(v => (int)((v + 1) * 5)).Select(g => g.Count()).ToList();
        Assert.Equal(10, deciles.Count);
        Assert.All(deciles, n => Assert.InRange(n, 1700, 2300));
        // Half-way values: the spread of a uniform variable, not of a few repeated numbers.
        Assert.True(values.Distinct().Count() > 19000);

        var unit = new Noise(7);
        for (int i = 0; i < 5000; i++)
        {
            float u = unit.Next01();
            Assert.True(u >= 0f && u < 1f, $"{u} is out of [0, 1)");
        }
    }

    [Fact]
    public void Noise_draws_are_independent_of_the_one_before()
    {
        // Pairs of draws fill the square evenly and do not follow each other: a weak generator shows stripes or a short cycle.
        var n = new Noise(0x1234u);
        var cells = new int[8, 8];
        double lag = 0, sq = 0;
        float prev = n.Next();
        var seen = new HashSet<float> { prev };
        for (int i = 0; i < 64000; i++)
        {
            float v = n.Next();
            cells[(int)((prev + 1) * 4), (int)((v + 1) * 4)]++;
            lag += prev * (double)v;
            sq += v * (double)v;
            seen.Add(v);
            prev = v;
        }
        foreach (int c in cells) Assert.InRange(c, 800, 1200);
        Assert.InRange(lag / sq, -0.02, 0.02);
        Assert.True(seen.Count > 63000, $"only {seen.Count} different values in 64000 draws");
    }

    [Fact]
    public void A_zero_seed_still_gives_noise()
    {
        var n = new Noise(0);
        var values = Enumerable.Range(0, 100).Select(_ => n.Next()).ToList();
        Assert.True(values.Distinct().Count() > 90);
    }

    [Fact]
    public void The_table_sine_matches_the_true_sine_at_any_phase()
    {
        for (int i = 0; i < 5000; i++)
        {
            double cycles = -3.0 + i * 0.00173;
            double exact = Math.Sin(2 * Math.PI * cycles);
            Assert.True(Math.Abs(exact - Wave.Sin(cycles)) < 1e-5, $"sin at {cycles} cycles");
            uint phase = (uint)(((cycles % 1) + 1) % 1 * 4294967296.0);
            Assert.True(Math.Abs(exact - Wave.Sin(phase)) < 1e-5, $"sin at phase {phase}");
        }
    }

    [Theory]
    [InlineData(441.0)]
    [InlineData(1000.0)]
    [InlineData(55.0)]
    public void A_stepped_phase_turns_at_the_frequency_asked_for(double hz)
    {
        // A second of a stepped sine holds exactly that tone.
        uint step = Wave.Step(hz), p = 0;
        var d = new float[Rate];
        for (int i = 0; i < d.Length; i++, p += step) d[i] = Wave.Sin(p);
        Assert.InRange(Cents(Loudest(d, hz * 0.97, hz * 1.03, 0, At(0.5)), hz), -3, 3);
        Assert.Equal(1.0, Tone(d, hz), 2);
    }

    [Fact]
    public void A_stepped_phase_never_goes_past_the_highest_frequency_the_rate_can_carry()
    {
        Assert.Equal(0u, Wave.Step(-50));
        Assert.Equal(Wave.Step(Rate * 0.49), Wave.Step(Rate * 2.0));
        Assert.True(Wave.Step(Rate * 0.49) > Wave.Step(10000));
    }

    [Fact]
    public void The_smooth_ramp_rises_from_0_to_1_flat_at_both_ends()
    {
        Assert.Equal(0, Wave.Smooth(-2));
        Assert.Equal(0, Wave.Smooth(0));
        Assert.Equal(0.5, Wave.Smooth(0.5), 6);
        Assert.Equal(1, Wave.Smooth(1));
        Assert.Equal(1, Wave.Smooth(7));
        double last = 0;
        for (double x = 0.01; x < 1; x += 0.01)
        {
            double v = Wave.Smooth(x);
            Assert.True(v > last);
            last = v;
        }
        // Flat ends: the first and last hundredth move it by far less than a hundredth.
        Assert.True(Wave.Smooth(0.01) < 0.001);
        Assert.True(1 - Wave.Smooth(0.99) < 0.001);
    }

    [Fact]
    public void The_sawtooth_ramps_up_through_its_cycle_and_rounds_off_its_drop()
    {
        const double dt = 0.01;
        Assert.Equal(0f, Wave.Saw(0.5, dt), 5);
        Assert.Equal(-0.5f, Wave.Saw(0.25, dt), 5);
        Assert.Equal(0.5f, Wave.Saw(0.75, dt), 5);
        // Half the drop is taken on each side of it, so the wave meets itself in the middle.
        Assert.Equal(0f, Wave.Saw(1 - 1e-9, dt), 3);
        Assert.Equal(0f, Wave.Saw(1e-9, dt), 3);
        Assert.InRange(Wave.Saw(1 - dt / 2, dt), 0.5f, 0.99f);
        Assert.InRange(Wave.Saw(dt / 2, dt), -0.99f, -0.5f);
    }

    [Fact]
    public void The_band_limited_sawtooth_folds_back_far_less_than_a_plain_one()
    {
        // At 3 kHz the 8th harmonic (24 kHz) lies above what the rate carries and folds to 20.1 kHz, off every harmonic.
        const double hz = 3000;
        double dt = hz / Rate, p = 0;
        var blep = new float[Rate / 2];
        var plain = new float[Rate / 2];
        for (int i = 0; i < blep.Length; i++)
        {
            blep[i] = Wave.Saw(p, dt);
            plain[i] = (float)(2 * p - 1);
            p += dt;
            if (p >= 1) p -= 1;
        }
        double folded = Tone(blep, 20100), plainFolded = Tone(plain, 20100);
        Assert.True(folded < plainFolded * 0.5, $"folded tone {folded} against {plainFolded} unfiltered");
        // The fundamental keeps the strength of a sawtooth's (2/π).
        Assert.Equal(2 / Math.PI, Tone(blep, hz), 1);
    }

    /// <summary>Runs a filter over a steady tone and reads the strength it comes out with, past the filter's settling.</summary>
    private static double Gain(Biquad f, double hz)
    {
        var input = Sine(hz, 0.5);
        var output = new float[input.Length];
        for (int i = 0; i < input.Length; i++) output[i] = f.Process(input[i]);
        return Tone(output, hz, At(0.1));
    }

    public static TheoryData<string, double, double, double> Filters => new()
    {
        // filter, tone, lowest and highest gain
        { "low-pass", 100, 0.95, 1.05 },
        { "low-pass", 10000, 0, 0.05 },
        { "high-pass", 10000, 0.95, 1.05 },
        { "high-pass", 100, 0, 0.05 },
        // A band-pass has unity gain at its centre and lets little through an octave or more away.
        { "band-pass", 1000, 0.97, 1.03 },
        { "band-pass", 200, 0, 0.15 },
        { "band-pass", 5000, 0, 0.15 },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void Each_filter_passes_its_band_and_holds_back_the_rest(string kind, double hz, double min, double max)
    {
        var f = kind switch
        {
            "low-pass" => Biquad.LowPass(1000, 0.7),
            "high-pass" => Biquad.HighPass(1000, 0.7),
            _ => Biquad.BandPass(1000, 2),
        };
        Assert.InRange(Gain(f, hz), min, max);
    }

    [Theory]
    [InlineData("low-pass", 1000)]
    [InlineData("low-pass", 6000)]
    [InlineData("band-pass", 18000)]
    [InlineData("high-pass", 18000)]
    public void A_filter_asked_for_more_than_the_rate_carries_stays_steady_at_the_top_of_the_range(string kind, double hz)
    {
        // Asked for 30 kHz it works as at the highest frequency the rate can hold: a tone below passes and nothing grows.
        var f = kind switch
        {
            "low-pass" => Biquad.LowPass(30000, 0.7),
            "high-pass" => Biquad.HighPass(30000, 0.7),
            _ => Biquad.BandPass(30000, 2),
        };
        var input = Sine(hz, 0.5);
        var output = new float[input.Length];
        for (int i = 0; i < input.Length; i++) output[i] = f.Process(input[i]);
        Assert.All(output, v => Assert.True(float.IsFinite(v) && Math.Abs(v) < 2, $"the filter runs away ({v})"));
        double gain = Tone(output, hz, At(0.1));
        if (kind == "low-pass") Assert.InRange(gain, 0.9, 1.1);
        else Assert.InRange(gain, 0.01, 1.1);
    }

    [Fact]
    public void A_filter_asked_for_a_subsonic_frequency_still_filters()
    {
        // Asked for 1 Hz a high-pass works as at its lowest setting: a 1 kHz tone passes, a 2 Hz drift does not.
        var hp = Biquad.HighPass(1, 0.7);
        Assert.InRange(Gain(hp, 1000), 0.95, 1.05);
        var lp = Biquad.LowPass(1, 0.7);
        Assert.InRange(Gain(lp, 100), 0.005, 0.2);
    }

    [Fact]
    public void A_filter_retuned_as_it_runs_follows_the_new_centre_without_a_click()
    {
        var f = Biquad.BandPass(500, 2);
        var input = Sine(2000, 0.4);
        var output = new float[input.Length];
        int switchAt = At(0.2);
        for (int i = 0; i < input.Length; i++)
        {
            if (i == switchAt) f.SetBandPass(2000, 2);
            output[i] = f.Process(input[i]);
        }
        Assert.True(Tone(output, 2000, 0, switchAt) < 0.3);
        Assert.Equal(1.0, Tone(output, 2000, switchAt + At(0.05), At(0.15)), 1);
        // No step bigger than the tone's own steepest can make.
        float biggest = 0;
        for (int i = 1; i < output.Length; i++) biggest = Math.Max(biggest, Math.Abs(output[i] - output[i - 1]));
        Assert.True(biggest < 2 * Math.PI * 2000 / Rate * 1.3, $"a jump of {biggest}");
        // Retuned as low- and high-pass, the same holds: the tone passes only once the filter lets it.
        var lp = Biquad.LowPass(200, 0.7);
        var hp = Biquad.HighPass(8000, 0.7);
        lp.SetLowPass(8000, 0.7);
        hp.SetHighPass(200, 0.7);
        Assert.InRange(Gain(lp, 2000), 0.9, 1.1);
        Assert.InRange(Gain(hp, 2000), 0.9, 1.1);
    }

    [Fact]
    public void A_one_shot_tape_takes_only_what_fits_and_a_loop_folds_the_overflow_onto_its_start()
    {
        var shot = new Tape(100, loop: false);
        Assert.Equal(30, shot.Room(50, 30));
        Assert.Equal(20, shot.Room(80, 30));
        Assert.Equal(0, shot.Room(120, 30));
        Assert.Equal(100, shot.Length);

        var loop = new Tape(100, loop: true);
        Assert.Equal(30, loop.Room(90, 30));
        Assert.Equal(100, loop.Room(90, 500));
        loop.Add(95, 1f);
        loop.Add(105, 2f);
        loop.Add(205, 3f);
        loop.Add(-1, 4f);
        loop.Add(5, 0.5f);
        Assert.Equal(1f, loop.Data[95]);
        Assert.Equal(5.5f, loop.Data[5]);
        Assert.Equal(4f, loop.Data[99]);
        Assert.Equal(10.5f, loop.Data.Sum());

        // A whole number of turns past either end lands on the start, never past the tape.
        var ring = new Tape(100, loop: true);
        ring.Add(100, 1f);
        ring.Add(200, 2f);
        ring.Add(-100, 4f);
        ring.Add(-300, 8f);
        Assert.Equal(15f, ring.Data[0]);
        Assert.Equal(15f, ring.Data.Sum());
    }

    [Fact]
    public void Normalising_sets_the_peak_and_leaves_silence_silent()
    {
        var d = new[] { 0.1f, -0.4f, 0.2f };
        Master.Normalize(d, 0.8f);
        Assert.Equal([0.2f, -0.8f, 0.4f], d);
        var quiet = new float[10];
        Master.Normalize(quiet, 0.8f);
        Assert.All(quiet, v => Assert.Equal(0f, v));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Removing_the_offset_takes_a_steady_offset_away_and_keeps_the_tone(bool loop)
    {
        var d = Sine(440, 3, 0.5);
        for (int i = 0; i < d.Length; i++) d[i] += 0.3f;
        Master.RemoveDc(d, loop);
        // A loop's filter has come round from its end, so even its start is settled; a one-shot settles within a second.
        int from = loop ? 0 : At(1);
        Assert.InRange(d.Skip(from).Average(), -0.01, 0.01);
        Assert.InRange(d.Skip(from).Take(At(0.1)).Average(), -0.02, 0.02);
        Assert.Equal(0.5, Tone(d, 440, from), 1);
        // A loop's first sample joins both its neighbours, the one after it and the last one it comes round from.
        if (loop) Assert.True(Math.Abs(d[0] - d[1]) < 0.05f && Math.Abs(d[0] - d[^1]) < 0.05f, $"the loop starts on {d[0]}");
    }

    [Fact]
    public void Removing_the_offset_of_a_loop_shorter_than_a_second_works_round_it()
    {
        var d = Sine(441, 0.5, 0.5);
        for (int i = 0; i < d.Length; i++) d[i] += 0.3f;
        Master.RemoveDc(d, loop: true);
        Assert.InRange(d.Take(At(0.1)).Average(), -0.02, 0.02);
        Assert.InRange(d.Average(), -0.01, 0.01);
    }

    [Fact]
    public void Fading_the_edges_brings_both_ends_to_silence_and_leaves_the_middle()
    {
        var d = Enumerable.Repeat(1f, At(1)).ToArray();
        Master.FadeEdges(d, 0.01, 0.1);
        Assert.Equal(0f, d[0]);
        Assert.True(d[^1] < 1e-4f);
        Assert.Equal(1f, d[At(0.5)]);
        Assert.Equal(1f, d[At(0.011)]);
        Assert.True(d[At(0.005)] is > 0.2f and < 0.8f);
        Assert.True(d[^At(0.05)] is > 0.2f and < 0.8f);
        Assert.Equal(1f, d[^At(0.11)]);
    }

    [Fact]
    public void Centring_takes_out_the_mean_and_leaves_the_ends_where_they_were()
    {
        var d = Enumerable.Range(0, 2000).Select(i => i is 0 or 1999 ? 0f : 0.25f + (float)Math.Sin(i * 0.05) * 0.1f).ToArray();
        Master.Centre(d);
        Assert.InRange(d.Average(), -1e-3, 1e-3);
        Assert.Equal(0f, d[0], 6);
        Assert.Equal(0f, d[^1], 6);
        var one = new[] { 0.7f };
        Master.Centre(one);
        Assert.Equal(0.7f, one[0]);
    }

    [Fact]
    public void A_finished_effect_starts_and_ends_silent_with_no_offset_at_its_peak()
    {
        var d = Sine(300, 0.4, 0.3);
        for (int i = 0; i < d.Length; i++) d[i] += 0.2f;
        var done = Master.FinishEffect(d, 0.9f, 0.05);
        Assert.True(Math.Abs(done[0]) < 1e-3 && Math.Abs(done[^1]) < 1e-3);
        Assert.InRange(done.Average(), -1e-3, 1e-3);
        Assert.Equal(0.9f, Peak(done), 3);
    }

    [Fact]
    public void A_finished_effect_carries_no_drift_below_hearing()
    {
        // A slow swell under a tone only eats headroom and thumps the speaker: finishing takes it out and keeps the tone.
        var d = Sine(440, 2, 0.3);
        for (int i = 0; i < d.Length; i++) d[i] += 0.3f * (float)Math.Sin(2 * Math.PI * 1.5 * i / Rate);
        var done = Master.FinishEffect(d, 0.9f, 0.05);
        double tone = Tone(done, 440, At(0.5), At(1));
        Assert.True(Tone(done, 1.5, At(0.2), At(1.6)) < 0.3 * tone, $"the drift stays at {Tone(done, 1.5, At(0.2), At(1.6))}");
    }

    [Fact]
    public void A_finished_loop_is_at_its_peak_and_carries_no_offset()
    {
        var d = Sine(441, 1, 0.3);
        for (int i = 0; i < d.Length; i++) d[i] += 0.2f;
        var done = Master.FinishLoop(d, 0.72f);
        Assert.Equal(0.72f, Peak(done), 3);
        Assert.InRange(done.Average(), -0.01, 0.01);
        // From its very start: the loop comes round from its end, where the offset was long gone.
        Assert.InRange(done.Take(At(0.1)).Average(), -0.01, 0.01);
    }

    public static TheoryData<double, double, double> Weighting => new()
    {
        // tone, how much louder it reads than a 1 kHz tone of the same strength (dB), give or take
        // The head's high shelf adds about 4 dB to the treble.
        { 8000, 4, 0.7 },
        // The low cut takes much of a rumble away.
        { 20, -14, 3 },
        { 100, -1, 1 },
    };

    [Theory]
    [MemberData(nameof(Weighting))]
    public void Loudness_weighs_the_treble_up_and_the_rumble_down_as_the_ear_does(double hz, double db, double within)
    {
        double reference = Master.MomentaryLoudness(Sine(997, 1, 0.3));
        Assert.InRange(Master.MomentaryLoudness(Sine(hz, 1, 0.3)) - reference, db - within, db + within);
    }

    [Fact]
    public void A_sound_shorter_than_the_window_reads_quieter_as_it_is_heard()
    {
        double full = Master.MomentaryLoudness(Sine(997, 1, 0.3));
        double tenth = Master.MomentaryLoudness(Sine(997, 0.1, 0.3));
        // A tenth of a second in a 400 ms window: a quarter of the energy, 6 dB down.
        Assert.InRange(full - tenth, 5, 7);
        // The loudest 400 ms count: a loud moment in a quiet clip reads as loud as it is.
        var clip = new float[At(3)];
        Sine(997, 0.5, 0.3).CopyTo(clip, At(2));
        Assert.InRange(Master.MomentaryLoudness(clip) - full, -0.3, 0.3);
        Assert.True(Master.MomentaryLoudness(new float[1000]) < -100);
    }

    [Theory]
    [InlineData(-14.0)]
    [InlineData(-20.0)]
    [InlineData(-8.0)]
    public void Levelling_brings_a_sound_to_its_loudness(double lufs)
    {
        var d = Sine(600, 0.6, 0.05);
        Master.Level(d, lufs, 0.95f);
        Assert.InRange(Master.MomentaryLoudness(d), lufs - 0.3, lufs + 0.3);
        Assert.True(Peak(d) <= 0.95f);
    }

    [Fact]
    public void Levelling_a_spiky_sound_limits_its_peaks_under_the_ceiling_and_keeps_its_ends_silent()
    {
        // A soft tone with one sharp crack: the gain the tone needs would send the crack far over the ceiling.
        var d = Sine(600, 0.8, 0.02);
        for (int i = 0; i < 40; i++) d[At(0.4) + i] += 0.9f * (1 - i / 40f);
        d[0] = d[^1] = 0;
        Master.Level(d, -14, 0.9f);
        Assert.True(Peak(d) <= 0.9f + 1e-6f, $"a peak of {Peak(d)} over the ceiling");
        Assert.InRange(Master.MomentaryLoudness(d), -16, -12);
        Assert.InRange(d.Average(), -1e-3, 1e-3);
        Assert.True(Math.Abs(d[0]) < 1e-3 && Math.Abs(d[^1]) < 1e-3);
        // The limiter dips round the crack only: away from it the tone keeps the gain it was given.
        double tone = Tone(d, 600, 0, At(0.3));
        Assert.InRange(Tone(d, 600, At(0.55), At(0.2)) / tone, 0.9, 1.1);
    }

    /// <summary>A quiet tone with a long one-sided bump: the gain the tone needs sends the bump far over the ceiling.</summary>
    private static float[] Lopsided(float bump)
    {
        var d = Sine(600, 0.8, 0.02);
        for (int i = 0; i < At(0.01); i++) d[At(0.4) + i] += bump * (float)Math.Sin(Math.PI * i / At(0.01));
        d[0] = d[^1] = 0;
        return d;
    }

    [Fact]
    public void Limiting_a_lopsided_sound_leaves_it_centred_and_under_the_ceiling()
    {
        foreach (float bump in (float[])[0.9f, 0.85f, 0.8f, 0.75f, 0.7f, -0.9f, -0.85f, -0.8f, -0.75f, -0.7f])
        {
            var d = Lopsided(bump);
            Master.Level(d, -14, 0.9f);
            Assert.InRange(d.Average(), -1e-4, 1e-4);
            Assert.True(Peak(d) <= 0.9f + 1e-6f, $"a peak of {Peak(d)} over the ceiling");
            Assert.True(Math.Abs(d[0]) < 1e-3 && Math.Abs(d[^1]) < 1e-3);
        }
        // A long dip and a short spike: once the dip's offset is taken out, the limited spike stands higher, yet stays under.
        var both = Lopsided(-0.9f);
        for (int i = 0; i < 30; i++) both[At(0.6) + i] += 0.9f * (float)Math.Sin(Math.PI * i / 30);
        Master.Level(both, -14, 0.9f);
        Assert.True(Peak(both) <= 0.9f + 1e-6f, $"a peak of {Peak(both)} over the ceiling");
    }

    [Fact]
    public void The_limiter_eases_in_just_before_a_crack_and_lets_go_over_tens_of_milliseconds()
    {
        // The limiter's gain, read off the tone's peaks: the output over what came in, against the gain far from the crack.
        var input = Lopsided(0.9f);
        var d = (float[])input.Clone();
        Master.Level(d, -14, 0.9f);
        double GainAt(double seconds)
        {
            // The 600 Hz tone's crest at or just before that moment.
            int crest = At((Math.Floor(seconds * 600 - 0.25) + 0.25) / 600);
            return d[crest] / (double)input[crest];
        }
        double far = GainAt(0.2);
        Assert.True(GainAt(0.4 - 0.0012) < 0.8 * far, "the limiter does not look ahead: the crack's leading edge passes at full gain");
        Assert.True(GainAt(0.4 - 0.01) > 0.95 * far, "the limiter dips long before the crack");
        Assert.True(GainAt(0.41 + 0.005) < 0.7 * far, "the limiter lets go at once, which distorts");
        Assert.True(GainAt(0.41 + 0.15) > 0.95 * far, "the limiter never lets go");
    }

    [Fact]
    public void The_room_adds_a_tail_after_a_sound_and_a_loop_s_tail_rings_on_at_its_start()
    {
        var shot = new float[At(1)];
        shot[10] = 1f;
        Master.Reverb(shot, loop: false, wet: 0.3f, feedback: 0.8f, damping: 0.4f);
        Assert.Equal(1f, shot[10], 2);
        Assert.True(Rms(shot, At(0.05), At(0.2)) > 1e-3, "no tail after the sound");
        Assert.True(Rms(shot, At(0.05), At(0.1)) > Rms(shot, At(0.6), At(0.1)), "the tail does not die away");
        Assert.All(shot.Take(10), v => Assert.Equal(0f, v));
        // The room sits under the sound: no echo of it comes back louder than a fraction of it.
        Assert.InRange(Peak(shot, 11), 0.01f, 0.3f);

        var dry = new float[At(1)];
        dry[5] = 1f;
        Master.Reverb(dry, loop: false, wet: 0f, feedback: 0.8f, damping: 0.4f);
        Assert.Equal(1f, dry[5]);
        Assert.Equal(1f, dry.Sum(Math.Abs), 5);

        var loop = new float[At(1)];
        loop[^100] = 1f;
        Master.Reverb(loop, loop: true, wet: 0.3f, feedback: 0.8f, damping: 0.4f);
        Assert.True(Rms(loop, 0, At(0.05)) > 1e-3, "the loop's start does not ring with its end");
    }

    [Theory]
    [InlineData(0.9f, 0.2f)]
    [InlineData(0.5f, 0.6f)]
    public void The_room_s_feedback_sets_how_long_it_rings_and_its_damping_how_dark(float feedback, float damping)
    {
        float[] Ring(float fb, float damp)
        {
            var d = new float[At(1.5)];
            var rng = new Noise(3);
            for (int i = 0; i < At(0.01); i++) d[i] = rng.Next();
            Master.Reverb(d, loop: false, wet: 0.5f, feedback: fb, damping: damp);
            return d;
        }
        var longer = Ring(feedback, damping);
        var shorter = Ring(feedback * 0.7f, damping);
        Assert.True(Rms(longer, At(0.5), At(0.3)) > Rms(shorter, At(0.5), At(0.3)) * 1.5);
        var darker = Ring(feedback, MathF.Min(0.9f, damping + 0.3f));
        Assert.True(Centroid(darker, At(0.1), At(0.3)) < Centroid(longer, At(0.1), At(0.3)));
    }
}

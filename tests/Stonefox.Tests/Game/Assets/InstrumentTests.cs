using Stonefox.Game.Assets;
using static Stonefox.Tests.Game.Assets.ToneAnalysis;

namespace Stonefox.Tests.Game.Assets;

/// <summary>The note voices: each in tune, rising from silence and dying back to it on its own, with its own character.</summary>
public class InstrumentTests
{
    private const int Start = 2000;

    [Theory]
    [InlineData(69, 440.0)]
    [InlineData(81, 880.0)]
    [InlineData(57, 220.0)]
    [InlineData(60, 261.6256)]
    [InlineData(95, 1975.533)]
    public void Note_numbers_are_equal_tempered_round_a_440_hz_a(int midi, double hz) =>
        Assert.Equal(hz, Instruments.Hz(midi), 2);

    /// <summary>One note of a voice on a quiet tape, starting at <see cref="Start"/>.</summary>
    private static float[] Note(string voice, double f, double hold = 0.5, double seconds = 4)
    {
        var tape = new Tape(At(seconds), loop: false);
        var rng = new Noise(11);
        switch (voice)
        {
            case "marimba": Instruments.Marimba(tape, Start, f, 0.5f); break;
            case "pluck": Instruments.Pluck(tape, Start, f, 0.5f, hold, 1.2, 0.5, ref rng); break;
            case "flute": Instruments.Flute(tape, Start, f, 0.5f, hold, ref rng); break;
            case "bass": Instruments.Bass(tape, Start, f, 0.5f, hold); break;
            case "brass": Instruments.Brass(tape, Start, f, 0.5f, hold); break;
            case "bell": Instruments.Bell(tape, Start, f, 0.5f, hold, [1, 2.0, 3.0, 4.2], [1, 0.35, 0.2, 0.12]); break;
            case "pad": Instruments.PadChord(tape, Start, [Midi(f)], 0.5f, hold, 0.05, 0.3, 2000); break;
            default: throw new ArgumentException(voice);
        }
        return tape.Data;
    }

    private static int Midi(double f) => (int)Math.Round(69 + 12 * Math.Log2(f / 440));

    public static TheoryData<string, double> Voices => new()
    {
        { "marimba", 523.25 }, { "marimba", 196.0 }, { "pluck", 220.0 }, { "pluck", 659.26 }, { "flute", 587.33 },
        { "bass", 110.0 }, { "brass", 392.0 }, { "bell", 1975.53 }, { "pad", 293.66 },
    };

    [Theory]
    [MemberData(nameof(Voices))]
    public void Each_voice_plays_its_note_in_tune(string voice, double f)
    {
        var d = Note(voice, f);
        // Measured over the note's steady part, the loudest tone near the note is the note, within a few cents.
        double found = Loudest(d, f * 0.94, f * 1.06, Start + At(0.08), At(0.35));
        Assert.InRange(Cents(found, f), -8, 8);
        // And the note is what sounds: the tone a semitone off is far weaker.
        double on = Tone(d, f, Start + At(0.08), At(0.35));
        Assert.True(on > 5 * Tone(d, f * Math.Pow(2, 1 / 12.0), Start + At(0.08), At(0.35)), $"{voice} is out of tune");
        Assert.True(on > 0.01, $"{voice} is nearly silent ({on})");
    }

    [Theory]
    [MemberData(nameof(Voices))]
    public void Each_voice_starts_from_silence_at_its_place_and_dies_away_to_silence_on_its_own(string voice, double f)
    {
        var d = Note(voice, f);
        Assert.All(d.Take(Start), v => Assert.Equal(0f, v));
        // It rises: no jump at its first sample, nothing loud in its first millisecond.
        Assert.True(Math.Abs(d[Start]) < 0.01f, $"{voice} starts with a click of {d[Start]}");
        Assert.True(Peak(d, Start, 5) < 0.05f, $"{voice} jumps in");
        // Its last sample written is near silence, and it is over well within its tape.
        int last = Array.FindLastIndex(d, v => v != 0);
        Assert.True(last > Start + At(0.1), $"{voice} is over at once");
        Assert.True(last < d.Length - At(0.5), $"{voice} rings to the end of its tape");
        Assert.True(Math.Abs(d[last]) < 0.01f, $"{voice} stops with a click of {d[last]}");
        Assert.True(Peak(d, last - At(0.002), At(0.002)) < 0.02f, $"{voice} is cut off");
        // Heard alone in a quiet moment, even a thousandth of the note's peak stopping at once is a tick.
        Assert.True(Math.Abs(d[last]) < 1e-3f * Peak(d), $"{voice} stops on {d[last] / Peak(d):P2} of its peak");
    }

    [Theory]
    [MemberData(nameof(Voices))]
    public void Each_voice_peaks_about_at_the_strength_it_is_played_at(string voice, double f)
    {
        // Played at 0.5: loud enough to be that note's share of the mix, never so loud it swamps the others.
        Assert.InRange(Peak(Note(voice, f)), 0.3f, 1.0f);
    }

    [Theory]
    [MemberData(nameof(Voices))]
    public void No_voice_carries_an_offset(string voice, double f)
    {
        // An offset under a note is a thump when it starts and stops, and eats the mix's headroom while it sounds.
        var d = Note(voice, f);
        Assert.True(Math.Abs(d.Average()) < 0.01 * Rms(d, Start, At(0.5)), $"{voice} sits {d.Average()} off zero");
    }

    public static TheoryData<string> Held => new() { "flute", "bass", "brass", "pad" };

    /// <summary>A held note sounds for as long as it is held, then is let go within a fraction of a second.</summary>
    [Theory]
    [MemberData(nameof(Held))]
    public void A_held_note_lasts_as_long_as_it_is_held(string voice)
    {
        foreach (double hold in (double[])[0.3, 1.2])
        {
            var d = Note(voice, 293.66, hold);
            double body = Rms(d, Start + At(0.1), At(0.1));
            Assert.True(Rms(d, Start + At(hold - 0.1), At(0.08)) > body * 0.4, $"{voice} fades before its {hold} s are up");
            Assert.True(Rms(d, Start + At(hold + 0.5), At(0.5)) < body * 0.01, $"{voice} rings on long after {hold} s");
        }
    }

    [Fact]
    public void The_marimba_bar_rings_with_its_tuned_overtones_and_a_higher_bar_rings_shorter()
    {
        var d = Note("marimba", 220);
        // The overtones at about 4 and 10 times the note make it wood; nothing much at the 2nd or 3rd harmonic.
        int from = Start + At(0.005), len = At(0.05);
        double fourth = Loudest(d, 220 * 3.8, 220 * 4.2, from, len), tenth = Loudest(d, 220 * 9.6, 220 * 10.4, from, len);
        Assert.InRange(fourth / 220, 3.95, 4.03);
        Assert.InRange(tenth / 220, 9.85, 10.0);
        Assert.True(Tone(d, fourth, from, len) > 3 * Tone(d, 660, from, len));
        // The overtones die long before the note.
        Assert.True(Tone(d, fourth, Start + At(0.3), At(0.1)) < 0.05 * Tone(d, fourth, from, len));

        double Ring(float[] n, double hz) => Rms(n, Start + At(0.6), At(0.2)) / Rms(n, Start + At(0.02), At(0.05));
        Assert.True(Ring(Note("marimba", 1046.5), 1046.5) < Ring(Note("marimba", 261.6), 261.6) * 0.5, "a high bar rings as long as a low one");
    }

    [Fact]
    public void A_bell_s_upper_partials_die_faster_than_its_note()
    {
        var d = Note("bell", 880, hold: 0.6);
        double NoteAt(double s) => Tone(d, 880, Start + At(s), At(0.05));
        double UpperAt(double s) => Tone(d, 880 * 4.2, Start + At(s), At(0.05));
        Assert.True(UpperAt(0.01) > 0.05 * NoteAt(0.01), "no bright strike");
        Assert.True(UpperAt(0.5) / UpperAt(0.01) < 0.5 * (NoteAt(0.5) / NoteAt(0.01)));
        Assert.True(NoteAt(0.5) < NoteAt(0.01));
    }

    [Fact]
    public void A_bell_leaves_out_a_partial_too_high_for_the_rate()
    {
        var tape = new Tape(At(1), loop: false);
        // 6 kHz with a partial at 4 times, above what the rate carries: it would fold back to 20.1 kHz.
        Instruments.Bell(tape, 0, 6000, 0.5f, 0.3, [1, 4.0], [1, 1]);
        Assert.True(Tone(tape.Data, 44100 - 24000, 0, At(0.2)) < 0.01);
        Assert.True(Tone(tape.Data, 6000, 0, At(0.2)) > 0.1);
        // Nor does it sound at the top of the range instead.
        Assert.True(Band(tape.Data, 19000, 22000, 0, At(0.2)) < 1e-6, "a partial squeals at the top of the range");
    }

    [Fact]
    public void A_high_marimba_bar_leaves_out_an_overtone_too_high_for_the_rate()
    {
        // At 2.4 kHz the tenth-times overtone would lie near 24 kHz, above what the rate carries.
        var tape = new Tape(At(1), loop: false);
        Instruments.Marimba(tape, 0, 2400, 0.5f);
        Assert.True(Band(tape.Data, 19000, 22000, 0, At(0.05)) < 1e-6, "an overtone squeals at the top of the range");
        Assert.True(Tone(tape.Data, 2400, 0, At(0.05)) > 0.1);
    }

    [Fact]
    public void A_brighter_pluck_carries_more_treble_and_a_longer_ring_keeps_sounding()
    {
        float[] Pluck(double ring, double tone)
        {
            var tape = new Tape(At(3), loop: false);
            var rng = new Noise(5);
            Instruments.Pluck(tape, Start, 196, 0.5f, 2.0, ring, tone, ref rng);
            return tape.Data;
        }
        var dull = Pluck(1.2, 0.1);
        var bright = Pluck(1.2, 0.9);
        Assert.True(Centroid(bright, Start, At(0.2)) > 1.3 * Centroid(dull, Start, At(0.2)));
        var brief = Pluck(0.3, 0.5);
        var ringing = Pluck(2.5, 0.5);
        double Left(float[] d) => Rms(d, Start + At(0.8), At(0.2)) / Rms(d, Start, At(0.1));
        Assert.True(Left(ringing) > 10 * Left(brief));
        // A pluck is plucked: it is loudest at once and softer a moment later.
        Assert.True(Rms(ringing, Start + At(0.6), At(0.1)) < Rms(ringing, Start, At(0.1)));
    }

    [Fact]
    public void The_flute_s_vibrato_blooms_only_on_a_held_note()
    {
        // The vibrato swells the tone's strength and bends its pitch a little, a few times a second.
        static double Wobble(float[] d, double from, double to)
        {
            var levels = new List<double>();
            for (double s = from; s < to; s += 0.02) levels.Add(Rms(d, Start + At(s), At(0.02)));
            double mean = levels.Average();
            return levels.Max(l => Math.Abs(l - mean)) / mean;
        }
        var longNote = Note("flute", 587.33, hold: 1.5);
        Assert.True(Wobble(longNote, 0.7, 1.3) > 2 * Wobble(longNote, 0.07, 0.17), "no vibrato on a held note");
        Assert.True(Wobble(longNote, 0.7, 1.3) > 0.02);
        Assert.True(Wobble(longNote, 0.07, 0.17) < 0.02, "the flute wobbles from its first breath");
        // Breath: a little noise under the tone, round its second harmonic.
        Assert.True(Tone(longNote, 587.33 * 2.2, Start + At(0.3), At(0.3)) > 1e-4);
    }

    [Fact]
    public void The_bass_carries_its_harmonics_and_lands_with_a_knock()
    {
        var d = Note("bass", 82.41, hold: 1.0);
        double f = Tone(d, 82.41, Start + At(0.4), At(0.3));
        // The harmonics let it be heard on small speakers.
        Assert.InRange(Tone(d, 164.82, Start + At(0.4), At(0.3)) / f, 0.15, 0.45);
        Assert.InRange(Tone(d, 247.23, Start + At(0.4), At(0.3)) / f, 0.03, 0.15);
        // Louder at its start than once it has settled.
        Assert.True(Tone(d, 82.41, Start + At(0.01), At(0.15)) > 1.15 * f);
    }

    [Fact]
    public void A_drum_s_pitch_falls_from_its_strike_to_its_body()
    {
        var tape = new Tape(At(2), loop: false);
        var rng = new Noise(9);
        Instruments.Drum(tape, Start, 0.5f, 200, 60, 0.03, 0.2, 0f, 500, ref rng);
        var d = tape.Data;
        double early = Loudest(d, 50, 260, Start, At(0.012));
        double late = Loudest(d, 50, 260, Start + At(0.15), At(0.2));
        Assert.True(early > late * 1.3, $"the drum starts at {early} Hz and ends at {late} Hz");
        Assert.InRange(Cents(late, 60), -60, 60);
        // It dies out over its decay.
        Assert.True(Rms(d, Start + At(0.6), At(0.1)) < 0.1 * Rms(d, Start, At(0.05)));
        Assert.True(Math.Abs(d[Start]) < 0.01f);
        int last = Array.FindLastIndex(d, v => v != 0);
        Assert.True(Math.Abs(d[last]) < 1e-3f * Peak(d), $"the drum stops on {d[last] / Peak(d):P2} of its peak");
    }

    [Fact]
    public void A_drum_strikes_near_its_high_pitch_and_its_skin_is_over_long_before_its_body()
    {
        var tape = new Tape(At(2), loop: false);
        var rng = new Noise(9);
        Instruments.Drum(tape, Start, 0.5f, 200, 60, 0.03, 0.2, 0.5f, 500, ref rng);
        var d = tape.Data;
        // Struck at 200 Hz and falling fast towards 60 Hz: over its first 12 ms it sounds a little under 200.
        Assert.InRange(Loudest(d, 50, 400, Start, At(0.012)), 150, 200);
        // The skin's noise lasts a quarter of the body's decay.
        double skin = Band(d, 300, 600, Start, At(0.02));
        Assert.True(Band(d, 300, 600, Start + At(0.3), At(0.05)) < 1e-3 * skin, "the skin's noise rings on");
        Assert.InRange(Peak(d), 0.3f, 1.0f);
    }

    [Fact]
    public void A_shaker_rises_in_a_few_milliseconds_dies_away_and_fades_out_at_its_end()
    {
        var tape = new Tape(At(1), loop: false);
        var rng = new Noise(4);
        Instruments.Shaker(tape, Start, 0.5f, 0.05, 6000, ref rng);
        var s = tape.Data;
        Assert.True(Peak(s, Start, At(0.0005)) < 0.1f * Peak(s), "the shaker starts at full strength");
        int last = Array.FindLastIndex(s, v => v != 0), length = last - Start;
        Assert.True(Rms(s, Start + length * 4 / 5, length / 5) < 0.1 * Rms(s, Start, At(0.01)), "the shaker does not die away");
        Assert.True(Rms(s, last - 50, 51) < 0.2 * Rms(s, last - 400, 200), "the shaker stops instead of fading out");
    }

    [Fact]
    public void A_drum_s_skin_adds_noise_only_when_asked_and_a_shaker_sits_in_the_treble()
    {
        float[] Drum(float noise)
        {
            var tape = new Tape(At(1), loop: false);
            var rng = new Noise(9);
            Instruments.Drum(tape, Start, 0.5f, 120, 80, 0.03, 0.2, noise, 500, ref rng);
            return tape.Data;
        }
        Assert.True(Tone(Drum(0.5f), 400, Start, At(0.05)) > 3 * Tone(Drum(0f), 400, Start, At(0.05)));

        var shaker = new Tape(At(1), loop: false);
        var n = new Noise(4);
        Instruments.Shaker(shaker, Start, 0.5f, 0.05, 6000, ref n);
        var s = shaker.Data;
        Assert.True(Centroid(s, Start, At(0.05)) > 5000, $"the shaker sits at {Centroid(s, Start, At(0.05))} Hz");
        Assert.True(Tone(s, 500, Start, At(0.05)) < 0.05 * Tone(s, 8000, Start, At(0.05)));
        Assert.True(Math.Abs(s[Start]) < 0.01f);
        int last = Array.FindLastIndex(s, v => v != 0);
        Assert.InRange(last - Start, At(0.1), At(0.5));
        Assert.True(Math.Abs(s[last]) < 1e-3f * Peak(s), $"the shaker stops on {s[last] / Peak(s):P2} of its peak");
    }

    [Fact]
    public void A_chirp_glides_from_its_first_pitch_to_its_last()
    {
        var tape = new Tape(At(1), loop: false);
        Instruments.Chirp(tape, Start, 4000, 2500, 0.2, 0.5f);
        var d = tape.Data;
        double early = Loudest(d, 2000, 4500, Start + At(0.015), At(0.02));
        double late = Loudest(d, 2000, 4500, Start + At(0.165), At(0.02));
        Assert.InRange(early, 3500, 4200);
        Assert.InRange(late, 2400, 2900);
        Assert.True(Math.Abs(d[Start]) < 0.01f);
        int last = Array.FindLastIndex(d, v => v != 0);
        Assert.InRange(last - Start, At(0.19), At(0.2));
        Assert.True(Peak(d, last - 20, 20) < 0.01f);
        Assert.True(Math.Abs(d[last]) < 1e-3f * Peak(d), $"the chirp stops on {d[last] / Peak(d):P2} of its peak");
        // Its loudest in the middle.
        Assert.True(Rms(d, Start + At(0.09), At(0.02)) > 2 * Rms(d, Start, At(0.02)));
        // A clean whistle: its trill wavers the pitch, it never throws energy far above the glide.
        Assert.True(Band(d, 5000, 20000, Start + At(0.05), At(0.1)) < 1e-3 * Band(d, 2200, 4500, Start + At(0.05), At(0.1)));
    }

    [Fact]
    public void A_pad_chord_sounds_every_note_of_the_chord()
    {
        var tape = new Tape(At(3), loop: false);
        Instruments.PadChord(tape, Start, [60, 64, 67], 0.5f, 1.5, 0.2, 0.4, 3000);
        var d = tape.Data;
        foreach (int midi in (int[])[60, 64, 67])
        {
            double f = Instruments.Hz(midi);
            double on = Tone(d, f, Start + At(0.4), At(0.8));
            Assert.True(on > 4 * Tone(d, f * Math.Pow(2, 1 / 12.0), Start + At(0.4), At(0.8)), $"note {midi} missing");
        }
        // It swells in over its attack rather than striking.
        Assert.True(Rms(d, Start, At(0.03)) < 0.3 * Rms(d, Start + At(0.3), At(0.1)));
        // A low cutoff takes its treble away.
        var dark = new Tape(At(3), loop: false);
        Instruments.PadChord(dark, Start, [60, 64, 67], 0.5f, 1.5, 0.2, 0.4, 500);
        Assert.True(Centroid(dark.Data, Start + At(0.4), At(0.5)) < Centroid(d, Start + At(0.4), At(0.5)));
    }

    [Fact]
    public void Brass_opens_bright_on_its_attack_and_settles()
    {
        var d = Note("brass", 196, hold: 1.0);
        double Bright(double s) => Tone(d, 196 * 5, Start + At(s), At(0.04)) / Tone(d, 196, Start + At(s), At(0.04));
        Assert.True(Bright(0.04) > 1.3 * Bright(0.7), "the horn's attack is no brighter than its hold");
        Assert.True(Bright(0.7) > 0.02, "a held horn with no brass in it");
    }

    [Fact]
    public void A_held_horn_s_filter_settles_below_a_bare_sawtooth_s_brightness()
    {
        // A bare sawtooth's 5th to 8th harmonics add up to 1/5 + 1/6 + 1/7 + 1/8 (0.63) of its fundamental. Opening, the
        // horn's filter lets about that much through; held, it keeps back well over half of it.
        var d = Note("brass", 196, hold: 1.0);
        double Upper(double s)
        {
            double sum = 0;
            for (int h = 5; h <= 8; h++) sum += Tone(d, 196 * h, Start + At(s), At(0.1));
            return sum / Tone(d, 196, Start + At(s), At(0.1));
        }
        Assert.True(Upper(0.03) > 0.5, $"the horn's attack is dull ({Upper(0.03)})");
        Assert.True(Upper(0.6) < 0.32, $"the held horn is as bright as a bare sawtooth ({Upper(0.6)})");
    }

    [Fact]
    public void The_flute_speaks_with_a_chiff()
    {
        // A puff of noise round the third harmonic as the note starts, far above the breath that follows.
        var d = Note("flute", 587.33, hold: 1.0);
        double chiff = Tone(d, 3.3 * 587.33, Start + At(0.01), At(0.04)), later = Tone(d, 3.3 * 587.33, Start + At(0.4), At(0.04));
        Assert.True(chiff > 8 * later, $"no chiff: {chiff} on the attack, {later} later");
    }

    [Fact]
    public void Brass_blooms_in_over_its_first_tens_of_milliseconds_and_holds_level()
    {
        var d = Note("brass", 392, hold: 1.2);
        Assert.True(Rms(d, Start, At(0.01)) < 0.2 * Rms(d, Start + At(0.06), At(0.04)), "the horn speaks at once");
        double early = Rms(d, Start + At(0.2), At(0.1)), late = Rms(d, Start + At(1.0), At(0.1));
        Assert.InRange(late / early, 0.67, 1.5);
    }

    [Fact]
    public void The_flute_is_a_nearly_pure_tone_with_breath_round_its_second_harmonic_and_stays_in_tune()
    {
        const double f = 587.33;
        var d = Note("flute", f, hold: 1.5);
        double note = Tone(d, f, Start + At(0.3), At(0.5));
        // Nothing under the note; a little of its second harmonic.
        Assert.True(Tone(d, f / 2, Start + At(0.3), At(0.5)) < 0.01 * note, "a tone an octave under the flute");
        Assert.True(Tone(d, f / 3, Start + At(0.3), At(0.5)) < 0.01 * note, "a tone a twelfth under the flute");
        Assert.InRange(Tone(d, 2 * f, Start + At(0.3), At(0.5)) / note, 0.05, 0.3);
        // The breath, measured between the harmonics: round the second, hardly any round half the note.
        double nearSecond = Tone(d, 1.8 * f, Start + At(0.3), At(0.3)) + Tone(d, 2.2 * f, Start + At(0.3), At(0.3));
        double underNote = Tone(d, 0.45 * f, Start + At(0.3), At(0.3)) + Tone(d, 0.55 * f, Start + At(0.3), At(0.3));
        Assert.True(nearSecond > 3 * underNote, $"the breath sits low ({nearSecond} round 2f, {underNote} round f/2)");
        // Its vibrato bends the pitch a little, never off the note.
        Assert.InRange(Cents(Loudest(d, f * 0.94, f * 1.06, Start + At(0.7), At(0.6)), f), -10, 10);
        Assert.InRange(Peak(d), 0.3f, 1.0f);
    }
}

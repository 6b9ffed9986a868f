using Stonefox.Game.Assets;
using static Stonefox.Tests.Game.Assets.ToneAnalysis;

namespace Stonefox.Tests.Game.Assets;

/// <summary>
/// Each of the game's sounds against what it is meant to sound like: the notes and keys of the jingles and tunes,
/// the shape of each effect in time and pitch.
/// </summary>
public class SoundCharacterTests
{
    private static float[] Sound(string name) => MadeSounds.Get(name);

    private static readonly string[] Names = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];

    /// <summary>The pitch classes in order of strength, strongest first.</summary>
    private static string[] Strongest(double[] chroma, int n) =>
        chroma.Select((e, i) => (e, i)).OrderByDescending(p => p.e).Take(n).Select(p => Names[p.i]).ToArray();

    [Fact]
    public void The_coins_ring_b6_then_e7()
    {
        var d = Sound("Coins");
        Assert.InRange(Cents(Loudest(d, 1800, 2900, At(0.01), At(0.06)), Instruments.Hz(95)), -15, 15);
        Assert.InRange(Cents(Loudest(d, 1800, 2900, At(0.12), At(0.15)), Instruments.Hz(100)), -15, 15);
        // The second note rings on: still sounding well after the first has gone.
        Assert.True(Tone(d, Instruments.Hz(100), At(0.3), At(0.1)) > 3 * Tone(d, Instruments.Hz(95), At(0.3), At(0.1)));
    }

    [Fact]
    public void Each_coin_strikes_with_a_glint_of_treble_above_its_ring()
    {
        // The metal edge: in the first moments of each strike, noise above the partials of that coin's ring. The
        // partials run to 10.3 kHz on the first coin and 13.7 kHz on the second; a ring alone leaks next to nothing there.
        var d = Sound("Coins");
        double firstEdge = Band(d, 11000, 13000, 0, At(0.004)), firstRing = Band(d, 6000, 7500, 0, At(0.004));
        Assert.True(firstEdge > 3e-3 * firstRing, $"no glint on the first coin ({firstEdge} against a ring of {firstRing})");
        double secondEdge = Band(d, 16000, 20000, At(0.075), At(0.004)), secondRing = Band(d, 13000, 16000, At(0.075), At(0.004));
        Assert.True(secondEdge > 1e-4 * secondRing, $"no glint on the second coin ({secondEdge} against a ring of {secondRing})");
    }

    [Fact]
    public void The_button_click_is_a_pop_that_falls_in_pitch()
    {
        var d = Sound("ButtonClick");
        double early = Loudest(d, 300, 1400, 0, At(0.008)), late = Loudest(d, 300, 1400, At(0.02), At(0.03));
        Assert.True(early > late * 1.4, $"the pop goes from {early} Hz to {late} Hz");
        Assert.InRange(late, 330, 500);
        // Over in a moment: the last third is nearly silent.
        Assert.True(Rms(d, d.Length * 2 / 3) < 0.25 * Rms(d, 0, d.Length / 3));
    }

    [Fact]
    public void The_thud_is_dull_the_knock_woody_and_the_tick_higher_and_shorter_than_the_knock()
    {
        double thud = Centroid(Sound("GroundThud")), knock = Centroid(Sound("TreeKnock")), tick = Centroid(Sound("ClockTick"));
        Assert.True(thud < 700, $"the thud sits at {thud} Hz: it should be a dull thump");
        Assert.True(knock > thud * 1.5, $"the knock ({knock} Hz) is no brighter than the thud ({thud} Hz)");
        Assert.True(tick > knock * 1.3, $"the tick ({tick} Hz) is not above the knock ({knock} Hz)");
        Assert.True(Sound("ClockTick").Length < Sound("TreeKnock").Length);
        // The thud has no ring: a moment after its thump it is gone, where the knock still sounds its wood.
        var t = Sound("GroundThud");
        Assert.True(Rms(t, At(0.2), At(0.05)) < 0.1 * Rms(t, 0, At(0.05)));
    }

    [Fact]
    public void The_thud_falls_in_pitch_as_it_lands()
    {
        var d = Sound("GroundThud");
        double early = Loudest(d, 40, 250, 0, At(0.015)), late = Loudest(d, 40, 250, At(0.06), At(0.08));
        Assert.True(early > 1.5 * late, $"the thump goes from {early} Hz to {late} Hz");
        Assert.InRange(late, 45, 80);
    }

    [Fact]
    public void The_leaves_answer_the_knock_a_moment_after_the_blow_and_fall_quiet()
    {
        // The wood's tones and the strike's click are gone by 40 ms; what sounds high after them is the leaves.
        var d = Sound("TreeKnock");
        double blow = Band(d, 4000, 12000, 0, At(0.01)), leaves = Band(d, 4000, 12000, At(0.04), At(0.08));
        Assert.True(leaves > 0.2 * blow, $"no rustle after the blow ({leaves} against {blow})");
        Assert.True(Band(d, 4000, 12000, At(0.15), At(0.08)) < 0.25 * leaves, "the leaves rustle on");
    }

    [Fact]
    public void The_throw_starts_with_a_low_push_under_its_air()
    {
        var d = Sound("Launch");
        double push = Band(d, 50, 200, 0, At(0.03));
        Assert.True(push > Band(d, 400, 4000, 0, At(0.03)), "no push from the paw under the whoosh");
        Assert.True(Band(d, 50, 200, At(0.15), At(0.1)) < 1e-3 * push, "the push goes on after the throw");
    }

    [Fact]
    public void The_knock_rings_with_the_wood_s_own_tones()
    {
        var d = Sound("TreeKnock");
        foreach (double mode in (double[])[640, 1130])
            Assert.True(Tone(d, mode, 0, At(0.06)) > 2 * Tone(d, mode * 1.12, 0, At(0.06)), $"no wood mode at {mode} Hz");
    }

    [Fact]
    public void The_launch_whooshes_up_and_falls_away()
    {
        var d = Sound("Launch");
        // The air's band, above the paw's low push.
        double start = Centroid(d, At(0.005), At(0.02), 400), top = Centroid(d, At(0.06), At(0.03), 400),
            end = Centroid(d, At(0.22), At(0.04), 400);
        Assert.True(top > start * 1.3, $"no rise: {start} Hz then {top} Hz");
        Assert.True(top > end * 1.2, $"no fall: {top} Hz then {end} Hz");
        // A whoosh: louder early than late.
        Assert.True(Rms(d, At(0.02), At(0.06)) > 3 * Rms(d, At(0.22), At(0.06)));
    }

    /// <summary>The loudness of the sound in steps of 10 ms.</summary>
    private static List<double> Envelope(float[] d) =>
        Enumerable.Range(0, d.Length / At(0.01)).Select(i => Rms(d, i * At(0.01), At(0.01))).ToList();

    [Fact]
    public void The_crow_calls_twice_the_second_call_shorter_and_lower()
    {
        var d = Sound("Crow");
        var env = Envelope(d);
        double loud = env.Max();
        // Two calls with a gap between: quiet round 0.33 s, loud in each call.
        Assert.True(env.Skip(31).Take(5).Min() < 0.2 * loud, "no gap between the calls");
        Assert.True(env.Skip(5).Take(20).Average() > 0.3 * loud);
        Assert.True(env.Skip(42).Take(18).Average() > 0.3 * loud);
        int firstEnd = env.FindIndex(5, e => e < 0.2 * loud), secondStart = env.FindIndex(firstEnd, e => e > 0.3 * loud);
        int secondEnd = env.FindIndex(secondStart, e => e < 0.2 * loud);
        if (secondEnd < 0) secondEnd = env.Count;
        Assert.True(secondEnd - secondStart < firstEnd, $"the second call ({secondEnd - secondStart} steps) is not shorter ({firstEnd})");
        // The buzz's pitch: lower in the second call.
        double first = Loudest(d, 380, 620, At(0.06), At(0.15)), second = Loudest(d, 340, 580, At(0.44), At(0.15));
        Assert.True(second < first, $"the second call ({second} Hz) is not lower than the first ({first} Hz)");
    }

    /// <summary>Where the fanfare's first four lead notes sound, in seconds.</summary>
    private static readonly double[] LeadNotes = [0.02, 0.14, 0.26, 0.40];

    [Fact]
    public void The_fanfare_rises_in_a_call_and_lands_on_a_c_major_chord()
    {
        var d = Sound("Fanfare");
        // The lead's call, G4 C5 E5 G5: each note higher than the last.
        var lead = LeadNotes.Select(s => Loudest(d, 370, 820, At(s), At(0.07))).ToList();
        Assert.Equal(lead.Order(), lead);
        Assert.InRange(Cents(lead[0], Instruments.Hz(67)), -30, 30);
        Assert.InRange(Cents(lead[^1], Instruments.Hz(79)), -30, 30);
        // The landing: C, E and G above everything else.
        var chord = Strongest(Chroma(d, At(0.9), At(0.6)), 3);
        Assert.Equal(["C", "E", "G"], chord.Order());
        // A held chord: the landing sounds for most of a second before the sound dies.
        Assert.True(Rms(d, At(1.4), At(0.2)) > 0.2 * Rms(d, At(0.85), At(0.2)));
        Assert.True(Rms(d, d.Length - At(0.1)) < 0.1 * Rms(d, At(0.85), At(0.2)));
    }

    [Fact]
    public void The_fanfare_lands_with_a_drum_and_a_sparkle()
    {
        var d = Sound("Fanfare");
        // A timpani hit under the chord, far below the brass, and bells and a shaker above it, both only from the landing.
        Assert.True(Band(d, 55, 95, At(0.80), At(0.09)) > 30 * Band(d, 55, 95, At(0.70), At(0.09)), "no drum on the landing");
        Assert.True(Band(d, 4000, 12000, At(0.80), At(0.09)) > 3 * Band(d, 4000, 12000, At(0.70), At(0.09)), "no sparkle on the landing");
        // Above the bells' partials (11.3 kHz at most) and the horns' opened filters, only the shaker's brush sounds.
        Assert.True(Band(d, 12000, 16000, At(0.82), At(0.1)) > 100 * Band(d, 12000, 16000, At(0.70), At(0.09)), "no shaker on the landing");
    }

    [Fact]
    public void The_menu_tune_s_kick_falls_on_the_first_and_third_beat_of_every_bar()
    {
        var d = Sound("MenuTune");
        double beat = 60.0 / 100;
        for (int bar = 0; bar < 8; bar++)
        {
            double Kick(double beats) => Band(d, 40, 80, At((bar * 4 + beats) * beat), At(0.04));
            double off = Math.Max(Kick(1), Kick(3));
            Assert.True(Kick(0) > 20 * off, $"no kick on the first beat of bar {bar + 1}");
            Assert.True(Kick(2) > 20 * off, $"no kick on the third beat of bar {bar + 1}");
        }
    }

    public static TheoryData<string, double, int, double, double> Shakers => new()
    {
        // tune, eighth (s), eighths a bar, the shaker's band (Hz): above every other part's partials
        { "MenuTune", 0.3, 8, 12000, 16000 },
        { "ForestTheme", 60.0 / 210, 6, 9000, 12000 },
    };

    /// <summary>
    /// The shaker ticks every eighth, a brush of treble that is gone before the next; the menu's leans on the off-beats,
    /// the forest's on its two dotted-quarter beats.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shakers))]
    public void The_shaker_ticks_every_eighth_with_its_accents(string tune, double eighth, int perBar, double lo, double hi)
    {
        var d = Sound(tune);
        int eighths = (int)Math.Round(d.Length / (double)Rate / eighth);
        var on = new double[eighths];
        for (int e = 0; e < eighths; e++)
        {
            on[e] = Band(d, lo, hi, At(e * eighth), At(0.02));
            double between = Band(d, lo, hi, At(e * eighth + eighth / 2), At(0.02));
            Assert.True(on[e] > 30 * between, $"{tune}: no tick on eighth {e} ({on[e]} against {between} between)");
        }
        bool Accented(int e) => perBar == 8 ? e % 2 == 1 : e % 3 == 0;
        double accents = Enumerable.Range(0, eighths).Where(Accented).Average(e => on[e]);
        double others = Enumerable.Range(0, eighths).Where(e => !Accented(e)).Average(e => on[e]);
        Assert.True(accents > 2 * others, $"{tune}: the accents ({accents}) are no louder than the rest ({others})");
    }

    public static TheoryData<string, string[], string[]> Keys => new()
    {
        { "MenuTune", ["C", "D", "E", "F", "G", "A", "B"], ["C#", "D#", "F#", "G#", "A#"] },
        { "ForestTheme", ["D", "E", "F#", "G", "A", "B", "C#"], ["C", "D#", "F", "G#", "A#"] },
    };

    /// <summary>The menu tune is in C major, the forest theme in D major: notes out of the key are hardly heard.</summary>
    [Theory]
    [MemberData(nameof(Keys))]
    public void Each_tune_keeps_to_its_key(string tune, string[] scale, string[] outside)
    {
        var chroma = Chroma(Sound(tune));
        double total = chroma.Sum();
        double inKey = scale.Sum(n => chroma[Array.IndexOf(Names, n)]);
        Assert.True(inKey > 0.9 * total, $"{tune}: only {inKey / total:P0} of its notes are in the key");
        // Each note out of the key is quieter than any in it; what there is of them is the overtones of notes in it.
        double quietestIn = scale.Min(n => chroma[Array.IndexOf(Names, n)]);
        foreach (var n in outside)
            Assert.True(chroma[Array.IndexOf(Names, n)] < 0.5 * quietestIn,
                $"{tune} sounds {n}: {string.Join(", ", Names.Select((name, i) => $"{name} {chroma[i] / total:P1}"))}");
    }

    public static TheoryData<string, double, string[]> Basslines => new()
    {
        // C Am F G twice, a bar of 4/4 at 100 beats a minute each.
        { "MenuTune", 2.4, ["C", "A", "F", "G", "C", "A", "F", "G"] },
        // D G D A | Bm G Em A | G A F#m Bm | G D Em A, a bar of 6/8 at 70 dotted quarters a minute each.
        { "ForestTheme", 6 * 60.0 / 210, ["D", "G", "D", "A", "B", "G", "E", "A", "G", "A", "F#", "B", "G", "D", "E", "A"] },
    };

    /// <summary>Bar by bar the lowest notes follow the chords, so the harmony moves in time with the tune's bars.</summary>
    [Theory]
    [MemberData(nameof(Basslines))]
    public void Each_tune_s_bass_follows_its_chords_bar_by_bar(string tune, double barSeconds, string[] roots)
    {
        var d = Sound(tune);
        Assert.Equal(roots.Length * barSeconds, d.Length / (double)Rate, 2);
        for (int bar = 0; bar < roots.Length; bar++)
        {
            // The low octaves of the first half of the bar, where the root is held.
            var low = new double[12];
            for (int midi = 36; midi < 52; midi++)
            {
                double a = Tone(d, Instruments.Hz(midi), At(bar * barSeconds + 0.05), At(barSeconds * 0.35));
                low[midi % 12] += a * a;
            }
            Assert.Equal(roots[bar], Strongest(low, 1)[0]);
        }
    }

    [Fact]
    public void The_menu_tune_s_melody_opens_on_e5_and_the_forest_s_on_d5()
    {
        Assert.InRange(Cents(Loudest(Sound("MenuTune"), 600, 1000, At(0.03), At(0.25)), Instruments.Hz(76)), -20, 20);
        Assert.InRange(Cents(Loudest(Sound("ForestTheme"), 500, 1000, At(0.08), At(0.4)), Instruments.Hz(74)), -20, 20);
    }

    [Fact]
    public void Birds_answer_in_the_forest_where_the_flute_leaves_a_gap()
    {
        // A songbird's chirps glide down from round 4 kHz; the forest has the first of them at the end of its fourth bar.
        var forest = Sound("ForestTheme");
        double step = 60.0 / 210;
        int at = At((3 * 6 + 5) * step);
        double chirpBand = Band(forest, 2600, 4800, at, At(0.07));
        double quietBand = Band(forest, 2600, 4800, at - At(1.2), At(0.07));
        Assert.True(chirpBand > 3 * quietBand, $"no bird where one calls ({chirpBand} against {quietBand})");
    }
}

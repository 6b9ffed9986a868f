/*
 * Checks the synthesised game sounds by their raw samples, so a changed recipe fails on numbers
 * rather than on a listener's ear. Each test fetches its samples by name through Sound and
 * measures them: peak, offset, length, edges, loop seam or loudness. Loudness is judged twice, by
 * plain RMS and by Master.MomentaryLoudness, which is itself checked against sine tones of known
 * level. The tests share no mutable state and can run in any order.
 */
using Stonefox.Game.Assets;

namespace Stonefox.Tests;

public class SoundRecipesTests
{
    private static float[] Sound(string name) => Stonefox.Tests.Game.Assets.MadeSounds.Get(name);

    public static TheoryData<string> All => new(Stonefox.Tests.Game.Assets.MadeSounds.Recipes.Keys);
    /// <summary>
    /// Unlike All, which follows the recipe table, these names are typed by hand. A new effect must
    /// be added here, to the duration rows and to the arrays in the loudness tests, or those checks
    /// pass it by.
    /// </summary>
    public static TheoryData<string> Effects => new("ButtonClick", "Coins", "TreeKnock", "GroundThud", "Crow", "Fanfare", "Launch", "ClockTick");
    public static TheoryData<string> Loops => new("MenuTune", "ForestTheme");

    [Theory]
    [MemberData(nameof(All))]
    public void Samples_are_finite_unclipped_and_centred(string name)
    {
        var d = Sound(name);
        double sum = 0;
        float peak = 0;
        foreach (float v in d)
        {
            Assert.True(float.IsFinite(v), $"{name} has a non-finite sample");
            peak = Math.Max(peak, Math.Abs(v));
            sum += v;
        }
        // The lower bound also catches silence and an empty array: both leave the peak at 0, so
        // the division below is not reached with a length of zero.
        Assert.InRange(peak, 0.5f, 0.98f);
        Assert.True(Math.Abs(sum / d.Length) < 1e-3, $"{name} carries a DC offset of {sum / d.Length}");
    }

    [Theory]
    [InlineData("ButtonClick", 0.04, 0.09)]
    [InlineData("Coins", 0.35, 0.7)]
    [InlineData("TreeKnock", 0.18, 0.35)]
    [InlineData("GroundThud", 0.2, 0.4)]
    [InlineData("Crow", 0.55, 0.9)]
    [InlineData("Fanfare", 1.5, 2.5)]
    [InlineData("Launch", 0.2, 0.4)]
    [InlineData("ClockTick", 0.04, 0.12)]
    [InlineData("MenuTune", 16, 24)]
    [InlineData("ForestTheme", 24, 32)]
    public void Durations_fit_their_use(string name, double min, double max) =>
        Assert.InRange(Sound(name).Length / (double)SoundRecipes.SampleRate, min, max);

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effects_start_and_end_on_silence(string name)
    {
        var d = Sound(name);
        Assert.True(Math.Abs(d[0]) < 1e-3f);
        Assert.True(Math.Abs(d[^1]) < 1e-3f);
        // The onset must ramp rather than jump, or the effect clicks on every trigger.
        Assert.True(Math.Abs(d[1] - d[0]) < 0.05f);
    }

    [Fact]
    public void Loops_are_whole_numbers_of_beats()
    {
        // Menu: 32 quarter notes at 100 BPM. Forest: 96 eighths of 6/8 at 70 dotted-quarter beats a minute.
        Assert.Equal(32 * SoundRecipes.SampleRate * 60 / 100, Sound("MenuTune").Length);
        // 70 dotted quarters a minute are 210 eighths, so 96 eighths last about 27.4 seconds.
        // Multiplying first matters: 60 / 210 alone is 0 in integer arithmetic.
        Assert.Equal(96 * SoundRecipes.SampleRate * 60 / 210, Sound("ForestTheme").Length);
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loop_seam_is_no_bigger_than_an_ordinary_step(string name)
    {
        var d = Sound(name);
        var steps = new float[d.Length - 1];
        for (int i = 1; i < d.Length; i++) steps[i - 1] = Math.Abs(d[i] - d[i - 1]);
        Array.Sort(steps);
        // The 99th percentile, not the maximum, so a few sharp attacks inside the tune cannot
        // excuse a jump at the seam. With 1000 steps this is index 990 of the sorted array.
        float typical = steps[(int)(steps.Length * 0.99)];
        Assert.True(Math.Abs(d[0] - d[^1]) <= typical, $"{name} jumps {Math.Abs(d[0] - d[^1])} at the loop point");
        // The slope must carry across too, or the seam is a kink rather than a step.
        float curve = Math.Abs(d[1] - 2 * d[0] + d[^1]);
        // The second difference is the step after the seam minus the step across it: 0.1, 0.2, 0.3
        // gives 0, while 0.1, 0.2, 0.1 gives 0.2.
        Assert.True(curve <= typical, $"{name} kinks by {curve} at the loop point");
    }

    [Fact]
    public void Music_sits_below_every_effect_in_loudness()
    {
        double loudestMusic = Math.Max(Rms(Sound("MenuTune")), Rms(Sound("ForestTheme")));
        foreach (var name in new[] { "ButtonClick", "Coins", "TreeKnock", "GroundThud", "Crow", "Fanfare", "Launch", "ClockTick" })
            Assert.True(Rms(Sound(name)) > loudestMusic, $"{name} would be drowned by the music");
    }

    [Fact]
    public void Effects_sound_about_equally_loud_and_the_music_sits_under_them()
    {
        // ButtonClick and ClockTick are left out because they have a band of their own below;
        // including them would lower the quietest level that the other limits hang on.
        string[] game = ["Coins", "TreeKnock", "GroundThud", "Crow", "Fanfare", "Launch"];
        var loud = game.ToDictionary(n => n, n => Master.MomentaryLoudness(Sound(n)));
        double quietest = loud.Values.Min(), loudest = loud.Values.Max();
        Assert.True(loudest - quietest <= 1.5, $"effects spread over {loudest - quietest:0.0} dB: {string.Join(", ", loud.Select(kv => $"{kv.Key} {kv.Value:0.0}"))}");
        // The button tick sits a little under the game's sounds, never far under or over them.
        Assert.InRange(Master.MomentaryLoudness(Sound("ButtonClick")), quietest - 6, quietest);
        // So does the clock's tick, heard ten times in a row at the end of a level.
        Assert.InRange(Master.MomentaryLoudness(Sound("ClockTick")), quietest - 6, quietest);
        foreach (var tune in new[] { "MenuTune", "ForestTheme" })
            Assert.True(Master.MomentaryLoudness(Sound(tune)) <= quietest - 2.5, $"{tune} is not under the effects");
    }

    [Theory]
    [InlineData(0.05)]
    [InlineData(0.4)]
    [InlineData(1.0)]
    public void Loudness_reads_a_steady_1_kHz_tone_as_the_standard_does(double amplitude)
    {
        // A full-scale 997 Hz sine reads -3.01 LUFS; this checks the weighting and the scale, not only the ranking.
        var d = new float[SoundRecipes.SampleRate];
        for (int i = 0; i < d.Length; i++) d[i] = (float)(amplitude * Math.Sin(2 * Math.PI * 997 * i / SoundRecipes.SampleRate));
        // Halving the amplitude lowers the level by about 6 dB; 0.05 gives -3.01 - 26.02 = -29.03.
        // The comparison is to one decimal place.
        double expected = -3.01 + 20 * Math.Log10(amplitude);
        Assert.Equal(expected, Master.MomentaryLoudness(d), 1);
    }

    [Fact]
    public void Synthesis_is_deterministic()
    {
        // Compares sample by sample with no tolerance, so a recipe drawing on unseeded randomness
        // would fail.
        Assert.Equal(Sound("Crow"), SoundRecipes.Crow());
        Assert.Equal(Sound("MenuTune"), SoundRecipes.MenuTune());
    }

    /// <summary>
    /// Root mean square over the whole sound, so silent stretches lower it. An empty array gives
    /// NaN, which makes the comparisons in the caller false and fails the test.
    /// </summary>
    private static double Rms(float[] d)
    {
        double sq = 0;
        foreach (float v in d) sq += v * (double)v;
        return Math.Sqrt(sq / d.Length);
    }
}

using Stonefox.Game.Assets;

/// <summary>
/// How loud each synthesised sound is, so effects can be kept level with each other and the music under
/// them: peak and RMS in dBFS,
/// the loudest 400 ms through the ear's K-weighting as in ITU-R BS.1770 (momentary loudness, LUFS; a
/// clip shorter than the window counts as padded with silence, as the ear hears a short click), and for
/// the loops the step across the seam against the largest step inside the tune. With a folder,
/// each sound is also written there as a 16-bit WAV (for sox stats or a listen).
/// </summary>
static class Loudness
{
    public static int Run(string? folder)
    {
        (string Name, Func<float[]> Make, bool Loop)[] all =
        [
            ("buttonClick", SoundRecipes.ButtonClick, false), ("coins", SoundRecipes.Coins, false),
            ("hitTree", SoundRecipes.TreeKnock, false), ("hitGround", SoundRecipes.GroundThud, false),
            ("crow", SoundRecipes.Crow, false), ("scoresound", SoundRecipes.Fanfare, false),
            ("launch", SoundRecipes.Launch, false), ("tick", SoundRecipes.ClockTick, false),
            ("m1", SoundRecipes.MenuTune, true), ("forest", SoundRecipes.ForestTheme, true),
        ];
        if (folder is not null) Directory.CreateDirectory(folder);
        Console.WriteLine($"{"sound",-12} {"peak dBFS",10} {"RMS dBFS",9} {"momentary LUFS",15} {"seam step",10} {"max step",9}");
        foreach (var (name, make, loop) in all)
        {
            var d = make();
            float peak = 0;
            double sum = 0, maxStep = 0;
            for (int i = 0; i < d.Length; i++)
            {
                peak = Math.Max(peak, Math.Abs(d[i]));
                sum += (double)d[i] * d[i];
                if (i > 0) maxStep = Math.Max(maxStep, Math.Abs(d[i] - d[i - 1]));
            }
            string seam = loop ? $"{Math.Abs(d[0] - d[^1]):0.0000}" : "-";
            Console.WriteLine($"{name,-12} {Db(peak),10:0.0} {Db(Math.Sqrt(sum / d.Length)),9:0.0} {Master.MomentaryLoudness(d),15:0.0} {seam,10} {maxStep,9:0.0000}");
            if (folder is not null) WriteWav(Path.Combine(folder, name + ".wav"), d);
        }
        return 0;
    }

    private static double Db(double amplitude) => 20 * Math.Log10(Math.Max(amplitude, 1e-9));

    private static void WriteWav(string path, float[] d)
    {
        using var w = new BinaryWriter(File.Create(path));
        int rate = SoundRecipes.SampleRate, bytes = d.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2);
        w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (float v in d) w.Write((short)Math.Clamp(MathF.Round(v * 32767f), -32768, 32767));
    }
}

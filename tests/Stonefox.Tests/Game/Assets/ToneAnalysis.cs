namespace Stonefox.Tests.Game.Assets;

/// <summary>Measuring tools for synthesised sound: the strength of one frequency, the loudest of a range, levels over time.</summary>
internal static class ToneAnalysis
{
    public const int Rate = Stonefox.Game.Assets.SoundRecipes.SampleRate;

    public static int At(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>
    /// The amplitude of a sine at <paramref name="hz"/> in samples [from, from + length), Hann-windowed (Goertzel):
    /// a sine of amplitude a at that frequency reads a.
    /// </summary>
    public static double Tone(float[] d, double hz, int from = 0, int length = -1)
    {
        if (length < 0) length = d.Length - from;
        length = Math.Min(length, d.Length - from);
        double w = 2 * Math.PI * hz / Rate, c = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0, sum = 0;
        // The window's cosine turned by a rotation each sample rather than computed afresh.
        double step = 2 * Math.PI / Math.Max(1, length - 1), cosStep = Math.Cos(step), sinStep = Math.Sin(step);
        double wc = 1, ws = 0;
        for (int i = 0; i < length; i++)
        {
            double win = 0.5 - 0.5 * wc;
            (wc, ws) = (wc * cosStep - ws * sinStep, ws * cosStep + wc * sinStep);
            sum += win;
            double s = d[from + i] * win + c * s1 - s2;
            s2 = s1;
            s1 = s;
        }
        double re = s1 - s2 * Math.Cos(w), im = s2 * Math.Sin(w);
        return 2 * Math.Sqrt(re * re + im * im) / Math.Max(sum, 1e-12);
    }

    /// <summary>The frequency with the most energy between <paramref name="lo"/> and <paramref name="hi"/>, searched in steps of a cent.</summary>
    public static double Loudest(float[] d, double lo, double hi, int from = 0, int length = -1)
    {
        double best = lo, bestA = -1;
        for (double f = lo; f <= hi; f *= Math.Pow(2, 1 / 1200.0))
        {
            double a = Tone(d, f, from, length);
            if (a > bestA)
            {
                bestA = a;
                best = f;
            }
        }
        return best;
    }

    /// <summary>How far apart two frequencies are, in cents (100 to a semitone).</summary>
    public static double Cents(double f, double reference) => 1200 * Math.Log2(f / reference);

    public static double Rms(float[] d, int from = 0, int length = -1)
    {
        if (length < 0) length = d.Length - from;
        length = Math.Min(length, d.Length - from);
        if (length <= 0) return 0;
        double sq = 0;
        for (int i = from; i < from + length; i++) sq += d[i] * (double)d[i];
        return Math.Sqrt(sq / length);
    }

    public static float Peak(float[] d, int from = 0, int length = -1)
    {
        if (length < 0) length = d.Length - from;
        float p = 0;
        for (int i = from; i < Math.Min(d.Length, from + length); i++) p = Math.Max(p, Math.Abs(d[i]));
        return p;
    }

    /// <summary>Where the sound's energy sits: the mean of the frequencies of a coarse scan, weighted by power.</summary>
    public static double Centroid(float[] d, int from = 0, int length = -1, double lo = 60)
    {
        double num = 0, den = 0;
        for (double f = lo; f < 16000; f *= Math.Pow(2, 1 / 6.0))
        {
            double a = Tone(d, f, from, length);
            num += f * a * a;
            den += a * a;
        }
        return num / Math.Max(den, 1e-30);
    }

    /// <summary>The energy between two frequencies, summed over a scan in steps of 50 Hz.</summary>
    public static double Band(float[] d, double lo, double hi, int from, int length)
    {
        double e = 0;
        for (double f = lo; f <= hi; f += 50)
        {
            double a = Tone(d, f, from, length);
            e += a * a;
        }
        return e;
    }

    /// <summary>
    /// The energy of each of the twelve pitch classes (0 is C) over C4 to B6, summed over quarter-second windows: short
    /// enough that a note a few cents off its equal-tempered pitch still reads as that note.
    /// </summary>
    public static double[] Chroma(float[] d, int from = 0, int length = -1)
    {
        if (length < 0) length = d.Length - from;
        var chroma = new double[12];
        int window = At(0.25);
        for (int at = from; at + window <= from + length; at += window)
            for (int midi = 60; midi < 96; midi++)
            {
                double a = Tone(d, 440 * Math.Pow(2, (midi - 69) / 12.0), at, window);
                chroma[midi % 12] += a * a;
            }
        return chroma;
    }

    /// <summary>A sine of this frequency and amplitude, <paramref name="seconds"/> long.</summary>
    public static float[] Sine(double hz, double seconds, double amplitude = 1)
    {
        var d = new float[At(seconds)];
        for (int i = 0; i < d.Length; i++) d[i] = (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / Rate));
        return d;
    }
}

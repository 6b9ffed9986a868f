namespace Stonefox.Engine.Audio;

/// <summary>A mono sound, made from float samples in [-1, 1] and kept as 16-bit samples.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate)
{
    public string name { get; } = name;

    /// <summary>
    /// The samples as the sound device is given them. Kept in 16 bits rather than the floats they were made
    /// in: the music loops are held for the whole run, and floats would take twice the memory for nothing heard.
    /// </summary>
    public short[] Pcm { get; } = ToPcm(samples);

    public int SampleRate { get; } = sampleRate;
    public float length => Pcm.Length / (float)SampleRate;

    private static short[] ToPcm(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        return pcm;
    }
}

namespace Stonefox.Engine.Audio;

/// <summary>A mono sound, made from float samples in [-1, 1] and kept as 16-bit samples.</summary>
public sealed class AudioClip
{
    private readonly Lazy<short[]> _pcm;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        this.name = name;
        SampleRate = sampleRate;
        _pcm = new Lazy<short[]>(ToPcm(samples));
    }

    /// <summary>
    /// A clip whose samples are made the first time they are asked for, on whichever thread asks first (the
    /// others wait for it): a scene can hold its music before the music exists, and only what plays waits.
    /// </summary>
    public AudioClip(string name, Func<float[]> synthesise, int sampleRate)
    {
        this.name = name;
        SampleRate = sampleRate;
        _pcm = new Lazy<short[]>(() => ToPcm(synthesise()), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string name { get; }

    /// <summary>
    /// The samples as the sound device is given them. Kept in 16 bits rather than the floats they were made
    /// in: the music loops are held for the whole run, and floats would take twice the memory for nothing heard.
    /// </summary>
    public short[] Pcm => _pcm.Value;

    /// <summary>Whether the samples are made (asking for <see cref="Pcm"/> will not wait).</summary>
    public bool IsReady => _pcm.IsValueCreated;

    public int SampleRate { get; }
    public float length => Pcm.Length / (float)SampleRate;

    private static short[] ToPcm(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        return pcm;
    }
}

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

/// <summary>Plays one clip at a time; the backend applies the volume every frame.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool loop;

    internal bool playing;
    internal double startedAt;

    public bool isPlaying => GameRuntime.Current.Audio.IsPlaying(this);

    /// <summary>Plays the clip from its start (a source already playing restarts).</summary>
    public void Play()
    {
        playing = true;
        startedAt = GameRuntime.Current.GameTime;
        GameRuntime.Current.Audio.Play(this);
    }

    public void Stop()
    {
        playing = false;
        GameRuntime.Current.Audio.Stop(this);
    }
}

/// <summary>What makes sound. The desktop program plugs in its device; runs without one use <see cref="SilentAudio"/>.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);
    /// <summary>Once per frame: volumes, loops, finished voices.</summary>
    void Update();
}

/// <summary>Keeps time as if sound played, so isPlaying behaves the same without a device.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }

    public bool IsPlaying(AudioSource source) =>
        source.playing && source.clip is not null && (source.loop || GameRuntime.Current.GameTime - source.startedAt < source.clip.length);

    public void Update() { }
}

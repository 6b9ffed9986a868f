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

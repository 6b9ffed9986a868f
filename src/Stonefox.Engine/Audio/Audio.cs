namespace Stonefox.Engine.Audio;

/// <summary>Mono float samples in [-1, 1].</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate)
{
    public string name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float length => Samples.Length / (float)SampleRate;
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

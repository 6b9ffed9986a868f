namespace Stonefox.Engine.Audio;

/// <summary>What makes sound. The desktop program plugs in its device; runs without one use <see cref="SilentAudio"/>.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);
    /// <summary>Once per frame: volumes, loops, finished voices.</summary>
    void Update();
}

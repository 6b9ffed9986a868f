namespace Stonefox.Engine.Audio;

/// <summary>Keeps time as if sound played, so isPlaying behaves the same without a device.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }

    public bool IsPlaying(AudioSource source) =>
        source.playing && source.clip is not null && (source.loop || GameRuntime.Current.GameTime - source.startedAt < source.clip.length);

    public void Update() { }
}

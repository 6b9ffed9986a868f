namespace Stonefox.Engine.Audio;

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

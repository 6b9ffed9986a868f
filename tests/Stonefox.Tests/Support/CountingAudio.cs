using System.Runtime.CompilerServices;
using Stonefox.Engine.Audio;

namespace Stonefox.Tests;

/// <summary>A sound device that plays nothing, keeps the silent device's timing, and counts each source's starts and stops.</summary>
internal sealed class CountingAudio : IAudioBackend
{
    private readonly SilentAudio _timing = new();
    private readonly ConditionalWeakTable<AudioSource, int[]> _counts = new();

    public void Play(AudioSource source)
    {
        Counts(source)[0]++;
        _timing.Play(source);
    }

    public void Stop(AudioSource source)
    {
        Counts(source)[1]++;
        _timing.Stop(source);
    }

    public bool IsPlaying(AudioSource source) => _timing.IsPlaying(source);
    public void Update() => _timing.Update();

    public int Plays(AudioSource source) => Counts(source)[0];
    public int Stops(AudioSource source) => Counts(source)[1];

    private int[] Counts(AudioSource source) => _counts.GetValue(source, _ => new int[2]);
}

/// <summary>The counts of the running game's counting device, read off the source as a test would say it.</summary>
internal static class AudioCounts
{
    extension(AudioSource source)
    {
        public int PlayCount => Device.Plays(source);
        public int StopCount => Device.Stops(source);
    }

    private static CountingAudio Device => GameRuntime.Current.Audio as CountingAudio
        ?? throw new InvalidOperationException("this runtime's sound device does not count; run the game through GameHarness");
}

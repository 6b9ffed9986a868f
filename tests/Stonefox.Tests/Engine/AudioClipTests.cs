using Stonefox.Engine.Audio;

namespace Stonefox.Tests.Engine;

/// <summary>A clip handed to a scene before its sound is made: made once, when first asked for, the same as one made at once.</summary>
public class AudioClipTests
{
    [Fact]
    public async Task A_clip_from_a_synthesiser_is_made_when_first_asked_for_and_only_once()
    {
        int made = 0;
        using var gate = new ManualResetEventSlim();
        var clip = new AudioClip("tune", () =>
        {
            Interlocked.Increment(ref made);
            gate.Wait(TimeSpan.FromSeconds(10));
            return [0f, 0.5f, -0.5f, 1f];
        }, 44100);

        Assert.Equal("tune", clip.name);
        Assert.False(clip.IsReady);
        Assert.Equal(0, made);

        // Several players asking while it is being made all wait for the one making.
        var askers = Enumerable.Range(0, 6).Select(_ => Task.Run(() => clip.Pcm)).ToArray();
        await Task.Delay(50);
        Assert.False(clip.IsReady);
        gate.Set();
        var samples = await Task.WhenAll(askers).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(1, made);
        Assert.True(clip.IsReady);
        Assert.All(samples, pcm => Assert.Same(clip.Pcm, pcm));
        Assert.Equal(4 / 44100f, clip.length);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, short.MaxValue)]
    [InlineData(-1f, -short.MaxValue)]
    [InlineData(3f, short.MaxValue)] // beyond full scale: clipped, not wrapped round
    [InlineData(-3f, -short.MaxValue)]
    [InlineData(0.5f, 16383)]
    public void Made_later_or_at_once_a_clip_holds_the_same_16_bit_samples(float sample, short expected)
    {
        var now = new AudioClip("now", [sample], 22050);
        var later = new AudioClip("later", () => [sample], 22050);
        Assert.Equal([expected], now.Pcm);
        Assert.Equal([expected], later.Pcm);
        Assert.True(now.IsReady);
    }
}

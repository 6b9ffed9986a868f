using Stonefox.Engine.Audio;
using Stonefox.Game.Assets;

namespace Stonefox.Game.Scenes;

/// <summary>
/// The game's clips, synthesised once per run on first use and shared by every scene load. A scene takes
/// its clips at once; a clip's samples are waited for only when it is played (the menu's tune, not the
/// level's, which takes longest to make and is not heard until a level starts).
/// </summary>
public static class GameAudio
{
    public static AudioClip Click { get; } = Make("buttonClick", SoundRecipes.ButtonClick);
    public static AudioClip Coins { get; } = Make("coins", SoundRecipes.Coins);
    public static AudioClip Knock { get; } = Make("hitTree", SoundRecipes.TreeKnock);
    public static AudioClip Thud { get; } = Make("hitGround", SoundRecipes.GroundThud);
    public static AudioClip Crow { get; } = Make("crow", SoundRecipes.Crow);
    public static AudioClip Fanfare { get; } = Make("scoresound", SoundRecipes.Fanfare);
    public static AudioClip Launch { get; } = Make("launch", SoundRecipes.Launch);
    public static AudioClip Tick { get; } = Make("tick", SoundRecipes.ClockTick);
    public static AudioClip Menu { get; } = Make("m1", SoundRecipes.MenuTune);
    public static AudioClip Forest { get; } = Make("forest", SoundRecipes.ForestTheme);

    private static AudioClip Make(string name, Func<float[]> synth) => new(name, synth, SoundRecipes.SampleRate);

    private static Task _prepared = Task.CompletedTask;

    /// <summary>
    /// Starts synthesising every clip on worker threads, all at once, so the first play does not stall a
    /// frame and the start-up does not wait for them; a clip asked for sooner waits only for itself.
    /// </summary>
    public static void Prepare()
    {
        // The longest first, so they start before the pool's threads are all taken.
        AudioClip[] all = [Forest, Menu, Fanfare, Crow, Launch, Knock, Thud, Coins, Tick, Click];
        _prepared = Task.Run(() =>
        {
            Parallel.ForEach(all, c => _ = c.Pcm);
            // The clips keep their 16-bit samples; the float tapes they were mixed on (some 16 MiB, mostly
            // the two music loops) are garbage now. Collected at once, while the window is still opening,
            // rather than when the heap next fills, so they never sit beside the first scene's art.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        });
    }

    /// <summary>Waits until every clip <see cref="Prepare"/> started is synthesised (a run that must keep a steady frame pace from its first frame).</summary>
    public static void WaitUntilPrepared() => _prepared.GetAwaiter().GetResult();
}

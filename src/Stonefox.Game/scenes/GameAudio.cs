using Stonefox.Engine.Audio;
using Stonefox.Game.Assets;

namespace Stonefox.Game.Scenes;

/// <summary>The game's clips, synthesised once per run on first use and shared by every scene load.</summary>
public static class GameAudio
{
    private static readonly Lazy<AudioClip> ClickClip = Make("buttonClick", SoundRecipes.ButtonClick);
    private static readonly Lazy<AudioClip> CoinsClip = Make("coins", SoundRecipes.Coins);
    private static readonly Lazy<AudioClip> KnockClip = Make("hitTree", SoundRecipes.TreeKnock);
    private static readonly Lazy<AudioClip> ThudClip = Make("hitGround", SoundRecipes.GroundThud);
    private static readonly Lazy<AudioClip> CrowClip = Make("crow", SoundRecipes.Crow);
    private static readonly Lazy<AudioClip> FanfareClip = Make("scoresound", SoundRecipes.Fanfare);
    private static readonly Lazy<AudioClip> LaunchClip = Make("launch", SoundRecipes.Launch);
    private static readonly Lazy<AudioClip> TickClip = Make("tick", SoundRecipes.ClockTick);
    private static readonly Lazy<AudioClip> MenuClip = Make("m1", SoundRecipes.MenuTune);
    private static readonly Lazy<AudioClip> ForestClip = Make("forest", SoundRecipes.ForestTheme);

    private static Lazy<AudioClip> Make(string name, Func<float[]> synth) =>
        new(() => new AudioClip(name, synth(), SoundRecipes.SampleRate));

    public static AudioClip Click => ClickClip.Value;
    public static AudioClip Coins => CoinsClip.Value;
    public static AudioClip Knock => KnockClip.Value;
    public static AudioClip Thud => ThudClip.Value;
    public static AudioClip Crow => CrowClip.Value;
    public static AudioClip Fanfare => FanfareClip.Value;
    public static AudioClip Launch => LaunchClip.Value;
    public static AudioClip Tick => TickClip.Value;
    public static AudioClip Menu => MenuClip.Value;
    public static AudioClip Forest => ForestClip.Value;

    private static Task _prepared = Task.CompletedTask;

    /// <summary>
    /// Starts synthesising every clip on worker threads, all at once, so the first play does not stall a
    /// frame and the start-up does not wait for them; a clip asked for sooner waits only for itself.
    /// </summary>
    public static void Prepare()
    {
        Lazy<AudioClip>[] all = [ClickClip, CoinsClip, KnockClip, ThudClip, CrowClip, FanfareClip, LaunchClip, TickClip, MenuClip, ForestClip];
        _prepared = Task.Run(() =>
        {
            Parallel.ForEach(all, c => _ = c.Value);
            // The clips keep their 16-bit samples; the float tapes they were mixed on (some 16 MiB, mostly
            // the two music loops) are garbage now. Collected at once, while the window is still opening,
            // rather than when the heap next fills, so they never sit beside the first scene's art.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        });
    }

    /// <summary>Waits until every clip <see cref="Prepare"/> started is synthesised (a run that must keep a steady frame pace from its first frame).</summary>
    public static void WaitUntilPrepared() => _prepared.GetAwaiter().GetResult();
}

using Stonefox.Engine.Rendering;
using Stonefox.Engine.Ui;
using Stonefox.Game.Assets;

namespace Stonefox.Game.Effects;

/// <summary>
/// A veil over everything that lifts in a quarter of a second after each scene load, so a new level or
/// a replay fades in instead of cutting. It lives across loads and notices one by the runtime's load
/// count; the load itself happens when the rules ask, never later. The veil takes no taps.
/// </summary>
public sealed class SceneFade : Component
{
    public const float Seconds = 0.25f;
    public const int DrawOrder = 10000;
    private static readonly SingleInstance<SceneFade> Single = new(InstanceClaim.NewestWins);
    public static SceneFade? instance => Single.Current;

    private GameObject? _veil;
    private int _seenLoads = -1;
    private float _t = Seconds;

    /// <summary>The veil's opacity now (1 right after a load, 0 once lifted).</summary>
    public float Opacity => _veil?.Ui?.alpha ?? 0;

    /// <summary>Builds the veil once per run; later scene loads find it already there.</summary>
    public static void Ensure(GameRuntime rt)
    {
        if (Live(instance)) return;
        var root = rt.Spawn("SceneFade");
        root.KeepAcrossLoads = true;
        root.AddComponent<UiRoot>().sortingOrder = DrawOrder;
        var veil = root.AddChild("SceneFadeVeil");
        var u = veil.AddComponent<UiElement>();
        u.size = new Vec2(100000, 100000);
        u.alpha = 0;
        var img = veil.AddComponent<Image>();
        img.sprite = ArtSets.Solid;
        img.preserveAspect = false;
        img.color = Color.Hex(0x120C08);
        var fade = root.AddComponent<SceneFade>();
        fade._veil = veil;
        Single.Claim(fade);
    }

    protected override void Update()
    {
        var rt = GameRuntime.Current;
        if (rt.SceneLoads != _seenLoads)
        {
            _seenLoads = rt.SceneLoads;
            _t = EffectSettings.Full ? 0 : Seconds;
        }
        if (_t < Seconds) _t += rt.RealDeltaTime;
        float k = Math.Clamp(_t / Seconds, 0f, 1f);
        // Ease out: most of the scene shows early, the last of the veil lifts softly.
        _veil!.Ui!.alpha = (1f - k) * (1f - k);
    }
}

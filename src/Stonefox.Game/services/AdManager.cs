using Stonefox.Engine;

namespace Stonefox.Game.Services;

/// <summary>Starts the advertising SDK once for the whole run; its two hooks show nothing in this game.</summary>
public sealed class AdManager : Component
{
    private static readonly SingleInstance<AdManager> Single = new(InstanceClaim.FirstStaysNewcomerDestroyed);
    public static AdManager? instance => Single.Current;

    protected override void Awake()
    {
        Objects.KeepAcrossLoads(gameObject);
        // The copy a later scene brings is disabled as it is destroyed, so it never starts the SDK again.
        Single.Claim(this);
    }

    protected override void Start()
    {
        Platform.Advertising.Initialize();
        Platform.Advertising.LoadAd();
    }

    public void ShowAd() { }
    public void ShowAdcount() { }
}

using Stonefox.Engine;

namespace Stonefox.Game.Services;

/// <summary>Starts the advertising SDK once for the whole run; its two hooks show nothing in this game.</summary>
public sealed class AdManager : Component
{
    public static AdManager? instance;

    protected override void Awake()
    {
        Objects.KeepAcrossLoads(gameObject);
        if (Live(instance))
        {
            Objects.Destroy(gameObject);
            enabled = false; // a newcomer never starts, so the SDK is not initialised twice
            return;
        }
        instance = this;
    }

    protected override void Start()
    {
        Platform.Advertising.Initialize();
        Platform.Advertising.LoadAd();
    }

    public void ShowAd() { }
    public void ShowAdcount() { }
}

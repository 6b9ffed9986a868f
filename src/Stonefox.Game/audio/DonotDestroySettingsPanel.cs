using Stonefox.Engine;

namespace Stonefox.Game.Audio;

/// <summary>Keeps the one settings panel alive across scene loads; copies a later scene brings along remove themselves.</summary>
public sealed class DonotDestroySettingsPanel : Component
{
    private static readonly SingleInstance<DonotDestroySettingsPanel> Single = new(InstanceClaim.FirstStaysNewcomerDestroyed);
    public static DonotDestroySettingsPanel? instance => Single.Current;

    protected override void Start()
    {
        Objects.KeepAcrossLoads(gameObject);
        Single.Claim(this);
    }
}

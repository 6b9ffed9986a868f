using Stonefox.Engine;

namespace Stonefox.Game.Audio;

/// <summary>Keeps the one settings panel alive across scene loads; copies a later scene brings along remove themselves.</summary>
public sealed class DonotDestroySettingsPanel : Component
{
    public static DonotDestroySettingsPanel? instance;

    protected override void Start()
    {
        Objects.KeepAcrossLoads(gameObject);
        if (Live(instance))
        {
            Objects.Destroy(gameObject);
            return;
        }
        instance = this;
    }
}

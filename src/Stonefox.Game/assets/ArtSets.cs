using Stonefox.Engine.Rendering;

namespace Stonefox.Game.Assets;

/// <summary>Pictures grouped as the animations use them, and the plain fill behind veils.</summary>
public static class ArtSets
{
    public static readonly Sprite[] FoxRun = [ArtCatalog.FoxRun1, ArtCatalog.FoxRun2, ArtCatalog.FoxRun3, ArtCatalog.FoxRun4];
    public static readonly Sprite[] CrowFly = [ArtCatalog.CrowFly1, ArtCatalog.CrowFly2, ArtCatalog.CrowFly3];
    /// <summary>The pebble drawn a little larger than its collider, so it stays easy to follow in flight.</summary>
    public static readonly Sprite Stone = ArtCatalog.Stone with { Width = 0.4f, Height = 0.4f };
    /// <summary>The aiming dot at a size that reads at a glance (the dots' own scales are 0.11 to 0.22).</summary>
    public static readonly Sprite AimDot = ArtCatalog.Dot with { Width = 1.8f, Height = 1.8f };
    /// <summary>A white square, tinted to darken what lies behind a panel.</summary>
    public static readonly Sprite Solid = new("solid", 8, 8);
}

using Stonefox.Engine.Rendering;

namespace Stonefox.Game.Assets;

/// <summary>Pictures grouped as the animations use them, and the plain fill behind veils.</summary>
public static class ArtSets
{
    public static readonly Sprite[] FoxRun = [ArtCatalog.FoxRun1, ArtCatalog.FoxRun2, ArtCatalog.FoxRun3, ArtCatalog.FoxRun4];
    public static readonly Sprite[] CrowFly = [ArtCatalog.CrowFly1, ArtCatalog.CrowFly2, ArtCatalog.CrowFly3];
    /// <summary>A white square, tinted to darken what lies behind a panel.</summary>
    public static readonly Sprite Solid = new("solid", 8, 8);
}

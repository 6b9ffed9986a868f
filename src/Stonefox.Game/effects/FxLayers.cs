namespace Stonefox.Game.Effects;

/// <summary>Where the effects draw among the field's layers (sky -100 … ground 0, crows 4, fox 10, stone 15, dots 20).</summary>
internal static class FxLayers
{
    public const int Leaves = -4;
    public const int Dust = 1;
    public const int Flash = 5;
    public const int Feathers = 8;
    public const int Trail = 14;
    public const int Ring = 14;
    public const int Sparkle = 25;
}

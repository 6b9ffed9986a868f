/*
 * Carries an immutable colour; changes produce a copy.
 */
namespace Stonefox.Engine.Rendering;

/// <summary>A colour with float channels in [0, 1].</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public Color WithAlpha(float a) => this with { A = a };
    /// <summary>
    /// Reads 0xRRGGBB and ignores higher bits: 0xFF8000 gives (1, 0.502, 0), with alpha passed
    /// separately.
    /// </summary>
    public static Color Hex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);
}

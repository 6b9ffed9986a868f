using Stonefox.Engine.Ui;

namespace Stonefox.Engine.Rendering;

/// <summary>
/// One thing to draw, already in pixels (origin bottom-left, y up). For a sprite, (X, Y) is where its
/// pivot lands, W × H its drawn size and Rotation its counter-clockwise turn about the pivot.
/// </summary>
public struct DrawItem
{
    public DrawKind Kind;
    public Sprite? Sprite;
    public float X, Y, W, H;
    public float PivotX, PivotY;
    public float Rotation;
    public bool FlipX, FlipY;
    public Color Color;
    public string? Text;
    public float FontPx;
    public TextAlign Align;
    public Color? Outline;
    /// <summary>Text drawn smaller where its widest line would pass the box (see <see cref="Label.shrinkToFit"/>).</summary>
    public bool ShrinkToFit;
    public float Value;
    public Sprite? Knob;
    public Color Fill;
    /// <summary>Adds its light to what lies behind it (sprites only).</summary>
    public bool Additive;
    /// <summary>May move at any frame however long it has held still (see <see cref="SpriteRenderer.live"/>).</summary>
    public bool Live;
}

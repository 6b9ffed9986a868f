using Stonefox.Engine.Rendering;

namespace Stonefox.Engine.Ui;

/// <summary>A text label drawn in the element's box; the font size is in reference pixels.</summary>
public sealed class Label : Component
{
    public string text = "";
    public float fontSize = 48;
    public Color color = Color.White;
    public TextAlign align = TextAlign.Center;
    /// <summary>A darker rim around the glyphs keeps text readable over busy art.</summary>
    public Color? outline = new Color(0.12f, 0.07f, 0.03f, 0.85f);
    /// <summary>
    /// Text the player types (a name) can be wider than any box: drawn smaller until its widest line fits the
    /// box, never below <see cref="TextFloor.MinPixels"/>. Other labels keep their size.
    /// </summary>
    public bool shrinkToFit;
}

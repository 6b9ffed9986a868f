using Stonefox.Engine.Rendering;

namespace Stonefox.Engine.Ui;

/// <summary>What the focus ring is drawn with: the game gives it a plain picture, which the ring stretches into bars.</summary>
public static class FocusRing
{
    public static Sprite? bar;
    public static Color color = Color.Hex(0xFFD45A);
    public static Color rim = new(0.12f, 0.07f, 0.03f, 0.85f);
}

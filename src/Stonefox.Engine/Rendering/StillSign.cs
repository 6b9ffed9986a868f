namespace Stonefox.Engine.Rendering;

/// <summary>
/// While the host keeps the game standing still (the window lost its focus or was minimised), a veil and a
/// "Paused" sign lie over the still picture, so a player coming back sees that the game waits for them rather
/// than that it froze. No frame of the game runs meanwhile, so the draw list adds them itself. The game gives
/// the veil's picture, as it gives the focus ring's.
/// </summary>
public static class StillSign
{
    public static Sprite? veil;
    public const string text = "Paused";
    public static readonly Color veilColor = new(0.06f, 0.04f, 0.02f, 0.45f);
    public static readonly Color textColor = Color.Hex(0xFFF6E0);
    public static readonly Color outline = new(0.12f, 0.07f, 0.03f, 0.9f);
    /// <summary>The sign's letters, as a share of the screen's shorter side.</summary>
    public const float TextShare = 0.1f;
}

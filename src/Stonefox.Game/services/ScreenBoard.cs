using Stonefox.Engine;
using Stonefox.Engine.Ui;

namespace Stonefox.Game.Services;

/// <summary>
/// The boards of the screens over the title (the leaderboard, the name entry) are laid out for a landscape window.
/// In a narrower one (portrait, square, the smallest) the layout's scale follows the width and leaves them small, their
/// text held up by the floor alone and running over the frame: they grow back towards the size the window's height
/// gives, up to most of its width.
/// </summary>
internal static class ScreenBoard
{
    private const float MostOfTheWidth = 0.84f;

    public static void Fit(GameObject board, float designWidth)
    {
        var rt = GameRuntime.Current;
        // The screen is at least a pixel each way, so the unit is never zero.
        float unit = UiRoot.UnitScale(rt.ScreenWidth, rt.ScreenHeight);
        float byHeight = rt.ScreenHeight / UiRoot.ReferenceHeight / unit;
        float byWidth = MostOfTheWidth * rt.ScreenWidth / (designWidth * unit);
        float k = MathF.Max(1f, MathF.Min(byHeight, byWidth));
        if (board.localScale.x != k) board.localScale = new Vec3(k, k, 1f);
    }
}

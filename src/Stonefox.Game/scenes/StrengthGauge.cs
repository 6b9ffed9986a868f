using System.Globalization;
using Stonefox.Engine;
using Stonefox.Engine.Ui;
using Stonefox.Game.Throwing;

namespace Stonefox.Game.Scenes;

/// <summary>
/// While the player aims, a small gauge beside the stone says how much of the strongest throw the drag gives:
/// the throw's own strength (the drag's length over the screen's diagonal), drawn as a bar and a percentage.
/// A drag that runs past the window's edge can be longer than the diagonal and throws harder still: the bar
/// stays full and the figure goes on past 100 %.
/// </summary>
internal sealed class StrengthGauge : Component
{
    /// <summary>The bar's inner length in reference pixels at full strength.</summary>
    public const float BarLength = 220f;

    public GameObject fill = null!;
    public Label label = null!;

    /// <summary>The share of the full bar a throw of this strength fills.</summary>
    public static float Share(float norm) => Math.Clamp(norm, 0f, 1f);

    /// <summary>The figure the gauge shows for a throw of this strength, in whole percent of a drag as long as the screen's diagonal.</summary>
    public static string Percent(float norm) =>
        ((int)MathF.Round(MathF.Max(0f, norm) * 100f)).ToString(CultureInfo.InvariantCulture) + " %";

    private int _shownPercent = -1;

    protected override void Start() => gameObject.Ui!.alpha = 0;

    protected override void Update()
    {
        var gm = GameManager.instance;
        var ui = gameObject.Ui!;
        bool aiming = gm is not null && Live(gm) && gm.nclick && Input.PointerHeld && Time.timeScale > 0;
        ui.alpha = aiming ? 1f : 0f;
        if (!aiming) return;
        float norm = gm!.norm;
        int percent = (int)MathF.Round(MathF.Max(0f, norm) * 100f);
        if (percent != _shownPercent)
        {
            _shownPercent = percent;
            label.text = Percent(norm);
        }
        var f = fill.Ui!;
        f.size = new Vec2(BarLength * Share(norm), f.size.y);
        // Beside the stone, on the side away from the fox, a little above the ground.
        var stone = Runtime.Camera.WorldToScreen((Vec2)gm.stone.position);
        float k = UiRoot.UnitScale(Screen.width, Screen.height);
        float side = gm.fox.position.x > gm.stone.position.x ? -1f : 1f;
        float x = stone.x + side * 190f * k;
        float half = (BarLength * 0.5f + 30f) * k;
        ui.PixelPosition = new Vec2(Math.Clamp(x, half, Screen.width - half), stone.y + 95f * k);
    }
}

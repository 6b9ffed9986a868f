using Stonefox.Engine.Ui;
using Stonefox.Game.Audio;

namespace Stonefox.Game.Effects;

/// <summary>
/// The settings panel's "Reduce motion" switch: a click flips the setting and its label shows the state.
/// The panel's own layout places its seven controls for the screen; this one follows them, centred
/// under the effects slider, halfway down to the back and info buttons, at the controls' size.
/// </summary>
public sealed class ReduceMotionToggle : Component
{
    public const string OnText = "Reduce motion: on", OffText = "Reduce motion: off";
    public const string AboveName = "SettingsSoundVolume", BelowName = "SettingsBack";
    public Label? label;
    private GameObject? _above, _below;

    protected override void Awake() => GetComponent<Button>()?.AddListener(Flip);

    private void Flip()
    {
        EffectSettings.SetReduceMotion(!EffectSettings.ReduceMotion);
        if (Live(Sound.instance)) Sound.instance!.ClickButton();
    }

    protected override void Update()
    {
        if (label is not null) label.text = EffectSettings.ReduceMotion ? OnText : OffText;
        var ui = gameObject.Ui;
        var panel = gameObject.parent;
        if (ui?.Root is null || panel is null) return;
        if (!GameObject.Live(_above)) _above = Objects.Find(AboveName);
        if (!GameObject.Live(_below)) _below = Objects.Find(BelowName);
        if (_above?.Ui is not { } above || _below?.Ui is not { } below) return;
        float k = _above.lossyScale.y;
        var ps = panel.lossyScale;
        if (ps.x == 0 || ps.y == 0) return;
        gameObject.localScale = new Vec3(k / ps.x, k / ps.y, 1);
        var a = above.PixelPosition;
        ui.PixelPosition = new Vec2(a.x, (a.y + below.PixelPosition.y) * 0.5f);
    }
}

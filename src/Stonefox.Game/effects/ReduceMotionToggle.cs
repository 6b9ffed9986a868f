using Stonefox.Engine.Ui;
using Stonefox.Game.Audio;

namespace Stonefox.Game.Effects;

/// <summary>The settings panel's "Reduce motion" switch: a click flips the setting and its label shows the state.</summary>
public sealed class ReduceMotionToggle : Component
{
    public const string OnText = "Reduce motion: on", OffText = "Reduce motion: off";
    public Label? label;

    protected override void Awake() => GetComponent<Button>()?.AddListener(Flip);

    private void Flip()
    {
        EffectSettings.SetReduceMotion(!EffectSettings.ReduceMotion);
        if (Live(Sound.instance)) Sound.instance!.ClickButton();
    }

    protected override void Update()
    {
        if (label is not null) label.text = EffectSettings.ReduceMotion ? OnText : OffText;
    }
}

using Stonefox.Engine.Ui;
using Stonefox.Game.Audio;
using Stonefox.Game.State;

namespace Stonefox.Tests.Game.Ui;

/// <summary>The settings panel's controls click like every other button, and a slider's ends are 0 % and 100 %.</summary>
public class SettingsSoundTests
{
    private static MenuButtonSettings S => MenuButtonSettings.instance!;

    [Theory]
    [InlineData("SettingsMusic")]
    [InlineData("SettingsSound")]
    [InlineData("SettingsReduceMotion")]
    [InlineData("SettingsMusicVolume")]
    [InlineData("SettingsSoundVolume")]
    [InlineData("SettingsInfo")]
    [InlineData("SettingsBack")]
    public void Each_control_of_the_panel_clicks_once(string control)
    {
        var g = UiHelpers.Started();
        S.OpenPanel();
        g.Frame();
        var click = Sound.instance!.buttonClick;
        int before = click.PlayCount;
        g.TapOn(control);
        Assert.Equal(before + 1, click.PlayCount);
        // The reduce-motion switch changes the program's settings; they are put back for the tests after.
        Stonefox.Game.Effects.EffectSettings.Reset();
    }

    /// <summary>Taps as a share of the slider's width from its left end: the knob's inner half at each end is that end.</summary>
    [Theory]
    [InlineData(0.995f, 1f)]
    [InlineData(0.97f, 1f)]
    [InlineData(0.005f, 0f)]
    [InlineData(0.03f, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void A_tap_at_a_slider_s_end_sets_that_end(float at, float value)
    {
        var g = UiHelpers.Started();
        S.OpenPanel();
        g.Frame();
        var slider = g.Find("SettingsSoundVolume");
        var r = slider.Ui!.ComputeRect(g.Rt);
        g.Tap(r.Min.x + r.Size.x * at, r.Center.y);
        g.Frame();
        Assert.Equal(value, slider.GetComponent<Slider>()!.value, 3);
        Assert.Equal(value, g.Prefs.GetFloat(Keys.SoundVol), 3);
    }
}

using Stonefox.Engine;
using Stonefox.Engine.Ui;
using Stonefox.Game.Audio;
using Stonefox.Game.Scenes;
using Stonefox.Game.Score;
using Stonefox.Tests.Game.Results;

namespace Stonefox.Tests.Game.Audio;

/// <summary>The clock's last ten seconds, seen and heard, and the sound of the throw.</summary>
public class WarningAndLaunchSoundTests
{
    private static Label ClockText(GameHarness g) => g.Find("TimePlateH").GetChild(1).GetComponent<Label>()!;

    [Fact]
    public void The_last_ten_seconds_tick_once_each_and_the_clock_turns_red_and_pulses()
    {
        var g = ResultPanelHelpers.ReadyAt(level: 3);
        var plate = g.Find("TimePlateH");
        var rest = plate.localScale;
        var normal = ClockText(g).color;
        ScoreManager.timer = 14.5f;
        int before = Sound.instance!.tick!.PlayCount;
        g.RunFor(3f);
        // 11.5 s left: the clock reads 00:11, not yet the last ten.
        Assert.Equal(before, Sound.instance.tick!.PlayCount);
        Assert.Equal(normal, ClockText(g).color);
        Assert.Equal(rest, plate.localScale);

        float biggest = 0;
        Assert.True(g.RunUntil(() =>
        {
            biggest = MathF.Max(biggest, plate.localScale.x / rest.x);
            return ScoreManager.timer < 1;
        }, 12f));
        // 00:10, 00:09 ... 00:01: ten ticks.
        Assert.Equal(before + 10, Sound.instance.tick!.PlayCount);
        Assert.Equal(ClockWarning.Urgent, ClockText(g).color);
        Assert.True(biggest > 1.1f, $"the plate never pulsed (at most {biggest})");
    }

    [Fact]
    public void A_won_level_s_clock_stops_and_never_ticks()
    {
        var g = ResultPanelHelpers.ReadyAt(level: 1);
        g.StrikeCrow0();
        ScoreManager.timer = 9f;
        int before = Sound.instance!.tick!.PlayCount;
        g.RunFor(4f);
        Assert.Equal(before, Sound.instance.tick!.PlayCount);
    }

    [Fact]
    public void Each_throw_whooshes_once_and_a_tap_that_throws_nothing_is_silent()
    {
        var g = ResultPanelHelpers.ReadyAt(level: 5);
        var launch = Sound.instance!.launch!;
        int before = launch.PlayCount;
        g.ArmWithTap();
        g.Frames(5);
        Assert.Equal(before, launch.PlayCount);
        g.Drag(g.W * 0.5f, g.H * 0.8f, 40, -120);
        g.Frames(2);
        Assert.Equal(before + 1, launch.PlayCount);
        g.Seconds(2f);
        Assert.Equal(before + 1, launch.PlayCount);
    }

    [Fact]
    public void The_effects_switch_silences_the_throw_and_the_tick_with_the_other_effects()
    {
        var g = ResultPanelHelpers.ReadyAt(level: 2);
        var s = Sound.instance!;
        s.soundButton.Click();
        g.Frame();
        Assert.Equal(0f, s.launch!.volume);
        Assert.Equal(0f, s.tick!.volume);
        s.soundButton.Click();
        g.Frame();
        Assert.Equal(s.soundvolume.value, s.launch.volume);
        Assert.Equal(s.soundvolume.value, s.tick.volume);
    }
}

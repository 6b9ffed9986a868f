/*
 * Plays levels through the harness to check the clock's warning and the sound of a throw. A test
 * brings a level to the point where the stone can be thrown, sets the static ScoreManager.timer to
 * a chosen second and lets game time run. Sounds are judged by the rise in PlayCount from a
 * reading taken beforehand, not by its absolute value. The warning shows in three places, the
 * tick, the label's colour and the plate's scale, and reduced motion takes away only the last.
 */
using Stonefox.Engine;
using Stonefox.Engine.Ui;
using Stonefox.Game.Audio;
using Stonefox.Game.Effects;
using Stonefox.Game.Scenes;
using Stonefox.Game.Score;
using Stonefox.Tests.Game.Results;

namespace Stonefox.Tests.Game.Audio;

/// <summary>The clock's last ten seconds, seen and heard, and the sound of the throw.</summary>
public class WarningAndLaunchSoundTests
{
    /// <summary>
    /// The label is the second child of the landscape plate; a portrait window uses TimePlateV, so
    /// the test for that finds its label itself.
    /// </summary>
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
        // The scale is sampled every frame, because the pulse may be at rest when the run ends.
        // From 11.5 s down to 1 takes about 10.5 s, so the limit of 12 leaves some slack.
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
        // Set after the win and inside the last ten seconds, so a clock that still ran would tick
        // during the next four.
        ScoreManager.timer = 9f;
        int before = Sound.instance!.tick!.PlayCount;
        g.RunFor(4f);
        Assert.Equal(before, Sound.instance.tick!.PlayCount);
    }

    [Fact]
    public void A_level_won_in_its_last_seconds_gives_the_clock_back_its_colour_and_stills_it()
    {
        var g = ResultPanelHelpers.ReadyAt(level: 3);
        var plate = g.Find("TimePlateH");
        var rest = plate.localScale;
        // The clock's own colour is the one the HUD's other counters read in.
        var normal = g.Find("ScorePlateH").GetChild(1).GetComponent<Label>()!.color;
        // Compared with another counter's colour, so a clock that was red from the start fails
        // here instead of passing as normal.
        Assert.Equal(normal, ClockText(g).color);
        ScoreManager.timer = 9.5f;
        // 9.5 less 1.2 leaves 8.3 s, well inside the warning.
        g.RunFor(1.2f);
        Assert.Equal(ClockWarning.Urgent, ClockText(g).color);

        g.StrikeCrow0();
        // The win gets two frames to take hold before the ticks are counted.
        g.Frames(2);
        int ticks = Sound.instance!.tick!.PlayCount;
        g.RunFor(3f);
        Assert.Equal(ticks, Sound.instance.tick!.PlayCount);
        Assert.Equal(normal, ClockText(g).color);
        Assert.Equal(rest, plate.localScale);
    }

    // A portrait window, so the clock is the one of the two-row HUD.
    [Fact]
    public void With_motion_reduced_the_last_seconds_still_tick_and_turn_red_on_a_plate_that_stays_still()
    {
        // The setting is static, so it is made before the level starts and undone in the finally
        // block, even when an assertion fails; otherwise it would carry over into later tests.
        EffectSettings.SetReduceMotion(true);
        try
        {
            var g = ResultPanelHelpers.ReadyAt(level: 3, w: 1080, h: 1920);
            var plate = g.Find("TimePlateV");
            var rest = plate.localScale;
            var text = plate.GetChild(1).GetComponent<Label>()!;
            ScoreManager.timer = 10.5f;
            int before = Sound.instance!.tick!.PlayCount;
            bool still = true;
            g.RunUntil(() =>
            {
                // The &= remembers a single moved frame, even if the plate is back at rest when
                // the run ends.
                still &= plate.localScale == rest;
                return ScoreManager.timer < 8.5f;
            }, 5f);
            // 00:10, 00:09 and 00:08.
            Assert.Equal(before + 3, Sound.instance.tick!.PlayCount);
            Assert.Equal(ClockWarning.Urgent, text.color);
            Assert.True(still, "the clock's plate moved with motion reduced");
        }
        finally
        {
            EffectSettings.Reset();
        }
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
        // Two more seconds of play show that one throw gives one whoosh and nothing repeats it
        // later.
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
        // Switched back on, both sounds take the effects slider's value, like the six sources in
        // SoundTests.
        Assert.Equal(s.soundvolume.value, s.launch.volume);
        Assert.Equal(s.soundvolume.value, s.tick.volume);
    }
}

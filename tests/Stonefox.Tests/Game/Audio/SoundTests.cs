/*
 * Checks that the sound manager keeps the stored preferences, the panel's switches and sliders,
 * and the volumes of its audio sources in step. A test seeds the preferences, starts a game and
 * runs one frame, then clicks a switch or moves a slider. Changes arrive by two routes: clicks and
 * slider listeners act at once, and the frame step does the rest on the next g.Frame(). The second
 * class borrows the start and the picture check of the first and covers stored keys that disagree
 * with each other.
 */
using Stonefox.Engine.Audio;
using Stonefox.Engine.Store;
using Stonefox.Game.Audio;
using Stonefox.Game.State;
using static Stonefox.Tests.Game.TargetKit;

namespace Stonefox.Tests.Game.Audio;

/// <summary>
/// An assertion before g.Frame() pins what a click or listener does at once, and one after it pins
/// the frame step, so adding or moving a frame changes what is tested.
/// </summary>
public class SoundTests
{
    /// <summary>
    /// The sources checked together for the effects volume; the tick and the launch sound have
    /// their own check in WarningAndLaunchSoundTests.
    /// </summary>
    private static AudioSource[] Effects(Sound s) => [s.buttonClick, s.coins, s.hitTree, s.hitGround, s.crow, s.scoresound];

    private static bool MusicShowsOn(Sound s) => s.musicButton.image!.sprite == s.playMusicImage;
    /// <summary>
    /// Not the plain opposite of MusicShowsOn: a button wearing some third sprite makes both false,
    /// which is why the first-start test only asks that the switch does not show off.
    /// </summary>
    private static bool MusicShowsOff(Sound s) => s.musicButton.image!.sprite == s.stopMusicImage;
    /// <summary>
    /// Reads the picture and not playSound, because the two can part: with "Sound" 0 and no switch
    /// key the flag is false while "SoundIcon" is 1.
    /// </summary>
    private static bool EffectsShowOn(Sound s) => s.soundButton.image!.sprite == s.playSoundImage;
    internal static bool EffectsShowOff(Sound s) => s.soundButton.image!.sprite == s.stopSoundImage;

    /// <summary>
    /// The seed goes in through the constructor so that the keys are there when the start step
    /// reads them; the one frame lets the frame step store the slider values.
    /// </summary>
    internal static GameHarness Started(Action<MemoryPreferences>? seed = null)
    {
        var g = new GameHarness(seed: seed);
        g.Frame();
        return g;
    }

    [Fact]
    public void A_first_start_creates_the_audio_keys_and_the_sliders_keep_their_scene_values()
    {
        var g = Started();
        var s = Sounds;
        // Read from the scene instead of written as numbers, so the test holds when the scene's
        // slider values change.
        float music = s.musicvolume.value, effects = s.soundvolume.value;

        foreach (var key in (string[])["Sound", "Music", "MusicIcon", "SoundIcon"])
            Assert.Equal(1, g.Prefs.GetInt(key));
        Assert.Equal(0, g.Prefs.GetInt(Keys.ForestSound));
        // Proves that the 0 was stored, whatever GetInt gives for an absent key.
        Assert.True(g.Prefs.HasKey(Keys.ForestSound));
        // The first frame step stores the sliders over the 1.0 defaults, and the defaults never moved the sliders.
        Assert.NotEqual(1f, music);
        Assert.Equal(music, g.Prefs.GetFloat(Keys.MusicVol));
        Assert.Equal(effects, g.Prefs.GetFloat(Keys.SoundVol));
        Assert.True(s.playMusic && s.playSound && s.playbuttonSound && s.slideChecker && s.slideCheckersound);
        Assert.False(MusicShowsOff(s));
        Assert.False(EffectsShowOff(s));

        // In the game scene the menu tune is stopped and silent, the forest theme plays at the slider's volume.
        Assert.Equal(0f, s.m1.volume);
        Assert.False(s.m1.isPlaying);
        Assert.Equal(music, s.forest.volume);
        Assert.True(s.forest.isPlaying);
        Assert.All(Effects(s), e => Assert.Equal(effects, e.volume));
    }

    // The start step plays both music sources only with "Music" and "MusicIcon" 1 while "Scene" reads 0.
    [Theory]
    [InlineData(0, 1, 1, true)]
    [InlineData(1, 1, 1, false)]
    [InlineData(0, 0, 1, false)]
    [InlineData(0, 1, 0, false)]
    public void The_start_step_starts_the_music_only_in_the_menu_with_music_allowed(int scene, int music, int musicIcon,
        bool plays)
    {
        Started(p =>
        {
            p.SetInt(Keys.Scene, scene);
            p.SetInt(Keys.Music, music);
            p.SetInt(Keys.MusicIcon, musicIcon);
        });

        // This source counts the start step alone: 1 for the row 0, 1, 1, and 0 for each row that
        // breaks one of the three conditions.
        Assert.Equal(plays ? 1 : 0, Sounds.m1.PlayCount);
        // The game scene's own start plays the forest theme once more in any case.
        Assert.Equal(plays ? 2 : 1, Sounds.forest.PlayCount);
    }

    /// <summary>
    /// Each row after the first changes one input: music switch off, effects switch off, "Sound" 0,
    /// music volume 0. The third row silences the effects though their stored volume stays 0.6, and
    /// the fourth leaves both volumes alone and mutes only the click.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 0.3f, 0.6f, 0.3f, 0.6f, true)]
    [InlineData(0, 1, 1, 0.3f, 0.6f, 0f, 0.6f, true)]
    [InlineData(1, 0, 1, 0.3f, 0.6f, 0.3f, 0f, true)]
    [InlineData(1, 1, 0, 0.3f, 0.6f, 0.3f, 0.6f, false)]
    [InlineData(1, 1, 1, 0f, 0.6f, 0f, 0.6f, true)]
    public void Stored_settings_set_the_switches_sliders_and_volumes(int musicIcon, int soundIcon, int sound,
        float musicVol, float soundVol, float forestVolume, float effectsVolume, bool clickPlays)
    {
        var g = Started(p =>
        {
            p.SetInt(Keys.MusicIcon, musicIcon);
            p.SetInt(Keys.SoundIcon, soundIcon);
            p.SetInt(Keys.Sound, sound);
            p.SetFloat(Keys.MusicVol, musicVol);
            p.SetFloat(Keys.SoundVol, soundVol);
        });
        var s = Sounds;

        // The sliders keep their stored values even when a switch is off: in the second row slider
        // and key read 0.3 while the forest theme is at 0.
        Assert.Equal(musicVol, s.musicvolume.value);
        Assert.Equal(soundVol, s.soundvolume.value);
        Assert.Equal(musicVol, g.Prefs.GetFloat(Keys.MusicVol));
        Assert.Equal(forestVolume, s.forest.volume);
        Assert.Equal(0f, s.m1.volume);
        Assert.All(Effects(s), e => Assert.Equal(effectsVolume, e.volume));
        // Music is on only with its switch stored on and a volume above zero. The last row starts
        // with "MusicIcon" 1 and volume 0, and ends with the off picture and the key rewritten to
        // 0.
        bool musicOn = musicIcon == 1 && musicVol > 0;
        Assert.Equal(musicOn, s.playMusic);
        Assert.Equal(musicOn, MusicShowsOn(s));
        Assert.Equal(!musicOn, MusicShowsOff(s));
        Assert.Equal(musicOn ? 1 : 0, g.Prefs.GetInt(Keys.MusicIcon));
        // The effects follow "SoundIcon" and not "Sound": the fourth row has them at 1 and 0, and
        // the switch still shows on.
        Assert.Equal(soundIcon == 1, s.playSound);
        Assert.Equal(soundIcon == 1, EffectsShowOn(s));
        Assert.Equal(clickPlays, s.playbuttonSound);

        // The click follows "Sound": with 0 stored, ClickButton stops the source instead of
        // starting it. The exact counts hold because nothing has clicked in this game before.
        s.ClickButton();
        Assert.Equal(clickPlays ? 1 : 0, s.buttonClick.PlayCount);
        Assert.Equal(clickPlays ? 0 : 1, s.buttonClick.StopCount);
        Assert.Equal(sound, g.Prefs.GetInt(Keys.Sound));
    }

    // "Music" absent (1 on first start) or stored as 0: with 0 the frame step leaves the music volumes alone.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_music_slider_at_zero_turns_music_off_and_leaving_zero_turns_it_back_on(bool musicStoredOff)
    {
        var g = Started(p => { if (musicStoredOff) p.SetInt(Keys.Music, 0); });
        var s = Sounds;
        // The first-start test shows that the slider does not stand at 1, so a volume of 1 here
        // means the frame step passed the source by.
        if (musicStoredOff) Assert.Equal(1f, s.forest.volume);

        s.musicvolume.value = 0f;
        g.Frame();
        Assert.True(MusicShowsOff(s));
        Assert.False(s.playMusic);
        Assert.Equal(0, g.Prefs.GetInt(Keys.MusicIcon));
        // The switch goes off in the first frame; the volumes are only expected at 0 after this
        // second one.
        g.Frame();
        Assert.Equal(0f, s.forest.volume);
        Assert.Equal(0f, s.m1.volume);

        // Leaving zero: the listener sees last frame's stored 0 and waits; the frame step turns music on.
        s.musicvolume.value = 0.5f;
        Assert.Equal(0, g.Prefs.GetInt(Keys.MusicIcon));
        g.Frame();
        Assert.True(MusicShowsOn(s));
        Assert.True(s.playMusic && s.slideChecker);
        Assert.Equal(1, g.Prefs.GetInt(Keys.MusicIcon));
        Assert.Equal(1, g.Prefs.GetInt(Keys.Music));
        // The frame above turned music on, and the volume is expected one frame later.
        g.Frame();
        Assert.Equal(0.5f, s.forest.volume);
        Assert.Equal(0f, s.m1.volume);
        Assert.Equal(0.5f, g.Prefs.GetFloat(Keys.MusicVol));
    }

    [Fact]
    public void The_music_switch_toggles_and_cannot_stay_on_while_the_slider_is_at_zero()
    {
        var g = Started();
        var s = Sounds;
        float music = s.musicvolume.value;

        s.musicButton.Click();
        Assert.False(s.playMusic);
        Assert.True(MusicShowsOff(s));
        Assert.Equal(0, g.Prefs.GetInt(Keys.MusicIcon));
        // Silence comes with the click itself. The same check after the frame shows that the frame
        // step does not write the slider's volume back over it.
        Assert.Equal(0f, s.forest.volume);
        g.Frame();
        Assert.Equal(0f, s.forest.volume);

        s.musicButton.Click();
        Assert.True(s.playMusic);
        Assert.True(MusicShowsOn(s));
        Assert.Equal(1, g.Prefs.GetInt(Keys.MusicIcon));
        g.Frame();
        Assert.Equal(music, s.forest.volume);

        s.musicvolume.value = 0f;
        g.Frame();
        // For a moment the click wins, and picture and key both read on. The next frame step finds
        // the slider at 0 and takes them off again.
        s.musicButton.Click();
        Assert.True(MusicShowsOn(s));
        Assert.Equal(1, g.Prefs.GetInt(Keys.MusicIcon));
        g.Frame();
        Assert.True(MusicShowsOff(s));
        Assert.False(s.playMusic);
        Assert.Equal(0, g.Prefs.GetInt(Keys.MusicIcon));
    }

    [Fact]
    public void Moving_the_music_slider_while_the_switch_is_off_turns_it_on_at_once()
    {
        var g = Started(p => p.SetInt(Keys.Music, 0));
        var s = Sounds;
        s.musicButton.Click();
        g.Frame();
        Assert.Equal(0, g.Prefs.GetInt(Keys.MusicIcon));

        // No frame runs after this move, so the flags, the picture and both keys are the
        // listener's work. It need not wait, because the volume stored last frame is above zero;
        // it also lifts "Music" from 0 to 1.
        s.musicvolume.value = 0.4f;

        Assert.True(s.playMusic && s.slideChecker);
        Assert.True(MusicShowsOn(s));
        Assert.Equal(1, g.Prefs.GetInt(Keys.MusicIcon));
        Assert.Equal(1, g.Prefs.GetInt(Keys.Music));
    }

    [Fact]
    public void Turning_effects_off_silences_all_six_sources_though_the_click_still_starts()
    {
        var g = Started();
        var s = Sounds;
        float effects = s.soundvolume.value;

        s.soundButton.Click();
        Assert.All(Effects(s), e => Assert.Equal(0f, e.volume));
        Assert.True(EffectsShowOff(s));
        Assert.False(s.playSound);
        Assert.Equal(0, g.Prefs.GetInt(Keys.SoundIcon));
        // The switch clicked as it was pressed; the click after it still starts, at the effects' volume.
        int clicks = s.buttonClick.PlayCount;
        s.ClickButton();
        Assert.Equal(clicks + 1, s.buttonClick.PlayCount);
        g.Frame();
        Assert.All(Effects(s), e => Assert.Equal(0f, e.volume));

        s.soundButton.Click();
        Assert.True(EffectsShowOn(s));
        Assert.Equal(1, g.Prefs.GetInt(Keys.SoundIcon));
        // Turning off takes hold within the click, whereas the return of the volume is checked a
        // frame later.
        g.Frame();
        Assert.All(Effects(s), e => Assert.Equal(effects, e.volume));
    }

    // Off by the switch, the stored volume is the slider's and a move turns effects on at once; off by the
    // slider at 0, the stored volume is 0, so only the next frame step turns them on.
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Moving_the_effects_slider_turns_effects_on_at_once_only_if_last_frames_volume_was_above_zero(
        bool offBySlider, int iconRightAfterMove)
    {
        // "Sound" 0 with "SoundIcon" 1: the switch's key decides, and no step writes "Sound".
        var g = Started(p =>
        {
            p.SetInt(Keys.Sound, 0);
            p.SetInt(Keys.SoundIcon, 1);
        });
        var s = Sounds;
        if (offBySlider) s.soundvolume.value = 0f;
        else s.soundButton.Click();
        // Needed for the slider case: this frame stores the volume of 0 and sets "SoundIcon" to 0,
        // which brings both cases to the same silent state.
        g.Frame();
        Assert.Equal(0, g.Prefs.GetInt(Keys.SoundIcon));
        Assert.All(Effects(s), e => Assert.Equal(0f, e.volume));

        s.soundvolume.value = 0.6f;
        Assert.Equal(iconRightAfterMove, g.Prefs.GetInt(Keys.SoundIcon));
        Assert.Equal(iconRightAfterMove == 1, s.playSound);

        g.Frame();
        Assert.Equal(1, g.Prefs.GetInt(Keys.SoundIcon));
        Assert.True(EffectsShowOn(s));
        Assert.True(s.playSound && s.slideCheckersound);
        // The frame before turned the effects on; their volumes and the stored volume are checked
        // after this further one.
        g.Frame();
        Assert.All(Effects(s), e => Assert.Equal(0.6f, e.volume));
        Assert.Equal(0.6f, g.Prefs.GetFloat(Keys.SoundVol));
        Assert.Equal(0, g.Prefs.GetInt(Keys.Sound));
    }

    [Fact]
    public void A_stored_sound_of_zero_with_no_switch_key_leaves_effects_audible_and_the_first_click_turns_them_on()
    {
        var g = Started(p => p.SetInt(Keys.Sound, 0));
        var s = Sounds;

        // The stored 0 turns both flags off, while the absent switch key is created as 1, so flag
        // and switch disagree from the start.
        Assert.False(s.playSound);
        Assert.False(s.playbuttonSound);
        Assert.Equal(1, g.Prefs.GetInt(Keys.SoundIcon));
        Assert.All(Effects(s), e => Assert.Equal(s.soundvolume.value, e.volume));

        // The click toggles playSound, not the key: false becomes true and "SoundIcon" stays 1.
        // Only the second click takes the key to 0.
        s.soundButton.Click();
        Assert.True(s.playSound);
        Assert.Equal(1, g.Prefs.GetInt(Keys.SoundIcon));
        s.soundButton.Click();
        Assert.Equal(0, g.Prefs.GetInt(Keys.SoundIcon));
    }

    [Fact]
    public void A_second_sound_manager_brought_by_a_scene_reload_removes_itself()
    {
        var g = Started();
        var first = Sounds;
        // Moved off the scene's own value, so that a second manager taking over or setting the
        // slider again would show.
        first.musicvolume.value = 0.25f;

        g.Rt.LoadSceneNow(Names.GameScene);
        g.Frames(2);

        Assert.Same(first, Sounds);
        Assert.Single(g.Rt.FindAll<Sound>());
        Assert.Equal(0.25f, Sounds.musicvolume.value);
        Assert.Equal(0.25f, g.Prefs.GetFloat(Keys.MusicVol));
        Assert.Equal(0.25f, Sounds.forest.volume);
    }
}

/// <summary>The switches and sliders in the states a stored save can leave them in.</summary>
public class SoundSwitchStateTests
{
    private static bool EffectsShowOff(Sound s) => SoundTests.EffectsShowOff(s);

    /// <summary>
    /// Shared with SoundTests so that both classes start a game in the same way.
    /// </summary>
    private static GameHarness Started(Action<MemoryPreferences>? seed = null) => SoundTests.Started(seed);

    [Fact]
    public void The_effects_slider_at_zero_shows_the_effects_switch_off()
    {
        var g = Started();
        var s = Sounds;
        // Checked first, so that the off picture below is known to come from the slider.
        Assert.False(EffectsShowOff(s));
        s.soundvolume.value = 0f;
        g.Frame();
        Assert.True(EffectsShowOff(s));
        Assert.False(s.playSound);
        Assert.Equal(0, g.Prefs.GetInt(Keys.SoundIcon));
    }

    [Fact]
    public void Moving_the_effects_slider_while_the_switch_already_shows_on_leaves_the_switch_as_it_was()
    {
        // "Sound" 0 with no switch key: the switch shows on but the first click is the one that turns effects on.
        var g = Started(p => p.SetInt(Keys.Sound, 0));
        var s = Sounds;
        Assert.False(s.playSound);
        s.soundvolume.value = 0.5f;
        // The listener leaves the flag alone because the switch already shows on. Had the move set
        // it to true, the click below would turn the effects off and leave "SoundIcon" at 0.
        Assert.False(s.playSound);
        g.Frame();
        s.soundButton.Click();
        Assert.True(s.playSound);
        Assert.Equal(1, g.Prefs.GetInt(Keys.SoundIcon));
    }

    [Fact]
    public void Moving_the_music_slider_with_music_stored_off_but_its_switch_on_leaves_the_music_alone()
    {
        var g = Started(p =>
        {
            p.SetInt(Keys.Music, 0);
            // The listener turns music on only from a switch that is off. With this key at 1 it
            // does nothing, "Music" stays 0, and the frame step then leaves the volume alone.
            p.SetInt(Keys.MusicIcon, 1);
        });
        var s = Sounds;
        float forest = s.forest.volume;
        s.musicvolume.value = 0.3f;
        g.Frame();
        Assert.Equal(0, g.Prefs.GetInt(Keys.Music));
        Assert.Equal(forest, s.forest.volume);
    }
}

using Stonefox.Engine;
using Stonefox.Engine.Audio;
using Stonefox.Engine.Rendering;
using Stonefox.Engine.Ui;
using Stonefox.Game.State;

namespace Stonefox.Game.Audio;

/// <summary>
/// The one sound manager of the run: owns every audio source, keeps the music and effects switches,
/// the two volume sliders and the stored settings in step, and sets every source's volume each frame.
/// </summary>
public sealed class Sound : Component
{
    private static readonly SingleInstance<Sound> Single = new(InstanceClaim.FirstStaysNewcomerDestroyed);
    public static Sound? instance => Single.Current;

    /// <summary>The click of every button.</summary>
    public AudioSource buttonClick = null!;
    /// <summary>The menu tune, looping on the title screen.</summary>
    public AudioSource m1 = null!;
    /// <summary>The forest theme, looping in the game.</summary>
    public AudioSource forest = null!;
    /// <summary>The coins of a count-up (a crow or a gift hit).</summary>
    public AudioSource coins = null!;
    /// <summary>A stone knocking a tree.</summary>
    public AudioSource hitTree = null!;
    /// <summary>A stone landing on the ground.</summary>
    public AudioSource hitGround = null!;
    /// <summary>A hit crow's caw.</summary>
    public AudioSource crow = null!;
    /// <summary>The fanfare as the level-won panel opens.</summary>
    public AudioSource scoresound = null!;
    /// <summary>The throw's whoosh and the clock's tick in its last ten seconds; effects like the others.</summary>
    public AudioSource? launch, tick;
    /// <summary>The settings panel's music volume, 0 to 1 ("MusicVol").</summary>
    public Slider musicvolume = null!;
    /// <summary>The settings panel's effects volume, 0 to 1 ("SoundVol").</summary>
    public Slider soundvolume = null!;
    /// <summary>Whether buttons click: the stored "Sound" switch.</summary>
    public bool playbuttonSound;
    /// <summary>Whether the music plays: the music switch, off while its slider is at 0.</summary>
    public bool playMusic;
    /// <summary>Whether the effects play: the effects switch, off while its slider is at 0.</summary>
    public bool playSound;
    /// <summary>Reads inverted: false once the music slider has gone to 0, so the switch is shown on again when it moves up.</summary>
    public bool slideChecker;
    /// <summary>Reads inverted: false once the effects slider has gone to 0, so the switch is shown on again when it moves up.</summary>
    public bool slideCheckersound;
    /// <summary>The settings panel's music switch.</summary>
    public Button musicButton = null!;
    /// <summary>The music switch's pictures, on and off.</summary>
    public Sprite playMusicImage = null!, stopMusicImage = null!;
    /// <summary>The settings panel's effects switch.</summary>
    public Button soundButton = null!;
    /// <summary>The effects switch's pictures, on and off.</summary>
    public Sprite playSoundImage = null!, stopSoundImage = null!;

    private AudioSource[] _effects = [];

    protected override void Awake()
    {
        Objects.KeepAcrossLoads(gameObject);
        Single.Claim(this);
    }

    protected override void Start()
    {
        _effects = [buttonClick, coins, hitTree, hitGround, crow, scoresound];
        if (launch is not null) _effects = [.. _effects, launch];
        if (tick is not null) _effects = [.. _effects, tick];
        slideCheckersound = playbuttonSound = playMusic = playSound = slideChecker = true;
        if (Prefs.HasKey(Keys.Sound)) playSound = playbuttonSound = Prefs.GetInt(Keys.Sound) != 0;
        else Prefs.SetInt(Keys.Sound, 1);
        if (!Prefs.HasKey(Keys.Music)) Prefs.SetInt(Keys.Music, 1);
        if (Prefs.HasKey(Keys.MusicIcon))
        {
            playMusic = Prefs.GetInt(Keys.MusicIcon) != 0;
            Show(musicButton, playMusic ? playMusicImage : stopMusicImage);
        }
        else Prefs.SetInt(Keys.MusicIcon, 1);
        if (Prefs.HasKey(Keys.SoundIcon))
        {
            playSound = Prefs.GetInt(Keys.SoundIcon) != 0;
            Show(soundButton, playSound ? playSoundImage : stopSoundImage);
        }
        else Prefs.SetInt(Keys.SoundIcon, 1);
        if (Prefs.HasKey(Keys.MusicVol)) musicvolume.value = Prefs.GetFloat(Keys.MusicVol);
        else Prefs.SetFloat(Keys.MusicVol, 1f);
        if (Prefs.HasKey(Keys.SoundVol)) soundvolume.value = Prefs.GetFloat(Keys.SoundVol);
        else Prefs.SetFloat(Keys.SoundVol, 1f);
        if (Prefs.GetInt(Keys.Music) == 1 && Prefs.GetInt(Keys.MusicIcon) == 1 && Prefs.GetInt(Keys.Scene) == 0)
        {
            m1.Play();
            forest.Play();
        }
        Prefs.SetInt(Keys.ForestSound, 0);
        musicvolume.AddListener(_ => OnSliderClickMusic());
        soundvolume.AddListener(_ => OnSliderClickSound());
    }

    private static void Show(Button b, Sprite s) => b.image!.sprite = s;

    protected override void Update()
    {
        Prefs.SetFloat(Keys.MusicVol, musicvolume.value);
        Prefs.SetFloat(Keys.SoundVol, soundvolume.value);

        if (Prefs.GetInt(Keys.MusicIcon) != 1)
        {
            m1.volume = 0;
            forest.volume = 0;
        }
        else if (Prefs.GetInt(Keys.Music) == 1)
        {
            int scene = Prefs.GetInt(Keys.Scene);
            if (scene == 0)
            {
                m1.volume = musicvolume.value;
                forest.volume = 0;
            }
            else if (scene == 1)
            {
                m1.volume = 0;
                forest.volume = musicvolume.value;
            }
        }

        float fx = Prefs.GetInt(Keys.SoundIcon) == 1 ? soundvolume.value : 0f;
        foreach (var s in _effects) s.volume = fx;

        if (musicvolume.value == 0)
        {
            Show(musicButton, stopMusicImage);
            playMusic = false;
            slideChecker = false;
            Prefs.SetInt(Keys.MusicIcon, 0);
        }
        else if (!slideChecker)
        {
            Show(musicButton, playMusicImage);
            playMusic = true;
            slideChecker = true;
            Prefs.SetInt(Keys.MusicIcon, 1);
            Prefs.SetInt(Keys.Music, 1);
        }

        if (soundvolume.value == 0)
        {
            Show(soundButton, stopSoundImage);
            playSound = false;
            slideCheckersound = false;
            Prefs.SetInt(Keys.SoundIcon, 0);
        }
        else if (!slideCheckersound)
        {
            Show(soundButton, playSoundImage);
            playSound = true;
            slideCheckersound = true;
            Prefs.SetInt(Keys.SoundIcon, 1);
        }
    }

    public void ClickButton()
    {
        if (playbuttonSound) buttonClick.Play();
        else buttonClick.Stop();
    }

    public void ClickMusic()
    {
        if (playMusic)
        {
            Prefs.SetInt(Keys.MusicIcon, 0);
            m1.volume = 0;
            forest.volume = 0;
            playMusic = false;
            Show(musicButton, stopMusicImage);
        }
        else
        {
            playMusic = true;
            Show(musicButton, playMusicImage);
            Prefs.SetInt(Keys.MusicIcon, 1);
        }
    }

    public void ClickSound()
    {
        if (playSound)
        {
            foreach (var s in _effects) s.volume = 0;
            playSound = false;
            Show(soundButton, stopSoundImage);
            Prefs.SetInt(Keys.SoundIcon, 0);
        }
        else
        {
            playSound = true;
            Show(soundButton, playSoundImage);
            Prefs.SetInt(Keys.SoundIcon, 1);
        }
    }

    public void OnSliderClickMusic()
    {
        if (Prefs.GetFloat(Keys.MusicVol) == 0f) return;
        if (Prefs.GetInt(Keys.MusicIcon) != 0) return;
        Show(musicButton, playMusicImage);
        playMusic = true;
        slideChecker = true;
        Prefs.SetInt(Keys.MusicIcon, 1);
        Prefs.SetInt(Keys.Music, 1);
    }

    public void OnSliderClickSound()
    {
        if (Prefs.GetFloat(Keys.SoundVol) == 0f) return;
        if (Prefs.GetInt(Keys.SoundIcon) != 0) return;
        Show(soundButton, playSoundImage);
        playSound = true;
        slideCheckersound = true;
        Prefs.SetInt(Keys.SoundIcon, 1);
    }
}

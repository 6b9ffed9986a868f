using Stonefox.Engine.Rendering;

namespace Stonefox.Game.Assets;

/// <summary>Every picture of the game, with its size at scale 1 and its pivot.</summary>
/// <remarks>
/// Scene pictures are sized in world units, interface pictures in reference pixels of a 1920 x 1200 screen.
/// The SVG files are written by tools/artgen/make_art.py, which also writes this file.
/// </remarks>
public static class ArtCatalog
{
    public static readonly Sprite FoxBody = new("fox_body", 3.2f, 2.6f);
    public static readonly Sprite FoxTail = new("fox_tail", 3.2f, 2.6f, 0.7625f, 0.5077f);
    public static readonly Sprite FoxHead = new("fox_head", 1.5f, 1.4f, 0.6933f, 0.15f);
    public static readonly Sprite FoxLeg = new("fox_leg", 0.45f, 1.2f, 0.5f, 0.92f);
    public static readonly Sprite FoxRun1 = new("fox_run_1", 3.3f, 2.8f);
    public static readonly Sprite FoxRun2 = new("fox_run_2", 3.3f, 2.8f);
    public static readonly Sprite FoxRun3 = new("fox_run_3", 3.3f, 2.8f);
    public static readonly Sprite FoxRun4 = new("fox_run_4", 3.3f, 2.8f);
    public static readonly Sprite CrowSit = new("crow_sit", 2.0f, 1.7f);
    public static readonly Sprite CrowFly1 = new("crow_fly_1", 2.0f, 1.7f);
    public static readonly Sprite CrowFly2 = new("crow_fly_2", 2.0f, 1.7f);
    public static readonly Sprite CrowFly3 = new("crow_fly_3", 2.0f, 1.7f);
    public static readonly Sprite Cheese = new("cheese", 0.75f, 0.55f);
    public static readonly Sprite Meat = new("meat", 7.0f, 6.0f);
    public static readonly Sprite Stone = new("stone", 0.32f, 0.32f);
    public static readonly Sprite Dot = new("dot", 1.0f, 1.0f);
    public static readonly Sprite Tree = new("tree", 6.0f, 25.0f, 0.3833f, 0.72f);
    public static readonly Sprite Bush = new("bush", 2.6f, 1.8f);
    public static readonly Sprite BgSky = new("bg_sky", 40.0f, 20.0f);
    public static readonly Sprite BgHillsFar = new("bg_hills_far", 40.0f, 8.0f);
    public static readonly Sprite BgHillsNear = new("bg_hills_near", 40.0f, 6.0f);
    public static readonly Sprite Ground = new("ground", 40.0f, 1.8f, 0.5f, 1.0f);
    public static readonly Sprite GroundDeep = new("ground_deep", 20.0f, 4.0f);
    public static readonly Sprite Panel = new("panel", 900.0f, 700.0f);
    public static readonly Sprite PanelSmall = new("panel_small", 700.0f, 420.0f);
    public static readonly Sprite Button = new("button", 420.0f, 130.0f);
    public static readonly Sprite ButtonGreen = new("button_green", 420.0f, 130.0f);
    public static readonly Sprite ButtonRound = new("button_round", 140.0f, 140.0f);
    public static readonly Sprite ButtonRoundGreen = new("button_round_green", 140.0f, 140.0f);
    public static readonly Sprite IconSettings = new("icon_settings", 100.0f, 100.0f);
    public static readonly Sprite IconBack = new("icon_back", 100.0f, 100.0f);
    public static readonly Sprite IconRepeat = new("icon_repeat", 100.0f, 100.0f);
    public static readonly Sprite IconNext = new("icon_next", 100.0f, 100.0f);
    public static readonly Sprite IconMusicOn = new("icon_music_on", 100.0f, 100.0f);
    public static readonly Sprite IconMusicOff = new("icon_music_off", 100.0f, 100.0f);
    public static readonly Sprite IconSoundOn = new("icon_sound_on", 100.0f, 100.0f);
    public static readonly Sprite IconSoundOff = new("icon_sound_off", 100.0f, 100.0f);
    public static readonly Sprite IconInfo = new("icon_info", 100.0f, 100.0f);
    public static readonly Sprite IconLeaderboard = new("icon_leaderboard", 100.0f, 100.0f);
    public static readonly Sprite IconHand = new("icon_hand", 100.0f, 100.0f);
    public static readonly Sprite StarFull = new("star_full", 200.0f, 200.0f);
    public static readonly Sprite StarEmpty = new("star_empty", 200.0f, 200.0f);
    public static readonly Sprite HudPlate = new("hud_plate", 360.0f, 110.0f);
    public static readonly Sprite IconCoin = new("icon_coin", 90.0f, 90.0f);
    public static readonly Sprite IconStone = new("icon_stone", 90.0f, 90.0f);
    public static readonly Sprite IconClock = new("icon_clock", 90.0f, 90.0f);
    public static readonly Sprite IconLevel = new("icon_level", 90.0f, 90.0f);
    public static readonly Sprite SliderTrack = new("slider_track", 600.0f, 40.0f);
    public static readonly Sprite SliderKnob = new("slider_knob", 80.0f, 80.0f);
    public static readonly Sprite Countdown = new("countdown", 300.0f, 300.0f);
    public static readonly Sprite TitleEmblem = new("title_emblem", 600.0f, 400.0f);
    public static readonly Sprite MenuBg = new("menu_bg", 1920.0f, 1200.0f);

    public static readonly Sprite[] All =
    {
        FoxBody,
        FoxTail,
        FoxHead,
        FoxLeg,
        FoxRun1,
        FoxRun2,
        FoxRun3,
        FoxRun4,
        CrowSit,
        CrowFly1,
        CrowFly2,
        CrowFly3,
        Cheese,
        Meat,
        Stone,
        Dot,
        Tree,
        Bush,
        BgSky,
        BgHillsFar,
        BgHillsNear,
        Ground,
        GroundDeep,
        Panel,
        PanelSmall,
        Button,
        ButtonGreen,
        ButtonRound,
        ButtonRoundGreen,
        IconSettings,
        IconBack,
        IconRepeat,
        IconNext,
        IconMusicOn,
        IconMusicOff,
        IconSoundOn,
        IconSoundOff,
        IconInfo,
        IconLeaderboard,
        IconHand,
        StarFull,
        StarEmpty,
        HudPlate,
        IconCoin,
        IconStone,
        IconClock,
        IconLevel,
        SliderTrack,
        SliderKnob,
        Countdown,
        TitleEmblem,
        MenuBg,
    };

    // Joint offsets of the standing fox, in fox_body local units (body centre = origin, x right, y up, before the
    // body's own scale): fox_head's pivot (its neck) and fox_leg's pivot (its hip) go here. Draw the leg and then
    // the head after the body.
    public static readonly (float X, float Y) FoxHeadJoint = (-0.64f, 0.3f);
    public static readonly (float X, float Y) FoxLegJoint = (-0.52f, -0.2f);

    // Beak tip of the perched crow from its centre (the same in the flying frames).
    public static readonly (float X, float Y) CrowBeakTip = (-0.95f, 0.5f);

    // The crow's feet are this far below its centre, so a crow stands on a branch with its centre at
    // branch top + CrowFeetBelowCentre.
    public const float CrowFeetBelowCentre = 0.82f;

    // The tree's branch, from the tree pivot at x scale 1: its flat top surface height and its length.
    public const float TreeBranchTop = 0.12f;
    public const float TreeBranchLength = 3.44f;

    // The tree's crown: how far its leaves reach in from the pivot (at x scale 1) and how high above the
    // pivot the lowest cluster begins.
    public const float TreeCrownReach = 2.02f;
    public const float TreeCrownFoot = 0.46f;

    // Top of the meat's string loop above the meat's centre, at scale 1 (multiply by the meat's scale).
    public const float MeatLoopTop = 2.77f;
}

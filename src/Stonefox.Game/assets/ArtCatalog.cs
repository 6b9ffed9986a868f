using Stonefox.Engine.Rendering;

namespace Stonefox.Game.Assets;

/// <summary>Every picture of the game, with its size at scale 1 and its pivot.</summary>
public static class ArtCatalog
{
    public static readonly Sprite FoxBody = new("fox_body", 3.2f, 2.6f);
    public static readonly Sprite FoxHead = new("fox_head", 1.5f, 1.4f, 0.7f, 0.3f);
    public static readonly Sprite FoxLeg = new("fox_leg", 0.45f, 1.2f, 0.5f, 0.92f);
    public static readonly Sprite[] FoxRun =
        [new("fox_run_1", 3.3f, 2.8f), new("fox_run_2", 3.3f, 2.8f), new("fox_run_3", 3.3f, 2.8f), new("fox_run_4", 3.3f, 2.8f)];
    public static readonly Sprite CrowSit = new("crow_sit", 2.0f, 1.7f);
    public static readonly Sprite[] CrowFly =
        [new("crow_fly_1", 2.0f, 1.7f), new("crow_fly_2", 2.0f, 1.7f), new("crow_fly_3", 2.0f, 1.7f)];
    public static readonly Sprite Cheese = new("cheese", 0.75f, 0.55f);
    public static readonly Sprite Meat = new("meat", 7.0f, 6.0f);
    public static readonly Sprite Stone = new("stone", 0.32f, 0.32f);
    public static readonly Sprite Dot = new("dot", 1f, 1f);
    public static readonly Sprite Tree = new("tree", 5.0f, 24.0f, 0.3f, 0.75f);
    public static readonly Sprite Bush = new("bush", 2.6f, 1.8f);
    public static readonly Sprite BgSky = new("bg_sky", 40f, 20f);
    public static readonly Sprite BgHillsFar = new("bg_hills_far", 40f, 8f);
    public static readonly Sprite BgHillsNear = new("bg_hills_near", 40f, 6f);
    public static readonly Sprite Ground = new("ground", 40f, 1.8f, 0.5f, 1f);

    public static readonly Sprite Solid = new("solid", 8, 8);
    public static readonly Sprite Panel = new("panel", 900, 700);
    public static readonly Sprite PanelSmall = new("panel_small", 700, 420);
    public static readonly Sprite Button = new("button", 420, 130);
    public static readonly Sprite ButtonSecondary = new("button_secondary", 420, 130);
    public static readonly Sprite ButtonRound = new("button_round", 140, 140);
    public static readonly Sprite IconSettings = new("icon_settings", 100, 100);
    public static readonly Sprite IconBack = new("icon_back", 100, 100);
    public static readonly Sprite IconRepeat = new("icon_repeat", 100, 100);
    public static readonly Sprite IconNext = new("icon_next", 100, 100);
    public static readonly Sprite IconMusicOn = new("icon_music_on", 100, 100);
    public static readonly Sprite IconMusicOff = new("icon_music_off", 100, 100);
    public static readonly Sprite IconSoundOn = new("icon_sound_on", 100, 100);
    public static readonly Sprite IconSoundOff = new("icon_sound_off", 100, 100);
    public static readonly Sprite IconInfo = new("icon_info", 100, 100);
    public static readonly Sprite IconLeaderboard = new("icon_leaderboard", 100, 100);
    public static readonly Sprite StarFull = new("star_full", 200, 200);
    public static readonly Sprite StarEmpty = new("star_empty", 200, 200);
    public static readonly Sprite HudPlate = new("hud_plate", 360, 110);
    public static readonly Sprite IconCoin = new("icon_coin", 90, 90);
    public static readonly Sprite IconStone = new("icon_stone", 90, 90);
    public static readonly Sprite IconClock = new("icon_clock", 90, 90);
    public static readonly Sprite IconLevel = new("icon_level", 90, 90);
    public static readonly Sprite SliderTrack = new("slider_track", 600, 40);
    public static readonly Sprite SliderKnob = new("slider_knob", 80, 80);
    public static readonly Sprite Countdown = new("countdown", 300, 300);

    /// <summary>Where the head's neck and the leg's hip sit on the standing fox's body (body centre = origin).</summary>
    public static readonly (float X, float Y) FoxHeadJoint = (-0.95f, 0.55f);
    public static readonly (float X, float Y) FoxLegJoint = (-0.7f, -0.2f);

    /// <summary>The tree's branch, from the trunk pivot: how far it reaches and the height of its top face.</summary>
    public const float BranchReach = 3.4f;
    public const float BranchTop = 0.12f;
}

using Stonefox.Engine;
using Stonefox.Engine.Ui;
using Stonefox.Game.Assets;
using Stonefox.Game.Audio;
using static Stonefox.Game.Scenes.UiKit;

namespace Stonefox.Game.Scenes;

/// <summary>
/// The settings panel with its seven named controls. It is built detached, so it is not drawn until
/// something attaches it under a UI root; it lives as long as the sound manager whose controls it holds.
/// </summary>
internal static class SettingsPanel
{
    /// <summary>Scene values of the sliders: the first frame stores them over the stored defaults.</summary>
    public const float MusicStart = 0.7f, SoundStart = 1f;

    public static GameObject Build(GameRuntime rt, out Button music, out Button sound, out Slider musicVolume,
        out Slider soundVolume)
    {
        var panel = rt.Spawn("SettingsPanel");
        panel.tag = "SettingsPanel";
        var u = panel.AddComponent<UiElement>();
        u.size = new Vec2(1000, 780);
        panel.AddComponent<Image>().sprite = ArtCatalog.Panel;
        panel.GetComponent<Image>()!.preserveAspect = false;
        panel.AddComponent<DonotDestroySettingsPanel>();
        var c = new Vec2(0.5f, 0.5f);
        Text(panel, "SettingsText", "Settings", c, new Vec2(0, 280), new Vec2(800, 110), 84, Gold);
        music = Switch(panel, "SettingsMusic", ArtCatalog.IconMusicOn, new Vec2(-330, 90));
        sound = Switch(panel, "SettingsSound", ArtCatalog.IconSoundOn, new Vec2(-330, -90));
        musicVolume = Volume(panel, "SettingsMusicVolume", new Vec2(80, 90), MusicStart);
        soundVolume = Volume(panel, "SettingsSoundVolume", new Vec2(80, -90), SoundStart);
        IconButton(panel, "SettingsInfo", ArtCatalog.ButtonRound, ArtCatalog.IconInfo, c, new Vec2(190, -270), 130);
        IconButton(panel, "SettingsBack", ArtCatalog.ButtonRound, ArtCatalog.IconBack, c, new Vec2(-190, -270), 130);
        return panel;
    }

    /// <summary>A switch shows its state in its own image (the sound manager swaps that sprite), so it has no face behind.</summary>
    private static Button Switch(GameObject panel, string name, Stonefox.Engine.Rendering.Sprite on, Vec2 offset)
    {
        var o = Picture(panel, name, on, new Vec2(0.5f, 0.5f), offset, new Vec2(130, 130));
        return o.AddComponent<Button>();
    }

    private static Slider Volume(GameObject panel, string name, Vec2 offset, float start)
    {
        var o = Node(panel, name, new Vec2(0.5f, 0.5f), offset, new Vec2(560, 70));
        var s = o.AddComponent<Slider>();
        s.track = ArtCatalog.SliderTrack;
        s.knob = ArtCatalog.SliderKnob;
        s.SetValueWithoutNotify(start);
        return s;
    }
}

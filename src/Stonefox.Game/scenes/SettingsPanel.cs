using Stonefox.Engine;
using Stonefox.Engine.Ui;
using Stonefox.Game.Assets;
using Stonefox.Game.Audio;
using Stonefox.Game.Effects;
using static Stonefox.Game.Scenes.UiKit;

namespace Stonefox.Game.Scenes;

/// <summary>
/// The settings panel with its seven named controls, and the component that opens and closes it. The
/// panel is built detached, so it is not drawn until something attaches it under a UI root; it lives as
/// long as the sound manager whose controls it holds. Its first two children, a veil over the screen and
/// the board, stay with it; the seven controls come after them.
/// </summary>
internal static class SettingsPanel
{
    /// <summary>Scene values of the sliders: the first frame stores them over the stored defaults.</summary>
    public const float MusicStart = 0.7f, SoundStart = 1f;

    // The layout scales the controls by about 1.6 on a landscape screen and 1.4 on a portrait one, on
    // top of the UI's own scale, so they are drawn small here.
    private const float SwitchSize = 80f, ButtonSize = 100f;
    private static readonly Vec2 SliderSize = new(380, 56), TitleSize = new(480, 100);

    public static GameObject Build(GameRuntime rt, out Button music, out Button sound, out Slider musicVolume,
        out Slider soundVolume)
    {
        var panel = rt.Spawn("SettingsPanel");
        panel.tag = MenuButtonSettings.PanelTag;
        panel.AddComponent<UiElement>().size = new Vec2(1000, 780);
        panel.AddComponent<DonotDestroySettingsPanel>();
        var veil = GameDialogs.Veil(panel, "SettingsVeil");
        var board = Picture(panel, "SettingsBoard", ArtCatalog.Panel, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(1000, 780),
            keepAspect: false);
        board.AddComponent<SettingsBoard>().veil = veil;
        panel.AddComponent<UiEase>();

        var c = new Vec2(0.5f, 0.5f);
        Text(panel, "SettingsText", "Settings", c, new Vec2(0, 280), TitleSize, 84, Gold);
        music = Switch(panel, "SettingsMusic", ArtCatalog.IconMusicOn, new Vec2(-330, 90));
        sound = Switch(panel, "SettingsSound", ArtCatalog.IconSoundOn, new Vec2(-330, -90));
        musicVolume = Volume(panel, "SettingsMusicVolume", new Vec2(80, 90), MusicStart);
        soundVolume = Volume(panel, "SettingsSoundVolume", new Vec2(80, -90), SoundStart);
        var info = IconButton(panel, "SettingsInfo", ArtCatalog.ButtonRound, ArtCatalog.IconInfo, c, new Vec2(190, -270), ButtonSize);
        var back = IconButton(panel, "SettingsBack", ArtCatalog.ButtonRound, ArtCatalog.IconBack, c, new Vec2(-190, -270), ButtonSize);
        back.AddListener(() => MenuButtonSettings.instance!.Close());
        info.AddListener(() => MenuButtonSettings.instance!.OpenInfoPanel());
        // The panel's controls click as every other button does: the switches and buttons on their release, the
        // sliders when a press or drag on them is let go. The reduce-motion switch clicks of its own.
        foreach (var b in (Button[])[music, sound, info, back]) b.AddListener(Click);
        musicVolume.AddReleaseListener(Click);
        soundVolume.AddReleaseListener(Click);
        ReduceMotion(panel, c);
        return panel;
    }

    /// <summary>
    /// The component that opens and closes the panel, kept across scene loads like the panel. Built after
    /// the sound manager, whose start step reads the "Scene" that this one's start step stores.
    /// </summary>
    public static void BuildOpener(GameRuntime rt) => rt.Spawn("MenuButtonSettings").AddComponent<MenuButtonSettings>();

    /// <summary>A switch shows its state in its own image (the sound manager swaps that sprite), so it has no face behind.</summary>
    private static Button Switch(GameObject panel, string name, Stonefox.Engine.Rendering.Sprite on, Vec2 offset)
    {
        var o = Picture(panel, name, on, new Vec2(0.5f, 0.5f), offset, new Vec2(SwitchSize, SwitchSize));
        return o.AddComponent<Button>();
    }

    /// <summary>The look-and-feel switch, under the volume sliders (it places itself); it writes the program's settings file, not the store.</summary>
    private static void ReduceMotion(GameObject panel, Vec2 c)
    {
        var b = TextButton(panel, "SettingsReduceMotion", ReduceMotionToggle.OffText, c, new Vec2(80, -168),
            new Vec2(SliderSize.x, 60), ArtCatalog.Button, 30);
        b.gameObject.AddComponent<ReduceMotionToggle>().label = b.gameObject.GetChild(0).GetComponent<Label>();
    }

    private static void Click() => Sound.instance?.ClickButton();

    private static Slider Volume(GameObject panel, string name, Vec2 offset, float start)
    {
        var o = Node(panel, name, new Vec2(0.5f, 0.5f), offset, SliderSize);
        var s = o.AddComponent<Slider>();
        s.track = ArtCatalog.SliderTrack;
        s.knob = ArtCatalog.SliderKnob;
        s.SetValueWithoutNotify(start);
        return s;
    }
}

/// <summary>
/// The settings panel's board: it follows the seven controls wherever the layout put them, inside its
/// frame, so the panel reads as one window at any screen shape the layout was made for. The veil behind
/// it covers the screen whatever scale the layout gave the panel.
/// </summary>
internal sealed class SettingsBoard : Component
{
    /// <summary>The share of the board's picture inside its wooden frame.</summary>
    public const float Inner = 0.8f;
    /// <summary>The room left round the controls, as a share of the tallest of them.</summary>
    public const float PadShare = 0.3f;
    public GameObject veil = null!;
    private GameObject?[]? _controls;

    protected override void Update()
    {
        var panel = gameObject.parent;
        if (panel?.Ui is null || panel.Ui.Root is null) return;
        _controls ??= FindControls(panel);
        float k = UiRoot.UnitScale(Screen.width, Screen.height);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue, tallest = 0;
        foreach (var c in _controls)
        {
            if (c?.Ui is not { } u) continue;
            var s = c.lossyScale;
            float w = u.size.x * k * MathF.Abs(s.x), h = u.size.y * k * MathF.Abs(s.y);
            var p = u.PixelPosition;
            float cx = p.x + (0.5f - u.pivot.x) * w, cy = p.y + (0.5f - u.pivot.y) * h;
            minX = MathF.Min(minX, cx - w * 0.5f);
            maxX = MathF.Max(maxX, cx + w * 0.5f);
            minY = MathF.Min(minY, cy - h * 0.5f);
            maxY = MathF.Max(maxY, cy + h * 0.5f);
            tallest = MathF.Max(tallest, h);
        }
        if (minX > maxX) return;
        float pad = tallest * PadShare;
        var ps = panel.lossyScale;
        float sx = k * MathF.Abs(ps.x), sy = k * MathF.Abs(ps.y);
        if (sx == 0 || sy == 0) return;
        var ui = gameObject.Ui!;
        ui.size = new Vec2((maxX - minX + 2 * pad) / Inner / sx, (maxY - minY + 2 * pad) / Inner / sy);
        ui.PixelPosition = new Vec2((minX + maxX) * 0.5f, (minY + maxY) * 0.5f);
        var v = veil.Ui!;
        float cover = MathF.Max(Screen.width, Screen.height) * 1.5f;
        v.size = new Vec2(cover / sx, cover / sy);
        v.PixelPosition = new Vec2(Screen.width * 0.5f, Screen.height * 0.5f);
    }

    // Its own method: a lambda capturing the panel inside the frame step would allocate its closure on every frame.
    private static GameObject?[] FindControls(GameObject panel) =>
        Array.ConvertAll(MenuButtonSettings.Controls, n => FindChild(panel, n));

    private static GameObject? FindChild(GameObject o, string name)
    {
        for (int i = 0; i < o.childCount; i++)
            if (o.GetChild(i).name == name) return o.GetChild(i);
        return null;
    }
}

using Stonefox.Engine;
using Stonefox.Engine.Ui;
using Stonefox.Game.Scenes;
using Stonefox.Game.State;
using Stonefox.Game.Ui;

namespace Stonefox.Game.Audio;

/// <summary>
/// Opens and closes the one settings panel of the run, in whichever scene runs: shown by attaching it
/// under that scene's UI parent ("BackGround" in the menu, "Canvas" in the game), hidden by detaching
/// it. In the game an open panel pauses play, and its info button shows the game's info panel.
/// </summary>
public sealed class MenuButtonSettings : Component
{
    public const string PanelTag = "SettingsPanel";
    public const string MenuParentTag = "BackGround";
    public const string GameParentTag = "Canvas";
    public const string InfoPanelName = "InfoPanelGame";
    /// <summary>How far above the screen centre the game's info panel waits out of view.</summary>
    public const float InfoParkHeight = 2000f;

    /// <summary>
    /// Where the game's info panel waits, in pixels: <see cref="InfoParkHeight"/> above the screen's centre, or the
    /// screen's own height above it on a screen taller than that. The panel grows with the screen, and on a 5K
    /// screen it would otherwise hang a third of its height into the top.
    /// </summary>
    public static Vec3 InfoParkPoint(int w, int h) => new(w * 0.5f, h * 0.5f + MathF.Max(InfoParkHeight, h), 0);

    /// <summary>The seven controls, in the order they are attached, scaled and placed.</summary>
    public static readonly string[] Controls =
        ["SettingsText", "SettingsMusic", "SettingsSound", "SettingsMusicVolume", "SettingsSoundVolume", "SettingsInfo", "SettingsBack"];
    /// <summary>The slot of <see cref="pos"/> and <see cref="scale"/> each control uses; slot 0 is the panel.</summary>
    private static readonly int[] Slots = [1, 3, 4, 5, 6, 7, 8];

    private static readonly SingleInstance<MenuButtonSettings> Single = new(InstanceClaim.FirstStaysNewcomerDestroyed);
    public static MenuButtonSettings? instance => Single.Current;

    /// <summary>The screen's height over its width when the panel was last laid out.</summary>
    public float reso = Screen.height / (float)Screen.width;
    /// <summary>The controls' scale for this screen, from the designed layout's fit.</summary>
    public float scalevalue;
    /// <summary>The panel's centre on this screen, in pixels.</summary>
    public float posvaluex, posvaluey;
    /// <summary>Layout factors by slot; [1] is the sideways spread of the controls (0.6 landscape, 0.45 portrait).</summary>
    public float[] poscof = new float[15];
    /// <summary>Reads inverted: true while the settings panel is closed.</summary>
    public bool panelCheckSettings;
    /// <summary>The panel still wants its first layout (true until the first opening has laid it out).</summary>
    public bool once;
    /// <summary>Reads inverted: true while the game's info panel is closed.</summary>
    public bool panelCheckInfo;
    /// <summary>Where the game's info panel goes: the screen's centre when shown, above the screen when parked.</summary>
    public Vec3 panelmovement;
    /// <summary>Where each control goes, by slot (slot 0 is the panel).</summary>
    public Vec3[] pos = new Vec3[15];
    /// <summary>Each control's scale, by slot (slot 0 is the panel).</summary>
    public Vec3[] scale = new Vec3[15];

    // The screen the last layout was made for, and the panel's own scale before any layout multiplied it.
    private int _laidOutW, _laidOutH;
    private Vec3? _panelBaseScale;

    protected override void Awake()
    {
        Objects.KeepAcrossLoads(gameObject);
        Single.Claim(this);
    }

    protected override void Start()
    {
        panelCheckSettings = true;
        once = true;
        panelCheckInfo = true;
        Prefs.SetInt(Keys.Scene, 0);
        // The panel opens with the keyboard on its back button, the way out that changes nothing.
        if (Objects.Find(Controls[^1])?.Ui is { } back) back.focusDefault = true;
    }

    private static GameObject Panel => Objects.FindWithTag(PanelTag)!;
    private static int Scene => Prefs.GetInt(Keys.Scene);

    public void OpenPanel()
    {
        if (Scene == 1)
        {
            Time.timeScale = 0f;
            CanvasMode.ToOverlay();
            SettingsMovement();
            panelCheckSettings = false;
        }
        if (Scene == 0)
        {
            SettingsMovement();
            panelCheckSettings = false;
        }
    }

    /// <summary>Attaches the panel under the running scene's parent and, the first time for this screen, lays it out.</summary>
    public void SettingsMovement()
    {
        var panel = Panel;
        var controls = new GameObject[Controls.Length];
        for (int i = 0; i < Controls.Length; i++) controls[i] = Objects.Find(Controls[i])!;

        var parent = Scene switch
        {
            0 => Objects.FindWithTag(MenuParentTag),
            1 => Objects.FindWithTag(GameParentTag),
            _ => null,
        };
        if (parent is not null)
        {
            Attach(panel, parent);
            foreach (var c in controls) Attach(c, parent);
        }

        // The window can change shape between openings (a resize, fullscreen): a layout made for another
        // size would leave the panel partly off screen, so a new size is laid out afresh.
        if (once || Screen.width != _laidOutW || Screen.height != _laidOutH) FirstLayout(panel, controls);

        foreach (var c in controls) Attach(c, panel);
    }

    private void FirstLayout(GameObject panel, GameObject[] controls)
    {
        int wi = Screen.width, hi = Screen.height;
        float w = wi, h = hi;
        // The shape is read again for each layout: the window may have turned since the component was made.
        reso = h / w;
        // The layout's numbers are worked out on the designed screen of this orientation, fitted in the
        // window; on a window of exactly that shape it is the window itself.
        var (dw, dh, landscape, _) = SettingsFit.Designed(wi, hi);
        if (landscape)
        {
            scalevalue = dw * 0.9f / dh;
            poscof[1] = 0.6f;
        }
        else
        {
            scalevalue = dh * 0.8f / dw;
            poscof[1] = 0.45f;
        }
        float cx = dw * 5f / 10f, cy = dh * 5f / 10f;
        float sx = poscof[1] * cx;
        Vec2[] at =
        [
            new(cx, cy * 1.4f),
            new(sx, cy * 1.1f),
            new(sx, cy * 0.8f),
            new(cx, cy * 1.1f),
            new(cx, cy * 0.8f),
            new(cx * 1.2f, cy * 0.4f),
            new(cx * 0.8f, cy * 0.4f),
        ];

        var fit = Fit(wi, hi, dw, dh, controls, at);
        posvaluex = w * 5f / 10f;
        posvaluey = h * 5f / 10f;

        // A later layout starts from the panel's own scale again, so the sizes of the screens do not compound.
        _panelBaseScale ??= panel.localScale;
        var ps = _panelBaseScale.Value;
        scale[0] = new Vec3(fit.Scale(ps.x * dw / 1920f, wi, hi), fit.Scale(ps.y * dh / 1200f, wi, hi), ps.z);
        panel.localScale = scale[0];

        for (int i = 0; i < controls.Length; i++)
        {
            var c = controls[i];
            float k = fit.Scale(i == 0 ? scalevalue * 0.88f : scalevalue, wi, hi);
            scale[Slots[i]] = new Vec3(k, k, c.localScale.z);
            c.localScale = scale[Slots[i]];
        }

        pos[0] = new Vec3(posvaluex, posvaluey, panel.position.z);
        panel.position = pos[0];

        for (int i = 0; i < controls.Length; i++)
        {
            var c = controls[i];
            var p = fit.Place(at[i], wi, hi);
            pos[Slots[i]] = new Vec3(p.x, p.y, c.position.z);
            c.position = pos[Slots[i]];
        }

        once = false;
        _laidOutW = wi;
        _laidOutH = hi;
    }

    /// <summary>How the layout made for the designed screen grows into this window, from the controls' boxes there.</summary>
    private SettingsFit Fit(int w, int h, float dw, float dh, GameObject[] controls, Vec2[] at)
    {
        float unit = MathF.Min(dw / UiRoot.ReferenceWidth, dh / UiRoot.ReferenceHeight);
        var boxes = new SettingsFit.Box[controls.Length];
        float tallest = 0;
        for (int i = 0; i < controls.Length; i++)
        {
            var size = controls[i].Ui?.size ?? Vec2.Zero;
            float k = (i == 0 ? scalevalue * 0.88f : scalevalue) * unit;
            boxes[i] = new SettingsFit.Box(at[i].x - dw * 0.5f, at[i].y - dh * 0.5f, size.x * k * 0.5f, size.y * k * 0.5f);
            tallest = MathF.Max(tallest, size.y * k);
        }
        return SettingsFit.For(w, h, boxes, tallest * SettingsBoard.PadShare, SettingsBoard.Inner);
    }

    /// <summary>
    /// Re-parents keeping the object where it is on screen and at the size it has there, so the panel's
    /// shape scale never stretches the controls that hang under it.
    /// </summary>
    private static void Attach(GameObject child, GameObject parent)
    {
        var world = child.lossyScale;
        child.SetParent(parent, true);
        var ps = parent.lossyScale;
        child.localScale = new Vec3(Div(world.x, ps.x), Div(world.y, ps.y), Div(world.z, ps.z));
    }

    private static float Div(float a, float b) => b != 0 ? a / b : a;

    public void Close()
    {
        var panel = Panel;
        Detach(panel);
        if (Scene == 1)
        {
            Time.timeScale = 1f;
            ParkInfoPanel();
        }
        Objects.KeepAcrossLoads(panel);
        panelCheckSettings = true;
        if (Scene == 1) CanvasMode.ToCamera();
    }

    /// <summary>Takes the panel off its parent and centres it, so the next opening finds it in place.</summary>
    private void Detach(GameObject panel)
    {
        var world = panel.lossyScale;
        panel.SetParent(null, true);
        panel.localScale = world;
        pos[0] = new Vec3(Screen.width * 0.5f, Screen.height * 0.5f, panel.position.z);
        panel.position = pos[0];
    }

    private void ParkInfoPanel()
    {
        panelmovement = InfoParkPoint(Screen.width, Screen.height);
        Objects.Find(InfoPanelName)!.position = panelmovement;
    }

    public void OpenInfoPanel()
    {
        if (Scene == 1)
        {
            Close();
            CanvasMode.ToOverlay();
            panelmovement = new Vec3(Screen.width * 0.5f, Screen.height * 0.5f, 0);
            Objects.Find(InfoPanelName)!.position = panelmovement;
            panelCheckInfo = false;
            Time.timeScale = 0f;
        }
        else if (Scene == 0)
        {
            Close();
            MenuButtonInfo.instance!.OpenPanel();
        }
    }

    protected override void Update()
    {
        // Holds is true only for a press made this frame in an edge band.
        if (!panelCheckSettings && Dismiss.Holds())
        {
            var panel = Panel;
            Detach(panel);
            Objects.KeepAcrossLoads(panel);
            panelCheckSettings = true;
            if (Scene == 1)
            {
                CanvasMode.ToCamera();
                Time.timeScale = 1f;
            }
        }
        if (Scene == 1 && !panelCheckInfo && Dismiss.Holds()) HideInfo();
    }

    /// <summary>Hides the game's info panel and resumes play.</summary>
    private void HideInfo()
    {
        CanvasMode.ToCamera();
        ParkInfoPanel();
        Time.timeScale = 1f;
        panelCheckInfo = true;
    }

    /// <summary>Lays an open panel out again for a screen that changed shape under it; a closed one waits for its opening.</summary>
    public void Relayout()
    {
        if (!panelCheckSettings) SettingsMovement();
    }

    /// <summary>True while the settings panel or the game's info panel is up.</summary>
    public bool AnyOpen => !panelCheckSettings || !panelCheckInfo;
}

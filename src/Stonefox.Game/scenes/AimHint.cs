using Stonefox.Engine;
using Stonefox.Engine.Ui;
using Stonefox.Game.Assets;
using Stonefox.Game.Levels;
using Stonefox.Game.State;
using Stonefox.Game.Throwing;

namespace Stonefox.Game.Scenes;

/// <summary>
/// A first-level hint on how to throw. It shows once the fox stands ready and fades out after the
/// first launch, so it teaches without getting in the way of later levels. It stands in the widest gap
/// the trees leave across the field, at one of a few heights, and narrows to fit that gap, so it never
/// runs over their leaves.
/// </summary>
internal sealed class AimHint : Component
{
    public const int ShownUpToLevel = 2;
    private const float FadeSeconds = 0.6f;
    private int _startStones = -1;
    private float _alpha;
    private bool _placed;

    /// <summary>The heights tried, in reference pixels from the screen's centre: the designed one first.</summary>
    private static readonly float[] Heights = [-60f, -170f, 50f, -280f, 160f];

    /// <summary>The top of the tree's picture above its pivot (trees are scaled in x only).</summary>
    private static readonly float CrownTop = ArtCatalog.Tree.Height * (1f - ArtCatalog.Tree.PivotY);

    /// <summary>Room kept between the hint and the leaves, in world units.</summary>
    private const float Clearance = 0.3f;

    protected override void Start()
    {
        gameObject.Ui!.alpha = 0;
        if (Prefs.GetInt(Keys.LevelNumber) > ShownUpToLevel) gameObject.SetActive(false);
    }

    protected override void Update()
    {
        // The level's stock is known only once every start step has run, so it is read here.
        if (_startStones < 0) _startStones = Prefs.GetInt(Keys.NoOfStone);
        var gm = GameManager.instance;
        bool ready = gm is not null && !gm.firstfoxrun && Prefs.GetInt(Keys.NoOfStone) == _startStones
            && Prefs.GetInt(Keys.StopSound) == 0 && Time.timeScale > 0 && !Input.PointerHeld;
        if (ready && !_placed) Place();
        float target = ready ? 1f : 0f;
        float step = Time.deltaTime / FadeSeconds;
        _alpha = _alpha < target ? MathF.Min(target, _alpha + step) : MathF.Max(target, _alpha - step);
        gameObject.Ui!.alpha = _alpha;
        if (!ready && _alpha <= 0 && gm is { firstfoxrun: false }) gameObject.SetActive(false);
    }

    /// <summary>Picks the height with the widest gap between the trees and fits the hint into it.</summary>
    private void Place()
    {
        // By its type: the HUD label of the level number goes by the name "Level" too.
        var level = GameRuntime.Current.FindAll<Level>().FirstOrDefault();
        var ui = gameObject.Ui;
        // The trees are built in the level's first frame step; until then there is nothing to fit between.
        if (level is null || ui is null || !Array.Exists(level.branch, GameObject.Live)) return;
        _placed = true;
        var rt = GameRuntime.Current;
        var cam = rt.Camera;
        float unit = UiRoot.UnitScale(rt.ScreenWidth, rt.ScreenHeight);
        float ppu = cam.PixelsPerUnit;
        float halfH = ui.size.y * unit * 0.5f / ppu, wide = ui.size.x * unit / ppu;
        float bestGap = float.MinValue, bestY = Heights[0], bestCentre = 0;
        foreach (float h in Heights)
        {
            float y = cam.ScreenToWorld(new Vec2(0, rt.ScreenHeight * 0.5f + h * unit)).y;
            var (left, right) = Gap(level, y - halfH, y + halfH, cam.HalfWidth);
            float gap = right - left - 2 * Clearance;
            // The designed height is kept while the hint fits there whole.
            if (gap >= wide && h == Heights[0]) { bestGap = gap; bestY = h; bestCentre = (left + right) * 0.5f; break; }
            if (gap > bestGap + 0.01f) (bestGap, bestY, bestCentre) = (gap, h, (left + right) * 0.5f);
        }
        float fit = bestGap > 0 ? MathF.Min(1f, bestGap / wide) : 1f;
        // Never below the text floor: a hint too narrow to read helps nobody.
        var label = GetComponent<Label>();
        if (label is not null) fit = MathF.Max(fit, TextFloor.MinPixels / (label.fontSize * unit));
        gameObject.localScale = new Vec3(fit, fit, 1);
        ui.offset = new Vec2(bestCentre * ppu / unit, bestY);
    }

    /// <summary>The free span across the field between the leaves and branches that reach into the band [bottom, top].</summary>
    private static (float Left, float Right) Gap(Level level, float bottom, float top, float half)
    {
        float left = -half, right = half;
        void Block(float x, float inward, float reach, float from, float to)
        {
            if (to < bottom || from > top) return;
            float edge = x + inward * reach;
            if (inward > 0) left = MathF.Max(left, edge);
            else right = MathF.Min(right, edge);
        }
        foreach (var t in level.branch)
        {
            if (!GameObject.Live(t)) continue;
            var p = t!.position;
            float s = MathF.Abs(t.localScale.x), inward = p.x < 0 ? 1f : -1f;
            // The branch with the twigs' leaves round it, and the crown above it.
            Block(p.x, inward, ArtCatalog.TreeBranchLength * s, p.y - 0.9f, p.y + 0.6f);
            Block(p.x, inward, ArtCatalog.TreeCrownReach * s, p.y + ArtCatalog.TreeCrownFoot, p.y + CrownTop);
        }
        foreach (var b in level.bush)
        {
            if (!GameObject.Live(b)) continue;
            var p = b!.position;
            var sc = b.localScale;
            float hw = ArtCatalog.Bush.Width * MathF.Abs(sc.x) * 0.5f, hh = ArtCatalog.Bush.Height * MathF.Abs(sc.y) * 0.5f;
            Block(p.x, p.x < 0 ? 1f : -1f, hw, p.y - hh, p.y + hh);
        }
        return (left, right);
    }
}

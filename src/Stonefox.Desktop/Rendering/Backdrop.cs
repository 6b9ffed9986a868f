using Stonefox.Engine.Rendering;

namespace Stonefox.Desktop.Rendering;

/// <summary>
/// Tracks which leading draw items hold still, so the window can composite them once into one opaque
/// screen-sized picture and draw that instead of each of them, every frame (sky, hills, ground and the
/// trees are most of the pixels a frame fills). The run is recomposed when it changes or the screen does.
/// </summary>
internal sealed class Backdrop
{
    /// <summary>Fewer still items than this are not worth a screen-sized copy.</summary>
    public const int MinItems = 2;

    /// <summary>Frames a longer still run must hold before it is recomposed, so a settling scene is not composed every frame.</summary>
    public const int SettleFrames = 8;

    private readonly List<DrawItem> _previous = new();
    private readonly List<DrawItem> _composed = new();
    private int _w, _h;
    private int _longerFor;

    /// <summary>How many leading items the composite holds for this frame; 0 when there is none.</summary>
    public int Covered { get; private set; }

    /// <summary>True when the caller must (re)compose items [<see cref="ComposeFrom"/>, <see cref="Covered"/>) before drawing.</summary>
    public bool ComposeNow { get; private set; }

    /// <summary>
    /// Where composing starts: 0 to make the composite anew, or the end of the run it already holds when
    /// the run has only grown (items that came to rest are drawn on top of it, nothing else is redrawn).
    /// </summary>
    public int ComposeFrom { get; private set; }

    public void Update(IReadOnlyList<DrawItem> items, int w, int h)
    {
        int still = 0;
        while (still < items.Count && still < _previous.Count && IsBackdrop(items[still]) && Same(items[still], _previous[still])) still++;
        // A scene's first frame (nothing before it, or another first picture) is taken as still at once:
        // drawn item by item it would hold every picture of the backdrop beside the rest of the scene's art.
        if (_previous.Count == 0 || (items.Count > 0 && !Equals(items[0].Sprite, _previous[0].Sprite)))
            while (still < items.Count && IsBackdrop(items[still])) still++;
        _previous.Clear();
        for (int i = 0; i < items.Count && IsBackdrop(items[i]); i++) _previous.Add(items[i]);

        if (w != _w || h != _h) _composed.Clear();
        bool holds = _composed.Count > 0 && _composed.Count <= items.Count && Prefix(items, _composed);
        _longerFor = holds && still > _composed.Count ? _longerFor + 1 : 0;
        ComposeNow = still >= MinItems && (!holds || _longerFor >= SettleFrames);
        ComposeFrom = ComposeNow && holds ? _composed.Count : 0;
        if (ComposeNow)
        {
            _composed.Clear();
            for (int i = 0; i < still; i++) _composed.Add(items[i]);
            (_w, _h) = (w, h);
            _longerFor = 0;
            holds = true;
        }
        else if (!holds) _composed.Clear();
        Covered = holds ? _composed.Count : 0;
    }

    /// <summary>The composite no longer shows its items as they look now: the next frame composes them anew.</summary>
    public void Invalidate() => _composed.Clear();

    /// <summary>Forget the composite (its texture was released).</summary>
    public void Reset()
    {
        _composed.Clear();
        _previous.Clear();
        Covered = 0;
        _longerFor = 0;
    }

    private static bool Prefix(IReadOnlyList<DrawItem> items, List<DrawItem> run)
    {
        for (int i = 0; i < run.Count; i++)
            if (!Same(items[i], run[i])) return false;
        return true;
    }

    // Only opaque-tinted pictures: a fading or half-transparent one is about to change, and so is a live one.
    private static bool IsBackdrop(in DrawItem it) => it.Kind == DrawKind.Sprite && it.Sprite is not null && it.Color.A >= 1f && !it.Live;

    private static bool Same(in DrawItem a, in DrawItem b) =>
        Equals(a.Sprite, b.Sprite) && a.X == b.X && a.Y == b.Y && a.W == b.W && a.H == b.H
        && a.PivotX == b.PivotX && a.PivotY == b.PivotY && a.Rotation == b.Rotation && a.FlipX == b.FlipX
        && a.FlipY == b.FlipY && a.Color == b.Color && a.Additive == b.Additive;
}

using Stonefox.Engine;
using Stonefox.Engine.Ui;

namespace Stonefox.Game.Scenes;

/// <summary>
/// Grows the menu's column and dialog boards to use a screen that has room to spare. UI sizes follow
/// the smaller of the two screen ratios, so on a tall or wide screen a block designed for 1920 × 1200
/// would sit small in the middle; each block is scaled up until it meets the screen's edge (or a cap),
/// never down, so its anchors and offsets keep holding at any window shape.
/// </summary>
internal sealed class MenuFit : Component
{
    private readonly List<(GameObject Node, Vec2 Room, float Cap)> _blocks = new();

    /// <summary>Scales <paramref name="node"/> so that a box of <paramref name="room"/> reference pixels fits the screen.</summary>
    public void Add(GameObject node, Vec2 room, float cap)
    {
        _blocks.Add((node, room, cap));
        Apply(node, room, cap);
    }

    protected override void Update()
    {
        foreach (var (node, room, cap) in _blocks) Apply(node, room, cap);
    }

    public static float ScaleFor(int w, int h, Vec2 room, float cap)
    {
        float k = UiRoot.UnitScale(w, h);
        float s = MathF.Min(w / k / room.x, h / k / room.y);
        return Math.Clamp(s, 1f, cap);
    }

    private static void Apply(GameObject node, Vec2 room, float cap)
    {
        float s = ScaleFor(Screen.width, Screen.height, room, cap);
        node.localScale = new Vec3(s, s, 1);
    }
}

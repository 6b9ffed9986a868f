using Stonefox.Engine;
using Stonefox.Engine.Rendering;
using Stonefox.Engine.Ui;
using Stonefox.Game.Assets;
using Stonefox.Game.Scenes;
using static Stonefox.Game.Scenes.UiKit;

namespace Stonefox.Game.Services;

/// <summary>
/// The leaderboard as the local game services show it: the best scores over the running scene, the
/// player's own entry highlighted. A tap anywhere, or Escape, Enter or Space, closes it.
/// </summary>
public sealed class LeaderboardScreen : Component
{
    public const string ObjectName = "LeaderboardScreen";
    private long _openedFrame;
    private static readonly Key[] CloseKeys = [Key.Escape, Key.Enter, Key.Space];
    // The key that opened it (Enter on its button) is still down: only a new press closes it.
    private readonly bool[] _was = new bool[3];

    public static GameObject Open(IReadOnlyList<LocalGameServices.Entry> entries)
    {
        Objects.Destroy(Objects.Find(ObjectName));
        var root = GameRuntime.Current.Spawn(ObjectName);
        var ui = root.AddComponent<UiRoot>();
        ui.renderMode = RenderMode.ScreenSpaceOverlay;
        ui.sortingOrder = 50;
        var c = new Vec2(0.5f, 0.5f);
        // The veil takes the pointer: the tap that closes the board must not also press a button beneath it.
        var veil = Blocker(Picture(root, "LeaderboardVeil", ArtSets.Solid, c, Vec2.Zero, new Vec2(6000, 6000),
            new Color(0.1f, 0.06f, 0.03f, 0.6f), keepAspect: false));
        var board = Picture(veil, "LeaderboardBoard", ArtCatalog.Panel, c, Vec2.Zero, new Vec2(1000, 900), keepAspect: false);
        board.AddComponent<UiEase>();
        Text(board, "LeaderboardTitle", "Best throwers", c, new Vec2(0, 350), new Vec2(900, 110), 80, Gold);
        if (entries.Count == 0)
            Text(board, "LeaderboardEmpty", "No scores yet.\nWin a level to get on the board!", c, new Vec2(0, 40),
                new Vec2(860, 240), 50, Ink).outline = null;
        for (int i = 0; i < entries.Count && i < 8; i++)
        {
            var e = entries[i];
            float y = 230 - i * 70;
            // Dark ink reads on the parchment; the player's own entry stands out in the warm accent.
            var tint = e.Mine ? Color.Hex(0xB4501C) : Ink;
            Text(board, $"Rank{i + 1}", $"{i + 1}.", c, new Vec2(-360, y), new Vec2(120, 64), 46, tint, TextAlign.Right).outline = null;
            Text(board, $"Player{i + 1}", e.Mine ? e.Player + "  (you)" : e.Player, c, new Vec2(-40, y), new Vec2(480, 64),
                46, tint, TextAlign.Left).outline = null;
            Text(board, $"Points{i + 1}", e.Score.ToString(), c, new Vec2(290, y), new Vec2(240, 64), 46, tint, TextAlign.Right)
                .outline = null;
        }
        Text(board, "LeaderboardHint", "Tap, or press Escape or Enter, to close", c, new Vec2(0, -335), new Vec2(900, 60), 40, Ink)
            .outline = null;
        var screen = root.AddComponent<LeaderboardScreen>();
        screen._openedFrame = Time.frameCount;
        for (int i = 0; i < CloseKeys.Length; i++) screen._was[i] = Input.KeyHeld(CloseKeys[i]);
        return root;
    }

    protected override void Update()
    {
        // The press that opened the screen must not close it again in the same frame.
        bool key = false;
        for (int i = 0; i < CloseKeys.Length; i++)
        {
            bool held = Input.KeyHeld(CloseKeys[i]);
            key |= held && !_was[i];
            _was[i] = held;
        }
        if (Time.frameCount == _openedFrame) return;
        if (Input.PointerDown || key) Objects.Destroy(gameObject);
    }
}

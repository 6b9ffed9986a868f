using Stonefox.Engine;
using Stonefox.Engine.Rendering;
using Stonefox.Engine.Ui;
using Stonefox.Game.Assets;
using Stonefox.Game.Scenes;
using static Stonefox.Game.Scenes.UiKit;

namespace Stonefox.Game.Services;

/// <summary>
/// The leaderboard as the local game services show it: the best scores over the running scene, the
/// player's own entry highlighted. A tap anywhere, or Escape, Enter or Space, closes it. With a shared
/// board the screen shows this computer's best above everyone's, with the player's rank and a note when
/// the board could not be reached; it takes the same taps and keys either way.
/// </summary>
public sealed class LeaderboardScreen : Component
{
    public const string ObjectName = "LeaderboardScreen";
    private long _openedFrame;
    private static readonly Key[] CloseKeys = [Key.Escape, Key.Enter, Key.Space];
    // The key that opened it (Enter on its button) is still down: only a new press closes it.
    private readonly bool[] _was = new bool[3];

    public static GameObject Open(IReadOnlyList<LocalGameServices.Entry> entries, SharedBoardView? everyone = null)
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
        if (everyone is null) LocalRows(board, entries, 230, 8);
        else
        {
            Text(board, "LeaderboardLocalTitle", "This computer", c, new Vec2(0, 270), new Vec2(860, 60), 46, Gold);
            LocalRows(board, entries, 205, 3);
            SharedRows(board, everyone);
        }
        Text(board, "LeaderboardHint", "Tap, or press Escape or Enter, to close", c, new Vec2(0, -335), new Vec2(900, 60), 40, Ink)
            .outline = null;
        var screen = root.AddComponent<LeaderboardScreen>();
        screen._openedFrame = Time.frameCount;
        for (int i = 0; i < CloseKeys.Length; i++) screen._was[i] = Input.KeyHeld(CloseKeys[i]);
        return root;
    }

    private static void LocalRows(GameObject board, IReadOnlyList<LocalGameServices.Entry> entries, float top, int rows)
    {
        var c = new Vec2(0.5f, 0.5f);
        if (entries.Count == 0)
            Text(board, "LeaderboardEmpty", rows > 3 ? "No scores yet.\nWin a level to get on the board!" : "No scores yet.",
                c, new Vec2(0, rows > 3 ? 40 : top - 65), new Vec2(860, rows > 3 ? 240 : 64), rows > 3 ? 50 : 46, Ink).outline = null;
        float step = rows > 3 ? 70 : 65;
        for (int i = 0; i < entries.Count && i < rows; i++)
        {
            var e = entries[i];
            Row(board, "", i + 1, i + 1, e.Mine ? e.Player + "  (you)" : e.Player, e.Score, e.Mine, top - i * step);
        }
    }

    private static void SharedRows(GameObject board, SharedBoardView view)
    {
        var c = new Vec2(0.5f, 0.5f);
        Text(board, "LeaderboardSharedTitle", "Everyone", c, new Vec2(0, 10), new Vec2(860, 60), 46, Gold);
        if (view.Rows.Count == 0)
            Text(board, "LeaderboardSharedEmpty", "No verified scores yet.", c, new Vec2(0, -55), new Vec2(860, 64), 46, Ink).outline = null;
        for (int i = 0; i < view.Rows.Count && i < 3; i++)
        {
            var r = view.Rows[i];
            Row(board, "Shared", i + 1, r.Rank, r.Mine ? r.Name + "  (you)" : r.Name, r.Hiscore, r.Mine, -55 - i * 65);
        }
        string status = view.Rank is { } rank ? $"Your rank: {rank}" : "Not on the board yet";
        if (view.Note is { Length: > 0 } note) status += " - " + note;
        Text(board, "LeaderboardSharedStatus", status, c, new Vec2(0, -262), new Vec2(900, 56), 40, Color.Hex(0xB4501C)).outline = null;
    }

    private static void Row(GameObject board, string prefix, int index, long rank, string name, long score, bool mine, float y)
    {
        var c = new Vec2(0.5f, 0.5f);
        // Dark ink reads on the parchment; the player's own entry stands out in the warm accent.
        var tint = mine ? Color.Hex(0xB4501C) : Ink;
        Text(board, $"{prefix}Rank{index}", $"{rank}.", c, new Vec2(-360, y), new Vec2(120, 64), 46, tint, TextAlign.Right).outline = null;
        Text(board, $"{prefix}Player{index}", name, c, new Vec2(-40, y), new Vec2(480, 64), 46, tint, TextAlign.Left).outline = null;
        Text(board, $"{prefix}Points{index}", score.ToString(System.Globalization.CultureInfo.InvariantCulture), c, new Vec2(290, y),
            new Vec2(240, 64), 46, tint, TextAlign.Right).outline = null;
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

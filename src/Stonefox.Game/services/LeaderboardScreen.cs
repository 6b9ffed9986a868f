using Stonefox.Engine;
using Stonefox.Engine.Rendering;
using Stonefox.Engine.Ui;
using Stonefox.Game.Assets;
using Stonefox.Game.Scenes;
using static Stonefox.Game.Scenes.UiKit;

namespace Stonefox.Game.Services;

/// <summary>
/// The leaderboard as the local game services show it: the best scores over the running scene, the
/// player's own entry highlighted. A tap anywhere or Escape closes it.
/// </summary>
public sealed class LeaderboardScreen : Component
{
    public const string ObjectName = "LeaderboardScreen";
    private long _openedFrame;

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
        bool shared = everyone is not null;
        var board = Picture(veil, "LeaderboardBoard", ArtCatalog.Panel, c, Vec2.Zero, new Vec2(shared ? 1700 : 1000, 900), keepAspect: false);
        board.AddComponent<UiEase>();
        Text(board, "LeaderboardTitle", "Best throwers", c, new Vec2(0, 350), new Vec2(900, 110), 80, Gold);
        if (!shared)
        {
            LocalColumn(board, entries, 0, 860);
        }
        else
        {
            Text(board, "LeaderboardLocalTitle", "This computer", c, new Vec2(-410, 265), new Vec2(760, 64), 48, Gold);
            Text(board, "LeaderboardSharedTitle", "Everyone", c, new Vec2(410, 265), new Vec2(760, 64), 48, Gold);
            LocalColumn(board, entries, -410, 760);
            SharedColumn(board, everyone!, 410);
        }
        Text(board, "LeaderboardHint", "Tap or press Escape to close", c, new Vec2(0, -335), new Vec2(900, 60), 38, Ink)
            .outline = null;
        root.AddComponent<LeaderboardScreen>()._openedFrame = Time.frameCount;
        return root;
    }

    private static void LocalColumn(GameObject board, IReadOnlyList<LocalGameServices.Entry> entries, float x, float width)
    {
        var c = new Vec2(0.5f, 0.5f);
        if (entries.Count == 0)
            Text(board, "LeaderboardEmpty", "No scores yet.\nWin a level to get on the board!", c, new Vec2(x, 40),
                new Vec2(width, 240), 50, Ink).outline = null;
        int rows = x == 0 ? 8 : 7;
        float top = x == 0 ? 230 : 190;
        for (int i = 0; i < entries.Count && i < rows; i++)
        {
            var e = entries[i];
            Row(board, "", i + 1, i + 1, e.Mine ? e.Player + "  (you)" : e.Player, e.Score, e.Mine, x, top - i * 70);
        }
    }

    private static void SharedColumn(GameObject board, SharedBoardView view, float x)
    {
        var c = new Vec2(0.5f, 0.5f);
        if (view.Rows.Count == 0)
            Text(board, "LeaderboardSharedEmpty", "No verified scores yet.", c, new Vec2(x, 60), new Vec2(760, 120), 46, Ink).outline = null;
        for (int i = 0; i < view.Rows.Count && i < 6; i++)
        {
            var r = view.Rows[i];
            Row(board, "Shared", i + 1, r.Rank, r.Mine ? r.Name + "  (you)" : r.Name, r.Hiscore, r.Mine, x, 190 - i * 70);
        }
        string you = view.Rank is { } rank ? $"Your rank: {rank}" : "Not on the board yet";
        Text(board, "LeaderboardSharedRank", you, c, new Vec2(x, -225), new Vec2(760, 56), 42, Ink).outline = null;
        if (view.Note is { Length: > 0 } note)
            Text(board, "LeaderboardSharedNote", note, c, new Vec2(x, -280), new Vec2(760, 50), 32, Color.Hex(0xB4501C)).outline = null;
    }

    private static void Row(GameObject board, string prefix, int index, long rank, string name, long score, bool mine, float x, float y)
    {
        var c = new Vec2(0.5f, 0.5f);
        // Dark ink reads on the parchment; the player's own entry stands out in the warm accent.
        var tint = mine ? Color.Hex(0xB4501C) : Ink;
        bool narrow = x != 0;
        float rankX = narrow ? x - 300 : -360, nameX = narrow ? x - 10 : -40, pointsX = narrow ? x + 250 : 290;
        Text(board, $"{prefix}Rank{index}", $"{rank}.", c, new Vec2(rankX, y), new Vec2(120, 64), 46, tint, TextAlign.Right).outline = null;
        Text(board, $"{prefix}Player{index}", name, c, new Vec2(nameX, y), new Vec2(narrow ? 420 : 480, 64), 46, tint, TextAlign.Left)
            .outline = null;
        Text(board, $"{prefix}Points{index}", score.ToString(System.Globalization.CultureInfo.InvariantCulture), c, new Vec2(pointsX, y),
            new Vec2(240, 64), 46, tint, TextAlign.Right).outline = null;
    }

    protected override void Update()
    {
        // The press that opened the screen must not close it again in the same frame.
        if (Time.frameCount == _openedFrame) return;
        if (Input.PointerDown || Input.KeyHeld(Key.Escape)) Objects.Destroy(gameObject);
    }
}

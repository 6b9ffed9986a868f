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
    private const float BoardWidth = 1000;
    // The shared board as shown, and where to ask for a newer one: an answer that comes in while the screen is
    // open is shown at once.
    private Func<SharedBoardView>? _everyone;
    private SharedBoardView? _shown;
    private GameObject? _board;
    private readonly List<GameObject> _sharedParts = new();
    private static readonly Key[] CloseKeys = [Key.Escape, Key.Enter, Key.Space];
    // The key that opened it (Enter on its button) is still down: only a new press closes it.
    private readonly bool[] _was = new bool[3];

    public static GameObject Open(IReadOnlyList<LocalGameServices.Entry> entries, Func<SharedBoardView>? everyone = null)
    {
        // The veil takes the pointer: the tap that closes the board must not also press a button beneath it.
        var (root, veil) = OverlayScreen(ObjectName);
        var c = new Vec2(0.5f, 0.5f);
        var board = Picture(veil, "LeaderboardBoard", ArtCatalog.Panel, c, Vec2.Zero, new Vec2(BoardWidth, 900), keepAspect: false);
        board.AddComponent<UiEase>();
        ScreenBoard.Fit(board, BoardWidth);
        Text(board, "LeaderboardTitle", "Best throwers", c, new Vec2(0, 320), new Vec2(900, 110), 80, Gold);
        if (everyone is null) LocalRows(board, entries, 230, 8);
        else
        {
            Text(board, "LeaderboardLocalTitle", "This computer", c, new Vec2(0, 250), new Vec2(860, 60), 46, Gold);
            LocalRows(board, entries, 190, 3);
        }
        // Short enough at its size to stay inside the parchment; a smaller size would go under the text floor in the
        // smallest windows.
        Text(board, "LeaderboardHint", "Tap, or press Esc or Enter, to close", c, new Vec2(0, -335), new Vec2(860, 60), 40, Ink)
            .outline = null;
        var screen = root.AddComponent<LeaderboardScreen>();
        screen._everyone = everyone;
        screen._board = board;
        screen.ShowShared();
        for (int i = 0; i < CloseKeys.Length; i++) screen._was[i] = Input.KeyHeld(CloseKeys[i]);
        return root;
    }

    private static void LocalRows(GameObject board, IReadOnlyList<LocalGameServices.Entry> entries, float top, int rows)
    {
        var c = new Vec2(0.5f, 0.5f);
        if (entries.Count == 0)
            Text(board, "LeaderboardEmpty", rows > 3 ? "No scores yet.\nWin a level to get on the board!" : "No scores yet.",
                c, new Vec2(0, rows > 3 ? 40 : top - 60), new Vec2(860, rows > 3 ? 240 : 64), 46, Ink).outline = null;
        float step = rows > 3 ? 70 : 60;
        for (int i = 0; i < entries.Count && i < rows; i++)
        {
            var e = entries[i];
            Row(board, "", i + 1, i + 1, e.Mine ? e.Player + "  (you)" : e.Player, e.Score, e.Mine, top - i * step);
        }
    }

    /// <summary>Shows the shared board as it is now, in place of what was shown of it before.</summary>
    private void ShowShared()
    {
        if (_everyone is null || _board is null) return;
        var view = _everyone();
        if (ReferenceEquals(view, _shown)) return;
        _shown = view;
        foreach (var part in _sharedParts) Objects.Destroy(part);
        _sharedParts.Clear();
        var c = new Vec2(0.5f, 0.5f);
        Label Add(Label l)
        {
            _sharedParts.Add(l.gameObject);
            return l;
        }
        Add(Text(_board, "LeaderboardSharedTitle", "Everyone", c, new Vec2(0, 20), new Vec2(860, 60), 46, Gold));
        if (view.Rows.Count == 0)
            Add(Text(_board, "LeaderboardSharedEmpty", "No verified scores yet.", c, new Vec2(0, -40), new Vec2(860, 64), 46, Ink)).outline = null;
        for (int i = 0; i < view.Rows.Count && i < 3; i++)
        {
            var r = view.Rows[i];
            foreach (var l in Row(_board, "Shared", i + 1, r.Rank, r.Mine ? r.Name + "  (you)" : r.Name, r.Hiscore, r.Mine, -40 - i * 60)) Add(l);
        }
        string status = view.Rank is { } rank ? $"Your rank: {rank}" : "Not on the board yet";
        Add(Text(_board, "LeaderboardSharedRank", status, c, new Vec2(0, -215), new Vec2(900, 56), 40, Ink)).outline = null;
        if (view.Note is { Length: > 0 } note)
        {
            // A note of two lines (what went wrong, what to do) takes a smaller type, so both fit above the close hint.
            var lines = note.Split('\n', 2);
            if (lines.Length == 1)
                Add(Text(_board, "LeaderboardSharedNote", note, c, new Vec2(0, -260), new Vec2(900, 50), 40, Color.Hex(0xB4501C))).outline = null;
            else
                for (int i = 0; i < 2; i++)
                    Add(Text(_board, i == 0 ? "LeaderboardSharedNote" : "LeaderboardSharedNote2", lines[i], c, new Vec2(0, -252 - i * 38),
                        new Vec2(900, 40), 32, Color.Hex(0xB4501C))).outline = null;
        }
    }

    private static Label[] Row(GameObject board, string prefix, int index, long rank, string name, long score, bool mine, float y)
    {
        var c = new Vec2(0.5f, 0.5f);
        // Dark ink reads on the parchment; the player's own entry stands out in the warm accent.
        var tint = mine ? Color.Hex(0xB4501C) : Ink;
        Label[] row =
        [
            Text(board, $"{prefix}Rank{index}", $"{rank}.", c, new Vec2(-360, y), new Vec2(120, 64), 46, tint, TextAlign.Right),
            Text(board, $"{prefix}Player{index}", name, c, new Vec2(-65, y), new Vec2(430, 64), 46, tint, TextAlign.Left),
            Text(board, $"{prefix}Points{index}", score.ToString(System.Globalization.CultureInfo.InvariantCulture), c, new Vec2(280, y),
                new Vec2(260, 64), 46, tint, TextAlign.Right),
        ];
        foreach (var l in row) l.outline = null;
        // A name may take 20 wide letters and a score ten digits: either is drawn smaller rather than run into the next column.
        row[1].shrinkToFit = row[2].shrinkToFit = true;
        return row;
    }

    protected override void Update()
    {
        if (_board is not null) ScreenBoard.Fit(_board, BoardWidth);
        ShowShared();
        // The press that opened the screen must not close it: a key held since then is not a new press, and a tap
        // opens it as it is released, a frame step before this one first runs.
        bool key = false;
        for (int i = 0; i < CloseKeys.Length; i++)
        {
            bool held = Input.KeyHeld(CloseKeys[i]);
            key |= held && !_was[i];
            _was[i] = held;
        }
        if (Input.PointerDown || key) Objects.Destroy(gameObject);
    }
}

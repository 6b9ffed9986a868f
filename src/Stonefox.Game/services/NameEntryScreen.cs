using Stonefox.Engine;
using Stonefox.Engine.Rendering;
using Stonefox.Engine.Ui;
using Stonefox.Game.Assets;
using Stonefox.Game.Audio;
using Stonefox.Game.Scenes;
using static Stonefox.Game.Scenes.UiKit;

namespace Stonefox.Game.Services;

/// <summary>
/// Asks the player for the name the leaderboards show, the first time the board is opened: the login name
/// stands ready in the field, typing changes it (Backspace takes a character back), at most
/// <see cref="PlayerProfile.NameLength"/> printable characters; Enter or OK keeps what is in the field and
/// opens the board, Escape keeps the login name and goes back to the title. What is kept goes to the profile.
/// </summary>
public sealed class NameEntryScreen : Component
{
    public const string ObjectName = "NameEntryScreen";
    private const float BoardWidth = 1000;
    public const string Title = "Your name";
    public const string Hint = "The leaderboard shows it,\nup to 20 characters.\nEnter keeps it; Esc, the first one.";

    private Label _field = null!;
    private GameObject _board = null!;
    private Action? _then;
    private string _name = "";
    private bool _enterWas, _escapeWas, _done;
    private float _blink;

    /// <summary>The name as it stands in the field.</summary>
    public string name => _name;

    public static GameObject Open(Action? then)
    {
        var (root, veil) = OverlayScreen(ObjectName);
        var c = new Vec2(0.5f, 0.5f);
        var board = Picture(veil, "NameEntryBoard", ArtCatalog.PanelSmall, c, Vec2.Zero, new Vec2(BoardWidth, 640), keepAspect: false);
        board.AddComponent<UiEase>();
        ScreenBoard.Fit(board, BoardWidth);
        Text(board, "NameEntryTitle", Title, c, new Vec2(0, 205), new Vec2(800, 100), 72, Gold);
        Picture(board, "NameEntryFieldBack", ArtSets.Solid, c, new Vec2(0, 70), new Vec2(760, 110),
            new Color(1f, 0.98f, 0.92f, 0.9f), keepAspect: false);
        var field = Text(board, "NameEntryField", "", c, new Vec2(0, 72), new Vec2(740, 100), 60, Ink);
        field.outline = null;
        // Twenty wide letters are wider than the field: the name is drawn smaller rather than run over the board's edge.
        field.shrinkToFit = true;
        Text(board, "NameEntryHint", Hint, c, new Vec2(0, -45), new Vec2(840, 130), 34, Ink).outline = null;
        var ok = TextButton(board, "NameEntryOk", "OK", c, new Vec2(0, -170), new Vec2(360, 120), ArtCatalog.ButtonGreen, 52);
        var screen = root.AddComponent<NameEntryScreen>();
        screen._field = field;
        screen._board = board;
        screen._then = then;
        screen._name = PlayerProfile.Name;
        // Drawn before its first frame step: the field shows the name from the first picture, not an empty box.
        screen.ShowField();
        // The key that opened it (Enter on the board's button) is still down: only a new press keeps the name.
        screen._enterWas = Input.KeyHeld(Key.Enter);
        screen._escapeWas = Input.KeyHeld(Key.Escape);
        ok.AddListener(() =>
        {
            Sound.instance?.ClickButton();
            screen.Keep(screen._name);
        });
        return root;
    }

    protected override void Update()
    {
        if (_done) return;
        ScreenBoard.Fit(_board, BoardWidth);
        // Letters also steer the focus (W, A, S, D) and Space presses what has it: while a name is typed, nothing has it.
        Focus.Clear();
        foreach (char ch in Input.typed)
        {
            if (ch == '\b')
            {
                if (_name.Length > 0) _name = _name[..LastElementStart(_name)];
            }
            else
            {
                string longer = PlayerProfile.Clean(_name + ch);
                // Only a character that the cleaning keeps whole is taken (no cut, no silent drop).
                if (longer.Length > _name.Length && longer.StartsWith(_name, StringComparison.Ordinal)) _name = longer;
                else if (ch == ' ' && _name.Length > 0 && _name.Length < PlayerProfile.NameLength && !_name.EndsWith(' ')) _name += " ";
            }
        }
        bool enter = Input.KeyHeld(Key.Enter), escape = Input.KeyHeld(Key.Escape);
        bool enterPressed = enter && !_enterWas, escapePressed = escape && !_escapeWas;
        _enterWas = enter;
        _escapeWas = escape;
        if (enterPressed)
        {
            Keep(_name);
            return;
        }
        if (escapePressed)
        {
            // Back: the login name it offered is kept, and the player is back where they were, without the board.
            Keep(PlayerProfile.DefaultName, openBoard: false);
            return;
        }
        _blink = (_blink + Runtime.RealDeltaTime) % 1f;
        ShowField();
    }

    private void ShowField() => _field.text = _name + (_blink < 0.5f ? "|" : " ");

    /// <summary>Where the last character (a letter with its accents) of <paramref name="s"/> begins.</summary>
    private static int LastElementStart(string s)
    {
        var starts = System.Globalization.StringInfo.ParseCombiningCharacters(s);
        return starts.Length == 0 ? 0 : starts[^1];
    }

    private void Keep(string typed, bool openBoard = true)
    {
        if (_done) return;
        _done = true;
        PlayerProfile.SetName(typed);
        Objects.Destroy(gameObject);
        if (openBoard) _then?.Invoke();
    }
}

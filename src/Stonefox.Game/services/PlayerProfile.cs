using System.Globalization;
using System.Text;
using Stonefox.Engine;

namespace Stonefox.Game.Services;

/// <summary>
/// What the program knows of its player, kept in the program's own settings file beside the save (the
/// file the reduce-motion switch lives in), never in the rules' keys: the name the leaderboards show, and
/// whether the first-throw lesson has been passed. Lines of the file it does not know are kept as they are.
/// </summary>
public static class PlayerProfile
{
    public const string NameKey = "player_name";
    public const string LessonKey = "lesson_passed";
    /// <summary>The longest name a board shows, in characters as a reader counts them.</summary>
    public const int NameLength = 20;

    /// <summary>Where the login name comes from; a test gives the computer another user.</summary>
    internal static Func<string> LoginName = () => Environment.UserName;

    private static string? _path;
    private static Action<string>? _log;
    private static string? _name;

    /// <summary>The name the player chose, or the login name until they chose one.</summary>
    public static string Name => _name ?? DefaultName;

    /// <summary>True once the player has chosen (or confirmed) a name; until then the board asks for one.</summary>
    public static bool NameChosen => _name is not null;

    /// <summary>The first-throw lesson has been passed or skipped; it is not shown again.</summary>
    public static bool LessonPassed { get; private set; }

    /// <summary>Raised after the name changes, so a board client can follow it.</summary>
    public static event Action<string>? NameChanged;

    /// <summary>The computer's login name made fit for a board, or "Player" when it gives nothing usable.</summary>
    public static string DefaultName
    {
        get
        {
            string login = Clean(LoginName());
            return login.Length > 0 ? login : "Player";
        }
    }

    /// <summary>Reads the file (absent or unreadable: a fresh player, said once) and remembers where to write.</summary>
    public static void Load(string path, Action<string>? log = null)
    {
        _path = path;
        _log = log;
        _name = null;
        LessonPassed = false;
        foreach (var line in Effects.EffectSettings.ReadLines(path, log) ?? [])
        {
            if (!TryParse(line, out var key, out var value)) continue;
            if (key == NameKey)
            {
                string name = Clean(value);
                _name = name.Length > 0 ? name : null;
            }
            else if (key == LessonKey) LessonPassed = value.Trim().ToLowerInvariant() is "1" or "true" or "yes" or "on";
        }
    }

    /// <summary>
    /// Keeps <paramref name="name"/> as the player's name, made fit first (see <see cref="Clean"/>); a name with
    /// nothing printable left falls back to the login name. Returns the name kept.
    /// </summary>
    public static string SetName(string name)
    {
        string clean = Clean(name);
        _name = clean.Length > 0 ? clean : DefaultName;
        Write(NameKey, _name);
        NameChanged?.Invoke(_name);
        return _name;
    }

    public static void SetLessonPassed()
    {
        if (LessonPassed) return;
        LessonPassed = true;
        Write(LessonKey, "1");
    }

    /// <summary>For tests: a fresh player, with no file.</summary>
    internal static void Reset()
    {
        _path = null;
        _name = null;
        LessonPassed = false;
        NameChanged = null;
        LoginName = () => Environment.UserName;
    }

    /// <summary>
    /// A name as a board may show it: control, format and other invisible characters dropped, runs of spaces
    /// folded, the ends trimmed, and at most <see cref="NameLength"/> characters (a letter and its accents
    /// count as one and are never split).
    /// </summary>
    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder();
        int count = 0;
        bool space = false;
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext() && count < NameLength)
        {
            string element = e.GetTextElement();
            if (element.Length == 1 && char.IsWhiteSpace(element[0]))
            {
                space = sb.Length > 0;
                continue;
            }
            if (!Printable(element)) continue;
            if (space)
            {
                if (count + 1 >= NameLength) break;
                sb.Append(' ');
                count++;
                space = false;
            }
            sb.Append(element);
            count++;
        }
        return sb.ToString();
    }

    // Spaces are folded by the cleaning itself; any other invisible character is one a terminal line may not hold either.
    private static bool Printable(string element) =>
        PrintableText.IsPrintableLine(element) && !element.EnumerateRunes().Any(r => Rune.GetUnicodeCategory(r) == UnicodeCategory.SpaceSeparator);

    private static void Write(string key, string value)
    {
        if (_path is not null) Effects.EffectSettings.WriteEntry(_path, key, value, _log);
    }

    private static bool TryParse(string line, out string key, out string value)
    {
        key = value = "";
        int eq = line.IndexOf('=');
        if (eq <= 0 || line.TrimStart().StartsWith('#')) return false;
        key = line[..eq].Trim();
        value = line[(eq + 1)..];
        return true;
    }
}

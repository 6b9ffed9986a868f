using System.Globalization;
using System.Text;
using Stonefox.Engine;
using Stonefox.Engine.Store;

namespace Stonefox.Replay;

internal enum ScriptAction { Down, Move, Up, Key, Resize, Focus, Screenshot, Quit, Time, Pause, End, Type }

/// <summary>A coordinate in pixels from the bottom-left, or a fraction of the screen when written with '%'.</summary>
internal readonly record struct ScriptCoord(float Value, bool Percent)
{
    public float Resolve(int screenExtent) => Percent ? Value / 100f * screenExtent : Value;
    public static ScriptCoord Px(float v) => new(v, false);
    public static ScriptCoord Pct(float v) => new(v, true);
}

internal readonly record struct ScriptEvent(
    int Frame, ScriptAction Action, ScriptCoord X = default, ScriptCoord Y = default,
    Key Key = default, bool Flag = false, int Width = 0, int Height = 0, int Line = 0, string? Path = null, float Seconds = 0);

/// <summary>
/// The lines before a script's frames that say how the run started. A recording carries all of them, so a
/// replay starts where the recorded run did: same seed, screen, scene and saved state.
/// </summary>
internal sealed record ScriptHeader
{
    /// <summary>Written by the game's recorder: the store starts as <see cref="Store"/> says, and a cut last line is dropped.</summary>
    public bool Recording { get; init; }
    public int? Seed { get; init; }
    public int? Width { get; init; }
    public int? Height { get; init; }
    public string? Scene { get; init; }
    public IReadOnlyList<KeyValuePair<string, MemoryPreferences.Entry>> Store { get; init; } = [];
}

internal sealed class InputScriptException(string message) : Exception(message);

/// <summary>Scripted input: one event per line, replayed on the frame it names (the format is in the README).</summary>
internal sealed class InputScript
{
    /// <summary>The frame time of a frame with no time line.</summary>
    public const float FixedFrameTime = 1f / 60f;
    /// <summary>A longer frame would make the physics catch up for that long in one go; the window never passes more than <see cref="WindowFrameTime"/>.</summary>
    public const float MaxFrameTime = 1f;
    /// <summary>
    /// The longest frame the window hands the game: a longer wait (a stop in a debugger, a stalled display) counts
    /// as this much, so the game does not leap. A recording of real play has no longer frame.
    /// </summary>
    public const float WindowFrameTime = 0.1f;

    public IReadOnlyList<ScriptEvent> Events { get; }
    public ScriptHeader Header { get; }
    /// <summary>Set when a recording ended in a line cut off mid-write (the run was killed); that line was left out.</summary>
    public string? CutNote { get; }
    public int LastFrame => Events.Count == 0 ? 0 : Events[^1].Frame;

    private InputScript(List<ScriptEvent> events, ScriptHeader header, string? cutNote)
    {
        Events = events;
        Header = header;
        CutNote = cutNote;
    }

    /// <summary>Reads a script file; a pipe, a device or a file too large to be a script is refused before reading.</summary>
    public static InputScript Load(string path)
    {
        string name = CommandLine.Echo(path);
        if (FileKind.NotAFile(path) is { } why) throw new InputScriptException($"{name}: cannot read the script: {why}");
        if (new FileInfo(path).Length > Limits.MaxScriptBytes)
            throw new InputScriptException($"{name}: the script is larger than {Limits.MaxScriptBytes / 1024 / 1024} MB");
        return Parse(File.ReadAllText(path), path);
    }

    public static InputScript Parse(string text, string fileName)
    {
        var events = new List<ScriptEvent>();
        var header = new ScriptHeader();
        var timed = new HashSet<int>();
        string? cut = null;
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            if (header.Recording && n == lines.Length - 1)
            {
                // The recorder ends every line it writes, so this one was cut off by a kill or a crash. Even its
                // frame number may be cut short, and the frame before it may be missing lines, so both go; what
                // is left is a whole prefix of the run.
                int partial = LastOf(events);
                events.RemoveAll(e => e.Frame == partial);
                cut = $"{fileName}:{n + 1}: the recording ends in a cut-off line; replaying the {LastOf(events)} whole frames before it";
                break;
            }
            try
            {
                if (IsHeaderWord(words[0])) header = ParseHeaderLine(words, header);
                else
                {
                    var e = ParseLine(words, n + 1);
                    if (e.Action == ScriptAction.Time && !timed.Add(e.Frame))
                        throw new InputScriptException($"frame {e.Frame} has a second time line");
                    events.Add(e);
                }
            }
            catch (InputScriptException e)
            {
                throw new InputScriptException($"{CommandLine.Echo(fileName)}:{n + 1}: {e.Message}");
            }
        }
        return Finish(events, header, cut);
    }

    private static int LastOf(List<ScriptEvent> events) => events.Count == 0 ? 0 : events.Max(e => e.Frame);

    private static InputScript Finish(List<ScriptEvent> events, ScriptHeader header, string? cutNote)
    {
        // Stable, so events of one frame keep the order they were written in.
        var sorted = events.OrderBy(e => e.Frame).ToList();
        return new InputScript(sorted, header, cutNote);
    }

    private static readonly string[] HeaderWords = ["recording", "seed", "size", "scene", "store"];

    private static bool IsHeaderWord(string w) => HeaderWords.Contains(w, StringComparer.OrdinalIgnoreCase);

    private static ScriptHeader ParseHeaderLine(string[] w, ScriptHeader h)
    {
        string word = w[0].ToLowerInvariant();
        void Once(bool already)
        {
            if (already) throw new InputScriptException($"the script has a second {word} line");
        }
        switch (word)
        {
            case "recording":
                Once(h.Recording);
                Expect(w, 2, "recording wants the format number, 1");
                if (w[1] != "1") throw new InputScriptException($"this game reads recordings of format 1, not {Q(w[1])}");
                return h with { Recording = true };
            case "seed":
                Once(h.Seed is not null);
                Expect(w, 2, "seed wants a whole number");
                if (!int.TryParse(w[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    throw new InputScriptException($"seed wants a whole number, not {Q(w[1])}");
                return h with { Seed = seed };
            case "size":
                Once(h.Width is not null);
                Expect(w, 2, "size wants WxH in pixels, like 1280x720");
                if (!ScreenSize.TryParse(w[1], out int sw, out int sh) || sw < ScreenSize.MinWidth || sh < ScreenSize.MinHeight)
                    throw new InputScriptException($"size wants WxH in pixels of at least {ScreenSize.MinWidth}x{ScreenSize.MinHeight}, not {Q(w[1])}");
                return h with { Width = sw, Height = sh };
            case "scene":
                Once(h.Scene is not null);
                Expect(w, 2, "scene wants a scene name");
                if (!Stonefox.Game.GameSetup.SceneNames.Contains(w[1]))
                    throw new InputScriptException($"unknown scene {Q(w[1])} (known: {string.Join(", ", Stonefox.Game.GameSetup.SceneNames)})");
                return h with { Scene = w[1] };
            default:
                return h with { Store = [.. h.Store, ParseStoreLine(w, h.Store)] };
        }
    }

    // .NET's number parsing lets trailing NULs through; a number in a script is printable text and nothing more.
    private static bool IsNumberText(string s) => s.All(c => c > ' ' && c < 0x7f);

    // A float beyond float's range reads as infinity; only the word itself, as the recorder writes it, means that.
    private static bool IsInfinityWord(string s) => s.TrimStart('+', '-').Equals("Infinity", StringComparison.OrdinalIgnoreCase);

    private static KeyValuePair<string, MemoryPreferences.Entry> ParseStoreLine(
        string[] w, IReadOnlyList<KeyValuePair<string, MemoryPreferences.Entry>> earlier)
    {
        const string usage = "store wants a key, a type (int, float or string) and a value, like \"store LevelNumber int 3\"";
        if (w.Length is < 3 or > 4) throw new InputScriptException(usage);
        string key = StoreText.Decode(w[1]);
        if (earlier.Any(e => e.Key == key)) throw new InputScriptException($"the store key {Q(key)} is given twice");
        string type = w[2].ToLowerInvariant();
        if (type != "string" && w.Length != 4) throw new InputScriptException(usage);
        MemoryPreferences.Entry entry = type switch
        {
            "int" when IsNumberText(w[3]) && int.TryParse(w[3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i) =>
                new(MemoryPreferences.Kind.Int, i, 0, null),
            "float" when IsNumberText(w[3]) && float.TryParse(w[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float f)
                && (float.IsFinite(f) || float.IsNaN(f) || IsInfinityWord(w[3])) =>
                new(MemoryPreferences.Kind.Float, 0, f, null),
            "string" => new(MemoryPreferences.Kind.String, 0, 0, w.Length == 4 ? StoreText.Decode(w[3]) : ""),
            "int" or "float" => throw new InputScriptException($"store {Q(key)}: {Q(w[3])} is not a {type}"),
            _ => throw new InputScriptException($"store {Q(key)}: unknown type {Q(w[2])} (known: int, float, string)"),
        };
        return new(key, entry);
    }

    private static ScriptEvent ParseLine(string[] w, int line)
    {
        if (!CommandLine.TryParseCount(w[0], 1, Limits.MaxFrames, out int frame))
            throw new InputScriptException(
                $"the line must start with a frame number from 1 to {Limits.MaxFrames} or a header word ({string.Join(", ", HeaderWords)}), not {Q(w[0])}");
        if (w.Length < 2) throw new InputScriptException("an event name must follow the frame number");
        string verb = w[1].ToLowerInvariant();
        switch (verb)
        {
            case "down":
            case "move":
            case "up":
                Expect(w, 4, $"{verb} wants x and y, like \"{frame} {verb} 640 360\" or \"{frame} {verb} 50% 50%\"");
                var action = verb == "down" ? ScriptAction.Down : verb == "move" ? ScriptAction.Move : ScriptAction.Up;
                return new ScriptEvent(frame, action, Coord(w[2], "x"), Coord(w[3], "y"), Line: line);
            case "key":
                Expect(w, 4, $"key wants a key ({KnownKeys}) and down or up");
                var key = w[2].ToLowerInvariant() switch
                {
                    "home" => Key.Home,
                    "escape" or "esc" => Key.Escape,
                    "menu" => Key.Menu,
                    "enter" or "return" => Key.Enter,
                    "pause" or "p" => Key.Pause,
                    "tab" => Key.Tab,
                    "space" => Key.Space,
                    "up" => Key.Up,
                    "down" => Key.Down,
                    "left" => Key.Left,
                    "right" => Key.Right,
                    "shift" => Key.Shift,
                    _ => throw new InputScriptException($"unknown key {Q(w[2])} (known: {KnownKeys})"),
                };
                bool held = w[3].ToLowerInvariant() switch
                {
                    "down" => true,
                    "up" => false,
                    _ => throw new InputScriptException($"a key is \"down\" or \"up\", not {Q(w[3])}"),
                };
                return new ScriptEvent(frame, ScriptAction.Key, Key: key, Flag: held, Line: line);
            case "resize":
                Expect(w, 4, "resize wants a width and a height in pixels");
                if (!CommandLine.TryParseCount(w[2], 1, ScreenSize.Max, out int rw) || !CommandLine.TryParseCount(w[3], 1, ScreenSize.Max, out int rh))
                    throw new InputScriptException($"resize wants whole pixel sizes from 1 to {ScreenSize.Max}, not {Q(w[2] + " " + w[3])}");
                return new ScriptEvent(frame, ScriptAction.Resize, Width: rw, Height: rh, Line: line);
            case "focus":
                Expect(w, 3, "focus wants lost or gained");
                bool gained = w[2].ToLowerInvariant() switch
                {
                    "lost" => false,
                    "gained" => true,
                    _ => throw new InputScriptException($"focus is \"lost\" or \"gained\", not {Q(w[2])}"),
                };
                return new ScriptEvent(frame, ScriptAction.Focus, Flag: gained, Line: line);
            case "screenshot":
                Expect(w, 3, "screenshot wants the PNG file to write, like \"" + frame + " screenshot shot.png\"");
                if (FileKind.NotWritableAsFile(w[2]) is { } why) throw new InputScriptException($"screenshot: cannot write {Q(w[2])}: {why}");
                // Found now, with the line, rather than when that frame plays.
                if (FileKind.MissingFolder(w[2]) is { } folder) throw new InputScriptException($"screenshot: cannot write {Q(w[2])}: there is no folder {Q(folder)}");
                return new ScriptEvent(frame, ScriptAction.Screenshot, Path: w[2], Line: line);
            case "type":
                Expect(w, 3, "type wants the text typed, written as a store string is (%20 a space, %08 a backspace)");
                return new ScriptEvent(frame, ScriptAction.Type, Path: StoreText.Decode(w[2]), Line: line);
            case "quit":
                Expect(w, 2, "quit takes nothing after it");
                return new ScriptEvent(frame, ScriptAction.Quit, Line: line);
            case "minimise" or "minimize":
                Expect(w, 2, $"{verb} takes nothing after it");
                return new ScriptEvent(frame, ScriptAction.Pause, Line: line);
            case "end":
                Expect(w, 2, "end takes nothing after it");
                return new ScriptEvent(frame, ScriptAction.End, Line: line);
            case "time":
                Expect(w, 3, $"time wants the frame's length in seconds, like \"{frame} time 0.02\"");
                if (!float.TryParse(w[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float t) || !(t >= 0 && t <= MaxFrameTime))
                    throw new InputScriptException($"time wants seconds from 0 to {MaxFrameTime}, not {Q(w[2])}");
                return new ScriptEvent(frame, ScriptAction.Time, Seconds: t, Line: line);
            default:
                throw new InputScriptException(
                    $"unknown event {Q(w[1])} (known: down, move, up, key, type, resize, focus, minimise, time, screenshot, end, quit)");
        }
    }

    private static string Q(string s) => CommandLine.Quote(s);

    /// <summary>The keys' names in a script, as the recorder writes them.</summary>
    private const string KnownKeys = "home, escape, menu, enter, pause, tab, space, up, down, left, right, shift";

    private static void Expect(string[] w, int count, string usage)
    {
        if (w.Length != count) throw new InputScriptException(usage);
    }

    private static ScriptCoord Coord(string s, string axis)
    {
        bool pct = s.EndsWith('%');
        var num = pct ? s[..^1] : s;
        if (!float.TryParse(num, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw new InputScriptException($"{axis} must be a number of pixels or a percentage, not {Q(s)}");
        return new ScriptCoord(v, pct);
    }
}

/// <summary>
/// Store keys and string values in a script line: '%', '#', spaces and control characters are written as %XX,
/// so any text survives the word splitting and the comments.
/// </summary>
internal static class StoreText
{
    private static bool NeedsEscape(char c) => c is '%' or '#' || char.IsControl(c) || char.IsWhiteSpace(c) || char.IsSurrogate(c);

    public static string Encode(string s)
    {
        var b = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (!NeedsEscape(c)) { b.Append(c); continue; }
            // A surrogate pair is one character: its UTF-8 bytes are escaped together.
            int len = char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;
            foreach (byte x in Encoding.UTF8.GetBytes(s.Substring(i, len))) b.Append('%').Append(x.ToString("X2", CultureInfo.InvariantCulture));
            i += len - 1;
        }
        return b.ToString();
    }

    public static string Decode(string s)
    {
        if (!s.Contains('%')) return s;
        var bytes = new List<byte>(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != '%')
            {
                bytes.AddRange(Encoding.UTF8.GetBytes(s[i].ToString()));
                continue;
            }
            if (i + 3 > s.Length
                || !byte.TryParse(s.AsSpan(i + 1, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte x))
                throw new InputScriptException($"{CommandLine.Quote(s)} has a % that is not followed by two hex digits");
            bytes.Add(x);
            i += 2;
        }
        return Encoding.UTF8.GetString(bytes.ToArray());
    }
}

/// <summary>
/// Plays a script frame by frame: pointer and keys into the input feed, the window-level events through
/// the host, so a window run and a headless run see the same sequence. Coordinates are window pixels.
/// </summary>
internal sealed class ScriptPlayer(InputScript script)
{
    private int _next;

    public bool Finished => _next >= script.Events.Count;

    /// <summary>Feeds the events of frame <paramref name="frame"/>; <paramref name="host"/> carries out the rest.</summary>
    /// <returns>The frame's time in seconds: its time line's, else the fixed 1/60 s.</returns>
    public float Apply(int frame, InputFeed feed, IScriptHost host)
    {
        float dt = InputScript.FixedFrameTime;
        while (_next < script.Events.Count && script.Events[_next].Frame <= frame)
        {
            var e = script.Events[_next++];
            switch (e.Action)
            {
                case ScriptAction.Down:
                case ScriptAction.Move:
                case ScriptAction.Up:
                    var (w, h) = host.WindowSize;
                    feed.PointerMoved(new Vec2(e.X.Resolve(w), e.Y.Resolve(h)));
                    if (e.Action == ScriptAction.Down) feed.PointerState(true);
                    if (e.Action == ScriptAction.Up) feed.PointerState(false);
                    break;
                case ScriptAction.Key:
                    if (feed.KeyHeldAtSource(e.Key) != e.Flag) feed.KeyChanged(e.Key, e.Flag);
                    break;
                case ScriptAction.Type:
                    feed.Typed(e.Path!);
                    break;
                case ScriptAction.Resize:
                    host.Resize(e.Width, e.Height);
                    break;
                case ScriptAction.Focus:
                    host.Focus(e.Flag);
                    break;
                case ScriptAction.Screenshot:
                    host.Screenshot(e.Path!);
                    break;
                case ScriptAction.Quit:
                    host.Quit();
                    break;
                case ScriptAction.Pause:
                    host.Pause();
                    break;
                case ScriptAction.Time:
                    dt = e.Seconds;
                    break;
            }
        }
        return dt;
    }
}

/// <summary>What a script asks of the program around the game.</summary>
internal interface IScriptHost
{
    /// <summary>The window's (or virtual screen's) size now: percentages are taken of it.</summary>
    (int W, int H) WindowSize { get; }
    void Resize(int w, int h);
    void Focus(bool gained);
    /// <summary>Saves a picture of this frame once it is drawn.</summary>
    void Screenshot(string path);
    /// <summary>The window is minimised: the runtime's pause step runs. A host with no window may ignore it.</summary>
    void Pause() { }
    void Quit();
}

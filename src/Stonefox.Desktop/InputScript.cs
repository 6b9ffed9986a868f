/*
 * Turns a text script of timed input into a list of events sorted by frame, then plays that list
 * against the running game. Parse cleans and splits the text, ParseLine checks one event at a
 * time, and a mistake surfaces as an InputScriptException that names the file and line.
 * ScriptPlayer then walks the list with a cursor as Apply is called with rising frame numbers.
 * Pointer and key events go to the InputFeed, the rest to the IScriptHost. Percentages stay
 * unresolved until playback, because the screen size can change during the script.
 */
using System.Globalization;
using Stonefox.Engine;

namespace Stonefox.Desktop;

internal enum ScriptAction { Down, Move, Up, Key, Resize, Focus, Screenshot, Quit }

/// <summary>A coordinate in pixels from the bottom-left, or a fraction of the screen when written with '%'.</summary>
internal readonly record struct ScriptCoord(float Value, bool Percent)
{
    /// <summary>
    /// 50% of a 1280 pixel extent gives 640, while a pixel value passes through as it is. Nothing
    /// is clamped, so -10 or 150% lands outside the screen.
    /// </summary>
    public float Resolve(int screenExtent) => Percent ? Value / 100f * screenExtent : Value;
    public static ScriptCoord Px(float v) => new(v, false);
    public static ScriptCoord Pct(float v) => new(v, true);
}

/// <summary>
/// Action decides which fields count: X and Y for the pointer events, Key and Flag (true is down)
/// for Key, Flag (true is gained) for Focus, Width and Height for Resize, Path for Screenshot. The
/// rest keep their defaults. Line is the 1-based line in the script.
/// </summary>
internal readonly record struct ScriptEvent(
    int Frame, ScriptAction Action, ScriptCoord X = default, ScriptCoord Y = default,
    Key Key = default, bool Flag = false, int Width = 0, int Height = 0, int Line = 0, string? Path = null);

internal sealed class InputScriptException(string message) : Exception(message);

/// <summary>Scripted input: one event per line, replayed on the frame it names (the format is in the README).</summary>
internal sealed class InputScript
{
    /// <summary>
    /// Ordered by frame, with ties in written order. LastFrame and ScriptPlayer both depend on
    /// this.
    /// </summary>
    public IReadOnlyList<ScriptEvent> Events { get; }
    /// <summary>
    /// Frame numbers start at 1, so 0 can only mean a script without events.
    /// </summary>
    public int LastFrame => Events.Count == 0 ? 0 : Events[^1].Frame;

    private InputScript(List<ScriptEvent> events) => Events = events;

    /// <summary>Reads a script file; a pipe, a device or a file too large to be a script is refused before reading.</summary>
    public static InputScript Load(string path)
    {
        string name = CommandLine.Echo(path);
        // The kind is checked before the length, since the length of a pipe or a device does not
        // tell how much a read would return.
        if (FileKind.NotAFile(path) is { } why) throw new InputScriptException($"{name}: cannot read the script: {why}");
        if (new FileInfo(path).Length > Limits.MaxScriptBytes)
            throw new InputScriptException($"{name}: the script is larger than {Limits.MaxScriptBytes / 1024 / 1024} MB");
        return Parse(File.ReadAllText(path), path);
    }

    public static InputScript Parse(string text, string fileName)
    {
        var events = new List<ScriptEvent>();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n];
            int hash = line.IndexOf('#');
            // The cut is made at the first '#' wherever it stands, so no word, a screenshot path
            // included, can contain one.
            if (hash >= 0) line = line[..hash];
            // A null separator splits on any white space. That also drops the '\r' of Windows line
            // ends, and a blank or comment-only line yields no words and is skipped.
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            try
            {
                events.Add(ParseLine(words, n + 1));
            }
            catch (InputScriptException e)
            {
                throw new InputScriptException($"{CommandLine.Echo(fileName)}:{n + 1}: {e.Message}");
            }
        }
        // Stable, so events of one frame keep the order they were written in.
        var sorted = events.OrderBy(e => e.Frame).ToList();
        return new InputScript(sorted);
    }

    /// <summary>
    /// Needs at least one word, which Parse ensures by skipping empty lines. Each case calls Expect
    /// before it reads w[2] or beyond. "12 key esc down" becomes frame 12, ScriptAction.Key,
    /// Key.Escape and Flag true.
    /// </summary>
    private static ScriptEvent ParseLine(string[] w, int line)
    {
        if (!CommandLine.TryParseCount(w[0], 1, Limits.MaxFrames, out int frame))
            throw new InputScriptException($"the line must start with a frame number from 1 to {Limits.MaxFrames}, not {Q(w[0])}");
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
                Expect(w, 4, "key wants a key (home, escape, menu, enter or pause) and down or up");
                var key = w[2].ToLowerInvariant() switch
                {
                    "home" => Key.Home,
                    "escape" or "esc" => Key.Escape,
                    "menu" => Key.Menu,
                    "enter" or "return" => Key.Enter,
                    "pause" or "p" => Key.Pause,
                    _ => throw new InputScriptException($"unknown key {Q(w[2])} (known: home, escape, menu, enter, pause)"),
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
                // Sizes down to 1 pixel are accepted here; unlike --size, the parser does not
                // raise them to the window minimum.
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
                // Checked while the script is read, so a bad path is reported then and not when
                // playback reaches the frame.
                if (FileKind.NotWritableAsFile(w[2]) is { } why) throw new InputScriptException($"screenshot: cannot write {Q(w[2])}: {why}");
                return new ScriptEvent(frame, ScriptAction.Screenshot, Path: w[2], Line: line);
            case "quit":
                Expect(w, 2, "quit takes nothing after it");
                return new ScriptEvent(frame, ScriptAction.Quit, Line: line);
            default:
                throw new InputScriptException(
                    $"unknown event {Q(w[1])} (known: down, move, up, key, resize, focus, screenshot, quit)");
        }
    }

    private static string Q(string s) => CommandLine.Quote(s);

    /// <summary>
    /// The count includes the frame number and the event name, so 4 means two arguments. It is
    /// exact: extra words are refused too, which is why a path cannot contain spaces.
    /// </summary>
    private static void Expect(string[] w, int count, string usage)
    {
        if (w.Length != count) throw new InputScriptException(usage);
    }

    private static ScriptCoord Coord(string s, string axis)
    {
        bool pct = s.EndsWith('%');
        var num = pct ? s[..^1] : s;
        // The invariant culture makes "12.5" read the same on every system. TryParse also accepts
        // NaN and infinity, so IsFinite has to refuse them separately.
        if (!float.TryParse(num, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw new InputScriptException($"{axis} must be a number of pixels or a percentage, not {Q(s)}");
        return new ScriptCoord(v, pct);
    }
}

/// <summary>
/// Plays a script frame by frame: pointer and keys into the input feed, the window-level events through
/// the host, so a window run and a headless run see the same sequence. Coordinates are window pixels.
/// </summary>
internal sealed class ScriptPlayer(InputScript script)
{
    /// <summary>
    /// Index of the first event not yet played. It only moves forward, so a player runs its script
    /// once.
    /// </summary>
    private int _next;

    public bool Finished => _next >= script.Events.Count;

    /// <summary>Feeds the events of frame <paramref name="frame"/>; <paramref name="host"/> carries out the rest.</summary>
    public void Apply(int frame, InputFeed feed, IScriptHost host)
    {
        // The comparison is "at or before", so an event whose frame was passed over is played late
        // instead of blocking those behind it. With events on frames 3, 3 and 5, Apply(3) plays
        // two and stops; Apply(6) plays the third.
        while (_next < script.Events.Count && script.Events[_next].Frame <= frame)
        {
            var e = script.Events[_next++];
            switch (e.Action)
            {
                case ScriptAction.Down:
                case ScriptAction.Move:
                case ScriptAction.Up:
                    // Read anew for each pointer event, so percentages follow the size the host
                    // reports at that moment, even after a resize earlier in the script.
                    var (w, h) = host.WindowSize;
                    // The position goes in before the button changes, so a press or release
                    // happens at its own coordinates and not at the previous ones.
                    feed.PointerMoved(new Vec2(e.X.Resolve(w), e.Y.Resolve(h)));
                    if (e.Action == ScriptAction.Down) feed.PointerState(true);
                    if (e.Action == ScriptAction.Up) feed.PointerState(false);
                    break;
                case ScriptAction.Key:
                    // Only a real change is passed on: a second "key home down" without an "up"
                    // between them does nothing.
                    if (feed.KeyHeldAtSource(e.Key) != e.Flag) feed.KeyChanged(e.Key, e.Flag);
                    break;
                case ScriptAction.Resize:
                    host.Resize(e.Width, e.Height);
                    break;
                case ScriptAction.Focus:
                    host.Focus(e.Flag);
                    break;
                case ScriptAction.Screenshot:
                    // Path is set here, because ParseLine gives one to each Screenshot event and
                    // events come only from Parse.
                    host.Screenshot(e.Path!);
                    break;
                case ScriptAction.Quit:
                    // The loop goes on after this, so events written after quit for the same frame
                    // are still handed out.
                    host.Quit();
                    break;
            }
        }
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
    void Quit();
}

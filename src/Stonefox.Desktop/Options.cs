/*
 * Describes the command line as a table of options and turns the arguments into an immutable
 * Options record. Parse hands the arguments and Table to CommandLine.Parse, gets back the given
 * options by name, and converts their text into properties. A definition's Check returns null to
 * accept a value or a message to refuse it, and the conversions in Parse rely on those checks
 * having passed. HelpText is built from the same Table, so a new option needs an entry there and a
 * line in Parse that reads it.
 */
using Stonefox.Engine.Ui;
namespace Stonefox.Desktop;

/// <summary>What the command line asked for. Every mistake gets a message of its own, on one printable line.</summary>
public sealed record Options
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    public const int MinWidth = ScreenSize.MinWidth, MinHeight = ScreenSize.MinHeight;

    /// <summary>
    /// Width and Height hold the defaults when --size is absent, so they cannot show whether the
    /// user chose a size; SizeGiven does.
    /// </summary>
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>Set when --size asked for less than the minimum; the message says what was used instead.</summary>
    public string? SizeNote { get; init; }
    /// <summary>--size was given: it wins over the remembered window.</summary>
    public bool SizeGiven { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>
    /// Null here, as in the other nullable properties filled from an option, means the option was
    /// not given.
    /// </summary>
    public string? StorePath { get; init; }
    /// <summary>
    /// Kept as typed: SceneOption has no Check, so an unknown name is not refused while the
    /// arguments are parsed.
    /// </summary>
    public string? Scene { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Null means no --frames. A headless run must then have an InputPath, or Parse refuses it.
    /// </summary>
    public int? Frames { get; init; }
    public string? InputPath { get; init; }
    public string? RecordPath { get; init; }
    public string? ScreenshotPath { get; init; }
    public int Seed { get; init; }
    public bool Mute { get; init; }
    public bool Msaa { get; init; }
    public bool ShowHelp { get; init; }
    public bool ShowVersion { get; init; }
    /// <summary>
    /// The text as typed. The Check of --board parses it only to find mistakes and drops the
    /// result, so whoever uses the address has to parse it again.
    /// </summary>
    public string? BoardUrl { get; init; }

    /// <summary>
    /// A size below the minimum is raised later, in Parse, which also stores the note about it.
    /// </summary>
    public static readonly OptionDef Size = new("--size", "WxH",
        $"window (or virtual screen) size in pixels, at least {MinWidth}x{MinHeight} (the smallest in which "
        + $"every text is {TextFloor.MinPixels} px or more), at most {ScreenSize.Max} a side; "
        + $"default: the window as you left it, on a first start a square fitted to the monitor (headless: {DefaultWidth}x{DefaultHeight})")
    { Check = v => CommandLine.CheckSize("--size", v) };

    /// <summary>
    /// The Check matters beyond its message: Parse later converts the value with int.Parse, which
    /// would throw on text that is not a number.
    /// </summary>
    public static readonly OptionDef FramesOption = new("--frames", "N",
        $"stop after N frames, at most {Limits.MaxFrames} (headless: needed unless --input gives the length)")
    { Check = v => CommandLine.CheckFrames("--frames", v) };

    public static readonly OptionDef SceneOption = new("--scene", "NAME", "the scene to start in: `Menu` (the default, the title screen) or `Game` (straight into play)");

    /// <summary>
    /// The null stands where other options name their value: this one takes none, and Parse only
    /// looks at whether it is present.
    /// </summary>
    public static readonly OptionDef HelpOption = new("--help", null, "print the options and exit");

    /// <summary>
    /// Static fields are initialised in the order they are written, so Size, FramesOption,
    /// SceneOption and HelpOption must stay above this array; moved below it, they would enter it
    /// as null.
    /// </summary>
    public static readonly OptionDef[] Table =
    [
        Size,
        new("--fullscreen", null, "start fullscreen (F11 toggles it while running); default: as you left it"),
        new("--store", "PATH", "the save file to use instead of the default")
        {
            Check = v => FileKind.NotWritableAsFile(v) is { } why ? $"--store: cannot keep the saves in {CommandLine.Quote(v)}: {why}" : null,
        },
        SceneOption,
        new("--headless", null, "run without a window or sound, at a fixed 1/60 s per frame"),
        FramesOption,
        new("--input", "FILE", "play scripted input from FILE (the format is in the README)")
        {
            Check = v => FileKind.Of(v) == FileKind.Kind.Missing ? $"--input: no such file {CommandLine.Quote(v)}"
                : FileKind.NotAFile(v) is { } why ? $"--input: cannot read {CommandLine.Quote(v)}: {why}"
                : new FileInfo(v).Length > Limits.MaxScriptBytes ? $"--input: {CommandLine.Quote(v)} is larger than {Limits.MaxScriptBytes / 1024 / 1024} MB"
                : null,
        },
        new("--record", "FILE", "write every input of the run to FILE as it plays, to replay with `--input FILE`")
        {
            Check = v => FileKind.NotWritableAsFile(v) is { } why ? $"--record: cannot write {CommandLine.Quote(v)}: {why}"
                : FileKind.MissingParentFolder(v) is { } missing ? $"--record: cannot write {CommandLine.Quote(v)}: there is no folder {CommandLine.Quote(missing)}"
                : null,
        },
        new("--screenshot", "PNG", "save the last frame as a PNG (works headless too: the frame is drawn off screen)")
        {
            Check = v => FileKind.NotWritableAsFile(v) is { } why ? $"--screenshot: cannot write {CommandLine.Quote(v)}: {why}"
                : FileKind.MissingParentFolder(v) is { } missing ? $"--screenshot: cannot write {CommandLine.Quote(v)}: there is no folder {CommandLine.Quote(missing)}"
                : null,
        },
        new("--seed", "N", "seed of the game's random numbers, default 0")
        {
            Check = v => int.TryParse(v, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out _)
                ? null : $"--seed wants a whole number, not {CommandLine.Quote(v)}",
        },
        new("--board", "URL", "send scores to the shared board at URL (http only on this computer, https elsewhere); default: the board_url line of settings.ini, or none")
        {
            Check = v => Board.BoardAddress.Parse(v, out var why) is null ? why : null,
        },
        new("--mute", null, "play every sound at volume 0"),
        new("--msaa", null, "smooth polygon edges with 4x multisampling (slow without a GPU)"),
        new("--version", null, "print the version and exit"),
        HelpOption,
    ];

    public static string HelpText() => CommandLine.Help("stonefox [options]", Table);

    /// <summary>Reads the arguments; returns null and sets <paramref name="error"/> to a one-line message on a mistake.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Null means a mistake was found, and error already holds its message, so it is passed on
        // as it is.
        var given = CommandLine.Parse(args, Table, out error);
        if (given is null) return null;
        // Gives null for an option that was not given, which leaves the matching property null.
        // Options without a value are tested with ContainsKey instead.
        string? Value(string name) => given.GetValueOrDefault(name);
        var o = new Options
        {
            Fullscreen = given.ContainsKey("--fullscreen"),
            StorePath = Value("--store"),
            Scene = Value("--scene"),
            Headless = given.ContainsKey("--headless"),
            InputPath = Value("--input"),
            RecordPath = Value("--record"),
            ScreenshotPath = Value("--screenshot"),
            Mute = given.ContainsKey("--mute"),
            Msaa = given.ContainsKey("--msaa"),
            ShowVersion = given.ContainsKey("--version"),
            ShowHelp = given.ContainsKey("--help"),
            BoardUrl = Value("--board"),
        };
        // Size, frames and seed are applied afterwards through "with", so that when one is absent
        // the property's own default stays in place.
        if (Value("--size") is { } size)
        {
            // The definition's check has already refused a size that does not parse.
            _ = ScreenSize.TryParse(size, out int w, out int h);
            // The raised pair is stored, not the typed one. SizeGiven is set even then, since the
            // user did ask for a size.
            var (cw, ch) = ScreenSize.AtLeastMinimum(w, h, out var note);
            o = o with { Width = cw, Height = ch, SizeNote = note, SizeGiven = true };
        }
        if (Value("--frames") is { } frames) o = o with { Frames = int.Parse(frames, System.Globalization.CultureInfo.InvariantCulture) };
        // Uses the same number style and culture as the Check of --seed, so whatever passed there
        // converts here; change the two together. "-7" is accepted, while "1.5" and 2147483648,
        // one above the largest int, are refused by the Check.
        if (Value("--seed") is { } seed) o = o with { Seed = int.Parse(seed, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture) };
        // Has to come after Frames is filled in above. "--headless --mute" is refused because
        // nothing would end the run, but "--headless --help" passes, since help and version print
        // and exit without playing a frame.
        if (o is { Headless: true, Frames: null, InputPath: null, ShowHelp: false, ShowVersion: false })
        {
            error = "--headless needs --frames N or an --input script to know when to stop";
            return null;
        }
        return o;
    }
}

using System.Globalization;

namespace Stonefox.Replay;

/// <summary>One option of a command line: its name, the name of its value (null for a switch) and its help line.</summary>
/// <param name="Check">Says what is wrong with a value, or null when it is good.</param>
public sealed record OptionDef(string Name, string? Value, string Help)
{
    public Func<string, string?>? Check { get; init; }

    /// <summary>How the option is written in the help and the README: "--size WxH".</summary>
    public string Usage => Value is null ? Name : $"{Name} {Value}";
}

/// <summary>
/// The command-line parser of the program and of the benchmark: options by name, "--name value" or "--name=value",
/// each mistake one short printable line, and the help generated from the same definitions.
/// </summary>
public static class CommandLine
{
    /// <summary>Longest piece of a user's argument echoed back in a message.</summary>
    public const int EchoLength = 60;

    /// <summary>The values given, by option name (null for a switch); null and an error line on a mistake.</summary>
    public static Dictionary<string, string?>? Parse(IReadOnlyList<string> args, IReadOnlyList<OptionDef> defs, out string? error)
    {
        var given = new Dictionary<string, string?>(StringComparer.Ordinal);
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i] ?? "";
            string? inline = null;
            int eq = arg.StartsWith("--", StringComparison.Ordinal) ? arg.IndexOf('=') : -1;
            if (eq > 0)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            var def = defs.FirstOrDefault(d => d.Name == arg);
            if (def is null)
            {
                error = arg.StartsWith('-') ? $"unknown option {Echo(arg)}" : $"unexpected argument {Quote(arg)}";
                return null;
            }
            string? value = null;
            if (def.Value is not null)
            {
                if (inline is not null) value = inline;
                else if (i + 1 < args.Count && !(args[i + 1] ?? "").StartsWith("--", StringComparison.Ordinal)) value = args[++i] ?? "";
                if (string.IsNullOrEmpty(value))
                {
                    error = $"{def.Name} needs a value ({def.Value})";
                    return null;
                }
                if (def.Check?.Invoke(value) is { } problem)
                {
                    error = problem;
                    return null;
                }
            }
            else if (inline is not null)
            {
                error = $"{def.Name} takes no value";
                return null;
            }
            given[def.Name] = value;
        }
        return given;
    }

    public static string Help(string usage, IReadOnlyList<OptionDef> defs)
    {
        var w = new StringWriter();
        w.WriteLine($"Usage: {usage}");
        w.WriteLine();
        w.WriteLine("Options:");
        foreach (var d in defs)
            w.WriteLine($"  {d.Usage,-20} {d.Help}");
        return w.ToString();
    }

    /// <summary>A user's text as a message may show it: printable, on one line, short.</summary>
    public static string Echo(string? text) => PrintableText.OneLine(text, EchoLength);

    public static string Quote(string? text) => $"\"{Echo(text)}\"";

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, digits only.</summary>
    public static bool TryParseCount(string s, int min, int max, out int n) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n >= min && n <= max;

    /// <summary>Checks a --frames style value.</summary>
    public static string? CheckFrames(string name, string value) =>
        TryParseCount(value, 1, Limits.MaxFrames, out _)
            ? null
            : $"{name} wants a whole number from 1 to {Limits.MaxFrames}, not {Quote(value)}";

    public static string? CheckSize(string name, string value) =>
        ScreenSize.TryParse(value, out _, out _)
            ? null
            : $"{name} wants WxH in pixels, like 1280x720, each side at most {ScreenSize.Max}, not {Quote(value)}";
}

/// <summary>Bounds on what a command line or a script may ask for, so no input can run for ever or exhaust memory.</summary>
public static class Limits
{
    /// <summary>About 4.6 hours at 60 frames a second.</summary>
    public const int MaxFrames = 1_000_000;

    /// <summary>Larger input scripts are refused before they are read.</summary>
    public const long MaxScriptBytes = 8 * 1024 * 1024;
}

/// <summary>The sizes a window or a virtual screen may have, for the command line and the input scripts alike.</summary>
public static class ScreenSize
{
    /// <summary>
    /// The smallest window in which every text of the game is at least <see cref="Engine.Ui.TextFloor.MinPixels"/>
    /// tall: the UI's unit follows the smaller of width ÷ 1920 and height ÷ 1200.
    /// </summary>
    public const int MinWidth = 540, MinHeight = 400;
    /// <summary>Larger sides would make a screenshot that no machine here could allocate.</summary>
    public const int Max = 8192;

    /// <summary>"WxH" with each side from 1 to <see cref="Max"/>.</summary>
    public static bool TryParse(string s, out int w, out int h)
    {
        w = h = 0;
        int x = s.IndexOfAny(['x', 'X']);
        return x > 0
            && CommandLine.TryParseCount(s[..x], 1, Max, out w)
            && CommandLine.TryParseCount(s[(x + 1)..], 1, Max, out h);
    }

    /// <summary>Keeps a size at or above the smallest the game lays out in; <paramref name="note"/> says when it had to.</summary>
    public static (int W, int H) AtLeastMinimum(int w, int h, out string? note)
    {
        int cw = Math.Max(w, MinWidth), ch = Math.Max(h, MinHeight);
        note = cw != w || ch != h ? $"size {w}x{h} is below the minimum {MinWidth}x{MinHeight}; using {cw}x{ch}" : null;
        return (cw, ch);
    }
}

/// <summary>
/// What kind of thing a path names. A pipe or a device where a file belongs would block the program or feed it
/// without end, so such paths are refused up front.
/// </summary>
public static class FileKind
{
    public enum Kind { Missing, Regular, Directory, Other }

    public static Kind Of(string path) => (Kind)Stonefox.Engine.Store.RegularFile.Of(path);

    /// <summary>Null when <paramref name="path"/> is a regular file, else what it is instead.</summary>
    public static string? NotAFile(string path) => Stonefox.Engine.Store.RegularFile.NotAFile(path);

    /// <summary>The folder <paramref name="path"/> would be written into, when it does not exist; null when it does.</summary>
    public static string? MissingFolder(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        return string.IsNullOrEmpty(dir) || Directory.Exists(dir) ? null : dir;
    }

    /// <summary>
    /// The folder above the one <paramref name="path"/> would be written into, when even that does not exist: a file
    /// the player names may get its own folder made, never a whole path of them. Null when it does.
    /// </summary>
    public static string? MissingParentFolder(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (string.IsNullOrEmpty(dir) || Directory.Exists(dir)) return null;
        string? parent = Path.GetDirectoryName(dir);
        return string.IsNullOrEmpty(parent) || Directory.Exists(parent) ? null : parent;
    }

    /// <summary>Null when a file may be written at <paramref name="path"/> (absent, or a regular file), else why not.</summary>
    public static string? NotWritableAsFile(string path) => Of(path) switch
    {
        Kind.Regular or Kind.Missing => null,
        Kind.Directory => "it is a folder, not a file",
        _ => "it is a pipe or a device, not a file",
    };
}

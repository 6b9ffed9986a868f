using System.Globalization;

namespace Stonefox.Desktop;

/// <summary>What the command line asked for. Parsed by hand so every mistake gets a message of its own.</summary>
public sealed record Options
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    public const int MinWidth = 320, MinHeight = 240;

    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>Set when --size asked for less than the minimum; the message says what was used instead.</summary>
    public string? SizeNote { get; init; }
    public bool Fullscreen { get; init; }
    public string? StorePath { get; init; }
    public string? Scene { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? InputPath { get; init; }
    public string? ScreenshotPath { get; init; }
    public int Seed { get; init; }
    public bool Mute { get; init; }
    public bool ShowHelp { get; init; }
    public bool ShowVersion { get; init; }

    public static readonly (string Name, string? Value, string Help)[] Table =
    [
        ("--size", "WxH", "window (or virtual screen) size in pixels, default 1280x720, at least 320x240"),
        ("--fullscreen", null, "start fullscreen (F11 toggles it while running)"),
        ("--store", "PATH", "preferences file, default $XDG_DATA_HOME/stonefox/prefs.db"),
        ("--scene", "NAME", "scene to start in, default the game's first scene"),
        ("--headless", null, "run without a window or sound at a fixed 1/60 s per frame"),
        ("--frames", "N", "stop after N frames (headless: needed unless --input gives the length)"),
        ("--input", "FILE", "play scripted input from FILE (see the README)"),
        ("--screenshot", "PNG", "save the last frame as a PNG image"),
        ("--seed", "N", "seed of the game's random numbers, default 0"),
        ("--mute", null, "play every sound at volume 0"),
        ("--version", null, "print the version and exit"),
        ("--help", null, "print this help and exit"),
    ];

    public static string HelpText()
    {
        var w = new StringWriter();
        w.WriteLine("Usage: stonefox [options]");
        w.WriteLine();
        w.WriteLine("Options:");
        foreach (var (name, value, help) in Table)
            w.WriteLine($"  {(value is null ? name : name + " " + value),-20} {help}");
        return w.ToString();
    }

    /// <summary>Reads the arguments; returns null and sets <paramref name="error"/> to a one-line message on a mistake.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new Options();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            // --name=value is accepted as well as --name value.
            int eq = arg.StartsWith("--", StringComparison.Ordinal) ? arg.IndexOf('=') : -1;
            if (eq > 0)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            var opt = Array.FindIndex(Table, t => t.Name == arg);
            if (opt < 0)
            {
                error = arg.StartsWith('-') ? $"unknown option {arg}" : $"unexpected argument \"{arg}\"";
                return null;
            }
            string? value = null;
            if (Table[opt].Value is not null)
            {
                if (inline is not null) value = inline;
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                else
                {
                    error = $"{arg} needs a value ({Table[opt].Value})";
                    return null;
                }
                if (value.Length == 0)
                {
                    error = $"{arg} needs a value ({Table[opt].Value})";
                    return null;
                }
            }
            else if (inline is not null)
            {
                error = $"{arg} takes no value";
                return null;
            }

            switch (arg)
            {
                case "--size":
                    if (!TryParseSize(value!, out int w, out int h))
                    {
                        error = $"--size wants WxH in pixels, like 1280x720, not \"{value}\"";
                        return null;
                    }
                    string? note = null;
                    if (w < MinWidth || h < MinHeight)
                    {
                        int cw = Math.Max(w, MinWidth), ch = Math.Max(h, MinHeight);
                        note = $"size {w}x{h} is below the minimum {MinWidth}x{MinHeight}; using {cw}x{ch}";
                        w = cw;
                        h = ch;
                    }
                    o = o with { Width = w, Height = h, SizeNote = note };
                    break;
                case "--fullscreen": o = o with { Fullscreen = true }; break;
                case "--store": o = o with { StorePath = value }; break;
                case "--scene": o = o with { Scene = value }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    {
                        error = $"--frames wants a whole number of at least 1, not \"{value}\"";
                        return null;
                    }
                    o = o with { Frames = n };
                    break;
                case "--input":
                    if (!File.Exists(value))
                    {
                        error = $"--input: no such file \"{value}\"";
                        return null;
                    }
                    o = o with { InputPath = value };
                    break;
                case "--screenshot": o = o with { ScreenshotPath = value }; break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    {
                        error = $"--seed wants a whole number, not \"{value}\"";
                        return null;
                    }
                    o = o with { Seed = seed };
                    break;
                case "--mute": o = o with { Mute = true }; break;
                case "--version": o = o with { ShowVersion = true }; break;
                case "--help": o = o with { ShowHelp = true }; break;
            }
        }
        if (o is { Headless: true, Frames: null, InputPath: null, ShowHelp: false, ShowVersion: false })
        {
            error = "--headless needs --frames N or an --input script to know when to stop";
            return null;
        }
        return o;
    }

    public static bool TryParseSize(string s, out int w, out int h)
    {
        w = h = 0;
        int x = s.IndexOfAny(['x', 'X']);
        return x > 0
            && int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w > 0 && h > 0 && w <= 16384 && h <= 16384;
    }
}

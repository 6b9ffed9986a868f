namespace Stonefox.Game.Effects;

/// <summary>
/// The program's own look-and-feel settings, kept in a small text file of their own beside the save
/// ("key=value" lines; lines it does not know are kept as they are). No rule reads them, and they never
/// enter the preferences store, so no setting here can change how a level plays.
/// </summary>
public static class EffectSettings
{
    public const string FileName = "settings.ini";
    public const string ReduceMotionKey = "reduce_motion";

    private static string? _path;
    private static Action<string>? _log;

    /// <summary>The larger effects (bursts, confetti, shakes, trails, fades, idle motion) are off.</summary>
    public static bool ReduceMotion { get; private set; }

    /// <summary>No effect shows at all: tests and benchmarks compare a run with and without them.</summary>
    internal static bool Disabled { get; set; }

    public static bool Full => !Disabled && !ReduceMotion;
    public static bool Any => !Disabled;

    /// <summary>Reads the file (absent or unreadable: defaults, said once) and remembers where to write.</summary>
    public static void Load(string path, Action<string>? log = null)
    {
        _path = path;
        _log = log;
        ReduceMotion = false;
        foreach (var line in ReadLines(path, log) ?? [])
            if (TryParse(line, out var key, out var value) && key == ReduceMotionKey)
                ReduceMotion = value is "1" or "true" or "on" or "yes";
        Apply();
    }

    /// <summary>Changes the setting for this run and writes it to the file, if there is one.</summary>
    public static void SetReduceMotion(bool on)
    {
        ReduceMotion = on;
        Apply();
        if (_path is null) return;
        WriteEntry(_path, ReduceMotionKey, on ? "1" : "0", _log);
    }

    /// <summary>
    /// Sets one "key=value" line of settings.ini, keeping every other line as it is (the file is shared by the
    /// program's settings: this one, the player's name and lesson, the board's address).
    /// </summary>
    public static void WriteEntry(string path, string key, string value, Action<string>? log)
    {
        try
        {
            var lines = new List<string>(ReadLines(path, out _) ?? []);
            string entry = $"{key}={value}";
            int at = lines.FindIndex(l => TryParse(l, out var k, out _) && k == key);
            if (at >= 0) lines[at] = entry;
            else lines.Add(entry);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // Written beside and moved over, so a crash mid-write leaves the old file whole.
            string tmp = path + ".tmp";
            File.WriteAllLines(tmp, lines);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"settings: cannot write \"{path}\" ({e.Message}); the setting lasts until the game closes");
        }
    }

    /// <summary>The most of settings.ini anything reads: a few lines are all it ever holds.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>
    /// The lines of settings.ini; null when there is none, or (with <paramref name="trouble"/> saying why) when a
    /// pipe, a device, a folder or a file far too large for it stands in its place.
    /// </summary>
    public static string[]? ReadLines(string path, out string? trouble) =>
        Stonefox.Engine.Store.RegularFile.ReadLines(path, MaxFileBytes, out trouble);

    private static readonly HashSet<string> _troubleSaid = new();

    /// <summary>As <see cref="ReadLines(string, out string?)"/>, saying the trouble once a run however many parts read the file.</summary>
    public static string[]? ReadLines(string path, Action<string>? log)
    {
        var lines = ReadLines(path, out var trouble);
        if (trouble is not null)
            lock (_troubleSaid)
                if (_troubleSaid.Add($"{path}\n{trouble}"))
                    log?.Invoke($"settings: cannot read \"{path}\" ({trouble}); using the defaults");
        return lines;
    }

    /// <summary>For tests: back to the defaults, with no file.</summary>
    internal static void Reset()
    {
        _path = null;
        ReduceMotion = false;
        Disabled = false;
        lock (_troubleSaid) _troubleSaid.Clear();
        Apply();
    }

    private static void Apply() => Stonefox.Engine.Ui.UiEase.Enabled = !ReduceMotion;

    private static bool TryParse(string line, out string key, out string value)
    {
        key = value = "";
        int eq = line.IndexOf('=');
        if (eq <= 0 || line.TrimStart().StartsWith('#')) return false;
        key = line[..eq].Trim();
        value = line[(eq + 1)..].Trim().ToLowerInvariant();
        return true;
    }
}

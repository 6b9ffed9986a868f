using System.Text.Json;

namespace Stonefox.Desktop;

/// <summary>
/// The window as the player left it: size, position and fullscreen, kept in a small file of its own
/// beside the save ("window.json"), never in the store the game's rules read. A file that is missing
/// or unreadable counts as a first start. Size and place are always the plain window's, so a window
/// left maximised or fullscreen goes back to them when the player leaves that state.
/// </summary>
internal sealed record WindowSettings(int Width, int Height, int? X = null, int? Y = null, bool Fullscreen = false, bool Maximised = false)
{
    public const string FileName = "window.json";

    public static string PathBeside(string storePath) => Path.Combine(Path.GetDirectoryName(Path.GetFullPath(storePath))!, FileName);

    /// <summary>Far more than the five numbers the file holds.</summary>
    private const int MaxFileBytes = 64 * 1024;

    public static WindowSettings? Load(string path, Action<string> log)
    {
        try
        {
            var bytes = Stonefox.Engine.Store.RegularFile.Read(path, MaxFileBytes, out var trouble);
            if (bytes is null)
            {
                if (trouble is not null) log($"window settings in \"{path}\" could not be read ({trouble}); using the default window");
                return null;
            }
            var s = Parse(bytes);
            if (s is { Width: >= Options.MinWidth and <= ScreenSize.Max, Height: >= Options.MinHeight and <= ScreenSize.Max }) return s;
            log($"window settings in \"{path}\" are out of range; using the default window");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            log($"window settings in \"{path}\" could not be read ({e.Message}); using the default window");
        }
        return null;
    }

    // Read and written with the JSON reader and writer alone: the serializer's start-up (its metadata,
    // its code) took a tenth of the time to the first frame, for five numbers.
    private static WindowSettings? Parse(ReadOnlySpan<byte> json)
    {
        var r = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (!r.Read() || r.TokenType != JsonTokenType.StartObject) throw new JsonException("not a JSON object");
        int? w = null, h = null, x = null, y = null;
        bool full = false, max = false;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            string name = r.GetString()!;
            if (!r.Read()) break;
            switch (name)
            {
                case "width": w = r.GetInt32(); break;
                case "height": h = r.GetInt32(); break;
                case "x": x = r.TokenType == JsonTokenType.Null ? null : r.GetInt32(); break;
                case "y": y = r.TokenType == JsonTokenType.Null ? null : r.GetInt32(); break;
                case "fullscreen": full = r.GetBoolean(); break;
                case "maximized": max = r.GetBoolean(); break;
                default: r.Skip(); break;
            }
        }
        if (r.TokenType != JsonTokenType.EndObject) throw new JsonException("the object does not end");
        return w is { } width && h is { } height ? new WindowSettings(width, height, x, y, full, max) : null;
    }

    /// <summary>Writes through a temporary file, so a crash midway leaves the old settings.</summary>
    public void Save(string path, Action<string> log)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string tmp = path + ".tmp";
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var j = new Utf8JsonWriter(f, new JsonWriterOptions { Indented = true }))
            {
                j.WriteStartObject();
                j.WriteNumber("width", Width);
                j.WriteNumber("height", Height);
                if (X is { } px) j.WriteNumber("x", px);
                else j.WriteNull("x");
                if (Y is { } py) j.WriteNumber("y", py);
                else j.WriteNull("y");
                j.WriteBoolean("fullscreen", Fullscreen);
                j.WriteBoolean("maximized", Maximised);
                j.WriteEndObject();
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"window settings could not be saved to \"{path}\" ({e.Message})");
        }
    }

    /// <summary>
    /// The first window on a monitor: a square, as large as 85 % of the work area's shorter side. A throw's
    /// strength is the drag's length over the screen's diagonal, and winning throws pull down and sideways;
    /// measured over the layouts with the layout solver, a square window is the shape in which the winning
    /// drags come closest to fitting inside it (the worst needs 1.02 × the window's height; 16:9 needs
    /// 1.25 ×, 9:16 1.28 × its width). A square counts as portrait, so the HUD takes its two-row layout.
    /// </summary>
    public static (int W, int H) DefaultFor(int areaW, int areaH)
    {
        const float Share = 0.85f;
        int side = (int)(Math.Min(areaW, areaH) * Share);
        return (Math.Max(Options.MinWidth, side), Math.Max(Options.MinHeight, side));
    }
}

namespace Stonefox.Desktop.Platform;

/// <summary>
/// The displays (as <see cref="X11Display"/> describes them) whose OpenGL passed the window's check, kept
/// in a small file in the user's cache folder. Only passes are kept: a display that failed is checked
/// again next time, and an unreadable or unwritable file only means the check runs every time.
/// </summary>
internal sealed class CheckedDisplays(string path)
{
    /// <summary>Enough for the displays one person starts the game on; the oldest goes first.</summary>
    private const int Keep = 8;

    private List<string>? _lines;

    /// <summary>$XDG_CACHE_HOME/stonefox/displays-checked, beside the raster cache; null when there is no home.</summary>
    public static CheckedDisplays? ForUser() =>
        Rendering.RasterCache.DefaultDirectory() is { } raster ? new(Path.Combine(Path.GetDirectoryName(raster)!, "displays-checked")) : null;

    public bool Contains(string display) => Lines().Contains(display);

    public void Add(string display)
    {
        var lines = Lines();
        lines.Remove(display);
        lines.Add(display);
        if (lines.Count > Keep) lines.RemoveRange(0, lines.Count - Keep);
        string tmp = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllLines(tmp, lines);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception f) when (f is IOException or UnauthorizedAccessException) { }
        }
    }

    private List<string> Lines()
    {
        if (_lines is not null) return _lines;
        try
        {
            // A few display names; a pipe or a device in the file's place must not hold up the start.
            _lines = (Stonefox.Engine.Store.RegularFile.ReadLines(path, 64 * 1024, out _) ?? []).Where(l => l.Length > 0).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _lines = new();
        }
        return _lines;
    }
}

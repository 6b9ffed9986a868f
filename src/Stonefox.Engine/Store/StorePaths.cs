namespace Stonefox.Engine.Store;

/// <summary>Where the preferences database lives when the player does not pass <c>--store PATH</c>.</summary>
public static class StorePaths
{
    public const string FolderName = "stonefox";
    public const string FileName = "prefs.db";

    /// <summary>The caller's path if given, else <c>$XDG_DATA_HOME/stonefox/prefs.db</c>, else <c>~/.local/share/stonefox/prefs.db</c>.</summary>
    public static string Resolve(string? explicitPath) =>
        Resolve(explicitPath, Environment.GetEnvironmentVariable);

    internal static string Resolve(string? explicitPath, Func<string, string?> env)
    {
        if (!string.IsNullOrWhiteSpace(explicitPath))
            return System.IO.Path.GetFullPath(explicitPath);

        // The XDG base-directory rules say a relative value is invalid and must be ignored.
        var dataHome = env("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !System.IO.Path.IsPathRooted(dataHome))
        {
            var home = env("HOME");
            if (string.IsNullOrEmpty(home))
                home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            dataHome = System.IO.Path.Combine(home, ".local", "share");
        }
        return System.IO.Path.GetFullPath(System.IO.Path.Combine(dataHome, FolderName, FileName));
    }
}

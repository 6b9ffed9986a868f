using System.Net;

namespace Stonefox.Desktop.Board;

/// <summary>Where the shared board is: from --board, or the "board_url" line of the program's settings file.</summary>
internal static class BoardAddress
{
    public const string SettingsKey = "board_url";

    /// <summary>
    /// The board's base address, or null and why not. The player's token travels with every submission, so
    /// plain http is taken only for a board on this computer; any other needs https (a reverse proxy with TLS).
    /// </summary>
    public static Uri? Parse(string text, out string? error)
    {
        error = null;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0)
        {
            error = $"--board wants an http:// or https:// address, not {CommandLine.Quote(text)}";
            return null;
        }
        if (uri.Scheme == "http" && !IsLoopback(uri))
        {
            error = $"--board {CommandLine.Quote(text)}: a board on another computer is reached over https only (the player's token would travel in the clear)";
            return null;
        }
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            error = $"--board wants the board's plain address, without a user, query or fragment: {CommandLine.Quote(text)}";
            return null;
        }
        // Calls are made relative to it: "/v1/..." under the board's own path.
        return new Uri(uri.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/");
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>The address in the settings file, or null when it names none.</summary>
    public static string? FromSettings(string settingsPath)
    {
        foreach (var line in Stonefox.Game.Effects.EffectSettings.ReadLines(settingsPath, out _) ?? [])
        {
            int eq = line.IndexOf('=');
            if (eq < 0 || line.TrimStart().StartsWith('#')) continue;
            if (line[..eq].Trim() == SettingsKey && line[(eq + 1)..].Trim() is { Length: > 0 } value) return value;
        }
        return null;
    }
}

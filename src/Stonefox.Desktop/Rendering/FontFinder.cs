using System.Diagnostics;

namespace Stonefox.Desktop.Rendering;

/// <summary>Finds a TrueType file for the game's text: a rounded, friendly sans when the system has one.</summary>
internal static class FontFinder
{
    private static readonly string[] Families = ["Nunito", "Fredoka", "Ubuntu", "Noto Sans", "DejaVu Sans"];

    // Where distributions put the wanted families (then a few common fallbacks), tried before asking
    // fontconfig: a file check costs microseconds, each fc-match process about 15 ms.
    internal static readonly string[] KnownPaths =
    [
        "/usr/share/fonts/truetype/nunito/Nunito-Bold.ttf",
        "/usr/share/fonts/TTF/Nunito-Bold.ttf",
        "/usr/share/fonts/truetype/fredoka/Fredoka-Bold.ttf",
        "/usr/share/fonts/truetype/ubuntu/Ubuntu-B.ttf",
        "/usr/share/fonts/truetype/ubuntu/Ubuntu-Bold.ttf",
        "/usr/share/fonts/ubuntu/Ubuntu-B.ttf",
        "/usr/share/fonts/TTF/Ubuntu-B.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/google-noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/TTF/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    ];

    private static readonly Lazy<string?> Found = new(Search, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A font file path, or null when none exists (callers fall back to a built-in font).</summary>
    public static string? Find() => Found.Value;

    private static string? Search()
    {
        foreach (var path in KnownPaths)
            if (File.Exists(path)) return path;
        foreach (var family in Families)
            if (Match(family) is { } path) return path;
        return null;
    }

    // fc-match always answers with something; only a file of the asked-for family counts.
    private static string? Match(string family)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{family}\n%{file}", family + ":style=Bold"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null) return null;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(2000);
            var parts = output.Split('\n');
            if (parts.Length < 2) return null;
            bool sameFamily = parts[0].Split(',').Any(f => f.Trim().Equals(family, StringComparison.OrdinalIgnoreCase));
            string file = parts[1].Trim();
            bool trueType = file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase)
                || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
            return sameFamily && trueType && File.Exists(file) ? file : null;
        }
        catch (Exception)
        {
            return null; // no fontconfig on this system
        }
    }
}

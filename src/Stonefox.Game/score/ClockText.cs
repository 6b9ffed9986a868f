namespace Stonefox.Game.Score;

/// <summary>
/// Texts the HUD rewrites every frame, cached so a steady frame builds no new strings.
/// </summary>
public static class ClockText
{
    private static readonly string[] Pairs = BuildPairs();
    private static readonly Dictionary<int, string> Numbers = new();

    private static string[] BuildPairs()
    {
        var a = new string[100 * 100];
        for (int m = 0; m < 100; m++)
            for (int s = 0; s < 100; s++)
                a[m * 100 + s] = string.Format("{0:00}:{1:00}", m, s);
        return a;
    }

    /// <summary>Minutes and seconds as "{0:00}:{1:00}".</summary>
    public static string Format(int minutes, int seconds) =>
        minutes is >= 0 and < 100 && seconds is >= 0 and < 100
            ? Pairs[minutes * 100 + seconds]
            : string.Format("{0:00}:{1:00}", minutes, seconds);

    public static string Number(int n)
    {
        if (!Numbers.TryGetValue(n, out var s))
        {
            if (Numbers.Count > 4096) Numbers.Clear();
            Numbers[n] = s = n.ToString();
        }
        return s;
    }
}

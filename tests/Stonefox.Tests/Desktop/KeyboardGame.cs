using System.Globalization;
using System.Text;

namespace Stonefox.Tests.Desktop;

/// <summary>
/// A whole game played with key taps alone, on a 1280 × 720 window: the settings (a volume and the
/// reduce-motion switch), How to play and the leaderboard opened and closed, level 1 won with a key-aimed
/// throw, level 2 lost by throwing every stone away, the game-over panel's button, the back dialog
/// confirmed and the quit dialog's Quit. The same list drives xdotool in a window and a script headless.
/// </summary>
internal static class KeyboardGame
{
    /// <summary>Keys to tap one after the other (xdotool's names), then seconds to wait.</summary>
    public readonly record struct Step(string[] Keys, double Wait);

    private static Step Tap(double wait, params string[] keys) => new(keys, wait);

    private static string[] Times(int n, string key) => Enumerable.Repeat(key, n).ToArray();

    /// <summary>
    /// The level-1 throw: 56 steps down and 23 to the right, a hundredth of the screen's diagonal each, is the
    /// drag that knocks the cheese crow off its branch at 1280 × 720 (the layout solver's throw, rounded to steps).
    /// </summary>
    public const int WinDown = 56, WinRight = 23;

    public static IReadOnlyList<Step> Steps()
    {
        var s = new List<Step>
        {
            Tap(2),
            // Title: play, reset, quit, then the row of settings, info and leaderboard under them.
            Tap(0.3, "Down", "Down", "Down", "Left"),
            Tap(0.6, "Return"),                                   // settings, on its back button
            Tap(0.3, "Tab", "Tab", "Tab", "Left", "Left", "Left"), // round to the music volume, three tenths down
            Tap(0.3, "Tab", "Tab", "Tab", "Return"),              // on to reduce motion, switched on
            Tap(0.6, "Escape"),                                   // settings closed, back on its button
            Tap(0.8, "Right", "Return"),                          // how to play
            Tap(0.6, "Escape"),
            Tap(0.8, "Right", "Return"),                          // the leaderboard
            Tap(0.6, "Escape"),
            Tap(6, "Up", "Up", "Up", "Return"),                   // play; the fox runs to its stone
            Tap(7, [.. Times(WinDown, "Down"), .. Times(WinRight, "Right"), "space"]), // won, the panel up and paused
            Tap(6, "Return"),                                     // next level
        };
        // Level 2: every stone thrown away with a nudge, then the game-over panel.
        for (int i = 0; i < 8; i++) s.Add(Tap(2.5, "Down", "space"));
        s.Add(Tap(3));
        s.Add(Tap(4, "Return"));                                  // OK: below 400 coins, level 1 again
        s.Add(Tap(1.5, "Escape", "Right", "Return"));             // back to the menu, confirmed
        s.Add(Tap(1, "Escape", "Left", "Return"));                // quit
        return s;
    }

    private static string ScriptName(string xdotoolKey) => xdotoolKey switch
    {
        "Return" => "enter",
        _ => xdotoolKey.ToLowerInvariant(),
    };

    /// <summary>The game as an input script at 60 frames a second: each tap a press on one frame and the release on the next.</summary>
    public static string Script(IReadOnlyList<Step> steps, string? screenshotAfter = null)
    {
        var b = new StringBuilder();
        int f = 1;
        int n = 0;
        foreach (var step in steps)
        {
            foreach (var k in step.Keys)
            {
                b.Append(CultureInfo.InvariantCulture, $"{f} key {ScriptName(k)} down\n{f + 1} key {ScriptName(k)} up\n");
                f += 2;
            }
            f += (int)Math.Round(step.Wait * 60);
            if (screenshotAfter is not null) b.Append(CultureInfo.InvariantCulture, $"{f - 1} screenshot {screenshotAfter}-{n++:00}.png\n");
        }
        b.Append(CultureInfo.InvariantCulture, $"{f + 600} end\n");
        return b.ToString();
    }
}

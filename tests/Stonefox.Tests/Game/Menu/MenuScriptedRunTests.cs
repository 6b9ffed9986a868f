/*
 * Runs the program in this process with a script of timed taps, then judges the run by its exit
 * code and by the store reopened from disk. Tap positions are measured once from a harness menu;
 * Tap turns them into script lines, and Run writes the script and plays it for a given number of
 * frames. Each test has its own temporary directory for script and store.
 */
using System.Globalization;
using Stonefox.Desktop;
using Stonefox.Engine.Store;
using Stonefox.Game.State;
using Stonefox.Tests.Desktop;

namespace Stonefox.Tests.Game.Menu;

/// <summary>The whole program run headless from the menu with scripted taps, its store read back from disk.</summary>
[Collection(RuntimeGroup.Name)]
public sealed class MenuScriptedRunTests : IDisposable
{
    /// <summary>
    /// One size serves both the measuring and the --size argument; if they differed, the taps could
    /// miss their buttons.
    /// </summary>
    private const int W = 1280, H = 720;
    /// <summary>
    /// Must stay above At: static fields are initialised in text order, and Measure reads this
    /// array.
    /// </summary>
    private static readonly string[] Buttons = ["PlayButton", "ResetButton", "ExitButton", "ResetConfirm", "ExitConfirm"];
    private readonly string _dir = Directory.CreateTempSubdirectory("stonefox-menu-run-").FullName;
    private string Store => Path.Combine(_dir, "prefs.db");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Where the player taps, taken from the menu laid out at the same size.</summary>
    private static readonly Dictionary<string, (float X, float Y)> At = Measure();

    private static Dictionary<string, (float, float)> Measure()
    {
        // Both dialogs are opened and given a frame, so that their confirm buttons are measured as
        // they lie when open.
        var g = MenuHelpers.Menu(W, H);
        Stonefox.Game.Ui.MenuButtonExit.instance!.OpenPanel();
        Stonefox.Game.Ui.MenuButtonPlayReset.instance!.OpenPanel();
        g.Frame();
        return Buttons.ToDictionary(n => n, n => (g.Centre(n).x, g.Centre(n).y));
    }

    /// <summary>
    /// Presses on one frame and releases on the next: frame 10 at (640, 300) gives "10 down 640
    /// 300" and "11 up 640 300".
    /// </summary>
    private static string Tap(int frame, string widget)
    {
        var (x, y) = At[widget];
        string p = string.Create(CultureInfo.InvariantCulture, $"{x:0} {y:0}");
        return $"{frame} down {p}\n{frame + 1} up {p}\n";
    }

    private int Run(string script, int frames)
    {
        string path = Path.Combine(_dir, "script.txt");
        File.WriteAllText(path, script);
        var err = new StringWriter();
        int code = Program.Run(["--headless", "--size", $"{W}x{H}", "--frames", frames.ToString(), "--input", path,
            "--store", Store], new StringWriter(), err);
        // A failed run shows the program's own error text.
        Assert.True(code == 0, err.ToString());
        return code;
    }

    /// <summary>
    /// Callers dispose the result, so the store is closed before Dispose deletes its directory.
    /// </summary>
    private SqlitePreferences Reopen() => SqlitePreferences.Open(Store, _ => { });

    [Fact]
    public void Start_in_the_menu_tap_play_and_the_game_scene_runs()
    {
        Run(Tap(10, "PlayButton"), 120);
        using var p = Reopen();
        Assert.Equal(1, p.GetInt(Keys.Scene));       // the game scene marked itself as running
        Assert.Equal(8, p.GetInt(Keys.NoOfStone));   // and its level builder dealt the first level's stones
        Assert.Equal((1, 1, 0), (p.GetInt(Keys.LevelNumber), p.GetInt(Keys.GameType), p.GetInt(Keys.Hiscore)));
    }

    [Fact]
    public void Reset_confirm_erases_the_saved_progress_and_starts_at_level_one()
    {
        // The block closes the store before the program opens the same path.
        using (var seed = SqlitePreferences.Open(Store, _ => { }))
        {
            seed.SetInt(Keys.Hiscore, 5000);
            seed.SetInt(Keys.Score, 800);
            seed.SetInt(Keys.LevelNumber, 23);
            seed.SetFloat(Keys.MusicVol, 0.3f);
            seed.Save();
        }
        Run(Tap(10, "ResetButton") + Tap(20, "ResetConfirm"), 120);
        using var p = Reopen();
        Assert.Equal((1, 0, 0), (p.GetInt(Keys.LevelNumber), p.GetInt(Keys.Score), p.GetInt(Keys.Hiscore)));
        Assert.Equal((1, 8), (p.GetInt(Keys.Scene), p.GetInt(Keys.NoOfStone)));
        // The reset takes the progress but leaves the sound setting.
        Assert.Equal(0.3f, p.GetFloat(Keys.MusicVol));
    }

    [Fact]
    public void Exit_confirm_ends_the_program_with_code_zero_and_the_store_saved()
    {
        // The play tap after the quit would take the game to its scene if the program were still running.
        int code = Run(Tap(10, "ExitButton") + Tap(20, "ExitConfirm") + Tap(40, "PlayButton"), 600);
        Assert.Equal(0, code);
        using var p = Reopen();
        // A started game would have left 1 here and dealt stones, which the missing NoOfStone key
        // rules out too.
        Assert.Equal(0, p.GetInt(Keys.Scene));
        Assert.True(p.HasKey(Keys.Hiscore) && p.HasKey(Keys.LevelNumber) && p.HasKey(Keys.MusicIcon));
        Assert.False(p.HasKey(Keys.NoOfStone));
    }
}

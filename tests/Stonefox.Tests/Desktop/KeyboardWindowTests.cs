using System.Diagnostics;
using Stonefox.Engine;
using Stonefox.Game.Levels;
using Stonefox.Game.State;
using Stonefox.Tests.Game;
using Stonefox.Tests.Game.Menu;
using Xunit.Abstractions;

namespace Stonefox.Tests.Desktop;

/// <summary>The whole game in a real window with the keyboard alone, and what it leaves in the store.</summary>
[Trait("Speed", "Slow")]
[Collection(RuntimeGroup.Name)]
public sealed class KeyboardWindowTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(4);
    private readonly string _dir = Directory.CreateTempSubdirectory("stonefox-keywin-").FullName;
    private Xvfb? _xvfb;

    public void Dispose()
    {
        _xvfb?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private string In(string name) => Path.Combine(_dir, name);

    /// <summary>The keys a game's outcome is made of; the clock's keys depend on how fast the player was.</summary>
    private static readonly string[] Outcome =
        [Keys.Hiscore, Keys.Score, Keys.LevelNumber, Keys.LevelRotationPlace, Keys.Scene, Keys.GameType, Keys.NoOfStone,
         Keys.Music, Keys.MusicIcon, Keys.Sound, Keys.SoundIcon, Keys.MusicVol, Keys.SoundVol];

    private static Dictionary<string, string> Pick(IEnumerable<string> dump) =>
        dump.Select(l => l.Split(' ')).Where(w => Outcome.Contains(w[0]))
            .ToDictionary(w => w[0], w => w[1] == "Float" ? float.Parse(w[3], System.Globalization.CultureInfo.InvariantCulture).ToString("0.000") : string.Join(' ', w[1..]));

    [Fact]
    public void The_keyboard_game_played_headless_ends_where_the_same_game_played_with_the_mouse_does()
    {
        File.WriteAllText(In("keys.txt"), KeyboardGame.Script(KeyboardGame.Steps()));
        var e = new StringWriter();
        int code = Stonefox.Desktop.Program.Run(["--headless", "--size", "1280x720", "--input", In("keys.txt"), "--store", In("keys.db")],
            TextWriter.Null, e);
        Assert.True(code == 0, e.ToString());
        var byKeys = Pick(Recordings.Store(In("keys.db")));
        Assert.Equal(Pick(MouseGame()), byKeys);
        // The game it was: level 1 won (the high score), level 2 lost below 400 coins, so back to level 1 with nothing.
        Assert.Equal("Int 150 0 ", byKeys[Keys.Hiscore]);
        Assert.Equal("Int 1 0 ", byKeys[Keys.LevelNumber]);
        Assert.Equal("0.400", byKeys[Keys.MusicVol]);
    }

    [XvfbFact("xdotool")]
    public async Task A_whole_game_played_with_xdotool_keys_alone_ends_as_the_mouse_game_and_replays_headless()
    {
        string xdotool = Xvfb.Tool("xdotool")!;
        _xvfb = Xvfb.Start("-screen", "0", "1280x720x24") ?? throw new InvalidOperationException("Xvfb did not start");
        // A smaller window of the same shape draws faster without a GPU; the field, and so the throw, is the same.
        using var game = ProgramProcess.Start(_xvfb.Display, "--size", "800x450", "--mute", "--record", In("rec.txt"), "--store", In("played.db"));
        using var end = Support.Children.EndedWith(game);
        var err = game.StandardError.ReadToEndAsync();
        string window = "";
        for (int i = 0; i < 1200 && window.Length == 0 && !game.HasExited; i++)
        {
            var (found, ids) = Xdotool(xdotool, "search", "--onlyvisible", "--name", "^Stonefox$");
            if (found == 0) window = ids.Split('\n')[0];
            else await Task.Delay(50);
        }
        Assert.True(window.Length > 0, $"the game's window never showed{(game.HasExited ? $"; it exited with {game.ExitCode}: {await err}" : "")}");
        Xdotool(xdotool, "windowfocus", "--sync", window);
        // The first frames drawn: the title screen is up.
        for (int i = 0; i < 400 && !(File.Exists(In("rec.txt")) && File.ReadAllText(In("rec.txt")).Contains("\n30 ")); i++) await Task.Delay(25);
        // Each wait is in the game's own time, read from the recording as it is written: a loaded machine draws
        // fewer frames a second, and the fox must be ready before the keys aim.
        // One key at a time, each seen let go in the recording before the next: on a loaded machine a frame can
        // outlast several taps, and the taps of one frame are counted, not ordered (an aim and the throw after it).
        foreach (var step in KeyboardGame.Steps())
        {
            foreach (var key in step.Keys)
            {
                int released = KeysLetGo(In("rec.txt"));
                Xdotool(xdotool, "key", key);
                for (int i = 0; i < 400 && KeysLetGo(In("rec.txt")) == released && !game.HasExited; i++) await Task.Delay(25);
            }
            double until = GameSeconds(In("rec.txt")) + step.Wait;
            while (GameSeconds(In("rec.txt")) < until && !game.HasExited) await Task.Delay(50);
        }
        using (var timeout = new CancellationTokenSource(Limit)) await game.WaitForExitAsync(timeout.Token);
        string said = await err;
        output.WriteLine(said);
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {said}");

        string rec = File.ReadAllText(In("rec.txt"));
        var events = rec.Split('\n').Where(l => l.Length > 0 && char.IsDigit(l[0])).Select(l => l.Split(' ')[1]).ToList();
        Assert.DoesNotContain("down", events); // no pointer press at all: the keys did everything
        Assert.DoesNotContain("up", events);
        var played = Recordings.Store(In("played.db"));
        Assert.Equal(Pick(MouseGame()), Pick(played));

        var (code, replayErr) = await ProgramProcess.Run(null, Limit, "--headless", "--input", In("rec.txt"), "--store", In("replayed.db"));
        Assert.True(code == 0, replayErr);
        Assert.Equal(played, Recordings.Store(In("replayed.db")));
    }

    /// <summary>The same game with the mouse, on the same screen: the same choices, the same throw by its drag.</summary>
    private static List<string> MouseGame()
    {
        var g = MenuHelpers.Menu(1280, 720);
        g.TapOn("SettingsButton");
        g.Frames(3); // the panel is fitted to the screen in its first frames
        var track = g.Find("SettingsMusicVolume").Ui!.ComputeRect(g.Rt);
        float x = track.Center.x - track.Size.x * 0.5f + track.Size.x * 0.4f;
        g.Tap(x, track.Center.y);
        g.TapOn("SettingsBack");
        g.TapOn("InfoButton");
        g.TapOn("InfoBack"); // back to the settings, as the title's info panel does
        g.TapOn("SettingsBack");
        g.TapOn("HiscoreButton");
        g.Tap(g.W * 0.5f, g.H * 0.5f);
        Assert.Null(Objects.Find(Stonefox.Game.Services.LeaderboardScreen.ObjectName));
        Assert.False(g.Open("InfoPanelMenu"));
        Assert.True(Stonefox.Game.Audio.MenuButtonSettings.instance!.panelCheckSettings);
        g.TapOn("PlayButton");
        NextScene(g);
        g.WaitUntilReady();
        float step = 0.01f * MathF.Sqrt(1280f * 1280f + 720f * 720f);
        g.Drag(g.W * 0.5f, g.H * 0.5f, KeyboardGame.WinRight * step, -KeyboardGame.WinDown * step);
        var win = WinManager.instance!;
        Assert.True(g.RunUntil(() => !win.panelCheckWin, 8), "the mouse throw did not win level 1");
        g.Seconds(2);
        g.TapOn("WonNext");
        NextScene(g);
        for (int i = 0; i < 8; i++)
        {
            g.WaitUntilReady();
            g.Drag(g.W * 0.5f, g.H * 0.5f, 0, -step, steps: 1);
        }
        var lost = GameOverManager.instance!;
        Assert.True(g.RunUntil(() => !lost.panelCheckGameOver, 8), "level 2 was not lost");
        g.Seconds(2);
        g.TapOn("ContinueButton");
        NextScene(g);
        g.Seconds(1);
        g.TapOn("BackButtonH");
        g.TapOn("BackPanelConfirm");
        NextScene(g);
        g.Seconds(1);
        g.TapOn("ExitButton");
        g.TapOn("ExitConfirm");
        Assert.True(g.Rt.QuitRequested);
        return Recordings.Dump(g.Prefs);
    }

    /// <summary>How many key releases a recording holds so far.</summary>
    private static int KeysLetGo(string recording)
    {
        using var f = new FileStream(recording, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new StreamReader(f);
        int n = 0;
        for (string? line = r.ReadLine(); line is not null; line = r.ReadLine())
            if (line.EndsWith(" up", StringComparison.Ordinal) && line.Contains(" key ", StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>The game time a recording has run so far: its frames, each 1/60 s unless a time line says otherwise.</summary>
    private static double GameSeconds(string recording)
    {
        string text;
        using (var f = new FileStream(recording, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)) text = new StreamReader(f).ReadToEnd();
        int frames = 0;
        double timed = 0;
        int timedFrames = 0;
        foreach (var line in text.Split('\n'))
        {
            var w = line.Split(' ');
            if (w.Length < 2 || !int.TryParse(w[0], out int frame)) continue;
            frames = Math.Max(frames, frame);
            if (w[1] == "time" && w.Length == 3)
            {
                timed += double.Parse(w[2], System.Globalization.CultureInfo.InvariantCulture);
                timedFrames++;
            }
        }
        return timed + (frames - timedFrames) / 60.0;
    }

    private static void NextScene(GameHarness g)
    {
        int loads = g.Rt.SceneLoads;
        Assert.True(g.RunUntil(() => g.Rt.SceneLoads > loads, 5), "the next scene never loaded");
        g.Frame();
    }

    private (int Code, string Out) Xdotool(string xdotool, params string[] args)
    {
        var psi = new ProcessStartInfo(xdotool, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = _xvfb!.Display;
        using var p = Process.Start(psi)!;
        string stdout = p.StandardOutput.ReadToEnd();
        string stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (args[0] != "search") Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {stderr}");
        return (p.ExitCode, stdout.Trim());
    }
}

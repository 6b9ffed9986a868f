using System.Diagnostics;
using Xunit.Abstractions;

namespace Stonefox.Tests.Desktop;

/// <summary>The real window playing through a PulseAudio server of the test's own, which dies and comes back under it.</summary>
[Trait("Speed", "Slow")]
public sealed class SoundDeviceTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stonefox-sound-test-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string In(string name) => Path.Combine(_dir, name);

    /// <summary>Loud enough that it is the game's music, not noise: a sixtieth of full scale.</summary>
    private const int Heard = 32767 / 60;

    private static RealProgram Play(DesktopSession desktop, SoundServer sound, string db)
    {
        var env = sound.Environment;
        env["DISPLAY"] = desktop.Display;
        return new RealProgram(env, "--scene", "Game", "--store", db);
    }

    /// <summary>Listens in slices of 1.5 s until the game is heard or the time is up.</summary>
    private static bool HeardWithin(SoundServer sound, int seconds)
    {
        for (int i = 0; i < seconds / 1.5; i++)
            if (sound.Peak(TimeSpan.FromSeconds(1.5)) > Heard) return true;
        return false;
    }

    [DesktopFact("pulseaudio", "parec")]
    public void Closing_after_the_sound_server_died_ends_at_once_with_the_game_saved()
    {
        using var desktop = DesktopSession.Start();
        using var sound = new SoundServer();
        using var game = Play(desktop, sound, In("played.db"));
        desktop.WaitForGameWindow(game.Process);
        DesktopSession.WaitForSave(game, In("played.db"), "before the server died");
        Assert.True(HeardWithin(sound, 30), "the game's music was not heard before the server died: " + game.Errors);

        sound.Kill();
        Thread.Sleep(3500); // long enough for the game to notice
        var clock = Stopwatch.StartNew();
        desktop.Tool("wmctrl", "-c", "Stonefox");
        // Raylib's close used to wait for ever on the audio thread of the dead server.
        Assert.Equal(0, game.WaitForExit("closing without a sound server", seconds: 3));
        output.WriteLine($"closed in {clock.Elapsed.TotalSeconds:F2} s\n{game.Errors}");
        Assert.Single(game.Errors.Split('\n'), l => l.Contains("audio: the sound device went away"));
        Assert.NotEmpty(Recordings.Store(In("played.db")));
    }

    [DesktopFact("pulseaudio", "parec")]
    public void A_sound_server_that_comes_back_is_heard_again()
    {
        using var desktop = DesktopSession.Start();
        using var sound = new SoundServer();
        using var game = Play(desktop, sound, In("played.db"));
        desktop.WaitForGameWindow(game.Process);
        DesktopSession.WaitForSave(game, In("played.db"), "before the server died");
        Assert.True(HeardWithin(sound, 30), "the game's music was not heard before the server died: " + game.Errors);

        sound.Kill();
        Thread.Sleep(3000);
        sound.Start();
        bool heard = HeardWithin(sound, 20);
        output.WriteLine(game.Errors);
        Assert.True(heard, "the game was not heard through the restarted server: " + game.Errors);
        Assert.Contains("audio: a sound device is back", game.Errors);
        desktop.Tool("wmctrl", "-c", "Stonefox");
        Assert.Equal(0, game.WaitForExit("closing with the server back"));
    }

    [DesktopFact("pulseaudio", "parec")]
    public void A_sound_server_started_after_the_game_is_taken_up()
    {
        using var desktop = DesktopSession.Start();
        using var sound = new SoundServer(start: false);
        using var game = Play(desktop, sound, In("played.db"));
        desktop.WaitForGameWindow(game.Process);
        DesktopSession.Until(() => game.Errors.Contains("audio: no device, running silent"), "the game did not say it runs silent: " + game.Errors);
        Thread.Sleep(2500); // a try or two at a device, with none there

        sound.Start();
        bool heard = HeardWithin(sound, 20);
        output.WriteLine(game.Errors);
        Assert.True(heard, "the game was not heard through the server started after it: " + game.Errors);
        Assert.Contains("audio: found a sound device", game.Errors);
        desktop.Tool("wmctrl", "-c", "Stonefox");
        Assert.Equal(0, game.WaitForExit("closing"));
    }
}

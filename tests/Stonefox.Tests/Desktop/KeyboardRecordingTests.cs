using Stonefox.Desktop;
using Xunit.Abstractions;

namespace Stonefox.Tests.Desktop;

/// <summary>A game played with the keys alone is recorded as keys and replays to the same end.</summary>
[Collection(RuntimeGroup.Name)]
[Trait("Speed", "Slow")]
public sealed class KeyboardRecordingTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stonefox-keys-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string In(string name) => Path.Combine(_dir, name);

    private (int Code, string Err) Run(params string[] args)
    {
        var e = new StringWriter();
        int code = Program.Run(args, TextWriter.Null, e);
        output.WriteLine($"stonefox {string.Join(' ', args)} -> {code}\n{e}");
        return (code, e.ToString());
    }

    /// <summary>
    /// Play from the title screen, a key-aimed throw, Escape and Confirm back to the menu, then the quit
    /// dialog: Escape, Left to Quit, Enter. No pointer line at all.
    /// </summary>
    private const string KeysOnly = """
        10 key enter down
        11 key enter up
        300 key down down
        300 key left down
        340 key down up
        340 key left up
        341 key space down
        343 key space up
        700 key escape down
        701 key escape up
        710 key right down
        711 key right up
        720 key enter down
        721 key enter up
        800 key escape down
        801 key escape up
        810 key left down
        811 key left up
        820 key enter down
        821 key enter up
        900 end
        """;

    [Fact]
    public void A_keyboard_only_game_is_recorded_as_keys_and_replays_headless_to_the_same_store()
    {
        File.WriteAllText(In("keys.txt"), KeysOnly);
        var (code, err) = Run("--headless", "--size", "1280x720", "--input", In("keys.txt"), "--record", In("rec.txt"),
            "--store", In("a.db"));
        Assert.True(code == 0, err);
        string rec = File.ReadAllText(In("rec.txt"));
        var events = rec.Split('\n').Where(l => l.Length > 0 && char.IsDigit(l[0])).Select(l => l.Split(' ')[1]).ToList();
        Assert.DoesNotContain("down", events);
        Assert.DoesNotContain("up", events);
        Assert.Contains("key space down", rec);
        Assert.Contains("key left down", rec);
        Assert.EndsWith("\n820 end\n", rec); // Quit, pressed with Enter on frame 820, ended the run before the script did

        (code, err) = Run("--headless", "--input", In("rec.txt"), "--store", In("b.db"));
        Assert.True(code == 0, err);
        var played = Recordings.Store(In("a.db"));
        Assert.Equal(played, Recordings.Store(In("b.db")));
        // It was a real game: a stone was thrown with the keys, and the menu reached again (the scene key is 0 there).
        Assert.Equal(7, Recordings.StoreInt(played, "noofstone"));
        Assert.Equal(0, Recordings.StoreInt(played, "Scene"));
    }
}

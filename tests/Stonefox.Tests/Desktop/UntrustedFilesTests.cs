using System.Diagnostics;
using System.Runtime.Versioning;
using Stonefox.Desktop;
using Stonefox.Desktop.Platform;
using Stonefox.Desktop.Rendering;
using Stonefox.Game.Effects;
using Stonefox.Game.Services;

namespace Stonefox.Tests.Desktop;

/// <summary>
/// Something other than a small regular file where the program reads one of its own files: a pipe nobody writes,
/// a link to a device without end, a file of gigabytes. Each counts as absent or damaged; none may hang the start,
/// crash it or fill the memory.
/// </summary>
[UnsupportedOSPlatform("windows")]
[Collection(RuntimeGroup.Name)]
[Trait("Speed", "Slow")]
public sealed class UntrustedFilesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stonefox-untrusted-").FullName;

    public void Dispose()
    {
        PlayerProfile.Reset();
        EffectSettings.Reset();
        Directory.Delete(_dir, recursive: true);
    }

    public static TheoryData<string> Impostors => ["a pipe", "/dev/zero", "/dev/urandom", "a file of 3 GB"];

    private static void MakeImpostor(string path, string impostor)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (impostor)
        {
            case "a pipe":
                using (var p = Process.Start("mkfifo", path)!)
                    p.WaitForExit();
                Assert.True(File.Exists(path), "mkfifo made no pipe");
                break;
            case "a file of 3 GB":
                // Sparse: it costs the disk nothing, and reading it whole would cost the memory 3 GB.
                using (var f = new FileStream(path, FileMode.Create, FileAccess.Write))
                    f.SetLength(3L << 30);
                break;
            default:
                File.CreateSymbolicLink(path, impostor);
                break;
        }
    }

    /// <summary>Runs <paramref name="read"/> on a worker so a read that never ends fails the test instead of hanging it.</summary>
    private static T Bounded<T>(string what, Func<T> read)
    {
        var task = Task.Run(read);
        Assert.True(task.Wait(TimeSpan.FromSeconds(5)), $"{what}: the read did not end");
        return task.Result;
    }

    [Theory]
    [MemberData(nameof(Impostors))]
    public void SettingsIniThatIsNoFileGivesTheDefaultsAndOneLine(string impostor)
    {
        var path = Path.Combine(_dir, "settings.ini");
        MakeImpostor(path, impostor);
        var log = new List<string>();
        Bounded(impostor, () =>
        {
            EffectSettings.Load(path, log.Add);
            PlayerProfile.Load(path, log.Add);
            return Stonefox.Desktop.Board.BoardAddress.FromSettings(path);
        });
        Assert.False(EffectSettings.ReduceMotion);
        Assert.False(PlayerProfile.LessonPassed);
        Assert.Contains(path, Assert.Single(log));
    }

    [Theory]
    [MemberData(nameof(Impostors))]
    public void WindowJsonThatIsNoFileCountsAsAFirstStart(string impostor)
    {
        var path = Path.Combine(_dir, "window.json");
        MakeImpostor(path, impostor);
        var log = new List<string>();
        Assert.Null(Bounded(impostor, () => WindowSettings.Load(path, log.Add)));
        Assert.Contains(path, Assert.Single(log));
    }

    public static TheoryData<string, bool> WindowSizes => new()
    {
        { """{"width": 8192, "height": 8192}""", true },
        { """{"width": 8193, "height": 600}""", false },
        { """{"width": 16384, "height": 16384}""", false },
        { """{"width": 800, "height": 2147483647}""", false },
    };

    /// <summary>The window's side is at most 8192, as on the command line; a larger one is a damaged file.</summary>
    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void WindowJsonSizesStayWithinTheCommandLinesLimits(string json, bool taken)
    {
        var path = Path.Combine(_dir, "window.json");
        File.WriteAllText(path, json);
        var log = new List<string>();
        var s = WindowSettings.Load(path, log.Add);
        Assert.Equal(taken, s is not null);
        Assert.Equal(taken ? 0 : 1, log.Count);
    }

    [Theory]
    [MemberData(nameof(Impostors))]
    public void DisplaysCheckedThatIsNoFileOnlyMeansTheCheckRunsAgain(string impostor)
    {
        var path = Path.Combine(_dir, "displays-checked");
        MakeImpostor(path, impostor);
        Assert.False(Bounded(impostor, () => new CheckedDisplays(path).Contains(":0|X.Org|1")));
    }

    [Theory]
    [MemberData(nameof(Impostors))]
    public void ARasterCacheEntryThatIsNoFileIsRasterisedAnew(string impostor)
    {
        var cache = new RasterCache(Path.Combine(_dir, "raster"), _ => { });
        // The cache names an entry by the art's hash and the size: "<hash>-<w>x<h>.px".
        MakeImpostor(Path.Combine(cache.Directory, "feedface-64x32.px"), impostor);
        Assert.Null(Bounded(impostor, () => cache.TryLoad("feedface", 64, 32)));
    }

    /// <summary>
    /// The real program in a window, with window.json, settings.ini and displays-checked each a pipe or a device:
    /// it opens its window (a first start's), plays its frames and ends as usual.
    /// </summary>
    [SkippableTheory]
    [InlineData("a pipe")]
    [InlineData("/dev/zero")]
    public void TheWindowStartsNormallyWithItsFilesNoFiles(string impostor)
    {
        Skip.If(Xvfb.Path is null, "Xvfb is not installed, so there is no display to open the window on");
        using var x = Xvfb.Start("-screen", "0", "1280x720x24");
        Skip.If(x is null, "Xvfb did not start");
        var data = Path.Combine(_dir, "data");
        var cache = Path.Combine(_dir, "cache");
        MakeImpostor(Path.Combine(data, "window.json"), impostor);
        MakeImpostor(Path.Combine(data, "settings.ini"), impostor);
        MakeImpostor(Path.Combine(cache, "stonefox", "displays-checked"), impostor);
        var env = new Dictionary<string, string> { ["DISPLAY"] = x!.Display, ["XDG_CACHE_HOME"] = cache };
        using var game = new RealProgram(env, "--frames", "60", "--mute", "--store", Path.Combine(data, "prefs.db"));
        Assert.Equal(0, game.WaitForExit(impostor, seconds: 120));
        Assert.DoesNotContain("fault:", game.Errors);
        Assert.DoesNotContain("Exception", game.Errors);
        Assert.Contains("window.json", game.Errors);
    }

    /// <summary>The real program, settings.ini a pipe or a device: it plays its frames and ends as usual.</summary>
    [Theory]
    [InlineData("a pipe")]
    [InlineData("/dev/zero")]
    public void TheProgramStartsNormallyWithSettingsIniThatIsNoFile(string impostor)
    {
        var store = Path.Combine(_dir, "data", "prefs.db");
        MakeImpostor(Path.Combine(_dir, "data", "settings.ini"), impostor);
        using var game = new RealProgram("--headless", "--frames", "30", "--store", store);
        Assert.Equal(0, game.WaitForExit(impostor, seconds: 60));
        Assert.DoesNotContain("fault:", game.Errors);
        Assert.DoesNotContain("Exception", game.Errors);
    }
}

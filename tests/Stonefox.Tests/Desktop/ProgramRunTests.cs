using SkiaSharp;
using Stonefox.Desktop;
using Stonefox.Game.Demo;

namespace Stonefox.Tests.Desktop;

[Collection(RuntimeCollection.Name)]
public sealed class ProgramRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stonefox-run-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    private string Store => Path.Combine(_dir, "prefs.db");

    [Fact]
    public void HeadlessRunOfSixHundredFramesExitsCleanlyAndSavesTheStore()
    {
        var (code, _, err) = Run("--headless", "--frames", "600", "--store", Store);
        Assert.True(code == 0, err);
        Assert.True(File.Exists(Store));
    }

    [Fact]
    public void HelpListsEveryOptionOnStdout()
    {
        var (code, output, err) = Run("--help");
        Assert.Equal(0, code);
        Assert.Empty(err);
        foreach (var (name, _, _) in Options.Table) Assert.Contains(name, output);
    }

    [Theory]
    [InlineData(new[] { "--nope" }, "unknown option --nope")]
    [InlineData(new[] { "--headless", "--frames", "2", "--scene", "Moon" }, "unknown scene \"Moon\" (known: Demo)")]
    public void UsageMistakesExitTwoWithOneLineAndLeaveTheStoreAlone(string[] args, string expected)
    {
        var (code, output, err) = Run([.. args, "--store", Store]);
        Assert.Equal(2, code);
        Assert.Empty(output);
        Assert.Single(err.TrimEnd('\n').Split('\n'));
        Assert.Contains(expected, err);
        Assert.False(File.Exists(Store));
    }

    [Fact]
    public void BadScriptLineIsAUsageErrorNamingTheLine()
    {
        string script = Path.Combine(_dir, "in.txt");
        File.WriteAllText(script, "1 down 1 1\n2 hop\n");
        var (code, _, err) = Run("--headless", "--input", script, "--store", Store);
        Assert.Equal(2, code);
        Assert.Contains("in.txt:2: unknown event \"hop\"", err);
    }

    [Fact]
    public void HeadlessScreenshotOfTheDemoShowsAPicture()
    {
        string png = Path.Combine(_dir, "shot.png");
        var (code, _, err) = Run("--headless", "--frames", "90", "--size", "640x400", "--screenshot", png, "--store", Store);
        Assert.True(code == 0, err);
        using var bmp = SKBitmap.Decode(png);
        Assert.Equal((640, 400), (bmp.Width, bmp.Height));
        Assert.True(DistinctColours(bmp) > 16, "the screenshot is nearly one colour");
    }

    [Fact]
    public void ScriptedTapOnTheButtonDropsTheStoneAgain()
    {
        var rt = new GameRuntime(1280, 720);
        Stonefox.Game.GameSetup.Register(rt);
        rt.LoadSceneNow(DemoScene.Name);
        // The button sits in the bottom-right corner; let the stone land first.
        var player = new ScriptPlayer(InputScript.Parse("200 down 1180 90\n203 up 1180 90\n", "tap"));
        var stone = rt.Objects.First(o => o.name == "Stone");
        var host = new NoHost();
        for (int f = 1; f <= 200; f++) { player.Apply(f, rt, host); rt.Tick(1 / 60f); }
        Assert.True(stone.position.y < 0, "the stone should have fallen");
        for (int f = 201; f <= 204; f++) { player.Apply(f, rt, host); rt.Tick(1 / 60f); }
        Assert.True(stone.position.y > 5, $"the tap should put the stone back up, it is at {stone.position}");
    }

    private sealed class NoHost : IScriptHost
    {
        public void Resize(int w, int h) { }
        public void Focus(bool gained) { }
        public void Quit() { }
    }

    internal static int DistinctColours(SKBitmap bmp)
    {
        var seen = new HashSet<uint>();
        for (int y = 0; y < bmp.Height; y += 2)
            for (int x = 0; x < bmp.Width; x += 2)
                seen.Add((uint)bmp.GetPixel(x, y));
        return seen.Count;
    }
}

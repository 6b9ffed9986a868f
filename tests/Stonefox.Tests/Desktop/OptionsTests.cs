using Stonefox.Desktop;

namespace Stonefox.Tests.Desktop;

public class OptionsTests
{
    private static readonly string ExistingFile = typeof(OptionsTests).Assembly.Location;

    public static TheoryData<string, Func<Options, bool>> GoodCases => new()
    {
        { "", o => o is { Width: 1280, Height: 720, Headless: false, Frames: null, Seed: 0, Mute: false, Scene: null } },
        { "--size 800x600", o => o is { Width: 800, Height: 600, SizeNote: null } },
        { "--size=1024X768", o => o is { Width: 1024, Height: 768 } },
        { "--size 100x50", o => o is { Width: 320, Height: 240, SizeNote: not null } },
        { "--headless --frames 600", o => o is { Headless: true, Frames: 600 } },
        { "--frames 5", o => o is { Headless: false, Frames: 5 } },
        { "--seed -7 --mute --fullscreen", o => o is { Seed: -7, Mute: true, Fullscreen: true } },
        { "--scene Game --store /tmp/x.db --screenshot out.png", o => o is { Scene: "Game", StorePath: "/tmp/x.db", ScreenshotPath: "out.png" } },
        { "--headless --input " + ExistingFile, o => o is { Headless: true, Frames: null, InputPath: not null } },
        { "--help", o => o.ShowHelp },
        { "--headless --version", o => o.ShowVersion },
    };

    [Theory, MemberData(nameof(GoodCases))]
    public void Accepts(string line, Func<Options, bool> check)
    {
        var o = Options.Parse(Split(line), out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.True(check(o!), $"unexpected result for \"{line}\": {o}");
    }

    [Theory]
    [InlineData("--bogus", "unknown option --bogus")]
    [InlineData("stray", "unexpected argument \"stray\"")]
    [InlineData("--size", "--size needs a value")]
    [InlineData("--size --headless", "--size needs a value")]
    [InlineData("--size 800", "--size wants WxH")]
    [InlineData("--size 0x600", "--size wants WxH")]
    [InlineData("--size axb", "--size wants WxH")]
    [InlineData("--frames 0", "--frames wants a whole number")]
    [InlineData("--frames 1.5", "--frames wants a whole number")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--seed x", "--seed wants a whole number")]
    [InlineData("--mute=yes", "--mute takes no value")]
    [InlineData("--input /no/such/file.txt", "no such file \"/no/such/file.txt\"")]
    [InlineData("--headless", "--headless needs --frames N or an --input script")]
    public void Rejects(string line, string expected)
    {
        Assert.Null(Options.Parse(Split(line), out var error));
        Assert.NotNull(error);
        Assert.Contains(expected, error);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void HelpNamesEveryOption()
    {
        var help = Options.HelpText();
        foreach (var name in new[] { "--size", "--fullscreen", "--store", "--scene", "--headless", "--frames", "--input", "--screenshot", "--seed", "--mute", "--version", "--help" })
            Assert.Contains(name, help);
    }

    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}

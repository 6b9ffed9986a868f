/*
 * Feeds command lines to Options.Parse and checks both of its outcomes: options with no error, or
 * null with a one-line error. Two further tests hold the help text to a list of option names and
 * the README's option table to the help text, so a change to an option's wording has to be made in
 * both places.
 */
using Stonefox.Desktop;

namespace Stonefox.Tests.Desktop;

public class OptionsTests
{
    /// <summary>
    /// The test assembly itself serves as an input file that is sure to exist; these cases only
    /// parse, so its content does not matter.
    /// </summary>
    private static readonly string ExistingFile = typeof(OptionsTests).Assembly.Location;

    /// <summary>
    /// Each check names only the properties its case is about. A size that is too small is raised,
    /// not refused: 100x50 becomes 540x400 and leaves a SizeNote. A headless run is accepted with
    /// either a frame count or an input script, and --version lifts that demand.
    /// </summary>
    public static TheoryData<string, Func<Options, bool>> GoodCases => new()
    {
        { "", o => o is { Width: 1280, Height: 720, Headless: false, Frames: null, Seed: 0, Mute: false, Scene: null } },
        { "--size 800x600", o => o is { Width: 800, Height: 600, SizeNote: null } },
        { "--size=1024X768", o => o is { Width: 1024, Height: 768 } },
        { "--size 100x50", o => o is { Width: 540, Height: 400, SizeNote: not null } },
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
    [InlineData("--size 8193x600", "at most 8192")]
    [InlineData("--frames 1000001", "from 1 to 1000000")]
    [InlineData("--input /dev/zero", "a pipe or a device")]
    [InlineData("--store /dev/null", "a pipe or a device")]
    [InlineData("--store /tmp", "a folder")]
    [InlineData("--record /no/such/deep/rec.txt", "there is no folder \"/no/such\"")]
    [InlineData("--screenshot /no/such/deep/shot.png", "there is no folder \"/no/such\"")]
    public void Rejects(string line, string expected)
    {
        // The expected text is only a part of the message, so the rest of the wording may change.
        // For /no/such/deep/rec.txt the folder named is /no/such, not the deeper one.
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

    /// <summary>The README's table of options says what --help says, option for option and word for word.</summary>
    [Fact]
    public void TheReadmeListsTheOptionsAsHelpDoes()
    {
        // Climbs from the test's output folder to the nearest folder holding a README.md;
        // GetDirectoryName gives null above the root, which ends the loop and fails the assertion
        // below.
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "README.md"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        var readme = File.ReadAllText(Path.Combine(dir!, "README.md"));
        var section = readme[readme.IndexOf("### Command line", StringComparison.Ordinal)..];
        // Cuts the section off at the next heading of whatever level, so tables further down the
        // README are not read as options.
        section = section[..section.IndexOf("\n#", 1, StringComparison.Ordinal)];
        // Only rows whose first cell is in backquotes match, which leaves out the table's header
        // and rule. Each is rebuilt as a help line: two spaces, the option padded to 20
        // characters, a space and the description.
        var rows = System.Text.RegularExpressions.Regex.Matches(section, @"^\| `([^`]+)` \| (.+) \|$", System.Text.RegularExpressions.RegexOptions.Multiline)
            .Select(m => $"  {m.Groups[1].Value,-20} {m.Groups[2].Value}");
        var help = Options.HelpText().Split('\n').Where(l => l.StartsWith("  --", StringComparison.Ordinal)).Select(l => l.TrimEnd('\r'));
        // Compares the sequences in order, so the table must list the options in the same order as
        // the help.
        Assert.Equal(help, rows);
    }

    /// <summary>
    /// Splits at spaces with no quoting, so a value in the cases cannot contain one; an empty line
    /// gives no arguments, which is the case for the defaults.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}

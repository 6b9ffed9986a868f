using SkiaSharp;
using Stonefox.Desktop;

namespace Stonefox.Tests.Desktop;

[Collection(RuntimeGroup.Name)]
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
    [InlineData(new[] { "--headless", "--frames", "2", "--scene", "Moon" }, "unknown scene \"Moon\" (known: Menu, Game)")]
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

    [Trait("Speed", "Slow")]
    [Fact]
    public void HeadlessScreenshotOfTheGameShowsAPicture()
    {
        string png = Path.Combine(_dir, "shot.png");
        var (code, _, err) = Run("--headless", "--frames", "90", "--size", "640x400", "--scene", "Game", "--screenshot", png, "--store", Store);
        Assert.True(code == 0, err);
        using var bmp = SKBitmap.Decode(png);
        Assert.Equal((640, 400), (bmp.Width, bmp.Height));
        Assert.True(DistinctColours(bmp) > 16, "the screenshot is nearly one colour");
    }

    [Fact]
    public void A_scripted_drag_throws_a_stone()
    {
        var rt = new GameRuntime(1280, 720);
        Stonefox.Game.GameSetup.Register(rt);
        rt.LoadSceneNow(Stonefox.Game.Scenes.GameScene.Name);
        // The fox has reached the stone within a second; then a drag down and to the right throws up and left.
        var player = new ScriptPlayer(InputScript.Parse("90 down 50% 50%\n92 move 60% 40%\n94 move 70% 30%\n96 up 70% 30%\n", "drag"));
        var host = new NoHost();
        var feed = new InputFeed();
        var stone = rt.Objects.First(o => o.tag == "stone");
        float restX = 0;
        for (int f = 1; f <= 100; f++)
        {
            if (f == 90) restX = stone.position.x;
            player.Apply(f, feed, host);
            feed.Apply(rt);
            rt.Tick(1 / 60f);
        }
        Assert.Equal(7, rt.Prefs.GetInt("noofstone"));
        Assert.True(stone.position.x < restX - 1, $"the stone should fly left of {restX}, it is at {stone.position}");
    }

    /// <summary>
    /// Level 31 has five stones: four are spent with nudges, the fifth is thrown so that it comes down while
    /// the clock shows about 1.5 s. The clock and the end of the stones then both ask for the game-over panel;
    /// it must be open once the game pauses, and a tap on its button must lead on.
    /// </summary>
    [Fact]
    public void A_scripted_level_lost_on_the_clock_as_the_last_stone_lands_ends_on_an_open_panel_that_leads_on()
    {
        using (var seed = new Stonefox.Engine.Store.SqlitePreferences(Store, _ => { }))
        {
            seed.SetInt("LevelNumber", 31);
            seed.SetInt("LevelRotationPlace", 1);
            seed.SetInt("score", 100);
            seed.Save();
        }
        var script = new System.Text.StringBuilder();
        for (int k = 0; k < 4; k++)
        {
            int f = 120 + k * 60;
            script.AppendLine($"{f} down 50% 50%").AppendLine($"{f + 1} move 50.2% 50%").AppendLine($"{f + 2} up 50.2% 50%");
        }
        // Flies for about 78 frames from the press: down at about frame 3570, with 1.5 s on the clock.
        script.AppendLine("3492 down 95% 95%").AppendLine("3494 move 60% 60%").AppendLine("3496 move 30% 30%").AppendLine("3498 up 5% 5%");
        // Paused from about frame 3690: the continue button, which reads "OK" below 400 points.
        script.AppendLine("3750 down 50% 27.5%").AppendLine("3752 up 50% 27.5%");
        string path = Path.Combine(_dir, "race.txt");
        File.WriteAllText(path, script.ToString());

        var (code, output, err) = Run("--headless", "--size", "1280x720", "--input", path, "--frames", "3800", "--store", Store);

        Assert.True(code == 0, err);
        using var after = new Stonefox.Engine.Store.SqlitePreferences(Store, _ => { });
        Assert.Equal(1, after.GetInt("LevelNumber"));
        Assert.Equal(0, after.GetInt("score"));
        Assert.Equal(8, after.GetInt("noofstone"));
        // The game's own log: signed in once for the run, the high score submitted once for the one panel.
        Assert.Equal(["Login Sucess", "Update Score Success"], output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.All(err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => Assert.StartsWith("[stonefox] ", l));
    }

    private sealed class NoHost : IScriptHost
    {
        public (int W, int H) WindowSize => (1280, 720);
        public void Resize(int w, int h) { }
        public void Screenshot(string path) { }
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

/*
 * Plays one level through the frame loop from a generated input script and checks the draw list on
 * the frames where the window changes size. The test writes resizes, a drag and a tap as timed
 * script lines, and notes each resize frame with its expected size. The probe target then calls
 * back with each frame's draw list, and CheckWholeAndVisible compares objects and HUD in window
 * coordinates. Flags and counts gathered in that callback are asserted only after the loop ends,
 * so a check that was never reached also fails.
 */
using System.Globalization;
using Stonefox.Desktop;
using Stonefox.Engine.Rendering;
using Stonefox.Engine.Store;
using Stonefox.Engine.Ui;
using Stonefox.Game;
using Stonefox.Game.Levels;
using Stonefox.Game.State;
using Stonefox.Tests.Game.Results;
using Xunit.Abstractions;

namespace Stonefox.Tests.Desktop;

/// <summary>
/// A level built for 1280 × 720 played through the program's frame loop while an input script resizes
/// the window to very different shapes, with the stone in flight. After every resize the whole level
/// must still be on show and playable, and the throw the layout solver found must still win.
/// </summary>
[Trait("Speed", "Slow")]
[Collection(RuntimeGroup.Name)]
public sealed class ResizeDuringPlayTests(ITestOutputHelper output)
{
    private const int SceneW = 1280, SceneH = 720, Place = 1;
    private const int ReadyFrame = 150;

    /// <summary>
    /// The shapes differ on purpose: portrait, very wide, smaller than the scene in both
    /// directions, then the scene's own 16:9 at 1.5 times the size.
    /// </summary>
    private static readonly (int W, int H)[] Chain = [(1080, 1920), (2560, 1080), (540, 400), (1920, 1080)];

    /// <summary>
    /// Lazy runs the solver once, on first use, and all steps share the result. If no win is found,
    /// the exception is kept and every step fails with it.
    /// </summary>
    private static readonly Lazy<LayoutSolver.Throw> WinningThrow = new(() =>
        LayoutSolver.FindWin(SceneW, SceneH, Place).Win ?? throw new InvalidOperationException("no winning throw on place 1"));

    /// <summary>
    /// Runs from 0 to Chain.Length, so a size added to Chain needs another step here. Step 4
    /// applies all four sizes before the throw and leaves none for the flight.
    /// </summary>
    public static TheoryData<int> Steps => new() { 0, 1, 2, 3, 4 };

    /// <summary>
    /// Step k: the window goes through the first k sizes of the chain, the winning throw is made in the
    /// window as it then is (its drag mapped through the fit, so it may run past the window's edge), and
    /// while the stone flies the window takes the next size. The level-won panel then opens, and the tap
    /// that goes on to the next level builds it for the window's size.
    /// </summary>
    [Theory]
    [MemberData(nameof(Steps))]
    public void The_level_stays_whole_and_winnable_through_every_resize(int step)
    {
        var t = WinningThrow.Value;
        output.WriteLine($"winning throw on place {Place} at {SceneW}×{SceneH}: {t.Angle}°, norm {t.Norm}");
        var script = new System.Text.StringBuilder();
        var checkFrames = new Dictionary<int, (int W, int H)>();
        int f = ReadyFrame;
        // Resizes sit two frames apart so each size gets a frame of its own to be checked on. At
        // step 2 they fall on 150 and 152, f ends at 154 and the press comes at 156.
        for (int i = 0; i < step; i++, f += 2)
        {
            script.AppendLine($"{f} resize {Chain[i].W} {Chain[i].H}");
            checkFrames[f] = Chain[i];
        }
        var window = step == 0 ? (SceneW, SceneH) : Chain[step - 1];
        var fit = new ScreenFit(SceneW, SceneH, window.Item1, window.Item2);
        // The drag is in scene pixels, so it is multiplied by fit.Scale below to remain the same
        // throw in a scaled window.
        var (dx, dy) = LayoutSolver.DragFor(SceneW, SceneH, t.Angle, t.Norm);
        var start = fit.ToWindow(new Vec2(SceneW * 0.5f, SceneH * 0.5f));
        int pressFrame = f + 2;
        script.AppendLine(Line(pressFrame, "down", start.x, start.y));
        // Six equal moves; the last one lands on the full drag, the same point where the button is
        // released.
        for (int s = 1; s <= 6; s++)
            script.AppendLine(Line(pressFrame + s, "move", start.x + dx * fit.Scale * s / 6, start.y + dy * fit.Scale * s / 6));
        var end = new Vec2(start.x + dx * fit.Scale, start.y + dy * fit.Scale);
        script.AppendLine(Line(pressFrame + 7, "up", end.x, end.y));
        // Twelve frames after the release. At step 2 the release is on 163, the resize on 175 and
        // the later tap on 523.
        int flightFrame = pressFrame + 7 + 12;
        if (step < Chain.Length)
        {
            script.AppendLine($"{flightFrame} resize {Chain[step].W} {Chain[step].H}");
            checkFrames[flightFrame] = Chain[step];
            window = Chain[step];
        }
        // Well after the panel has opened and paused the game: a tap in the left band goes on.
        int tapFrame = pressFrame + 7 + 60 * 6;
        // The flight resize may have changed the window, so the tap needs a new fit; the one used
        // for the drag would map it for the old size.
        fit = new ScreenFit(SceneW, SceneH, window.Item1, window.Item2);
        var band = fit.ToWindow(new Vec2(SceneW * 0.05f, SceneH * 0.5f));
        script.AppendLine(Line(tapFrame, "down", band.x, band.y));
        script.AppendLine(Line(tapFrame + 1, "up", band.x, band.y));
        int lastFrame = tapFrame + 30;

        // Both keys name the place the solver worked on; on another level its throw would mean
        // nothing.
        var prefs = new MemoryPreferences();
        prefs.SetInt(Keys.LevelNumber, Place);
        prefs.SetInt(Keys.LevelRotationPlace, Place);
        var rt = new GameRuntime(SceneW, SceneH, prefs, seed: 7);
        GameSetup.Register(rt, new Stonefox.Game.Services.LocalGameServices(null, "tester"));
        bool won = false, readyAtPress = false;
        int checks = 0;
        var target = new ProbeTarget(SceneW, SceneH, (frame, list) =>
        {
            // Sampled on the press frame itself, so that a throw made too early is reported as
            // such and not as a missed win.
            if (frame == pressFrame)
                readyAtPress = !Stonefox.Game.Throwing.GameManager.instance!.foxrun && !Stonefox.Game.Throwing.GameManager.instance.firstfoxrun;
            if (checkFrames.TryGetValue(frame, out var size))
            {
                Assert.Equal(size, (rt.WindowWidth, rt.WindowHeight));
                CheckWholeAndVisible(rt, list, $"step {step}, frame {frame}, window {size.W}×{size.H}");
                checks++;
            }
            // Read one frame before the tap, because the tap leaves the panel for the next level.
            if (frame == tapFrame - 1) won = WinManager.instance is { panelCheckWin: false } w && w.panel.activeSelf;
        });
        var loop = new FrameLoop(rt, target, new FixedPace(), devices: null, InputScript.Parse(script.ToString(), "resize.txt"), output.WriteLine);
        loop.Run("Game", lastFrame, screenshotPath: null);

        Assert.True(readyAtPress, "the fox was not ready when the throw began");
        Assert.Equal(checkFrames.Count, checks);
        Assert.True(won, $"the solver's throw ({t.Angle}°, norm {t.Norm}) did not win at step {step}");
        Assert.Equal(2, prefs.GetInt(Keys.LevelNumber));
        // The next level is built for the window as it is now.
        Assert.Equal(window, (rt.ScreenWidth, rt.ScreenHeight));
        // During play the screen stays 1280×720 and is fitted to the window; the newly built level
        // has the window's own size, so nothing is left to map.
        Assert.True(rt.Fit.IsIdentity);
        Assert.DoesNotContain(rt.LogLines, l => l.StartsWith("fault:"));
    }

    /// <summary>
    /// The invariant culture keeps a decimal point in the script on machines whose locale writes a
    /// comma.
    /// </summary>
    private static string Line(int frame, string verb, float x, float y) =>
        string.Create(CultureInfo.InvariantCulture, $"{frame} {verb} {x:0.###} {y:0.###}");

    private static readonly HashSet<string> TargetArt = ["crow_sit", "crow_fly_1", "crow_fly_2", "crow_fly_3", "meat", "cheese"];

    private static void CheckWholeAndVisible(GameRuntime rt, DrawList list, string when)
    {
        // A resize must change only the fit: the level keeps the screen size it was built for.
        Assert.Equal((SceneW, SceneH), (rt.ScreenWidth, rt.ScreenHeight));
        var fit = rt.Fit;
        var lo = fit.ToWindow(new Vec2(0, 0));
        var hi = fit.ToWindow(new Vec2(SceneW, SceneH));
        bool InField(Vec2 p) => p.x >= lo.x - 0.5f && p.x <= hi.x + 0.5f && p.y >= lo.y - 0.5f && p.y <= hi.y + 0.5f;
        // Goes from world to screen through the camera, then from screen to window through the
        // fit, to be comparable with lo and hi.
        Vec2 OnWindow(GameObject o) => fit.ToWindow(rt.Camera.WorldToScreen(new Vec2(o.position.x, o.position.y)));

        var level = rt.FindAll<Level>().Single();
        var targets = level.branch.Where(b => b is { IsAlive: true }).Select(b => b!).ToList();
        targets.AddRange(rt.Objects.Where(o => o.IsAlive && o.activeInHierarchy
            && (o.name.StartsWith("crow", StringComparison.Ordinal) || o.name.StartsWith("meat", StringComparison.Ordinal) || o.name == "cheese0")));
        // Keeps the loop below from passing on an empty or nearly empty list.
        Assert.True(targets.Count >= 3, $"{when}: the level has too few targets ({targets.Count})");
        foreach (var o in targets)
            Assert.True(InField(OnWindow(o)), $"{when}: \"{o.name}\" at {OnWindow(o)} is outside the shown field {lo}..{hi}");

        var stone = Objects.FindWithTag("stone")!;
        Assert.True(InField(OnWindow(stone)), $"{when}: the stone at {OnWindow(stone)} is out of view");

        foreach (var name in new[] { "Score", "StoneNumber", "Time", "Level" })
        {
            var label = Objects.Find(name)?.GetComponent<Label>();
            Assert.True(label is { text.Length: > 0 }, $"{when}: the HUD counter \"{name}\" is blank");
        }

        var items = list.Items;
        var plates = Enumerable.Range(0, items.Count).Where(i => items[i].Sprite?.Name == "hud_plate").ToList();
        Assert.Equal(4, plates.Count);
        // Items later in the list are drawn on top, so each plate's index must exceed that of the
        // last target or tree. Last throws if neither was drawn.
        int lastScene = Enumerable.Range(0, items.Count).Last(i => items[i].Sprite is { } s && TargetArt.Contains(s.Name) || items[i].Sprite?.Name == "tree");
        foreach (int p in plates)
        {
            var r = Rect(items[p]);
            Assert.True(p > lastScene, $"{when}: a scene sprite is drawn over the HUD");
            Assert.True(r.L >= lo.x - 1 && r.R <= hi.x + 1 && r.B >= lo.y - 1 && r.T <= hi.y + 1, $"{when}: a HUD plate {r} leaves the field");
            for (int i = 0; i < items.Count; i++)
            {
                if (items[i].Sprite is not { } s || !TargetArt.Contains(s.Name)) continue;
                var q = Rect(items[i]);
                // Strict comparisons: rectangles that only share an edge do not count as
                // overlapping.
                bool overlap = q.L < r.R && q.R > r.L && q.B < r.T && q.T > r.B;
                Assert.False(overlap, $"{when}: \"{s.Name}\" {q} overlaps the HUD plate {r}");
            }
        }
    }

    /// <summary>
    /// Bounds from the pivot, ignoring rotation; sizes are made positive so L ≤ R and B ≤ T. With X
    /// 100, W 40 and PivotX 0.5, L is 80 and R is 120.
    /// </summary>
    private static (float L, float B, float R, float T) Rect(in DrawItem it)
    {
        float w = MathF.Abs(it.W), h = MathF.Abs(it.H);
        float l = it.X - it.PivotX * w, b = it.Y - it.PivotY * h;
        return (l, b, l + w, b + h);
    }
}

using Stonefox.Engine;
using Stonefox.Engine.Ui;
using Stonefox.Game.Levels;
using Stonefox.Game.Scenes;
using Stonefox.Game.Services;
using Stonefox.Game.State;
using Stonefox.Tests.Game.Results;

namespace Stonefox.Tests.Game.Throwing;

/// <summary>The first-throw lesson: when it shows, how it ends, and that the drag it shows wins.</summary>
public sealed class ThrowLessonTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stonefox-lesson-").FullName;
    private string Settings => Path.Combine(_dir, "settings.ini");

    public ThrowLessonTests()
    {
        PlayerProfile.Reset();
        PlayerProfile.Load(Settings);
    }

    public void Dispose()
    {
        PlayerProfile.Reset();
        ThrowLesson.Requested = false;
        Directory.Delete(_dir, recursive: true);
    }

    private static ThrowLesson Lesson(GameHarness g) => g.Find("ThrowLesson").GetComponent<ThrowLesson>()!;

    private static bool Showing(GameHarness g) =>
        g.Find("ThrowLesson").activeInHierarchy && g.Find("ThrowLesson").Ui!.alpha > 0.5f;

    private static GameHarness Ready(int level, int w = 918, int h = 918)
    {
        var g = ResultPanelHelpers.ReadyAt(level, w: w, h: h);
        // The level's banner has its seconds before the lesson begins.
        Assert.True(g.RunUntil(() => !g.Find("MissionBanner").activeInHierarchy, 8f), "the banner never went");
        g.Seconds(0.5f);
        return g;
    }

    public enum Before { FreshSave, Passed, Requested }

    [Theory]
    [InlineData(Before.FreshSave, 1, true)]
    [InlineData(Before.FreshSave, 2, false)]
    [InlineData(Before.FreshSave, 14, false)]
    [InlineData(Before.Passed, 1, false)]
    [InlineData(Before.Requested, 14, true)]
    [InlineData(Before.Requested, 1, true)]
    public void The_lesson_shows_on_the_first_level_of_a_fresh_save_or_when_asked_for(Before before, int level, bool shows)
    {
        if (before == Before.Passed) PlayerProfile.SetLessonPassed();
        if (before == Before.Requested)
        {
            PlayerProfile.SetLessonPassed();
            ThrowLesson.Requested = true;
        }
        var g = Ready(level);
        Assert.Equal(shows, Showing(g));
        Assert.Equal(shows, g.Find("LessonHand").activeInHierarchy || g.Find("LessonText").activeInHierarchy);
        // The request is for one showing only.
        Assert.False(ThrowLesson.Requested);
    }

    [Fact]
    public void The_lesson_says_what_the_ghost_shows_and_its_button_offers_the_skip()
    {
        var g = Ready(1);
        Assert.True(Showing(g));
        string caption = g.Find("LessonText").GetComponent<Label>()!.text;
        Assert.Contains("high in the sky", caption);
        Assert.Contains("past the fox", caption);
        Assert.Equal("Skip", g.Find("LessonSkipText").GetComponent<Label>()!.text);
        Assert.True(g.Find("LessonSkipText").activeInHierarchy);
    }

    public enum Skip { Button, EnterKey }

    [Theory]
    [InlineData(Skip.Button)]
    [InlineData(Skip.EnterKey)]
    public void Skipping_with_one_click_or_key_ends_the_lesson_for_good(Skip how)
    {
        var g = Ready(1);
        Assert.True(Showing(g));
        int stones = g.Prefs.GetInt(Keys.NoOfStone);
        if (how == Skip.Button) g.TapOn("LessonSkip");
        else
        {
            g.Rt.Input.SetKey(Key.Enter, true);
            g.Frame();
            g.Rt.Input.SetKey(Key.Enter, false);
        }
        g.Seconds(1f);
        Assert.False(g.Find("ThrowLesson").activeInHierarchy);
        // The skip was no throw.
        Assert.Equal(stones, g.Prefs.GetInt(Keys.NoOfStone));

        PlayerProfile.Reset();
        PlayerProfile.Load(Settings);
        Assert.True(PlayerProfile.LessonPassed);
        var again = new GameHarness(918, 918);
        again.WaitUntilReady();
        again.Seconds(6f);
        Assert.False(Showing(again));
    }

    /// <summary>
    /// One loop of the ghost: the hand presses where the drag starts and shows it pressed while it pulls, a dotted
    /// line runs from the press to the finger, and at the end of the pull the ghost's dots stand where the game's
    /// own aim draws its dots for the same drag; then the ghost rests, hidden, and starts again.
    /// </summary>
    [Fact]
    public void The_ghost_shows_the_press_the_pull_and_the_dots_the_real_aim_draws()
    {
        var g = Ready(1);
        var lesson = Lesson(g);
        Assert.True(Showing(g));
        var d = lesson.drag ?? throw new InvalidOperationException("the lesson has no drag to show");
        var hand = g.Find("LessonHand");
        var trail = g.Rt.Objects.Where(o => o.name.StartsWith("LessonTrail", StringComparison.Ordinal)).ToArray();
        var dots = g.Rt.Objects.Where(o => o.name.StartsWith("LessonDot", StringComparison.Ordinal)).ToArray();
        Assert.NotEmpty(trail);
        Assert.NotEmpty(dots);
        bool pressedAtStart = false, restedHidden = false;
        Vec2[]? ghostDots = null;
        for (int k = 0; k < 600 && (ghostDots is null || !restedHidden || !pressedAtStart); k++)
        {
            g.Frame();
            if (!hand.activeInHierarchy)
            {
                if (ghostDots is not null) restedHidden = dots.All(o => !o.activeInHierarchy) && trail.All(o => !o.activeInHierarchy);
                continue;
            }
            var at = hand.Ui!.PixelPosition;
            if ((at - d.From).Magnitude < 1f && hand.localScale.x < 1f) pressedAtStart = true;
            if ((at - d.To).Magnitude < 1f && ghostDots is null)
            {
                // The end of the pull: still pressed, the trail along it, the dots out.
                Assert.True(hand.localScale.x < 1f, "the hand is not pressed at the end of its pull");
                foreach (var t in trail)
                {
                    Assert.True(t.activeInHierarchy, "the pull's dotted line is not shown");
                    var q = t.Ui!.PixelPosition;
                    float along = ((q.x - d.From.x) * d.Vector.x + (q.y - d.From.y) * d.Vector.y) / d.Vector.Magnitude;
                    float off = MathF.Abs((q.x - d.From.x) * d.Vector.y - (q.y - d.From.y) * d.Vector.x) / d.Vector.Magnitude;
                    Assert.True(off < 1f && along >= -1f && along <= d.Vector.Magnitude + 1f, $"a trail dot at {q} is off the pull");
                }
                Assert.All(dots, o => Assert.True(o.activeInHierarchy, "a ghost dot is not shown"));
                ghostDots = dots.Select(o => o.Ui!.PixelPosition).ToArray();
            }
        }
        Assert.True(pressedAtStart, "the hand never pressed where the drag starts");
        Assert.NotNull(ghostDots);
        Assert.True(restedHidden, "the ghost never rested hidden after its pull");

        // The player makes the same drag: the game's own dots stand where the ghost's stood.
        g.Press(d.From.x, d.From.y);
        for (int s = 1; s <= 10; s++) g.MoveTo(d.From.x + d.Vector.x * s / 10, d.From.y + d.Vector.y * s / 10);
        g.Frame();
        var real = g.Gm.multiStone.Where(o => o is not null && o.activeInHierarchy)
            .Select(o => g.Rt.Camera.WorldToScreen((Vec2)o!.position)).ToArray();
        Assert.Equal(ghostDots!.Length, real.Length);
        for (int i = 0; i < real.Length; i++)
            Assert.True((real[i] - ghostDots[i]).Magnitude < 2f, $"dot {i}: the ghost showed {ghostDots[i]}, the aim draws {real[i]}");
    }

    /// <summary>The drag the ghost shows, played by the player as it is shown, wins level 1.</summary>
    [Theory]
    [InlineData(918, 918)]
    [InlineData(540, 960)]
    [InlineData(1600, 900)]
    public void Following_the_ghost_s_own_drag_wins_level_one_and_passes_the_lesson(int w, int h)
    {
        var g = Ready(1, w, h);
        var lesson = Lesson(g);
        Assert.True(Showing(g));
        var d = lesson.drag ?? throw new InvalidOperationException("the lesson has no drag to show");
        // The hand is where the ghost's drag runs, at some moment of its loop.
        bool onPath = false;
        for (int k = 0; k < 240 && !onPath; k++)
        {
            g.Frame();
            var at = g.Find("LessonHand").Ui!.PixelPosition;
            onPath = g.Find("LessonHand").activeInHierarchy && (at - d.To).Magnitude < 2f;
        }
        Assert.True(onPath, "the hand never reached the end of its drag");

        g.Drag(d.From.x, d.From.y, d.Vector.x, d.Vector.y, steps: 40);
        var win = WinManager.instance!;
        Assert.True(g.RunUntil(() => !win.panelCheckWin, 6f), $"the ghost's drag {d} did not win");
        Assert.True(PlayerProfile.LessonPassed);
    }

    [Fact]
    public void A_throw_that_falls_short_keeps_the_lesson_and_says_to_pull_longer()
    {
        var g = Ready(1);
        var d = Lesson(g).drag!.Value;
        // A third of the pull: the stone drops near the fox.
        g.Drag(d.From.x, d.From.y, d.Vector.x / 3, d.Vector.y / 3, steps: 10);
        g.WaitUntilReady();
        g.Seconds(1f);
        Assert.False(PlayerProfile.LessonPassed);
        Assert.True(Showing(g));
        Assert.Equal(ThrowLesson.Again, g.Find("LessonText").GetComponent<Label>()!.text);
    }

    [Fact]
    public void A_throw_into_the_far_trees_passes_the_lesson_without_a_win()
    {
        var g = Ready(1);
        var d = Lesson(g).drag!.Value;
        // The same pull turned to the other side sends the stone into the trees away from the cheese crow.
        g.Drag(d.From.x + d.Vector.x, d.From.y, -d.Vector.x, d.Vector.y, steps: 40);
        g.Seconds(3f);
        Assert.Equal(0, g.Prefs.GetInt(Keys.NoGameOver));
        Assert.True(PlayerProfile.LessonPassed);
    }

    [Fact]
    public void How_to_play_shows_the_lesson_again_at_the_level_play_goes_on_with()
    {
        PlayerProfile.SetLessonPassed();
        var g = new GameHarness(918, 918, scene: "Menu", seed: p =>
        {
            p.SetInt(Keys.LevelNumber, 7);
            p.SetInt(Keys.LevelRotationPlace, 7);
        });
        g.Frames(2);
        g.TapOn("InfoButton");
        Assert.True(g.Find("InfoPanelMenu").activeSelf);
        g.TapOn("InfoLesson");
        g.Frame();
        Assert.NotNull(WinManager.instance);
        g.WaitUntilReady();
        g.Seconds(5f);
        Assert.Equal(7, g.Prefs.GetInt(Keys.LevelNumber));
        Assert.True(Showing(g));
    }
}

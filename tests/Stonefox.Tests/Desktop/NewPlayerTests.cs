using Stonefox.Desktop;
using Stonefox.Engine.Store;
using Stonefox.Game;
using Stonefox.Game.Levels;
using Stonefox.Game.Scenes;
using Stonefox.Game.Services;
using Stonefox.Game.State;
using Stonefox.Game.Throwing;
using static Stonefox.Engine.Component;

namespace Stonefox.Tests.Desktop;

/// <summary>
/// A new player's first game, recorded in the real 918 x 918 window: from the title screen (Enter plays) the
/// lesson shows its ghost drag, the player copies it with the mouse, and level 1 is won; the window is closed on
/// the level-won panel. The replay goes the same way, frame for frame.
/// </summary>
[Collection(RuntimeGroup.Name)]
public sealed class NewPlayerTests : IDisposable
{
    public NewPlayerTests() => PlayerProfile.Reset();

    public void Dispose() => PlayerProfile.Reset();

    private static string Fixture(string name)
    {
        using var s = typeof(NewPlayerTests).Assembly.GetManifestResourceStream("fixtures/" + name)
            ?? throw new InvalidOperationException($"no fixture {name}");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    [Fact]
    public void A_new_player_who_follows_the_lesson_wins_level_one_within_three_throws()
    {
        var script = InputScript.Parse(Fixture("new-player-918.txt"), "new-player-918.txt");
        Assert.Equal((918, 918), (script.Header.Width, script.Header.Height));
        var prefs = new MemoryPreferences();
        foreach (var (key, value) in script.Header.Store) prefs.Set(key, value);
        var rt = new GameRuntime(918, 918, prefs, seed: script.Header.Seed ?? 0);
        GameSetup.Register(rt, new LocalGameServices(null, "tester"));

        int wonAt = 0, throwsAtWin = 0, stonesAtStart = 0;
        bool lessonShown = false, pressFollowed = false;
        GhostDrag? shown = null;
        var target = new ProbeTarget(918, 918, (f, _) =>
        {
            if (!Live(GameManager.instance)) return;
            if (Objects.Find("ThrowLesson") is { } l && l.activeInHierarchy && l.Ui!.alpha > 0.5f)
            {
                lessonShown = true;
                shown ??= l.GetComponent<ThrowLesson>()!.drag;
            }
            if (stonesAtStart == 0) stonesAtStart = prefs.GetInt(Keys.NoOfStone);
            // The press of the player's first throw lands where the ghost presses.
            if (!pressFollowed && rt.Input.PointerDown && shown is { } d)
                pressFollowed = (rt.Input.PointerPosition - d.From).Magnitude < 6f;
            if (wonAt == 0 && Live(WinManager.instance) && !WinManager.instance!.panelCheckWin)
            {
                wonAt = f;
                throwsAtWin = stonesAtStart - prefs.GetInt("missionNo1");
            }
        });
        var loop = new FrameLoop(rt, target, new FixedPace(), null, script, _ => { });
        loop.Run(script.Header.Scene ?? "Menu", null, null);

        Assert.True(lessonShown, "the lesson never showed");
        Assert.True(pressFollowed, "the recorded player did not press where the ghost pressed");
        Assert.True(wonAt > 0, "level 1 was not won");
        Assert.InRange(throwsAtWin, 1, 3);
        Assert.True(PlayerProfile.LessonPassed);
        // Closed on the won panel: the win counts, and the next start is level 2 with the level's points.
        Assert.Equal(2, prefs.GetInt(Keys.LevelNumber));
        Assert.Equal(150, prefs.GetInt(Keys.Score));
    }
}

/*
 * Steps the game frame by frame and checks the level clock, the score and high score, the level
 * flags and the HUD labels. Results are read back mainly from the preferences, but the clock
 * itself is the static ScoreManager.timer. Tests that set the clock or a flag by hand run at least
 * one frame first, because the start step sets the clock to 61 s and resets flags during that
 * frame and would undo the change.
 */
using Stonefox.Engine.Ui;
using Stonefox.Game.Levels;
using Stonefox.Game.Score;
using Stonefox.Game.State;
using static Stonefox.Tests.Game.TargetKit;

namespace Stonefox.Tests.Game.Score;

public class ScoreManagerTests
{
    [Fact]
    public void The_clock_reads_one_minute_through_its_first_second_then_counts_down()
    {
        var g = new GameHarness();
        // After 59 frames the clock is at 61 - 59/60 = 60.017 s, still a full minute. Frame 60
        // lands on 60 s give or take rounding, so its text is not checked.
        for (int k = 1; k <= 59; k++)
        {
            g.Frame();
            Assert.Equal("01:00", g.Prefs.GetString(Keys.NiceTime));
        }
        g.Frames(2);
        Assert.Equal("00:59", g.Prefs.GetString(Keys.NiceTime));
        // 61 frames of 1/60 s off the 61 s the clock starts from.
        Near(59.9833f, ScoreManager.timer, 1e-3);
        Assert.Equal(ScoreManager.timer, g.Prefs.GetFloat(Keys.RawTime));
        Assert.Equal(ScoreManager.timer, g.Prefs.GetFloat(Keys.MissionNo2));

        // The time-left label follows.
        Assert.Equal("00:59", g.Find("Time").GetComponent<Label>()!.text);
    }

    [Fact]
    public void A_stopped_clock_stays_frozen()
    {
        var g = new GameHarness();
        g.Frames(90);
        // Set at about 59.5 s. The 120 frames below would take two seconds off a running clock,
        // changing both the number and the text.
        g.Prefs.SetInt(Keys.StopTime, 1);
        float t = ScoreManager.timer;
        string shown = g.Prefs.GetString(Keys.NiceTime);

        g.Frames(120);

        Assert.Equal(t, ScoreManager.timer);
        Assert.Equal(t, g.Prefs.GetFloat(Keys.MissionNo2));
        Assert.Equal(shown, g.Prefs.GetString(Keys.NiceTime));
    }

    [Fact]
    public void A_clock_at_exactly_one_neither_counts_down_nor_runs_out()
    {
        var g = new GameHarness();
        g.Frame();
        // Exactly 1 falls between the two cases: above it the clock counts down, below it the
        // clock has run out. Running out would replace the text set here with 00:00.
        ScoreManager.timer = 1f;
        g.Prefs.SetString(Keys.NiceTime, "00:01");

        g.Frames(120);

        Assert.Equal(1f, ScoreManager.timer);
        Assert.Equal("00:01", g.Prefs.GetString(Keys.NiceTime));
        Assert.True(Scores.oneGameoverPanel);
        Assert.True(GameOverManager.instance!.panelCheckGameOver);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Running_out_of_time_opens_the_game_over_panel_once_unless_the_level_is_won(int noGameOver, bool opens)
    {
        var g = new GameHarness();
        g.Frame();
        g.Prefs.SetInt(Keys.NoGameOver, noGameOver);
        ScoreManager.timer = 1.01f;

        g.Frame();
        Assert.True(ScoreManager.timer < 1f);
        Assert.Equal("00:00", g.Prefs.GetString(Keys.NiceTime));
        // The mark drops in both rows: running out is used up even when NoGameOver keeps the panel
        // shut.
        Assert.False(Scores.oneGameoverPanel);
        var gom = GameOverManager.instance!;
        Assert.Equal(opens, !gom.panelCheckGameOver);
        Assert.Equal(opens, gom.panelGameOver.activeSelf);

        // One second later the clock is written as run out again; the panel is not toggled shut.
        g.Prefs.SetString(Keys.NiceTime, "--:--");
        // 62 frames last 1.03 s, enough for the next write. The dashes show that the 00:00 read
        // below is newly written and not left from the first time.
        g.Frames(62);
        Assert.Equal("00:00", g.Prefs.GetString(Keys.NiceTime));
        Assert.Equal(opens, gom.panelGameOver.activeSelf);
        Assert.Empty(g.Faults);
    }

    [Fact]
    public void The_high_score_follows_the_score_only_once_it_is_beaten()
    {
        var g = AtLevel(6, seed: p =>
        {
            // 280 + 50 = 330 crosses the old record of 300 partway, so the high score first holds
            // for 20 points and then rises with the last 30.
            p.SetInt(Keys.Score, 280);
            p.SetInt(Keys.Hiscore, 300);
        });

        g.HitWithStone("crow1");
        // Held at 300 until the counting score passes it, then level with it in the same frame: a state
        // saved at the end of any frame never has the score above the high score.
        for (int k = 0; k < 70; k++)
        {
            g.Frame();
            Assert.Equal(Math.Max(300, g.Score()), g.Prefs.GetInt(Keys.Hiscore));
        }
        Assert.Equal(330, g.Score());
        Assert.Equal(330, g.Prefs.GetInt(Keys.Hiscore));
        Assert.Equal("330", g.Find("Score").GetComponent<Label>()!.text);
    }

    [Fact]
    public void The_start_step_records_the_score_the_level_began_with_and_resets_the_level_flags()
    {
        var g = new GameHarness(seed: p =>
        {
            // StopTime and StopSound are seeded with 1, so the zeros read after the first frame
            // must come from the start step.
            p.SetInt(Keys.Score, 420);
            p.SetInt(Keys.StopTime, 1);
            p.SetInt(Keys.StopSound, 1);
            p.SetInt(Keys.Star, 3);
        });
        g.Frame();

        Assert.Equal(420, g.Prefs.GetInt(Keys.Beginscore));
        Assert.Equal(0, g.Prefs.GetInt(Keys.StopTime));
        Assert.Equal(0, g.Prefs.GetInt(Keys.StopSound));
        // The clock started from 61 s and has run one frame.
        Near(61f - g.Dt, ScoreManager.timer, 1e-3);
    }

    /// <summary>
    /// A square screen counts as portrait: at 1000 by 1000 the V labels are used, so landscape
    /// needs a width greater than the height.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, "H", "V")]
    [InlineData(1080, 1920, "V", "H")]
    [InlineData(1000, 1000, "V", "H")]
    public void The_hud_labels_of_the_screens_orientation_take_the_plain_names(int w, int h, string used, string other)
    {
        var g = new GameHarness(w, h, seed: p =>
        {
            p.SetInt(Keys.Score, 123);
            p.SetInt(Keys.LevelNumber, 7);
            p.SetInt(Keys.LevelRotationPlace, 7);
        });
        g.Frames(3);

        var expected = new Dictionary<string, string>
        {
            ["Score"] = "123", ["StoneNumber"] = "8", ["Level"] = "7", ["Time"] = "01:00",
        };
        foreach (var (name, text) in expected)
        {
            // The label in use loses its suffix while its parent plate keeps one: on a landscape
            // screen "Score" sits under "ScorePlateH". The label of the other orientation keeps
            // its suffixed name and stays blank.
            var label = g.Find(name);
            Assert.Equal(name + "Plate" + used, label.parent!.name);
            Assert.Equal(text, label.GetComponent<Label>()!.text);
            Assert.Equal("", g.Find(name + other).GetComponent<Label>()!.text);
            // The label is renamed and not copied, so no object may still carry the suffixed name.
            Assert.Null(g.Rt.Objects.FirstOrDefault(o => o.name == name + used));
        }
    }
}

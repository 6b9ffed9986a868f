/*
 * Checks the static EffectSettings against real files in a temporary folder, and then the scene
 * fade that obeys it in a running game. Load reads a file and ties later switches to it,
 * SetReduceMotion changes the value and writes it, and Reset clears what is held in memory. As
 * that state is shared by the whole process, each test has to leave it reset.
 */
using Stonefox.Game.Effects;

namespace Stonefox.Tests.Game.Effects;

/// <summary>The reduce-motion switch: kept in the program's own file, and what it turns off.</summary>
public sealed class MotionSettingTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test case, so each has an empty folder of its own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("stonefox-settings").FullName;

    public void Dispose()
    {
        EffectSettings.Reset();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Opens up the keys of the in-memory store, so a test can look through everything the game has
    /// saved.
    /// </summary>
    private sealed class ListedPreferences : Stonefox.Engine.Store.MemoryPreferences
    {
        public IEnumerable<string> Keys => Values.Keys;
    }

    [Fact]
    public void The_setting_survives_a_restart_in_its_own_file_and_keeps_the_lines_it_does_not_know()
    {
        string path = Path.Combine(_dir, EffectSettings.FileName);
        File.WriteAllLines(path, ["# window", "window_size=1280x720"]);
        EffectSettings.Load(path);
        Assert.False(EffectSettings.ReduceMotion);
        EffectSettings.SetReduceMotion(true);
        // Plays the restart: the value in memory is dropped, so the true read back below can only
        // come from the file.
        EffectSettings.Reset();
        EffectSettings.Load(path);
        Assert.True(EffectSettings.ReduceMotion);
        Assert.Equal(["# window", "window_size=1280x720", "reduce_motion=1"], File.ReadAllLines(path));
    }

    [Fact]
    public void Switching_replaces_the_setting_s_line_wherever_it_stands_and_the_easing_follows_at_once()
    {
        string path = Path.Combine(_dir, EffectSettings.FileName);
        File.WriteAllLines(path, ["reduce_motion=0", "player_name=Ada"]);
        EffectSettings.Load(path);
        Assert.True(Stonefox.Engine.Ui.UiEase.Enabled);
        // Easing is the opposite of the setting and must follow without another Load.
        EffectSettings.SetReduceMotion(true);
        Assert.False(Stonefox.Engine.Ui.UiEase.Enabled);
        EffectSettings.SetReduceMotion(false);
        Assert.True(Stonefox.Engine.Ui.UiEase.Enabled);
        EffectSettings.SetReduceMotion(true);
        Assert.Equal(["reduce_motion=1", "player_name=Ada"], File.ReadAllLines(path));
    }

    [Fact]
    public void An_unreadable_file_gives_the_defaults_and_says_so()
    {
        string path = Path.Combine(_dir, "is-a-folder");
        // A folder at the file's path makes both the reading and the writing fail.
        Directory.CreateDirectory(path);
        var log = new List<string>();
        EffectSettings.Load(path, log.Add);
        Assert.False(EffectSettings.ReduceMotion);
        EffectSettings.SetReduceMotion(true); // cannot be written: lasts for the run, said once
        Assert.True(EffectSettings.ReduceMotion);
        Assert.Single(log, l => l.Contains("cannot write"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_scene_load_fades_in_unless_motion_is_reduced_and_no_rule_key_holds_the_setting(bool reduced)
    {
        EffectSettings.Reset();
        if (reduced) EffectSettings.SetReduceMotion(true);
        var prefs = new ListedPreferences();
        var g = new GameHarness(1280, 720, prefs);
        g.Frame();
        var fade = SceneFade.instance!;
        if (reduced) Assert.Equal(0f, fade.Opacity);
        else Assert.InRange(fade.Opacity, 0.7f, 1f);
        // Slightly longer than the fade, so that it has surely ended.
        g.Seconds(SceneFade.Seconds + 0.05f);
        Assert.Equal(0f, fade.Opacity);

        Stonefox.Engine.SceneManager.Load("Game");
        g.Frame();
        Assert.Same(fade, SceneFade.instance);
        if (reduced) Assert.Equal(0f, fade.Opacity);
        else Assert.InRange(fade.Opacity, 0.7f, 1f);
        // Switches the setting while the game runs, so the check of the keys also covers a change
        // made in play.
        EffectSettings.SetReduceMotion(!reduced);
        g.Frame();
        Assert.DoesNotContain(prefs.Keys, k => k.Contains("motion", StringComparison.OrdinalIgnoreCase));
    }
}

/*
 * Checks the settings file from both sides: which hand-written lines `EffectSettings` and
 * `PlayerProfile` accept, and what they write back. Both classes read the same file and keep their
 * values in static state, so the constructor and `Dispose` reset them and each case has a folder
 * of its own. Most tests write a file, call `Load` and look at the resulting properties; the
 * setters then write to the loaded path. The last test covers `GameSetup.Register`, which fills
 * the static platform services and interface hooks.
 */
using Stonefox.Engine;
using Stonefox.Engine.Store;
using Stonefox.Game;
using Stonefox.Game.Effects;
using Stonefox.Game.Services;

namespace Stonefox.Tests.Game.Services;

/// <summary>
/// The program's own settings file as people edit it by hand (the reduce-motion switch, the player's name and
/// lesson), and what putting the game on a runtime sets up.
/// </summary>
public sealed class SettingsFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stonefox-settingsfile-").FullName;
    private string File_ => Path.Combine(_dir, EffectSettings.FileName);

    public SettingsFileTests()
    {
        EffectSettings.Reset();
        PlayerProfile.Reset();
    }

    public void Dispose()
    {
        EffectSettings.Reset();
        PlayerProfile.Reset();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Spaces around key and value and the letter case of the value do not matter; 1, true, on and
    /// yes switch it on, and the other values tried here, such as 2 or nothing, leave it off. The
    /// key must match whole, so `reduce_motions` is ignored. When the key is repeated the last line
    /// wins: 1 then 0 gives false.
    /// </summary>
    [Theory]
    [InlineData("reduce_motion=1", true)]
    [InlineData("reduce_motion=true", true)]
    [InlineData("reduce_motion = On ", true)]
    [InlineData("  reduce_motion=YES", true)]
    [InlineData("reduce_motion=0", false)]
    [InlineData("reduce_motion=off", false)]
    [InlineData("reduce_motion=", false)]
    [InlineData("reduce_motion=2", false)]
    [InlineData("# reduce_motion=1", false)]
    [InlineData("=1", false)]
    [InlineData("reduce_motions=1", false)]
    [InlineData("reduce_motion=1\nreduce_motion=0", false)]
    [InlineData("reduce_motion=0\nreduce_motion=yes", true)]
    [InlineData("a note with no equals sign\nreduce_motion=1", true)]
    public void The_reduce_motion_line_is_read_as_people_write_it(string text, bool reduced)
    {
        File.WriteAllText(File_, text + "\n");
        EffectSettings.Load(File_);
        Assert.Equal(reduced, EffectSettings.ReduceMotion);
        // The interface's easing follows it: no sliding panels with reduced motion.
        Assert.Equal(!reduced, Stonefox.Engine.Ui.UiEase.Enabled);
        Assert.Equal(!reduced, EffectSettings.Full);
        // Reduced motion alone does not turn effects off; that takes `Disabled`, as the next test
        // shows.
        Assert.True(EffectSettings.Any);
    }

    /// <summary>
    /// `full` needs both switches off, while `any` depends on `disabled` alone: reduced but not
    /// disabled gives (false, true).
    /// </summary>
    [Theory]
    [InlineData(false, false, true, true)]
    [InlineData(true, false, false, true)]
    [InlineData(false, true, false, false)]
    [InlineData(true, true, false, false)]
    public void Effects_show_in_full_only_with_motion_and_not_at_all_when_switched_off(bool reduced, bool disabled, bool full, bool any)
    {
        EffectSettings.SetReduceMotion(reduced);
        EffectSettings.Disabled = disabled;
        Assert.Equal((full, any), (EffectSettings.Full, EffectSettings.Any));
    }

    [Fact]
    public void Writing_a_setting_changes_its_own_line_in_place_and_leaves_nothing_beside_the_file()
    {
        var nested = Path.Combine(_dir, "not", "yet", EffectSettings.FileName);
        // Neither `not` nor `yet` exists, so the write has to create the folders as well as the
        // file.
        EffectSettings.WriteEntry(nested, "a", "1", null);
        Assert.Equal(["a=1"], File.ReadAllLines(nested));

        // The spaced ` reduce_motion = 0` must be recognised as the same entry: it is rewritten
        // without spaces in third place, not added again at the end.
        File.WriteAllLines(File_, ["# mine", "window_size=800x600", " reduce_motion = 0", "player_name=Fen"]);
        EffectSettings.Load(File_);
        EffectSettings.SetReduceMotion(true);
        Assert.Equal(["# mine", "window_size=800x600", "reduce_motion=1", "player_name=Fen"], File.ReadAllLines(File_));
        EffectSettings.SetReduceMotion(false);
        Assert.Equal(["# mine", "window_size=800x600", "reduce_motion=0", "player_name=Fen"], File.ReadAllLines(File_));
        // `GetFiles` does not look into subfolders, so the nested file above is not counted; a
        // leftover temporary file beside the settings would be.
        Assert.Equal([EffectSettings.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_said_once_a_run_however_many_parts_read_it()
    {
        // A folder where a file is expected makes the read fail without touching permissions.
        var folder = Path.Combine(_dir, "folder");
        Directory.CreateDirectory(folder);
        var log = new List<string>();
        EffectSettings.Load(folder, log.Add);
        PlayerProfile.Load(folder, log.Add);
        EffectSettings.Load(folder, log.Add);
        // Three loads through two classes give one message, so the memory of what was reported is
        // shared between them.
        Assert.Single(log);
        Assert.Contains("cannot read", log[0]);
        Assert.Contains(folder, log[0]);
        Assert.False(EffectSettings.ReduceMotion);
        Assert.False(PlayerProfile.NameChosen);

        // A file too large for a settings file is one too.
        var huge = Path.Combine(_dir, "huge.ini");
        File.WriteAllText(huge, "reduce_motion=1\n" + new string('#', EffectSettings.MaxFileBytes + 10));
        EffectSettings.Load(huge, log.Add);
        Assert.Equal(2, log.Count);
        // The valid first line would give true if even the start of the file were used, so an
        // oversized file is refused whole.
        Assert.False(EffectSettings.ReduceMotion);
        // One just under the bound is read.
        File.WriteAllText(huge, "reduce_motion=1\n#" + new string('#', EffectSettings.MaxFileBytes - 40));
        // The text is 17 characters plus the bound less 40, so 23 bytes under it; the log count
        // stays at 2.
        EffectSettings.Load(huge, log.Add);
        Assert.True(EffectSettings.ReduceMotion);
        Assert.Equal(2, log.Count);
    }

    [Theory]
    [InlineData("lesson_passed=1", true)]
    [InlineData("lesson_passed=True", true)]
    [InlineData("lesson_passed= yes ", true)]
    [InlineData("lesson_passed=ON", true)]
    [InlineData("lesson_passed=0", false)]
    [InlineData("lesson_passed=no", false)]
    [InlineData("#lesson_passed=1", false)]
    [InlineData("", false)]
    public void The_lesson_line_is_read_as_people_write_it(string line, bool passed)
    {
        File.WriteAllText(File_, line + "\n");
        PlayerProfile.Load(File_);
        Assert.Equal(passed, PlayerProfile.LessonPassed);
    }

    /// <summary>
    /// The value starts after the first equals sign, so `a=b` survives as a name. A null `name`
    /// means no choice was read: a blank or unprintable value in the file leaves `NameChosen`
    /// false, unlike a blank passed to `SetName`.
    /// </summary>
    [Theory]
    [InlineData("player_name=Fen", "Fen")]
    [InlineData(" player_name =  Ada Lovelace ", "Ada Lovelace")]
    [InlineData("player_name=a=b", "a=b")]
    [InlineData("player_name=   ", null)]
    [InlineData("player_name=\u0007", null)]
    [InlineData("# player_name=Fen", null)]
    [InlineData("player_names=Fen", null)]
    public void The_name_line_is_read_and_cleaned(string line, string? name)
    {
        File.WriteAllText(File_, line + "\n");
        PlayerProfile.Load(File_);
        Assert.Equal(name is not null, PlayerProfile.NameChosen);
        Assert.Equal(name ?? PlayerProfile.DefaultName, PlayerProfile.Name);
    }

    [Fact]
    public void Passing_the_lesson_is_written_once_and_a_new_name_is_announced_as_kept()
    {
        // The file does not exist yet; loading it still sets where the setters below will write.
        PlayerProfile.Load(File_);
        var heard = new List<string>();
        PlayerProfile.NameChanged += heard.Add;
        Assert.Equal("Fen", PlayerProfile.SetName("  Fen \u0007"));
        // Listeners get the cleaned name, not the text passed in.
        Assert.Equal(["Fen"], heard);
        PlayerProfile.SetLessonPassed();
        Assert.Contains("lesson_passed=1", File.ReadAllLines(File_));

        // Passed already: nothing more is written (the file taken away stays away).
        File.Delete(File_);
        // A write here would create the file again, which is how the next assert would notice it.
        PlayerProfile.SetLessonPassed();
        Assert.False(File.Exists(File_));
        Assert.True(PlayerProfile.LessonPassed);

        // A fresh load forgets what another file said.
        File.WriteAllLines(File_, ["player_name=Other"]);
        PlayerProfile.Load(File_);
        // The lesson was passed in memory and the new file has no line for it, so `Load` must
        // start from defaults rather than merge.
        Assert.False(PlayerProfile.LessonPassed);
        Assert.Equal("Other", PlayerProfile.Name);
    }

    [Fact]
    public void With_no_file_given_the_profile_lasts_for_the_run_and_writes_nothing()
    {
        // The constructor's reset leaves no path, and no `Load` follows, so the setters change
        // memory alone.
        Assert.Equal("Fen", PlayerProfile.SetName("Fen"));
        PlayerProfile.SetLessonPassed();
        Assert.True(PlayerProfile.LessonPassed);
        Assert.Empty(Directory.GetFiles(_dir));
    }

    [Fact]
    public void Putting_the_game_on_a_runtime_registers_its_scenes_and_wires_the_board_to_the_game_s_screen()
    {
        Assert.Equal("Menu", GameSetup.FirstScene);
        Assert.Equal(["Menu", "Game"], GameSetup.SceneNames);

        var rt = new GameRuntime(1280, 720, new MemoryPreferences());
        GameSetup.Register(rt);
        Assert.IsType<NoAdvertising>(Platform.Advertising);
        var local = Assert.IsType<LocalGameServices>(Platform.GameServices);
        Assert.NotNull(Stonefox.Engine.Ui.FocusRing.bar);
        Assert.NotNull(Stonefox.Engine.Rendering.StillSign.veil);
        rt.LoadSceneNow(GameSetup.FirstScene);
        rt.Tick(1f / 60f);
        Assert.Equal("Menu", rt.ActiveScene);
        // Nothing here sets `ShowScreen` on this client, so the screen appears only because
        // `Register` connected it.
        local.ShowLeaderboard(LeaderBoardManager.leaderboard_leaderboard);
        Assert.NotNull(Objects.Find(LeaderboardScreen.ObjectName));
        rt.LoadSceneNow("Game");
        Assert.Equal("Game", rt.ActiveScene);

        // A client that shows its own screen keeps it; the advertising given is the one used.
        var shown = new List<string>();
        var mine = new LocalGameServices(null, "fen") { ShowScreen = (board, _) => shown.Add(board) };
        var ads = new NoAdvertising();
        // Registering again replaces the static services from the first call, but must not
        // overwrite the `ShowScreen` already set on `mine`.
        GameSetup.Register(new GameRuntime(1280, 720, new MemoryPreferences()), mine, ads);
        Assert.Same(mine, Platform.GameServices);
        Assert.Same(ads, Platform.Advertising);
        mine.ShowLeaderboard("b");
        Assert.Equal(["b"], shown);
    }
}

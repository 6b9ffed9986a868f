using System.Diagnostics;
using System.Text;
using Stonefox.Board.Tests.Support;
using Stonefox.Desktop.Board;

namespace Stonefox.Board.Tests;

/// <summary>A run killed before its end still reaches the board, and a save the board cannot follow is said once.</summary>
public sealed class RecoveryTests(PostgresCluster pg) : BoardTestBase(pg)
{
    // A won level scores the crow (50) and the cheese (100).
    private const int LevelWon = 150;

    private const string Header = "# Stonefox 0.1.0 input recording.\n# run r1\nrecording 1\nseed 0\nsize 960x540\nscene Game\n";

    // A run file as the recorder keeps it: saves at frames 10 (state A) and 20 (state B), played on to frame 25.
    private const string Played = Header + "1 move 0 540\n# saved 0 0 S0\n5 down 1 2\n9 up 1 2\n# saved 10 0 A\n12 key escape down\n"
        + "15 key escape up\n# saved 20 150 B\n25 move 3 4\n";

    public static TheoryData<string, string, string?, long> Cuts => new()
    {
        // file, state the store holds, the recording sent (null: none), its claim
        { Played, "B", Header + "1 move 0 540\n5 down 1 2\n9 up 1 2\n12 key escape down\n15 key escape up\n20 end\n", 150 },
        { Played, "A", Header + "1 move 0 540\n5 down 1 2\n9 up 1 2\n10 end\n", 0 },
        // Saved before the first frame ran: the replay still runs one.
        { Played, "S0", Header + "1 move 0 540\n1 end\n", 0 },
        { Played, "C", null, 0 },
        // The same state saved twice: the later save is the one the store kept last.
        { Played + "# saved 25 150 B\n30 move 5 6\n", "B", Played.Replace("# saved 0 0 S0\n", "").Replace("# saved 10 0 A\n", "").Replace("# saved 20 150 B\n", "") + "25 end\n", 150 },
        // A line cut off mid-write, a save line among them, says nothing.
        { Played + "# saved 25 300 D", "D", null, 0 },
        { Played + "26 move 7", "B", Header + "1 move 0 540\n5 down 1 2\n9 up 1 2\n12 key escape down\n15 key escape up\n20 end\n", 150 },
        // A run that reached its end: its own last line stays, so the run file sends what the run itself sent.
        { Header + "4 down 1 2\n30 quit\n# saved 30 150 E\n", "E", Header + "4 down 1 2\n30 quit\n", 150 },
        { Header + "4 down 1 2\n# saved 31 150 E\n31 end\n", "E", Header + "4 down 1 2\n31 end\n", 150 },
        { Header + "4 down 1 2\n31 end\n# saved 31 150 E\n", "E", Header + "4 down 1 2\n31 end\n", 150 },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_run_file_is_cut_at_the_last_save_that_left_the_store_as_it_is(string file, string state, string? sent, long claim)
    {
        var cut = RunRecovery.Cut(Encoding.UTF8.GetBytes(file), state);
        if (sent is null)
        {
            Assert.Null(cut);
            return;
        }
        Assert.NotNull(cut);
        Assert.Equal(sent, Encoding.UTF8.GetString(cut.Value.Recording));
        Assert.Equal(claim, cut.Value.Claim);
    }

    [Fact]
    public void Runs_left_behind_are_queued_oldest_first_each_cut_where_the_next_one_started_and_a_live_one_is_left_alone()
    {
        string folder = Path.Combine(Root, "board");
        string runs = Path.Combine(folder, "runs");
        Directory.CreateDirectory(runs);
        string Level(int n)
        {
            var store = new Stonefox.Engine.Store.MemoryPreferences();
            store.SetInt("LevelNumber", n);
            return Stonefox.Replay.RuleState.Hash(store.Entries);
        }
        // Each run starts where the one before it saved last: level 2, then level 3.
        string second = Header + "store LevelNumber int 2\n", third = Header + "store LevelNumber int 3\n";
        File.WriteAllText(Path.Combine(runs, "20261225-100000-0000000-a.txt"), Header + "3 down 1 2\n# saved 10 150 " + Level(2) + "\n12 up 1 2\n");
        File.WriteAllText(Path.Combine(runs, "20261225-110000-0000000-b.txt"), second + "4 down 1 2\n# saved 20 300 " + Level(3) + "\n21 up 1 2\n");
        // Stopped before it saved anything; then another copy of the game started, and still writes its run.
        File.WriteAllText(Path.Combine(runs, "20261225-120000-0000000-c.txt"), third);
        string live = Path.Combine(runs, "20261225-130000-0000000-d.txt");
        using var writing = new FileStream(live, FileMode.Create, FileAccess.Write, FileShare.Read);
        writing.Write(Encoding.UTF8.GetBytes(third + "2 down 1 2\n"));
        writing.Flush();

        // Nothing listens on the board's port: the runs are queued all the same.
        var url = new Uri($"http://127.0.0.1:{Programs.FreePort()}/");
        var logged = new List<string>();
        using (var client = new BoardClient(url, folder, () => "Fox", l => { lock (logged) logged.Add(l); }))
        {
            client.RecoverRuns(Path.Combine(runs, "20261225-140000-0000000-e.txt"), Level(3));
            var until = DateTime.UtcNow.AddSeconds(20);
            while (Directory.GetFiles(runs).Length > 1 && DateTime.UtcNow < until) Thread.Sleep(20);
            client.Close(TimeSpan.Zero);
        }
        var queued = Directory.GetFiles(Path.Combine(folder, "queue"), "*.sub").Order(StringComparer.Ordinal).Select(File.ReadAllText).ToList();
        Assert.Equal(["claim 150\n" + Header + "3 down 1 2\n10 end\n", "claim 300\n" + second + "4 down 1 2\n20 end\n"], queued);
        Assert.Equal([live], Directory.GetFiles(runs));
        lock (logged) Assert.DoesNotContain(logged, l => l.Contains("not sent", StringComparison.Ordinal));
    }

    /// <summary>Level 1 won and on to level 2, a focus loss (the game saves), then the longest idle a script may ask for: the test kills it long before, and on a loaded machine the board's answer can come slowly.</summary>
    private static string WinThenSaveThenIdle() =>
        Plays.OneWin().Replace("480 end\n", "460 focus lost\n462 focus gained\n1000000 end\n", StringComparison.Ordinal);

    /// <summary>
    /// The game started on the script, killed with SIGKILL once its store has saved level 2 and, when
    /// <paramref name="before"/> is given, once that holds too (the board's answer to the level-won panel, which a
    /// loaded machine may not have given when the save lands).
    /// </summary>
    private static void PlayAndKill(string folder, Uri board, Func<bool>? before = null)
    {
        string input = Path.Combine(folder, "script.txt");
        File.WriteAllText(input, WinThenSaveThenIdle());
        var psi = new ProcessStartInfo(Programs.Dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Programs.Beside("stonefox.dll"), "--headless", "--input", input, "--scene", "Game",
                     "--store", Path.Combine(folder, "save.db"), "--board", board.AbsoluteUri })
            psi.ArgumentList.Add(a);
        using var p = Stonefox.Tests.Support.Children.Start(psi);
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(90);
        // The save after the won level is marked in the run file just before the store writes it.
        while (!SavedLevelTwo(folder))
        {
            Assert.False(p.HasExited, "the game ended before it was killed");
            Assert.True(DateTime.UtcNow < until, "the game never saved the won level");
            Thread.Sleep(20);
        }
        while (before is not null && !before())
        {
            Assert.False(p.HasExited, "the game ended before it was killed");
            Assert.True(DateTime.UtcNow < until, "the board never answered the level-won panel");
            Thread.Sleep(100);
        }
        // The store's writer commits at once; a moment's grace, then no shutdown at all.
        Thread.Sleep(1500);
        Assert.False(p.HasExited, "the game ended before it was killed");
        p.Kill(entireProcessTree: false);
        p.WaitForExit();
    }

    private static bool SavedLevelTwo(string folder)
    {
        var runs = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.txt", SearchOption.AllDirectories).Where(f => f.Contains("runs", StringComparison.Ordinal)) : [];
        foreach (var f in runs)
        {
            try
            {
                using var s = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                if (System.Text.RegularExpressions.Regex.IsMatch(new StreamReader(s).ReadToEnd(), $"(?m)^# saved [0-9]+ {LevelWon} ")) return true;
            }
            catch (IOException)
            {
            }
        }
        return false;
    }

    private static int LevelOf(string folder)
    {
        using var store = new Stonefox.Engine.Store.SqlitePreferences(Path.Combine(folder, "save.db"), _ => { });
        return store.GetInt("LevelNumber");
    }

    [SkippableTheory]
    [Trait("Speed", "Slow")]
    [MemberData(nameof(Backends))]
    public async Task A_game_killed_mid_run_is_sent_at_the_next_start_and_the_board_follows_on(string backend)
    {
        if (OperatingSystem.IsWindows()) throw new SkipException("SIGKILL is a Unix matter");
        using var board = StartBoard(Storage(backend));
        string fox = Plays.PlayerFolder(Root, "Fox");
        PlayAndKill(fox, board.Url);
        // The store kept the won level; the board has at most the score the level-won panel sent, not the run's end.
        Assert.Equal(2, LevelOf(fox));

        // The next start plays level 2 from the saved game: the killed run goes first, so this one chains on it.
        var (code, output) = Plays.PlayGame(fox, Plays.LevelTwoWin(), board.Url);
        Assert.True(code == 0, output);
        Assert.Contains("its play up to its last save is queued", output);
        await Plays.AssertBoardShows(board, [$"1 Fox {2 * LevelWon}"], output);
        Assert.DoesNotContain("refused", board.Log);
        Assert.DoesNotContain(Directory.GetFiles(fox, "*.txt", SearchOption.AllDirectories), f => f.Contains("runs", StringComparison.Ordinal));
    }

    [SkippableTheory]
    [Trait("Speed", "Slow")]
    [MemberData(nameof(Backends))]
    public async Task A_save_the_board_cannot_follow_is_said_once_on_the_leaderboard_screen(string backend)
    {
        if (OperatingSystem.IsWindows()) throw new SkipException("SIGKILL is a Unix matter");
        using var board = StartBoard(Storage(backend));
        string fox = Plays.PlayerFolder(Root, "Fox");
        PlayAndKill(fox, board.Url, () => Plays.Board(board.Http).GetAwaiter().GetResult().Count == 1);
        // The run file is lost (a disk that dropped it): nothing can take the board to the saved level.
        foreach (var f in Directory.GetFiles(fox, "*.txt", SearchOption.AllDirectories).Where(f => f.Contains("runs", StringComparison.Ordinal)))
            File.Delete(f);

        var (code, output) = Plays.PlayGame(fox, Plays.LevelTwoWin(), board.Url);
        Assert.True(code == 0, output);
        // A second run of the same save is refused alike, and not said again (a run still queued as the first closed
        // goes with it).
        var (code2, output2) = Plays.PlayGame(fox, "30 end\n", board.Url);
        Assert.True(code2 == 0, output2);
        Assert.Single(Lines(output + output2, "a new game is scored again"));
        // Only what the level-won panel sent before the kill counts.
        Assert.Equal([$"1 Fox {LevelWon}"], await Plays.Board(board.Http));

        // The screen says it at its next opening, and only then.
        string folder = Directory.GetDirectories(Path.Combine(fox, "boards")).Single();
        var logged = new List<string>();
        using (var client = new BoardClient(board.Url, folder, () => "Fox", l => { lock (logged) logged.Add(l); }))
        {
            Assert.Equal(BoardClient.ChainBrokenNote, await Eventually(client.TakeChainNote));
            Assert.Null(client.TakeChainNote());
            client.Close(TimeSpan.FromSeconds(5));
        }
        using (var again = new BoardClient(board.Url, folder, () => "Fox", _ => { }))
        {
            await Task.Delay(500);
            Assert.Null(again.TakeChainNote());
            again.Close(TimeSpan.FromSeconds(5));
        }
    }

    private static IEnumerable<string> Lines(string output, string part) =>
        output.Split('\n').Where(l => l.Contains(part, StringComparison.Ordinal));

    /// <summary>The client reads its files on its worker: asks until it answers, for a few seconds.</summary>
    private static async Task<string?> Eventually(Func<string?> ask)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            var answer = ask();
            if (answer is not null || DateTime.UtcNow > until) return answer;
            await Task.Delay(50);
        }
    }
}

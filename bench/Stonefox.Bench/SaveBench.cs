using System.Diagnostics;
using Stonefox.Engine;
using Stonefox.Engine.Store;
using Stonefox.Game;
using Stonefox.Game.Services;

/// <summary>
/// What saving costs: a save of 40 changed keys written while the caller waits (one transaction, full sync), the
/// same save handed to the background writer as the program does it, and game frames that save every frame (Home
/// held) against frames that never save, so a slow disk would show up as slow frames.
/// </summary>
internal static class SaveBench
{
    private const int ChangedKeys = 40;

    public static int Run(string? storePath, int rounds, int width, int height)
    {
        var dir = storePath is null ? Directory.CreateTempSubdirectory("stonefox-bench-").FullName : null;
        string path = storePath ?? Path.Combine(dir!, "prefs.db");
        var log = new List<string>();
        try
        {
            using (var sync = new SqlitePreferences(path, l => { lock (log) log.Add(l); }))
            {
                var times = Measure(sync, rounds, 0);
                Console.WriteLine($"save of {ChangedKeys} changed keys, written before the save returns: {Summary(times, "ms")}");
            }
            using (var background = new SqlitePreferences(path, l => { lock (log) log.Add(l); }, background: true))
            {
                var times = Measure(background, rounds, 100_000);
                var flush = Stopwatch.StartNew();
                background.Flush(TimeSpan.FromSeconds(60));
                Console.WriteLine($"save of {ChangedKeys} changed keys, handed to the background writer: {Summary(times, "µs")}; "
                    + $"the writer caught up {flush.Elapsed.TotalMilliseconds:F1} ms after the last save");
            }
            FramesWithAndWithoutSaves(path, rounds, width, height);
            ReportsToALockedBoard(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, "bench-board.db"), Math.Min(rounds, 200));
            lock (log)
                if (log.Count > 0) Console.WriteLine($"store reports: {string.Join(" | ", log)}");
        }
        finally
        {
            if (dir is not null) Directory.Delete(dir, recursive: true);
        }
        return 0;
    }

    private static double[] Measure(SqlitePreferences store, int rounds, int offset)
    {
        var times = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            for (int k = 0; k < ChangedKeys; k++)
                store.SetInt($"key{k:D2}", offset + r * ChangedKeys + k);
            var sw = Stopwatch.StartNew();
            store.Save();
            times[r] = sw.Elapsed.TotalMilliseconds;
        }
        return times;
    }

    private static void FramesWithAndWithoutSaves(string path, int frames, int width, int height)
    {
        using var store = new SqlitePreferences(path, _ => { }, background: true);
        var rt = new GameRuntime(width, height, store, seed: 1);
        GameSetup.Register(rt, new LocalGameServices(null, "bench"));
        rt.LoadSceneNow(Stonefox.Game.Scenes.GameScene.Name);
        for (int f = 0; f < 120; f++) rt.Tick(1 / 60f);

        double[] Run(bool saving)
        {
            rt.Input.SetKey(Key.Home, saving);
            var times = new double[frames];
            for (int f = 0; f < frames; f++)
            {
                // The game's own keys change too (the clock, the volumes); these make every save carry 40 more.
                for (int k = 0; k < ChangedKeys; k++) store.SetInt($"frame{k:D2}", f * ChangedKeys + k);
                var sw = Stopwatch.StartNew();
                rt.Tick(1 / 60f);
                times[f] = sw.Elapsed.TotalMilliseconds;
            }
            return times;
        }

        var quiet = Run(saving: false);
        var saving = Run(saving: true);
        Console.WriteLine($"game frames that never save: {Summary(quiet, "ms")}");
        Console.WriteLine($"game frames that save every frame ({ChangedKeys}+ keys each): {Summary(saving, "ms")}");
        store.Flush(TimeSpan.FromSeconds(60));

        // Another program holding the write lock: the writer waits on it, the frames must not.
        using (var other = SqliteDb.Open(path))
        {
            other.Execute("BEGIN IMMEDIATE");
            var locked = Run(saving: true);
            Console.WriteLine($"game frames that save every frame into a store another program has locked: {Summary(locked, "ms")}");
        }
        store.Flush(TimeSpan.FromSeconds(60));
    }

    /// <summary>
    /// A score reported (as the game-over panel does, on the game's thread) while another program holds the board's
    /// write lock, against the same report to a free board: the time is what the frame that reports spends on it.
    /// </summary>
    private static void ReportsToALockedBoard(string board, int rounds)
    {
        try
        {
            using var services = new LocalGameServices(board, "bench");
            services.Authenticate(_ => { });
            double[] Run()
            {
                var times = new double[rounds];
                for (int r = 0; r < rounds; r++)
                {
                    var sw = Stopwatch.StartNew();
                    services.ReportScore(1000 + r, LeaderBoardManager.leaderboard_leaderboard, _ => { });
                    times[r] = sw.Elapsed.TotalMilliseconds;
                }
                return times;
            }
            Console.WriteLine($"score reported to a free board: {Summary(Run(), "ms")}");
            using (var other = SqliteDb.Open(board))
            {
                other.Execute("BEGIN IMMEDIATE");
                Console.WriteLine($"score reported to a board another program has locked: {Summary(Run(), "ms")}");
                other.Execute("ROLLBACK");
            }
        }
        finally
        {
            foreach (var side in new[] { "", "-wal", "-shm" })
                File.Delete(board + side);
        }
    }

    private static string Summary(double[] ms, string unit)
    {
        var sorted = ms.Order().ToArray();
        double scale = unit == "µs" ? 1000 : 1;
        string F(double v) => (v * scale).ToString(unit == "µs" ? "F1" : "F3");
        return $"median {F(sorted[sorted.Length / 2])} {unit}, 99th percentile {F(sorted[(int)(sorted.Length * 0.99)])} {unit}, "
            + $"worst {F(sorted[^1])} {unit} over {ms.Length}";
    }
}

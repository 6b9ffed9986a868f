using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Stonefox.Board.Tests.Support;

namespace Stonefox.Board.Tests;

/// <summary>What the board turns away, each with its one-line reason, and what it leaves as it was.</summary>
[Trait("Speed", "Slow")]
public sealed class RefusalTests(PostgresCluster pg) : BoardTestBase(pg)
{
    private const int TwoLevelsWon = 300;

    private static string Reason(System.Text.Json.JsonElement body) => body.GetProperty("refused").GetString()!;

    /// <summary>Two runs of one player, the second starting where the first ended: A then B, and the levels won in all.</summary>
    private (byte[] A, byte[] B, int Won) TwoRuns()
    {
        string dir = Plays.PlayerFolder(Root, "Runner");
        string a = Path.Combine(dir, "a.txt"), b = Path.Combine(dir, "b.txt");
        var (code, output) = Plays.PlayGame(dir, Plays.TwoWins(), null, a);
        Assert.True(code == 0, output);
        (code, output) = Plays.PlayGame(dir, Plays.OneWin(), null, b);
        Assert.True(code == 0, output);
        using var save = new Stonefox.Engine.Store.SqlitePreferences(Path.Combine(dir, "save.db"), _ => { });
        return (File.ReadAllBytes(a), File.ReadAllBytes(b), save.GetInt("LevelNumber") - 1);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task A_tampered_recording_or_a_forged_hiscore_is_refused_and_the_player_stays_where_they_were(string backend)
    {
        using var board = StartBoard(Storage(backend));
        var rec = Plays.Record(Root, "fox", Plays.TwoWins());
        var (_, token) = await Plays.Register(board.Http, "Fox");

        // One input changed: the first throw let go somewhere else.
        var lines = Encoding.UTF8.GetString(rec).Split('\n');
        int up = Array.FindIndex(lines, l => l.Split(' ') is [_, "up", _, _]);
        var w = lines[up].Split(' ');
        lines[up] = $"{w[0]} up {float.Parse(w[2], CultureInfo.InvariantCulture) + 300} {w[3]}";
        var tampered = Encoding.UTF8.GetBytes(string.Join('\n', lines));

        var (status, body) = await Plays.Submit(board.Http, token, tampered, TwoLevelsWon);
        Assert.Equal(422, status);
        Assert.Contains($"not the {TwoLevelsWon} claimed", Reason(body));
        (status, body) = await Plays.Submit(board.Http, token, rec, TwoLevelsWon + 1);
        Assert.Equal(422, status);
        Assert.Equal($"the replay reaches a Hiscore of {TwoLevelsWon}, not the {TwoLevelsWon + 1} claimed", Reason(body));
        Assert.Empty(await Plays.Board(board.Http));

        // Nothing of the refusals stuck: the genuine recording still starts where the player is.
        (status, body) = await Plays.Submit(board.Http, token, rec, TwoLevelsWon);
        Assert.True(status == 200, body.ToString());
        Assert.Equal(["1 Fox 300"], await Plays.Board(board.Http));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task A_run_must_start_where_the_last_verified_one_ended_an_old_one_is_refused_and_a_retry_is_answered_as_the_first(string backend)
    {
        using var board = StartBoard(Storage(backend));
        var (a, b, won) = TwoRuns();
        var (_, token) = await Plays.Register(board.Http, "Runner");

        // B starts at level 3, which no verified play of this player has reached yet.
        var (status, body) = await Plays.Submit(board.Http, token, b, 0);
        Assert.Equal(409, status);
        Assert.Equal("the recording does not start where this player's last verified play ended", Reason(body));

        (status, body) = await Plays.Submit(board.Http, token, a, TwoLevelsWon);
        Assert.True(status == 200, body.ToString());
        var (again, againBody) = await Plays.Submit(board.Http, token, a, TwoLevelsWon);
        Assert.Equal(200, again);
        Assert.Equal(body.GetProperty("submission").GetString(), againBody.GetProperty("submission").GetString());

        (status, body) = await Plays.Submit(board.Http, token, b, TwoLevelsWon);
        Assert.True(status == 200, body.ToString());
        (status, body) = await Plays.Submit(board.Http, token, a, TwoLevelsWon);
        Assert.Equal(409, status);
        Assert.StartsWith("an old submission", Reason(body));

        // A start made up to look like the player's: the store says a Hiscore no play reached.
        var forged = Encoding.UTF8.GetString(b).Replace("\nstore Hiscore int 300\n", "\nstore Hiscore int 5000\n", StringComparison.Ordinal);
        Assert.NotEqual(Encoding.UTF8.GetString(b), forged);
        (status, body) = await Plays.Submit(board.Http, token, Encoding.UTF8.GetBytes(forged), 5000);
        Assert.Equal(409, status);
        // A won level scores the crow (50) and the cheese (100).
        Assert.Equal([$"1 Runner {won * 150}"], await Plays.Board(board.Http));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task A_frame_longer_than_the_window_ever_passes_is_refused_and_one_as_long_is_taken(string backend)
    {
        using var board = StartBoard(Storage(backend));
        var lines = Encoding.UTF8.GetString(Plays.Record(Root, "fox", Plays.OneWin())).Split('\n').ToList();
        var (_, token) = await Plays.Register(board.Http, "Fox");
        byte[] WithFrameTime(string seconds)
        {
            // A headless recording has no time lines of its own: frame 5 gets one.
            var l = new List<string>(lines);
            l.Insert(l.FindIndex(x => x.Length > 0 && char.IsAsciiDigit(x[0])), $"5 time {seconds}");
            return Encoding.UTF8.GetBytes(string.Join('\n', l));
        }

        // The window counts a longer wait as 0.1 s; a script run on this computer may still ask for up to 1 s.
        foreach (var seconds in new[] { "0.10000001", "0.25", "1" })
        {
            var (status, body) = await Plays.Submit(board.Http, token, WithFrameTime(seconds), 0);
            Assert.Equal(422, status);
            Assert.Equal($"frame 5 lasts {seconds} s, longer than the 0.1 s a frame of the game can last", Reason(body));
        }
        Assert.Empty(await Plays.Board(board.Http));

        var (ok, okBody) = await Plays.Submit(board.Http, token, WithFrameTime("0.1"), 0);
        Assert.True(ok == 200, okBody.ToString());
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task Bodies_names_and_tokens_that_break_the_rules_are_refused(string backend)
    {
        using var board = StartBoard(Storage(backend));
        var (_, token) = await Plays.Register(board.Http, "Fox");

        // One byte over the 8 MB a script may be.
        var big = new byte[8 * 1024 * 1024 + 1];
        Array.Fill(big, (byte)'#');
        var (status, body) = await Plays.Submit(board.Http, token, big, 0);
        Assert.Equal(413, status);

        (status, _) = await Plays.Submit(board.Http, "sfb_not-a-token", Encoding.UTF8.GetBytes("recording 1\n"), 0);
        Assert.Equal(401, status);
        using (var me = new HttpRequestMessage(HttpMethod.Get, "v1/me"))
        {
            me.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token + "x");
            using var res = await board.Http.SendAsync(me);
            Assert.Equal(401, (int)res.StatusCode);
        }

        // A recording that asks the replaying machine to write a file.
        string shot = Path.Combine(Root, "written-by-the-board.png");
        var script = Encoding.UTF8.GetBytes($"recording 1\nseed 0\nsize 1280x720\nscene Game\n5 screenshot {shot}\n10 end\n");
        (status, body) = await Plays.Submit(board.Http, token, script, 0);
        Assert.Equal(422, status);
        Assert.False(File.Exists(shot));
        // Not a recording at all, and text that is not UTF-8.
        (status, _) = await Plays.Submit(board.Http, token, Encoding.UTF8.GetBytes("10 down 5 5\n20 end\n"), 0);
        Assert.Equal(422, status);
        (status, _) = await Plays.Submit(board.Http, token, [0x72, 0x65, 0xff, 0xfe, 0x0a], 0);
        Assert.Equal(422, status);

        foreach (var (name, expected) in new (string, int)[]
        {
            ("bell\u0007", 400), ("line\nbreak", 400), ("a\u202Eb", 400), ("zero\u200Bwidth", 400), ("", 400),
            (" lead", 400), ("trail ", 400), ("two  spaces", 400), (new string('x', 21), 400), ("FOX", 409), ("fox", 409),
            (new string('y', 20), 201), ("Renard le Rusé", 201), ("狐", 201),
        })
        {
            using var res = await board.Http.PostAsync("v1/players", Plays.Json($"{{\"name\": {System.Text.Json.JsonSerializer.Serialize(name)}}}"));
            Assert.True((int)res.StatusCode == expected, $"{System.Text.Json.JsonSerializer.Serialize(name)}: {(int)res.StatusCode} {await res.Content.ReadAsStringAsync()}");
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task A_player_takes_another_name_unless_another_player_has_it(string backend)
    {
        using var board = StartBoard(Storage(backend));
        var (_, fox) = await Plays.Register(board.Http, "Fox");
        await Plays.Register(board.Http, "Crow");
        async Task<int> Rename(string token, string name)
        {
            using var req = new HttpRequestMessage(HttpMethod.Put, "v1/me") { Content = Plays.Json($"{{\"name\": {System.Text.Json.JsonSerializer.Serialize(name)}}}") };
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var res = await board.Http.SendAsync(req);
            return (int)res.StatusCode;
        }
        var answers = new List<int>();
        foreach (var (token, name) in new[] { (fox, "crow"), (fox, "a\u202Eb"), ("sfb_x", "Renard"), (fox, "Renard"), (fox, "renard") })
            answers.Add(await Rename(token, name));
        // Taken by another, a bidirectional mark, a wrong token; then a free name, and the player's own in another case.
        Assert.Equal([409, 400, 401, 200, 200], answers);
        var rec = Plays.Record(Root, "fox", Plays.OneWin());
        Assert.Equal(200, (await Plays.Submit(board.Http, fox, rec, 150)).Status);
        Assert.Equal(["1 renard 150"], await Plays.Board(board.Http));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task A_flood_over_the_rate_limits_is_answered_429(string backend)
    {
        using var board = StartBoard(Storage(backend), "--submissions-per-minute", "2", "--requests-per-minute", "12");
        var (_, token) = await Plays.Register(board.Http, "Flood");
        var junk = Encoding.UTF8.GetBytes("recording 1\n");
        var statuses = new List<int>();
        for (int i = 0; i < 3; i++) statuses.Add((await Plays.Submit(board.Http, token, junk, i)).Status);
        Assert.Equal([422, 422, 429], statuses);

        // Any request counts against the address: the register and the submissions above, then these.
        var reads = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            using var res = await board.Http.GetAsync("v1/board");
            reads.Add((int)res.StatusCode);
        }
        Assert.Equal(429, reads[^1]);
        Assert.Contains(200, reads);
    }
}

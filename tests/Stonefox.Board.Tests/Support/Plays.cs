using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Stonefox.Board.Tests.Support;

/// <summary>Scripted play and the board's calls, as the tests use them.</summary>
internal static class Plays
{
    /// <summary>
    /// A throw from the middle of a 16:9 screen: pressed, dragged over six frames and let go, the drag
    /// <paramref name="norm"/> of the screen's diagonal long, opposite to the direction thrown.
    /// </summary>
    private static IEnumerable<string> Throw(int f, double angle, double norm)
    {
        double len = norm * Math.Sqrt(1280.0 * 1280 + 720 * 720), a = angle * Math.PI / 180;
        double dx = -len * Math.Cos(a), dy = -len * Math.Sin(a);
        string P(double x, double y) => string.Create(CultureInfo.InvariantCulture, $"{x * 100 / 1280:0.####}% {y * 100 / 720:0.####}%");
        yield return $"{f} down {P(640, 360)}";
        yield return $"{f + 2} move {P(640 + dx / 2, 360 + dy / 2)}";
        yield return $"{f + 4} move {P(640 + dx, 360 + dy)}";
        yield return $"{f + 6} up {P(640 + dx, 360 + dy)}";
    }

    // A tap in the top band goes on from the level-won panel to the next level.
    private static IEnumerable<string> NextLevel(int f) => [$"{f} down 50% 98%", $"{f + 2} up 50% 98%"];

    /// <summary>Level 1 won by a throw at the cheese crow, then on to level 2.</summary>
    public static string OneWin() => string.Join("\n", [.. Throw(90, 135, 0.8), .. NextLevel(420), "480 end", ""]);

    /// <summary>Levels 1 and 2 won, each by one throw at the cheese crow, then on to level 3.</summary>
    public static string TwoWins() =>
        string.Join("\n", [.. Throw(90, 135, 0.8), .. NextLevel(420), .. Throw(560, 45, 0.9), .. NextLevel(890), "960 end", ""]);

    /// <summary>Level 2 won, from a store that is at level 2, then on to level 3.</summary>
    public static string LevelTwoWin() => string.Join("\n", [.. Throw(90, 45, 0.9), .. NextLevel(420), "480 end", ""]);

    /// <summary>A player's folder: the save, the settings (the player's name) and the board's files.</summary>
    public static string PlayerFolder(string root, string name)
    {
        string dir = Path.Combine(root, name.Replace(' ', '_'));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "settings.ini"), $"player_name={name}\n");
        return dir;
    }

    /// <summary>The game played headless from the script, in the player's folder, with or without a board.</summary>
    public static (int Code, string Output) PlayGame(string folder, string script, Uri? board, string? record = null)
    {
        string input = Path.Combine(folder, "script.txt");
        File.WriteAllText(input, script);
        var args = new List<string> { "--headless", "--input", input, "--scene", "Game", "--store", Path.Combine(folder, "save.db") };
        if (board is not null) args.AddRange(["--board", board.AbsoluteUri]);
        if (record is not null) args.AddRange(["--record", record]);
        return Programs.Game([.. args]);
    }

    /// <summary>A recording of the script played from a new game: what a submission carries.</summary>
    public static byte[] Record(string root, string name, string script)
    {
        string dir = Path.Combine(root, "rec-" + name);
        Directory.CreateDirectory(dir);
        string rec = Path.Combine(dir, "rec.txt");
        var (code, output) = PlayGame(dir, script, null, rec);
        Assert.True(code == 0, output);
        return File.ReadAllBytes(rec);
    }

    public static async Task<(long Id, string Token)> Register(HttpClient http, string name)
    {
        using var res = await http.PostAsync("v1/players", Json($"{{\"name\": {JsonSerializer.Serialize(name)}}}"));
        string body = await res.Content.ReadAsStringAsync();
        Assert.True(res.StatusCode == System.Net.HttpStatusCode.Created, body);
        using var doc = JsonDocument.Parse(body);
        return (doc.RootElement.GetProperty("id").GetInt64(), doc.RootElement.GetProperty("token").GetString()!);
    }

    public static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");

    public static async Task<(int Status, JsonElement Body)> Submit(HttpClient http, string token, byte[] recording, long claim)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, $"v1/submissions?hiscore={claim}") { Content = new ByteArrayContent(recording) };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // The board answers a body it will not take before it is sent, as a client that asks first hears.
        req.Headers.ExpectContinue = true;
        using var res = await http.SendAsync(req);
        return ((int)res.StatusCode, await Body(res));
    }

    public static async Task<JsonElement> Body(HttpResponseMessage res)
    {
        string text = await res.Content.ReadAsStringAsync();
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            return JsonDocument.Parse(JsonSerializer.Serialize(new { raw = text })).RootElement.Clone();
        }
    }

    /// <summary>The board's top rows as "rank name hiscore".</summary>
    public static async Task<List<string>> Board(HttpClient http)
    {
        using var res = await http.GetAsync("v1/board?n=20");
        var body = await Body(res);
        Assert.True(res.IsSuccessStatusCode, body.ToString());
        return body.GetProperty("entries").EnumerateArray()
            .Select(e => $"{e.GetProperty("rank").GetInt64()} {e.GetProperty("name").GetString()} {e.GetProperty("hiscore").GetInt64()}")
            .ToList();
    }

    /// <summary>
    /// Waits for the board to show what is expected, and fails with what the game said and the board logged: on a
    /// loaded machine the rows alone do not tell a late answer from a refusal or a submission left queued.
    /// </summary>
    public static async Task AssertBoardShows(BoardProcess board, List<string> expected, string gameOutput)
    {
        var rows = await BoardShows(board.Http, expected);
        Assert.True(rows.SequenceEqual(expected),
            $"the board shows [{string.Join(", ", rows)}], not [{string.Join(", ", expected)}]\n" +
            $"--- the game said:\n{gameOutput}\n--- the board logged:\n{board.Log}");
    }

    /// <summary>Waits for the board to show what is expected (a game's last submission is sent as it closes).</summary>
    public static async Task<List<string>> BoardShows(HttpClient http, List<string> expected, int seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var rows = await Board(http);
            if (rows.SequenceEqual(expected) || DateTime.UtcNow > until) return rows;
            await Task.Delay(200);
        }
    }
}

using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Stonefox.Board.Replays;
using Stonefox.Board.Storage;

namespace Stonefox.Board;

/// <summary>A submission turned away, with the status to answer and a one-line reason for the sender.</summary>
/// <param name="Kind">A word for the logs: the reason itself may quote the recording, which stays out of them.</param>
internal sealed record Refusal(int Status, string Kind, string Reason);

/// <summary>
/// Takes a run's recording as proof of its "Hiscore": it must start where the player's last verified play ended
/// (the same run carried on, the store that play left, or a new game), replay with the game's rules, and reach
/// the score it claims. Only then is anything written, in one transaction.
/// </summary>
internal sealed class Submissions(IBoardStore store, ReplayPool pool, ILogger<Submissions> log)
{
    public async Task<(string? Answer, Refusal? Refusal)> SubmitAsync(PlayerRow player, byte[] recording, long claim, CancellationToken ct)
    {
        string id = SubmissionId(recording, claim);
        // The start of the id is enough to follow a submission through the log.
        string tag = id[..12];
        if (player.LastSubmission == id && await store.FindSubmissionAsync(player.Id, id, ct) is { } again)
        {
            log.Repeated(tag, player.Id);
            return (again, null);
        }
        if (await store.FindSubmissionAsync(player.Id, id, ct) is not null)
            return Refuse(player, tag, 409, "old", "an old submission: this player's later play has been verified since");

        bool carriesOn = CarriesOn(player, recording);
        if (!carriesOn)
        {
            string? start = StartState(recording, out var unreadable);
            if (unreadable is not null) return Refuse(player, tag, 422, "unreadable", unreadable);
            if (!Chains(player, start!))
                return Refuse(player, tag, 409, "chain", "the recording does not start where this player's last verified play ended");
        }

        var clock = System.Diagnostics.Stopwatch.StartNew();
        var replay = await pool.ReplayAsync(recording, ct);
        if (!replay.Ok) return Refuse(player, tag, 422, "replay", replay.Reason ?? "the recording could not be replayed");
        if (!carriesOn && !Chains(player, replay.Start))
            return Refuse(player, tag, 409, "chain", "the recording does not start where this player's last verified play ended");
        if (replay.Hiscore < claim)
            return Refuse(player, tag, 422, "claim", $"the replay reaches a Hiscore of {replay.Hiscore}, not the {claim} claimed");

        var (chainHash, chainLength) = ChainOf(recording);
        string answer = Answer(id, Math.Max(player.Hiscore, replay.Hiscore), replay.Hiscore, replay.Frames);
        var run = new VerifiedRun(player.Id, player.LastSubmission, id, chainHash, chainLength, replay.End, replay.Hiscore, answer);
        if (!await store.CommitVerifiedAsync(run, ct))
            return Refuse(player, tag, 409, "race", "another submission of this player was verified meanwhile; send this one again");
        log.Verified(tag, player.Id, replay.Hiscore, replay.Frames, clock.ElapsedMilliseconds);
        return (answer, null);
    }

    private (string?, Refusal?) Refuse(PlayerRow player, string tag, int status, string kind, string reason)
    {
        log.Refused(tag, player.Id, kind);
        return (null, new Refusal(status, kind, reason));
    }

    /// <summary>The same recording with the same claim is the same submission, whenever it is sent.</summary>
    public static string SubmissionId(byte[] recording, long claim)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        h.AppendData(recording);
        h.AppendData(Encoding.ASCII.GetBytes("\nclaim " + claim.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        return Convert.ToHexStringLower(h.GetHashAndReset());
    }

    /// <summary>A new game (a store the rules have not written) starts anyone's chain; otherwise the last verified end.</summary>
    private static bool Chains(PlayerRow player, string start) => start.Length == 0 || start == player.EndState;

    /// <summary>
    /// The recording goes on from the last verified one of the same run: the recorder only ever adds lines, so the
    /// earlier recording, less its closing end line, is where this one starts.
    /// </summary>
    private static bool CarriesOn(PlayerRow player, byte[] recording)
    {
        if (player.ChainHash is null || player.ChainLength <= 0 || recording.LongLength <= player.ChainLength) return false;
        var prefix = recording.AsSpan(0, (int)player.ChainLength);
        return Convert.ToHexStringLower(SHA256.HashData(prefix)) == player.ChainHash;
    }

    /// <summary>What a later recording of the same run will start with: this one without its last line when that says "end".</summary>
    public static (string Hash, long Length) ChainOf(byte[] recording)
    {
        int end = recording.Length;
        if (end > 0 && recording[end - 1] == '\n')
        {
            int lineStart = Array.LastIndexOf(recording, (byte)'\n', end - 2) + 1;
            var last = Encoding.UTF8.GetString(recording, lineStart, end - lineStart).Trim();
            var words = last.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 2 && words[1] == "end" && words[0].All(char.IsAsciiDigit)) end = lineStart;
        }
        return (Convert.ToHexStringLower(SHA256.HashData(recording.AsSpan(0, end))), end);
    }

    /// <summary>The rule keys a recording starts from, read from its header alone; or why it cannot be read.</summary>
    private static string? StartState(byte[] recording, out string? unreadable)
    {
        unreadable = null;
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(recording);
        }
        catch (DecoderFallbackException)
        {
            unreadable = "the recording is not UTF-8 text";
            return null;
        }
        // The header is every line before the first frame line; frames are the replay's business.
        var header = new StringBuilder();
        foreach (var line in text.AsSpan().EnumerateLines())
        {
            var t = line.TrimStart();
            if (t.Length > 0 && char.IsAsciiDigit(t[0])) break;
            header.Append(line).Append('\n');
        }
        try
        {
            var script = InputScript.Parse(header.ToString(), "recording");
            if (!script.Header.Recording) unreadable = "not a recording of the game (its header must begin with \"recording 1\")";
            return RuleState.Of(script.Header.Store);
        }
        catch (InputScriptException e)
        {
            unreadable = PrintableText.OneLine(e.Message, 200);
            return null;
        }
    }

    private static string Answer(string id, long boardHiscore, long replayed, int frames)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteBoolean("verified", true);
            w.WriteString("submission", id);
            w.WriteNumber("hiscore", boardHiscore);
            w.WriteNumber("replayed", replayed);
            w.WriteNumber("frames", frames);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}

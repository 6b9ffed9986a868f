using System.Globalization;
using System.Text;

namespace Stonefox.Desktop.Board;

/// <summary>
/// A run the program did not see to its end (killed, a power cut) left its run file: the recording as far as it
/// was written, with a line after each save of the store. The store holds one of those saves, so the recording cut
/// at that save replays to the state the next run starts from, and the board's chain holds.
/// </summary>
internal static class RunRecovery
{
    /// <summary>
    /// The recording up to the last save that left the store's rule keys as <paramref name="state"/>
    /// (<see cref="RuleState.Hash"/>), closed with an end line, and the "Hiscore" that save held; null when no save
    /// of the run left that state (the store was saved by other play since, or the file lost its end).
    /// </summary>
    public static (byte[] Recording, long Claim)? Cut(byte[] file, string state)
    {
        var content = new MemoryStream();
        (long Length, int Frame, long Hiscore, int Next)? found = null;
        var lines = Lines(file);
        for (int i = 0; i < lines.Count; i++)
        {
            var (start, length) = lines[i];
            // The last line without its newline was cut off mid-write, and so was whatever it would have said.
            if (start + length >= file.Length || file[start + length] != '\n') break;
            var line = Encoding.UTF8.GetString(file, start, length);
            if (line.StartsWith(InputRecorder.SavedMark, StringComparison.Ordinal))
            {
                var w = line[InputRecorder.SavedMark.Length..].Split(' ');
                if (w.Length == 3 && w[2] == state
                    && int.TryParse(w[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame)
                    && long.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out long hiscore))
                    found = (content.Length, frame, hiscore, i + 1);
                continue;
            }
            content.Write(file, start, length + 1);
        }
        if (found is not { } f) return null;
        var bytes = content.GetBuffer().AsSpan(0, (int)f.Length);
        var result = new MemoryStream();
        result.Write(bytes);
        string? last = LastLine(bytes);
        // A run that ended as usual ends with its own last line; otherwise the replay stops after the saved frame.
        if (!IsEnd(last))
        {
            string? next = null;
            for (int i = f.Next; i < lines.Count && next is null; i++)
            {
                var (start, length) = lines[i];
                if (start + length >= file.Length) break;
                var line = Encoding.UTF8.GetString(file, start, length);
                if (!line.StartsWith(InputRecorder.SavedMark, StringComparison.Ordinal)) next = line;
            }
            string end = IsEnd(next) && FrameOf(next!) == Math.Max(f.Frame, 1) ? next! : $"{Math.Max(f.Frame, 1).ToString(CultureInfo.InvariantCulture)} end";
            result.Write(Encoding.UTF8.GetBytes(end + "\n"));
        }
        return (result.ToArray(), f.Hiscore);
    }

    /// <summary>The rule keys the recording in <paramref name="file"/> starts from, as <see cref="RuleState.Hash"/>; null when its header cannot be read.</summary>
    public static string? StartState(byte[] file)
    {
        var header = new StringBuilder();
        foreach (var (start, length) in Lines(file))
        {
            var line = Encoding.UTF8.GetString(file, start, length);
            if (line.Length > 0 && char.IsAsciiDigit(line[0])) break;
            header.Append(line).Append('\n');
        }
        try
        {
            var script = InputScript.Parse(header.ToString(), "run");
            return script.Header.Recording ? RuleState.Hash(script.Header.Store) : null;
        }
        catch (InputScriptException)
        {
            return null;
        }
    }

    private static List<(int Start, int Length)> Lines(byte[] file)
    {
        var lines = new List<(int, int)>();
        int at = 0;
        while (at < file.Length)
        {
            int nl = Array.IndexOf(file, (byte)'\n', at);
            int end = nl < 0 ? file.Length : nl;
            lines.Add((at, end - at));
            at = end + 1;
        }
        return lines;
    }

    private static string? LastLine(ReadOnlySpan<byte> text)
    {
        if (text.Length == 0) return null;
        int from = text[..^1].LastIndexOf((byte)'\n') + 1;
        return Encoding.UTF8.GetString(text[from..^1]);
    }

    private static bool IsEnd(string? line) =>
        line?.Split(' ') is [var n, "end" or "quit"] && n.Length > 0 && n.All(char.IsAsciiDigit);

    private static int FrameOf(string line) => int.Parse(line.Split(' ')[0], CultureInfo.InvariantCulture);
}

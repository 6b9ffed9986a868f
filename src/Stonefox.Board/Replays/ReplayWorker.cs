using System.Buffers.Binary;
using System.Text;
using System.Text.Json;

namespace Stonefox.Board.Replays;

/// <summary>
/// The far side of a replay worker: a process of its own (the game keeps its managers in static fields, so
/// one process replays one recording at a time, and a recording that brings it down takes nothing else with
/// it). It reads recordings from standard input, each as a 4-byte little-endian length and the UTF-8 text,
/// and answers each with one JSON line on standard output. It ends when its input closes.
/// </summary>
internal static class ReplayWorker
{
    public const string Verb = "replay-worker";

    public static int Run(int maxFrames, int maxBytes)
    {
        var stdin = Console.OpenStandardInput();
        var stdout = Console.OpenStandardOutput();
        // Whatever the game says goes to standard error; standard output carries the answers alone.
        Console.SetOut(Console.Error);
        // The sounds are made once, before the first recording, so no replay pays for them.
        Game.GameSetup.Register(new GameRuntime(640, 480), new Game.Services.LocalGameServices(null));
        Game.Scenes.GameAudio.WaitUntilPrepared();
        Answer(stdout, w => w.WriteString("ready", Program.Version));
        var lengthBytes = new byte[4];
        while (true)
        {
            if (!ReadExactly(stdin, lengthBytes)) return 0;
            int length = BinaryPrimitives.ReadInt32LittleEndian(lengthBytes);
            if (length < 0 || length > maxBytes) return 2;
            var text = new byte[length];
            if (!ReadExactly(stdin, text)) return 0;
            Replay(stdout, text, maxFrames);
        }
    }

    private static void Replay(Stream stdout, byte[] bytes, int maxFrames)
    {
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            Refuse(stdout, "the recording is not UTF-8 text");
            return;
        }
        try
        {
            // The window never passes the game a longer frame than its own limit, so a recording of real play has none.
            var outcome = HeadlessReplay.Run(text, maxFrames, maxFrameTime: InputScript.WindowFrameTime);
            Answer(stdout, w =>
            {
                w.WriteBoolean("ok", true);
                w.WriteNumber("hiscore", outcome.Hiscore);
                w.WriteNumber("frames", outcome.Frames);
                w.WriteString("start", RuleState.Of(outcome.Start));
                w.WriteString("end", RuleState.Of(outcome.Store));
            });
        }
        catch (ReplayRefusedException e)
        {
            Refuse(stdout, e.Message);
        }
    }

    private static void Refuse(Stream stdout, string reason) => Answer(stdout, w =>
    {
        w.WriteBoolean("ok", false);
        w.WriteString("reason", reason);
    });

    private static void Answer(Stream stdout, Action<Utf8JsonWriter> body)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        stdout.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
        stdout.Flush();
    }

    private static bool ReadExactly(Stream s, byte[] buffer)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            int n = s.Read(buffer, got, buffer.Length - got);
            if (n == 0) return false;
            got += n;
        }
        return true;
    }
}

using System.Diagnostics;
using System.Text;
using Stonefox.Desktop;

namespace Stonefox.Tests.Desktop;

/// <summary>
/// Seeded bad command lines and scripts: whatever the mistake (control bytes, huge numbers, very long words, pipes and
/// devices where files belong), the program answers with one short printable line that names the file and the line,
/// exits with 2, and does not hang.
/// </summary>
[Collection(RuntimeGroup.Name)]
public sealed class BadInputFuzzTests : IDisposable
{
    private const int Cases = 400;
    private readonly string _dir = Directory.CreateTempSubdirectory("stonefox-fuzz-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static readonly string[] GoodLines =
    [
        "10 down 50% 50%", "12 move 60% 40%", "14 up 70% 30%", "20 key escape down", "21 key escape up",
        "30 resize 800 600", "40 focus lost", "41 focus gained", "# a comment", "", "   ",
    ];

    private static readonly string[] Strange = ["\u001b[2J", "\u001b]0;title\u0007", "\0", "\u007f", "\u009b", "\u202e", "\u2028", "\r", "\t", "\ud800", "é", "🦊"];

    private string Word(Random r)
    {
        // Starting with a letter, the word can never vanish as a comment or as white space.
        var sb = new StringBuilder().Append((char)r.Next('a', 'z' + 1));
        int n = r.Next(4) switch { 0 => r.Next(1, 8), 1 => r.Next(8, 80), 2 => r.Next(80, 5000), _ => r.Next(5000, 200_000) };
        while (sb.Length < n)
        {
            if (r.Next(4) == 0) sb.Append(Strange[r.Next(Strange.Length)]);
            else sb.Append((char)r.Next(0x21, 0x7f));
        }
        return sb.ToString();
    }

    /// <summary>A line that no script may contain.</summary>
    private string BadLine(Random r) => r.Next(12) switch
    {
        0 => $"{(r.Next(2) == 0 ? "2147483647" : r.NextInt64(1_000_001, long.MaxValue).ToString())} down 1 1",
        1 => $"5 resize {r.Next(8193, int.MaxValue)} {r.Next(1, 9000)}",
        2 => $"5 resize {r.Next(1, 8000)} {(r.Next(2) == 0 ? "0" : "99999999999999999999")}",
        3 => $"5 {Word(r)} 1 1",
        4 => $"x{Word(r)}",
        5 => $"5 down {(r.Next(2) == 0 ? "1e999" : "NaN")} 3",
        6 => $"5 key {Word(r)} down",
        7 => $"5 focus {Word(r)}",
        8 => $"5 up 1 2 {Word(r)}",
        9 => $"0 quit",
        10 => $"-3 quit",
        _ => $"5 move {Word(r)}% 1",
    };

    private string Fifo()
    {
        var path = Path.Combine(_dir, $"fifo{Guid.NewGuid():N}");
        using var p = Process.Start("mkfifo", path)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    private (string[] Args, string? Script, int? Line) Case(Random r, int n)
    {
        var extras = new List<string>();
        if (r.Next(2) == 0) extras.Add("--mute");
        if (r.Next(2) == 0) extras.AddRange(["--size", "800x600"]);
        if (r.Next(3) == 0) extras.AddRange(["--seed", r.Next(-99, 99).ToString()]);
        string store = Path.Combine(_dir, "never.db");
        if (r.Next(3) > 0)
        {
            // A script with one mistake among good lines, in a file whose name may itself be strange.
            var lines = Enumerable.Range(0, r.Next(0, 30)).Select(_ => GoodLines[r.Next(GoodLines.Length)]).ToList();
            int at = r.Next(lines.Count + 1);
            lines.Insert(at, BadLine(r));
            string name = r.Next(4) == 0 ? $"in\u001b[31m{n}\u0007.txt" : $"in{n}.txt";
            var path = Path.Combine(_dir, name);
            // Written leniently, as any editor might: a lone surrogate becomes bytes that are not UTF-8 at all.
            File.WriteAllText(path, string.Join(r.Next(2) == 0 ? "\n" : "\r\n", lines), new UTF8Encoding(false, false));
            return ([.. extras, "--headless", "--input", path, "--store", store], path, at + 1);
        }
        string[] bad = r.Next(14) switch
        {
            0 => ["--size", r.Next(2) == 0 ? "99999x99999" : $"{r.Next(8193, int.MaxValue)}x{r.Next(1, 500)}"],
            1 => ["--size", Word(r)],
            2 => ["--frames", r.Next(3) switch { 0 => "2147483647", 1 => "0", _ => Word(r) }],
            3 => ["--input", "/dev/zero"],
            4 => ["--input", Fifo()],
            5 => ["--store", Fifo()],
            6 => ["--store", _dir],
            7 => ["--screenshot", Fifo()],
            8 => ["--input", Path.Combine(_dir, Word(r))],
            9 => [$"--{Word(r)}"],
            10 => [Word(r)],
            11 => ["--seed", Word(r)],
            12 => ["--store", r.Next(2) == 0 ? "/dev/null" : $"bad\0{Word(r)}"],
            _ => ["--input", Huge()],
        };
        var args = r.Next(2) == 0 ? [.. extras, .. bad] : bad.Concat(extras).ToArray();
        if (!args.Contains("--store")) args = [.. args, "--store", store];
        return (["--headless", "--frames", "5", .. args], null, null);
    }

    private string Huge()
    {
        var path = Path.Combine(_dir, "huge.txt");
        if (!File.Exists(path))
            using (var f = new FileStream(path, FileMode.Create)) f.SetLength(Limits.MaxScriptBytes + 1);
        return path;
    }

    [Fact]
    public async Task EveryBadInputGetsOnePrintableLineAndExitCodeTwo()
    {
        // A fixed seed keeps a failure repeatable; STONEFOX_FUZZ_SEED tries others.
        var seed = int.TryParse(Environment.GetEnvironmentVariable("STONEFOX_FUZZ_SEED"), out var given) ? given : 20261223;
        var random = new Random(seed);
        for (int n = 0; n < Cases; n++)
        {
            var (args, script, line) = Case(random, n);
            var where = $"case {n} (seed {seed}): {PrintableText.OneLine(string.Join(' ', args), 200)}";
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            var run = Task.Run(() => Program.Run(args, stdout, stderr));
            // Only a hang fails this; the bound is wide so a loaded machine is not mistaken for one.
            var first = await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60)));
            Assert.True(first == run, $"{where}: no answer within 60 s");
            int code = await run;
            Assert.True(code == 2, $"{where}: exit {code}: {stderr}");
            Assert.Equal("", stdout.ToString());
            var err = stderr.ToString();
            Assert.True(err.EndsWith('\n') && err.IndexOf('\n') == err.Length - 1, $"{where}: not one line: {PrintableText.OneLine(err)}");
            var message = err[..^1];
            Assert.True(PrintableText.IsPrintableLine(message), $"{where}: unprintable: {PrintableText.OneLine(message)}");
            Assert.True(message.Length <= 400, $"{where}: {message.Length} characters");
            Assert.StartsWith("stonefox: ", message);
            if (script is not null)
                Assert.Contains($"{CommandLine.Echo(script)}:{line}: ", message);
            Assert.False(File.Exists(Path.Combine(_dir, "never.db")), $"{where}: the store was touched");
        }
    }
}

using System.Globalization;

namespace Stonefox.Board;

/// <summary>How the board runs: where it listens, where it keeps its data, and the limits it holds every sender to.</summary>
internal sealed record BoardOptions
{
    public const int DefaultPort = 5380;

    /// <summary>The address Kestrel listens on; loopback unless a reverse proxy in front needs more.</summary>
    public string Listen { get; init; } = "127.0.0.1";
    /// <summary>0 takes any free port (the line "listening on URL" says which).</summary>
    public int Port { get; init; } = DefaultPort;
    public string DatabasePath { get; init; } = "stonefox-board.db";
    /// <summary>Set: the board lives on PostgreSQL instead of the SQLite file.</summary>
    public string? Postgres { get; init; }

    /// <summary>A recording is at most what the script format takes.</summary>
    public int MaxRecordingBytes { get; init; } = (int)Limits.MaxScriptBytes;
    /// <summary>An hour of play at 60 frames a second.</summary>
    public int MaxFrames { get; init; } = 60 * 60 * 60;
    public int Workers { get; init; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
    public TimeSpan QueueWait { get; init; } = TimeSpan.FromSeconds(20);
    public TimeSpan ReplayCpu { get; init; } = TimeSpan.FromSeconds(60);
    public TimeSpan ReplayWall { get; init; } = TimeSpan.FromSeconds(180);

    /// <summary>Submissions a player may send in a minute.</summary>
    public int SubmissionsPerMinute { get; init; } = 30;
    /// <summary>Requests of any kind one address may send in a minute.</summary>
    public int RequestsPerMinute { get; init; } = 600;
    /// <summary>Players one address may register in an hour.</summary>
    public int RegistrationsPerHour { get; init; } = 20;
    public bool JsonLogs { get; init; }

    public static readonly OptionDef[] Table =
    [
        new("--listen", "ADDRESS", "the address to listen on, default 127.0.0.1 (put a reverse proxy with TLS in front of any other)"),
        new("--port", "N", $"the port, default {DefaultPort}; 0 takes a free one") { Check = v => Count("--port", v, 0, 65535) },
        new("--db", "PATH", "the SQLite file of the board, default ./stonefox-board.db"),
        new("--postgres", "CONNECTION", "keep the board on PostgreSQL (an Npgsql connection string; the environment's STONEFOX_BOARD_POSTGRES does the same without showing it in the process list)"),
        new("--workers", "N", "replays run at once, default half the cores (1 to 8)") { Check = v => Count("--workers", v, 1, 256) },
        new("--max-frames", "N", "the longest recording replayed, in frames (default an hour at 60 a second)") { Check = v => Count("--max-frames", v, 1, Limits.MaxFrames) },
        new("--replay-cpu", "SECONDS", "CPU time one replay may take, default 60") { Check = v => Count("--replay-cpu", v, 1, 3600) },
        new("--submissions-per-minute", "N", "submissions one player may send a minute, default 30") { Check = v => Count("--submissions-per-minute", v, 1, 100000) },
        new("--requests-per-minute", "N", "requests one address may send a minute, default 600") { Check = v => Count("--requests-per-minute", v, 1, 10000000) },
        new("--registrations-per-hour", "N", "players one address may register an hour, default 20") { Check = v => Count("--registrations-per-hour", v, 1, 1000000) },
        new("--log-json", null, "write the logs as one JSON object a line"),
        new("--help", null, "print the options and exit"),
    ];

    private static string? Count(string name, string v, int min, int max) =>
        CommandLine.TryParseCount(v, min, max, out _) ? null : $"{name} wants a whole number from {min} to {max}, not {CommandLine.Quote(v)}";

    public static BoardOptions? Parse(IReadOnlyList<string> args, out string? error, out bool help)
    {
        help = false;
        var given = CommandLine.Parse(args, Table, out error);
        if (given is null) return null;
        help = given.ContainsKey("--help");
        int Int(string name, int fallback) => given.TryGetValue(name, out var v) && v is not null ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;
        var o = new BoardOptions();
        int cpu = Int("--replay-cpu", (int)o.ReplayCpu.TotalSeconds);
        return o with
        {
            Listen = given.GetValueOrDefault("--listen") ?? o.Listen,
            Port = Int("--port", o.Port),
            DatabasePath = given.GetValueOrDefault("--db") ?? o.DatabasePath,
            Postgres = given.GetValueOrDefault("--postgres") ?? NonEmpty(Environment.GetEnvironmentVariable("STONEFOX_BOARD_POSTGRES")),
            Workers = Int("--workers", o.Workers),
            MaxFrames = Int("--max-frames", o.MaxFrames),
            ReplayCpu = TimeSpan.FromSeconds(cpu),
            ReplayWall = TimeSpan.FromSeconds(cpu * 3),
            SubmissionsPerMinute = Int("--submissions-per-minute", o.SubmissionsPerMinute),
            RequestsPerMinute = Int("--requests-per-minute", o.RequestsPerMinute),
            RegistrationsPerHour = Int("--registrations-per-hour", o.RegistrationsPerHour),
            JsonLogs = given.ContainsKey("--log-json"),
        };
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}

namespace Stonefox.Board;

/// <summary>
/// The board's log lines, with their fields named for structured logs. They carry ids and outcomes only: no
/// token, and nothing of a recording (a refusal's reason can quote one, so only its kind is logged).
/// </summary>
internal static partial class Logs
{
    [LoggerMessage(Level = LogLevel.Information, Message = "player {Player} registered")]
    public static partial void Registered(this ILogger log, long player);

    [LoggerMessage(Level = LogLevel.Information, Message = "submission {Submission} of player {Player} verified: Hiscore {Hiscore} over {Frames} frames in {Ms} ms")]
    public static partial void Verified(this ILogger log, string submission, long player, long hiscore, int frames, long ms);

    [LoggerMessage(Level = LogLevel.Information, Message = "submission {Submission} of player {Player} sent again; answered as before")]
    public static partial void Repeated(this ILogger log, string submission, long player);

    [LoggerMessage(Level = LogLevel.Information, Message = "submission {Submission} of player {Player} refused ({Kind})")]
    public static partial void Refused(this ILogger log, string submission, long player, string kind);

    [LoggerMessage(Level = LogLevel.Warning, Message = "replay stopped: {Reason}")]
    public static partial void ReplayStopped(this ILogger log, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "submission of player {Player} answered 503: {Reason}")]
    public static partial void NoReplay(this ILogger log, long player, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "health: the {Kind} database cannot be reached ({Error})")]
    public static partial void Unhealthy(this ILogger log, string kind, string error);

    [LoggerMessage(Level = LogLevel.Information, Message = "stopping: replays in progress finish first")]
    public static partial void Stopping(this ILogger log);
}

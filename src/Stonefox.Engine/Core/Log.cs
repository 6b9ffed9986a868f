namespace Stonefox.Engine;

public static class Log
{
    /// <summary>A line of the game's own log.</summary>
    public static void Write(string line) => GameRuntime.Current.WriteLog(line);
    /// <summary>A note for whoever looks after the program (a fault, a repaired file), kept apart from the game's log.</summary>
    public static void Diagnostic(string line) => GameRuntime.Current.WriteDiagnostic(line);
}

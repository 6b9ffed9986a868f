/*
 * Starts the program in one of two roles: a replay worker when the first argument is the worker
 * verb, as ReplayPool launches it, or else the board's server. The server parses its options,
 * opens and migrates the store, then builds and starts the app and waits for shutdown. Main owns
 * the store, which outlasts the app's run and is disposed when Main returns. The server role exits
 * with 0 after help or a normal stop, 1 when the database cannot be opened or set up, and 2 for
 * bad options.
 */
using System.Globalization;
using System.Net;
using System.Reflection;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Stonefox.Board.Replays;
using Stonefox.Board.Storage;

namespace Stonefox.Board;

internal static class Program
{
    /// <summary>
    /// Build metadata after a plus sign is cut off: "1.2.0+abc" gives "1.2.0". Without the
    /// attribute the version is "0".
    /// </summary>
    public static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0";

    public static async Task<int> Main(string[] args)
    {
        // Tested before the options are parsed, because the verb is not in their table and would
        // be refused there.
        if (args.Length > 0 && args[0] == ReplayWorker.Verb)
        {
            // Any other shape or a count out of range falls back to Limits.MaxFrames without an
            // error.
            int frames = args.Length == 3 && args[1] == "--max-frames" && CommandLine.TryParseCount(args[2], 1, Limits.MaxFrames, out int f)
                ? f : Limits.MaxFrames;
            return ReplayWorker.Run(frames, (int)Limits.MaxScriptBytes);
        }
        var o = BoardOptions.Parse(args, out string? error, out bool help);
        if (o is null)
        {
            Console.Error.WriteLine($"stonefox-board: {error} (see --help)");
            return 2;
        }
        if (help)
        {
            Console.Write(CommandLine.Help("dotnet run --project src/Stonefox.Board -- [options]", BoardOptions.Table));
            return 0;
        }
        // The option table does not check --listen, and BoardApp.Build would throw on a host name
        // such as "localhost", so it is refused here with a readable message.
        if (!IPAddress.TryParse(o.Listen, out var address))
        {
            Console.Error.WriteLine($"stonefox-board: --listen wants an IP address, not {CommandLine.Quote(o.Listen)} (see --help)");
            return 2;
        }

        IBoardStore store;
        try
        {
            // A PostgreSQL connection wins, even when --db is given too.
            store = o.Postgres is { } cs ? new PostgresBoardStore(cs) : new SqliteBoardStore(o.DatabasePath);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or Engine.Store.SqliteException)
        {
            // An Npgsql connection string can hold a password: its parser's message is shown, never the string.
            Console.Error.WriteLine($"stonefox-board: cannot open the board's database: {PrintableText.OneLine(e.Message, 200)}");
            return 1;
        }
        using var _ = store;
        // Finishes before the server starts, so no request meets a database that is not set up.
        if (!await MigrateAsync(store))
        {
            Console.Error.WriteLine($"stonefox-board: the {store.Kind} database could not be reached or set up; see the log above");
            return 1;
        }

        var app = BoardApp.Build(o, store);
        await app.StartAsync();
        // Read only after StartAsync, when the addresses carry the port really bound instead of 0.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        // Tests and scripts read this line to find a port taken with --port 0.
        Console.Out.WriteLine($"listening on {addresses.First()} ({store.Kind}, {o.Workers} replay workers)");
        Console.Out.Flush();
        await app.WaitForShutdownAsync();
        return 0;

        async Task<bool> MigrateAsync(IBoardStore s)
        {
            // A database that starts with the board (a container beside it) may take a moment to take connections.
            for (int attempt = 1; ; attempt++)
            {
                // Attempts 1 to 14 are each followed by a 2 second wait, 28 seconds in all besides
                // the attempts' own time. The 15th failure, or a cancellation at any attempt,
                // falls to the second catch and gives up.
                try
                {
                    await s.MigrateAsync(CancellationToken.None);
                    return true;
                }
                catch (Exception e) when (attempt < 15 && e is not OperationCanceledException)
                {
                    Console.Error.WriteLine($"stonefox-board: the database is not ready ({PrintableText.OneLine(e.Message, 160)}); trying again");
                    await Task.Delay(TimeSpan.FromSeconds(2));
                }
                catch (Exception e)
                {
                    Console.Error.WriteLine($"stonefox-board: {PrintableText.OneLine(e.Message, 200)}");
                    return false;
                }
            }
        }
    }
}

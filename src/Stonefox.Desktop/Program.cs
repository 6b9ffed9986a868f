using System.Globalization;
using System.Reflection;
using Stonefox.Engine.Store;
using Stonefox.Game;

namespace Stonefox.Desktop;

internal static class Program
{
    public const int ExitOk = 0, ExitFailure = 1, ExitUsage = 2;

    public static int Main(string[] args)
    {
        // Before any thread of ours exists (the sounds are synthesised on workers from the start): a thread
        // that allocates natively before the limit is set keeps a heap of its own for the whole run.
        Platform.NativeMemoryTrim.LimitHeaps();
        // Next, so that a signal at any moment of the start (a logout while the window opens) ends the program the
        // way it always does: with its code, the store as it was or saved.
        using var signals = new ShutdownSignals();
        return Run(args, Console.Out, Console.Error, signals);
    }

    public static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(Program).Assembly.GetName().Version?.ToString() ?? "0";

    /// <summary>The whole program, with its streams passed in so tests can run it in-process.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) => Run(args, stdout, stderr, signals: null);

    private static int Run(string[] args, TextWriter stdout, TextWriter stderr, ShutdownSignals? signals)
    {
        // The store reports from its writer thread while the game logs from the main one.
        stderr = TextWriter.Synchronized(stderr);
        // The board's answers are logged from its worker, beside the game's own lines.
        stdout = TextWriter.Synchronized(stdout);
        var options = Options.Parse(args, out string? error);
        if (options is null) return Usage(stderr, error!);
        if (options.ShowHelp)
        {
            stdout.Write(Options.HelpText());
            return ExitOk;
        }
        if (options.ShowVersion)
        {
            stdout.WriteLine($"stonefox {Version}");
            return ExitOk;
        }

        void Log(string line) => stderr.WriteLine("[stonefox] " + line);
        if (options.SizeNote is { } note) Log(note);

        InputScript? script = null;
        if (options.InputPath is { } inputPath)
        {
            try
            {
                script = InputScript.Load(inputPath);
            }
            catch (InputScriptException e)
            {
                return Usage(stderr, e.Message);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Usage(stderr, $"--input: cannot read {CommandLine.Quote(inputPath)}: {e.Message}");
            }
        }

        if (script is not null)
        {
            if (script.CutNote is { } cut) Log(cut);
            options = StartAsScripted(options, script.Header, args, Log);
        }
        // A recording replays from the state it was made in, so it must neither start from nor overwrite the player's save.
        bool ownStart = script?.Header.Recording == true;
        bool inMemory = ownStart && options.StorePath is null;

        // The default place can hold a pipe or a device as well as a path given on the command line; opening one would hang.
        string storePath;
        try
        {
            storePath = StorePaths.Resolve(options.StorePath);
        }
        catch (ArgumentException e)
        {
            return Usage(stderr, $"cannot keep the saves in {CommandLine.Quote(options.StorePath)}: {e.Message}");
        }
        string dataFolder = Path.GetDirectoryName(storePath)!;
        string boardPath = Path.Combine(dataFolder, "leaderboard.db");
        foreach (var file in new[] { storePath, boardPath })
            if (FileKind.NotWritableAsFile(file) is { } why)
                return Usage(stderr, $"cannot keep the saves in {CommandLine.Quote(file)}: {why}");

        // The game's own log lines go to standard output as they stand; faults and other diagnostics to standard error, marked.
        var rt = new GameRuntime(options.Width, options.Height, prefs: null, seed: options.Seed)
        {
            LogSink = stdout.WriteLine,
            DiagnosticSink = Log,
        };
        // The local leaderboard lives beside the save file; its debug lines go to the diagnostics, not the game's log.
        // The player's name and lesson are the program's own settings, kept beside the save in the same file as reduce motion.
        // A recording replayed with nothing saved leaves them alone too: it plays as a fresh player would see it.
        if (!inMemory) Stonefox.Game.Services.PlayerProfile.Load(Path.Combine(dataFolder, Stonefox.Game.Effects.EffectSettings.FileName), Log);
        using var services = new Stonefox.Game.Services.LocalGameServices(inMemory ? null : boardPath,
            Stonefox.Game.Services.PlayerProfile.Name)
        {
            DebugSink = Log,
        };
        Stonefox.Game.Services.PlayerProfile.NameChanged += services.Rename;

        // A shared board, when one is named; without one everything stays on this computer.
        string settingsPath = Path.Combine(dataFolder, Stonefox.Game.Effects.EffectSettings.FileName);
        string? boardText = options.BoardUrl ?? Board.BoardAddress.FromSettings(settingsPath);
        Uri? boardUrl = null;
        if (boardText is not null)
        {
            boardUrl = Board.BoardAddress.Parse(boardText, out string? boardError);
            if (boardUrl is null && options.BoardUrl is not null) return Usage(stderr, boardError!);
            if (boardUrl is null) Log($"{settingsPath}: {boardError}; playing without the board");
            else if (ownStart)
            {
                Log("a recording replays someone's play: nothing of it goes to the board");
                boardUrl = null;
            }
        }
        InputRecorder? runRecorder = null;
        using var board = boardUrl is null ? null
            : new Board.BoardClient(boardUrl, Board.BoardClient.FolderFor(dataFolder, boardUrl), () => Stonefox.Game.Services.PlayerProfile.Name, Log);
        // The player's name is followed while this run lasts; the profile outlives it (tests run the program in-process).
        using var following = board is null ? null : new Board.NameFollower(board);
        GameSetup.Register(rt, board is null ? services : new Board.BoardGameServices(services, board, () => runRecorder!.Snapshot()));
        // A window synthesises the sounds while it opens; a headless run has nothing to overlap them with,
        // and its frames should follow one another at once from the first.
        if (options.Headless) Stonefox.Game.Scenes.GameAudio.WaitUntilPrepared();
        // The program's own look-and-feel settings sit beside the save, apart from every key the rules read.
        Stonefox.Game.Effects.EffectSettings.Load(Path.Combine(dataFolder, Stonefox.Game.Effects.EffectSettings.FileName), Log);
        string scene = options.Scene ?? GameSetup.FirstScene;
        if (!rt.HasScene(scene))
            return Usage(stderr, $"unknown scene {CommandLine.Quote(scene)} (known: {string.Join(", ", rt.SceneNames)})");

        // The window always keeps the run's input, so F9 can save a recording of it from the start at any time.
        // With a board, every submission carries the run's recording from its start.
        using var recorder = options.RecordPath is not null || !options.Headless || board is not null
            ? new InputRecorder(options.Seed, scene, keepHistory: !options.Headless || board is not null, Log)
            {
                Folder = Path.Combine(dataFolder, "recordings"),
                ProgramVersion = Version,
                RunId = board is null ? null : Guid.NewGuid().ToString("N"),
            }
            : null;
        runRecorder = recorder;
        if (options.RecordPath is { } recordPath)
        {
            string full = Path.GetFullPath(recordPath);
            bool overInput = options.InputPath is { } inPath && full == Path.GetFullPath(inPath);
            if (overInput || full == storePath)
                return Usage(stderr, $"--record {CommandLine.Quote(recordPath)} would overwrite the {(overInput ? "input script" : "save file")}");
            try
            {
                recorder!.StartFile(recordPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Usage(stderr, $"--record: cannot write {CommandLine.Quote(recordPath)}: {e.Message}");
            }
        }

        if (options.ScreenshotPath is { } shotPath && FileKind.MissingFolder(shotPath) is { } shotFolder)
        {
            // The picture's own folder is made, as the recording's is; the options allowed no deeper path.
            try
            {
                Directory.CreateDirectory(shotFolder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Usage(stderr, $"--screenshot: cannot write {CommandLine.Quote(shotPath)}: {e.Message}");
            }
        }

        // With a board, the run keeps its recording on disk as it goes, so a run killed before its end still reaches the board.
        string? runFile = null;
        if (board is not null)
        {
            try
            {
                runFile = board.RunFileFor(recorder!.RunId!);
                recorder.StartRunFile(runFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log($"board: cannot keep the run's recording beside the queue: {e.Message}; a run stopped before its end is not sent");
                runFile = null;
            }
        }

        // The store opens only once the command line is known to be good, so a typo never touches it. Its writes run
        // beside the game, so no frame waits for the disk.
        using var saveFile = inMemory ? null : new SqlitePreferences(storePath, Log, background: true);
        MemoryPreferences store = (MemoryPreferences?)saveFile ?? new MemoryPreferences();
        if (ownStart)
        {
            if (store.Entries.Any())
                return Usage(stderr, $"--store {CommandLine.Quote(options.StorePath)} already holds a saved game; a recording replays from its own start, so give it a new file");
            foreach (var (key, value) in script!.Header.Store) store.Set(key, value);
            if (inMemory) Log("a recording replays from the state it was made in: this run saves nothing (--store PATH keeps its end)");
        }
        rt.Prefs = store;
        if (board is not null)
        {
            board.RecoverRuns(runFile, RuleState.Hash(store.Entries));
            if (runFile is not null && saveFile is not null)
            {
                // Each save is marked in the run file before it is written, and the file reaches the disk first.
                store.Saving = () => recorder!.MarkSaved(store.GetInt(Stonefox.Game.State.Keys.Hiscore), RuleState.Hash(store.Entries));
                saveFile.BeforeWrite = recorder!.SyncRunFile;
            }
        }
        using var ownSignals = signals is null ? new ShutdownSignals() : null;
        signals ??= ownSignals!;
        if (!signals.Attach(rt, Log)) return signals.ExitCode!.Value; // a signal came while starting
        try
        {
            int code = options.Headless
                ? HeadlessHost.Run(rt, options, scene, script, recorder, Log)
                : WindowHost.Run(rt, options, scene, script, recorder!, Log);
            if (board is not null) EndOfRunToBoard(board, recorder!, store);
            if (signals.Received is { } signal)
            {
                // The frame loop has saved on its way out; closing the store waits for that write.
                saveFile?.Dispose();
                Log($"{ShutdownSignals.Name(signal)}: saved at frame {rt.FrameCount} and stopped");
                return signals.ExitCode!.Value;
            }
            return code;
        }
        catch (Exception e) when (e is HostException or IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"stonefox: {PrintableText.OneLine(e.Message, 300)}");
            return ExitFailure;
        }
        catch (Exception e)
        {
            stderr.WriteLine($"stonefox: {e.GetType().Name}: {PrintableText.OneLine(e.Message, 300)}");
            return ExitFailure;
        }
    }

    /// <summary>
    /// The whole run goes to the board as it ended, so the next run, which starts from the store this one left,
    /// follows on from verified play. It is sent in the moments left; what is not goes at the next start.
    /// </summary>
    private static void EndOfRunToBoard(Board.BoardClient board, InputRecorder recorder, MemoryPreferences store)
    {
        recorder.End();
        int hiscore = store.GetInt(Stonefox.Game.State.Keys.Hiscore);
        // The run file then ends as the submission does, so a copy of it queued again is the same submission.
        recorder.MarkSaved(hiscore, RuleState.Hash(store.Entries));
        board.Submit(recorder.Snapshot(), hiscore, null, replaces: recorder.StopRunFile());
        board.Close(BoardDrain);
    }

    /// <summary>How long a closing program waits for the board to take what is queued.</summary>
    private static readonly TimeSpan BoardDrain = TimeSpan.FromSeconds(5);

    /// <summary>A script's header says how its run started; a value named on the command line wins, with a note.</summary>
    private static Options StartAsScripted(Options o, ScriptHeader h, string[] args, Action<string> log)
    {
        bool Named(string name) => args.Any(a => a == name || a.StartsWith(name + "=", StringComparison.Ordinal));
        void Differs(string what, string ours, string theirs) =>
            log($"{what} {ours} replaces the script's {theirs}; the replay may go differently");

        if (h.Seed is { } seed)
        {
            if (!Named("--seed")) o = o with { Seed = seed };
            else if (o.Seed != seed) Differs("--seed", o.Seed.ToString(CultureInfo.InvariantCulture), $"seed {seed}");
        }
        if (h is { Width: { } w, Height: { } ht })
        {
            if (!Named("--size")) o = o with { Width = w, Height = ht, SizeGiven = true };
            else if ((o.Width, o.Height) != (w, ht)) Differs("--size", $"{o.Width}x{o.Height}", $"size {w}x{ht}");
        }
        if (h.Scene is { } scene)
        {
            if (!Named("--scene")) o = o with { Scene = scene };
            else if (o.Scene != scene) Differs("--scene", CommandLine.Quote(o.Scene), $"scene {CommandLine.Quote(scene)}");
        }
        return o;
    }

    private static int Usage(TextWriter stderr, string message)
    {
        stderr.WriteLine($"stonefox: {PrintableText.OneLine(message, 300)} (see --help)");
        return ExitUsage;
    }
}

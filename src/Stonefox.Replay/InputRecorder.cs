using System.Globalization;
using System.Text;
using Stonefox.Engine.Store;

namespace Stonefox.Replay;

/// <summary>
/// Writes what the game saw, frame by frame, as an input script that replays the run: the frame loop hands it
/// each frame the game runs, with the input as the runtime reads it (one edge a frame), the pointer in window
/// pixels (a replay maps it through the same fit) and the frame's time, plus the window events (focus lost,
/// minimised, quit) as they happen. Frames are counted as the game ran them: frames the game stood still in
/// are left out, and a replay does not stand still. The header says how the run started. Every frame is
/// flushed as it is written, so a killed run leaves a file that replays up to its last frame.
/// </summary>
/// <remarks>
/// A run can only be replayed from its start, so a recording started later (F9) begins with everything the run
/// has seen so far: the recorder keeps the lines in memory when <c>keepHistory</c> is set.
/// </remarks>
internal sealed class InputRecorder(int seed, string scene, bool keepHistory, Action<string> log) : IDisposable
{
    private readonly MemoryStream? _history = keepHistory ? new MemoryStream() : null;
    private readonly List<Sink> _sinks = new();
    private readonly StringBuilder _frame = new();
    private readonly List<string> _pending = new();
    private byte[]? _header;
    private int _frames;
    private bool _ended;

    // What the replay's player holds after the lines written so far: the next frame is written as the change from it.
    private bool _held;
    private Vec2 _pos;
    private readonly bool[] _keys = new bool[KeyNames.Length];
    private int _width, _height;

    // The script's names for the keys are the keys' own names.
    private static readonly string[] KeyNames = Enum.GetNames<Key>().Select(n => n.ToLowerInvariant()).ToArray();

    private sealed record Sink(string Path, FileStream Stream, bool Toggled, bool Run = false);

    // The run file's handle, for a durable flush from the store's writer thread; null while no run file is kept.
    private volatile Microsoft.Win32.SafeHandles.SafeFileHandle? _runHandle;

    /// <summary>A line of the run file that says the store saved: "# saved FRAME HISCORE STATE" (STATE: <see cref="RuleState.Hash"/>).</summary>
    public const string SavedMark = "# saved ";

    /// <summary>The file F9 writes to, or null when no such recording runs.</summary>
    public string? ToggledPath => _sinks.Find(s => s.Toggled)?.Path;

    /// <summary>The version of the program that writes the recording, for its first line.</summary>
    public string ProgramVersion { get; init; } = "0";

    /// <summary>
    /// Set, a comment line in the header names the run: two runs that play the same from the same state are then
    /// still two recordings (a board takes a recording it has seen before for a repeat).
    /// </summary>
    public string? RunId { get; init; }

    /// <summary>Where F9 puts its recordings.</summary>
    public string? Folder { get; init; }

    /// <summary>Fixes the header from the runtime as the run starts: call it before the first scene loads.</summary>
    public void Begin(GameRuntime rt)
    {
        if (_header is not null) return;
        _width = rt.WindowWidth;
        _height = rt.WindowHeight;
        var w = new StringWriter(CultureInfo.InvariantCulture) { NewLine = "\n" };
        w.WriteLine($"# Stonefox {ProgramVersion} input recording. Replay it with: stonefox --input FILE (add --headless to run without a window)");
        if (RunId is not null) w.WriteLine($"# run {RunId}");
        w.WriteLine("recording 1");
        w.WriteLine($"seed {seed}");
        w.WriteLine($"size {_width}x{_height}");
        w.WriteLine($"scene {scene}");
        // The game keeps all its state in the store, so the run starts from the values it had then.
        if (rt.Prefs is MemoryPreferences prefs)
            foreach (var (key, e) in prefs.Entries.OrderBy(p => p.Key, StringComparer.Ordinal))
                w.WriteLine($"store {StoreText.Encode(key)} {Describe(e)}");
        _header = Encoding.UTF8.GetBytes(w.ToString());
        foreach (var s in _sinks.ToArray()) Write(s, _header);
    }

    private static string Describe(MemoryPreferences.Entry e) => e.Kind switch
    {
        MemoryPreferences.Kind.Int => "int " + e.Int.ToString(CultureInfo.InvariantCulture),
        MemoryPreferences.Kind.Float => "float " + e.Float.ToString(CultureInfo.InvariantCulture),
        _ => e.Str is { Length: > 0 } str ? "string " + StoreText.Encode(str) : "string",
    };

    /// <summary>Starts writing to <paramref name="path"/> (replacing it): the header and every frame so far, then each new one.</summary>
    /// <exception cref="IOException">The file cannot be created.</exception>
    public void StartFile(string path, bool toggled = false)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var sink = new Sink(path, new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), toggled);
        _sinks.Add(sink);
        if (_header is not null) Write(sink, _header);
        if (_history is { Length: > 0 }) Write(sink, _history.GetBuffer().AsSpan(0, (int)_history.Length));
    }

    /// <summary>
    /// Keeps the run's recording in <paramref name="path"/> (readable by the user alone) with a line after each save of
    /// the store, so that a run killed before its end can still be replayed up to the state its store saved last.
    /// </summary>
    /// <exception cref="IOException">The file cannot be created.</exception>
    public void StartRunFile(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var o = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows()) o.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var stream = new FileStream(path, o);
        _runHandle = stream.SafeFileHandle;
        var sink = new Sink(path, stream, Toggled: false, Run: true);
        _sinks.Add(sink);
        if (_header is not null) Write(sink, _header);
        if (_history is { Length: > 0 }) Write(sink, _history.GetBuffer().AsSpan(0, (int)_history.Length));
    }

    /// <summary>The store is about to save <paramref name="state"/> (with this "Hiscore"), after the frames recorded so far.</summary>
    public void MarkSaved(int hiscore, string state)
    {
        var sink = _sinks.Find(s => s.Run);
        if (sink is null) return;
        Write(sink, Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{SavedMark}{_frames} {hiscore} {state}\n")));
    }

    /// <summary>
    /// Makes the run file durable as far as it is written: called before the store writes a save, from its writer
    /// thread, so a power cut never leaves a saved state that the run file does not reach.
    /// </summary>
    public void SyncRunFile()
    {
        if (_runHandle is not { } h) return;
        try
        {
            RandomAccess.FlushToDisk(h);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // The file is closing, or the disk refuses: a recovery then finds no line for this save and sends nothing.
        }
    }

    /// <summary>Stops keeping the run file (the run's end has been handed to the board); returns its path.</summary>
    public string? StopRunFile()
    {
        var sink = _sinks.Find(s => s.Run);
        if (sink is null) return null;
        _runHandle = null;
        Close(sink);
        return sink.Path;
    }

    /// <summary>
    /// The recording of the run so far as one text, closed with an end line after the last frame unless the run has
    /// ended: what a replay needs to reach the state the run is in now. Only a recorder that keeps its history has one.
    /// Later snapshots of the same run start with this one, less its end line.
    /// </summary>
    public byte[] Snapshot()
    {
        if (_history is null) throw new InvalidOperationException("the recorder keeps no history");
        var tail = _ended ? [] : Encoding.UTF8.GetBytes(FrameLine(Math.Max(_frames, 1), "end"));
        var header = _header ?? [];
        var all = new byte[header.Length + _history.Length + tail.Length];
        header.CopyTo(all, 0);
        _history.GetBuffer().AsSpan(0, (int)_history.Length).CopyTo(all.AsSpan(header.Length));
        tail.CopyTo(all, header.Length + (int)_history.Length);
        return all;
    }

    /// <summary>Ends the F9 recording: it is marked as ending after this frame and closed. Returns its path.</summary>
    public string? StopToggled()
    {
        var sink = _sinks.Find(s => s.Toggled);
        if (sink is null) return null;
        Write(sink, Encoding.UTF8.GetBytes(FrameLine(Math.Max(_frames, 1), "end")));
        Close(sink);
        return sink.Path;
    }

    /// <summary>F9: starts a recording in <see cref="Folder"/> under a timestamped name, or stops the one running.</summary>
    public void Toggle()
    {
        string folder = Folder ?? ".";
        if (StopToggled() is { } done)
        {
            log($"recording saved to {done}");
            return;
        }
        string path;
        try
        {
            Directory.CreateDirectory(folder);
            path = FreeName(folder, DateTime.Now);
            StartFile(path, toggled: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"cannot record into {folder}: {e.Message}");
            return;
        }
        log($"recording to {path} (F9 again stops it)");
    }

    internal static string FreeName(string folder, DateTime when)
    {
        string stem = Path.Combine(folder, "stonefox-" + when.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
        string name = stem + ".txt";
        for (int n = 2; File.Exists(name); n++) name = $"{stem}-{n}.txt";
        return name;
    }

    // Window events belong to the next frame the game runs: the replay applies them before its input.

    /// <summary>The game heard of a focus loss. It goes on at the next frame it runs, so the replay regains focus there.</summary>
    public void FocusLost() => _pending.AddRange(["focus lost", "focus gained"]);

    public void Minimised() => _pending.Add("minimise");

    /// <summary>The program stops after the frame that ran last (or, before any input was set, after the next).</summary>
    public void Quit()
    {
        if (_ended) return;
        _pending.Add("quit");
    }

    /// <summary>Records one frame: call it with the input set, right before the runtime's tick.</summary>
    /// <param name="pointer">The pointer in window pixels, bottom-left, y up.</param>
    public void Frame(GameRuntime rt, Vec2 pointer, float dt)
    {
        if (_ended) return;
        _frames++;
        _frame.Clear();
        if (rt.WindowWidth != _width || rt.WindowHeight != _height)
        {
            _width = rt.WindowWidth;
            _height = rt.WindowHeight;
            Line($"resize {_width} {_height}");
        }
        bool quit = _pending.Remove("quit");
        foreach (var e in _pending) Line(e);
        _pending.Clear();

        var input = rt.Input;
        var pos = pointer;
        string at = $"{Num(pos.x)} {Num(pos.y)}";
        int before = _frame.Length;
        foreach (bool down in PointerSteps(_held, input.PointerDown, input.PointerHeld, input.PointerUp))
            Line((down ? "down " : "up ") + at);
        _held = input.PointerHeld;
        if (_frame.Length != before) _pos = pos;
        else if (pos != _pos)
        {
            Line("move " + at);
            _pos = pos;
        }
        for (int k = 0; k < _keys.Length; k++)
        {
            bool held = input.KeyHeld((Key)k);
            if (held == _keys[k]) continue;
            _keys[k] = held;
            Line($"key {KeyNames[k]} {(held ? "down" : "up")}");
        }
        if (input.Typed.Length > 0) Line("type " + StoreText.Encode(input.Typed));
        if (dt != InputScript.FixedFrameTime) Line("time " + Num(dt));
        if (quit)
        {
            Line("quit");
            _ended = true;
        }
        Emit();
    }

    /// <summary>
    /// The presses (true) and releases (false) that give the frame's edges from the held state before it: a tap
    /// inside one frame is a press then a release, a release and a new press the reverse. The shortest such
    /// sequence is taken; for edges no sequence gives exactly, the held state and the edges that did happen win.
    /// </summary>
    internal static bool[] PointerSteps(bool wasHeld, bool down, bool held, bool up)
    {
        bool[]? near = null;
        for (int len = 0; len <= 3; len++)
        {
            var steps = new bool[len];
            for (int i = 0; i < len; i++) steps[i] = wasHeld ? i % 2 == 1 : i % 2 == 0;
            bool endsHeld = len % 2 == 1 ? !wasHeld : wasHeld;
            if (endsHeld != held) continue;
            bool hasDown = steps.Contains(true), hasUp = steps.Contains(false);
            if (hasDown == down && hasUp == up) return steps;
            if (near is null && (hasDown || !down) && (hasUp || !up)) near = steps;
        }
        return near!;
    }

    /// <summary>Marks the end of the run: a quit asked for since the last frame, or the plain end of the recording.</summary>
    public void End()
    {
        if (_ended) return;
        _ended = true;
        _frame.Clear();
        bool quit = _pending.Contains("quit");
        _pending.Clear();
        _frame.Append(FrameLine(Math.Max(_frames, 1), quit ? "quit" : "end"));
        Emit();
    }

    private void Line(string text) => _frame.Append(FrameLine(_frames, text));

    private static string FrameLine(int frame, string text) => frame.ToString(CultureInfo.InvariantCulture) + " " + text + "\n";

    // Shortest text that reads back as the same float, so the replay computes with exactly the recorded numbers.
    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    private void Emit()
    {
        if (_frame.Length == 0) return;
        var bytes = Encoding.UTF8.GetBytes(_frame.ToString());
        _history?.Write(bytes);
        foreach (var s in _sinks.ToArray()) Write(s, bytes);
    }

    // One write and one flush per frame: the file holds whole frames up to the last one, whatever stops the run.
    private void Write(Sink s, ReadOnlySpan<byte> bytes)
    {
        try
        {
            s.Stream.Write(bytes);
            s.Stream.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"recording to {s.Path} stopped: {e.Message}");
            Close(s);
        }
    }

    private void Close(Sink s)
    {
        if (s.Run) _runHandle = null;
        _sinks.Remove(s);
        try { s.Stream.Dispose(); }
        catch (IOException) { }
    }

    public void Dispose()
    {
        End();
        foreach (var s in _sinks.ToArray()) Close(s);
        _history?.Dispose();
    }
}

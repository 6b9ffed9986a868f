using System.Buffers.Binary;
using System.Diagnostics;
using System.Text.Json;

namespace Stonefox.Board.Replays;

/// <summary>What a replay worker answered: the verified result, or why the recording was refused.</summary>
internal sealed record ReplayAnswer(bool Ok, string? Reason, long Hiscore, int Frames, string Start, string End);

/// <summary>The board could not replay now (every worker busy, or the worker failed); the same submission may be sent again.</summary>
internal sealed class ReplayUnavailableException(string message) : Exception(message);

/// <summary>
/// A bounded pool of replay worker processes, off the request threads. A replay waits for a free worker for a
/// short while and is turned away after that; each replay has a budget of CPU time (and a wall-clock limit well
/// above it, for a machine under load), and a worker that passes either is killed and replaced.
/// </summary>
internal sealed class ReplayPool : IDisposable
{
    private readonly BoardOptions _o;
    private readonly ILogger _log;
    private readonly SemaphoreSlim _free;
    private readonly Stack<Worker> _idle = new();
    private readonly Lock _lock = new();
    private bool _disposed;

    public ReplayPool(BoardOptions o, ILogger<ReplayPool> log)
    {
        _o = o;
        _log = log;
        _free = new SemaphoreSlim(o.Workers, o.Workers);
    }

    public int Busy => _o.Workers - _free.CurrentCount;

    public async Task<ReplayAnswer> ReplayAsync(byte[] recording, CancellationToken ct)
    {
        if (!await _free.WaitAsync(_o.QueueWait, ct)) throw new ReplayUnavailableException("every replay worker is busy; send it again later");
        Worker? w = null;
        try
        {
            lock (_lock) w = _idle.Count > 0 ? _idle.Pop() : null;
            w ??= await Worker.StartAsync(_o, ct);
            var answer = await w.ReplayAsync(recording, _o.ReplayCpu, _o.ReplayWall, ct);
            lock (_lock)
            {
                if (!_disposed)
                {
                    _idle.Push(w);
                    w = null;
                }
            }
            return answer;
        }
        catch (ReplayBudgetException e)
        {
            _log.ReplayStopped(e.Message);
            return new ReplayAnswer(false, e.Message, 0, 0, "", "");
        }
        finally
        {
            w?.Dispose();
            _free.Release();
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _disposed = true;
            while (_idle.Count > 0) _idle.Pop().Dispose();
        }
    }

    /// <summary>The recording spent its budget: its own fault, so a refusal.</summary>
    private sealed class ReplayBudgetException(string message) : Exception(message);

    private sealed class Worker : IDisposable
    {
        private readonly Process _p;
        private readonly Stream _in;
        private readonly StreamReader _out;

        private Worker(Process p)
        {
            _p = p;
            _in = p.StandardInput.BaseStream;
            _out = p.StandardOutput;
        }

        public static async Task<Worker> StartAsync(BoardOptions o, CancellationToken ct)
        {
            var (exe, args) = Self();
            var psi = new ProcessStartInfo(exe)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(ReplayWorker.Verb);
            psi.ArgumentList.Add("--max-frames");
            psi.ArgumentList.Add(o.MaxFrames.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // A hostile recording gets no more memory than a game needs.
            psi.Environment["DOTNET_GCHeapHardLimit"] = "0x30000000";
            psi.Environment["DOTNET_gcServer"] = "0";
            var p = Process.Start(psi) ?? throw new ReplayUnavailableException("cannot start a replay worker");
            // What the game says while it replays stays out of the board's logs: it is the sender's doing.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var w = new Worker(p);
            using var ready = CancellationTokenSource.CreateLinkedTokenSource(ct);
            ready.CancelAfter(TimeSpan.FromSeconds(60));
            try
            {
                var line = await w._out.ReadLineAsync(ready.Token);
                if (line is null || !line.Contains("\"ready\"", StringComparison.Ordinal))
                    throw new ReplayUnavailableException("a replay worker did not start");
            }
            catch
            {
                w.Dispose();
                throw;
            }
            return w;
        }

        /// <summary>This program again, as it was started: its own executable, or the dotnet host with its assembly.</summary>
        private static (string Exe, string[] Args) Self()
        {
            string dll = typeof(Program).Assembly.Location;
            string apphost = Path.Combine(Path.GetDirectoryName(dll)!, Path.GetFileNameWithoutExtension(dll));
            if (File.Exists(apphost)) return (apphost, []);
            string host = Environment.ProcessPath is { } pp && Path.GetFileNameWithoutExtension(pp) == "dotnet" ? pp : "dotnet";
            return (host, [dll]);
        }

        public async Task<ReplayAnswer> ReplayAsync(byte[] recording, TimeSpan cpu, TimeSpan wall, CancellationToken ct)
        {
            var header = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(header, recording.Length);
            TimeSpan cpuBefore = CpuTime();
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
            var watch = Watch(cpuBefore, cpu, wall, limit);
            string? line;
            try
            {
                await _in.WriteAsync(header, limit.Token);
                await _in.WriteAsync(recording, limit.Token);
                await _in.FlushAsync(limit.Token);
                line = await _out.ReadLineAsync(limit.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException && !ct.IsCancellationRequested)
            {
                line = null;
            }
            finally
            {
                limit.Cancel();
            }
            string? overrun = await watch;
            if (overrun is not null) throw new ReplayBudgetException(overrun);
            if (line is null)
            {
                // The worker died under this recording: the recording's doing as far as anyone can tell.
                throw new ReplayBudgetException("the recording could not be replayed");
            }
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            if (!r.GetProperty("ok").GetBoolean())
                return new ReplayAnswer(false, r.GetProperty("reason").GetString(), 0, 0, "", "");
            return new ReplayAnswer(true, null, r.GetProperty("hiscore").GetInt64(), r.GetProperty("frames").GetInt32(),
                r.GetProperty("start").GetString() ?? "", r.GetProperty("end").GetString() ?? "");
        }

        private TimeSpan CpuTime()
        {
            try
            {
                _p.Refresh();
                return _p.TotalProcessorTime;
            }
            catch (InvalidOperationException)
            {
                return TimeSpan.Zero;
            }
        }

        /// <summary>Kills the worker when the replay passes its budget; says which one it passed, or null.</summary>
        private async Task<string?> Watch(TimeSpan before, TimeSpan cpu, TimeSpan wall, CancellationTokenSource done)
        {
            var clock = Stopwatch.StartNew();
            try
            {
                while (!done.IsCancellationRequested)
                {
                    await Task.Delay(25, done.Token);
                    string? over = CpuTime() - before > cpu ? $"the replay took more than {cpu.TotalSeconds:0.#} s of CPU time"
                        : clock.Elapsed > wall ? $"the replay took more than {wall.TotalSeconds:0.#} s"
                        : null;
                    if (over is null) continue;
                    Kill();
                    done.Cancel();
                    return over;
                }
            }
            catch (OperationCanceledException)
            {
            }
            return null;
        }

        private void Kill()
        {
            try { _p.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
        }

        public void Dispose()
        {
            try { _in.Dispose(); }
            catch (IOException) { }
            if (!_p.WaitForExit(200)) Kill();
            _p.Dispose();
        }
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Stonefox.Desktop.Platform;

/// <summary>
/// When STONEFOX_TIMINGS names a file, the window run writes there how long after the process started
/// the title card and the first scene frame were drawn and when the start settled (the end of the last frame
/// that made a texture or composed the backdrop before <see cref="QuietFrames"/> frames that did neither),
/// then every frame's time and the textures made or composites drawn in it. bench/compare.sh reads it.
/// </summary>
internal sealed class LaunchTimings
{
    public static readonly LaunchTimings? Active = Environment.GetEnvironmentVariable("STONEFOX_TIMINGS") is { Length: > 0 } path
        ? new LaunchTimings(path) : null;

    private readonly string _path;
    private readonly DateTime _started = Process.GetCurrentProcess().StartTime;
    private readonly StringBuilder _marks = new();
    private readonly List<(double Ms, int Work, double At)> _frames = new(4096);
    private const int QuietFrames = 30;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastFrameEnd = double.NaN, _firstFrame;
    private int _lastWork = -1;

    private LaunchTimings(string path) => _path = path;

    private double SinceStart => (DateTime.Now - _started).TotalMilliseconds;

    private readonly HashSet<string> _marked = new(StringComparer.Ordinal);

    /// <summary>The first time the start reached <paramref name="what"/>; later passes are not the start's.</summary>
    public void Mark(string what)
    {
        lock (_marked)
            if (_marked.Add(what)) _marks.Append(CultureInfo.InvariantCulture, $"{what} {SinceStart:F1}\n");
    }

    /// <summary>A frame has been shown; <paramref name="work"/> counts the textures made and composites drawn so far.</summary>
    public void Frame(int work)
    {
        double now = _clock.Elapsed.TotalMilliseconds;
        if (double.IsNaN(_lastFrameEnd))
        {
            _firstFrame = SinceStart;
            Mark("first scene frame");
        }
        else _frames.Add((now - _lastFrameEnd, work - _lastWork, SinceStart));
        _lastFrameEnd = now;
        _lastWork = work;
    }

    public void Write()
    {
        var s = new StringBuilder(_marks.ToString());
        double settled = _firstFrame;
        int quiet = 0;
        foreach (var (_, work, at) in _frames)
        {
            if (work > 0)
            {
                settled = at;
                quiet = 0;
            }
            else if (++quiet == QuietFrames) break;
        }
        if (quiet >= QuietFrames) s.Append(CultureInfo.InvariantCulture, $"settled {settled:F1}\n");
        foreach (var (ms, work, _) in _frames) s.Append(CultureInfo.InvariantCulture, $"frame {ms:F2} {work}\n");
        try
        {
            File.WriteAllText(_path, s.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[stonefox] timings: could not write \"{_path}\": {e.Message}");
        }
    }
}

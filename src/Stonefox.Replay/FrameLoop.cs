using Stonefox.Engine.Rendering;

namespace Stonefox.Replay;

/// <summary>The window (or the offscreen picture) the loop draws into, and what it hears from the window system.</summary>
internal interface IDrawTarget
{
    /// <summary>The window's size in pixels now (a size asked for and not yet granted counts as granted).</summary>
    (int W, int H) Size { get; }
    bool CloseRequested { get; }
    void Resize(int w, int h);
    /// <summary>Focus and minimising as the window system last said; a headless target is always focused.</summary>
    WindowState State { get; }
    /// <summary>Shows the frame; while the game stands still the same list comes again, so the last picture stays.</summary>
    void Present(GameRuntime rt, DrawList list);
    void SaveScreenshot(GameRuntime rt, DrawList list, string path);
    /// <summary>The game stands still (music held) or goes on.</summary>
    void SetSuspended(bool suspended);
}

internal readonly record struct WindowState(bool Focused, bool Minimised);

/// <summary>Where the pointer and keys come from when no script drives them.</summary>
internal interface IInputDevices
{
    void Sample(InputFeed feed, IDrawTarget target);
}

/// <summary>How long a frame lasts: the display's pace, or a fixed step that makes a run repeatable.</summary>
internal interface IFramePace
{
    float NextFrameTime();
}

internal sealed class FixedPace : IFramePace
{
    public const float FrameTime = 1f / 60f;
    public float NextFrameTime() => FrameTime;
}

/// <summary>
/// The program's one frame loop. A window run and a headless run are this loop given other parts: a
/// draw target, a pace, the devices (none headless) and the script. While the script plays it alone
/// drives input, window events and a fixed frame time, so both runs see the same frames; afterwards the
/// devices take over (a headless run without a frame count stops). The store is saved once, at the end.
/// </summary>
internal sealed class FrameLoop(GameRuntime rt, IDrawTarget target, IFramePace pace, IInputDevices? devices,
    InputScript? script, Action<string> log, CancellationToken stop = default) : IScriptHost
{
    /// <summary>The program's exit code for a run that ended as asked.</summary>
    public const int ExitOk = 0;

    private readonly InputFeed _feed = new();
    private readonly DrawList _list = new();
    private readonly List<string> _screenshots = new();
    private bool _quit, _suspended, _scriptFocusLost;
    private bool _hadFocus, _wasMinimised;

    // A cancelled stop (a signal, a lost display) ends the run after the frame in progress, with the usual save.

    /// <summary>Hears every frame the game runs and every window event, to write them down as a script.</summary>
    public InputRecorder? Recorder { get; init; }

    /// <summary>Frames that ran the game (not those the game stood still in).</summary>
    public int GameFrames { get; private set; }

    public int Run(string scene, int? frames, string? screenshotPath)
    {
        var (w, h) = target.Size;
        rt.SetScreenSize(w, h);
        Recorder?.Begin(rt);
        rt.LoadSceneNow(scene);
        var player = script is null ? null : new ScriptPlayer(script);
        int lastFrame = frames ?? (devices is null ? script?.LastFrame ?? 0 : int.MaxValue);
        try
        {
            for (int frame = 1; frame <= lastFrame && !stop.IsCancellationRequested && !target.CloseRequested; frame++)
            {
                bool scripted = player is not null && frame <= script!.LastFrame;
                float scriptTime = FixedPace.FrameTime;
                if (scripted) scriptTime = player!.Apply(frame, _feed, this);
                else
                {
                    devices?.Sample(_feed, target);
                    FollowWindowState(target.State);
                }
                var size = target.Size;
                if (size != (rt.WindowWidth, rt.WindowHeight)) rt.SetWindowSize(size.W, size.H);

                bool stands = _suspended || (scripted && _scriptFocusLost);
                if (!stands)
                {
                    _feed.Apply(rt);
                    float dt = scripted ? scriptTime : pace.NextFrameTime();
                    Recorder?.Frame(rt, _feed.WindowPosition, dt);
                    rt.Tick(dt);
                    GameFrames++;
                }
                rt.StandingStill = stands;
                _list.Build(rt);
                target.Present(rt, _list);
                foreach (var path in _screenshots) target.SaveScreenshot(rt, _list, path);
                _screenshots.Clear();
                if (_quit || rt.QuitRequested) break;
            }
            if (target.CloseRequested) Recorder?.Quit();
            if (screenshotPath is not null)
            {
                _list.Build(rt);
                target.SaveScreenshot(rt, _list, screenshotPath);
            }
        }
        finally
        {
            // Closing the program is the desktop's form of the system pausing the app: the game's pause step
            // settles points still counting up, and a win on the panel counts, so the last save holds them.
            if (GameFrames > 0) rt.NotifyQuitting();
            rt.Prefs.Save();
        }
        return ExitOk;
    }

    /// <summary>
    /// The field stands still while the window is minimised or has lost the focus it had; the game's
    /// focus-loss (or pause) step runs first, so it saves. A window that never had focus (a bare X
    /// server, no window manager) still plays.
    /// </summary>
    private void FollowWindowState(WindowState s)
    {
        bool lostFocus = _hadFocus && !s.Focused;
        if (s.Focused) _hadFocus = true;
        if (s.Minimised && !_wasMinimised)
        {
            Recorder?.Minimised();
            rt.NotifyPaused();
        }
        else if (lostFocus && !_suspended)
        {
            Recorder?.FocusLost();
            rt.NotifyFocusLost();
        }
        _wasMinimised = s.Minimised;
        Suspend(s.Minimised || lostFocus);
    }

    private void Suspend(bool on)
    {
        if (on == _suspended) return;
        _suspended = on;
        target.SetSuspended(on);
    }

    // ---- what a script asks for -----------------------------------------------------------------

    public (int W, int H) WindowSize => target.Size;

    public void Resize(int w, int h)
    {
        var (cw, ch) = ScreenSize.AtLeastMinimum(w, h, out var note);
        if (note is not null) log(note);
        target.Resize(cw, ch);
    }

    public void Focus(bool gained)
    {
        if (!gained && !_scriptFocusLost)
        {
            Recorder?.FocusLost();
            rt.NotifyFocusLost();
        }
        _scriptFocusLost = !gained;
        target.SetSuspended(!gained);
    }

    public void Screenshot(string path) => _screenshots.Add(path);

    public void Pause()
    {
        Recorder?.Minimised();
        rt.NotifyPaused();
    }

    public void Quit()
    {
        Recorder?.Quit();
        _quit = true;
    }
}

/// <summary>A failure of the desktop host whose message says everything the player needs.</summary>
internal sealed class HostException(string message) : Exception(message);

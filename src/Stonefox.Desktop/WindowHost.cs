using Raylib_cs;
using Stonefox.Desktop.Audio;
using Stonefox.Desktop.Platform;
using Stonefox.Desktop.Rendering;
using Stonefox.Engine.Audio;
using Stonefox.Engine.Rendering;
using Stonefox.Engine.Store;
using Color = Raylib_cs.Color;

namespace Stonefox.Desktop;

/// <summary>Runs the game in a Raylib window: the frame loop given the window, the devices and the display's pace.</summary>
internal static class WindowHost
{
    public static int Run(GameRuntime rt, Options o, string scene, InputScript? script, InputRecorder recorder, Action<string> log,
        CancellationToken stop = default)
    {
        using var x11 = X11Display.OpenAndCheck(CheckedDisplays.ForUser());
        string settingsPath = WindowSettings.PathBeside(StorePaths.Resolve(o.StorePath));
        var remembered = WindowSettings.Load(settingsPath, log);

        // The font's atlas is made on a worker while the window opens; on a first start the art is parsed
        // as the first frame needs it, and the rest after it.
        var art = SvgArt.ForGame(log);
        art.StartPreload(afterFirstFrame: true);
        var font = FontAtlas.Start();
        var icon = Task.Run(() => WindowIcon.Render(log));
        // Raylib's log level is one setting for every thread: quiet it before the device's worker starts, never
        // after, or the window's setting could let the device's own warnings through; the worker turns warnings
        // back on once the device is settled.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        var opening = RaylibAudio.StartOpening();
        // Hidden until it has its size and place, so the player never sees it jump. The art comes
        // anti-aliased from Skia; multisampling would only smooth quad edges, at a high price without a GPU.
        // Always running: GLFW would otherwise block in its event wait while the window is minimised, before the
        // loop has seen the minimise (so nothing is saved) and deaf to a close or a signal until the window is back.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow | ConfigFlags.AlwaysRunWindow
            | (o.Msaa ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(o.Width, o.Height, "Stonefox");
        LaunchTimings.Active?.Mark("window opened");
        if (!Raylib.IsWindowReady())
        {
            RaylibAudio.Abandon(opening);
            art.Dispose();
            throw new HostException("could not open a window; --headless runs without one");
        }
        DisplayLoss.SaveOnLoss(rt, log);
        IntPtr xwin = x11?.OwnWindow() ?? IntPtr.Zero;
        x11?.WatchWindow(xwin);
        ShutdownSignals.WakeLoop = x11 is null ? null : x11.Wake;

        IAudioBackend? audio = null;
        WindowTarget? target = null;
        try
        {
            Raylib.SetWindowMinSize(Options.MinWidth, Options.MinHeight);
            Raylib.SetExitKey(KeyboardKey.Null);
            // Vsync paces the loop where the display honours it; this cap stops a spin where it doesn't (Xvfb, some drivers).
            Raylib.SetTargetFPS(240);
            WindowIcon.Set(icon.Result);
            var placed = PlaceWindow(o, remembered, x11);
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            LaunchTimings.Active?.Mark("window mapped");
            bool fullscreen = o.Fullscreen || (!o.SizeGiven && remembered?.Fullscreen == true);
            if (!fullscreen && !o.SizeGiven && remembered?.Maximised == true) Raylib.MaximizeWindow();
            TitleCard();
            LaunchTimings.Active?.Mark("title card");

            var pace = new DisplayPace();
            target = new WindowTarget(log, settingsPath, art, font, x11, xwin, pace) { Recorder = recorder, Windowed = placed };
            if (fullscreen) target.ToggleFullscreen();
            audio = RaylibAudio.Open(o.Mute, log, opening);
            rt.Audio = audio;
            target.Audio = audio as RaylibAudio;
            var devices = new RaylibDevices(target, x11 is not null && x11.ListenToPresses() ? x11 : null, log);
            var loop = new FrameLoop(rt, target, pace, devices, script, log, stop) { Recorder = recorder };
            // What opening the window, reading the settings and synthesising the sounds left behind is
            // garbage now; collected before the first scene's art is added on top, not after it.
            NativeMemoryTrim.ReleaseAll();
            int code = loop.Run(scene, o.Frames, o.ScreenshotPath);
            LaunchTimings.Active?.Write();
            target.RememberWindow();
            return code;
        }
        finally
        {
            ShutdownSignals.WakeLoop = null;
            if (audio is null) RaylibAudio.Abandon(opening);
            if (target is null) art.Dispose(); // else the target owns it
            target?.Dispose();
            (audio as IDisposable)?.Dispose();
            rt.Audio = new SilentAudio();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Sizes and places the window: --size, else as last time, else fitted to the monitor that holds the pointer
    /// (else the primary), centred in that monitor's part of the work area.
    /// </summary>
    private static DesktopRect PlaceWindow(Options o, WindowSettings? remembered, X11Display? x11)
    {
        var monitors = Monitors();
        var workArea = x11?.WorkArea() is { W: > 0, H: > 0 } wa ? new DesktopRect(wa.X, wa.Y, wa.W, wa.H) : (DesktopRect?)null;
        var monitor = WindowPlacement.MonitorFor(monitors, x11?.Pointer())
            ?? new DesktopRect(0, 0, Math.Max(o.Width, Options.DefaultWidth), Math.Max(o.Height, Options.DefaultHeight));
        var area = WindowPlacement.AreaOn(monitor, workArea);
        int w, h;
        if (o.SizeGiven) (w, h) = (o.Width, o.Height);
        else if (remembered is not null) (w, h) = (remembered.Width, remembered.Height);
        else (w, h) = WindowSettings.DefaultFor(area.W, area.H);
        Raylib.SetWindowSize(w, h);
        var (x, y) = WindowPlacement.Centred(area, w, h);
        if (!o.SizeGiven && remembered is { X: { } rx, Y: { } ry }) (x, y) = WindowPlacement.Kept(rx, ry, w, h, monitors, workArea);
        Raylib.SetWindowPosition(x, y);
        return new DesktopRect(x, y, w, h);
    }

    /// <summary>The monitors as GLFW lists them (the primary first), in desktop pixels.</summary>
    private static List<DesktopRect> Monitors()
    {
        var list = new List<DesktopRect>();
        for (int i = 0, n = Raylib.GetMonitorCount(); i < n; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            int mw = Raylib.GetMonitorWidth(i), mh = Raylib.GetMonitorHeight(i);
            if (mw > 0 && mh > 0) list.Add(new DesktopRect((int)p.X, (int)p.Y, mw, mh));
        }
        return list;
    }

    /// <summary>A frame at once, before the art and sounds are made: the window is never black.</summary>
    private static void TitleCard()
    {
        var sky = new Color(0x8F, 0xC8, 0xE8, 0xFF);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        int size = Math.Max(20, Math.Min(w, h) / 10);
        for (int i = 0; i < 2; i++) // both buffers, so the first swap cannot show an undefined one
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(sky);
            Raylib.DrawRectangle(0, h * 4 / 5, w, h - h * 4 / 5, new Color(0x5E, 0x9E, 0x4A, 0xFF));
            int tw = Raylib.MeasureText("Stonefox", size);
            Raylib.DrawText("Stonefox", (w - tw) / 2, h / 2 - size / 2, size, new Color(0x2B, 0x1D, 0x12, 0xFF));
            Raylib.EndDrawing();
        }
    }
}

/// <summary>The display's pace: vsync where honoured; a long frame (a stop in a debugger) counts as 0.1 s so the game does not leap.</summary>
internal sealed class DisplayPace : IFramePace
{
    public const float MaxFrameTime = InputScript.WindowFrameTime;
    private int _steady;

    /// <summary>
    /// The window stood still without drawing: the next two frames' measured times span the stillness (the one
    /// that ended it, and the first drawn after), so they count as ordinary frames.
    /// </summary>
    public void Resume() => _steady = 2;

    public float NextFrameTime()
    {
        if (_steady > 0)
        {
            _steady--;
            return FixedPace.FrameTime;
        }
        return Math.Min(Raylib.GetFrameTime(), MaxFrameTime);
    }
}

/// <summary>The Raylib window as the loop's draw target: the fit drawing, resizes asked for, F11, screenshots.</summary>
internal sealed class WindowTarget(Action<string> log, string settingsPath, SvgArt art, Task<FontAtlas?> font, X11Display? x11,
    IntPtr xwin, DisplayPace pace) : IDrawTarget, IDisposable
{
    private const string FullscreenState = "_NET_WM_STATE_FULLSCREEN";
    /// <summary>Frames the window's states must hold still before its size and place count as the plain window's.</summary>
    private const int StateSettleFrames = 10;
    /// <summary>
    /// The longest sleep of a window standing still between two looks at its events: a close through the window
    /// manager (which only the window's own connection hears) is answered within it.
    /// </summary>
    private static readonly TimeSpan StillWait = TimeSpan.FromMilliseconds(200);
    /// <summary>Frames a window manager gets to grant a size asked for before its own size counts again.</summary>
    private const int GrantFrames = 30;
    /// <summary>While the window is being resized frame after frame, pictures are stretched, not rasterised anew.</summary>
    private const int SettleFrames = 8;
    /// <summary>How long after that the renderer takes to let go of textures larger than they are drawn.</summary>
    private const int ShrinkFrames = 32;

    private readonly SvgArt _art = art;
    private RaylibRenderer? _renderer;
    private (int W, int H) _asked;
    private int _askedFrames, _sinceResize = SettleFrames + ShrinkFrames + 1, _lastW, _lastH;
    private int _windowedW, _windowedH, _stateSettle;
    /// <summary>Fullscreen is asked of the window manager where one runs; without one it is Raylib's borderless window.</summary>
    private readonly bool _managed = x11 is not null && xwin != IntPtr.Zero && x11.WindowManagerDoesFullscreen();

    /// <summary>The plain window's size and place (neither maximised nor fullscreen), as last seen.</summary>
    public DesktopRect Windowed { get; set; }
    private bool _still, _drawStill, _slept, _everFocused, _shownOnce;

    public RaylibAudio? Audio { get; set; }
    /// <summary>F9 starts and stops its recording; while one runs, the window says so.</summary>
    public InputRecorder? Recorder { get; init; }

    private readonly HandCursor _cursor = new();

    private RaylibRenderer Renderer => _renderer ??= new RaylibRenderer(_art, log, font);

    public (int W, int H) Size
    {
        get
        {
            var real = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            return _askedFrames > 0 && real != _asked ? _asked : real;
        }
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    public WindowState State => new(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());

    public void Resize(int w, int h)
    {
        if (IsFullscreen()) ToggleFullscreen();
        Raylib.SetWindowSize(w, h);
        _asked = (w, h);
        _askedFrames = GrantFrames;
    }

    public void Present(GameRuntime rt, DrawList list)
    {
        if (Raylib.IsWindowFocused()) _everFocused = true;
        // The loop stands still because the window itself is away (a script's focus loss keeps its own pace).
        bool away = Raylib.IsWindowMinimized() || (_everFocused && !Raylib.IsWindowFocused());
        if (_still && away && !_drawStill)
        {
            StandStill();
            return;
        }
        _drawStill = false;
        FollowPlainWindow();
        if (_askedFrames > 0) _askedFrames--;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // The first frame is the window's size, not a change of it.
        if ((w != _lastW || h != _lastH) && _lastW != 0) _sinceResize = 0;
        else if (_sinceResize <= SettleFrames + ShrinkFrames) _sinceResize++;
        // The art has been rasterised for the new size and the old sizes' textures let go: give the memory back.
        if (_sinceResize == SettleFrames + ShrinkFrames) NativeMemoryTrim.ReleaseAll();
        (_lastW, _lastH) = (w, h);
        Renderer.Settling = _sinceResize < SettleFrames;
        _cursor.Show(rt.PointerOverButton);
        Raylib.BeginDrawing();
        Renderer.Draw(list.Items, w, h);
        if (Recorder?.ToggledPath is not null) DrawRecordingMark(w);
        Raylib.EndDrawing();
        LaunchTimings.Active?.Frame(Renderer.Work);
        if (!_shownOnce)
        {
            _shownOnce = true;
            _art.FirstFrameShown();
        }
    }

    /// <summary>
    /// Nothing moves: sleep until the window has news (or a signal wakes the loop), and draw again only when the
    /// window's contents were lost or its size changed. Without an X connection of our own there is no telling
    /// when that is, so the picture is drawn a few times a second.
    /// </summary>
    private void StandStill()
    {
        if (x11 is not null) _drawStill = x11.WaitForEvents(StillWait);
        else
        {
            Thread.Sleep(StillWait);
            _drawStill = true;
        }
        _slept = true;
        // No frame runs, so the sound device is looked after from here.
        Audio?.Watch();
        Raylib.PollInputEvents();
        if ((Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) != (_lastW, _lastH)) _drawStill = true;
    }

    // The back buffer is read before the swap: after it, its contents are undefined.
    public void SaveScreenshot(GameRuntime rt, DrawList list, string path)
    {
        Renderer.Settling = false;
        Renderer.DeferGrowth = false;
        Raylib.BeginDrawing();
        Renderer.Draw(list.Items, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Renderer.DeferGrowth = true;
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        Raylib.EndDrawing();
        if (!ok) throw new HostException($"could not write the screenshot \"{path}\"");
    }

    public void SetSuspended(bool suspended)
    {
        Audio?.SetSuspended(suspended);
        _still = suspended;
        // The frame that stands still first shows what the game's pause step made of the field.
        _drawStill = true;
        if (!suspended && _slept) pace.Resume();
        _slept = false;
    }

    /// <summary>A red dot and "REC" in the top-right corner while F9 records, so nobody forgets it is on.</summary>
    private static void DrawRecordingMark(int w)
    {
        const int size = 20;
        int x = w - Raylib.MeasureText("REC", size) - 14;
        Raylib.DrawCircle(x - 14, 14 + size / 2, 7, Color.Red);
        Raylib.DrawText("REC", x, 14, size, Color.Red);
    }

    private bool IsFullscreen() =>
        Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || (_managed && x11!.HasState(xwin, FullscreenState));

    private bool IsMaximised() => _managed
        ? x11!.HasState(xwin, "_NET_WM_STATE_MAXIMIZED_VERT") && x11.HasState(xwin, "_NET_WM_STATE_MAXIMIZED_HORZ")
        : Raylib.IsWindowMaximized();

    /// <summary>
    /// Keeps the plain window's size and place while it is neither maximised nor fullscreen, read once the window
    /// manager has settled after a change (it moves the window and sets its states one after the other).
    /// </summary>
    private void FollowPlainWindow()
    {
        if (x11 is null)
        {
            // Nothing says when the window changed: look now and then.
            if (++_stateSettle % StateSettleFrames != 0) return;
        }
        else
        {
            if (x11.TakeWindowChange()) _stateSettle = StateSettleFrames;
            if (_stateSettle == 0 || --_stateSettle > 0) return;
        }
        if (Raylib.IsWindowMinimized() || IsFullscreen() || IsMaximised()) return;
        var pos = Raylib.GetWindowPosition();
        Windowed = new DesktopRect((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>
    /// Fullscreen and back, whoever made it fullscreen. With a window manager it is asked to make the window
    /// fullscreen (it knows the monitor, the panels, and gives the old place back); without one, Raylib's
    /// borderless window on the current monitor, and back to the window size it had before.
    /// </summary>
    public void ToggleFullscreen()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            Raylib.ToggleBorderlessWindowed();
            if (_windowedW > 0) Raylib.SetWindowSize(_windowedW, _windowedH);
        }
        else if (_managed) x11!.RequestState(xwin, add: !x11.HasState(xwin, FullscreenState), FullscreenState);
        else
        {
            _windowedW = Raylib.GetScreenWidth();
            _windowedH = Raylib.GetScreenHeight();
            Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>Keeps the plain window's size and place, and whether it was left maximised or fullscreen, for the next run.</summary>
    public void RememberWindow()
    {
        bool full = IsFullscreen(), max = !full && IsMaximised();
        var plain = Windowed;
        if (!full && !max && !Raylib.IsWindowMinimized())
        {
            var pos = Raylib.GetWindowPosition();
            plain = new DesktopRect((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
        if (plain.W < Options.MinWidth || plain.H < Options.MinHeight) return;
        new WindowSettings(plain.W, plain.H, plain.X, plain.Y, full, max).Save(settingsPath, log);
    }

    public void Dispose()
    {
        _renderer?.Dispose();
        _art.Dispose();
    }

    /// <summary>The hand over buttons, the arrow elsewhere; the cursor is only changed when that flips.</summary>
    private sealed class HandCursor
    {
        private bool _hand;

        public void Show(bool hand)
        {
            if (hand == _hand) return;
            _hand = hand;
            Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
        }
    }
}

/// <summary>The mouse, touch points and keys, sampled once a frame without losing a press between two frames.</summary>
internal sealed class RaylibDevices(WindowTarget window, X11Display? presses, Action<string> log) : IInputDevices
{
    private readonly RaylibGamepad _gamepad = new();
    private readonly PadKeys _pad = new(log);
    private readonly bool[] _down = new bool[GameKeys.Length];
    private readonly int[] _presses = new int[GameKeys.Length];

    private static readonly (KeyboardKey Key, Key As)[] SystemKeys =
    [
        (KeyboardKey.Home, Key.Home), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Menu, Key.Menu), (KeyboardKey.F10, Key.Menu),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.P, Key.Pause), (KeyboardKey.Pause, Key.Pause),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Space, Key.Space), (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.W, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.S, Key.Down),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.A, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.D, Key.Right),
    ];
    private static readonly Key[] GameKeys = Enum.GetValues<Key>();
    private readonly int[] _pressedInQueue = new int[SystemKeys.Length];

    public void Sample(InputFeed feed, IDrawTarget target)
    {
        bool mouse = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool touch = Raylib.GetTouchPointCount() > 0;
        // While the button is held the window keeps the pointer, outside its edges too: the position runs on past them.
        var pos = touch && !mouse ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        int h = Raylib.GetScreenHeight(), w = Raylib.GetScreenWidth();
        feed.PointerMoved(new Vec2(pos.X, h - pos.Y));
        bool held = mouse || touch;
        var (np, nr) = presses?.DrainPresses() ?? (0, 0);
        bool inside = pos.X >= 0 && pos.Y >= 0 && pos.X < w && pos.Y < h;
        // A press and a release both between two samples leave the state unchanged; the raw events still count them.
        if (held == feed.PointerHeldAtSource && inside && np > 0 && nr > 0)
        {
            for (int i = Math.Min(np, nr); i > 0; i--)
            {
                feed.PointerState(!held);
                feed.PointerState(held);
            }
        }
        feed.PointerState(held);
        SampleKeys(feed);
    }

    private void SampleKeys(InputFeed feed)
    {
        Array.Clear(_pressedInQueue);
        bool f11 = false, f9 = false;
        // Raylib queues every key press of the frame, so a key pressed and let go between two frames still shows
        // here, as many times as it was tapped.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            // Text being typed (a name): a backspace travels with the characters, as '\b'.
            if (k == (int)KeyboardKey.Backspace) feed.Typed("\b");
            if (k == (int)KeyboardKey.F11) f11 = true;
            if (k == (int)KeyboardKey.F9) f9 = true;
            for (int i = 0; i < SystemKeys.Length; i++)
                if (k == (int)SystemKeys[i].Key) _pressedInQueue[i]++;
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is >= 0x20 and <= 0x10FFFF && c is not (>= 0xD800 and <= 0xDFFF)) feed.Typed(char.ConvertFromUtf32(c));
        if (f11) window.ToggleFullscreen();
        if (f9) window.Recorder?.Toggle();
        _gamepad.Poll();
        _pad.Sample(_gamepad);
        foreach (var key in GameKeys)
        {
            bool down = _pad.Holds(key);
            int presses = 0;
            for (int i = 0; i < SystemKeys.Length; i++)
            {
                if (SystemKeys[i].As != key) continue;
                down |= Raylib.IsKeyDown(SystemKeys[i].Key);
                presses += _pressedInQueue[i];
            }
            _down[(int)key] = down;
            _presses[(int)key] = presses;
        }
        KeySampling.Apply(feed, _down, _presses);
    }
}

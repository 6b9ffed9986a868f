using System.Runtime.InteropServices;
using Raylib_cs;
using Stonefox.Desktop.Audio;
using Stonefox.Desktop.Rendering;
using Stonefox.Engine.Audio;
using Stonefox.Engine.Rendering;

namespace Stonefox.Desktop;

/// <summary>Runs the game in a Raylib window: samples input, keeps the runtime told of size, focus and minimising, draws.</summary>
internal static class WindowHost
{
    /// <summary>Longer frames (a drag of the window, a debugger stop) count as this much so the game does not leap.</summary>
    public const float MaxFrameTime = 0.1f;

    public static int Run(GameRuntime rt, Options o, string scene, InputScript? script, Action<string> log)
    {
        if (DisplayProblem() is { } problem) throw new HostException(problem);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(o.Width, o.Height, "Stonefox");
        if (!Raylib.IsWindowReady())
            throw new HostException("could not open a window; --headless runs without one");
        DisplayLoss.SaveOnLoss(rt, log);

        IAudioBackend? audio = null;
        SvgArt? art = null;
        RaylibRenderer? renderer = null;
        try
        {
            Raylib.SetWindowMinSize(Options.MinWidth, Options.MinHeight);
            Raylib.SetExitKey(KeyboardKey.Null);
            // Vsync paces the loop where the display honours it; this cap stops a spin where it doesn't (Xvfb, some drivers).
            Raylib.SetTargetFPS(240);
            var fullscreen = new FullscreenToggle();
            if (o.Fullscreen) fullscreen.Toggle();

            audio = RaylibAudio.Open(o.Mute, log);
            rt.Audio = audio;
            art = SvgArt.ForGame(log);
            renderer = new RaylibRenderer(art, log);
            // Only now: a scene that starts its music while loading must reach the real device.
            rt.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            rt.LoadSceneNow(scene);

            var drawList = new DrawList();
            var player = script is null ? null : new ScriptPlayer(script);
            var host = new Host(rt, log, renderer);
            var cursor = new HandCursor();
            bool wasFocused = Raylib.IsWindowFocused(), wasMinimised = Raylib.IsWindowMinimized();
            int frame = 0;

            while (!Raylib.WindowShouldClose())
            {
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) fullscreen.Toggle();

                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                if (w != rt.ScreenWidth || h != rt.ScreenHeight)
                {
                    rt.SetScreenSize(w, h);
                    renderer.InvalidateSizes();
                }

                frame++;
                // While a script plays, it alone decides input, focus and frame time, so the run can be repeated exactly.
                bool scripted = player is not null && frame <= script!.LastFrame;
                bool focused = Raylib.IsWindowFocused(), minimised = Raylib.IsWindowMinimized();
                if (!scripted)
                {
                    if (wasFocused && !focused) rt.NotifyFocusLost();
                    if (!wasMinimised && minimised) rt.NotifyPaused();
                }
                wasFocused = focused;
                wasMinimised = minimised;

                if (scripted) player!.Apply(frame, rt, host);
                else SampleInput(rt);

                rt.Tick(scripted ? HeadlessHost.FrameTime : Math.Min(Raylib.GetFrameTime(), MaxFrameTime));
                cursor.Show(rt.PointerOverButton);
                drawList.Build(rt);

                Raylib.BeginDrawing();
                renderer.Draw(drawList.Items, rt.ScreenWidth, rt.ScreenHeight);
                Raylib.EndDrawing();
                // A minimised window's buffer swap may not wait for vsync; don't spin a core.
                if (minimised) Raylib.WaitTime(1 / 60.0);

                if (host.QuitRequested || rt.QuitRequested) break;
                if (o.Frames is { } n && frame >= n) break;
            }

            rt.Prefs.Save();
            if (o.ScreenshotPath is { } png) Screenshot(renderer, drawList, rt, png);
            return Program.ExitOk;
        }
        finally
        {
            renderer?.Dispose();
            art?.Dispose();
            (audio as IDisposable)?.Dispose();
            rt.Audio = new SilentAudio();
            Raylib.CloseWindow();
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>
    /// Raylib takes the whole process down when GLFW cannot reach a display, so on X11 ask first.
    /// Null when a window can be tried.
    /// </summary>
    private static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display to open a window on (DISPLAY is not set); --headless runs without one";
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"cannot reach the display \"{display}\"; --headless runs without one";
            XCloseDisplay(d);
        }
        catch (DllNotFoundException)
        {
            // No Xlib to ask: let GLFW try.
        }
        return null;
    }

    private static void SampleInput(GameRuntime rt)
    {
        bool mouse = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool touch = Raylib.GetTouchPointCount() > 0;
        var pos = touch && !mouse ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        PointerSampler.Apply(rt.Input, mouse || touch,
            Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left),
            new Vec2(pos.X, rt.ScreenHeight - pos.Y));
        rt.Input.SetKey(Key.Home, Raylib.IsKeyDown(KeyboardKey.Home));
        rt.Input.SetKey(Key.Escape, Raylib.IsKeyDown(KeyboardKey.Escape));
        rt.Input.SetKey(Key.Menu, Raylib.IsKeyDown(KeyboardKey.Menu) || Raylib.IsKeyDown(KeyboardKey.F10));
        rt.Input.SetKey(Key.Enter, Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter));
        rt.Input.SetKey(Key.Pause, Raylib.IsKeyDown(KeyboardKey.P) || Raylib.IsKeyDown(KeyboardKey.Pause));
    }

    // The back buffer is read before the swap: after it, its contents are undefined.
    private static void Screenshot(RaylibRenderer renderer, DrawList list, GameRuntime rt, string path)
    {
        Raylib.BeginDrawing();
        renderer.Draw(list.Items, rt.ScreenWidth, rt.ScreenHeight);
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        Raylib.EndDrawing();
        if (!ok) throw new HostException($"could not write the screenshot \"{path}\"");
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

    /// <summary>Borderless fullscreen on the current monitor, and back to the window size it had before.</summary>
    private sealed class FullscreenToggle
    {
        private int _w, _h;

        public void Toggle()
        {
            if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
            {
                _w = Raylib.GetScreenWidth();
                _h = Raylib.GetScreenHeight();
                Raylib.ToggleBorderlessWindowed();
            }
            else
            {
                Raylib.ToggleBorderlessWindowed();
                if (_w > 0) Raylib.SetWindowSize(_w, _h);
            }
        }
    }

    private sealed class Host(GameRuntime rt, Action<string> log, RaylibRenderer renderer) : IScriptHost
    {
        public bool QuitRequested { get; private set; }

        public void Resize(int w, int h)
        {
            var (cw, ch) = HeadlessHost.ClampSize(w, h, log);
            Raylib.SetWindowSize(cw, ch);
            // The script's next frames must see the new size even if the window manager is slow to apply it.
            rt.SetScreenSize(cw, ch);
            renderer.InvalidateSizes();
        }

        public void Focus(bool gained)
        {
            if (!gained) rt.NotifyFocusLost();
        }

        public void Quit() => QuitRequested = true;
    }
}

/// <summary>A failure of the desktop host whose message says everything the player needs.</summary>
internal sealed class HostException(string message) : Exception(message);

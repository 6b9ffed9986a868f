using Stonefox.Desktop.Rendering;
using Stonefox.Engine.Rendering;

namespace Stonefox.Desktop;

/// <summary>Runs the game on a virtual screen at a fixed 1/60 s per frame, with no window and no sound.</summary>
internal static class HeadlessHost
{
    public static int Run(GameRuntime rt, Options o, string scene, InputScript? script, InputRecorder? recorder, Action<string> log,
        CancellationToken stop = default)
    {
        using var target = new OffscreenTarget(o.Width, o.Height, log);
        var loop = new FrameLoop(rt, target, new FixedPace(), devices: null, script, log, stop) { Recorder = recorder };
        return loop.Run(scene, o.Frames, o.ScreenshotPath);
    }
}

/// <summary>A virtual screen: nothing is drawn per frame; a screenshot renders the frame with Skia.</summary>
internal sealed class OffscreenTarget(int width, int height, Action<string> log) : IDrawTarget, IDisposable
{
    private SvgArt? _art;
    private OffscreenRenderer? _renderer;

    public (int W, int H) Size { get; private set; } = (width, height);
    public bool CloseRequested => false;
    public WindowState State => new(Focused: true, Minimised: false);

    public void Resize(int w, int h) => Size = (w, h);

    public void Present(GameRuntime rt, DrawList list) { }

    public void SaveScreenshot(GameRuntime rt, DrawList list, string path)
    {
        // One picture: not worth leaving rasters in the user's cache (tests and CI run this).
        _art ??= SvgArt.ForGame(log, diskCache: false);
        _renderer ??= new OffscreenRenderer(_art, log);
        _renderer.SavePng(list.Items, rt.WindowWidth, rt.WindowHeight, path);
    }

    public void SetSuspended(bool suspended) { }

    public void Dispose()
    {
        _renderer?.Dispose();
        _art?.Dispose();
    }
}

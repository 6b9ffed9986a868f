using Stonefox.Desktop.Rendering;
using Stonefox.Engine.Rendering;

namespace Stonefox.Desktop;

/// <summary>Runs the game on a virtual screen at a fixed 1/60 s per frame, with no window and no sound.</summary>
internal static class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    public static int Run(GameRuntime rt, Options o, string scene, InputScript? script, Action<string> log)
    {
        rt.LoadSceneNow(scene);
        int frames = o.Frames ?? script?.LastFrame ?? 0;
        var player = script is null ? null : new ScriptPlayer(script);
        var host = new Host(rt, log);
        for (int f = 1; f <= frames; f++)
        {
            player?.Apply(f, rt, host);
            rt.Tick(FrameTime);
            if (host.QuitRequested || rt.QuitRequested) break;
        }
        rt.Prefs.Save();
        if (o.ScreenshotPath is { } png) SaveScreenshot(rt, png, log);
        return Program.ExitOk;
    }

    public static void SaveScreenshot(GameRuntime rt, string path, Action<string> log)
    {
        var list = new DrawList();
        list.Build(rt);
        using var art = SvgArt.ForGame(log);
        using var renderer = new OffscreenRenderer(art, log);
        renderer.SavePng(list.Items, rt.ScreenWidth, rt.ScreenHeight, path);
    }

    private sealed class Host(GameRuntime rt, Action<string> log) : IScriptHost
    {
        public bool QuitRequested { get; private set; }

        public void Resize(int w, int h)
        {
            var (cw, ch) = ClampSize(w, h, log);
            rt.SetScreenSize(cw, ch);
        }

        public void Focus(bool gained)
        {
            if (!gained) rt.NotifyFocusLost();
        }

        public void Quit() => QuitRequested = true;
    }

    /// <summary>Keeps a requested screen size at or above the smallest the game lays out in, saying so when it had to.</summary>
    public static (int W, int H) ClampSize(int w, int h, Action<string> log)
    {
        var size = ScreenSize.AtLeastMinimum(w, h, out var note);
        if (note is not null) log(note);
        return size;
    }
}

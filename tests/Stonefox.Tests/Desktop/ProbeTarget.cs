using Stonefox.Desktop;
using Stonefox.Engine.Rendering;

namespace Stonefox.Tests.Desktop;

/// <summary>A virtual window for the program's frame loop that looks at every frame it presents (frames count from 1).</summary>
internal sealed class ProbeTarget(int w, int h, Action<int, DrawList> onFrame) : IDrawTarget
{
    private int _frame;
    public (int W, int H) Size { get; private set; } = (w, h);
    public bool CloseRequested => false;
    public WindowState State { get; set; } = new(true, false);
    public List<bool> Suspensions { get; } = new();
    public void Resize(int nw, int nh) => Size = (nw, nh);
    public void Present(GameRuntime rt, DrawList list) => onFrame(++_frame, list);
    public void SaveScreenshot(GameRuntime rt, DrawList list, string path) { }
    public void SetSuspended(bool suspended) => Suspensions.Add(suspended);
}

using Stonefox.Engine;
using Stonefox.Engine.Ui;
using Stonefox.Game.State;

namespace Stonefox.Game.Ui;

/// <summary>
/// Switches the UI root "Canvas" between drawing through the camera (play) and as a screen overlay
/// (a panel is open). Each switch goes only from the one mode to the other and leaves any other alone.
/// </summary>
public static class CanvasMode
{
    private static UiRoot Canvas => Objects.Find(Names.Canvas)!.GetComponent<UiRoot>()!;

    public static void ToOverlay()
    {
        var c = Canvas;
        if (c.renderMode == RenderMode.ScreenSpaceCamera) c.renderMode = RenderMode.ScreenSpaceOverlay;
    }

    public static void ToCamera()
    {
        var c = Canvas;
        if (c.renderMode == RenderMode.ScreenSpaceOverlay) c.renderMode = RenderMode.ScreenSpaceCamera;
    }
}

namespace Stonefox.Engine.Ui;

/// <summary>
/// The root of a UI tree. Its widgets draw over the scene in both modes; the mode decides what a
/// widget's world position means: pixels as an overlay, the camera's world units through the camera.
/// </summary>
public sealed class UiRoot : Component
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    /// <summary>Roots with a higher order draw on top and take the pointer first.</summary>
    public int sortingOrder;
    /// <summary>
    /// With no dialog over it, its buttons take the focus only from Tab, and the pointer drops it again:
    /// the arrows, Enter and Space belong to the play beneath (a HUD over the field).
    /// </summary>
    public bool focusOnTab;

    /// <summary>The reference screen the UI is designed for; widgets scale by the smaller of the two ratios.</summary>
    public const float ReferenceWidth = 1920f, ReferenceHeight = 1200f;

    public static float UnitScale(int w, int h) => MathF.Min(w / ReferenceWidth, h / ReferenceHeight);
}

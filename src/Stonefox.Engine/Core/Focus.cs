namespace Stonefox.Engine;

/// <summary>The keyboard focus of the drawn UI (see <see cref="Ui.UiFocus"/>).</summary>
public static class Focus
{
    /// <summary>The widget that has the focus, or null.</summary>
    public static Ui.UiElement? current => GameRuntime.Current.UiFocus.Focused;
    /// <summary>The ring is drawn: a key or pad moved or used the focus since the pointer last moved.</summary>
    public static bool ringShown => GameRuntime.Current.UiFocus.RingShown;
    /// <summary>The focus acted on a key this frame (moved, pressed, changed a slider): nothing else should.</summary>
    public static bool tookKeys => GameRuntime.Current.UiFocus.TookKeys;
    /// <summary>Drops the focus (the game takes the keys), as the pointer does on a tab-only level.</summary>
    public static void Clear() => GameRuntime.Current.UiFocus.Clear();
}

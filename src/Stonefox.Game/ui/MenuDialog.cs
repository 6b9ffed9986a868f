using Stonefox.Engine;

namespace Stonefox.Game.Ui;

/// <summary>
/// What the menu's three dialogs share: a panel set in the scene (hidden when the scene starts), copied
/// at the start step; a closed flag; and a tap in the screen-edge bands closing an open panel. None of
/// them pauses anything or touches the UI root's render mode.
/// </summary>
public abstract class MenuDialog : Component
{
    /// <summary>The working copy of the scene's panel reference; every operation uses it.</summary>
    public GameObject panel = null!;
    private protected bool closed;

    /// <summary>The panel reference the scene set.</summary>
    private protected abstract GameObject ScenePanel { get; }

    /// <summary>Closed flag and panel copy; the subclass then applies its single-instance rule.</summary>
    protected override void Start()
    {
        closed = true;
        panel = ScenePanel;
    }

    protected override void Update()
    {
        if (!closed && Dismiss.Holds()) Close();
    }

    private protected void Toggle()
    {
        panel.SetActive(closed);
        closed = !closed;
    }

    public void Close()
    {
        panel.SetActive(false);
        closed = true;
    }
}

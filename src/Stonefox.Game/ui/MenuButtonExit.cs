using Stonefox.Engine;

namespace Stonefox.Game.Ui;

/// <summary>The menu's exit dialog: toggled by the exit button; its confirm quits the program.</summary>
public sealed class MenuButtonExit : MenuDialog
{
    private static readonly SingleInstance<MenuButtonExit> Single = new(InstanceClaim.FirstStays);
    public static MenuButtonExit? instance => Single.Current;

    public GameObject panelExit = null!;
    /// <summary>True while the exit dialog is closed.</summary>
    public bool panelCheckExit => closed;

    private protected override GameObject ScenePanel => panelExit;

    protected override void Start()
    {
        base.Start();
        Single.Claim(this);
    }

    public void OpenPanel() => Toggle();

    /// <summary>Saves the store, then asks the host to quit: it closes the window and ends the program with code 0.</summary>
    public void ExitGame()
    {
        Prefs.Save();
        Application.Quit();
    }
}

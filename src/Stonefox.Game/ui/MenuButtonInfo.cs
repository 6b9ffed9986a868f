using Stonefox.Engine;

namespace Stonefox.Game.Ui;

/// <summary>The menu's info panel: how to play and the controls. Opening it again leaves it open.</summary>
public sealed class MenuButtonInfo : MenuDialog
{
    private static readonly SingleInstance<MenuButtonInfo> Single = new(InstanceClaim.FirstStays);
    public static MenuButtonInfo? instance => Single.Current;

    public GameObject panelInfo = null!;
    /// <summary>True while the info panel is closed.</summary>
    public bool panelCheckInfo => closed;

    private protected override GameObject ScenePanel => panelInfo;

    protected override void Start()
    {
        base.Start();
        Single.Claim(this);
    }

    public void OpenPanel()
    {
        panel.SetActive(true);
        closed = false;
    }
}

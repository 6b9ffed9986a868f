using Stonefox.Engine;
using Stonefox.Engine.Ui;
using Stonefox.Game.Audio;
using Stonefox.Game.Services;

namespace Stonefox.Game.Ui;

/// <summary>
/// The keyboard on the title screen, as desktop players expect it. Escape, Home and Menu save in every
/// frame they are held, as they do in the game. A press of Escape is "back": it closes the open dialog
/// or panel, or else works the exit button (which saves and toggles the exit dialog). Enter and Space
/// press the focused button, which the UI's focus does for every screen.
/// </summary>
public sealed class MenuKeys : Component
{
    public UIManagerMenu menu = null!;

    private bool _escapeWas;

    protected override void Start()
    {
        // A key already down when the menu appears (the one that left the game, say) is not a press here.
        _escapeWas = Input.KeyHeld(Key.Escape);
    }

    protected override void Update()
    {
        foreach (var k in (ReadOnlySpan<Key>)[Key.Home, Key.Escape, Key.Menu])
            if (Input.KeyHeld(k)) Prefs.Save();

        bool escape = Input.KeyHeld(Key.Escape);
        bool escapePressed = escape && !_escapeWas;
        _escapeWas = escape;
        // The leaderboard screen closes on its own keys and taps; nothing beneath it reacts meanwhile.
        if (Objects.Find(LeaderboardScreen.ObjectName) is not null) return;
        if (Objects.Find(NameEntryScreen.ObjectName) is not null) return;
        if (escapePressed) Escape();
    }

    private static bool SettingsOpen => !MenuButtonSettings.instance!.panelCheckSettings;

    private void Escape()
    {
        if (SettingsOpen) MenuButtonSettings.instance!.Close();
        else if (!MenuButtonPlayReset.instance!.panelCheckReset) menu.resetButtonCancel.Click();
        else if (!MenuButtonInfo.instance!.panelCheckInfo) MenuButtonInfo.instance.Close();
        else menu.exitButton.Click();
    }
}

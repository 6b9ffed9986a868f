using Stonefox.Engine;
using Stonefox.Engine.Store;
using Stonefox.Engine.Ui;
using Stonefox.Game.Ui;

namespace Stonefox.Tests.Game.Menu;

/// <summary>Drives the "Menu" scene headless: its buttons by name, at their place on screen.</summary>
internal static class MenuHelpers
{
    public static GameHarness Menu(int w = 1920, int h = 1080, Action<MemoryPreferences>? seed = null,
        MemoryPreferences? prefs = null)
    {
        // A player the board already knows by name; the first opening, which asks for it, is NameEntryTests' subject.
        Stonefox.Game.Services.PlayerProfile.Reset();
        Stonefox.Game.Services.PlayerProfile.SetName("tester");
        var g = new GameHarness(w, h, prefs, seed, scene: "Menu");
        g.Frame(); // start steps
        return g;
    }

    /// <summary>The pixel centre of a widget.</summary>
    public static Vec2 Centre(this GameHarness g, string name)
    {
        var r = g.Find(name).Ui!.ComputeRect(g.Rt);
        return r.Center;
    }

    /// <summary>A press and release on the widget's centre, as a player's tap.</summary>
    public static void TapOn(this GameHarness g, string name)
    {
        var c = g.Centre(name);
        g.Tap(c.x, c.y);
    }

    public static bool Open(this GameHarness g, string panel) => g.Find(panel).activeSelf;

    public static void HoldKey(this GameHarness g, Key k, int frames = 1)
    {
        g.Rt.Input.SetKey(k, true);
        g.Frames(frames);
        g.Rt.Input.SetKey(k, false);
        g.Frame();
    }

    public static UIManagerMenu Controller(this GameHarness g) => g.Find("MenuManager").GetComponent<UIManagerMenu>()!;

    public static string HiscoreLabel(this GameHarness g) => g.Find("Hiscore").GetComponent<Label>()!.text;
}

/// <summary>A store that records, at each save, whether the exit dialog was still closed.</summary>
internal sealed class WatchedPreferences : MemoryPreferences
{
    public readonly List<bool> ExitClosedAtSave = new();

    public override void Save()
    {
        if (MenuButtonExit.instance is { } e && e.IsAlive) ExitClosedAtSave.Add(e.panelCheckExit);
        base.Save();
    }
}

namespace Stonefox.Game.State;

/// <summary>
/// The scene names, tags and object names the rules match by text, named once. A scene is loaded by its name, a
/// contact tells the stone by its tag, and a rule finds an object the scene built by its name; a misspelling of
/// any of them fails silently, so code and tests spell them from here.
/// </summary>
public static class Names
{
    // scenes
    /// <summary>The title screen, the program's first scene.</summary>
    public const string MenuScene = "Menu";
    /// <summary>The field where the levels are played.</summary>
    public const string GameScene = "Game";

    // tags
    /// <summary>The thrown stone's tag, which every target's contact step checks.</summary>
    public const string StoneTag = "stone";

    // objects the rules look up
    /// <summary>The UI root of each scene.</summary>
    public const string Canvas = "Canvas";
    /// <summary>The crow that holds the cheese: hitting it wins the level.</summary>
    public const string GoalCrow = "crow0";
    /// <summary>The cheese "crow0" drops.</summary>
    public const string Cheese = "cheese0";
    /// <summary>The portrait HUD.</summary>
    public const string PortraitHud = "ScorePanelV";
    /// <summary>The landscape HUD.</summary>
    public const string LandscapeHud = "ScorePanelH";
}

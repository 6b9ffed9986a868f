namespace Stonefox.Engine;

public static class SceneManager
{
    /// <summary>Requests a load; it happens at the start of the next frame.</summary>
    public static void Load(string name) => GameRuntime.Current.RequestScene(name);
    public static string Active => GameRuntime.Current.ActiveScene;
}

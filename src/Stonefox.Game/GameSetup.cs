namespace Stonefox.Game;

public static class GameSetup
{
    public static string FirstScene => Demo.DemoScene.Name;
    public static void Register(GameRuntime rt) { rt.RegisterScene(Demo.DemoScene.Name, Demo.DemoScene.Build); }
}

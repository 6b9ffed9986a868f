namespace Stonefox.Desktop;

internal static class WindowHost
{
    public static int Run(GameRuntime rt, Options o, InputScript? script, Action<string> log) => throw new NotImplementedException();
}

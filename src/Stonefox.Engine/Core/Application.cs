/*
 * Raises a quit flag on the current runtime; the calling code runs on.
 */
namespace Stonefox.Engine;

public static class Application
{
    public static void Quit() => GameRuntime.Current.QuitRequested = true;
}

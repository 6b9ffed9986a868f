using Stonefox.Engine.Store;

namespace Stonefox.Engine;

/// <summary>Frame time and the global time scale of the running game.</summary>
public static class Time
{
    /// <summary>This frame's elapsed game time: the real frame time times the time scale.</summary>
    public static float deltaTime => GameRuntime.Current.DeltaTime;
    public static float timeScale
    {
        get => GameRuntime.Current.TimeScale;
        set => GameRuntime.Current.TimeScale = value;
    }
    public static double time => GameRuntime.Current.GameTime;
    public static long frameCount => GameRuntime.Current.FrameCount;
}

/// <summary>
/// The three system keys of a phone, then the desktop's: Enter, the pause key (P or Pause), and the keys
/// that move the focus and aim (Tab, Space, the arrows, which WASD and a gamepad's stick also give, and
/// Shift for fine steps). New keys go at the end: a recording names keys, the store never holds them.
/// </summary>
public enum Key { Home, Escape, Menu, Enter, Pause, Tab, Space, Up, Down, Left, Right, Shift }

public enum Orientation { Portrait, LandscapeLeft }

/// <summary>The primary pointer and the keys, as sampled at the start of the frame.</summary>
public static class Input
{
    public static bool PointerDown => GameRuntime.Current.Input.PointerDown;
    public static bool PointerHeld => GameRuntime.Current.Input.PointerHeld;
    public static bool PointerUp => GameRuntime.Current.Input.PointerUp;
    /// <summary>Pixels from the bottom-left corner.</summary>
    public static Vec2 PointerPosition => GameRuntime.Current.Input.PointerPosition;
    public static bool KeyHeld(Key k) => GameRuntime.Current.Input.KeyHeld(k);
    /// <summary>The characters typed in this frame, in order; a backspace is '\b'. Empty in most frames.</summary>
    public static string typed => GameRuntime.Current.Input.Typed;
}

/// <summary>The keyboard focus of the drawn UI (see <see cref="Ui.UiFocus"/>).</summary>
public static class Focus
{
    /// <summary>The widget that has the focus, or null.</summary>
    public static Ui.UiElement? current => GameRuntime.Current.UiFocus.Focused;
    /// <summary>The ring is drawn: a key or pad moved or used the focus since the pointer last moved.</summary>
    public static bool ringShown => GameRuntime.Current.UiFocus.RingShown;
    /// <summary>The focus acted on a key this frame (moved, pressed, changed a slider): nothing else should.</summary>
    public static bool tookKeys => GameRuntime.Current.UiFocus.TookKeys;
    /// <summary>Drops the focus (the game takes the keys), as the pointer does on a tab-only level.</summary>
    public static void Clear() => GameRuntime.Current.UiFocus.Clear();
}

public static class Screen
{
    public static int width => GameRuntime.Current.ScreenWidth;
    public static int height => GameRuntime.Current.ScreenHeight;
    /// <summary>On the desktop the window's shape decides; the request is recorded for the window to honour if it can.</summary>
    public static Orientation orientation
    {
        get => GameRuntime.Current.RequestedOrientation;
        set => GameRuntime.Current.RequestedOrientation = value;
    }
}

public static class Prefs
{
    private static IPreferences S => GameRuntime.Current.Prefs;
    public static int GetInt(string key) => S.GetInt(key);
    public static float GetFloat(string key) => S.GetFloat(key);
    public static string GetString(string key) => S.GetString(key);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void Save() => S.Save();
}

public static class SceneManager
{
    /// <summary>Requests a load; it happens at the start of the next frame.</summary>
    public static void Load(string name) => GameRuntime.Current.RequestScene(name);
    public static string Active => GameRuntime.Current.ActiveScene;
}

public static class Objects
{
    /// <summary>The first live object with this name, in creation order (inactive ones included).</summary>
    public static GameObject? Find(string name) => GameRuntime.Current.FindByName(name);
    public static GameObject? FindWithTag(string tag) => GameRuntime.Current.FindByTag(tag);
    /// <summary>Destroys at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(GameObject? o, float delay = 0) => GameRuntime.Current.Destroy(o, delay);
    public static void KeepAcrossLoads(GameObject o) => o.Root.KeepAcrossLoads = true;
}

public static class Application
{
    public static void Quit() => GameRuntime.Current.QuitRequested = true;
}

public static class Log
{
    /// <summary>A line of the game's own log.</summary>
    public static void Write(string line) => GameRuntime.Current.WriteLog(line);
    /// <summary>A note for whoever looks after the program (a fault, a repaired file), kept apart from the game's log.</summary>
    public static void Diagnostic(string line) => GameRuntime.Current.WriteDiagnostic(line);
}

public static class Rand
{
    /// <summary>A uniform float in the closed range [min, max].</summary>
    public static float Range(float min, float max) => GameRuntime.Current.Random.Range(min, max);
}

/// <summary>The input the host samples once per frame.</summary>
public sealed class InputState
{
    public bool PointerDown;
    public bool PointerHeld;
    public bool PointerUp;
    public Vec2 PointerPosition;
    private readonly bool[] _keys = new bool[Enum.GetValues<Key>().Length];
    public bool KeyHeld(Key k) => _keys[(int)k];
    public void SetKey(Key k, bool held) => _keys[(int)k] = held;
    /// <summary>Text typed in this frame (a name being entered); a backspace is '\b'.</summary>
    public string Typed = "";
    public void Clear()
    {
        PointerDown = PointerUp = PointerHeld = false;
        Array.Clear(_keys);
        Typed = "";
    }
}

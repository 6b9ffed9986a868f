using Stonefox.Engine.Animation;
using Stonefox.Engine.Audio;
using Stonefox.Engine.Physics;
using Stonefox.Engine.Rendering;
using Stonefox.Engine.Store;
using Stonefox.Engine.Ui;

namespace Stonefox.Engine;

/// <summary>
/// The platform the game's components run on. One <see cref="Tick"/> is one frame, in this order:
/// input (set by the host before the call), a pending scene load, start steps, fixed physics steps with
/// their contacts, UI pointer events, frame steps in creation order, animation, timed routines, then the
/// destroys due this frame. The host draws afterwards from <see cref="Objects"/>.
/// </summary>
public sealed class GameRuntime
{
    /// <summary>The runtime whose frame is running; the static facades (Time, Input, Prefs…) read it.</summary>
    public static GameRuntime Current { get; private set; } = null!;

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    /// <summary>The host's window (or virtual screen); the running scene keeps its screen, the next load takes this size.</summary>
    public int WindowWidth { get; private set; }
    public int WindowHeight { get; private set; }
    /// <summary>How the scene's screen is shown in the window.</summary>
    public ScreenFit Fit => new(ScreenWidth, ScreenHeight, WindowWidth, WindowHeight);
    public InputState Input { get; } = new();
    public float TimeScale { get; set; } = 1f;
    public float DeltaTime { get; private set; }
    public float RealDeltaTime { get; private set; }
    public double GameTime { get; private set; }
    public long FrameCount { get; private set; }
    public IPreferences Prefs { get; set; }
    public IAudioBackend Audio { get; set; } = new SilentAudio();
    public Rng Random { get; }
    public Camera2D Camera { get; } = new();
    public RoutineRunner Routines { get; }
    public PhysicsWorld Physics { get; }
    internal UiInput UiInput { get; }
    internal UiFocus UiFocus { get; }
    public Orientation RequestedOrientation { get; set; }
    /// <summary>Asked for by the game or by a signal from another thread; the host ends the loop after the frame.</summary>
    public bool QuitRequested
    {
        get => Volatile.Read(ref _quitRequested);
        set => Volatile.Write(ref _quitRequested, value);
    }
    private bool _quitRequested;
    public string ActiveScene { get; private set; } = "";
    public string? PendingScene => _pendingScene;

    /// <summary>The host holds the game still (its window away): no frame runs, and the picture says so.</summary>
    public bool StandingStill { get; set; }

    /// <summary>Every line written to the game's log, in order (faults and other diagnostics included).</summary>
    public List<string> LogLines { get; } = new();
    /// <summary>Where the game's own log lines go.</summary>
    public Action<string>? LogSink { get; set; }
    /// <summary>Where faults and other diagnostics go; the game's log when unset.</summary>
    public Action<string>? DiagnosticSink { get; set; }

    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _pendingAwake = new();
    private readonly List<Animator> _animators = new();
    private readonly List<(GameObject Obj, double Due)> _destroyQueue = new();
    private readonly HashSet<string> _reportedFaults = new();
    private readonly Dictionary<string, Action> _scenes = new();
    private string? _pendingScene;
    private int _deferAwake;

    public GameRuntime(int screenWidth, int screenHeight, IPreferences? prefs = null, int seed = 0)
    {
        Prefs = prefs ?? new MemoryPreferences();
        Random = new Rng(seed);
        Routines = new RoutineRunner(this);
        Physics = new PhysicsWorld(this);
        UiInput = new UiInput(this);
        UiFocus = new UiFocus(this);
        SetScreenSize(screenWidth, screenHeight);
        Current = this;
    }

    /// <summary>Sets the screen and the window at once: the running scene sees the new size (tests; the first scene).</summary>
    public void SetScreenSize(int w, int h)
    {
        ScreenWidth = WindowWidth = Math.Max(1, w);
        ScreenHeight = WindowHeight = Math.Max(1, h);
        Camera.Resize(ScreenWidth, ScreenHeight);
    }

    /// <summary>
    /// The window changed size. Every rule of a scene reads one screen from its build to its end, so the
    /// running scene keeps its screen (shown scaled in the window) and the next scene load takes this size.
    /// </summary>
    public void SetWindowSize(int w, int h)
    {
        WindowWidth = Math.Max(1, w);
        WindowHeight = Math.Max(1, h);
    }

    public IReadOnlyList<GameObject> Objects => _objects;
    internal List<Component> AllComponents => _components;

    /// <summary>How many scenes have been loaded so far; what survives a load reads it to notice one.</summary>
    public int SceneLoads { get; private set; }

    /// <summary>The pointer rests on a live button: the window shows the hand cursor.</summary>
    public bool PointerOverButton => UiInput.Hovered is { } b && b.IsAlive && b.gameObject.activeInHierarchy;

    /// <summary>Real seconds since the runtime started, unaffected by the time scale (fades and hover run on it).</summary>
    public double RealTime { get; private set; }

    // ---- scenes -------------------------------------------------------------------------------

    /// <summary>Registers the code that builds a scene's content.</summary>
    public void RegisterScene(string name, Action build) => _scenes[name] = build;

    public bool HasScene(string name) => _scenes.ContainsKey(name);

    /// <summary>The registered scene names, in registration order (the host lists them for a mistyped name).</summary>
    public IReadOnlyCollection<string> SceneNames => _scenes.Keys;

    internal void RequestScene(string name)
    {
        if (!_scenes.ContainsKey(name)) throw new ArgumentException($"no scene named \"{name}\"");
        _pendingScene = name;
    }

    /// <summary>Loads a scene at once (the host's first scene; tests).</summary>
    public void LoadSceneNow(string name)
    {
        Current = this;
        if (!_scenes.TryGetValue(name, out var build)) throw new ArgumentException($"no scene named \"{name}\"");
        _pendingScene = null;
        foreach (var o in _objects)
            if (!o.destroyed && !o.Root.KeepAcrossLoads) MarkDestroyed(o);
        _destroyQueue.RemoveAll(static d => d.Obj.destroyed);
        Compact();
        ActiveScene = name;
        SceneLoads++;
        if (WindowWidth != ScreenWidth || WindowHeight != ScreenHeight) SetScreenSize(WindowWidth, WindowHeight);
        _deferAwake++;
        try { build(); }
        finally { _deferAwake--; }
        FlushAwake();
    }

    /// <summary>Adds a new root object to the running scene.</summary>
    public GameObject Spawn(string name)
    {
        var go = new GameObject(name);
        Register(go);
        return go;
    }

    internal void Register(GameObject go)
    {
        if (go.registered) return;
        go.registered = true;
        go.runtime = this;
        _objects.Add(go);
        foreach (var c in go.components) RegisterComponent(c);
        foreach (var ch in go.Children) Register(ch);
    }

    internal void RegisterComponent(Component c)
    {
        _components.Add(c);
        Physics.Register(c);
        if (c is Animator a) _animators.Add(a);
        if (_deferAwake > 0) _pendingAwake.Add(c);
        else Awaken(c);
    }

    internal void AddClone(GameObject go)
    {
        _deferAwake++;
        try { Register(go); }
        finally { _deferAwake--; }
        if (_deferAwake == 0) FlushAwake();
    }

    private void FlushAwake()
    {
        // Creation steps may clone more objects; those join the end of the list.
        for (int i = 0; i < _pendingAwake.Count; i++) Awaken(_pendingAwake[i]);
        _pendingAwake.Clear();
    }

    private void Awaken(Component c)
    {
        if (c.awoken || c.destroyed) return;
        c.awoken = true;
        try { c.Awake(); }
        catch (Exception e) { ReportFault(c, "creation", e); }
        if (c.destroyed || !c.gameObject.activeInHierarchy) return;
        try { c.OnEnable(); }
        catch (Exception e) { ReportFault(c, "enable", e); }
    }

    internal void NotifyActivated(GameObject go)
    {
        foreach (var c in go.components)
        {
            if (!c.awoken || c.destroyed || !c.enabled) continue;
            try { c.OnEnable(); }
            catch (Exception e) { ReportFault(c, "enable", e); }
        }
        foreach (var ch in go.Children)
            if (ch.activeSelf) NotifyActivated(ch);
    }

    // ---- lookup and destroy -------------------------------------------------------------------

    internal GameObject? FindByName(string name)
    {
        foreach (var o in _objects)
            if (!o.destroyed && o.name == name) return o;
        return null;
    }

    internal GameObject? FindByTag(string tag)
    {
        foreach (var o in _objects)
            if (!o.destroyed && o.tag == tag) return o;
        return null;
    }

    internal void Destroy(GameObject? o, float delay)
    {
        if (o is null || o.destroyed) return;
        _destroyQueue.Add((o, GameTime + Math.Max(0f, delay)));
    }

    private void MarkDestroyed(GameObject o)
    {
        if (o.destroyed) return;
        o.destroyed = true;
        foreach (var c in o.components)
        {
            if (c.awoken && !c.destroyed)
            {
                try { c.OnDestroy(); }
                catch (Exception e) { ReportFault(c, "destroy", e); }
            }
            c.destroyed = true;
            c.RunDestroyedSteps();
        }
        foreach (var ch in o.Children) MarkDestroyed(ch);
    }

    private void ProcessDestroys()
    {
        bool any = false;
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var (obj, due) = _destroyQueue[i];
            if (obj.destroyed || GameTime + 1e-9 >= due)
            {
                if (!obj.destroyed)
                {
                    DetachFromParent(obj);
                    MarkDestroyed(obj);
                }
                _destroyQueue.RemoveAt(i--);
                any = true;
            }
        }
        if (any) Compact();
    }

    private static void DetachFromParent(GameObject obj)
    {
        if (obj.parent is not null) obj.SetParent(null, false);
    }

    private void Compact()
    {
        _objects.RemoveAll(static o => o.destroyed);
        _components.RemoveAll(static c => c.destroyed);
        _animators.RemoveAll(static a => a.destroyed);
    }

    // ---- the frame ----------------------------------------------------------------------------

    /// <summary>
    /// Runs one frame. Saves asked for during it are written once at its end, so the store only ever holds
    /// the state of a whole frame.
    /// </summary>
    public void Tick(float realDt)
    {
        Current = this;
        Prefs.HoldSaves();
        try
        {
            RunFrame(realDt);
        }
        finally
        {
            Prefs.ReleaseSaves();
        }
    }

    private void RunFrame(float realDt)
    {
        FrameCount++;
        RealDeltaTime = realDt;
        RealTime += realDt;
        DeltaTime = realDt * TimeScale;
        GameTime += DeltaTime;

        if (_pendingScene is { } scene) LoadSceneNow(scene);

        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.started || !c.awoken || c.destroyed || !c.enabled || !c.gameObject.activeInHierarchy) continue;
            c.started = true;
            try { c.Start(); }
            catch (Exception e) { ReportFault(c, "start", e); }
        }

        Physics.Step(DeltaTime);
        UiInput.Process();
        UiFocus.Process();

        int n = _components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _components[i];
            if (!c.started || c.destroyed || !c.enabled || !c.gameObject.activeInHierarchy) continue;
            try { c.Update(); }
            catch (Exception e) { ReportFault(c, "frame", e); }
        }

        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (!a.destroyed && a.gameObject.activeInHierarchy) a.Advance(DeltaTime);
        }

        Routines.Resume();
        ProcessDestroys();
        Audio.Update();
    }

    internal void DeliverContact(GameObject self, GameObject other)
    {
        if (self.destroyed) return;
        foreach (var c in self.components)
        {
            if (c.destroyed || !c.enabled || !c.awoken) continue;
            try { c.OnContactBegin(other); }
            catch (Exception e) { ReportFault(c, "contact", e); }
        }
    }

    /// <summary>
    /// The window lost focus: every component hears of it, and the store is saved whatever the scene, since the
    /// player may not come back.
    /// </summary>
    public void NotifyFocusLost() => Broadcast(static c => c.OnFocusLost(), "focus-loss");

    /// <summary>The program is being paused (the window minimised): a save point like a focus loss.</summary>
    public void NotifyPaused() => Broadcast(static c => c.OnPaused(), "pause");

    /// <summary>The program is ending (the window closed, a signal, the run's last frame): the last save point of the run.</summary>
    public void NotifyQuitting() => Broadcast(static c => c.OnQuitting(), "quit");

    /// <summary>A save point of the host's own (a signal, a lost display, the end of the run), between frames.</summary>
    public void SavePoint()
    {
        Prefs.HoldSaves();
        Prefs.ReleaseSaves(saveAnyway: true);
    }

    private void Broadcast(Action<Component> step, string stepName)
    {
        Current = this;
        Prefs.HoldSaves();
        try
        {
            BroadcastHeld(step, stepName);
        }
        finally
        {
            Prefs.ReleaseSaves(saveAnyway: true);
        }
    }

    private void BroadcastHeld(Action<Component> step, string stepName)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.destroyed || !c.awoken) continue;
            try { step(c); }
            catch (Exception e) { ReportFault(c, stepName, e); }
        }
    }

    // ---- log ----------------------------------------------------------------------------------

    internal void WriteLog(string line)
    {
        LogLines.Add(line);
        LogSink?.Invoke(line);
    }

    internal void WriteDiagnostic(string line)
    {
        LogLines.Add(line);
        (DiagnosticSink ?? LogSink)?.Invoke(line);
    }

    /// <summary>Logs a fault in a step once; the same fault again stays silent so a broken frame step can't flood the log.</summary>
    internal void ReportFault(Component c, string step, Exception e)
    {
        string key = $"{c.GetType().Name}|{step}|{e.GetType().Name}|{e.Message}";
        if (_reportedFaults.Add(key))
            WriteDiagnostic($"fault: {c.GetType().Name} on \"{(c.awoken ? c.gameObject.name : "?")}\" in its {step} step: {e.GetType().Name}: {e.Message}");
    }

    public IEnumerable<T> FindAll<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.destroyed && c is T t) yield return t;
    }
}

using System.Collections;

namespace Stonefox.Engine;

/// <summary>
/// Behaviour attached to a scene object. The runtime calls, in this order over an object's life:
/// <see cref="Awake"/> (creation) and <see cref="OnEnable"/> as soon as the object exists — for a scene
/// being loaded, only once every object of that scene exists; <see cref="Start"/> once, before the first
/// <see cref="Update"/>, at the start of the next frame; <see cref="Update"/> once per frame while the object
/// is active in the hierarchy; <see cref="OnContactBegin"/> after the physics step in which a contact
/// began; <see cref="OnDestroy"/> when it goes away; <see cref="OnFocusLost"/> and <see cref="OnPaused"/> when the window loses focus or is minimised.
/// A step that throws ends there; the runtime logs it once and goes on.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    internal bool awoken;
    internal bool started;
    internal bool destroyed;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    public bool enabled { get; set; } = true;

    /// <summary>False once the component or its object has been destroyed (at the end of the frame of the request).</summary>
    public bool IsAlive => !destroyed && _gameObject is { IsAlive: true };

    /// <summary>The "live instance" test: null and destroyed count as absent (see <see cref="SingleInstance{T}"/>).</summary>
    public static bool Live(Component? c) => c is not null && c.IsAlive;

    internal void Attach(GameObject go) => _gameObject = go;

    private Action? _whenDestroyed;

    /// <summary>Runs <paramref name="step"/> once when the component is destroyed, after its <see cref="OnDestroy"/>.</summary>
    internal void WhenDestroyed(Action step) => _whenDestroyed += step;

    internal void RunDestroyedSteps()
    {
        var steps = _whenDestroyed;
        _whenDestroyed = null;
        steps?.Invoke();
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnContactBegin(GameObject other) { }
    protected internal virtual void OnFocusLost() { }
    protected internal virtual void OnPaused() { }
    /// <summary>
    /// The program is about to end and will not come back to this scene. Ending is the desktop's form of the system
    /// pausing the app for good, so by default it is the pause step; a component with more to do overrides it and
    /// calls the base.
    /// </summary>
    protected internal virtual void OnQuitting() => OnPaused();
    /// <summary>The component is going away (destroyed, or its scene is being replaced).</summary>
    protected internal virtual void OnDestroy() { }

    protected static GameRuntime Runtime => GameRuntime.Current;

    /// <summary>Runs the routine up to its first wait now, then resumes it between frames.</summary>
    public Routine StartRoutine(IEnumerator routine) => GameRuntime.Current.Routines.Start(this, routine);

    private Dictionary<string, Func<IEnumerator>>? _namedRoutines;

    /// <summary>
    /// Makes a routine startable by its name, for callers that only know the name. A component names its
    /// routines once, when it is made, so a start by name is a lookup, not a search of the type.
    /// </summary>
    protected void NameRoutine(string name, Func<IEnumerator> routine) =>
        (_namedRoutines ??= new Dictionary<string, Func<IEnumerator>>(StringComparer.Ordinal))[name] = routine;

    /// <summary>Starts the routine this component named <paramref name="name"/>; an unknown name ends the calling step.</summary>
    public Routine StartRoutine(string name)
    {
        if (_namedRoutines is null || !_namedRoutines.TryGetValue(name, out var routine))
            throw new MissingMethodException(GetType().Name, name);
        return StartRoutine(routine());
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
}

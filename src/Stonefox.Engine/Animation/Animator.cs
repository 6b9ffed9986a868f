namespace Stonefox.Engine.Animation;

/// <summary>
/// Plays animation states by name. The default state counts as playing from the moment the object
/// exists, so a clone asked for its clips right away gets them.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationClip> _states = new(StringComparer.Ordinal);
    private AnimationClip? _current;
    private float _time;

    public string? CurrentState => _current?.name;

    /// <summary>Adds a state; the first one added becomes the default state.</summary>
    public Animator AddState(AnimationClip clip, bool isDefault = false)
    {
        _states[clip.name] = clip;
        if (isDefault || _current is null)
        {
            _current = clip;
            _time = 0;
        }
        return this;
    }

    /// <summary>Starts the named state from its beginning.</summary>
    public void Play(string stateName)
    {
        if (!_states.TryGetValue(stateName, out var clip))
            throw new ArgumentException($"animator on \"{gameObject.name}\" has no state \"{stateName}\"");
        _current = clip;
        _time = 0;
        clip.Sample(gameObject, 0);
    }

    /// <summary>The clips playing on a layer (only layer 0 exists).</summary>
    public ClipInfo[] GetCurrentAnimatorClipInfo(int layer) =>
        layer == 0 && _current is not null ? [new ClipInfo(_current, 1f)] : [];

    internal void Advance(float dt)
    {
        if (_current is null) return;
        _time += dt;
        float t = _time;
        if (_current.loop && _current.length > 0) t %= _current.length;
        else if (t > _current.length) t = _current.length;
        _current.Sample(gameObject, t);
    }
}

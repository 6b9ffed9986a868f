namespace Stonefox.Engine;

/// <summary>
/// The one instance of a single-instance component, claimed under its <see cref="InstanceClaim"/>. The holder
/// lets go of the instance when it is destroyed, whether by a destroy or because its scene unloads, so a dead
/// scene is never reached (nor kept in memory) through it; an instance of a runtime that has ended counts as gone.
/// </summary>
public sealed class SingleInstance<T>(InstanceClaim rule) where T : Component
{
    private T? _held;

    public InstanceClaim Rule => rule;

    /// <summary>The live instance, or null.</summary>
    public T? Current
    {
        get
        {
            if (_held is not null && !_held.IsAlive) _held = null;
            return _held;
        }
    }

    /// <summary>
    /// Offers <paramref name="candidate"/> as the instance. True when it is the instance afterwards (also when it
    /// already was, so a component may claim in several steps); false when the rule kept the one before it.
    /// </summary>
    public bool Claim(T candidate)
    {
        var held = Current;
        if (ReferenceEquals(held, candidate)) return true;
        if (held is not null && rule != InstanceClaim.NewestWins)
        {
            if (rule == InstanceClaim.FirstStaysNewcomerDestroyed)
            {
                Objects.Destroy(candidate.gameObject);
                candidate.enabled = false;
            }
            return false;
        }
        _held = candidate;
        candidate.WhenDestroyed(() =>
        {
            if (ReferenceEquals(_held, candidate)) _held = null;
        });
        return true;
    }
}

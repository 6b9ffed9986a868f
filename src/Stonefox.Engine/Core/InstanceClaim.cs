namespace Stonefox.Engine;

/// <summary>How a single-instance component meets a second live one of its type.</summary>
public enum InstanceClaim
{
    /// <summary>The live instance stays; the newcomer lives on beside it but is not the instance.</summary>
    FirstStays,

    /// <summary>
    /// The live instance stays and the newcomer is destroyed, disabled at once so that none of its later steps
    /// runs. This is the rule of what is kept across scene loads: each load of its scene brings a copy along.
    /// </summary>
    FirstStaysNewcomerDestroyed,

    /// <summary>The newcomer takes over.</summary>
    NewestWins,
}

using System.Collections;

namespace Stonefox.Engine;

/// <summary>A running timed routine; yield null to wait one frame, a <see cref="WaitSeconds"/> to wait game time.</summary>
public sealed class Routine
{
    internal Component Owner = null!;
    internal IEnumerator Body = null!;
    internal double DueTime;
    internal bool WaitsTime;
    internal long YieldFrame;
    public bool Finished { get; internal set; }
}

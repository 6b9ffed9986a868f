using System.Collections;

namespace Stonefox.Engine;

/// <summary>Keeps the routines of all components and resumes them once per frame, in the order they were started.</summary>
public sealed class RoutineRunner
{
    private readonly GameRuntime _rt;
    private readonly List<Routine> _routines = new();

    internal RoutineRunner(GameRuntime rt) => _rt = rt;

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine { Owner = owner, Body = body };
        if (Advance(r)) _routines.Add(r);
        return r;
    }

    // Runs the routine until its next wait; false when it has ended.
    private bool Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            _rt.ReportFault(r.Owner, "routine", e);
            more = false;
        }
        if (!more)
        {
            r.Finished = true;
            return false;
        }
        r.YieldFrame = _rt.FrameCount;
        switch (r.Body.Current)
        {
            case WaitSeconds w:
                r.WaitsTime = true;
                r.DueTime = _rt.GameTime + w.Seconds;
                break;
            default:
                r.WaitsTime = false;
                break;
        }
        return true;
    }

    /// <summary>Frame step 6: resume every routine whose wait is over.</summary>
    internal void Resume()
    {
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.Finished) continue;
            if (!r.Owner.IsAlive)
            {
                r.Finished = true;
                continue;
            }
            if (r.WaitsTime)
            {
                // A tolerance of a nanosecond absorbs the sum of sixty 1/60 s frames landing just short of 1 s.
                if (_rt.GameTime + 1e-9 < r.DueTime) continue;
            }
            else if (r.YieldFrame == _rt.FrameCount) continue; // "one frame" means the next frame
            Advance(r);
        }
        _routines.RemoveAll(static r => r.Finished);
    }
}

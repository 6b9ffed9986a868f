namespace Stonefox.Game.Throwing;

/// <summary>
/// The one-second speed samplers of the throw controller: one is started per frame, and each falls due a
/// second later, when the stone's speed is sampled. Samplers due at the same moment (all those started during
/// a pause) would all write the same value, so they are kept as one entry and memory stays flat however
/// long a pause lasts.
/// </summary>
internal sealed class SpeedSamplers
{
    private double[] _due = new double[128];
    private int _head, _count;

    /// <summary>Entries still waiting (samplers that fall due together count once).</summary>
    public int Pending => _count;

    /// <summary>Starts a sampler that falls due at <paramref name="due"/> (never earlier than the last one started).</summary>
    public void Add(double due)
    {
        if (_count > 0 && _due[(_head + _count - 1) % _due.Length] == due) return;
        if (_count == _due.Length)
        {
            var grown = new double[_due.Length * 2];
            for (int i = 0; i < _count; i++) grown[i] = _due[(_head + i) % _due.Length];
            _due = grown;
            _head = 0;
        }
        _due[(_head + _count) % _due.Length] = due;
        _count++;
    }

    /// <summary>Ends every sampler due by <paramref name="now"/>; true when at least one was, and the speed is to be sampled.</summary>
    public bool TakeDue(double now)
    {
        bool any = false;
        while (_count > 0 && now + 1e-9 >= _due[_head])
        {
            _head = (_head + 1) % _due.Length;
            _count--;
            any = true;
        }
        return any;
    }
}

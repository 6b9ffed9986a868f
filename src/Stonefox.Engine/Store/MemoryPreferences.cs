namespace Stonefox.Engine.Store;

/// <summary>
/// The in-memory half of the store, shared by the on-disk store and by runs that persist nothing.
/// A value remembers the type it was last written with; cross-type reads follow the platform's rule
/// that an int written as 0 reads back as 0f (and any int reads as its float value).
/// </summary>
public class MemoryPreferences : IPreferences
{
    public enum Kind : byte { Int = 0, Float = 1, String = 2 }

    public readonly struct Entry(Kind kind, int i, float f, string? s)
    {
        public Kind Kind { get; } = kind;
        public int Int { get; } = i;
        public float Float { get; } = f;
        public string? Str { get; } = s;
    }

    protected readonly Dictionary<string, Entry> Values = new(StringComparer.Ordinal);
    protected readonly HashSet<string> Dirty = new(StringComparer.Ordinal);

    // For the tests, which must see saves asked for and commits made on the real on-disk store too; the game reads neither.
    /// <summary>How many saves were asked for (several in one frame write once).</summary>
    internal int SaveCount { get; private set; }

    /// <summary>How many saves reached the store's <see cref="Commit"/>.</summary>
    internal int CommitCount { get; private set; }

    private bool _holding, _saveDue;

    /// <summary>
    /// Hears each save that changes the store, on the game's thread, just before its values go to the disk: what
    /// must reach the disk no later than the state it saves (the run's recording) is written here. It must not throw.
    /// </summary>
    public Action? Saving { get; set; }

    public int GetInt(string key) =>
        Values.TryGetValue(key, out var e) ? e.Kind switch
        {
            Kind.Int => e.Int,
            Kind.Float => (int)e.Float,
            _ => 0,
        } : 0;

    public float GetFloat(string key) =>
        Values.TryGetValue(key, out var e) ? e.Kind switch
        {
            Kind.Float => e.Float,
            Kind.Int => e.Int,
            _ => 0f,
        } : 0f;

    public string GetString(string key) =>
        Values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Str ?? "" : "";

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Put(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public bool HasKey(string key) => Values.ContainsKey(key);

    /// <summary>Every key with its value as last written (a recording starts from them; tests compare stores).</summary>
    public IEnumerable<KeyValuePair<string, Entry>> Entries => Values;

    public void Set(string key, Entry e) => Put(key, e);

    private void Put(string key, Entry e)
    {
        if (Values.TryGetValue(key, out var old) && old.Kind == e.Kind && old.Int == e.Int
            && old.Float.Equals(e.Float) && old.Str == e.Str)
            return; // unchanged values never make a save touch the disk
        Values[key] = e;
        Dirty.Add(key);
    }

    public virtual void Save()
    {
        SaveCount++;
        if (_holding)
        {
            _saveDue = true;
            return;
        }
        CommitCount++;
        if (Dirty.Count > 0) Saving?.Invoke();
        Commit();
    }

    public void HoldSaves() => _holding = true;

    public void ReleaseSaves(bool saveAnyway = false)
    {
        _holding = false;
        if (!_saveDue && !saveAnyway) return;
        _saveDue = false;
        CommitCount++;
        if (Dirty.Count > 0) Saving?.Invoke();
        Commit();
    }

    /// <summary>Makes what changed since the last commit permanent; in memory there is nothing to do but forget it.</summary>
    protected virtual void Commit() => Dirty.Clear();
}

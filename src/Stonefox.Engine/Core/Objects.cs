namespace Stonefox.Engine;

public static class Objects
{
    /// <summary>The first live object with this name, in creation order (inactive ones included).</summary>
    public static GameObject? Find(string name) => GameRuntime.Current.FindByName(name);
    public static GameObject? FindWithTag(string tag) => GameRuntime.Current.FindByTag(tag);
    /// <summary>Destroys at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(GameObject? o, float delay = 0) => GameRuntime.Current.Destroy(o, delay);
    public static void KeepAcrossLoads(GameObject o) => o.Root.KeepAcrossLoads = true;
}

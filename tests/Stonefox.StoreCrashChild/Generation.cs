using Stonefox.Engine.Store;

namespace Stonefox.StoreCrashChild;

/// <summary>
/// What one save of generation N writes. Every key is derived from N, so a reader can tell a store that holds
/// one whole generation from one that mixes two.
/// </summary>
public static class Generation
{
    public const int IntKeys = 50;
    public const string GenKey = "gen";

    public static void Write(IPreferences store, int n)
    {
        for (int i = 0; i < IntKeys; i++)
            store.SetInt(IntKey(i), IntValue(n, i));
        store.SetFloat("f", FloatValue(n));
        store.SetString("s", StringValue(n));
        store.SetInt(GenKey, n);
    }

    /// <summary>The generation the store claims, and the first key that disagrees with it, if any.</summary>
    public static (int Gen, string? Mismatch) Read(IPreferences store)
    {
        if (!store.HasKey(GenKey))
            return (0, store.HasKey("s") ? "keys written without a generation" : null);
        int n = store.GetInt(GenKey);
        for (int i = 0; i < IntKeys; i++)
            if (store.GetInt(IntKey(i)) != IntValue(n, i))
                return (n, $"{IntKey(i)}={store.GetInt(IntKey(i))} but gen={n}");
        if (BitConverter.SingleToInt32Bits(store.GetFloat("f")) != BitConverter.SingleToInt32Bits(FloatValue(n)))
            return (n, $"f={store.GetFloat("f")} but gen={n}");
        if (store.GetString("s") != StringValue(n))
            return (n, $"s='{store.GetString("s")}' but gen={n}");
        return (n, null);
    }

    private static string IntKey(int i) => $"k{i:D2}";
    private static int IntValue(int n, int i) => unchecked(n * 1_000_003 + i * 7919 - 1);
    private static float FloatValue(int n) => n + 0.25f;
    private static string StringValue(int n) => $"generation {n} ✓";
}

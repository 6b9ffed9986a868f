using System.Globalization;
using System.Reflection;
using Stonefox.Engine.Store;
using Stonefox.Game.State;

namespace Stonefox.Replay;

/// <summary>
/// The part of a store the game's rules read, as one text to compare: a line per key the rules name, in key
/// order, with its kind and value. Anything else in a store is left out, since the rules never read it.
/// </summary>
internal static class RuleState
{
    /// <summary>Every key the game's rules name.</summary>
    public static readonly HashSet<string> Keys = RuleKeys();

    private static HashSet<string> RuleKeys()
    {
        var keys = typeof(Keys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToHashSet(StringComparer.Ordinal);
        // The missions are read under the stem and a number; the stem alone is no key.
        keys.Remove(Game.State.Keys.MissionStem);
        for (int i = 1; i <= 3; i++) keys.Add(Game.State.Keys.MissionStem + i.ToString(CultureInfo.InvariantCulture));
        return keys;
    }

    public static string Of(IEnumerable<KeyValuePair<string, MemoryPreferences.Entry>> store)
    {
        var lines = new List<string>();
        foreach (var (key, e) in store)
        {
            if (!Keys.Contains(key)) continue;
            lines.Add(e.Kind switch
            {
                MemoryPreferences.Kind.Int => $"{key} int {e.Int.ToString(CultureInfo.InvariantCulture)}",
                // The bits, not a decimal text: the next run starts from exactly this float.
                MemoryPreferences.Kind.Float => $"{key} float {BitConverter.SingleToInt32Bits(e.Float).ToString("x8", CultureInfo.InvariantCulture)}",
                _ => $"{key} string {Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(e.Str ?? ""))}",
            });
        }
        lines.Sort(StringComparer.Ordinal);
        return string.Join("\n", lines);
    }

    /// <summary>A short fingerprint of <see cref="Of"/>: two stores with the same rule keys have the same one.</summary>
    public static string Hash(IEnumerable<KeyValuePair<string, MemoryPreferences.Entry>> store) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Of(store))))[..32];
}

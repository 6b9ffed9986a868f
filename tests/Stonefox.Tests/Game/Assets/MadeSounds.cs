using System.Collections.Concurrent;
using Stonefox.Game.Assets;

namespace Stonefox.Tests.Game.Assets;

/// <summary>
/// The game's sounds, each synthesised once per test run and only when a test asks for it: listing the cases (test
/// discovery, a filtered run) makes none. Synthesis takes a noticeable fraction of a second per sound.
/// </summary>
internal static class MadeSounds
{
    public static readonly IReadOnlyDictionary<string, Func<float[]>> Recipes = new Dictionary<string, Func<float[]>>
    {
        ["ButtonClick"] = SoundRecipes.ButtonClick,
        ["Coins"] = SoundRecipes.Coins,
        ["TreeKnock"] = SoundRecipes.TreeKnock,
        ["GroundThud"] = SoundRecipes.GroundThud,
        ["Crow"] = SoundRecipes.Crow,
        ["Fanfare"] = SoundRecipes.Fanfare,
        ["Launch"] = SoundRecipes.Launch,
        ["ClockTick"] = SoundRecipes.ClockTick,
        ["MenuTune"] = SoundRecipes.MenuTune,
        ["ForestTheme"] = SoundRecipes.ForestTheme,
    };

    private static readonly ConcurrentDictionary<string, Lazy<float[]>> Made = new();

    public static float[] Get(string name) => Made.GetOrAdd(name, n => new Lazy<float[]>(Recipes[n])).Value;
}

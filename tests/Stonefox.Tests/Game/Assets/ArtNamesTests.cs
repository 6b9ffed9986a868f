/*
 * Compares the sprites declared in the art tables with the art resources embedded in the game's
 * assembly. SpritesOf gathers a table's sprites by reflection, and the tests check those against
 * Carried and against the catalogue's own list.
 */
using System.Reflection;
using Stonefox.Engine.Rendering;
using Stonefox.Game.Assets;
using Stonefox.Game.Effects;

namespace Stonefox.Tests.Game.Assets;

/// <summary>Every picture the game names is one it carries: a misspelt name would draw nothing where the picture belongs.</summary>
public class ArtNamesTests
{
    private static readonly HashSet<string> Carried =
        typeof(ArtCatalog).Assembly.GetManifestResourceNames().Where(n => n.StartsWith("art/", StringComparison.Ordinal)).ToHashSet();

    /// <summary>
    /// Only public static fields are read, holding one sprite or an array; fields of other types
    /// are passed over.
    /// </summary>
    private static IEnumerable<Sprite> SpritesOf(Type t) =>
        t.GetFields(BindingFlags.Public | BindingFlags.Static).SelectMany(f => f.GetValue(null) switch
        {
            Sprite s => [s],
            Sprite[] all => all,
            _ => Array.Empty<Sprite>(),
        });

    public static TheoryData<string> Tables => new() { nameof(ArtCatalog), nameof(ArtSets), nameof(FxArt) };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Every_picture_named_in_the_art_tables_is_carried_by_the_game(string table)
    {
        // A table added to Tables needs its own arm here, or the last arm would check FxArt again
        // in its place.
        var type = table switch
        {
            nameof(ArtCatalog) => typeof(ArtCatalog),
            nameof(ArtSets) => typeof(ArtSets),
            _ => typeof(FxArt),
        };
        var sprites = SpritesOf(type).ToList();
        // Assert.All passes on an empty list, so this catches a table whose fields were not found.
        Assert.NotEmpty(sprites);
        Assert.All(sprites, s =>
        {
            Assert.True(Carried.Contains($"art/{s.Name}.svg"), $"{table} names \"{s.Name}\", which the game does not carry");
            Assert.True(s.Width > 0 && s.Height > 0, $"{s.Name} has no size");
            Assert.InRange(s.PivotX, 0f, 1f);
            Assert.InRange(s.PivotY, 0f, 1f);
        });
    }

    [Fact]
    public void The_catalogue_lists_each_of_its_pictures_once()
    {
        // Distinct, because several fields may hold the same sprite.
        var named = SpritesOf(typeof(ArtCatalog)).Select(s => s.Name).ToList();
        var listed = ArtCatalog.All.Select(s => s.Name).ToList();
        Assert.Equal(listed.Distinct().Count(), listed.Count);
        Assert.Equal(named.Distinct().Order(), listed.Order());
    }
}

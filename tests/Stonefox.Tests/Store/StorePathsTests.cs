/*
 * Checks how StorePaths.Resolve picks the database path from the caller's path and the
 * environment, and that SqlitePreferences.Open makes the folders that path needs.
 */
using Stonefox.Engine.Store;

namespace Stonefox.Tests.Store;

public sealed class StorePathsTests
{
    /// <summary>
    /// Columns are the caller's path, XDG_DATA_HOME, HOME and the expected result. An empty text
    /// counts as not set, and a relative XDG_DATA_HOME is passed over in favour of HOME.
    /// </summary>
    public static TheoryData<string?, string?, string, string> Cases => new()
    {
        { "/games/mine.db", "/xdg", "/home/p", "/games/mine.db" },
        { null, "/xdg", "/home/p", "/xdg/stonefox/prefs.db" },
        { "", "/xdg", "/home/p", "/xdg/stonefox/prefs.db" },
        { null, null, "/home/p", "/home/p/.local/share/stonefox/prefs.db" },
        { null, "", "/home/p", "/home/p/.local/share/stonefox/prefs.db" },
        { null, "relative/data", "/home/p", "/home/p/.local/share/stonefox/prefs.db" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheCallersPathWinsThenXdgDataHomeThenHome(string? given, string? xdg, string home, string expected)
    {
        // Resolve takes its variables through a function, so the cases run without changing the
        // environment of the test process.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, StorePaths.Resolve(given, name => env.GetValueOrDefault(name)));
    }

    [Fact]
    public void ARelativePathIsTakenFromTheWorkingFolder() =>
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "p.db"), StorePaths.Resolve("p.db", _ => null));

    [Fact]
    public void OpeningCreatesTheMissingFolders()
    {
        using var folder = new StoreFolder();
        var path = Path.Combine(folder.Dir, "a", "b", "prefs.db");
        using (var store = SqlitePreferences.Open(path, folder.Log.Add))
        {
            Assert.Equal(path, store.Path);
            store.SetInt("x", 1);
            store.Save();
        }
        // The path is passed along because this store is not at the folder's usual place.
        folder.Reopen(store => Assert.Equal(1, store.GetInt("x")), path);
        Assert.Empty(folder.Log);
    }
}

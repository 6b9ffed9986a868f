/*
 * Checks that CheckedDisplays keeps its entries in a file, holds on to the newest eight, and
 * treats an unusable path as an empty memory instead of an error. Persistence is tested by opening
 * a second instance on the same path.
 */
using Stonefox.Desktop.Platform;

namespace Stonefox.Tests.Desktop;

/// <summary>The displays whose OpenGL passed the window's check, remembered between runs.</summary>
public sealed class CheckedDisplaysTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stonefox-displays-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ADisplayThatPassedIsKnownToTheNextRunAndOnlyTheNewestAreKept()
    {
        string path = Path.Combine(_dir, "sub", "displays-checked");
        var first = new CheckedDisplays(path);
        Assert.False(first.Contains(":0|X.Org|1"));
        for (int i = 0; i < 10; i++) first.Add($":{i}|X.Org|1");
        // Adding :0 to :9 leaves :2 to :9. Repeating :5 must move it, not append a duplicate,
        // which would push out :2.
        first.Add(":5|X.Org|1"); // checked again: now the newest

        var next = new CheckedDisplays(path);
        Assert.False(next.Contains(":0|X.Org|1"));
        Assert.False(next.Contains(":1|X.Org|1"));
        Assert.True(next.Contains(":2|X.Org|1"));
        Assert.True(next.Contains(":3|X.Org|1"));
        Assert.True(next.Contains(":5|X.Org|1"));
        Assert.Equal(8, File.ReadAllLines(path).Length);
        // No temporary file may be left beside the list after the writes.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
    }

    [Fact]
    public void AFileThatCannotBeReadOrWrittenOnlyMeansTheCheckRunsAgain()
    {
        string blocked = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocked, "");
        var under = new CheckedDisplays(Path.Combine(blocked, "displays-checked")); // its folder is a file
        under.Add(":1|X.Org|1");
        // A fresh instance has only the disk to go by, so the failed write shows as an unknown
        // display.
        Assert.False(new CheckedDisplays(Path.Combine(blocked, "displays-checked")).Contains(":1|X.Org|1"));

        var folder = new CheckedDisplays(_dir); // a folder where the file should be
        Assert.False(folder.Contains(":1|X.Org|1"));
        folder.Add(":1|X.Org|1");
        Assert.True(Directory.Exists(_dir));
    }
}

/*
 * Checks when SvgArt parses pictures ahead of use, by watching its Parsed count and its Preloaded
 * task. Each test gets its own temporary folder, and FirstStart builds an SvgArt whose raster
 * cache lies in it. An empty cache stands for a first start, a filled one for a later start.
 */
using Stonefox.Desktop.Rendering;

namespace Stonefox.Tests.Desktop;

/// <summary>A first start parses every picture ahead; held for the first frame, it waits for that frame and only that.</summary>
public sealed class ArtPreloadTests : IDisposable
{
    private readonly List<string> _log = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("stonefox-preload-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A second call within one test reopens the same raster folder, so it sees what the earlier
    /// instance left there.
    /// </summary>
    private SvgArt FirstStart() => new(typeof(ArtPreloadTests).Assembly, _log.Add, "testart/", new RasterCache(Path.Combine(_dir, "raster"), _log.Add));

    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_first_start_parses_every_picture_once_its_first_frame_allows(bool afterFirstFrame)
    {
        using var art = FirstStart();
        int all = art.Names().Count();
        Assert.True(all > 1, "the test art holds several pictures");

        art.StartPreload(afterFirstFrame);
        if (afterFirstFrame)
        {
            // However long the first frame takes, nothing is parsed behind its back.
            await Task.Delay(300);
            Assert.False(art.Preloaded.IsCompleted);
            Assert.Equal(0, art.Parsed);
            // What the first frame draws it parses itself.
            Assert.NotNull(art.Picture("halves"));
            Assert.Equal(1, art.Parsed);
            art.FirstFrameShown();
        }
        await art.Preloaded.WaitAsync(Bound);
        // The picture drawn before the first frame is not counted twice: the total is the number
        // of names, not one more.
        Assert.Equal(all, art.Parsed);
    }

    [Fact]
    public async Task A_run_that_ends_before_its_first_frame_does_not_wait_for_it()
    {
        var art = FirstStart();
        art.StartPreload(afterFirstFrame: true);
        // Dispose runs on another thread so that, if it blocked on the frame that never comes, the
        // test would time out instead of hanging.
        await Task.Run(art.Dispose).WaitAsync(Bound);
        Assert.True(art.Preloaded.IsCompletedSuccessfully);
    }

    [Fact]
    public async Task With_rasters_on_disk_nothing_is_parsed_ahead()
    {
        // One stored raster is enough to turn the preload off, and this instance is disposed
        // before the next opens the folder.
        using (var first = FirstStart())
            first.Rasterise("halves", 40, 20).Dispose();
        using var art = FirstStart();
        art.StartPreload();
        await art.Preloaded.WaitAsync(Bound);
        Assert.Equal(0, art.Parsed);
    }
}

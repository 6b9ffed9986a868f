/*
 * Counts saves as the difference from a count taken once the game is running, so those made during
 * start-up don't matter.
 */
using Stonefox.Engine;

namespace Stonefox.Tests.Game.Throwing;

public class SaveTests
{
    [Theory]
    [InlineData(new[] { Key.Home })]
    [InlineData(new[] { Key.Escape })]
    [InlineData(new[] { Key.Menu })]
    [InlineData(new[] { Key.Home, Key.Escape, Key.Menu })]
    public void Each_held_system_key_saves_once_a_frame(Key[] keys)
    {
        var g = new GameHarness();
        g.WaitUntilReady();
        int before = g.Prefs.SaveCount;
        // Pressing Escape also opens the back dialog, which saves once as it opens.
        int dialog = keys.Contains(Key.Escape) ? 1 : 0;
        foreach (var k in keys) g.Rt.Input.SetKey(k, true);
        g.Frames(5);
        // All three keys held for five frames give 5 * 3 + 1 = 16 saves.
        Assert.Equal(before + 5 * keys.Length + dialog, g.Prefs.SaveCount);
        foreach (var k in keys) g.Rt.Input.SetKey(k, false);
        // The count must stand still after the release: saving follows the held key, with nothing
        // left over.
        g.Frames(5);
        Assert.Equal(before + 5 * keys.Length + dialog, g.Prefs.SaveCount);
    }

    [Fact]
    public void Losing_focus_or_being_paused_saves()
    {
        var g = new GameHarness();
        g.Frames(3);
        int before = g.Prefs.SaveCount;
        g.Rt.NotifyFocusLost();
        Assert.Equal(before + 1, g.Prefs.SaveCount);
        g.Rt.NotifyPaused();
        Assert.Equal(before + 2, g.Prefs.SaveCount);
        // Each notification saves at once and only once; later frames add nothing.
        g.Frames(3);
        Assert.Equal(before + 2, g.Prefs.SaveCount);
    }
}

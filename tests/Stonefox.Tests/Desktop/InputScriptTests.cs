/*
 * Checks the text format of input scripts and how a parsed script plays back. InputScript.Parse
 * turns text into a header and events sorted by frame, or throws an InputScriptException naming
 * the file and line. On playback, ScriptPlayer.Apply is called once per frame in rising order: it
 * puts pointer and key events into an InputFeed, passes window actions to an IScriptHost and
 * returns the frame's length in seconds. The feed must then be applied to the GameRuntime before
 * its Input shows that frame's state.
 */
using Stonefox.Desktop;

namespace Stonefox.Tests.Desktop;

[Collection(RuntimeGroup.Name)]
public class InputScriptTests
{
    [Fact]
    public void ReadsEveryEventKindAndSkipsCommentsAndBlanks()
    {
        // The raw string drops the indentation of its closing quotes, so each line starts at its
        // first character. MENU in capitals checks that key names ignore case.
        var s = InputScript.Parse("""
            # a comment

            1 down 10 20
            2 move 50% 25.5%   # trailing comment
            3 up 0 0
            4 key escape down
            5 key MENU up
            6 resize 800 600
            7 focus lost
            8 focus gained
            9 quit
            """, "t.txt");
        Assert.Equal(
            [ScriptAction.Down, ScriptAction.Move, ScriptAction.Up, ScriptAction.Key, ScriptAction.Key,
             ScriptAction.Resize, ScriptAction.Focus, ScriptAction.Focus, ScriptAction.Quit],
            s.Events.Select(e => e.Action));
        // Pixels and percentages stay distinct after parsing, since a percentage can only be
        // resolved against the window size at playback.
        Assert.Equal((ScriptCoord.Px(10), ScriptCoord.Px(20)), (s.Events[0].X, s.Events[0].Y));
        Assert.Equal((ScriptCoord.Pct(50), ScriptCoord.Pct(25.5f)), (s.Events[1].X, s.Events[1].Y));
        // Flag carries the second word of an event: true for a key going down, false for up, and
        // likewise false for "focus lost".
        Assert.Equal((Key.Escape, true), (s.Events[3].Key, s.Events[3].Flag));
        Assert.Equal((Key.Menu, false), (s.Events[4].Key, s.Events[4].Flag));
        Assert.Equal((800, 600), (s.Events[5].Width, s.Events[5].Height));
        Assert.False(s.Events[6].Flag);
        Assert.Equal(9, s.LastFrame);
    }

    [Fact]
    public void EnterIsAKeyTooAndTheScriptHoldsItUntilReleased()
    {
        // "enter" and "return" name the same key, so a press under one name is ended by a release
        // under the other.
        var s = InputScript.Parse("2 key enter down\n4 key return up\n", "t.txt");
        Assert.Equal([Key.Enter, Key.Enter], s.Events.Select(e => e.Key));
        var rt = new GameRuntime(320, 240);
        var player = new ScriptPlayer(s);
        var feed = new InputFeed();
        var held = new List<bool>();
        for (int f = 1; f <= 5; f++)
        {
            // The host can be null because this script has only key events, which go to the feed.
            player.Apply(f, feed, null!);
            feed.Apply(rt);
            held.Add(rt.Input.KeyHeld(Key.Enter));
        }
        // Entry 0 is frame 1: the press on frame 2 shows at once, lasts through frame 3, and the
        // release shows on frame 4.
        Assert.Equal([false, true, true, false, false], held);
    }

    [Fact]
    public void EventsOutOfOrderAreSortedByFrameKeepingTheirOrderWithinAFrame()
    {
        // On frame 5 the release is written before the press and must stay first; a sort that
        // reordered equal frames could turn a release and new press into a click.
        var s = InputScript.Parse("5 up 1 1\n2 down 1 1\n5 down 2 2\n", "t.txt");
        Assert.Equal([(2, ScriptAction.Down), (5, ScriptAction.Up), (5, ScriptAction.Down)],
            s.Events.Select(e => (e.Frame, e.Action)));
    }

    /// <summary>
    /// Each bad line is placed third, after a scene line and a time line for frame 1, which the two
    /// "second line" cases clash with. The numbers ending in \0 are there because .NET's number
    /// parsing accepts trailing null characters, and 1e39 because it lies beyond float's range of
    /// about 3.4e38 and would otherwise parse as infinity. Screenshot paths are also checked while
    /// parsing, before any frame is played.
    /// </summary>
    [Theory]
    [InlineData("x down 1 1", "frame number")]
    [InlineData("0 down 1 1", "frame number")]
    [InlineData("3", "an event name must follow")]
    [InlineData("3 jump 1 1", "unknown event \"jump\"")]
    [InlineData("3 down 1", "down wants x and y")]
    [InlineData("3 move 1 2 3", "move wants x and y")]
    [InlineData("3 up a 2", "x must be a number")]
    [InlineData("3 down 1 %", "y must be a number")]
    [InlineData("3 key f1 down", "unknown key \"f1\"")]
    [InlineData("3 key home pressed", "\"down\" or \"up\"")]
    [InlineData("3 resize 0 600", "whole pixel sizes")]
    [InlineData("3 resize 800", "resize wants a width and a height")]
    [InlineData("3 focus away", "\"lost\" or \"gained\"")]
    [InlineData("3 quit now", "quit takes nothing")]
    [InlineData("3 screenshot", "screenshot wants the PNG file")]
    [InlineData("3 screenshot /dev/null", "screenshot: cannot write")]
    [InlineData("3 screenshot /no/such/folder/shot.png", "there is no folder \"/no/such/folder\"")]
    [InlineData("3 minimise 2", "minimise takes nothing")]
    [InlineData("3 time -0.01", "seconds from 0 to 1")]
    [InlineData("3 time 2", "seconds from 0 to 1")]
    [InlineData("3 time NaN", "seconds from 0 to 1")]
    [InlineData("1 time 0.02", "frame 1 has a second time line")]
    [InlineData("seed many", "seed wants a whole number")]
    [InlineData("size 200x100", "at least 540x400")]
    [InlineData("seed", "seed wants a whole number")]
    [InlineData("recording 2", "recordings of format 1")]
    [InlineData("store score int lots", "\"lots\" is not a int")]
    [InlineData("store score int 12\0", "is not a int")]
    [InlineData("store vol float 0.5\0", "is not a float")]
    [InlineData("store vol float 1e39", "\"1e39\" is not a float")]
    [InlineData("store vol float -3.5e38", "\"-3.5e38\" is not a float")]
    [InlineData("store score blob 1", "unknown type \"blob\"")]
    [InlineData("store key%2 string x", "not followed by two hex digits")]
    [InlineData("scene Menu", "a second scene line")]
    public void ErrorsNameFileLineAndProblem(string badLine, string expected)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse($"scene Game\n1 time 0.01\n{badLine}\n1 down 5 5\n", "s.txt"));
        Assert.StartsWith("s.txt:3: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>A scene the game does not have is a mistake of the script's line, found when it is read.</summary>
    [Fact]
    public void AnUnknownSceneNamesItsLine()
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("seed 3\nscene Forest\n1 down 5 5\n", "s.txt"));
        Assert.StartsWith("s.txt:2: ", e.Message);
        Assert.Contains("unknown scene \"Forest\"", e.Message);
    }

    /// <summary>What the recorder writes for a float reads back as that float, the words for infinity and NaN too.</summary>
    [Theory]
    [InlineData("0.75", 0.75f)]
    [InlineData("-3.4028235E+38", float.MinValue)]
    [InlineData("Infinity", float.PositiveInfinity)]
    [InlineData("-Infinity", float.NegativeInfinity)]
    [InlineData("NaN", float.NaN)]
    public void StoreFloatsReadAsTheRecorderWritesThem(string text, float expected)
    {
        var script = InputScript.Parse($"store vol float {text}\n1 down 5 5\n", "s.txt");
        // Assert.Equal compares through Equals, under which NaN equals NaN; a plain == would fail
        // that case.
        Assert.Equal(expected, Assert.Single(script.Header.Store).Value.Float);
    }

    [Fact]
    public void HeaderLinesSayHowTheRunStartsAndTimeLinesSetTheirFramesLength()
    {
        // Stored strings are percent-encoded, so a value can hold spaces: 01%3A05%20left reads as
        // "01:05 left". A string entry with nothing after its type is an empty value, not an
        // error.
        var s = InputScript.Parse("recording 1\nseed -4\nsize 800x600\nscene Game\nstore LevelNumber int 3\nstore MusicVol float 0.25\n"
            + "store niceTime string 01%3A05%20left\nstore blank string\n2 time 0.04\n3 time 0\n4 end\n", "r.txt");
        Assert.Equal((true, -4, 800, 600, "Game"), (s.Header.Recording, s.Header.Seed, s.Header.Width, s.Header.Height, s.Header.Scene));
        Assert.Equal(["LevelNumber=3", "MusicVol=0.25", "niceTime=01:05 left", "blank="],
            s.Header.Store.Select(e => e.Key + "=" + e.Value.Kind switch
            {
                Stonefox.Engine.Store.MemoryPreferences.Kind.Int => e.Value.Int.ToString(),
                Stonefox.Engine.Store.MemoryPreferences.Kind.Float => e.Value.Float.ToString(System.Globalization.CultureInfo.InvariantCulture),
                _ => e.Value.Str,
            }));
        var feed = new InputFeed();
        var p = new ScriptPlayer(s);
        var host = new RecordingHost();
        // Frames without a time line last 1/60 s, including frame 5 after the end. The 0 on frame
        // 3 must come back as 0, so zero cannot double as "no time given".
        Assert.Equal([1 / 60f, 0.04f, 0f, 1 / 60f, 1 / 60f], Enumerable.Range(1, 5).Select(f => p.Apply(f, feed, host)));
        Assert.Equal(4, s.LastFrame);
    }

    /// <summary>
    /// The missing line end marks the cut, not a parse error: "2 time 0.0" would read as a valid
    /// line, yet frame 2 is dropped and 1 is the last frame left. In the first case "3 ti" takes
    /// the whole of frame 3 with it. The rule needs the "recording" header.
    /// </summary>
    [Theory]
    // A recording whose last line has no end was cut by a kill: that line and the frame before it, which may be
    // missing lines, are left out.
    [InlineData("recording 1\n1 move 1 1\n2 move 2 2\n2 time 0.02\n3 move 3 3\n3 ti", 2, true)]
    [InlineData("recording 1\n1 move 1 1\n2 move 2 2\n2 time 0.0", 1, true)]
    [InlineData("recording 1\n1 move 1 1\n2 move 2 2\n", 2, false)]
    // A hand-written script may end without a line end, as it always could.
    [InlineData("1 move 1 1\n2 move 2 2\n3 move 3 3", 3, false)]
    public void ARecordingCutOffMidLineKeepsItsWholeFrames(string text, int lastFrame, bool cut)
    {
        var s = InputScript.Parse(text, "r.txt");
        Assert.Equal(lastFrame, s.LastFrame);
        Assert.Equal(cut, s.CutNote is not null);
    }

    /// <summary>
    /// Writes down what the player asks of its host instead of doing it, so a test can compare the
    /// calls and their order.
    /// </summary>
    private sealed class RecordingHost : IScriptHost
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Fixed even after Resize, and equal to the runtime's size in the player test, so 50% and
        /// 10% come out as x = 200 and y = 20.
        /// </summary>
        public (int W, int H) WindowSize => (400, 200);
        public void Resize(int w, int h) => Calls.Add($"resize {w}x{h}");
        public void Screenshot(string path) => Calls.Add($"screenshot {path}");
        public void Focus(bool gained) => Calls.Add(gained ? "gained" : "lost");
        public void Pause() => Calls.Add("minimise");
        public void Quit() => Calls.Add("quit");
    }

    [Fact]
    public void PlayerGivesPointerEdgesOncePercentOfTheCurrentScreenAndHoldsBetween()
    {
        var rt = new GameRuntime(400, 200);
        var host = new RecordingHost();
        var feed = new InputFeed();
        var p = new ScriptPlayer(InputScript.Parse("2 down 50% 10%\n4 move 100 20\n5 up 100 20\n7 down 1 1\n7 up 1 1\n8 key home down\n8 resize 640 480\n9 quit", "t"));
        var seen = new List<(bool Down, bool Held, bool Up, Vec2 Pos)>();
        // Stops at frame 8 so that the quit on frame 9 is still pending when Finished is first
        // checked; seen[f - 1] holds frame f.
        for (int f = 1; f <= 8; f++)
        {
            p.Apply(f, feed, host);
            feed.Apply(rt);
            var i = rt.Input;
            seen.Add((i.PointerDown, i.PointerHeld, i.PointerUp, i.PointerPosition));
        }
        Assert.Equal((false, false, false), (seen[0].Down, seen[0].Held, seen[0].Up));
        Assert.Equal((true, true, false, new Vec2(200, 20)), seen[1]);
        // Frame 3 has no event: the button stays held and the pointer stays put, but the press
        // edge is gone.
        Assert.Equal((false, true, false, new Vec2(200, 20)), seen[2]);
        // A move while held changes only the position and raises no new edge.
        Assert.Equal((false, true, false, new Vec2(100, 20)), seen[3]);
        Assert.Equal((false, false, true), (seen[4].Down, seen[4].Held, seen[4].Up));
        Assert.Equal((false, false, false), (seen[5].Down, seen[5].Held, seen[5].Up));
        // A press and release in one frame reach the game as a press in it and a release in the next.
        Assert.Equal((true, true, false), (seen[6].Down, seen[6].Held, seen[6].Up));
        // The script has no pointer event on frame 8; this release was written for frame 7 and
        // held back by the feed.
        Assert.Equal((false, false, true), (seen[7].Down, seen[7].Held, seen[7].Up));
        Assert.True(rt.Input.KeyHeld(Key.Home));
        // Only the resize has reached the host; pointer and key events never pass through it.
        Assert.Equal(["resize 640x480"], host.Calls);
        Assert.False(p.Finished);
        p.Apply(9, feed, host);
        Assert.True(p.Finished);
        // The player hands the quit to the host, which decides what ending the run means.
        Assert.Equal("quit", host.Calls[^1]);
    }
}

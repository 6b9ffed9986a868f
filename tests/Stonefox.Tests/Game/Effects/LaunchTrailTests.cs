/*
 * Plays throws in a whole game through GameHarness and reads the pictures they leave through
 * Pieces. The usual path is to make the game with Ready, note Pieces.Emitted, throw the stone or
 * set its velocity by hand, and ask Pieces.Since for what was emitted after that count. The count
 * must be taken before the action, and the pictures are returned as they stand when asked, so the
 * moment of reading matters as much as the moment of emission. Launch pictures are told from the
 * trail by their art: streak, stone or glow.
 */
using Stonefox.Engine;
using Stonefox.Engine.Rendering;
using Stonefox.Game.Assets;
using Stonefox.Game.Effects;
using static Stonefox.Tests.Game.Effects.EffectOutcomeTests;

namespace Stonefox.Tests.Game.Effects;

/// <summary>
/// The launch's streak and afterimages, and the trail behind a fast stone: where they lie, how they fade, and that
/// the trail looks the same at any speed or frame rate and thins out as the stone slows.
/// </summary>
public sealed class LaunchTrailTests : IDisposable
{
    /// <summary>
    /// The effect settings are static, so a mode chosen by one test would otherwise carry over into
    /// the next.
    /// </summary>
    public void Dispose() => EffectSettings.Reset();

    /// <summary>
    /// The mode is set before the game is built, so the game starts under it. The seeded level
    /// number and rotation place give every test the same level.
    /// </summary>
    private static GameHarness Ready(Mode mode = Mode.Full, float dt = 1f / 60f)
    {
        Use(mode);
        var g = new GameHarness(seed: p =>
        {
            p.SetInt(Stonefox.Game.State.Keys.LevelNumber, 3);
            p.SetInt(Stonefox.Game.State.Keys.LevelRotationPlace, 1);
        }, dt: dt);
        g.WaitUntilReady();
        return g;
    }

    /// <summary>
    /// A long drag from the middle of the window in six equal moves, about 806 long in all. The
    /// tests read the launch streak straight after this call without another Frame, so they count
    /// on Release having run the stone's first frame.
    /// </summary>
    private static void Throw(GameHarness g)
    {
        float x = g.W * 0.5f, y = g.H * 0.5f;
        g.Press(x, y);
        for (int s = 1; s <= 6; s++) g.MoveTo(x - 700 * s / 6f, y - 400 * s / 6f);
        g.Release();
    }

    /// <summary>Where a point lies along the segment from a to b (0 at a, 1 at b), and how far off the line.</summary>
    private static (float Along, float Off) Along(Vec2 p, Vec2 a, Vec2 b)
    {
        // Projects p onto the line through a and b. For a (0, 0), b (4, 0) and p (1, 2), t is 4 /
        // 16 = 0.25, the foot is (1, 0) and the distance off is 2. The result is not clamped, so a
        // point before a or past b shows as below 0 or above 1. The two ends must differ: a zero
        // length gives NaN, which fails the range checks.
        var d = b - a;
        float len2 = d.x * d.x + d.y * d.y;
        float t = ((p.x - a.x) * d.x + (p.y - a.y) * d.y) / len2;
        var foot = a + d * t;
        return (t, (p - foot).Magnitude);
    }

    [Fact]
    public void The_launch_streak_lies_along_the_jump_from_where_the_stone_lay_and_shortens_as_it_fades()
    {
        var g = Ready();
        // Read before the throw, as the stone has already left this place when Throw returns.
        var from = (Vec2)g.Stone.position;
        int since = Pieces.Emitted;
        Throw(g);
        var streak = Assert.Single(Pieces.Since(since, FxArt.Streak));
        var to = streak.At;
        float jump = (to - from).Magnitude;
        Assert.True(jump > 0.5f, $"the first frame carried the stone only {jump}");
        float way = MathF.Atan2(to.y - from.y, to.x - from.x) * 180f / MathF.PI;
        // Brings the difference of the two angles into -180 to 180, so that directions either side
        // of the wrap count as close. A difference of 359 becomes 899, then 179, then -1.
        float turn = ((streak.Angle - way) % 360 + 540) % 360 - 180;
        Assert.True(MathF.Abs(turn) < 3, $"the streak points at {streak.Angle}°, the jump went at {way}°");
        // Its bright head at the stone, reaching back over the whole jump, as thick as its picture.
        Assert.Equal(jump, streak.Scale.x, 1);
        Assert.Equal(1f, streak.Scale.y);
        var lengths = new List<float>();
        // Follows the streak until its slot goes dark or is taken by another art, for 30 frames at
        // most. The length is read before each frame, so the first entry is the length at launch.
        for (int f = 0; f < 30 && Lit(streak.Slot) && Pieces.Of(streak.Slot).Art == FxArt.Streak; f++)
        {
            var now = Pieces.Of(streak.Slot);
            lengths.Add(now.Scale.x);
            Assert.Equal(1f, now.Scale.y);
            g.Frame();
        }
        // With fewer samples the check of the order below would say little.
        Assert.True(lengths.Count >= 3);
        Assert.Equal(lengths.OrderByDescending(l => l), lengths);
        Assert.True(lengths[^1] < jump * 0.8f, "the streak did not shorten");
    }

    [Fact]
    public void The_afterimages_lie_along_the_jump_fainter_and_smaller_towards_where_it_lay_and_go_from_there_first()
    {
        var g = Ready();
        var from = (Vec2)g.Stone.position;
        var stoneSize = g.Stone.localScale.x;
        int since = Pieces.Emitted;
        Throw(g);
        // The streak's head marks where the first frame left the stone. It is kept now, because
        // the stone flies on during the two frames that follow.
        var to = Assert.Single(Pieces.Since(since, FxArt.Streak)).At;
        // Born unseen, each is in at its full strength two frames on.
        g.Frames(2);
        // Sorted from where the stone lay to where it jumped, so a higher index below means nearer
        // the stone.
        var images = Pieces.Since(since, ArtSets.Stone)
            .Select(p => (Piece: p, Along(p.At, from, to).Along, Along(p.At, from, to).Off)).OrderBy(i => i.Along).ToList();
        Assert.True(images.Count >= 3, $"only {images.Count} afterimages");
        Assert.All(images, i =>
        {
            Assert.InRange(i.Along, 0f, 1f);
            Assert.True(i.Off < 0.05f, $"an afterimage lies {i.Off} off the jump");
            Assert.True(i.Piece.Scale.x <= stoneSize + 1e-4f, $"an afterimage drawn at {i.Piece.Scale.x}, larger than the stone's {stoneSize}");
        });
        // Spread over the whole jump, not bunched at one end.
        Assert.True(images[0].Along < 0.3f && images[^1].Along > 0.7f,
            $"the afterimages cover only {images[0].Along:F2} to {images[^1].Along:F2} of the jump");
        for (int i = 1; i < images.Count; i++)
        {
            Assert.True(images[i].Piece.Scale.x >= images[i - 1].Piece.Scale.x, "an afterimage nearer the stone is smaller");
            Assert.True(images[i].Piece.Alpha >= images[i - 1].Piece.Alpha, "an afterimage nearer the stone is fainter");
        }
        // The loop lets neighbours be equal, so this strict comparison of the two ends is what
        // proves a fade.
        Assert.True(images[^1].Piece.Alpha > images[0].Piece.Alpha, "the afterimages do not fade towards where it lay");

        // They go from where the stone lay towards where it flew.
        var gone = images.Select(_ => -1).ToArray();
        for (int f = 1; f <= 40 && gone.Contains(-1); f++)
        {
            g.Frame();
            // An afterimage is gone when its slot is dark or shows other art, since the pool may
            // have handed the slot on. Only the first such frame is kept.
            for (int i = 0; i < images.Count; i++)
                if (gone[i] < 0 && Pieces.Of(images[i].Piece.Slot) is var p && (p.Art != ArtSets.Stone || !Lit(p.Slot))) gone[i] = f;
        }
        Assert.DoesNotContain(-1, gone);
        // Neighbours may go in the same frame, but none before one that lies nearer the start; the
        // next check rules out all going together.
        Assert.Equal(gone.Order(), gone);
        Assert.True(gone[^1] > gone[0], "every afterimage went at once");
    }

    /// <summary>
    /// Pieces.Of describes a slot whether or not its picture is enabled, so being lit has to be
    /// asked separately.
    /// </summary>
    private static bool Lit(int slot) => Pieces.Lit().Any(p => p.Slot == slot);

    [Fact]
    public void A_gentle_lob_that_the_first_frame_carries_only_a_little_way_needs_no_streak()
    {
        var g = Ready();
        var from = (Vec2)g.Stone.position;
        // The count must drop by one, which proves that the short drag was a real throw. Without
        // that, a drag the game ignored would pass the checks for no pictures.
        int stones = g.Prefs.GetInt(Stonefox.Game.State.Keys.NoOfStone);
        int since = Pieces.Emitted;
        float x = g.W * 0.5f, y = g.H * 0.5f;
        g.Press(x, y);
        // Six moves of 15 each, 90 in all, against about 806 in Throw.
        for (int s = 1; s <= 6; s++) g.MoveTo(x - 9 * s, y - 12 * s);
        g.Release();
        Assert.Equal(stones - 1, g.Prefs.GetInt(Stonefox.Game.State.Keys.NoOfStone));
        float jump = ((Vec2)g.Stone.position - from).Magnitude;
        Assert.True(jump < 0.5f, $"the lob's first frame carried the stone {jump}");
        Assert.Empty(Pieces.Since(since, FxArt.Streak));
        Assert.Empty(Pieces.Since(since, ArtSets.Stone));
    }

    [Fact]
    public void Only_the_launch_makes_a_streak()
    {
        var g = Ready();
        Throw(g);
        // Taken after the throw, so the launch's own streak and afterimages are left out.
        int after = Pieces.Emitted;
        for (int f = 0; f < 60; f++) g.Frame();
        Assert.Empty(Pieces.Since(after, FxArt.Streak));
        Assert.Empty(Pieces.Since(after, ArtSets.Stone));
    }

    /// <summary>The trail's glows made while the stone flies for a while, each with the stretch of path of its frame.</summary>
    private static List<(Piece Glow, Vec2 From, Vec2 To)> Trail(GameHarness g, int frames)
    {
        // The count is noted anew for each frame, so every glow is paired with the stretch flown
        // in the frame that made it. Glows are added oldest first, and the spacing test relies on
        // that order.
        var list = new List<(Piece, Vec2, Vec2)>();
        for (int f = 0; f < frames; f++)
        {
            var from = (Vec2)g.Stone.position;
            int since = Pieces.Emitted;
            g.Frame();
            var to = (Vec2)g.Stone.position;
            list.AddRange(Pieces.Since(since, FxArt.Glow).Select(p => (p, from, to)));
        }
        return list;
    }

    [Fact]
    public void The_trail_follows_the_stone_s_path_evenly_spaced()
    {
        var g = Ready();
        Throw(g);
        var trail = Trail(g, 20);
        Assert.True(trail.Count >= 6, $"only {trail.Count} glows behind the flying stone");
        Assert.All(trail, t =>
        {
            var (along, off) = Along(t.Glow.At, t.From, t.To);
            Assert.True(along is > -0.05f and < 1.05f && off < 0.05f,
                $"a glow at {t.Glow.At} is off the stretch the stone flew that frame ({t.From} to {t.To})");
        });
        // Pairs each glow with the next one, also across frames, so a gap or a bunching where two
        // frames meet would show.
        var gaps = trail.Zip(trail.Skip(1), (a, b) => (b.Glow.At - a.Glow.At).Magnitude).ToList();
        Assert.True(gaps.Min() > gaps.Max() * 0.6f, $"the glows are spaced from {gaps.Min()} to {gaps.Max()} apart");
    }

    [Fact]
    public void The_trail_looks_the_same_at_any_frame_rate()
    {
        // Counts glows for each unit of path over about 0.3 seconds of flight. The number of
        // frames is cut to a whole one, 43 at 144 a second, so the runs do not last equally long;
        // dividing by the path flown makes them comparable.
        float PerUnit(float dt)
        {
            var g = Ready(dt: dt);
            Throw(g);
            float path = 0;
            int glows = 0;
            for (int f = 0; f < (int)(0.3f / dt); f++)
            {
                var from = (Vec2)g.Stone.position;
                int since = Pieces.Emitted;
                g.Frame();
                path += ((Vec2)g.Stone.position - from).Magnitude;
                glows += Pieces.Since(since, FxArt.Glow).Count;
            }
            return glows / path;
        }
        float at60 = PerUnit(1f / 60f), at144 = PerUnit(1f / 144f), at30 = PerUnit(1f / 30f);
        Assert.True(at60 > 1f, $"{at60} glows a unit of path");
        // The bounds mirror each other, 0.8 being 1 / 1.25, so neither rate is favoured.
        Assert.InRange(at144 / at60, 0.8f, 1.25f);
        Assert.InRange(at30 / at60, 0.8f, 1.25f);
    }

    /// <summary>The glows a stone sent flying by hand at this speed leaves over a few frames.</summary>
    private static List<Piece> Flying(GameHarness g, Vec2 velocity, float y = 0)
    {
        g.Stone.position = new Vec3(-4, y, 0);
        g.StoneBody.velocity = velocity;
        // The frame after the stone is moved by hand runs before the count is taken, so anything
        // the sudden move itself leaves is not counted.
        g.Frame();
        int since = Pieces.Emitted;
        g.Frames(6);
        return Pieces.Since(since, FxArt.Glow);
    }

    [Fact]
    public void The_trail_thins_out_as_the_stone_slows_and_a_slow_stone_leaves_none()
    {
        // The speeds are about 30.3, 10.8 and 3.6. Each flight has a game of its own, and the
        // pieces are copies, so they can still be compared after the next game is built.
        var fast = Flying(Ready(), new Vec2(30, 4));
        var slower = Flying(Ready(), new Vec2(10, 4));
        var slow = Flying(Ready(), new Vec2(3, 2));
        Assert.NotEmpty(fast);
        Assert.NotEmpty(slower);
        Assert.Empty(slow);
        Assert.True(fast.Average(p => p.Scale.x) > slower.Average(p => p.Scale.x) * 1.2f, "a faster stone's trail is no bigger");
        Assert.True(Brightest(new Vec2(30, 4)) > Brightest(new Vec2(10, 4)) * 1.5f, "a faster stone's trail is no brighter");
    }

    /// <summary>The strongest any glow of the trail gets over its life.</summary>
    private static float Brightest(Vec2 velocity)
    {
        // Glows read at one moment differ in age and so in fading. Their slots are therefore
        // watched for ten more frames and the highest alpha kept, which compares peak with peak.
        var g = Ready();
        g.Stone.position = new Vec3(-4, 0, 0);
        g.StoneBody.velocity = velocity;
        g.Frame();
        int since = Pieces.Emitted;
        g.Frames(3);
        var slots = Pieces.Since(since, FxArt.Glow).Select(p => p.Slot).ToList();
        float strongest = 0;
        for (int f = 0; f < 10; f++)
        {
            foreach (int s in slots) strongest = MathF.Max(strongest, Pieces.Of(s).Alpha);
            g.Frame();
        }
        return strongest;
    }

    [Fact]
    public void A_stone_flying_fast_low_over_the_ground_trails_but_one_rolling_along_it_does_not()
    {
        var g = Ready();
        var rest = (Vec2)g.Stone.position;
        g.StoneBody.velocity = new Vec2(25, 0);
        int since = Pieces.Emitted;
        g.Frames(4);
        // Shows that the stone stayed at its resting height and was still fast, so the missing
        // trail comes from rolling and not from slowness.
        Assert.True(MathF.Abs(g.Stone.position.y - rest.y) < 0.05f && g.StoneBody.velocity.Magnitude > 20, "the stone did not roll");
        Assert.Empty(Pieces.Since(since, FxArt.Glow));

        // Much the same speed, but started 0.8 above the resting height and moving slightly
        // upwards.
        var low = Flying(Ready(), new Vec2(25, 2), rest.y + 0.8f);
        Assert.NotEmpty(low);
    }

    [Theory]
    [InlineData(Mode.Reduced)]
    [InlineData(Mode.None)]
    public void With_motion_reduced_or_no_effects_a_throw_leaves_no_streak_and_no_trail(Mode mode)
    {
        var g = Ready(mode);
        int since = Pieces.Emitted;
        Throw(g);
        g.Frames(20);
        // Asked without an art, so a picture of any kind emitted since before the throw would fail
        // this.
        Assert.Empty(Pieces.Since(since));
    }
}

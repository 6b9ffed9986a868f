using Stonefox.Engine;
using Stonefox.Engine.Physics;
using Stonefox.Game.Scenes;
using Stonefox.Game.State;
using Stonefox.Game.Throwing;

namespace Stonefox.Tests.Game.Throwing;

public class PlayFieldTests
{
    [Theory]
    [InlineData(1920, 1080, 17.0667f, 1.7067f, 35.84f)]
    [InlineData(2048, 1536, 12.8f, 1.28f, 26.88f)]
    [InlineData(1080, 1920, 5.4f, 0.54f, 11.34f)]
    [InlineData(1500, 1500, 9.6f, 0.96f, 20.16f)]
    public void The_walls_ceiling_and_ground_are_fitted_to_the_screen(int w, int h, float wallX, float wallWidth, float span)
    {
        var g = new GameHarness(w, h);
        g.Prefs.SetInt(Keys.HitGroundSound, 1);
        g.Frame();

        var field = g.Boxes("PlayField");
        Assert.Equal(3, field.Count);
        var (left, right, ceiling) = (field[0], field[1], field[2]);
        var bounce = g.Find("PlayField").GetComponent<ScaleScene>()!.bounceMat;
        Assert.All(field, b => Assert.Same(bounce, b.sharedMaterial));
        Assert.Equal(-wallX, left.offset.x, 3);
        Assert.Equal(wallX, right.offset.x, 3);
        Assert.Equal(0f, left.offset.y);
        Assert.Equal(0f, right.offset.y);
        Assert.Equal(wallWidth, left.size.x, 3);
        Assert.Equal(wallWidth, right.size.x, 3);
        Assert.Equal(20f, left.size.y);
        Assert.Equal(20f, right.size.y);
        Assert.Equal(new Vec2(0, 9), ceiling.offset);
        Assert.Equal(span, ceiling.size.x, 3);
        Assert.Equal(2.34f, ceiling.size.y);

        var ground = Assert.Single(g.Boxes("Ground"));
        Assert.Same(g.Find("Ground").GetComponent<ScaleGround>()!.groundMat, ground.sharedMaterial);
        Assert.Equal(new Vec2(0, -9.8f), ground.offset);
        Assert.Equal(span, ground.size.x, 3);
        Assert.Equal(1.2f, ground.size.y);
        Assert.Equal(0, g.Prefs.GetInt(Keys.HitGroundSound));

        // Ceiling and ground reach the walls' outer faces, so the corners are closed.
        Assert.Equal(right.offset.x + right.size.x / 2, ceiling.size.x / 2, 3);
    }

    public static TheoryData<int, int, float, float, float, bool> Throws()
    {
        var data = new TheoryData<int, int, float, float, float, bool>();
        (int W, int H)[] screens = [(1920, 1080), (1080, 1920), (1500, 1500)];
        foreach (var (w, h) in screens)
        {
            // Throw directions: the eight compass points and the two upward screen diagonals.
            (float X, float Y)[] dirs =
            [
                (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (-1, 1), (1, -1), (-1, -1), (w, h), (-w, h),
            ];
            foreach (var (x, y) in dirs)
                foreach (float strength in (float[])[0.35f, 1f])
                    data.Add(w, h, x, y, strength, false);
            // The last stone is not held to the clamp area in flight.
            foreach (var (x, y) in ((float, float)[])[(1, 0), (-1, 0), (1, -1), (w, h), (0, 1)])
                data.Add(w, h, x, y, 1f, true);
        }
        return data;
    }

    /// <summary>
    /// Throws of every strength the screen allows, in every direction: the drag runs the longest chord
    /// through the screen's centre that stays on the screen, scaled by the strength.
    /// </summary>
    [Theory]
    [MemberData(nameof(Throws))]
    public void The_stone_never_leaves_the_field(int w, int h, float dirX, float dirY, float strength, bool lastStone)
    {
        // No layout (a game type that builds none): a throw that wins would pause the flight mid-check.
        var g = new GameHarness(w, h, seed: p => p.SetInt(Keys.GameType, 2));
        g.WaitUntilReady();
        if (lastStone) g.Prefs.SetInt(Keys.NoOfStone, 1);
        int stones = g.Prefs.GetInt(Keys.NoOfStone);

        float len = MathF.Sqrt(dirX * dirX + dirY * dirY);
        float ux = dirX / len, uy = dirY / len;
        float chord = MathF.Min(ux == 0 ? float.MaxValue : w / MathF.Abs(ux), uy == 0 ? float.MaxValue : h / MathF.Abs(uy));
        float half = 0.5f * 0.999f * chord * strength;
        // The throw goes opposite to the drag: press ahead of the centre, release behind it.
        g.Drag(w / 2f + ux * half, h / 2f + uy * half, -2 * ux * half, -2 * uy * half);
        Assert.Equal(stones - 1, g.Prefs.GetInt(Keys.NoOfStone));

        float s = w / (float)h * 96f;
        float wallInner = s * 0.095f;
        const float r = GameScene.StoneRadius, tol = 0.05f;
        float ceilingLow = 9f - 2.34f / 2, groundTop = -9.8f + 1.2f / 2;
        for (int i = 0; i < 6 * 60; i++)
        {
            var p = g.Stone.position;
            string where = $"frame {i}: stone at {p}";
            Assert.True(MathF.Abs(p.x) <= wallInner + r + tol, $"through a wall, {where}");
            Assert.True(p.y <= ceilingLow + r + tol, $"through the ceiling, {where}");
            Assert.True(p.y >= groundTop - tol, $"through the ground, {where}");
            g.Frame();
        }
        if (!lastStone) Assert.Equal(1f, g.Rt.TimeScale); // no panel froze the flight
    }
}

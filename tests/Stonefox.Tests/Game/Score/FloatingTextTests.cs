/*
 * Checks the labels that show a hit's points: their text, their parent, their random offset from
 * the target and their end. Two tests hit targets through the harness, while the one on spread
 * calls Scores.CreateFloatingText directly to gather many offsets.
 */
using Stonefox.Engine;
using Stonefox.Game.Score;
using Stonefox.Game.State;
using static Stonefox.Tests.Game.TargetKit;

namespace Stonefox.Tests.Game.Score;

public class FloatingTextTests
{
    [Fact]
    public void A_hit_label_shows_the_points_under_the_canvas_just_above_the_target()
    {
        var g = AtLevel(6);
        var crow = g.Find("crow1");
        var meat = g.Find("meat2");
        // Positions are taken before the hits, so the labels are compared with where the targets
        // stood even if a hit moves them.
        var crowAt = crow.position;
        var meatAt = meat.position;

        g.HitWithStone(crow);
        g.HitWithStone(meat);

        var labels = g.Labels();
        Assert.Equal(2, labels.Count);
        // Keying by text works only because the two targets are worth different points;
        // ToDictionary throws on a duplicate key.
        var byText = labels.ToDictionary(l => l.damageText!.text, l => l.gameObject);
        foreach (var (text, at) in new[] { ("50", crowAt), ("25", meatAt) })
        {
            var o = byText[text];
            Assert.Equal("Canvas", o.parent!.name);
            Assert.InRange(o.position.x - at.x, -0.5f - 1e-4f, 0.5f + 1e-4f);
            Assert.InRange(o.position.y - at.y, 0.5f - 1e-4f, 1.5f + 1e-4f);
            Assert.Equal(0f, o.position.z);
        }
        // Each label draws its own offsets.
        Assert.NotEqual(byText["50"].position.x - crowAt.x, byText["25"].position.x - meatAt.x);
    }

    [Fact]
    public void Label_offsets_spread_over_the_whole_range()
    {
        var g = AtLevel(1);
        var crow = g.Find(Names.GoalCrow);
        var at = crow.position;
        var dx = new List<float>();
        var dy = new List<float>();
        for (int k = 0; k < 200; k++)
        {
            Scores.CreateFloatingText("7", crow);
            var o = g.Labels().Last().gameObject;
            dx.Add(o.position.x - at.x);
            dy.Add(o.position.y - at.y);
        }

        Assert.All(dx, d => Assert.InRange(d, -0.5f - 1e-4f, 0.5f + 1e-4f));
        Assert.All(dy, d => Assert.InRange(d, 0.5f - 1e-4f, 1.5f + 1e-4f));
        // With 200 even draws over a width of 1, the chance of missing one end strip of 0.1 is
        // 0.9^200, below one in a billion.
        Assert.True(dx.Min() < -0.4f && dx.Max() > 0.4f);
        Assert.True(dy.Min() < 0.6f && dy.Max() > 1.4f);
    }

    [Fact]
    public void A_label_is_gone_once_its_clip_has_played()
    {
        var g = AtLevel(6);
        g.HitWithStone("crow1");
        var label = g.Labels().Single();
        float length = label.animator.GetCurrentAnimatorClipInfo(0)[0].clip.length;
        // The cast drops any part of a frame, so the label is checked two frames before this count
        // and two after it.
        int frames = (int)(length / g.Dt);

        g.Frames(frames - 2);
        Assert.True(label.gameObject.IsAlive);
        g.Frames(4);
        Assert.False(label.gameObject.IsAlive);
        Assert.Empty(g.Labels());
    }
}

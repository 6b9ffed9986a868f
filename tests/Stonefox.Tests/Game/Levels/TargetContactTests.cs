/*
 * Checks what a contact does to each kind of target: crows, meat, branches and the ground. A test
 * builds a level with AtLevel, delivers contacts through HitWithStone or DeliverContact, and then
 * runs frames, because flags, sounds and labels change at the contact while movement and score are
 * read after later frames. Movement is measured against the frame step g.Dt, and a limit may be
 * overshot by at most one step.
 */
using Stonefox.Engine;
using Stonefox.Engine.Animation;
using Stonefox.Game.State;
using Stonefox.Game.Throwing;
using static Stonefox.Tests.Game.TargetKit;

namespace Stonefox.Tests.Game.Levels;

public class TargetContactTests
{
    /// <summary>
    /// Level 6 has crow1 beside the goal crow, so a hit can score without ending the level. The
    /// flags that stay 0 and the cheese that keeps its height show that no win was started.
    /// </summary>
    [Fact]
    public void A_crow_hit_scores_fifty_once_and_sends_the_crow_off_without_winning()
    {
        var g = AtLevel(6);
        var crow = g.Find("crow1");
        var cheese = g.Find(Names.Cheese);
        float cheeseY = cheese.position.y;
        // A value other than zero, so that the zero read after the hit proves the crow's contact
        // reset the counter.
        g.Gm.timeCounter = 5f;
        // A result panel's silence does not reach the crow's cry.
        g.Prefs.SetInt(Keys.StopSound, 1);

        g.HitWithStone(crow);

        Assert.Equal(0f, g.Gm.timeCounter);
        Assert.Equal(1, Sounds.crow.PlayCount);
        Assert.Equal(1, Sounds.coins.PlayCount);
        Assert.Equal(["50"], g.Labels().Select(l => l.damageText!.text));
        Assert.Equal("CrowFlyingAnimation", crow.GetComponent<Animator>()!.CurrentState);
        Assert.True(crow.GetComponent<HitCrow>()!.fly);
        foreach (var key in (string[])["NextLevel", "crow0Hit", "NoGameOver", "missionNo1"])
            Assert.Equal(0, g.Prefs.GetInt(key));

        // A second contact with the crow already hit does nothing at all.
        g.HitWithStone(crow);
        Assert.Equal(1, Sounds.crow.PlayCount);
        Assert.Equal(1, Sounds.coins.PlayCount);
        Assert.Single(g.Labels());

        // The score is read only after these frames, by which time the fifty has been added once
        // in spite of two contacts.
        g.Frames(120);
        Assert.Equal(50, g.Score());
        Assert.Equal(cheeseY, cheese.position.y);
        Assert.Equal(0, g.Prefs.GetInt(Keys.StopTime));
    }

    [Fact]
    public void Contacts_with_anything_but_the_stone_are_ignored()
    {
        var g = AtLevel(6);
        var fox = g.Find("StandingFox");

        g.Rt.DeliverContact(g.Find(Names.GoalCrow), fox);
        g.Rt.DeliverContact(g.Find("meat2"), fox);
        g.Rt.DeliverContact(g.Level().branch[0]!, fox);
        // Raised so that the ground's silence comes from the fox not being the stone, and not from
        // a lowered flag.
        g.Prefs.SetInt(Keys.HitGroundSound, 1);
        g.Rt.DeliverContact(g.Find("Ground"), fox);
        g.Frames(60);

        Assert.Equal(0, g.Score());
        Assert.Empty(g.Labels());
        Assert.Equal(0, Sounds.crow.PlayCount + Sounds.hitTree.PlayCount + Sounds.hitGround.PlayCount);
        Assert.Equal(0, g.Prefs.GetInt(Keys.Crow0Hit));
        // The goal crow's once flag is still set, so the fox has not used up its single hit.
        Assert.True(g.Find(Names.GoalCrow).GetComponent<HitCrow>()!.once);
    }

    [Fact]
    public void A_flying_crow_rises_and_drifts_by_its_facing_and_is_destroyed_only_past_fifty()
    {
        // Level 8: crow1 (local scale x −1) flies right, crow2 (+1) flies left, crow0 stays perched.
        var g = AtLevel(8);
        var right = g.Find("crow1");
        var left = g.Find("crow2");
        var perched = g.Find(Names.GoalCrow);
        var r0 = right.position;
        var l0 = left.position;
        g.HitWithStone(right);
        g.HitWithStone(left);

        // A hit crow moves 2 units a second sideways and 1 upwards, so after 30 frames it is 60 *
        // g.Dt across and 30 * g.Dt up.
        g.Frames(30);
        float t = 30 * g.Dt;
        Near(r0.x + 2 * t, right.position.x, 1e-3);
        Near(r0.y + t, right.position.y, 1e-3);
        Near(l0.x - 2 * t, left.position.x, 1e-3);
        Near(l0.y + t, left.position.y, 1e-3);

        // While a crow lives it must be within 50 units of the centre; the cap of 3000 frames ends
        // the loop if one is never destroyed.
        for (int k = 0; k < 3000 && (right.IsAlive || left.IsAlive); k++)
        {
            g.Frame();
            if (right.IsAlive) Assert.True(right.position.x <= 50f);
            if (left.IsAlive) Assert.True(left.position.x >= -50f);
        }
        Assert.False(right.IsAlive);
        Assert.False(left.IsAlive);
        // The last position can still be read after the crow is destroyed. It lies past 50 by no
        // more than one frame's flight, 2 * g.Dt, plus a rounding margin.
        Assert.True(right.position.x > 50f && right.position.x < 50f + 2 * g.Dt + 1e-3);
        Assert.True(left.position.x < -50f && left.position.x > -50f - 2 * g.Dt - 1e-3);
        Assert.True(perched.IsAlive);
        Assert.Equal(100, g.Score());
    }

    /// <summary>
    /// The drop speed grows with the number of HitCrow components in the level, the goal crow
    /// included: level 8 has three, so its cheese falls 30 units a second, and level 10 with five
    /// drops 50.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(8, 3)]
    [InlineData(10, 5)]
    public void Hitting_the_goal_crow_wins_and_drops_the_cheese_ten_units_a_second_per_crow(int levelNumber, int crows)
    {
        var g = AtLevel(levelNumber);
        Assert.Equal(crows, g.Rt.FindAll<HitCrow>().Count());
        g.Prefs.SetInt(Keys.NoOfStone, 6);
        var cheese = g.Find(Names.Cheese);

        g.HitWithStone(Names.GoalCrow);

        Assert.Equal(1, g.Prefs.GetInt(Keys.NextLevel));
        Assert.Equal(1, g.Prefs.GetInt(Keys.Crow0Hit));
        Assert.Equal(6, g.Prefs.GetInt(Keys.MissionNo1));
        Assert.Equal(1, g.Prefs.GetInt(Keys.NoGameOver));

        float y0 = cheese.position.y;
        g.Frames(5);
        Near(y0 - 10f * crows * 5 * g.Dt, cheese.position.y, 1e-3);

        // Crow0Hit returns to 0 once the cheese is below -9. The cheese stops where that frame
        // left it, so it may rest up to one step of 10 * crows * g.Dt lower.
        Assert.True(g.RunUntil(() => g.Prefs.GetInt(Keys.Crow0Hit) == 0, 3));
        float landed = cheese.position.y;
        Assert.True(landed < -9f && landed >= -9f - 10f * crows * g.Dt - 1e-4);
        Assert.Equal(1, g.Prefs.GetInt(Keys.StopTime));
        Assert.Contains(g.Labels(), l => l.damageText!.text == "100");

        // A stopped clock, a cheese at rest, and the hundred counted once.
        float clock = g.Prefs.GetFloat(Keys.MissionNo2);
        g.Frames(120);
        Assert.Equal(landed, cheese.position.y);
        Assert.Equal(clock, g.Prefs.GetFloat(Keys.MissionNo2));
        // Fifty for the crow and a hundred for the landed cheese. The coin sound has played once,
        // so the landing adds none.
        Assert.Equal(150, g.Score());
        Assert.Equal(1, Sounds.coins.PlayCount);

        // Another contact with the goal crow changes nothing.
        g.HitWithStone(Names.GoalCrow);
        g.Frames(60);
        Assert.Equal(150, g.Score());
        Assert.Equal(1, Sounds.crow.PlayCount);
    }

    /// <summary>
    /// Only the name differs between the rows: an object called "meat" raises MeatHit when hit,
    /// while "meat1" leaves it at 0. Score, sound and fall are the same for both.
    /// </summary>
    [Theory]
    [InlineData("meat1", 0)]
    [InlineData("meat", 1)]
    public void A_meat_hit_scores_twenty_five_and_drops_it_to_the_ground(string name, int meatHit)
    {
        var g = AtLevel(3);
        var meat = g.Find("meat1");
        meat.name = name;
        g.Gm.timeCounter = 5f;
        float y0 = meat.position.y;

        // Two contacts in a row must give one label and one coin sound, so the second is ignored.
        g.HitWithStone(meat);
        g.HitWithStone(meat);

        Assert.Equal(meatHit, g.Prefs.GetInt(Keys.MeatHit));
        Assert.Equal(["25"], g.Labels().Select(l => l.damageText!.text));
        Assert.Equal(1, Sounds.coins.PlayCount);
        Assert.Equal(0, Sounds.crow.PlayCount);
        // Unlike a crow hit, a meat hit does not reset the time counter.
        Assert.NotEqual(0f, g.Gm.timeCounter);

        g.Frames(6);
        Near(y0 - 10f * 6 * g.Dt, meat.position.y, 1e-3);
        var hm = meat.GetComponent<HitMeat>()!;
        // The fly flag drops once the meat is below -9, and the meat then rests within one step of
        // that height.
        Assert.True(g.RunUntil(() => !hm.fly, 3));
        float rest = meat.position.y;
        Assert.True(rest < -9f && rest >= -9f - 10f * g.Dt - 1e-4);
        g.Frames(60);
        Assert.Equal(rest, meat.position.y);
        Assert.Equal(25, g.Score());
        Assert.Equal(0, g.Prefs.GetInt(Keys.Crow0Hit));
    }

    // Trees always knock unless a result panel is up; the ground thuds only once a stone has been launched.
    [Theory]
    [InlineData(0, 0, 2, 0)]
    [InlineData(0, 1, 2, 2)]
    [InlineData(1, 1, 0, 0)]
    [InlineData(1, 0, 0, 0)]
    public void Tree_and_ground_sounds_follow_the_flags(int stopSound, int hitGroundSound, int treePlays, int groundPlays)
    {
        var g = AtLevel(4);
        g.Prefs.SetInt(Keys.StopSound, stopSound);
        g.Prefs.SetInt(Keys.HitGroundSound, hitGroundSound);
        // Plays are counted from here, so sounds made while the level was starting do not matter.
        int tree0 = Sounds.hitTree.PlayCount, ground0 = Sounds.hitGround.PlayCount;
        var level = g.Level();

        g.HitWithStone(level.branch[0]!);
        g.HitWithStone(level.branch[2]!);
        g.HitWithStone("Ground");
        g.HitWithStone("Ground");

        Assert.Equal(treePlays, Sounds.hitTree.PlayCount - tree0);
        Assert.Equal(groundPlays, Sounds.hitGround.PlayCount - ground0);
    }

    /// <summary>
    /// The flag is seeded as raised, as if left over from an earlier launch; starting the scene
    /// must lower it, or the ground would thud before any stone is thrown.
    /// </summary>
    [Fact]
    public void The_ground_is_silent_before_the_first_launch_of_the_scene()
    {
        var g = AtLevel(1, seed: p => p.SetInt(Keys.HitGroundSound, 1));

        Assert.Equal(0, g.Prefs.GetInt(Keys.HitGroundSound));
        g.HitWithStone("Ground");
        Assert.Equal(0, Sounds.hitGround.PlayCount);
    }
}

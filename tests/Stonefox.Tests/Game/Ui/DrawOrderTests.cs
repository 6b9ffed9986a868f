using Stonefox.Engine;
using Stonefox.Engine.Rendering;
using Stonefox.Game.Assets;
using Stonefox.Game.Effects;
using Stonefox.Tests.Game.Menu;

namespace Stonefox.Tests.Game.Ui;

/// <summary>
/// What the player sees drawn over what, read off the frame's draw list (back to front): the field's layers,
/// the fox's parts, and the title screen's scenery.
/// </summary>
public class DrawOrderTests
{
    /// <summary>Where each picture is drawn in the frame, first and last, by its art name.</summary>
    private static Dictionary<string, (int First, int Last)> Order(GameHarness g)
    {
        var list = new DrawList();
        list.Build(g.Rt);
        var at = new Dictionary<string, (int First, int Last)>();
        for (int i = 0; i < list.Items.Count; i++)
        {
            if (list.Items[i] is not { Kind: DrawKind.Sprite, Sprite: { } sp }) continue;
            at[sp.Name] = at.TryGetValue(sp.Name, out var seen) ? (seen.First, i) : (i, i);
        }
        return at;
    }

    private static void AssertBehind(Dictionary<string, (int First, int Last)> at, string back, string front)
    {
        Assert.True(at.ContainsKey(back), $"nothing draws {back}");
        Assert.True(at.ContainsKey(front), $"nothing draws {front}");
        Assert.True(at[back].Last < at[front].First, $"{back} (drawn at {at[back]}) is not wholly behind {front} (drawn at {at[front]})");
    }

    // Each pair: the first lies behind the second. The sky is the farthest, the hills come nearer, the trees stand
    // in front of the hills with their bushes at their feet, then the grass strip; the targets sit on the trees
    // (meat and cheese in front of the crow they share a spot with); the fox stands on the grass, the stone in
    // front of it, and the aiming dots over everything of the field.
    public static TheoryData<string, string> FieldPairs() => new()
    {
        { ArtCatalog.BgSky.Name, ArtCatalog.BgHillsFar.Name },
        { ArtCatalog.BgHillsFar.Name, ArtCatalog.BgHillsNear.Name },
        { ArtCatalog.BgHillsNear.Name, ArtCatalog.Tree.Name },
        { ArtCatalog.Tree.Name, ArtCatalog.Bush.Name },
        { ArtCatalog.Bush.Name, ArtCatalog.Ground.Name },
        { ArtCatalog.Tree.Name, ArtCatalog.CrowSit.Name },
        { ArtCatalog.CrowSit.Name, ArtCatalog.Meat.Name },
        { ArtCatalog.CrowSit.Name, ArtCatalog.Cheese.Name },
        { ArtCatalog.Ground.Name, ArtCatalog.FoxBody.Name },
        { ArtCatalog.Cheese.Name, ArtCatalog.FoxBody.Name },
        // The tail hangs behind the body, the near leg and the head in front of it.
        { ArtCatalog.FoxTail.Name, ArtCatalog.FoxBody.Name },
        { ArtCatalog.FoxBody.Name, ArtCatalog.FoxLeg.Name },
        { ArtCatalog.FoxLeg.Name, ArtCatalog.FoxHead.Name },
        { ArtCatalog.FoxHead.Name, ArtSets.Stone.Name },
        { ArtSets.Stone.Name, FxArt.AimDot.Name },
    };

    [Theory]
    [MemberData(nameof(FieldPairs))]
    public void The_field_is_drawn_back_to_front(string back, string front)
    {
        // Place ten has crows, meat and bushes; the aim is held so that its dots are drawn.
        var g = UiHelpers.Started(level: 10);
        g.WaitUntilReady();
        g.Press(g.W * 0.5f, g.H * 0.6f);
        for (int i = 1; i <= 4; i++) g.MoveTo(g.W * 0.5f - 40 * i, g.H * 0.6f - 40 * i);
        var at = Order(g);
        AssertBehind(at, back, front);
        Assert.Empty(g.Faults);
    }

    // The title screen's crow on its branch, the cheese in its beak, the fox below with its stone.
    public static TheoryData<string, string> MenuPairs() => new()
    {
        { ArtCatalog.BgSky.Name, ArtCatalog.Tree.Name },
        { ArtCatalog.Tree.Name, ArtCatalog.CrowSit.Name },
        { ArtCatalog.CrowSit.Name, ArtCatalog.Cheese.Name },
        { ArtCatalog.Ground.Name, ArtCatalog.FoxBody.Name },
        { ArtCatalog.FoxTail.Name, ArtCatalog.FoxBody.Name },
        { ArtCatalog.FoxHead.Name, ArtSets.Stone.Name },
    };

    [Theory]
    [MemberData(nameof(MenuPairs))]
    public void The_title_screen_is_drawn_back_to_front(string back, string front)
    {
        var g = MenuHelpers.Menu();
        g.Frames(2);
        AssertBehind(Order(g), back, front);
    }
}

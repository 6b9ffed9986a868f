using Xunit.Abstractions;

namespace Stonefox.Tests.Game.Results;

/// <summary>
/// Every one of the ten layouts should be winnable with one throw from the fox's opening stance, on a
/// landscape and on a portrait screen: some drag sends the stone into "crow0" and the level-won panel
/// follows (<see cref="LayoutSolver"/> searches the throws).
/// </summary>
[Trait("Speed", "Slow")]
public class WinnableLayoutTests(ITestOutputHelper output)
{
    // Branches are one-way: a stone thrown from below passes up through them. On the narrow portrait
    // field solid branches (each reaches half the field's width) would shield "crow0" at places 4, 8, 9
    // and 10 from every opening throw.
    public static TheoryData<int> PortraitPlaces => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    public static TheoryData<int> LandscapePlaces => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    [Theory]
    [MemberData(nameof(LandscapePlaces))]
    public void Every_layout_can_be_won_on_a_landscape_screen(int place) => AssertWinnable(1920, 1080, place);

    [Theory]
    [MemberData(nameof(PortraitPlaces))]
    public void Every_layout_can_be_won_on_a_portrait_screen(int place) => AssertWinnable(1080, 1920, place);

    private void AssertWinnable(int w, int h, int place)
    {
        var (win, tries) = LayoutSolver.FindWin(w, h, place);
        if (win is not { } t) Assert.Fail($"place {place} on {w}×{h}: none of {tries} opening throws won");
        else
        {
            var (dx, dy) = LayoutSolver.DragFor(w, h, t.Angle, t.Norm);
            output.WriteLine($"place {place} on {w}×{h}: won at {t.Angle}°, norm {t.Norm:0.00} (drag {dx:0}, {dy:0} px) after {tries} tries");
        }
    }
}

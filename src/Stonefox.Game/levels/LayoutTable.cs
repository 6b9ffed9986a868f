namespace Stonefox.Game.Levels;

/// <summary>Passes a creation selector through, or its negation.</summary>
public enum Switch { Same, Not }

public static class SwitchExtensions
{
    public static bool Pick(this Switch s, bool selector) => s == Switch.Same ? selector : !selector;
}

/// <summary>One tree of a layout: its slot, side (−1 left, +1 right), bush, size and height ranges, and crow and meat switches.</summary>
public readonly record struct LayoutRow(int Slot, int Side, int Bush, float MinScale, float MaxScale, float MinPos, float MaxPos,
    Switch Crow, Switch Meat);

/// <summary>The ten layouts of a group of levels, by place 1 to 10; rows are built in the order given.</summary>
public static class LayoutTable
{
    private const Switch Y = Switch.Same, N = Switch.Not;

    private static readonly LayoutRow[][] Places =
    [
        [],
        [ new(0, -1, 1, 1.5f, 2.5f, 3, 5, Y, N), new(1, 1, 1, 1, 1.5f, -1, 2, N, N), new(2, -1, 1, 1.5f, 2.5f, 6, 7, N, N) ],
        [ new(0, 1, 0, 1.3f, 1.5f, 3, 5, Y, N), new(1, -1, 1, 1, 1.5f, -1, 3, N, N), new(2, 1, 1, 1.5f, 2.5f, 6, 7, N, N) ],
        [ new(0, -1, 1, 1, 1.5f, 3, 5, Y, N), new(1, 1, 1, 1.4f, 1.5f, -1, 3, N, Y) ],
        [ new(0, -1, 1, 1, 1.5f, 3, 5, Y, N), new(1, 1, 0, 1.2f, 1.5f, -1, 3, N, Y), new(2, -1, 1, 1.4f, 1.5f, -1, 2, N, Y) ],
        [ new(0, 1, 1, 1, 1.5f, 3, 5, Y, N), new(1, 1, 0, 1.2f, 1.5f, -1, 2, N, Y) ],
        [ new(0, -1, 1, 1.2f, 1.5f, 3, 5, Y, N), new(1, -1, 1, 1, 1.5f, -1, 2, Y, N), new(2, 1, 1, 1.3f, 1.5f, -1, 3, N, Y) ],
        [ new(0, 1, 1, 1, 1.5f, 1, 4, Y, N), new(1, -1, 1, 1.2f, 1.5f, 3, 5, N, Y), new(2, -1, 0, 1.3f, 1.5f, -1, 2, Y, N) ],
        [ new(0, 1, 1, 1.3f, 1.5f, 3, 5, Y, N), new(1, 1, 1, 1, 1.5f, 1, 2, Y, N), new(2, -1, 0, 1.5f, 1.5f, -1, 2, Y, N) ],
        [ new(0, -1, 1, 1.4f, 1.5f, 3, 5, Y, N), new(1, 1, 1, 1.3f, 1.5f, 1, 2, Y, N), new(2, -1, 0, 1, 1.5f, -1, 2, N, Y),
          new(3, 1, 1, 1.2f, 1.5f, 3, 5, N, N) ],
        [ new(0, 1, 1, 1.3f, 1.5f, 3, 5, Y, N), new(1, 1, 1, 1.2f, 1.5f, 1, 2, Y, N), new(2, -1, 1, 1, 1.5f, -1, 2, Y, Y),
          new(3, -1, 1, 1.4f, 1.5f, 3, 4, Y, N), new(4, -1, 1, 1.1f, 1.5f, 5, 7, Y, N) ],
    ];

    public static IReadOnlyList<LayoutRow> Place(int place) => Places[place];
}

using System.Numerics;
using Stonefox.Engine.Rendering;
using EColor = Stonefox.Engine.Rendering.Color;

namespace Stonefox.Desktop.Rendering;

/// <summary>
/// What a run of veils does to the colours drawn under them: each channel scaled and lifted, x → x·Scale + Add.
/// A veil of colour c and opacity a blended over x gives x·(1 − a) + c·a, and veils over veils compose the same way.
/// </summary>
internal readonly record struct ColourMap(Vector3 Scale, Vector3 Add)
{
    public static readonly ColourMap Identity = new(Vector3.One, Vector3.Zero);

    public bool IsIdentity => Scale == Vector3.One && Add == Vector3.Zero;

    /// <summary>This map with <paramref name="veil"/> (straight colour and opacity) blended over what it gives.</summary>
    public static ColourMap Veil(EColor veil)
    {
        float a = veil.A;
        return new ColourMap(new Vector3(1 - a), new Vector3(veil.R, veil.G, veil.B) * a);
    }

    /// <summary>First this map, then <paramref name="after"/>.</summary>
    public ColourMap Then(ColourMap after) => new(Scale * after.Scale, Add * after.Scale + after.Add);

    public Vector3 Apply(Vector3 x) => x * Scale + Add;
}

/// <summary>
/// Finds the veils a frame lays over the whole screen (a flat colour, half transparent, behind a panel or a
/// dialog). A software rasteriser pays for every pixel a veil blends, each frame a panel is open; folded into
/// the colours of what lies under it (each picture drawn through <see cref="ColourMap"/>), the veil costs
/// nothing and the picture is the same.
/// </summary>
internal static class VeilFold
{
    /// <summary>
    /// The indexes of the screen-covering veils in items [<paramref name="from"/>, count), each with the map
    /// that the items before it (down to the previous veil) are drawn through: every veil above them, composed.
    /// Returns the map of the items from <paramref name="from"/> to the first veil (identity when there is none).
    /// </summary>
    public static ColourMap Find(IReadOnlyList<DrawItem> items, int from, int screenW, int screenH,
        Func<string, EColor?> plainFill, List<(int Index, ColourMap Before)> veils)
    {
        veils.Clear();
        for (int i = from; i < items.Count; i++)
            if (VeilColour(items[i], screenW, screenH, plainFill) is { } c) veils.Add((i, ColourMap.Veil(c)));
        // From the top down: what lies under a veil goes through it and through every veil above it.
        var above = ColourMap.Identity;
        for (int v = veils.Count - 1; v >= 0; v--)
        {
            above = veils[v].Before.Then(above);
            veils[v] = (veils[v].Index, above);
        }
        return above;
    }

    /// <summary>The straight colour and opacity of a flat, upright, half-transparent picture over the whole screen; null for anything else.</summary>
    public static EColor? VeilColour(in DrawItem it, int screenW, int screenH, Func<string, EColor?> plainFill)
    {
        if (it.Kind != DrawKind.Sprite || it.Sprite is not { } sp || it.Additive || it.Rotation != 0) return null;
        if (it.Color.A <= 0 || it.Color.A >= 1 || it.W == 0 || it.H == 0) return null;
        if (plainFill(sp.Name) is not { } fill || fill.A < 1) return null;
        // Where the painter would fill it, in the screen's pixels.
        var q = Layout.SpriteQuad(it, screenH);
        float left = q.DestPos.X - q.Origin.X, top = q.DestPos.Y - q.Origin.Y;
        if (left > 0 || top > 0 || left + q.DestSize.X < screenW || top + q.DestSize.Y < screenH) return null;
        return new EColor(fill.R * it.Color.R, fill.G * it.Color.G, fill.B * it.Color.B, it.Color.A);
    }
}

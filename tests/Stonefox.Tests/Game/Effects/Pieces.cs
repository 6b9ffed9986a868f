using Stonefox.Engine;
using Stonefox.Engine.Rendering;
using Stonefox.Game.Effects;

namespace Stonefox.Tests.Game.Effects;

/// <summary>One lit picture of the effects' pool, as it is drawn now, with how it moves.</summary>
internal readonly record struct Piece(int Slot, Sprite? Art, Vec2 At, Vec3 Scale, float Angle, float Alpha, bool Additive,
    int Layer, Vec2 Velocity, float Spin);

/// <summary>Reads what the effects' pool shows.</summary>
internal static class Pieces
{
    private static FxPool Pool => FxPool.instance!;

    /// <summary>The pool's pictures by slot (the effects' root holds other parts too, such as the aim ring).</summary>
    private static GameObject Slot(int slot)
    {
        var root = Pool.gameObject;
        for (int i = 0, n = 0; i < root.childCount; i++)
            if (root.GetChild(i).name == "fx" && n++ == slot) return root.GetChild(i);
        throw new InvalidOperationException($"the pool has no slot {slot}");
    }

    public static Piece Of(int slot)
    {
        var o = Slot(slot);
        var sr = o.GetComponent<SpriteRenderer>()!;
        var (v, spin) = Pool.MotionOf(slot);
        return new Piece(slot, sr.sprite, (Vec2)o.position, o.localScale, o.localEulerAngles.z, sr.color.A, sr.additive,
            sr.sortingOrder, v, spin);
    }

    /// <summary>Every picture lit now, of one art or of any.</summary>
    public static List<Piece> Lit(Sprite? art = null)
    {
        var list = new List<Piece>();
        for (int i = 0; i < FxPool.Capacity; i++)
            if (Slot(i).GetComponent<SpriteRenderer>() is { enabled: true } sr && (art is null || sr.sprite == art))
                list.Add(Of(i));
        return list;
    }

    /// <summary>The pictures emitted since the pool's count stood at <paramref name="since"/>, oldest first, as they are now.</summary>
    public static List<Piece> Since(int since, Sprite? art = null)
    {
        var list = new List<Piece>();
        for (int n = since; n < Pool.Emitted; n++)
        {
            var p = Of(n % FxPool.Capacity);
            if (art is null || p.Art == art) list.Add(p);
        }
        return list;
    }

    public static int Emitted => Pool.Emitted;
}

/*
 * Checks the arithmetic, normalising, equality, conversions and printing of Vec2 and Vec3. Each
 * test stands alone and shares no state, except that the printing test changes the thread's
 * culture for a moment and puts it back. Most expected values are compared exactly, and a
 * tolerance is given only where normalising has to round.
 */
using Stonefox.Engine;

namespace Stonefox.Tests.Engine;

/// <summary>The plane's and the world's vectors: what the aim, the physics and the layout compute with.</summary>
public class VecTests
{
    /// <summary>
    /// The inputs and results are exact in binary floating point, so plain equality is enough. The
    /// scalar is tried on both sides of the product, since each order needs its own operator. The
    /// length is the 3-4-5 triangle's.
    /// </summary>
    [Fact]
    public void Two_dimensional_arithmetic_works_on_each_coordinate()
    {
        var a = new Vec2(3, -4);
        var b = new Vec2(0.5f, 2);
        Assert.Equal(new Vec2(3.5f, -2), a + b);
        Assert.Equal(new Vec2(2.5f, -6), a - b);
        Assert.Equal(new Vec2(-3, 4), -a);
        Assert.Equal(new Vec2(6, -8), a * 2);
        Assert.Equal(new Vec2(-1.5f, 2), -0.5f * a);
        Assert.Equal(new Vec2(0.75f, -1), a / 4);
        Assert.Equal(5f, a.Magnitude);
        Assert.Equal(0f, Vec2.Zero.Magnitude);
    }

    [Fact]
    public void Three_dimensional_arithmetic_works_on_each_coordinate()
    {
        var a = new Vec3(1, -2, 2);
        var b = new Vec3(0.5f, 1, -3);
        Assert.Equal(new Vec3(1.5f, -1, -1), a + b);
        Assert.Equal(new Vec3(0.5f, -3, 5), a - b);
        Assert.Equal(new Vec3(3, -6, 6), a * 3);
        Assert.Equal(new Vec3(-1, 2, -2), -1f * a);
        Assert.Equal(new Vec3(0.5f, -1, 1), 0.5f * a);
        Assert.Equal(new Vec3(4, -8, 8), 4f * a);
        // The square root of 1 + 4 + 4.
        Assert.Equal(3f, a.Magnitude);
        Assert.Equal(new Vec3(1, 1, 1), Vec3.One);
        Assert.Equal(0f, Vec3.Zero.Magnitude);
    }

    /// <summary>
    /// The limit is on the length, not on a coordinate: (0.000003, -0.000004) has length 0.000005
    /// and gives zero. A length of 0.002 is short but well over the limit, and still gives a full
    /// unit vector.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 0.6f, 0.8f)]
    [InlineData(-10f, 0f, -1f, 0f)]
    [InlineData(0f, 0.002f, 0f, 1f)]
    // A length of 0.00001 or less has no direction: zero, never a division by (almost) nothing.
    [InlineData(0.000009f, 0f, 0f, 0f)]
    [InlineData(0f, -0.00001f, 0f, 0f)]
    [InlineData(0.000003f, -0.000004f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void Normalised_is_the_unit_vector_or_zero_for_a_length_of_a_hundred_thousandth_or_less(float x, float y, float ux, float uy)
    {
        var n = new Vec2(x, y).Normalized;
        Assert.Equal(ux, n.x, 1e-6f);
        Assert.Equal(uy, n.y, 1e-6f);
    }

    /// <summary>
    /// Holds the limit from the other side: 0.000011 is just above it, so a larger threshold would
    /// fail here.
    /// </summary>
    [Fact]
    public void A_length_just_over_a_hundred_thousandth_still_has_its_direction()
    {
        var n = new Vec2(0, -0.000011f).Normalized;
        Assert.Equal(0f, n.x);
        Assert.Equal(-1f, n.y, 1e-6f);
    }

    /// <summary>
    /// Each unequal pair differs in a single coordinate, so a comparison that forgot one would be
    /// caught.
    /// </summary>
    [Fact]
    public void Vectors_are_equal_when_every_coordinate_is()
    {
        Assert.True(new Vec2(1, 2) == new Vec2(1, 2));
        Assert.False(new Vec2(1, 2) != new Vec2(1, 2));
        Assert.True(new Vec2(1, 2) != new Vec2(1, 3));
        Assert.True(new Vec2(1, 2) != new Vec2(0, 2));
        Assert.True(new Vec2(1, 2).Equals((object)new Vec2(1, 2)));
        // The cast to object picks the untyped Equals and keeps the Vec3 from being converted, so
        // a vector of the other type is unequal even with matching coordinates.
        Assert.False(new Vec2(1, 2).Equals((object)new Vec3(1, 2, 0)));
        // Equal vectors must hash alike, or the set below would hold the same position twice.
        Assert.Equal(new Vec2(1, 2).GetHashCode(), new Vec2(1, 2).GetHashCode());

        Assert.True(new Vec3(1, 2, 3) == new Vec3(1, 2, 3));
        Assert.False(new Vec3(1, 2, 3) != new Vec3(1, 2, 3));
        Assert.True(new Vec3(1, 2, 3) != new Vec3(0, 2, 3));
        Assert.True(new Vec3(1, 2, 3) != new Vec3(1, 0, 3));
        Assert.True(new Vec3(1, 2, 3) != new Vec3(1, 2, 0));
        Assert.True(new Vec3(1, 2, 3).Equals((object)new Vec3(1, 2, 3)));
        Assert.False(new Vec3(1, 2, 3).Equals((object)new Vec2(1, 2)));
        Assert.Equal(new Vec3(1, 2, 3).GetHashCode(), new Vec3(1, 2, 3).GetHashCode());
        // A set of positions finds each once.
        Assert.Equal(2, new HashSet<Vec3> { new(1, 2, 3), new(1, 2, 3), new(3, 2, 1) }.Count);
    }

    /// <summary>
    /// Going to Vec3 is implicit and fills in a depth of 0. Going back loses the depth, here 9, so
    /// it takes a cast.
    /// </summary>
    [Fact]
    public void A_plane_vector_sits_on_the_world_plane_and_a_world_vector_drops_its_depth()
    {
        Vec3 up = new Vec2(2, 5);
        Assert.Equal(new Vec3(2, 5, 0), up);
        Assert.Equal(new Vec2(7, -1), (Vec2)new Vec3(7, -1, 9));
    }

    /// <summary>
    /// 0.123456 is rounded to 0.12346, not cut to 0.12345, and whole numbers print without trailing
    /// zeros.
    /// </summary>
    [Theory]
    [InlineData(1.5f, -2f, 0f, "(1.5, -2)", "(1.5, -2, 0)")]
    [InlineData(0.123456f, 10f, -3.25f, "(0.12346, 10)", "(0.12346, 10, -3.25)")]
    public void Vectors_print_their_coordinates_to_five_places(float x, float y, float z, string plane, string world)
    {
        // The culture belongs to the thread, which may go on to run other tests, so it is restored
        // even when an assertion fails.
        var culture = Thread.CurrentThread.CurrentCulture;
        try
        {
            // The decimal separator is the culture's; this reads it in the invariant one.
            Thread.CurrentThread.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
            Assert.Equal(plane, new Vec2(x, y).ToString());
            Assert.Equal(world, new Vec3(x, y, z).ToString());
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = culture;
        }
    }
}

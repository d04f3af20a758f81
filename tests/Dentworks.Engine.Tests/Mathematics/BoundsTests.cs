/*
 * Checks the Bounds box type: how centre, size, extents and corners relate, how a box grows, and
 * how points, other boxes and rays are tested against it. Much of the work goes through the static
 * Box, which spans (-1, 0, 2) to (3, 2, 4), so its centre is (1, 1, 3) and its size (4, 2, 2).
 * Tests that change a box first assign Box to a local and edit that. They rely on the assignment
 * copying the value, since Box is read again afterwards as the untouched reference.
 */
using System.Numerics;

namespace Dentworks.Engine.Tests;

public class BoundsTests
{
    private static readonly Bounds Box = Bounds.FromMinMax(new Vector3(-1f, 0f, 2f), new Vector3(3f, 2f, 4f));

    [Fact]
    public void Centre_size_extents_and_corners_agree()
    {
        // Extents are half the size, (4, 6, 8) / 2 = (2, 3, 4), and the corners lie that far
        // either side of the centre, so Min is (1 - 2, 2 - 3, 3 - 4).
        var bounds = new Bounds(new Vector3(1f, 2f, 3f), new Vector3(4f, 6f, 8f));
        Assert.Equal(new Vector3(2f, 3f, 4f), bounds.Extents);
        Assert.Equal(new Vector3(-1f, -1f, -1f), bounds.Min);
        Assert.Equal(new Vector3(3f, 5f, 7f), bounds.Max);
        Assert.Equal(new Vector3(1f, 1f, 3f), Box.Center);
        Assert.Equal(new Vector3(4f, 2f, 2f), Box.Size);
    }

    [Fact]
    public void Setting_one_corner_keeps_the_other()
    {
        Bounds bounds = Box;
        bounds.Min = new Vector3(-3f, -1f, 0f);
        Assert.Equal(Box.Max, bounds.Max);
        Assert.Equal(new Vector3(-3f, -1f, 0f), bounds.Min);

        bounds = Box;
        bounds.Max = new Vector3(5f, 5f, 5f);
        Assert.Equal(Box.Min, bounds.Min);
        Assert.Equal(new Vector3(5f, 5f, 5f), bounds.Max);

        bounds = Box;
        // Unlike the corner setters, setting Size holds the centre still: (1, 1, 3) less half of
        // (2, 2, 2) puts Min at (0, 0, 2).
        bounds.Size = new Vector3(2f, 2f, 2f);
        Assert.Equal(Box.Center, bounds.Center);
        Assert.Equal(new Vector3(0f, 0f, 2f), bounds.Min);
    }

    [Fact]
    public void Encapsulate_grows_to_points_and_boxes()
    {
        // A zero-size box still counts as the point it sits on. Both added points have X above 5,
        // yet Min.X must stay 5 because the starting point remains enclosed.
        var bounds = new Bounds(new Vector3(5f, 5f, 5f), Vector3.Zero);
        bounds.Encapsulate(new Vector3(7f, 4f, 5f));
        bounds.Encapsulate(new Vector3(6f, 6f, 9f));
        Assert.Equal(new Vector3(5f, 4f, 5f), bounds.Min);
        Assert.Equal(new Vector3(7f, 6f, 9f), bounds.Max);

        bounds.Encapsulate(Box);
        Assert.Equal(new Vector3(-1f, 0f, 2f), bounds.Min);
        Assert.Equal(new Vector3(7f, 6f, 9f), bounds.Max);

        // A point already inside must not shrink or move the box.
        bounds.Encapsulate(new Vector3(0f, 1f, 3f));
        Assert.Equal(new Vector3(7f, 6f, 9f), bounds.Max);
    }

    [Fact]
    public void Expand_grows_the_size_evenly_about_the_centre()
    {
        Bounds bounds = Box;
        // The amount is added to the whole size, not to each side, so 2 moves each face out by 1.
        bounds.Expand(2f);
        Assert.Equal(Box.Center, bounds.Center);
        Assert.Equal(Box.Size + new Vector3(2f), bounds.Size);

        bounds = Box;
        // Height goes from 2 to 6 about the centre at Y = 1, which puts the bottom at 1 - 3 = -2
        // and leaves X and Z alone.
        bounds.Expand(new Vector3(0f, 4f, 0f));
        Assert.Equal(new Vector3(-1f, -2f, 2f), bounds.Min);
    }

    [Theory]
    [InlineData(1f, 1f, 3f, true)]
    [InlineData(-1f, 0f, 2f, true)]
    [InlineData(3f, 2f, 4f, true)]
    [InlineData(3.001f, 1f, 3f, false)]
    [InlineData(1f, -0.001f, 3f, false)]
    [InlineData(1f, 1f, 5f, false)]
    public void Contains_includes_the_surface(float x, float y, float z, bool expected)
        => Assert.Equal(expected, Box.Contains(new Vector3(x, y, z)));

    /// <summary>
    /// In the second row a cube of size 2 centred at X = 4 starts at X = 3, exactly on Box's right
    /// face, and counts as a hit. Moving it to 4.01 opens a gap of 0.01. The last row encloses Box
    /// completely, so no face of either box crosses the other.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 2f, 1f, true)]
    [InlineData(4f, 1f, 3f, 2f, true)]
    [InlineData(4.01f, 1f, 3f, 2f, false)]
    [InlineData(1f, 5f, 3f, 2f, false)]
    [InlineData(1f, 1f, 3f, 100f, true)]
    public void Intersects_counts_touching_boxes(float cx, float cy, float cz, float size, bool expected)
    {
        var other = new Bounds(new Vector3(cx, cy, cz), new Vector3(size));
        Assert.Equal(expected, Box.Intersects(other));
        // The answer must not depend on which box asks.
        Assert.Equal(expected, other.Intersects(Box));
    }

    /// <summary>
    /// Each coordinate is held to the box's range on its own axis, so (-4, -2, 0) lands on the
    /// corner (-1, 0, 2) at a squared distance of 9 + 4 + 4 = 17. A point inside is its own closest
    /// point, at distance 0.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f, 3f, 3f, 1f, 3f)]
    [InlineData(-4f, -2f, 0f, -1f, 0f, 2f)]
    [InlineData(0f, 1f, 3f, 0f, 1f, 3f)]
    public void ClosestPoint_and_SqrDistance_measure_to_the_surface(float px, float py, float pz, float cx, float cy, float cz)
    {
        var point = new Vector3(px, py, pz);
        var closest = new Vector3(cx, cy, cz);
        Assert.Equal(closest, Box.ClosestPoint(point));
        Assert.Equal(Vector3.DistanceSquared(point, closest), Box.SqrDistance(point));
    }

    /// <summary>
    /// Columns are origin, direction, hit and entry distance. A direction ten times longer still
    /// gives 4, so the distance is not a multiple of the direction's length. An origin inside the
    /// box gives 0, and so do a miss and a zero direction, so the distance alone can't tell a hit
    /// from a miss. The diagonal ray meets the box at its edge (-1, 2, 3), 4 across and 4 up, hence
    /// the root of 32.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool, float> Rays => new()
    {
        { new Vector3(-5f, 1f, 3f), Vector3.Right, true, 4f },
        { new Vector3(-5f, 1f, 3f), Vector3.Right * 10f, true, 4f },
        { new Vector3(1f, 10f, 3f), Vector3.Down, true, 8f },
        { new Vector3(-5f, 1f, 3f), Vector3.Left, false, 0f },
        { new Vector3(-5f, 5f, 3f), Vector3.Right, false, 0f },
        { new Vector3(1f, 1f, 3f), Vector3.Up, true, 0f },
        // Grazing along the top face still hits.
        { new Vector3(-5f, 2f, 3f), Vector3.Right, true, 4f },
        { new Vector3(-5f, -2f, 3f), new Vector3(1f, 1f, 0f), true, MathF.Sqrt(32f) },
        { new Vector3(-5f, -2f, 3f), new Vector3(1f, -1f, 0f), false, 0f },
        { new Vector3(-5f, 1f, 3f), Vector3.Zero, false, 0f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void IntersectRay_reports_the_entry_distance_in_world_units(Vector3 origin, Vector3 direction, bool hit, float distance)
    {
        Assert.Equal(hit, Box.IntersectRay(origin, direction, out float actual));
        MathAssert.Near(distance, actual, 1e-4f);
    }

    [Fact]
    public void Equality_compares_centre_and_size()
    {
        Assert.Equal(Box, Bounds.FromMinMax(new Vector3(-1f, 0f, 2f), new Vector3(3f, 2f, 4f)));
        Assert.True(Box == new Bounds(new Vector3(1f, 1f, 3f), new Vector3(4f, 2f, 2f)));
        // Only the Z size differs here, by 1, so a comparison that looked at the centre alone
        // would fail.
        Assert.True(Box != new Bounds(new Vector3(1f, 1f, 3f), new Vector3(4f, 2f, 3f)));
    }
}

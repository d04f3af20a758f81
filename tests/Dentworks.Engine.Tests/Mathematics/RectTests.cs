/*
 * Checks that Rect keeps position, size, edges and centre consistent when any of them is set, and
 * how it treats points and other rectangles on its border. Most tests share the rectangle at (10,
 * 20) sized 100 by 50, which ends at (110, 70). The edge and size results are small whole numbers
 * that a float holds exactly, so they are compared without a tolerance.
 */
using System.Numerics;

namespace Dentworks.Engine.Tests;

public class RectTests
{
    [Fact]
    public void Edges_and_centre_derive_from_position_and_size()
    {
        var rect = new Rect(10f, 20f, 100f, 50f);
        Assert.Equal(110f, rect.XMax);
        Assert.Equal(70f, rect.YMax);
        Assert.Equal(new Vector2(60f, 45f), rect.Center);
        Assert.Equal(new Vector2(10f, 20f), rect.Min);
        Assert.Equal(new Vector2(110f, 70f), rect.Max);
        Assert.Equal(rect, Rect.MinMaxRect(10f, 20f, 110f, 70f));
        Assert.Equal(rect, new Rect(new Vector2(10f, 20f), new Vector2(100f, 50f)));
    }

    [Fact]
    public void Setting_an_edge_keeps_the_opposite_edge()
    {
        // One rectangle is carried through all the steps, so each expected value depends on the
        // edits before it: XMin = 30 leaves a width of 110 - 30 = 80, and XMax = 50 then cuts it
        // to 20.
        var rect = new Rect(10f, 20f, 100f, 50f);
        rect.XMin = 30f;
        Assert.Equal((30f, 110f, 80f), (rect.X, rect.XMax, rect.Width));
        rect.YMin = 0f;
        Assert.Equal((0f, 70f, 70f), (rect.Y, rect.YMax, rect.Height));
        rect.XMax = 50f;
        Assert.Equal((30f, 20f), (rect.X, rect.Width));
        rect.YMax = 10f;
        Assert.Equal((0f, 10f), (rect.Y, rect.Height));

        // The rectangle now runs from (30, 0) to (50, 10), so moving Min must leave Max at (50,
        // 10).
        rect.Min = new Vector2(-10f, -10f);
        Assert.Equal(new Vector2(50f, 10f), rect.Max);
        rect.Max = new Vector2(0f, 0f);
        Assert.Equal(new Vector2(-10f, -10f), rect.Min);
    }

    [Fact]
    public void Setting_the_centre_or_position_moves_without_resizing()
    {
        // Centring subtracts half the size: 100 - 10/2 = 95 and 100 - 4/2 = 98.
        var rect = new Rect(0f, 0f, 10f, 4f) { Center = new Vector2(100f, 100f) };
        Assert.Equal(new Rect(95f, 98f, 10f, 4f), rect);
        rect.Position = Vector2.Zero;
        Assert.Equal(new Vector2(10f, 4f), rect.Size);
    }

    [Theory]
    [InlineData(10f, 20f, true)]
    [InlineData(50f, 40f, true)]
    [InlineData(110f, 40f, false)]
    [InlineData(50f, 70f, false)]
    [InlineData(109.99f, 69.99f, true)]
    [InlineData(9.99f, 40f, false)]
    public void Contains_includes_the_top_left_edges_only(float x, float y, bool expected)
    {
        Assert.Equal(expected, new Rect(10f, 20f, 100f, 50f).Contains(new Vector2(x, y)));
        // The same area described from its opposite corner with a negative size.
        Assert.Equal(expected, new Rect(110f, 70f, -100f, -50f).Contains(new Vector2(x, y)));
    }

    /// <summary>
    /// The third and fourth cases only touch, at x = 110 and at y = 20. The fifth shares a corner
    /// of one by one unit.
    /// </summary>
    [Theory]
    [InlineData(50f, 30f, 10f, 10f, true)]
    [InlineData(0f, 0f, 500f, 500f, true)]
    [InlineData(110f, 20f, 10f, 10f, false)]
    [InlineData(0f, 0f, 10f, 20f, false)]
    [InlineData(109f, 69f, 10f, 10f, true)]
    [InlineData(200f, 20f, 10f, 10f, false)]
    public void Overlaps_needs_shared_area_not_just_an_edge(float x, float y, float w, float h, bool expected)
    {
        var a = new Rect(10f, 20f, 100f, 50f);
        var b = new Rect(x, y, w, h);
        Assert.Equal(expected, a.Overlaps(b));
        // In the second case one rectangle encloses the other, so a check that only looked for
        // corners of one inside the other would fail one way round.
        Assert.Equal(expected, b.Overlaps(a));
    }
}

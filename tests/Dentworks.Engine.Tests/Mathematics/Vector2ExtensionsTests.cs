/*
 * Checks the Vector2 helpers for angles, stepping, clamping and normalising. Lengths are built on
 * (3, 4), which has length 5 and direction (0.6, 0.8). Computed results get a tolerance, while
 * results that should be an input handed back are compared exactly.
 */
using System.Numerics;

namespace Dentworks.Engine.Tests;

public class Vector2ExtensionsTests
{
    /// <summary>
    /// The last case has a zero vector, which has no direction; the answer must be 0 and not NaN.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 90f)]
    [InlineData(0f, 1f, 1f, 0f, -90f)]
    [InlineData(1f, 0f, -1f, 0f, 180f)]
    [InlineData(1f, 0f, 1f, -1f, -45f)]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    public void SignedAngle_is_positive_from_x_towards_y_and_Angle_is_its_size(float ax, float ay, float bx, float by, float expected)
    {
        var a = new Vector2(ax, ay);
        var b = new Vector2(bx, by);
        MathAssert.Near(expected, Vector2.SignedAngle(a, b), 1e-4f);
        MathAssert.Near(MathF.Abs(expected), Vector2.Angle(a, b), 1e-4f);
    }

    [Fact]
    public void MoveTowards_and_ClampMagnitude_never_overshoot()
    {
        var target = new Vector2(3f, 4f);
        MathAssert.Near(new Vector2(0.6f, 0.8f), Vector2.MoveTowards(Vector2.Zero, target, 1f));
        // A step of 6 is longer than the distance of 5, so the target itself must come back.
        Assert.Equal(target, Vector2.MoveTowards(Vector2.Zero, target, 6f));
        MathAssert.Near(new Vector2(1.5f, 2f), Vector2.ClampMagnitude(target, 2.5f));
        Assert.Equal(target, Vector2.ClampMagnitude(target, 9f));
    }

    [Fact]
    public void Normalized_keeps_zero_at_zero()
    {
        Assert.Equal(Vector2.Zero, Vector2.Zero.Normalized);
        MathAssert.Near(new Vector2(0.6f, 0.8f), new Vector2(3f, 4f).Normalized);
        Assert.Equal(new Vector2(3f, 9f), new Vector2(3f, 4f).WithY(9f));
    }
}

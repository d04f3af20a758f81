/*
 * Checks the Vector3 helpers: axis names, angles, projection, clamping, and the two ways of moving
 * to a target, MoveTowards and SmoothDamp. The motion tests feed each result into the next call,
 * as a frame loop would, and check every step as well as the end point. Degenerate input such as
 * zero vectors must give a defined result instead of NaN.
 */
using System.Numerics;

namespace Dentworks.Engine.Tests;

public class Vector3ExtensionsTests
{
    [Fact]
    public void Named_directions_match_the_engine_axes()
    {
        Assert.Equal(new Vector3(0, 0, 1), Vector3.Forward);
        Assert.Equal(-Vector3.Forward, Vector3.Back);
        Assert.Equal(new Vector3(0, 1, 0), Vector3.Up);
        Assert.Equal(-Vector3.Up, Vector3.Down);
        Assert.Equal(new Vector3(1, 0, 0), Vector3.Right);
        Assert.Equal(-Vector3.Right, Vector3.Left);
    }

    /// <summary>
    /// Several inputs are not unit length, such as Forward * 3 and (1, 0, 1), because the angle
    /// must not depend on length. Rows with a zero vector have no direction and must give 0.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> Angles => new()
    {
        { Vector3.Forward, Vector3.Right, 90f },
        { Vector3.Forward, Vector3.Back, 180f },
        { Vector3.Forward, Vector3.Forward * 3f, 0f },
        { Vector3.Forward, new Vector3(1f, 0f, 1f), 45f },
        { new Vector3(2f, 2f, 0f), new Vector3(-1f, 0f, 0f), 135f },
        { Vector3.Zero, Vector3.Forward, 0f },
        { Vector3.Zero, Vector3.Zero, 0f },
        // 0.001°: acos of a dot product this close to 1 rounds to 0 in float.
        { Vector3.Forward, new Vector3(MathF.Sin(0.001f * Mathf.Deg2Rad), 0f, MathF.Cos(0.001f * Mathf.Deg2Rad)), 0.001f },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Angle_is_unsigned_degrees_and_zero_for_zero_vectors(Vector3 from, Vector3 to, float expected)
    {
        MathAssert.Near(expected, Vector3.Angle(from, to), 1e-4f);
        MathAssert.Near(expected, Vector3.Angle(to, from), 1e-4f);
    }

    [Fact]
    public void SignedAngle_is_positive_in_the_direction_rotations_turn()
    {
        Assert.Equal(90f, Vector3.SignedAngle(Vector3.Forward, Vector3.Right, Vector3.Up), 4);
        Assert.Equal(-90f, Vector3.SignedAngle(Vector3.Forward, Vector3.Left, Vector3.Up), 4);
        // Flipping the axis flips the sign, since the same turn is then seen from the other side.
        Assert.Equal(-90f, Vector3.SignedAngle(Vector3.Forward, Vector3.Right, Vector3.Down), 4);

        // Ties the sign to Quaternion.Euler: a turn of 37 degrees about Y must be measured as +37
        // about Up, not -37.
        var to = Vector3.Transform(Vector3.Forward, Quaternion.Euler(0f, 37f, 0f));
        Assert.Equal(37f, Vector3.SignedAngle(Vector3.Forward, to, Vector3.Up), 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.7f)]
    [InlineData(100f)]
    public void MoveTowards_steps_in_a_straight_line_and_never_passes_the_target(float step)
    {
        var start = new Vector3(1f, 2f, 3f);
        var target = new Vector3(-4f, 6f, 3f);
        Vector3 position = start;
        // The distance is √41, about 6.4, so a step of 1 arrives on the 7th pass, 0.7 on the 10th
        // and 100 on the first. The passes left over check that the position then stays put.
        for (int i = 0; i < 50; i++)
        {
            Vector3 next = Vector3.MoveTowards(position, target, step);
            Assert.True(Vector3.Distance(position, next) <= step + 1e-4f);
            Assert.True(Vector3.Distance(next, target) <= Vector3.Distance(position, target) + 1e-5f);
            // The cross product of parallel vectors is zero, so this holds only while the position
            // is on the line through start and target.
            MathAssert.Near(0f, Vector3.Cross(next - start, target - start).Length(), 1e-3f);
            position = next;
        }

        Assert.Equal(target, position);
    }

    [Fact]
    public void Project_and_ProjectOnPlane_split_a_vector()
    {
        var v = new Vector3(3f, 4f, 5f);
        // The axis (0, 2, 0) and the normal (0, -7, 0) show that neither length nor sign of the
        // direction matters.
        MathAssert.Near(new Vector3(0f, 4f, 0f), Vector3.Project(v, new Vector3(0f, 2f, 0f)));
        MathAssert.Near(new Vector3(3f, 0f, 5f), Vector3.ProjectOnPlane(v, new Vector3(0f, -7f, 0f)));
        var normal = new Vector3(1f, 1f, 0f);
        // With this normal the parts are (3.5, 3.5, 0) and (-0.5, 0.5, 5), which add up to v
        // again.
        MathAssert.Near(v, Vector3.Project(v, normal) + Vector3.ProjectOnPlane(v, normal));
        MathAssert.Near(0f, Vector3.Dot(Vector3.ProjectOnPlane(v, normal), normal));

        // A zero direction gives a zero projection and leaves the plane part equal to v, so the
        // two still add up to v.
        Assert.Equal(Vector3.Zero, Vector3.Project(v, Vector3.Zero));
        Assert.Equal(v, Vector3.ProjectOnPlane(v, Vector3.Zero));
    }

    /// <summary>
    /// The input has length 5, so 2.5 halves it, 5 sits right on the limit and 10 leaves it alone.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 1.5f, 2f)]
    [InlineData(10f, 3f, 4f)]
    [InlineData(5f, 3f, 4f)]
    [InlineData(0f, 0f, 0f)]
    public void ClampMagnitude_only_shortens(float maxLength, float x, float y)
        => MathAssert.Near(new Vector3(x, y, 0f), Vector3.ClampMagnitude(new Vector3(3f, 4f, 0f), maxLength));

    [Fact]
    public void Normalized_keeps_zero_and_tiny_vectors_at_zero()
    {
        Assert.Equal(Vector3.Zero, Vector3.Zero.Normalized);
        // The square of 1e-30 underflows to 0 in a float, so the computed length is 0 and a plain
        // division would give infinity.
        Assert.Equal(Vector3.Zero, new Vector3(1e-30f, 0f, 0f).Normalized);
        MathAssert.Near(new Vector3(0f, 0.6f, 0.8f), new Vector3(0f, 3f, 4f).Normalized);
        Assert.Equal(5f, new Vector3(0f, 3f, 4f).Magnitude);
        Assert.Equal(25f, new Vector3(0f, 3f, 4f).SqrMagnitude);
    }

    [Fact]
    public void With_helpers_replace_one_component()
    {
        var v = new Vector3(1f, 2f, 3f);
        Assert.Equal(new Vector3(9f, 2f, 3f), v.WithX(9f));
        Assert.Equal(new Vector3(1f, 9f, 3f), v.WithY(9f));
        Assert.Equal(new Vector3(1f, 2f, 9f), v.WithZ(9f));
    }

    /// <summary>
    /// In the second case the time step is ten times the smoothing time, a jump where a careless
    /// integration would overshoot.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.02f)]
    [InlineData(0.1f, 1f)]
    public void SmoothDamp_reaches_the_target_without_overshooting(float smoothTime, float deltaTime)
    {
        var target = new Vector3(10f, -5f, 2f);
        Vector3 position = Vector3.Zero;
        // SmoothDamp keeps its state here through the ref argument, so the same variable must go
        // into each call.
        Vector3 velocity = Vector3.Zero;
        float previousDistance = Vector3.Distance(position, target);
        for (int i = 0; i < 2000; i++)
        {
            position = Vector3.SmoothDamp(position, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);
            float distance = Vector3.Distance(position, target);
            Assert.True(distance <= previousDistance + 1e-5f);
            // The path starts at the origin, so target is also the direction of travel. A negative
            // dot product means that the remaining offset points backwards, past the target.
            Assert.True(Vector3.Dot(target - position, target) >= -1e-4f, "passed the target");
            previousDistance = distance;
        }

        MathAssert.Near(target, position, 1e-3f);
    }

    [Fact]
    public void SmoothDamp_arriving_fast_stops_at_the_target()
    {
        var target = new Vector3(1f, 0f, 1f);
        // At this speed one step of 0.02 covers 60 * 0.02 = 1.2 on each axis, beyond the target at
        // 1. The velocity must be cleared as well as the position clamped, or the next call would
        // carry on past it.
        var velocity = new Vector3(60f, 0f, 60f);
        Vector3 position = Vector3.SmoothDamp(Vector3.Zero, target, ref velocity, 0.3f, float.PositiveInfinity, 0.02f);
        Assert.Equal(target, position);
        Assert.Equal(Vector3.Zero, velocity);
    }

    [Fact]
    public void SmoothDamp_stays_under_the_speed_limit()
    {
        Vector3 position = Vector3.Zero;
        Vector3 velocity = Vector3.Zero;
        for (int i = 0; i < 50; i++)
        {
            position = Vector3.SmoothDamp(position, new Vector3(100f, 100f, 0f), ref velocity, 0.1f, 2f, 0.02f);
        }

        // 50 steps of 0.02 make one second, so a limit of 2 allows 2 units of travel. The lower
        // bound leaves room for speeding up from rest, the upper one for rounding.
        Assert.InRange(position.Length(), 1.5f, 2.05f);
    }
}

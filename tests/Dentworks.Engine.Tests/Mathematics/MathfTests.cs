/*
 * Checks the scalar helpers in Mathf: clamping, rounding, interpolation, stepping, angle
 * arithmetic, wrapping, spring smoothing and approximate comparison. The rows concentrate on edges
 * such as crossed bounds, halves, empty ranges, NaN and zero time steps, because callers depend on
 * a defined result there. Plain equality is used where a helper must return an exact value, and a
 * tolerance or a number of decimals where rounding is expected. The SmoothDamp tests pass the
 * velocity back in by reference on each step, as a frame loop would.
 */
namespace Dentworks.Engine.Tests;

public class MathfTests
{
    /// <summary>
    /// With min 10 and max 0 all three values give 10. The row for 15 matters most: code that
    /// returned max whenever the value was above it would give 0.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 5f)]
    [InlineData(-1f, 0f, 10f, 0f)]
    [InlineData(11f, 0f, 10f, 10f)]
    [InlineData(5f, 10f, 0f, 10f)]
    [InlineData(15f, 10f, 0f, 10f)]
    [InlineData(-5f, 10f, 0f, 10f)]
    public void Clamp_keeps_inside_and_lower_bound_wins_when_bounds_cross(float value, float min, float max, float expected)
    {
        Assert.Equal(expected, Mathf.Clamp(value, min, max));
        Assert.Equal((int)expected, Mathf.Clamp((int)value, (int)min, (int)max));
    }

    /// <summary>
    /// Halves go to the even neighbour, so 0.5 gives 0 while 1.5 and 2.5 both give 2. Rounding
    /// halves away from zero would fail on 0.5 and 2.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.4f, 2)]
    [InlineData(2.6f, 3)]
    public void Round_sends_halves_to_even(float value, int expected)
    {
        Assert.Equal(expected, Mathf.RoundToInt(value));
        Assert.Equal(expected, (int)Mathf.Round(value));
    }

    [Theory]
    [InlineData(-0.5f, -1, 0)]
    [InlineData(0.5f, 0, 1)]
    [InlineData(2f, 2, 2)]
    [InlineData(-2f, -2, -2)]
    public void FloorToInt_and_CeilToInt_round_towards_their_side(float value, int floor, int ceil)
    {
        Assert.Equal(floor, Mathf.FloorToInt(value));
        Assert.Equal(ceil, Mathf.CeilToInt(value));
    }

    [Fact]
    public void Float_to_int_helpers_do_not_throw_on_bad_values()
    {
        // Values with no int equivalent get a defined result: NaN becomes 0 and infinity stops at
        // the largest int. The positive form of int.MinValue doesn't fit in an int, and Math.Abs
        // would throw for it.
        Assert.Equal(0, Mathf.RoundToInt(float.NaN));
        Assert.Equal(int.MaxValue, Mathf.FloorToInt(float.PositiveInfinity));
        Assert.Equal(int.MaxValue, Mathf.Abs(int.MinValue));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(-0.001f, -1f)]
    public void Sign_is_never_zero(float value, float expected)
    {
        Assert.Equal(expected, Mathf.Sign(value));
        // Negative zero compares equal to zero, so it counts as positive even though its sign bit
        // is set.
        Assert.Equal(1f, Mathf.Sign(-0f));
    }

    [Fact]
    public void Lerp_clamps_t_but_LerpUnclamped_does_not()
    {
        Assert.Equal(10f, Mathf.Lerp(0f, 10f, 2f));
        Assert.Equal(0f, Mathf.Lerp(0f, 10f, -1f));
        Assert.Equal(2.5f, Mathf.Lerp(0f, 10f, 0.25f));
        Assert.Equal(20f, Mathf.LerpUnclamped(0f, 10f, 2f));
        Assert.Equal(-10f, Mathf.LerpUnclamped(0f, 10f, -1f));
    }

    /// <summary>
    /// A range may run downwards: 2.5 between 10 and 0 is (2.5 - 10) / (0 - 10) = 0.75. When both
    /// ends are equal that division would be by zero, so the answer is fixed at 0 for any value.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    [InlineData(0f, 10f, 20f, 1f)]
    [InlineData(0f, 10f, -5f, 0f)]
    [InlineData(5f, 5f, 5f, 0f)]
    [InlineData(5f, 5f, 100f, 0f)]
    public void InverseLerp_is_clamped_and_zero_for_an_empty_range(float a, float b, float value, float expected)
        => Assert.Equal(expected, Mathf.InverseLerp(a, b, value));

    /// <summary>
    /// The step is a distance, and the direction comes from the target: from 10 towards 0 by 3
    /// gives 7, and from 1 towards 0 by 5 stops at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(9f, 10f, 3f, 10f)]
    [InlineData(10f, 0f, 3f, 7f)]
    [InlineData(1f, 0f, 5f, 0f)]
    [InlineData(4f, 4f, 1f, 4f)]
    public void MoveTowards_steps_by_at_most_maxDelta(float current, float target, float maxDelta, float expected)
        => Assert.Equal(expected, Mathf.MoveTowards(current, target, maxDelta));

    [Theory]
    [InlineData(0f, 1f, 0.3f)]
    [InlineData(5f, -2f, 0.7f)]
    [InlineData(0f, 0.1f, 1000f)]
    public void MoveTowards_never_passes_the_target(float start, float target, float step)
    {
        float value = start;
        // A hundred steps are far more than needed; the longest case covers 7 in steps of 0.7.
        for (int i = 0; i < 100; i++)
        {
            value = Mathf.MoveTowards(value, target, step);
            Assert.InRange(value, Math.Min(start, target), Math.Max(start, target));
        }

        // Equality can be exact despite rounding in the earlier steps, because the last step has
        // to return the target itself.
        Assert.Equal(target, value);
    }

    /// <summary>
    /// The range includes 180 but not -180, so a half turn is reported as +180 whichever way it is
    /// asked for. From -725 to 0 is 725, and two full turns less leaves 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(0f, 270f, -90f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(180f, 0f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(0f, 720f, 0f)]
    [InlineData(-725f, 0f, 5f)]
    public void DeltaAngle_is_the_short_way_in_minus180_to_180(float current, float target, float expected)
        => MathAssert.Near(expected, Mathf.DeltaAngle(current, target), 1e-3f);

    [Fact]
    public void Angle_helpers_go_the_short_way_round()
    {
        // From 350 to 10 the short way is +20. A partial step is counted on from the start, giving
        // 355, but a step that reaches the goal returns the target as given, 10 and not 370.
        Assert.Equal(355f, Mathf.MoveTowardsAngle(350f, 10f, 5f));
        Assert.Equal(10f, Mathf.MoveTowardsAngle(350f, 10f, 30f));
        // LerpAngle doesn't wrap its result: 350 plus half of 20 is 360, and with t held to 1 it
        // ends at 370.
        Assert.Equal(360f, Mathf.LerpAngle(350f, 10f, 0.5f));
        Assert.Equal(370f, Mathf.LerpAngle(350f, 10f, 3f));
    }

    /// <summary>
    /// The row with -1e-7 is the trap: 360 - 1e-7 rounds to 360 as a float, which is outside the
    /// range, so 0 is expected. A zero or negative length also gives 0.
    /// </summary>
    [Theory]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-10f, 360f, 350f)]
    [InlineData(360f, 360f, 0f)]
    [InlineData(-1e-7f, 360f, 0f)]
    [InlineData(2.5f, 1f, 0.5f)]
    [InlineData(-0.25f, 1f, 0.75f)]
    [InlineData(5f, 0f, 0f)]
    [InlineData(5f, -3f, 0f)]
    public void Repeat_wraps_into_zero_to_length(float t, float length, float expected)
    {
        float result = Mathf.Repeat(t, length);
        Assert.Equal(expected, result, 4);
        Assert.True(result >= 0f && (length <= 0f || result < length), $"{result} outside [0, {length})");
    }

    /// <summary>
    /// With length 2 the pattern repeats every 4: 5.5 is 1.5 into the second cycle and still
    /// rising, and -1 is the same as 3, on the way back down at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 2f)]
    [InlineData(3f, 1f)]
    [InlineData(4f, 0f)]
    [InlineData(5.5f, 1.5f)]
    [InlineData(-1f, 1f)]
    public void PingPong_bounces_between_zero_and_length(float t, float expected)
        => Assert.Equal(expected, Mathf.PingPong(t, 2f), 5);

    /// <summary>
    /// The curve is 3t² - 2t³ scaled by the range: at t = 0.25 that is 0.1875 - 0.03125 = 0.15625,
    /// times 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 1.5625f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(2f, 10f)]
    [InlineData(-1f, 0f)]
    public void SmoothStep_eases_and_clamps(float t, float expected)
        => Assert.Equal(expected, Mathf.SmoothStep(0f, 10f, t), 5);

    /// <summary>
    /// Some rows use a time step longer than the smoothing time, where a simple integration of the
    /// spring would become unstable. Both directions of travel are tried.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.02f)]
    [InlineData(0.05f, 0.1f)]
    [InlineData(0.1f, 1f)]
    [InlineData(2f, 0.016f)]
    public void SmoothDamp_reaches_the_target_without_overshooting(float smoothTime, float deltaTime)
    {
        foreach ((float start, float target) in new[] { (0f, 10f), (10f, -3f) })
        {
            float value = start;
            float velocity = 0f;
            float previous = value;
            for (int i = 0; i < 5000; i++)
            {
                // Velocity is the spring's memory between steps, so the same variable has to be
                // passed back in each time.
                value = Mathf.SmoothDamp(value, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);
                Assert.InRange(value, Math.Min(start, target), Math.Max(start, target));
                // Monotone approach: a critically damped spring never turns back.
                Assert.True(MathF.Abs(target - value) <= MathF.Abs(target - previous) + 1e-6f);
                previous = value;
            }

            MathAssert.Near(target, value, 1e-3f);
        }
    }

    [Theory]
    [InlineData(100f, 0.3f, 0.02f)]
    [InlineData(200f, 0.05f, 0.1f)]
    [InlineData(-100f, 0.3f, 0.02f)]
    public void SmoothDamp_arriving_fast_stops_at_the_target(float startVelocity, float smoothTime, float deltaTime)
    {
        // Moving fast towards a target that is close: the spring alone would carry past it.
        float target = MathF.Sign(startVelocity);
        float velocity = startVelocity;
        float value = Mathf.SmoothDamp(0f, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);
        // Arrival is exact and clears the velocity; speed left over would carry the next step past
        // the target.
        Assert.Equal(target, value);
        Assert.Equal(0f, velocity);
    }

    [Fact]
    public void SmoothDamp_stays_under_the_speed_limit()
    {
        float value = 0f;
        float velocity = 0f;
        // Fifty steps of 0.02 make one second, and the target of 100 is so far off that the speed
        // limit governs the movement.
        for (int i = 0; i < 50; i++)
        {
            value = Mathf.SmoothDamp(value, 100f, ref velocity, 0.1f, 2f, 0.02f);
        }

        // One second at up to 2 units/s.
        Assert.InRange(value, 1.5f, 2.05f);
    }

    [Fact]
    public void SmoothDamp_with_no_time_step_or_already_at_target_stays_put_without_NaN()
    {
        float velocity = 3f;
        // With a zero time step, working out a speed by dividing by the elapsed time would give
        // NaN or infinity. Position and velocity must both come back unchanged.
        Assert.Equal(4f, Mathf.SmoothDamp(4f, 10f, ref velocity, 0.3f, 100f, 0f));
        Assert.Equal(3f, velocity);

        velocity = 0f;
        Assert.Equal(10f, Mathf.SmoothDamp(10f, 10f, ref velocity, 0.3f, 100f, 0f));
        Assert.Equal(10f, Mathf.SmoothDamp(10f, 10f, ref velocity, 0.3f, 100f, 0.02f));
        Assert.Equal(0f, velocity);
    }

    /// <summary>
    /// The allowed difference grows with the values: 0.5 is accepted at a million but 2 is not, and
    /// at 1 even 0.00001 is too much. Next to zero a relative tolerance shrinks to nothing, so a
    /// tiny fixed floor lets float.Epsilon match 0 while 1e-40 does not.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1f, 1.00001f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, float.Epsilon, true)]
    [InlineData(0f, 1e-40f, false)]
    [InlineData(1e6f, 1000000.5f, true)]
    [InlineData(1e6f, 1000002f, false)]
    [InlineData(1e-30f, 1.0000001e-30f, true)]
    [InlineData(-1f, 1f, false)]
    [InlineData(float.NaN, float.NaN, false)]
    public void Approximately_uses_a_relative_tolerance_with_a_tiny_floor(float a, float b, bool expected)
    {
        Assert.Equal(expected, Mathf.Approximately(a, b));
        // Swapping the arguments must give the same answer.
        Assert.Equal(expected, Mathf.Approximately(b, a));
    }
}

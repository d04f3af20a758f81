/*
 * Checks AnimationCurve itself: evaluation between and beyond keys, tangent handling, and editing
 * of the key list. Curves are cubic Hermite segments between keys sorted by time, and times
 * outside the keys take the nearest end value. The editing tests rely on each time being used by
 * one key at most, and on AddKey and MoveKey returning the index where the key ends up. Float
 * results are compared through MathAssert.Near where rounding matters.
 */
namespace Dentworks.Engine.Tests;

public class AnimationCurveTests
{
    /// <summary>
    /// A single key ignores its tangents: the slopes of 5 must not tilt the result, and even a NaN
    /// time returns the key's value.
    /// </summary>
    [Theory]
    [InlineData(-100f)]
    [InlineData(0f)]
    [InlineData(3.5f)]
    [InlineData(float.NaN)]
    public void Empty_curve_is_zero_and_a_single_key_is_constant(float time)
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(time));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(2f, 7f, 5f, 5f)).Evaluate(time));
    }

    [Theory]
    [InlineData(-5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(1000f, 10f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(float.PositiveInfinity, 10f)]
    public void Linear_is_a_straight_line_clamped_outside_its_keys(float time, float expected)
        => MathAssert.Near(expected, AnimationCurve.Linear(0f, 0f, 1f, 10f).Evaluate(time));

    /// <summary>
    /// With zero slopes at both ends the curve is 3t² - 2t³, so t = 0.25 gives 0.1875 - 0.03125 =
    /// 0.15625.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void EaseInOut_has_flat_ends(float time, float expected)
        => MathAssert.Near(expected, AnimationCurve.EaseInOut(0f, 0f, 1f, 1f).Evaluate(time));

    [Theory]
    // Keys (0, 0, out 1) and (2, 1, in 0): tangents are value per second, so they scale with the 2 s gap.
    [InlineData(1f, 0.75f)]
    [InlineData(0.5f, 0.4375f)]
    [InlineData(1.5f, 0.9375f)]
    public void Hermite_segment_uses_tangents_in_value_per_time(float time, float expected)
    {
        // At time 1 the segment is half done. The out slope of 1 becomes 2 over the gap and adds
        // 0.125 * 2 = 0.25 to the 0.5 from the end value, giving 0.75; unscaled, it would be
        // 0.625.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(2f, 1f, 0f, 0f));
        MathAssert.Near(expected, curve.Evaluate(time));
    }

    [Fact]
    public void Passes_through_every_key_with_the_given_slopes()
    {
        var curve = new AnimationCurve(
            new Keyframe(0f, 1f, 0f, -2f),
            new Keyframe(1.5f, 4f, 3f, 0.5f),
            new Keyframe(4f, -2f, 1f, 1f),
            new Keyframe(4.5f, 0f, 0f, 0f));
        // Step for estimating slopes by finite differences. The estimate is only approximate on a
        // curved segment, hence the tolerance of 0.05.
        const float h = 1e-3f;
        foreach (Keyframe key in curve.Keys)
        {
            Assert.Equal(key.Value, curve.Evaluate(key.Time), 5);
        }

        // The last key is left out because the curve is flat after it, whatever its out tangent
        // says; the loop below skips the first key for the same reason.
        foreach (Keyframe key in curve.Keys[..^1])
        {
            MathAssert.Near(key.OutTangent, (curve.Evaluate(key.Time + h) - key.Value) / h, 0.05f);
        }

        foreach (Keyframe key in curve.Keys[1..])
        {
            MathAssert.Near(key.InTangent, (key.Value - curve.Evaluate(key.Time - h)) / h, 0.05f);
        }
    }

    /// <summary>
    /// An infinite tangent turns the segment into a step: the old value lasts right up to the next
    /// key, and the new one applies exactly at its time.
    /// </summary>
    [Fact]
    public void Infinite_tangent_holds_the_value_until_the_next_key()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f, 0f, 0f));
        Assert.Equal(1f, curve.Evaluate(0.99f));
        Assert.Equal(5f, curve.Evaluate(1f));
    }

    [Fact]
    public void Constant_is_flat()
    {
        AnimationCurve curve = AnimationCurve.Constant(0f, 3f, 2.5f);
        Assert.All(new[] { -1f, 0f, 1.2f, 3f, 9f }, t => Assert.Equal(2.5f, curve.Evaluate(t)));
    }

    [Fact]
    public void Keys_are_sorted_on_set_and_returned_as_a_copy()
    {
        // The key with a NaN time has no place in the order and is dropped, which leaves three of
        // the four.
        var curve = new AnimationCurve { Keys = [new Keyframe(2f, 20f), new Keyframe(0f, 0f), new Keyframe(1f, 10f), new Keyframe(float.NaN, 3f)] };
        Assert.Equal(new[] { 0f, 1f, 2f }, curve.Keys.Select(k => k.Time));
        Assert.Equal(3, curve.Length);
        Assert.Equal(10f, curve[1].Value);

        // Keys returns a new array, so editing an element changes nothing in the curve. An edit
        // has to go through the setter or MoveKey.
        Keyframe[] copy = curve.Keys;
        copy[1].Value = 99f;
        Assert.Equal(10f, curve[1].Value);
    }

    [Fact]
    public void AddKey_inserts_in_time_order_with_smooth_tangents()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(2f, 4f));

        // The new key gets the slope between its neighbours, (4 - 0) / (2 - 0) = 2, regardless of
        // its own value.
        Assert.Equal(1, curve.AddKey(1f, 1f));
        Assert.Equal((2f, 2f), (curve[1].InTangent, curve[1].OutTangent));

        // At the end there is only the key before it, so the slope is (2 - 4) / (3 - 2) = -2.
        Assert.Equal(3, curve.AddKey(3f, 2f));
        Assert.Equal((-2f, -2f), (curve[3].InTangent, curve[3].OutTangent));

        // The overload taking a Keyframe keeps the given tangents; only the time and value
        // overload smooths.
        Assert.Equal(0, curve.AddKey(new Keyframe(-1f, 5f, 7f, 8f)));
        Assert.Equal(new Keyframe(-1f, 5f, 7f, 8f), curve[0]);

        var single = new AnimationCurve();
        Assert.Equal(0, single.AddKey(4f, 2f));
        Assert.Equal(0f, single[0].OutTangent);
    }

    /// <summary>
    /// A refused key gives -1 and leaves the curve as it was, so callers should check the result
    /// before using it as an index.
    /// </summary>
    [Fact]
    public void AddKey_refuses_a_time_that_is_taken_or_not_finite()
    {
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        Assert.Equal(-1, curve.AddKey(1f, 5f));
        Assert.Equal(-1, curve.AddKey(float.NaN, 5f));
        Assert.Equal(-1, curve.AddKey(new Keyframe(float.PositiveInfinity, 5f)));
        Assert.Equal(2, curve.Length);
        Assert.Equal(1f, curve.Evaluate(1f));
    }

    [Fact]
    public void MoveKey_reorders_and_keeps_the_old_time_when_the_new_one_is_taken()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f), new Keyframe(2f, 2f));

        Assert.Equal(2, curve.MoveKey(0, new Keyframe(3f, 30f)));
        Assert.Equal(new[] { 1f, 2f, 3f }, curve.Keys.Select(k => k.Time));

        // Time 2 already belongs to another key, so the moved key stays at time 1 but still takes
        // the new value of 10.
        Assert.Equal(0, curve.MoveKey(0, new Keyframe(2f, 10f)));
        Assert.Equal(new Keyframe(1f, 10f), curve[0]);
        Assert.Equal(3, curve.Length);
    }

    [Fact]
    public void RemoveKey_and_bad_indices()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f), new Keyframe(2f, 0f));
        curve.RemoveKey(1);
        Assert.Equal(new[] { 0f, 2f }, curve.Keys.Select(k => k.Time));

        // Two keys are left after the removal, so index 2 is just past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.RemoveKey(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.MoveKey(-1, default));
    }

    /// <summary>
    /// Evaluation must not depend on earlier calls. The times jump back and forth between segments,
    /// and a fresh curve that has evaluated nothing yet supplies each expected value.
    /// </summary>
    [Fact]
    public void Evaluate_is_not_fooled_by_the_segment_it_used_last()
    {
        var keys = new[] { new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 3f, 0f, 0f), new Keyframe(2f, -1f, 2f, 2f), new Keyframe(3f, 5f, 0f, 0f) };
        var curve = new AnimationCurve(keys);
        float[] times = [2.5f, 0.3f, 2.9f, 1.2f, 1.2f, 0.01f, 2.99f, 1f, 2f];
        foreach (float t in times)
        {
            Assert.Equal(new AnimationCurve(keys).Evaluate(t), curve.Evaluate(t));
        }

        Assert.Equal(-1f, curve.Evaluate(2f));
        // The key is removed right after an evaluation at its own time, so anything remembered
        // about that segment is now out of date. The insertion below repeats the check for a split
        // segment.
        curve.RemoveKey(2);
        Assert.Equal(new AnimationCurve(keys[0], keys[1], keys[3]).Evaluate(2f), curve.Evaluate(2f));
        curve.AddKey(new Keyframe(0.5f, 9f, 0f, 0f));
        Assert.Equal(9f, curve.Evaluate(0.5f));
    }

    /// <summary>
    /// The tangents of 9 must all be replaced. The slopes are (2 - 0) / 1 = 2, (0 - 0) / 3 = 0 and
    /// (0 - 2) / 2 = -1, the same rule that JSON keys without tangents get.
    /// </summary>
    [Fact]
    public void SmoothTangents_sets_every_key_to_the_neighbour_slope()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 9f, 9f), new Keyframe(1f, 2f, 9f, 9f), new Keyframe(3f, 0f, 9f, 9f));
        curve.SmoothTangents();
        Assert.Equal(new[] { 2f, 0f, -1f }, curve.Keys.Select(k => k.OutTangent));
        Assert.Equal(new[] { 2f, 0f, -1f }, curve.Keys.Select(k => k.InTangent));
    }
}

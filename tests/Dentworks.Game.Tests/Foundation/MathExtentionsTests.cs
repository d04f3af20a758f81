/*
 * Pins down the edge cases of the number helpers: wrapping into a range, rounding, clamping and
 * absolute values. Each theory lists inputs with their expected results, mostly at places where
 * simple arithmetic overflows, rounds onto a bound or meets reversed limits. The tests share no
 * state and can run in any order.
 */
namespace Dentworks.Game.Tests;

public class MathExtentionsTests
{
    /// <summary>
    /// Both ends belong to the range, so its length is max - min + 1: in 0 to 2, 7 becomes 7 mod 3
    /// = 1. For the full int range that length is 2^32, which does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 2, 0)]
    [InlineData(-1, 0, 2, 2)]
    [InlineData(7, 0, 2, 1)]
    [InlineData(2, 0, 2, 2)]
    [InlineData(0, 0, 2, 0)]
    [InlineData(-7, -3, 3, 0)]
    [InlineData(5, 4, 4, 4)]
    [InlineData(int.MaxValue, 0, 2, 1)]
    [InlineData(int.MinValue, 0, 2, 1)]
    [InlineData(5, int.MinValue, int.MaxValue, 5)]
    // Reversed bounds wrap into the swapped range instead of looping forever.
    [InlineData(3, 2, 0, 0)]
    [InlineData(-1, 2, 0, 2)]
    [InlineData(4, 0, -1, 0)]
    public void Int_repeat_wraps_into_the_closed_range(int value, int min, int max, int expected)
        => Assert.Equal(expected, value.Repeat(min, max));

    /// <summary>
    /// Here max is excluded, so 360 becomes 0. Very large values must wrap as well: 1e9 less
    /// 2,777,777 turns of 360 leaves 280.
    /// </summary>
    [Theory]
    [InlineData(370f, 0f, 360f, 10f)]
    [InlineData(-10f, 0f, 360f, 350f)]
    [InlineData(360f, 0f, 360f, 0f)]
    [InlineData(0f, 0f, 360f, 0f)]
    [InlineData(190f, -180f, 180f, -170f)]
    [InlineData(-180f, -180f, 180f, -180f)]
    [InlineData(1e9f, 0f, 360f, 280f)]
    [InlineData(-1e9f, 0f, 360f, 80f)]
    // Degenerate and reversed ranges, and values that are not finite, end at once.
    [InlineData(5f, 2f, 2f, 2f)]
    [InlineData(370f, 360f, 0f, 10f)]
    [InlineData(float.PositiveInfinity, 0f, 1f, 0f)]
    [InlineData(float.NaN, 0f, 1f, 0f)]
    [InlineData(5f, float.NegativeInfinity, 1f, 0f)]
    public void Float_repeat_wraps_into_the_half_open_range(float value, float min, float max, float expected)
        => Assert.Equal(expected, value.Repeat(min, max), 3f);

    [Fact]
    public void Float_repeat_never_returns_max()
    {
        // Just below min: one step up lands on max when rounded.
        var value = -1e-8f;
        // Floats near 360 are about 0.00003 apart, so -1e-8 + 360 rounds to exactly 360.
        var wrapped = value.Repeat(0f, 360f);
        Assert.InRange(wrapped, 0f, 360f);
        // InRange accepts both ends, so the excluded maximum needs its own check.
        Assert.NotEqual(360f, wrapped);
    }

    /// <summary>
    /// Only exact halves go to the even neighbour: 2.5 gives 2, but 2.51 gives 3. Values beyond the
    /// int range stop at its limits, and NaN gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(-1.5f, -2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.51f, 3)]
    [InlineData(-0.49f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(1e20f, int.MaxValue)]
    [InlineData(-1e20f, int.MinValue)]
    public void ToInt_rounds_halves_to_even(float value, int expected) => Assert.Equal(expected, value.ToInt());

    /// <summary>
    /// Math.Clamp throws when min is above max, so it cannot stand in for this helper.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 1f, 0f)]
    [InlineData(2f, 0f, 1f, 1f)]
    [InlineData(0.25f, 0f, 1f, 0.25f)]
    // min > max: below min gives min, everything else gives max.
    [InlineData(0f, 5f, 1f, 5f)]
    [InlineData(7f, 5f, 1f, 1f)]
    public void Clamp_checks_the_lower_bound_first(float value, float min, float max, float expected)
        => Assert.Equal(expected, value.Clamp(min, max));

    [Theory]
    [InlineData(-0.5f, 0.5f)]
    [InlineData(-3f, 1f)]
    [InlineData(3f, 1f)]
    public void AbsClamp_limits_the_magnitude_to_one(float value, float expected) => Assert.Equal(expected, value.AbsClamp());

    /// <summary>
    /// The sign is dropped before clamping: -1.2 becomes 1.2 and is then cut to 0.5.
    /// </summary>
    [Theory]
    [InlineData(-1.2f, 0f, 0.5f, 0.5f)]
    [InlineData(-0.1f, 0.2f, 0.5f, 0.2f)]
    [InlineData(-0.3f, 0.2f, 0.5f, 0.3f)]
    public void AbsClamp_clamps_the_magnitude_into_the_range(float value, float min, float max, float expected)
        => Assert.Equal(expected, value.AbsClamp(min, max));

    /// <summary>
    /// The positive counterpart of int.MinValue does not fit in an int, so the result stops at
    /// int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(-5, 5)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Int_abs_never_overflows(int value, int expected) => Assert.Equal(expected, value.Abs());

    [Fact]
    public void Zero_to_one_clamp() => Assert.Equal([0f, 0.5f, 1f], new[] { -2f, 0.5f, 9f }.Select(v => v.Clamp()));
}

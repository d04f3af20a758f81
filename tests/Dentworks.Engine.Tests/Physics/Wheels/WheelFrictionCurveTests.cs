/*
 * Pins down the tyre friction curve, which maps slip to a grip coefficient through Evaluate and
 * gives its derivative through EvaluateSlope. The tests check fixed points on the default forward
 * curve, then general properties over the shared Curves table: a strict rise to the extremum,
 * continuity, and a slope that agrees with the values. Unordered or negative slip settings go
 * straight to the constructor, so the curve itself has to stay finite without a wheel repairing
 * its settings first.
 */
namespace Dentworks.Engine.Tests;

public class WheelFrictionCurveTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.4f, 1f)] // extremum
    [InlineData(0.2f, 0.75f)] // half-way up: the initial slope is twice the secant
    [InlineData(0.6f, 0.75f)] // half-way down the smooth fall
    [InlineData(0.8f, 0.5f)] // asymptote
    [InlineData(5f, 0.5f)] // flat beyond
    [InlineData(-0.4f, -1f)] // odd
    [InlineData(-0.2f, -0.75f)]
    [InlineData(-5f, -0.5f)]
    public void Forward_curve_passes_through_its_authored_points(float slip, float expected)
    {
        // The rise fits 2x - x² with x = slip / 0.4: slip 0.2 gives x = 0.5 and so 1 - 0.25 =
        // 0.75.
        Assert.Equal(expected, WheelFrictionCurve.DefaultForward.Evaluate(slip), 5);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.2f)]
    [InlineData(0.35f)]
    [InlineData(3f)]
    public void Stiffness_scales_the_coefficient(float slip)
    {
        WheelFrictionCurve curve = WheelFrictionCurve.DefaultSideways;
        float plain = curve.Evaluate(slip);
        curve.Stiffness = 1.7f;
        // The unscaled value is read before Stiffness changes, so the same slip is compared at
        // both settings. The samples lie on the rise and on the flat tail, and PeakValue must
        // scale too.
        Assert.Equal(1.7f * plain, curve.Evaluate(slip), 5);
        Assert.Equal(1.7f, curve.PeakValue, 5);
    }

    public static TheoryData<WheelFrictionCurve> Curves => new()
    {
        WheelFrictionCurve.DefaultForward,
        WheelFrictionCurve.DefaultSideways,
        new WheelFrictionCurve(0.08f, 1.3f, 0.12f, 1.25f, 0.9f),
        new WheelFrictionCurve(1f, 0.4f, 3f, 0.6f, 1f), // grip that keeps rising past the extremum
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void Rise_is_strictly_monotone_and_peaks_at_the_extremum(WheelFrictionCurve curve)
    {
        float previous = curve.Evaluate(0f);
        for (int i = 1; i <= 400; i++)
        {
            // The samples run from just above zero to the extremum itself at i = 400, so previous
            // ends as the peak value. The strict comparison rejects a flat stretch as well as a
            // dip.
            float value = curve.Evaluate(curve.ExtremumSlip * i / 400f);
            Assert.True(value > previous, $"not increasing at {curve.ExtremumSlip * i / 400f}");
            previous = value;
        }

        Assert.Equal(curve.ExtremumValue * curve.Stiffness, previous, 5);
        Assert.True(curve.EvaluateSlope(0f) > 0f, "no grip at small slip");
    }

    [Theory]
    [MemberData(nameof(Curves))]
    public void Curve_is_continuous_and_its_slope_matches_it(WheelFrictionCurve curve)
    {
        // The spin integrator linearises the curve with EvaluateSlope, so the two must agree.
        float end = curve.AsymptoteSlip * 1.5f;
        const float H = 1e-3f;
        for (float s = -end; s <= end; s += end / 97f)
        {
            // A central difference cancels the first-order error of a one-sided one, so the
            // tolerance can stay at 2% of scale. For the default forward curve scale is 1 / 0.4 =
            // 2.5, which allows an error of 0.05.
            float numeric = (curve.Evaluate(s + H) - curve.Evaluate(s - H)) / (2f * H);
            float scale = curve.PeakValue / curve.ExtremumSlip;
            Assert.True(MathF.Abs(numeric - curve.EvaluateSlope(s)) < 0.02f * scale, $"slope mismatch at {s}: {numeric} vs {curve.EvaluateSlope(s)}");
            // The rise starts at twice the secant slope, so 2 * H * scale is about the largest
            // honest change over H; a bigger one means a step in the curve.
            Assert.True(MathF.Abs(curve.Evaluate(s + H) - curve.Evaluate(s)) < 2f * H * scale, $"jump at {s}");
        }

        // The pieces of the curve meet at these two slips. A zero slope at both means the
        // derivative has no kink there.
        Assert.Equal(0f, curve.EvaluateSlope(curve.ExtremumSlip), 4);
        Assert.Equal(0f, curve.EvaluateSlope(curve.AsymptoteSlip), 4);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0.5f)] // zero extremum slip
    [InlineData(0.4f, 1f, 0.4f, 0.5f)] // asymptote on top of the extremum
    [InlineData(0.4f, 1f, 0.1f, 0.5f)] // asymptote before the extremum
    [InlineData(-1f, 1f, -2f, 0.5f)]
    public void Degenerate_curves_stay_finite(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue)
    {
        var curve = new WheelFrictionCurve(extremumSlip, extremumValue, asymptoteSlip, asymptoteValue, 1f);
        // Slips close to zero expose divisions by a tiny width, while MaxValue and the infinities
        // expose overflow and inf - inf, which would give NaN.
        foreach (float slip in new[] { 0f, 1e-5f, 0.05f, 0.4f, 1f, -1f, float.MaxValue, float.PositiveInfinity, float.NegativeInfinity })
        {
            Assert.True(float.IsFinite(curve.Evaluate(slip)), $"Evaluate({slip})");
            Assert.True(float.IsFinite(curve.EvaluateSlope(slip)), $"EvaluateSlope({slip})");
        }

        // NaN fails ordinary range comparisons, so it needs its own answer: zero grip.
        Assert.Equal(0f, curve.Evaluate(float.NaN));
    }
}

namespace Dentworks.Engine;

/// <summary>
/// Tyre grip as a function of slip: a rise to the extremum, a fall to the asymptote, then flat.
/// The result is a friction coefficient; force = coefficient × load.
/// </summary>
[Serializable]
public struct WheelFrictionCurve
{
    [ValidRange(0.001, 100)]
    public float ExtremumSlip;
    [ValidRange(0, 10)]
    public float ExtremumValue;
    [ValidRange(0.001, 100)]
    public float AsymptoteSlip;
    [ValidRange(0, 10)]
    public float AsymptoteValue;
    [ValidRange(0, 10)]
    public float Stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    /// <summary>Slip ratio curve: peak at 0.4, sliding grip half the peak.</summary>
    public static WheelFrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f, 1f);

    /// <summary>Slip angle curve (radians): peak at 0.2, sliding grip three quarters of the peak.</summary>
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>Largest coefficient the curve reaches, stiffness included.</summary>
    public readonly float PeakValue => MathF.Max(MathF.Abs(ExtremumValue), MathF.Abs(AsymptoteValue)) * MathF.Abs(Stiffness);

    /// <summary>Friction coefficient at <paramref name="slip"/>; odd in slip, scaled by <see cref="Stiffness"/>.</summary>
    public readonly float Evaluate(float slip)
    {
        if (float.IsNaN(slip))
        {
            return 0f;
        }

        float s = MathF.Abs(slip);
        float xe = SafeExtremumSlip;
        float value;
        if (s <= xe)
        {
            // Initial slope 2·ye/xe, inside the monotone limit of 3·ye/xe: the segment is ye·t·(2 − t).
            float t = s / xe;
            value = ExtremumValue * t * (2f - t);
        }
        else
        {
            float xa = SafeAsymptoteSlip(xe);
            if (s >= xa)
            {
                value = AsymptoteValue;
            }
            else
            {
                float t = (s - xe) / (xa - xe);
                value = ExtremumValue + (AsymptoteValue - ExtremumValue) * (t * t * (3f - 2f * t));
            }
        }

        value *= Stiffness;
        return slip < 0f ? -value : value;
    }

    /// <summary>d(coefficient)/d(slip) at <paramref name="slip"/>; even in slip.</summary>
    public readonly float EvaluateSlope(float slip)
    {
        if (!float.IsFinite(slip))
        {
            return 0f;
        }

        float s = MathF.Abs(slip);
        float xe = SafeExtremumSlip;
        float slope;
        if (s <= xe)
        {
            float t = s / xe;
            slope = ExtremumValue * (2f - 2f * t) / xe;
        }
        else
        {
            float xa = SafeAsymptoteSlip(xe);
            if (s >= xa)
            {
                slope = 0f;
            }
            else
            {
                float t = (s - xe) / (xa - xe);
                slope = (AsymptoteValue - ExtremumValue) * (6f * t * (1f - t)) / (xa - xe);
            }
        }

        return slope * Stiffness;
    }

    private const float MinSlip = 1e-4f;

    private readonly float SafeExtremumSlip => ExtremumSlip > MinSlip ? ExtremumSlip : MinSlip;

    private readonly float SafeAsymptoteSlip(float xe) => AsymptoteSlip > xe + MinSlip ? AsymptoteSlip : xe + MinSlip;
}

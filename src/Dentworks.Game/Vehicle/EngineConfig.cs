namespace Dentworks.Game;

/// <summary>Authored engine settings of a car: power, rev limiter, turbo, boost, backfire and shift points.</summary>
[Serializable]
public class EngineConfig
{
    // Power
    /// <summary>Total torque scale of the engine, shared equally by the drive wheels.</summary>
    [ValidRange(0, 100000)]
    public float MaxMotorTorque = 150f;

    /// <summary>Torque factor as a function of engine speed in thousands of rev/min.</summary>
    [ValidRange(0, 10)]
    public AnimationCurve? MotorTorqueFromRpmCurve;

    /// <summary>Upper limit of the engine-speed target, rev/min.</summary>
    [ValidRange(500, 30000)]
    public float MaxRPM = 7000f;

    /// <summary>Idle speed, the lower limit of the target, rev/min.</summary>
    [ValidRange(100, 20000)]
    public float MinRPM = 700f;

    /// <summary>Rate (per second) at which engine speed approaches its target while revving up under throttle.</summary>
    [ValidRange(0.1, 1000)]
    public float RPMEngineToRPMWheelsFast = 15f;

    /// <summary>Rate (per second) in every other case.</summary>
    [ValidRange(0.1, 1000)]
    public float RPMEngineToRPMWheelsSlow = 4f;

    // Cut off
    /// <summary>Engine speed at which the rev limiter cuts in.</summary>
    [ValidRange(500, 30000)]
    public float CutOffRPM = 6800f;

    /// <summary>Engine speed the limiter drops to.</summary>
    [ValidRange(0, 30000)]
    public float TargetCutOffRPM = 6400f;

    /// <summary>How long the limiter holds, seconds.</summary>
    [ValidRange(0, 10)]
    public float CutOffTime = 0.1f;

    // Turbo
    public bool EnableTurbo;

    [ValidRange(0, 1000)]
    public float TurboIncreaseSpeed = 3f;

    [ValidRange(0, 1000)]
    public float TurboDecreaseSpeed = 10f;

    /// <summary>Extra torque fraction at full pressure.</summary>
    [ValidRange(0, 10)]
    public float TurboAdditionalTorque = 0.2f;

    // Boost
    public bool EnableBoost;

    /// <summary>Boost time available from the start, seconds; it never refills.</summary>
    [ValidRange(0, 3600)]
    public float BoostAmount = 2f;

    /// <summary>Extra torque fraction while boosting (1 doubles the torque).</summary>
    [ValidRange(0, 10)]
    public float BoostAdditionalPower = 1f;

    // Back fire
    /// <summary>Chance of a backfire at each limiter hit and each upshift, 0..1.</summary>
    [ValidRange(0, 1)]
    public float ProbabilityBackfire = 0.2f;

    // Automatic change gear
    [ValidRange(0, 30000)]
    public float RPMToNextGear = 6500f;

    [ValidRange(0, 30000)]
    public float RPMToPrevGearDiff = 500f;

    /// <summary>
    /// Replaces values the engine cannot run with by safe ones, one logged error each: they would divide by
    /// zero, freeze the engine speed or keep the limiter holding for ever.
    /// </summary>
    internal void Validate(string owner, EngineObject context)
    {
        if (MotorTorqueFromRpmCurve is not { Length: > 0 })
        {
            Debug.LogError(FormattableString.Invariant($"[CarController] {owner}: Engine.MotorTorqueFromRpmCurve is not authored; the engine gives a flat torque factor of 1."), context);
        }

        if (!float.IsFinite(MaxMotorTorque) || MaxMotorTorque < 0f)
        {
            Report(owner, context, nameof(MaxMotorTorque), MaxMotorTorque, 150f);
            MaxMotorTorque = 150f;
        }

        if (!float.IsFinite(MinRPM) || MinRPM < 0f)
        {
            Report(owner, context, nameof(MinRPM), MinRPM, 700f);
            MinRPM = 700f;
        }

        if (!float.IsFinite(MaxRPM) || MaxRPM <= MinRPM)
        {
            var fixedMax = MathF.Max(7000f, MinRPM + 1000f);
            Report(owner, context, nameof(MaxRPM), MaxRPM, fixedMax);
            MaxRPM = fixedMax;
        }

        if (!float.IsFinite(RPMEngineToRPMWheelsFast) || RPMEngineToRPMWheelsFast <= 0f)
        {
            Report(owner, context, nameof(RPMEngineToRPMWheelsFast), RPMEngineToRPMWheelsFast, 15f);
            RPMEngineToRPMWheelsFast = 15f;
        }

        if (!float.IsFinite(RPMEngineToRPMWheelsSlow) || RPMEngineToRPMWheelsSlow <= 0f)
        {
            Report(owner, context, nameof(RPMEngineToRPMWheelsSlow), RPMEngineToRPMWheelsSlow, 4f);
            RPMEngineToRPMWheelsSlow = 4f;
        }

        if (!float.IsFinite(CutOffRPM) || CutOffRPM <= 0f)
        {
            Report(owner, context, nameof(CutOffRPM), CutOffRPM, MaxRPM);
            CutOffRPM = MaxRPM;
        }

        // A drop target at or above the cut-in speed would re-trigger the limiter every step.
        if (!float.IsFinite(TargetCutOffRPM) || TargetCutOffRPM >= CutOffRPM)
        {
            var fixedTarget = MathF.Max(0f, CutOffRPM - 400f);
            Report(owner, context, nameof(TargetCutOffRPM), TargetCutOffRPM, fixedTarget);
            TargetCutOffRPM = fixedTarget;
        }

        if (!float.IsFinite(CutOffTime) || CutOffTime < 0f)
        {
            Report(owner, context, nameof(CutOffTime), CutOffTime, 0.1f);
            CutOffTime = 0.1f;
        }

        if (!float.IsFinite(BoostAmount) || BoostAmount < 0f)
        {
            Report(owner, context, nameof(BoostAmount), BoostAmount, 0f);
            BoostAmount = 0f;
        }
    }

    private static void Report(string owner, EngineObject context, string field, float value, float used)
        => Debug.LogError(FormattableString.Invariant($"[CarController] {owner}: Engine.{field} cannot be {value}; using {used}."), context);
}

namespace Dentworks.Game;

/// <summary>Authored steering settings of a car: steer limits and rates, slide assistance, yaw help, ABS and TCS.</summary>
[Serializable]
public class SteerConfig
{
    // Steer settings
    /// <summary>Largest steer angle of a wheel with SteerPercent 1, degrees.</summary>
    [ValidRange(0, 90)]
    public float MaxSteerAngle = 25f;

    /// <summary>Scale steering down with speed through <see cref="SteerLimitCurve"/>.</summary>
    public bool EnableSteerLimit = true;

    /// <summary>Steering factor (0..1) as a function of speed in m/s.</summary>
    [ValidRange(0, 1)]
    public AnimationCurve? SteerLimitCurve;

    /// <summary>Steering rate, degrees per second, while the steer angle moves toward the direction of travel, by the angle between them.</summary>
    [ValidRange(0, 10000)]
    public AnimationCurve? SteerChangeSpeedToVelocity;

    /// <summary>Steering rate, degrees per second, while the steer angle moves away from the direction of travel during assistance.</summary>
    [ValidRange(0, 10000)]
    public AnimationCurve? SteerChangeSpeedFromVelocity;

    // Steer assistance
    /// <summary>Assistance works only while the velocity angle is below this, degrees.</summary>
    [ValidRange(0, 180)]
    public float MaxVelocityAngleForHelp = 120f;

    /// <summary>Assistance works only above this speed, m/s.</summary>
    [ValidRange(0, 100)]
    public float MinSpeedForHelp = 1.5f;

    /// <summary>Share of the slide angle added as counter-steer, 0..1.</summary>
    [ValidRange(0, 1)]
    public float HelpDriftIntensity = 0.8f;

    // Angular help
    /// <summary>Extra yaw rate (rad/s) for hand-brake turns and spins on the spot, by the yaw rate.</summary>
    [ValidRange(-10, 10)]
    public AnimationCurve? HandBrakeAngularHelpCurve;

    /// <summary>Extra yaw rate (rad/s) that opposes or feeds a drift, by the yaw rate signed by the slide direction.</summary>
    [ValidRange(-10, 10)]
    public AnimationCurve? DriftResistanceCurve;

    /// <summary>Speed at which the yaw help reaches full strength, m/s.</summary>
    [ValidRange(0, 1000)]
    public float MaxSpeedForMaxAngularHelp = 20f;

    // Electronic assistants
    /// <summary>Anti-lock brake strength, 0..1; 0 is off.</summary>
    [ValidRange(0, 1)]
    public float ABS;

    /// <summary>Traction control strength, 0..1; 0 is off.</summary>
    [ValidRange(0, 1)]
    public float TCS;

    /// <summary>
    /// Logs the steering curves a car cannot steer well without and replaces unusable numbers. Missing yaw-help
    /// curves are not reported: a car without them simply gets no yaw help.
    /// </summary>
    internal void Validate(string owner, EngineObject context)
    {
        if (!float.IsFinite(MaxSteerAngle) || MaxSteerAngle < 0f)
        {
            Debug.LogError(FormattableString.Invariant($"[CarController] {owner}: Steer.MaxSteerAngle cannot be {MaxSteerAngle}; using 25."), context);
            MaxSteerAngle = 25f;
        }

        if (EnableSteerLimit && SteerLimitCurve is not { Length: > 0 })
        {
            Debug.LogError(FormattableString.Invariant($"[CarController] {owner}: Steer.SteerLimitCurve is not authored; steering is not limited by speed."), context);
        }

        if (SteerChangeSpeedToVelocity is not { Length: > 0 })
        {
            Debug.LogError(FormattableString.Invariant($"[CarController] {owner}: Steer.SteerChangeSpeedToVelocity is not authored; the wheels turn to the steering at once."), context);
        }

        if (SteerChangeSpeedFromVelocity is not { Length: > 0 })
        {
            Debug.LogError(FormattableString.Invariant($"[CarController] {owner}: Steer.SteerChangeSpeedFromVelocity is not authored; the wheels turn to the steering at once."), context);
        }

        if (!float.IsFinite(MaxVelocityAngleForHelp))
        {
            Debug.LogError(FormattableString.Invariant($"[CarController] {owner}: Steer.MaxVelocityAngleForHelp cannot be {MaxVelocityAngleForHelp}; using 120."), context);
            MaxVelocityAngleForHelp = 120f;
        }

        if (!float.IsFinite(MinSpeedForHelp))
        {
            Debug.LogError(FormattableString.Invariant($"[CarController] {owner}: Steer.MinSpeedForHelp cannot be {MinSpeedForHelp}; using 1.5."), context);
            MinSpeedForHelp = 1.5f;
        }

        if (!float.IsFinite(HelpDriftIntensity))
        {
            Debug.LogError(FormattableString.Invariant($"[CarController] {owner}: Steer.HelpDriftIntensity cannot be {HelpDriftIntensity}; using 0.8."), context);
            HelpDriftIntensity = 0.8f;
        }

        if (!float.IsFinite(MaxSpeedForMaxAngularHelp))
        {
            Debug.LogError(FormattableString.Invariant($"[CarController] {owner}: Steer.MaxSpeedForMaxAngularHelp cannot be {MaxSpeedForMaxAngularHelp}; using 20."), context);
            MaxSpeedForMaxAngularHelp = 20f;
        }

        if (!float.IsFinite(ABS))
        {
            Debug.LogError(FormattableString.Invariant($"[CarController] {owner}: Steer.ABS cannot be {ABS}; ABS is off."), context);
            ABS = 0f;
        }

        if (!float.IsFinite(TCS))
        {
            Debug.LogError(FormattableString.Invariant($"[CarController] {owner}: Steer.TCS cannot be {TCS}; traction control is off."), context);
            TCS = 0f;
        }
    }
}

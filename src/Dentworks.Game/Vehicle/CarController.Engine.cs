namespace Dentworks.Game;

/// <summary>The engine section: pedals, traction control, damage, engine speed with the rev limiter, turbo and boost.</summary>
public partial class CarController
{
    // Under this throttle the engine counts as off the pedal for the rate and for traction control.
    private const float ThrottleThreshold = 0.1f;

    // Under this throttle the turbo spools down.
    private const float TurboThrottleThreshold = 0.2f;

    // Free-revving target above the current engine speed at full throttle.
    private const float FreeRevStep = 1000f;

    // Engine-speed gap, rev/min, at which the load reaches ±1.
    private const float FullLoadGap = 300f;

    /// <summary>Engine settings.</summary>
    public EngineConfig Engine = new();

    /// <summary>The engine part whose health limits the throttle; may be empty.</summary>
    public DamageableObject? EngineDamageableObject;

    private float MaxMotorTorque;
    private float CutOffTimer;

    /// <summary>Engine speed, rev/min.</summary>
    public float EngineRPM { get; internal set; }

    /// <summary>The engine speed the engine is moving toward, rev/min.</summary>
    public float TargetRPM { get; private set; }

    /// <summary>How hard the engine pulls, −1..1: positive while accelerating toward a higher target, 0 in cut-off.</summary>
    public float EngineLoad { get; private set; }

    public float MaxRPM => Engine.MaxRPM;

    public float MinRPM => Engine.MinRPM;

    /// <summary>Throttle pedal after damage scaling, 0..1.</summary>
    public float CurrentAcceleration { get; internal set; }

    /// <summary>Brake pedal, 0..1.</summary>
    public float CurrentBrake { get; internal set; }

    /// <summary>Turbo pressure, 0..1.</summary>
    public float CurrentTurbo { get; private set; }

    /// <summary>Boost time left, seconds.</summary>
    public float BoostAmount { get; private set; }

    /// <summary>Boost is being used this step.</summary>
    public bool InBoost { get; private set; }

    /// <summary>Traction-control torque factor, 0..1.</summary>
    public float TCSMultiplayer { get; private set; } = 1f;

    /// <summary>The engine part's health share, or 1 without an engine part.</summary>
    public float EngineHealth => EngineDamageableObject.IsAlive() ? EngineDamageableObject.HealthPercent : 1f;

    /// <summary>
    /// The engine's dimensionless torque factor at the current speed, with turbo, boost and traction control;
    /// the gearbox multiplies it by the per-wheel share, the gear ratio and the pedal.
    /// </summary>
    public float CurrentMotorTorque
    {
        get
        {
            var curve = Engine.MotorTorqueFromRpmCurve;
            var torque = curve is { Length: > 0 } ? curve.Evaluate(EngineRPM * 0.001f) : 1f;
            torque *= 1f + CurrentTurbo * Engine.TurboAdditionalTorque;
            if (InBoost)
            {
                torque *= 1f + Engine.BoostAdditionalPower;
            }

            if (Steer.TCS > 0f)
            {
                torque *= TCSMultiplayer;
            }

            return torque;
        }
    }

    /// <summary>The driver holds the hand brake now; the car's step acts on <see cref="Command"/>, read at its start.</summary>
    public bool InHandBrake => Control is { HandBrake: true } && !BlockControl;

    /// <summary>The steering input, −1..1, or 0 while there is no input source or control is blocked.</summary>
    protected float HorizontalControl => Command.Steer;

    /// <summary>The rev limiter holds the engine speed.</summary>
    internal bool InCutOff { get; private set; }

    /// <summary>The exhaust backfires.</summary>
    public event Action? BackFireAction;

    private void SetupEngine()
    {
        if (DriveWheels.Length > 0)
        {
            MaxMotorTorque = Engine.MaxMotorTorque / DriveWheels.Length;
        }
        else
        {
            Debug.LogError($"[CarController] {GameObject.Name} has no drive wheel: the engine drives nothing.", this);
            MaxMotorTorque = 0f;
        }

        BoostAmount = Engine.BoostAmount;

        // Starting at standstill below idle would make the gearbox drop first gear again right after engaging it.
        EngineRPM = Engine.MinRPM;
    }

    internal void EngineStep(float dt)
    {
        var command = Command;
        if (Gearbox.AutomaticGearBox && Gearbox.HasRGear && CurrentGear < 0)
        {
            // In reverse the brake pedal drives the car backwards and the accelerator brakes.
            CurrentAcceleration = command.Brake;
            CurrentBrake = command.Throttle;
        }
        else
        {
            CurrentAcceleration = command.Throttle;
            CurrentBrake = command.Brake;
        }

        // Traction control works on the pedal before damage.
        TCSMultiplayer = 1f;
        if (Steer.TCS > 0f && CurrentAcceleration > ThrottleThreshold)
        {
            TCSMultiplayer = (-2f * (0.5f * Steer.TCS + MeanDriveWheelSlip() - 2f)).Clamp();
        }

        CurrentAcceleration *= EngineHealth;

        if (InCutOff)
        {
            if (CutOffTimer > 0f)
            {
                CutOffTimer = CountDown(CutOffTimer, dt);
                EngineRPM += (Engine.TargetCutOffRPM - EngineRPM) * (Engine.RPMEngineToRPMWheelsFast * dt).Clamp();
            }
            else
            {
                EngineRPM = Engine.TargetCutOffRPM;
                InCutOff = false;
            }
        }

        var wheelRpm = DriveWheelRpm();
        EngineLoad = 0f;
        if (!InCutOff)
        {
            var gear = CurrentGear;
            float target;
            if (!Gearbox.HasRGear && gear == -1)
            {
                target = 0f;
            }
            else if (wheelRpm * gear > 0f || command.HandBrake)
            {
                target = MathF.Abs(wheelRpm) * MathF.Abs(GearRatio(gear));
            }
            else
            {
                // Neutral, or the wheels turn against the gear: the engine revs freely.
                target = (EngineRPM + FreeRevStep) * CurrentAcceleration;
            }

            TargetRPM = target.Clamp(Engine.MinRPM, Engine.MaxRPM);
            var rate = MathF.Abs(CurrentAcceleration) > ThrottleThreshold && TargetRPM > EngineRPM
                ? Engine.RPMEngineToRPMWheelsFast
                : Engine.RPMEngineToRPMWheelsSlow;
            EngineLoad = (TargetRPM - EngineRPM).Clamp(-FullLoadGap, FullLoadGap) / FullLoadGap * CurrentAcceleration;
            EngineRPM += (TargetRPM - EngineRPM) * (rate * dt).Clamp();
        }

        if (EngineRPM >= Engine.CutOffRPM)
        {
            // Re-arming a hold that is still running is not a new hit: one bang per hit.
            if (!InCutOff)
            {
                TryBackFire();
            }

            InCutOff = true;
            CutOffTimer = Engine.CutOffTime;
        }

        if (Engine.EnableTurbo)
        {
            var pressure = (EngineRPM / Engine.CutOffRPM).Clamp();
            var target = InChangeGear || CurrentAcceleration < TurboThrottleThreshold ? 0f : pressure;
            var rate = target > CurrentTurbo ? pressure * Engine.TurboIncreaseSpeed : Engine.TurboDecreaseSpeed;
            CurrentTurbo += (target - CurrentTurbo) * (rate * dt).Clamp();
        }
        else
        {
            CurrentTurbo = 0f;
        }

        InBoost = Engine.EnableBoost && command.Boost && BoostAmount > 0f;
        if (InBoost)
        {
            BoostAmount = CountDown(BoostAmount, dt);
        }
    }

    /// <summary>Raises <see cref="BackFireAction"/> with the engine's backfire probability.</summary>
    private void TryBackFire()
    {
        if (Engine.ProbabilityBackfire >= Random.Value)
        {
            BackFireAction.SafeInvoke();
        }
    }

    /// <summary>Mean rpm of the drive wheels still working; idle speed when none is.</summary>
    private float DriveWheelRpm()
    {
        var sum = 0f;
        var count = 0;
        foreach (var wheel in DriveWheels)
        {
            if (Works(wheel) && wheel.Enabled)
            {
                sum += wheel.RPM;
                count++;
            }
        }

        return count > 0 ? sum / count : Engine.MinRPM;
    }

    private float MeanDriveWheelSlip()
    {
        if (DriveWheels.Length == 0)
        {
            return 0f;
        }

        var sum = 0f;
        foreach (var wheel in DriveWheels)
        {
            if (wheel.IsAlive())
            {
                sum += wheel.ForwardSlipNormalized;
            }
        }

        return sum / DriveWheels.Length;
    }
}

namespace Dentworks.Game;

/// <summary>
/// The gearbox section: the overall ratio table, the current gear and shift timer, the motor torque on each
/// drive wheel with its speed limit, and the automatic shifting.
/// </summary>
public partial class CarController
{
    // A drive wheel slipping more than this (normalised forward slip) blocks automatic upshifts.
    private const float UpshiftSlipLimit = 0.9f;

    // Engine rev/min of overspeed a drive wheel may have before the engine brakes it.
    private const float WheelSpeedMargin = 400f;

    // First gear drops to neutral only once the engine has fallen this far below idle, rev/min.
    private const float FirstGearDropBelowIdle = 10f;

    // Below this speed an automatic car with the accelerator released drops to neutral, m/s.
    private const float NeutralSpeed = 1f;

    /// <summary>Gearbox settings.</summary>
    public GearboxConfig Gearbox = new();

    private int currentGear;
    private float ChangeGearTimer;
    private Wheel[] DriveWheels = [];

    /// <summary>Overall ratio per <see cref="CurrentGearIndex"/>: reverse (negative), neutral (0), then the forward gears.</summary>
    internal float[] AllGearsRatio { get; private set; } = [0f, 0f];

    /// <summary>−1 reverse, 0 neutral, 1 to n forward; setting a different value raises <see cref="OnChangeGearAction"/>.</summary>
    public int CurrentGear
    {
        get => currentGear;
        set
        {
            var gear = value;
            if (gear < -1 || gear > ForwardGearCount)
            {
                gear = Math.Clamp(gear, -1, ForwardGearCount);
                Debug.LogWarning(FormattableString.Invariant($"[CarController] {GameObject.Name} has no gear {value}; using {gear}."), this);
            }

            if (gear == currentGear)
            {
                return;
            }

            currentGear = gear;
            OnChangeGearAction.SafeInvoke(gear);
        }
    }

    /// <summary><see cref="CurrentGear"/> + 1: 0 reverse, 1 neutral, 2 and up the forward gears.</summary>
    public int CurrentGearIndex => CurrentGear + 1;

    /// <summary>A shift is in progress; no torque reaches the wheels.</summary>
    public bool InChangeGear => ChangeGearTimer > 0f;

    /// <summary>Number of forward gears.</summary>
    public int ForwardGearCount => AllGearsRatio.Length - 2;

    /// <summary>Raised with the new gear whenever <see cref="CurrentGear"/> changes.</summary>
    public event Action<int>? OnChangeGearAction;

    /// <summary>Shifts up one gear (from neutral into first) unless a shift is in progress or this is the top gear.</summary>
    public void NextGear()
    {
        if (InChangeGear || CurrentGear >= ForwardGearCount)
        {
            return;
        }

        // Set before the gear so listeners of the change already see the shift in progress.
        ChangeGearTimer = Gearbox.ChangeUpGearTime;
        CurrentGear++;
        TryBackFire();
    }

    /// <summary>Shifts down one gear (from neutral into reverse) unless a shift is in progress or the car is in reverse.</summary>
    public void PrevGear()
    {
        if (InChangeGear || CurrentGear < 0)
        {
            return;
        }

        ChangeGearTimer = Gearbox.ChangeDownGearTime;
        CurrentGear--;
    }

    /// <summary>
    /// A drive wheel's motor torque: <paramref name="torque"/>, or, for a wheel turning the way the gear drives
    /// it faster than the engine speed allows plus a margin, the engine braking it in proportion to its overspeed.
    /// </summary>
    internal static float LimitWheelTorque(float torque, float engineRpm, float ratio, float wheelRpm)
    {
        if (ratio == 0f)
        {
            return torque;
        }

        var limit = engineRpm / ratio;
        if (limit == 0f || limit * wheelRpm < 0f)
        {
            return torque;
        }

        var share = MathF.Abs(wheelRpm) / (MathF.Abs(WheelSpeedMargin / ratio) + MathF.Abs(limit));
        return share >= 1f ? torque * (1f - share) : torque;
    }

    /// <summary>Rev/min the working drive wheels turn at when they roll with the car's forward speed; 0 without any.</summary>
    private float RollingDriveWheelRpm()
    {
        var radius = 0f;
        var count = 0;
        foreach (var wheel in DriveWheels)
        {
            if (Works(wheel) && wheel.Enabled && wheel.Radius > 0f)
            {
                radius += wheel.Radius;
                count++;
            }
        }

        if (count == 0)
        {
            return 0f;
        }

        var forwardSpeed = Vector3.Dot(RB.Velocity, Transform.Forward);
        return forwardSpeed / (2f * MathF.PI * (radius / count)) * 60f;
    }

    /// <summary>Overall ratio of <paramref name="gear"/>: negative for reverse, 0 for neutral.</summary>
    private float GearRatio(int gear) => AllGearsRatio[gear + 1];

    private void SetupTransmission()
    {
        var gears = Gearbox.GearsRatio ?? [1f];
        var ratios = new float[gears.Length + 2];
        ratios[0] = Gearbox.MainRatio * -Gearbox.ReversGearRatio;
        ratios[1] = 0f;
        for (var k = 1; k <= gears.Length; k++)
        {
            ratios[k + 1] = gears[k - 1] * Gearbox.MainRatio;
        }

        AllGearsRatio = ratios;

        var count = 0;
        foreach (var wheel in Wheels)
        {
            if (wheel.IsAlive() && wheel.DriveWheel)
            {
                count++;
            }
        }

        DriveWheels = new Wheel[count];
        count = 0;
        foreach (var wheel in Wheels)
        {
            if (wheel.IsAlive() && wheel.DriveWheel)
            {
                DriveWheels[count++] = wheel;
            }
        }
    }

    internal void TransmissionStep(float dt)
    {
        var throttle = CurrentAcceleration;
        var gear = CurrentGear;
        if (throttle <= 0f || (!Gearbox.HasRGear && gear < 0))
        {
            // A released throttle gives no engine braking.
            foreach (var wheel in DriveWheels)
            {
                if (Works(wheel))
                {
                    wheel.SetMotorTorque(0f, false);
                }
            }
        }
        else
        {
            var ratio = GearRatio(gear);
            var torque = InChangeGear ? 0f : throttle * CurrentMotorTorque * MaxMotorTorque * ratio;
            foreach (var wheel in DriveWheels)
            {
                if (Works(wheel))
                {
                    wheel.SetMotorTorque(LimitWheelTorque(torque, EngineRPM, ratio, wheel.RPM), false);
                }
            }
        }

        if (ChangeGearTimer > 0f)
        {
            ChangeGearTimer = CountDown(ChangeGearTimer, dt);
        }

        if (ChangeGearTimer > 0f || !Gearbox.AutomaticGearBox)
        {
            return;
        }

        ShiftAutomatically();
    }

    private void ShiftAutomatically()
    {
        var slipping = false;
        var grounded = false;
        var wheelRpmSum = 0f;
        foreach (var wheel in DriveWheels)
        {
            if (!Works(wheel))
            {
                continue;
            }

            slipping |= wheel.ForwardSlipNormalized > UpshiftSlipLimit;
            grounded |= wheel.IsGrounded;
            wheelRpmSum += wheel.RPM;
        }

        var gear = CurrentGear;
        if (grounded && !slipping && EngineRPM > Engine.RPMToNextGear && gear >= 0 && gear < ForwardGearCount)
        {
            NextGear();
        }
        else if (gear >= 1 && (gear > 1 || EngineRPM + FirstGearDropBelowIdle <= Engine.MinRPM))
        {
            // Off the throttle the engine trails the wheels and braked wheels turn slower than the road: predicting
            // from the engine alone shifts down gear after gear while braking at speed, into gears the rolling
            // wheels then over-rev. The margin keeps the car from shifting straight back up.
            var lowerGearRpm = MathF.Max(EngineRPM / GearRatio(gear), RollingDriveWheelRpm()) * GearRatio(gear - 1) + Engine.RPMToPrevGearDiff;
            if (Engine.RPMToNextGear > lowerGearRpm)
            {
                PrevGear();
            }
        }

        if (CurrentGear == 0)
        {
            // A car without reverse gear would only lose its brake pedal in a reverse it cannot drive.
            if (CurrentBrake > 0f && Gearbox.HasRGear)
            {
                CurrentGear = -1;
                return;
            }

            if (CurrentAcceleration > 0f)
            {
                CurrentGear = 1;
                return;
            }
        }

        if (CurrentAcceleration <= 0f && ((CurrentGear < 0 && wheelRpmSum >= 0f) || CurrentSpeed < NeutralSpeed))
        {
            CurrentGear = 0;
        }
    }
}

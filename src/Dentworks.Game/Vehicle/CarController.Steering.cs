namespace Dentworks.Game;

/// <summary>
/// The steering and brake section: brakes with ABS and the hand brake, speed-limited and rate-limited steering,
/// counter-steer assistance, yaw help for drifts and hand-brake turns, spinning on the spot, and the visible
/// steering wheel in the cabin.
/// </summary>
public partial class CarController
{
    // Both pedals below this speed hold the undriven wheels and let the driven ones spin, m/s.
    private const float BothPedalsSpeed = 5f;

    // ABS releases a wheel whose normalised forward slip exceeds AbsThresholdBase − AbsThresholdScale × strength.
    private const float AbsThresholdBase = 2.8f;
    private const float AbsThresholdScale = 1.2f;

    // Velocity angles at or below this count as driving straight, degrees.
    private const float StraightAngle = 0.001f;

    // Steering feedback and the speed limit apply only while the car moves within this angle of its heading.
    private const float ForwardAngle = 90f;

    // Drifts beyond this angle get no drift resistance, degrees.
    private const float MaxDriftAngle = 150f;

    // Velocity angle at which the drift resistance is full, degrees.
    private const float FullDriftAngle = 60f;

    // Yaw rate per unit of the hand-brake help curve when spinning on the spot.
    private const float SpinOnSpotGain = 5f;

    /// <summary>Steering settings.</summary>
    public SteerConfig Steer = new();

    /// <summary>The visible steering wheel in the cabin; may be empty.</summary>
    public Transform? SteerWheel;

    /// <summary>Steering-wheel rotation at full steer, degrees.</summary>
    public float SteerWheelMaxAngle;

    private float SteerWheelStartXAngle;

    /// <summary>ABS released at least one wheel this step.</summary>
    public bool ABSIsActive { get; private set; }

    /// <summary>The steer angle sent to the wheels this step, degrees.</summary>
    protected float CurrentSteerAngle { get; set; }

    /// <summary><see cref="CurrentSteerAngle"/> of the previous step, degrees.</summary>
    protected float PrevSteerAngle { get; set; }

    /// <summary>The wheels that steer, in authored order.</summary>
    protected Wheel[] SteeringWheels { get; private set; } = [];

    private void SetupSteering()
    {
        var count = 0;
        foreach (var wheel in Wheels)
        {
            if (wheel.IsAlive() && wheel.IsSteeringWheel)
            {
                count++;
            }
        }

        var steering = new Wheel[count];
        count = 0;
        foreach (var wheel in Wheels)
        {
            if (wheel.IsAlive() && wheel.IsSteeringWheel)
            {
                steering[count++] = wheel;
            }
        }

        SteeringWheels = steering;
    }

    private void SetupSteerWheel()
    {
        if (SteerWheel.IsAlive())
        {
            SteerWheelStartXAngle = SteerWheel.LocalEulerAngles.X;
        }
    }

    internal void BrakeStep()
    {
        ABSIsActive = false;
        if (Command.HandBrake)
        {
            // The foot brake is ignored while the hand brake is held.
            foreach (var wheel in Wheels)
            {
                if (wheel.IsAlive())
                {
                    wheel.SetHandBrake(true);
                }
            }
        }
        else if (CurrentAcceleration > 0f && CurrentBrake > 0f && CurrentSpeed < BothPedalsSpeed)
        {
            foreach (var wheel in Wheels)
            {
                if (wheel.IsAlive())
                {
                    wheel.SetBrakeTorque(wheel.DriveWheel ? 0f : CurrentBrake);
                }
            }
        }
        else if (Steer.ABS > 0f && CurrentBrake > 0f)
        {
            var threshold = AbsThresholdBase - AbsThresholdScale * Steer.ABS;
            foreach (var wheel in Wheels)
            {
                if (!wheel.IsAlive())
                {
                    continue;
                }

                // Approximately at the threshold is not past it: the threshold itself carries float rounding.
                var slip = wheel.ForwardSlipNormalized;
                if (slip > threshold && !Mathf.Approximately(slip, threshold))
                {
                    wheel.ReleaseBrakeByABS();
                    ABSIsActive = true;
                }
                else
                {
                    wheel.SetBrakeTorque(CurrentBrake);
                }
            }
        }
        else
        {
            foreach (var wheel in Wheels)
            {
                if (wheel.IsAlive())
                {
                    wheel.SetBrakeTorque(CurrentBrake);
                }
            }
        }
    }

    internal void SteeringStep(float dt)
    {
        var maxAngle = Steer.MaxSteerAngle;
        var speed = CurrentSpeed;
        var velocityAngle = VelocityAngle;
        var slideAngle = MathF.Abs(velocityAngle);
        var assisted = StraightAngle < slideAngle && slideAngle < Steer.MaxVelocityAngleForHelp
            && speed > Steer.MinSpeedForHelp && CurrentGear > 0;
        var horizontal = HorizontalControl;

        float helpAngle;
        if (assisted)
        {
            if (AnySteeringWheelGrounded())
            {
                ApplyYawHelp(horizontal, speed, velocityAngle);
            }

            // Counter-steer: the wheels turn toward the direction of travel.
            helpAngle = (velocityAngle * Steer.HelpDriftIntensity).Clamp(-maxAngle, maxAngle);
        }
        else
        {
            helpAngle = 0f;
            if (speed < Steer.MinSpeedForHelp && CurrentAcceleration > 0f && CurrentBrake > 0f && Steer.HandBrakeAngularHelpCurve is { Length: > 0 } spinCurve)
            {
                var angular = RB.AngularVelocity;
                var yaw = spinCurve.Evaluate(MathF.Abs(angular.Y)) * horizontal * SpinOnSpotGain;
                RB.AngularVelocity = new Vector3(angular.X, yaw, angular.Z);
            }
        }

        var movingForward = speed >= 1f && slideAngle < ForwardAngle;
        var feedback = movingForward ? (velocityAngle - PrevVelocityAngle) * maxAngle / ForwardAngle : 0f;

        // A curve dipping below zero would invert the steering and make the rate push away from the target.
        var limit = 1f;
        if (Steer.EnableSteerLimit && movingForward && Steer.SteerLimitCurve is { Length: > 0 } limitCurve)
        {
            limit = MathF.Max(0f, limitCurve.Evaluate(speed));
        }

        var target = (helpAngle + limit * horizontal * maxAngle).Clamp(-maxAngle, maxAngle);

        var current = CurrentSteerAngle;
        var previous = PrevSteerAngle;
        var towardTravel = (previous > current && current > velocityAngle) || (previous < current && current < velocityAngle);
        var rateCurve = !assisted || towardTravel ? Steer.SteerChangeSpeedToVelocity : Steer.SteerChangeSpeedFromVelocity;
        var maxStep = rateCurve is { Length: > 0 }
            ? MathF.Max(0f, limit * rateCurve.Evaluate(MathF.Abs(velocityAngle - current)) * dt)
            : float.PositiveInfinity;

        PrevSteerAngle = current;
        current = Mathf.MoveTowards(current, target, maxStep);

        // The feedback stays in the stored angle and so carries into the next step.
        CurrentSteerAngle = (current + feedback).Clamp(-maxAngle, maxAngle);

        foreach (var wheel in SteeringWheels)
        {
            if (Works(wheel))
            {
                wheel.SetSteerAngle(CurrentSteerAngle);
            }
        }
    }

    internal void UpdateSteerWheel()
    {
        if (!SteerWheel.IsAlive())
        {
            return;
        }

        var maxAngle = Steer.MaxSteerAngle;
        var share = maxAngle > 0f ? CurrentSteerAngle / maxAngle : 0f;
        SteerWheel.LocalRotation = Quaternion.AngleAxis(SteerWheelStartXAngle, Vector3.UnitX)
            * Quaternion.AngleAxis(share * SteerWheelMaxAngle, -Vector3.UnitZ);
    }

    /// <summary>Extra yaw rate that resists or feeds a drift and sharpens hand-brake turns.</summary>
    private void ApplyYawHelp(float horizontal, float speed, float velocityAngle)
    {
        var angular = RB.AngularVelocity;
        var yaw = angular.Y;
        var fullHelpSpeed = Steer.MaxSpeedForMaxAngularHelp;
        var strength = horizontal * (fullHelpSpeed > 0f ? (speed / fullHelpSpeed).Clamp() : 1f);

        var help = 0f;
        if (horizontal * velocityAngle >= 0f && MathF.Abs(velocityAngle) < MaxDriftAngle && Steer.DriftResistanceCurve is { Length: > 0 } driftCurve)
        {
            var signedYaw = velocityAngle < 0f ? yaw : -yaw;
            help = strength * driftCurve.Evaluate(signedYaw) * (MathF.Abs(velocityAngle) / FullDriftAngle).Clamp();
        }

        if (Command.HandBrake && Steer.HandBrakeAngularHelpCurve is { Length: > 0 } handBrakeCurve)
        {
            help += strength * handBrakeCurve.Evaluate(-MathF.Abs(yaw));
        }

        RB.AngularVelocity = new Vector3(angular.X, yaw + help, angular.Z);
    }

    private bool AnySteeringWheelGrounded()
    {
        foreach (var wheel in SteeringWheels)
        {
            if (wheel.IsAlive() && wheel.IsGrounded)
            {
                return true;
            }
        }

        return false;
    }
}

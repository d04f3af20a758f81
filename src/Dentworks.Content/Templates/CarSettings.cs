using Dentworks.Engine;
using Dentworks.Game;

namespace Dentworks.Content;

/// <summary>
/// How one drivable car template drives: body, engine, gearbox, steering and aids, brakes, drive layout,
/// suspension, wheels and tyres, drag and downforce. Authored as a JSON asset (<c>assets/Cars/*.json</c>) and
/// put on a template by <see cref="CarTuning.Apply"/>. Axle values come in front/rear pairs; the defaults are
/// a front-driven mid-size saloon.
/// </summary>
public sealed class CarSettings : ScriptableAsset
{
    // Body
    /// <summary>Kerb mass, kg.</summary>
    [ValidRange(50, 100000)]
    public float Mass = 1350f;

    /// <summary>Centre of mass in the car's frame (origin on the ground under the middle of the body), metres.</summary>
    [ValidRange(-10, 10)]
    public Vector3 CenterOfMass = new(0f, 0.5f, 0.2f);

    /// <summary>
    /// The rigid body's linear drag per second: the car's air and rolling resistance, which sets its top speed.
    /// (The game's aerodynamic component pushes along the car's own axes whichever way it moves, so it carries
    /// only the downforce.)
    /// </summary>
    [ValidRange(0, 10)]
    public float Drag = 0.02f;

    [ValidRange(0, 10)]
    public float AngularDrag = 0.05f;

    /// <summary>How the body gives way in hard hits, per side; none keeps every contact rigid.</summary>
    public CrushZoneSet? Crush;

    // Downforce
    /// <summary>Downforce at <see cref="DownforceSpeed"/> and above, newtons; it grows linearly with speed below. 0 for none.</summary>
    [ValidRange(0, 100000)]
    public float Downforce;

    [ValidRange(0.1, 200)]
    public float DownforceSpeed = 60f;

    /// <summary>Where the downforce acts, in the car's frame.</summary>
    [ValidRange(-10, 10)]
    public Vector3 DownforcePoint;

    // Drivetrain
    public EngineConfig Engine = DefaultEngine();

    public GearboxConfig Gearbox = DefaultGearbox();

    public SteerConfig Steer = DefaultSteer();

    public bool DriveFront = true;

    public bool DriveRear;

    /// <summary>Share of the steer angle the front wheels take (the rear wheels take <see cref="RearSteerPercent"/>).</summary>
    [ValidRange(-1, 1)]
    public float FrontSteerPercent = 1f;

    [ValidRange(-1, 1)]
    public float RearSteerPercent;

    // Brakes
    /// <summary>Brake torque of each front wheel at full pedal, N·m.</summary>
    [ValidRange(0, 100000)]
    public float FrontBrakeTorque = 4500f;

    [ValidRange(0, 100000)]
    public float RearBrakeTorque = 1300f;

    public bool HandBrakeFront;

    public bool HandBrakeRear = true;

    // Suspension
    /// <summary>Suspension travel of every wheel, metres.</summary>
    [ValidRange(0.01, 2)]
    public float SuspensionTravel = 0.2f;

    /// <summary>Spring rate of each front wheel, N/m.</summary>
    [ValidRange(100, 1e+06)]
    public float FrontSpring = 37400f;

    [ValidRange(100, 1e+06)]
    public float RearSpring = 28800f;

    /// <summary>Damper rate of each front wheel, N·s/m.</summary>
    [ValidRange(0, 200000)]
    public float FrontDamper = 3780f;

    [ValidRange(0, 200000)]
    public float RearDamper = 2900f;

    /// <summary>Where the springs are relaxed, as a share of the travel (0 fully extended).</summary>
    [ValidRange(0, 1)]
    public float SuspensionTarget;

    /// <summary>Anti-roll stiffness of the front axle, 0..1.</summary>
    [ValidRange(0, 1)]
    public float FrontAntiRoll = 0.3f;

    [ValidRange(0, 1)]
    public float RearAntiRoll = 0.3f;

    // Wheels and tyres
    /// <summary>Tyre radius, metres; should match the template's wheel meshes.</summary>
    [ValidRange(0.05, 3)]
    public float WheelRadius = 0.33f;

    [ValidRange(1, 1000)]
    public float WheelMass = 20f;

    /// <summary>Spin damping of each wheel, N·m per rad/s: bearings and rolling loss.</summary>
    [ValidRange(0, 100)]
    public float WheelDampingRate = 0.25f;

    /// <summary>Grip along the tyre by slip ratio; the surface sets its stiffness.</summary>
    public WheelFrictionCurve ForwardFriction = new(0.15f, 1.15f, 0.8f, 0.85f, 1f);

    /// <summary>Grip across the tyre by slip angle in radians; the surface sets its stiffness.</summary>
    public WheelFrictionCurve SidewaysFriction = new(0.14f, 0.95f, 0.5f, 0.75f, 1f);

    /// <summary>A 250 N·m, 7000 rev/min petrol four.</summary>
    public static EngineConfig DefaultEngine() => new()
    {
        MaxMotorTorque = 250f,
        MotorTorqueFromRpmCurve = Curve((0f, 0.45f), (1f, 0.6f), (2f, 0.8f), (3.5f, 0.97f), (4.5f, 1f), (5.5f, 0.95f), (6.5f, 0.82f), (7f, 0.7f)),
        MinRPM = 750f,
        ProbabilityBackfire = 0.05f,
    };

    /// <summary>A five-speed automatic.</summary>
    public static GearboxConfig DefaultGearbox() => new()
    {
        ChangeUpGearTime = 0.25f,
        GearsRatio = [2.95f, 1.95f, 1.45f, 1.16f, 0.95f],
        MainRatio = 3.2f,
        ReversGearRatio = 3.2f,
    };

    /// <summary>Steering that narrows with speed, mild slide help, ABS and traction control on.</summary>
    public static SteerConfig DefaultSteer() => new()
    {
        MaxSteerAngle = 35f,
        SteerLimitCurve = Curve((0f, 1f), (10f, 0.6f), (20f, 0.35f), (30f, 0.25f), (50f, 0.15f)),
        SteerChangeSpeedToVelocity = AnimationCurve.Constant(0f, 180f, 200f),
        SteerChangeSpeedFromVelocity = AnimationCurve.Constant(0f, 180f, 120f),
        HelpDriftIntensity = 0.5f,
        HandBrakeAngularHelpCurve = AnimationCurve.Linear(-3f, 0f, 0f, 0.05f),
        DriftResistanceCurve = AnimationCurve.Linear(-3f, 0.05f, 3f, -0.05f),
        ABS = 1f,
        TCS = 1f,
    };

    private static AnimationCurve Curve(params (float Time, float Value)[] keys)
    {
        var curve = new AnimationCurve();
        foreach (var (time, value) in keys)
        {
            curve.AddKey(time, value);
        }

        return curve;
    }
}

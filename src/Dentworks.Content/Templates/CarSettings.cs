using Dentworks.Engine;
using Dentworks.Game;

namespace Dentworks.Content;

/// <summary>
/// How one drivable car template drives: body, engine, gearbox, steering and aids, brakes, drive layout,
/// suspension, wheels and tyres, and air resistance. Authored as a JSON asset (<c>assets/Cars/*.json</c>) and
/// put on a template by <see cref="CarTuning.Apply"/>. Axle values come in front/rear pairs; the defaults are
/// a front-driven mid-size saloon.
/// </summary>
public sealed class CarSettings : ScriptableAsset
{
    // Body
    /// <summary>Kerb mass, kg.</summary>
    public float Mass = 1350f;

    /// <summary>Centre of mass in the car's frame (origin on the ground under the middle of the body), metres.</summary>
    public Vector3 CenterOfMass = new(0f, 0.5f, 0.2f);

    /// <summary>
    /// The rigid body's linear drag per second: the car's air and rolling resistance, which sets its top speed.
    /// (The game's aerodynamic component pushes along the car's own axes whichever way it moves, so it carries
    /// only the downforce.)
    /// </summary>
    public float Drag = 0.02f;

    public float AngularDrag = 0.05f;

    // Downforce
    /// <summary>Downforce at <see cref="DownforceSpeed"/> and above, newtons; it grows linearly with speed below. 0 for none.</summary>
    public float Downforce;

    public float DownforceSpeed = 60f;

    /// <summary>Where the downforce acts, in the car's frame.</summary>
    public Vector3 DownforcePoint;

    // Drivetrain
    public EngineConfig Engine = new();

    public GearboxConfig Gearbox = new();

    public SteerConfig Steer = new();

    public bool DriveFront = true;

    public bool DriveRear;

    /// <summary>Share of the steer angle the front wheels take (the rear wheels take <see cref="RearSteerPercent"/>).</summary>
    public float FrontSteerPercent = 1f;

    public float RearSteerPercent;

    // Brakes
    /// <summary>Brake torque of each front wheel at full pedal, N·m.</summary>
    public float FrontBrakeTorque = 2400f;

    public float RearBrakeTorque = 1200f;

    public bool HandBrakeFront;

    public bool HandBrakeRear = true;

    // Suspension
    /// <summary>Suspension travel of every wheel, metres.</summary>
    public float SuspensionTravel = 0.2f;

    /// <summary>Spring rate of each front wheel, N/m.</summary>
    public float FrontSpring = 36000f;

    public float RearSpring = 28000f;

    /// <summary>Damper rate of each front wheel, N·s/m.</summary>
    public float FrontDamper = 3600f;

    public float RearDamper = 2800f;

    /// <summary>Where the springs are relaxed, as a share of the travel (0 fully extended).</summary>
    public float SuspensionTarget;

    /// <summary>Anti-roll stiffness of the front axle, 0..1.</summary>
    public float FrontAntiRoll = 0.3f;

    public float RearAntiRoll = 0.3f;

    // Wheels and tyres
    /// <summary>Tyre radius, metres; should match the template's wheel meshes.</summary>
    public float WheelRadius = 0.33f;

    public float WheelMass = 20f;

    /// <summary>Spin damping of each wheel, N·m per rad/s: bearings and rolling loss.</summary>
    public float WheelDampingRate = 0.25f;

    /// <summary>Grip along the tyre by slip ratio; the surface sets its stiffness.</summary>
    public WheelFrictionCurve ForwardFriction = new(0.15f, 1f, 0.8f, 0.75f, 1f);

    /// <summary>Grip across the tyre by slip angle in radians; the surface sets its stiffness.</summary>
    public WheelFrictionCurve SidewaysFriction = new(0.14f, 0.95f, 0.5f, 0.75f, 1f);
}

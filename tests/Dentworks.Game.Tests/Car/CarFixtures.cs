namespace Dentworks.Game.Tests;

/// <summary>
/// A four-wheeled car with a <see cref="CarController"/>: front wheels steer and brake hardest, rear wheels drive
/// and carry the hand brake. The tuning is a mid-size rear-driven saloon.
/// </summary>
internal static class CarFixtures
{
    public const float Dt = 0.02f;
    public const float CarMass = 1350f;
    public const float FrontBrakeTorque = 2000f;
    public const float RearBrakeTorque = 1200f;

    public static readonly Vector3 BodySize = new(1.8f, 0.6f, 4.3f);
    public static readonly Vector3 BodyOffset = new(0f, 0.7f, 0f);
    public static readonly string[] WheelNames = ["FL", "FR", "RL", "RR"];

    /// <summary>Torque factor by engine speed in thousands of rev/min: strong mid-range, falling off toward the limiter.</summary>
    public static AnimationCurve TorqueCurve()
    {
        var curve = new AnimationCurve();
        curve.AddKey(0f, 0.5f);
        curve.AddKey(1f, 0.65f);
        curve.AddKey(2.5f, 0.85f);
        curve.AddKey(4.5f, 1f);
        curve.AddKey(6f, 0.95f);
        curve.AddKey(7f, 0.8f);
        return curve;
    }

    public static EngineConfig EngineSettings() => new()
    {
        MaxMotorTorque = 180f,
        MotorTorqueFromRpmCurve = TorqueCurve(),
        MaxRPM = 7000f,
        MinRPM = 700f,
        RPMEngineToRPMWheelsFast = 15f,
        RPMEngineToRPMWheelsSlow = 4f,
        CutOffRPM = 6800f,
        TargetCutOffRPM = 6400f,
        CutOffTime = 0.1f,
        ProbabilityBackfire = 0.2f,
        RPMToNextGear = 6500f,
        RPMToPrevGearDiff = 500f,
    };

    public static GearboxConfig GearboxSettings() => new()
    {
        ChangeUpGearTime = 0.3f,
        ChangeDownGearTime = 0.2f,
        AutomaticGearBox = true,
        GearsRatio = [3.3f, 2.1f, 1.5f, 1.15f, 0.9f],
        MainRatio = 3.7f,
        HasRGear = true,
        ReversGearRatio = 3.2f,
    };

    public static SteerConfig SteerSettings() => new()
    {
        MaxSteerAngle = 30f,
        EnableSteerLimit = true,
        SteerLimitCurve = AnimationCurve.Linear(0f, 1f, 40f, 0.25f),
        SteerChangeSpeedToVelocity = AnimationCurve.Constant(0f, 180f, 180f),
        SteerChangeSpeedFromVelocity = AnimationCurve.Constant(0f, 180f, 60f),
        MaxVelocityAngleForHelp = 120f,
        MinSpeedForHelp = 1.5f,
        HelpDriftIntensity = 0.8f,
        HandBrakeAngularHelpCurve = AnimationCurve.Linear(-3f, 0f, 3f, 0.6f),
        DriftResistanceCurve = AnimationCurve.Linear(-3f, 0.6f, 3f, -0.6f),
        MaxSpeedForMaxAngularHelp = 20f,
        ABS = 1f,
        TCS = 1f,
    };

    /// <summary>
    /// The car template: root with rigid body, controller and centre-of-mass marker; a "Body" child with a box
    /// collider and renderer; wheels FL, FR, RL, RR each with a wheel collider, a <see cref="Wheel"/> and a
    /// "View" child. <paramref name="edit"/> changes the controller before anything is cloned.
    /// </summary>
    public static GameObject CarTemplate<T>(Action<T>? edit = null, bool gravity = true)
        where T : CarController, new()
    {
        var root = GameObject.CreateTemplate("Car");
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = CarMass;
        rb.UseGravity = gravity;
        var car = root.AddComponent<T>();
        car.VehicleName = "TestCar";
        car.Engine = EngineSettings();
        car.Gearbox = GearboxSettings();
        car.Steer = SteerSettings();

        var com = new GameObject("COM", root.Transform);
        com.Transform.LocalPosition = new Vector3(0f, 0.15f, 0.1f);
        car.COM = com.Transform;

        var body = new GameObject("Body", root.Transform);
        body.Transform.LocalPosition = BodyOffset;
        body.AddComponent<BoxCollider>().Size = BodySize;
        VehicleFixtures.AddBoxView(body, BodySize);

        var wheels = new Wheel[4];
        for (var i = 0; i < 4; i++)
        {
            var front = i < 2;
            var go = new GameObject(WheelNames[i], root.Transform);
            go.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.78f : 0.78f, 0f, front ? 1.35f : -1.35f);
            var collider = go.AddComponent<WheelCollider>();
            collider.Radius = 0.34f;
            collider.Mass = 20f;
            collider.SuspensionDistance = 0.3f;
            collider.SuspensionSpring = new JointSpring { Spring = 40000f, Damper = 4500f, TargetPosition = 0.5f };
            var wheel = go.AddComponent<Wheel>();
            wheel.SteerPercent = front ? 1f : 0f;
            wheel.DriveWheel = !front;
            wheel.HandBrakeWheel = !front;
            wheel.MaxBrakeTorque = front ? FrontBrakeTorque : RearBrakeTorque;
            wheel.AntiRollBar = 0.4f;

            var view = new GameObject("View", go.Transform);
            VehicleFixtures.AddBoxView(view, VehicleFixtures.WheelViewSize);
            wheel.WheelView = view.Transform;
            wheels[i] = wheel;
        }

        wheels[0].AntiRollWheel = wheels[1];
        wheels[1].AntiRollWheel = wheels[0];
        wheels[2].AntiRollWheel = wheels[3];
        wheels[3].AntiRollWheel = wheels[2];
        car.Wheels = wheels;
        edit?.Invoke(car);
        return root;
    }

    public static GameObject CarTemplate(Action<CarController>? edit = null, bool gravity = true) => CarTemplate<CarController>(edit, gravity);

    public static T Spawn<T>(GameObject template, Vector3 position, Quaternion? rotation = null)
        where T : CarController
        => EngineObject.Instantiate(template, position, rotation ?? Quaternion.Identity).GetComponent<T>()!;

    /// <summary>A car hanging in the air without gravity: nothing under its wheels.</summary>
    public static CarController FloatingCar(Action<CarController>? edit = null, ScriptedCarControl? control = null)
    {
        var car = Spawn<CarController>(CarTemplate(edit, gravity: false), new Vector3(0f, 50f, 0f));
        car.CarControl = control;
        return car;
    }

    /// <summary>A car resting on its wheels on flat ground at y = 0.</summary>
    public static CarController SettledCar(HeadlessHost host, Action<CarController>? edit = null, ScriptedCarControl? control = null)
    {
        FlatGround();
        var car = Spawn<CarController>(CarTemplate(edit), new Vector3(0f, 0.55f, 0f));
        host.RunSeconds(1.5f);
        car.CarControl = control;
        return car;
    }

    /// <summary>A long static strip whose top is at y = 0, running along z.</summary>
    public static GameObject FlatGround(float length = 400f, float startZ = -100f)
    {
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, startZ + length * 0.5f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, length);
        return ground;
    }

    public static Wheel WheelNamed(this CarController car, string name) => car.Wheels.Single(w => w.GameObject.Name == name);

    public static IEnumerable<Wheel> DriveWheels(this CarController car) => car.Wheels.Where(w => w.DriveWheel);

    /// <summary>Gives <paramref name="wheel"/> a smoothed forward slip of <paramref name="normalized"/> times its grip peak.</summary>
    public static void SetForwardSlip(this Wheel wheel, float normalized)
    {
        // The wheel averages each sample with the one before: start from a clean airborne step, then feed twice the value.
        wheel.PhysicsStep(false, default, Dt);
        var hit = new WheelHit
        {
            Normal = Vector3.UnitY,
            ForwardSlip = 2f * normalized * wheel.WheelCollider.ForwardFriction.ExtremumSlip,
        };
        wheel.PhysicsStep(true, hit, Dt);
    }

    /// <summary>The brake torque the car last requested from <paramref name="wheel"/>, read by letting the ramp finish in one go.</summary>
    public static float BrakeRequest(this Wheel wheel)
    {
        wheel.PhysicsStep(false, default, 1f);
        return wheel.WheelCollider.BrakeTorque;
    }

    /// <summary>World velocity of <paramref name="speed"/> m/s at <paramref name="angle"/> degrees to the right of +z.</summary>
    public static Vector3 VelocityAt(float speed, float angle)
    {
        var radians = angle * Mathf.Deg2Rad;
        return new Vector3(MathF.Sin(radians), 0f, MathF.Cos(radians)) * speed;
    }

    public static int Errors(this GameHost host) => host.Log.Count(LogType.Error) + host.Log.Count(LogType.Exception);
}

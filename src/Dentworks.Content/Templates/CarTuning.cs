using Dentworks.Engine;
using Dentworks.Game;

namespace Dentworks.Content;

/// <summary>
/// Puts a <see cref="CarSettings"/> asset on a car template: the rigid body, a <see cref="CarController"/> with
/// the engine, gearbox and steering records (taking over from a plain <see cref="VehicleController"/> the
/// template was built with), the centre-of-mass marker and every wheel's collider and <see cref="Wheel"/>.
/// </summary>
public static class CarTuning
{
    /// <summary>The child that carries the car's <see cref="AerodynamicForce"/>.</summary>
    public const string AerodynamicsName = "Aerodynamics";

    /// <summary>
    /// Tunes the template under <paramref name="templateRoot"/> from the asset at <paramref name="settingsPath"/>;
    /// a missing or broken asset is reported and the defaults of <see cref="CarSettings"/> are used.
    /// Returns the car's controller, or null when the root has no vehicle to tune.
    /// </summary>
    public static CarController? Apply(GameObject templateRoot, string settingsPath)
    {
        ArgumentNullException.ThrowIfNull(templateRoot);
        var settings = Resources.Load<CarSettings>(settingsPath);
        if (settings is null)
        {
            Debug.LogError($"[CarTuning] {templateRoot.Name}: no car settings at '{settingsPath}'; using defaults.");
            settings = new CarSettings();
        }

        return Apply(templateRoot, settings);
    }

    // A zone whose keys do not match is left out (that side stays rigid) rather than crushing at a wrong force.
    private static CrushZoneSet? CheckedCrush(CrushZoneSet? crush, string owner)
    {
        if (crush is null)
        {
            return null;
        }

        foreach (var side in Enum.GetValues<CrushSide>())
        {
            if (crush[side] is { } zone && !zone.IsUsable)
            {
                Debug.LogError($"[CarTuning] {owner}: the {side} crush zone needs a length and as many Depths as Forces; that side will not crush.");
            }
        }

        return crush;
    }

    /// <summary>Tunes the template under <paramref name="templateRoot"/> from <paramref name="settings"/>.</summary>
    public static CarController? Apply(GameObject templateRoot, CarSettings settings)
    {
        ArgumentNullException.ThrowIfNull(templateRoot);
        ArgumentNullException.ThrowIfNull(settings);
        var car = TakeOverController(templateRoot);
        if (car is null)
        {
            Debug.LogError($"[CarTuning] {templateRoot.Name} has no vehicle controller; nothing was tuned.");
            return null;
        }

        var owner = templateRoot.Name;

        // A loaded asset was checked as it loaded and passes untouched; settings built in code get the same check.
        SettingsValidator.Validate(settings, new CarSettings(), $"[CarTuning] {owner}", message => Debug.LogError(message));
        var body = templateRoot.GetComponent<Rigidbody>() ?? templateRoot.AddComponent<Rigidbody>();
        body.Mass = settings.Mass;
        body.Drag = settings.Drag;
        body.AngularDrag = settings.AngularDrag;
        body.CrushZones = CheckedCrush(settings.Crush, owner);

        var com = settings.CenterOfMass;
        if (car.COM.IsAlive())
        {
            car.COM.LocalPosition = com;
        }
        else
        {
            var marker = new GameObject(CarParts.Com, templateRoot.Transform);
            marker.Transform.LocalPosition = com;
            car.COM = marker.Transform;
        }

        car.Engine = settings.Engine;
        car.Gearbox = settings.Gearbox;
        car.Steer = settings.Steer;

        if (!settings.DriveFront && !settings.DriveRear)
        {
            Debug.LogError($"[CarTuning] {owner}: neither axle drives; driving the front wheels.");
        }

        foreach (var wheel in car.Wheels)
        {
            if (wheel.IsAlive())
            {
                TuneWheel(wheel, IsFront(wheel), settings);
            }
        }

        TuneDownforce(templateRoot, settings);
        return car;
    }

    /// <summary>The root's car controller; a plain vehicle controller is replaced by one that keeps its authored values.</summary>
    private static CarController? TakeOverController(GameObject root)
    {
        // Also finds a CarController, since that is a kind of VehicleController; the next test
        // tells the two apart.
        var existing = root.GetComponent<VehicleController>();
        if (existing is CarController car)
        {
            // Already taken over, by an earlier tuning for instance, so no second controller is
            // added.
            return car;
        }

        if (existing is null)
        {
            return null;
        }

        // Lives beside the old controller until the references are copied. Wheels and COM matter
        // at once: without them Apply would find no wheels to tune and would make a second marker.
        car = root.AddComponent<CarController>();
        car.VehicleName = existing.VehicleName;
        car.Wheels = existing.Wheels;
        car.COM = existing.COM;
        car.BaseViews = existing.BaseViews;
        car.FirstPersonCameraPos = existing.FirstPersonCameraPos;
        // Done after the last read from the old controller, and immediately, so that it is gone
        // before Apply goes on.
        EngineObject.DestroyImmediate(existing);
        return car;
    }

    private static void TuneWheel(Wheel wheel, bool front, CarSettings settings)
    {
        var driveFront = settings.DriveFront || !settings.DriveRear;
        wheel.DriveWheel = front ? driveFront : settings.DriveRear;
        wheel.HandBrakeWheel = front ? settings.HandBrakeFront : settings.HandBrakeRear;
        wheel.SteerPercent = front ? settings.FrontSteerPercent : settings.RearSteerPercent;
        wheel.MaxBrakeTorque = front ? settings.FrontBrakeTorque : settings.RearBrakeTorque;
        wheel.AntiRollBar = front ? settings.FrontAntiRoll : settings.RearAntiRoll;

        var collider = wheel.GetComponent<WheelCollider>() ?? wheel.GameObject.AddComponent<WheelCollider>();
        collider.Radius = settings.WheelRadius;
        collider.Mass = settings.WheelMass;
        collider.WheelDampingRate = settings.WheelDampingRate;
        collider.SuspensionDistance = settings.SuspensionTravel;
        collider.SuspensionSpring = new JointSpring
        {
            Spring = front ? settings.FrontSpring : settings.RearSpring,
            Damper = front ? settings.FrontDamper : settings.RearDamper,
            TargetPosition = settings.SuspensionTarget,
        };

        // The wheel collider reports and repairs curves whose points are out of order, naming the field.
        collider.ForwardFriction = settings.ForwardFriction;
        collider.SidewaysFriction = settings.SidewaysFriction;
    }

    private static void TuneDownforce(GameObject root, CarSettings settings)
    {
        var downforce = settings.Downforce;
        var holder = root.Transform.Find(AerodynamicsName);
        if (downforce <= 0f)
        {
            if (holder is not null)
            {
                EngineObject.DestroyImmediate(holder.GameObject);
            }

            return;
        }

        if (holder is null)
        {
            holder = new GameObject(AerodynamicsName, root.Transform).Transform;
            holder.GameObject.Layer = root.Layer;
        }

        holder.LocalPosition = settings.DownforcePoint;
        holder.LocalRotation = Quaternion.Identity;
        var aerodynamics = holder.GetComponent<AerodynamicForce>() ?? holder.GameObject.AddComponent<AerodynamicForce>();
        aerodynamics.MaxForvardForce = 0f;
        aerodynamics.MaxUpForce = -downforce;
        aerodynamics.MaxSpeed = settings.DownforceSpeed;
    }

    // The template names its wheels; a wheel with another name counts as front when it sits ahead of the middle.
    private static bool IsFront(Wheel wheel) => wheel.GameObject.Name switch
    {
        CarParts.WheelFrontLeft or CarParts.WheelFrontRight => true,
        CarParts.WheelRearLeft or CarParts.WheelRearRight => false,
        _ => wheel.Transform.LocalPosition.Z > 0f,
    };
}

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

    /// <summary>Tunes the template under <paramref name="templateRoot"/> from <paramref name="settings"/>.</summary>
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
        var defaults = new CarSettings();
        var body = templateRoot.GetComponent<Rigidbody>() ?? templateRoot.AddComponent<Rigidbody>();
        body.Mass = Positive(settings.Mass, defaults.Mass, owner, nameof(CarSettings.Mass));
        body.Drag = NotNegative(settings.Drag, defaults.Drag, owner, nameof(CarSettings.Drag));
        body.AngularDrag = NotNegative(settings.AngularDrag, defaults.AngularDrag, owner, nameof(CarSettings.AngularDrag));
        body.CrushZones = CheckedCrush(settings.Crush, owner);

        var com = settings.CenterOfMass;
        if (!float.IsFinite(com.X) || !float.IsFinite(com.Y) || !float.IsFinite(com.Z))
        {
            Debug.LogError($"[CarTuning] {owner}: CenterOfMass cannot be {com}; using the marker's position.");
        }
        else if (car.COM.IsAlive())
        {
            car.COM.LocalPosition = com;
        }
        else
        {
            var marker = new GameObject(CarParts.Com, templateRoot.Transform);
            marker.Transform.LocalPosition = com;
            car.COM = marker.Transform;
        }

        car.Engine = Record(settings.Engine, defaults.Engine, owner, nameof(CarSettings.Engine));
        car.Gearbox = Record(settings.Gearbox, defaults.Gearbox, owner, nameof(CarSettings.Gearbox));
        car.Steer = Record(settings.Steer, defaults.Steer, owner, nameof(CarSettings.Steer));

        if (!settings.DriveFront && !settings.DriveRear)
        {
            Debug.LogError($"[CarTuning] {owner}: neither axle drives; driving the front wheels.");
        }

        foreach (var wheel in car.Wheels)
        {
            if (wheel.IsAlive())
            {
                TuneWheel(wheel, IsFront(wheel), settings, defaults, owner);
            }
        }

        TuneDownforce(templateRoot, settings, defaults, owner);
        return car;
    }

    /// <summary>The root's car controller; a plain vehicle controller is replaced by one that keeps its authored values.</summary>
    private static CarController? TakeOverController(GameObject root)
    {
        var existing = root.GetComponent<VehicleController>();
        if (existing is CarController car)
        {
            return car;
        }

        if (existing is null)
        {
            return null;
        }

        car = root.AddComponent<CarController>();
        car.VehicleName = existing.VehicleName;
        car.Wheels = existing.Wheels;
        car.COM = existing.COM;
        car.BaseViews = existing.BaseViews;
        car.FirstPersonCameraPos = existing.FirstPersonCameraPos;
        EngineObject.DestroyImmediate(existing);
        return car;
    }

    private static void TuneWheel(Wheel wheel, bool front, CarSettings settings, CarSettings defaults, string owner)
    {
        var driveFront = settings.DriveFront || !settings.DriveRear;
        wheel.DriveWheel = front ? driveFront : settings.DriveRear;
        wheel.HandBrakeWheel = front ? settings.HandBrakeFront : settings.HandBrakeRear;
        wheel.SteerPercent = front
            ? Finite(settings.FrontSteerPercent, defaults.FrontSteerPercent, owner, nameof(CarSettings.FrontSteerPercent)).Clamp(-1f, 1f)
            : Finite(settings.RearSteerPercent, defaults.RearSteerPercent, owner, nameof(CarSettings.RearSteerPercent)).Clamp(-1f, 1f);
        wheel.MaxBrakeTorque = front
            ? NotNegative(settings.FrontBrakeTorque, defaults.FrontBrakeTorque, owner, nameof(CarSettings.FrontBrakeTorque))
            : NotNegative(settings.RearBrakeTorque, defaults.RearBrakeTorque, owner, nameof(CarSettings.RearBrakeTorque));
        wheel.AntiRollBar = front
            ? NotNegative(settings.FrontAntiRoll, defaults.FrontAntiRoll, owner, nameof(CarSettings.FrontAntiRoll)).Clamp()
            : NotNegative(settings.RearAntiRoll, defaults.RearAntiRoll, owner, nameof(CarSettings.RearAntiRoll)).Clamp();

        var collider = wheel.GetComponent<WheelCollider>() ?? wheel.GameObject.AddComponent<WheelCollider>();
        collider.Radius = Positive(settings.WheelRadius, defaults.WheelRadius, owner, nameof(CarSettings.WheelRadius));
        collider.Mass = Positive(settings.WheelMass, defaults.WheelMass, owner, nameof(CarSettings.WheelMass));
        collider.WheelDampingRate = NotNegative(settings.WheelDampingRate, defaults.WheelDampingRate, owner, nameof(CarSettings.WheelDampingRate));
        collider.SuspensionDistance = Positive(settings.SuspensionTravel, defaults.SuspensionTravel, owner, nameof(CarSettings.SuspensionTravel));
        collider.SuspensionSpring = new JointSpring
        {
            Spring = front
                ? Positive(settings.FrontSpring, defaults.FrontSpring, owner, nameof(CarSettings.FrontSpring))
                : Positive(settings.RearSpring, defaults.RearSpring, owner, nameof(CarSettings.RearSpring)),
            Damper = front
                ? NotNegative(settings.FrontDamper, defaults.FrontDamper, owner, nameof(CarSettings.FrontDamper))
                : NotNegative(settings.RearDamper, defaults.RearDamper, owner, nameof(CarSettings.RearDamper)),
            TargetPosition = NotNegative(settings.SuspensionTarget, defaults.SuspensionTarget, owner, nameof(CarSettings.SuspensionTarget)).Clamp(),
        };

        // The wheel collider reports and repairs bad curve values itself, naming the field.
        collider.ForwardFriction = settings.ForwardFriction;
        collider.SidewaysFriction = settings.SidewaysFriction;
    }

    private static void TuneDownforce(GameObject root, CarSettings settings, CarSettings defaults, string owner)
    {
        var downforce = NotNegative(settings.Downforce, defaults.Downforce, owner, nameof(CarSettings.Downforce));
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

        var point = settings.DownforcePoint;
        if (float.IsFinite(point.X) && float.IsFinite(point.Y) && float.IsFinite(point.Z))
        {
            holder.LocalPosition = point;
        }
        else
        {
            Debug.LogError($"[CarTuning] {owner}: DownforcePoint cannot be {point}; using the centre of the car.");
            holder.LocalPosition = Vector3.Zero;
        }

        holder.LocalRotation = Quaternion.Identity;
        var aerodynamics = holder.GetComponent<AerodynamicForce>() ?? holder.GameObject.AddComponent<AerodynamicForce>();
        aerodynamics.MaxForvardForce = 0f;
        aerodynamics.MaxUpForce = -downforce;
        aerodynamics.MaxSpeed = Positive(settings.DownforceSpeed, defaults.DownforceSpeed, owner, nameof(CarSettings.DownforceSpeed));
    }

    // The template names its wheels; a wheel with another name counts as front when it sits ahead of the middle.
    private static bool IsFront(Wheel wheel) => wheel.GameObject.Name switch
    {
        CarParts.WheelFrontLeft or CarParts.WheelFrontRight => true,
        CarParts.WheelRearLeft or CarParts.WheelRearRight => false,
        _ => wheel.Transform.LocalPosition.Z > 0f,
    };

    private static T Record<T>(T? record, T fallback, string owner, string field)
        where T : class
    {
        if (record is not null)
        {
            return record;
        }

        Debug.LogError($"[CarTuning] {owner}: {field} settings are missing; using defaults.");
        return fallback;
    }

    private static float Finite(float value, float fallback, string owner, string field)
    {
        if (float.IsFinite(value))
        {
            return value;
        }

        Report(owner, field, value, fallback);
        return fallback;
    }

    private static float NotNegative(float value, float fallback, string owner, string field)
    {
        if (float.IsFinite(value) && value >= 0f)
        {
            return value;
        }

        Report(owner, field, value, fallback);
        return fallback;
    }

    private static float Positive(float value, float fallback, string owner, string field)
    {
        if (float.IsFinite(value) && value > 0f)
        {
            return value;
        }

        Report(owner, field, value, fallback);
        return fallback;
    }

    private static void Report(string owner, string field, float value, float used)
        => Debug.LogError(FormattableString.Invariant($"[CarTuning] {owner}: {field} cannot be {value}; using {used}."));
}

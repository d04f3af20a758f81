using Dentworks.Engine;
using Dentworks.Game;

namespace Dentworks.Content;

/// <summary>
/// The car templates: a rigid body with the vehicle controller on the root, the model's parts as children (names in
/// <see cref="CarParts"/>), two convex hull colliders, four wheels with wheel colliders and <see cref="Wheel"/>
/// components, and the centre-of-mass, engine and first-person camera markers. Everything is on the Vehicle layer
/// but the trailer's connector trigger. Drivable cars carry a tow ball, the trailer a coupling and a support leg.
/// Drivable classes then get their drivetrain from their settings asset through <see cref="CarTuning"/>.
/// </summary>
public static class CarTemplates
{
    public const string SedanPath = "Cars/Sedan";
    public const string SportsPath = "Cars/Sports";
    public const string VanPath = "Cars/Van";
    public const string TrailerPath = "Cars/Trailer";

    public const int VehicleLayer = 8;

    /// <summary>Layer of a wheel's collider once it has come off.</summary>
    public const int DebrisLayer = 16;

    private const float Gravity = 9.81f;

    /// <summary>Every template path with the class it is built from.</summary>
    public static IReadOnlyList<(string Path, Func<CarClass> Class)> All { get; } =
    [
        (SedanPath, () => CarClass.Sedan),
        (SportsPath, () => CarClass.Sports),
        (VanPath, () => CarClass.Van),
        (TrailerPath, () => CarClass.Trailer),
    ];

    /// <summary>Registers the templates; each is built the first time it is loaded.</summary>
    public static void Register(GameHost host)
    {
        foreach (var (path, carClass) in All)
        {
            if (!host.Resources.HasTemplate(path))
            {
                host.Resources.RegisterTemplate(path, () => Build(carClass()));
            }
        }
    }

    /// <summary>Builds the template of <paramref name="carClass"/> (outside every scene).</summary>
    public static GameObject Build(CarClass carClass)
    {
        var model = CarModelBuilder.Build(carClass.Shape);
        var root = GameObject.CreateTemplate(carClass.Name);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = carClass.Mass;
        body.AngularDrag = 0.05f;
        body.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        body.Interpolate = true;

        VehicleController vehicle = carClass.IsTrailer ? root.AddComponent<TrailerController>() : root.AddComponent<VehicleController>();
        vehicle.VehicleName = carClass.Name;
        vehicle.COM = Marker(root, CarParts.Com, carClass.CenterOfMass);
        vehicle.FirstPersonCameraPos = Marker(root, CarParts.FirstPersonCamera, model.DriverEye);
        Marker(root, CarParts.EnginePart, model.EnginePosition);

        var paint = Palette.CarPaint(carClass.Paint);
        MeshRenderer? shell = null;
        foreach (var part in model.Parts)
        {
            var go = new GameObject(part.Name, root.Transform);
            go.Transform.LocalPosition = part.Pivot;
            var renderer = AddView(go, part.Mesh, Materials(part.Kind, paint));
            renderer.ShadowCasting = part.Kind is not (CarPartKind.Glass or CarPartKind.Interior);
            if (part.Name == CarParts.Body)
            {
                shell = renderer;
            }
        }

        if (shell is not null)
        {
            vehicle.BaseViews = [shell];
        }

        Hull(root, CarParts.LowerCollider, model.LowerHull);
        Hull(root, CarParts.CabinCollider, model.CabinHull);
        vehicle.Wheels = Wheels(root, carClass, model);
        if (vehicle is TrailerController trailer)
        {
            TrailerHitch.Equip(trailer, carClass.Shape);
        }

        SetLayer(root.Transform, VehicleLayer);
        if ((carClass.DriveFront || carClass.DriveRear) && CarTuning.Apply(root, $"Cars/{carClass.Name}") is { } car)
        {
            TrailerHitch.AddTowBall(car, carClass.Shape);
        }

        CarDamage.Apply(root, carClass);
        if (carClass.LoadedCenterOfMass is { } laden)
        {
            root.AddComponent<SetCOMRB>().ComPos = laden;
        }

        return root;
    }

    /// <summary>The materials of a part's sub-meshes (see <see cref="CarPartKind"/>).</summary>
    public static Material[] Materials(CarPartKind kind, Material paint) => kind switch
    {
        CarPartKind.Panel => [paint, Palette.Trim, Palette.Chrome],
        CarPartKind.Glass => [Palette.Glass],
        CarPartKind.HeadLamp => [Palette.HeadLamp, Palette.Trim],
        CarPartKind.TailLamp => [Palette.TailLamp, Palette.Trim],
        _ => [Palette.Interior],
    };

    /// <summary>Spring and damper that hold one wheel's share of the car at the class's rest compression.</summary>
    public static JointSpring Suspension(CarClass carClass, bool front)
    {
        var shape = carClass.Shape;
        var wheelbase = shape.FrontAxleZ - shape.RearAxleZ;
        var frontShare = Math.Clamp((carClass.CenterOfMass.Z - shape.RearAxleZ) / wheelbase, 0.2f, 0.8f);
        var cornerMass = carClass.Mass * (front ? frontShare : 1f - frontShare) * 0.5f;
        var spring = cornerMass * Gravity / (carClass.RestCompression * carClass.SuspensionTravel);
        var damper = 2f * carClass.DampingRatio * MathF.Sqrt(spring * cornerMass);
        return new JointSpring { Spring = spring, Damper = damper, TargetPosition = 0f };
    }

    private static Wheel[] Wheels(GameObject root, CarClass carClass, CarModel model)
    {
        var shape = carClass.Shape;
        var travel = carClass.SuspensionTravel;

        // The mount is the top of travel: at rest the wheel hangs the uncompressed part of it below.
        var hang = travel * (1f - carClass.RestCompression);
        var wheels = new Wheel[4];
        for (var i = 0; i < 4; i++)
        {
            var front = i < 2;
            var left = i % 2 == 0;
            var go = new GameObject(CarParts.Wheels[i], root.Transform);
            go.Transform.LocalPosition = new Vector3(left ? -shape.TrackHalf : shape.TrackHalf, shape.WheelRadius + hang, front ? shape.FrontAxleZ : shape.RearAxleZ);

            var collider = go.AddComponent<WheelCollider>();
            collider.Radius = shape.WheelRadius;
            collider.Mass = carClass.WheelMass;
            collider.SuspensionDistance = travel;
            collider.SuspensionSpring = Suspension(carClass, front);

            var view = new GameObject(CarParts.WheelView, go.Transform);
            view.Transform.LocalPosition = new Vector3(0f, -hang, 0f);

            // The meshes face +X; the left wheels turn them round so the rim faces out.
            var turn = left ? Quaternion.AngleAxis(180f, Vector3.UnitY) : Quaternion.Identity;
            var tyre = new GameObject(CarParts.Tyre, view.Transform);
            tyre.Transform.LocalRotation = turn;
            AddView(tyre, model.Tyre, [Palette.Rubber]);
            var loose = tyre.AddComponent<MeshCollider>();
            loose.SharedMesh = model.TyreHull;
            loose.Convex = true;
            loose.Enabled = false;
            var rim = new GameObject(CarParts.Rim, view.Transform);
            rim.Transform.LocalRotation = turn;
            AddView(rim, model.Rim, [Palette.Chrome, Palette.Steel]);

            var wheel = go.AddComponent<Wheel>();
            wheel.WheelView = view.Transform;
            wheel.SteerPercent = front ? carClass.SteerFront : 0f;
            wheel.DriveWheel = front ? carClass.DriveFront : carClass.DriveRear;
            wheel.MaxBrakeTorque = front ? carClass.FrontBrakeTorque : carClass.RearBrakeTorque;
            wheel.HandBrakeWheel = !front || carClass.HandBrakeFront;
            wheel.AntiRollBar = carClass.AntiRoll;
            wheel.MaxSuspensionWheelAngle = carClass.SuspensionWheelAngle;
            wheels[i] = wheel;
        }

        for (var i = 0; i < 4; i += 2)
        {
            wheels[i].AntiRollWheel = wheels[i + 1];
            wheels[i + 1].AntiRollWheel = wheels[i];
        }

        // A wheel that comes off is debris.
        foreach (var wheel in wheels)
        {
            wheel.WheelView!.Find(CarParts.Tyre)!.GameObject.Layer = DebrisLayer;
        }

        return wheels;
    }

    private static Transform Marker(GameObject root, string name, Vector3 position)
    {
        var go = new GameObject(name, root.Transform);
        go.Transform.LocalPosition = position;
        return go.Transform;
    }

    private static MeshRenderer AddView(GameObject go, Mesh mesh, Material[] materials)
    {
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = materials;
        return renderer;
    }

    private static void Hull(GameObject root, string name, Vector3[] points)
    {
        if (points.Length < 4)
        {
            return;
        }

        var go = new GameObject(name, root.Transform);
        var mesh = new Mesh(name);
        mesh.SetVertices(points);
        var collider = go.AddComponent<MeshCollider>();
        collider.Convex = true;
        collider.SharedMesh = mesh;
    }

    private static void SetLayer(Transform transform, int layer)
    {
        // The tyres' loose colliders keep the debris layer they were given.
        if (transform.GameObject.Layer == 0)
        {
            transform.GameObject.Layer = layer;
        }

        for (var i = 0; i < transform.ChildCount; i++)
        {
            SetLayer(transform.GetChild(i), layer);
        }
    }
}

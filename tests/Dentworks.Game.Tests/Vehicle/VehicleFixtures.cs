using Dentworks.Content;

namespace Dentworks.Game.Tests;

/// <summary>Scene pieces for vehicle tests: ground, cameras, box meshes and a four-wheeled car template.</summary>
internal static class VehicleFixtures
{
    public const float CarMass = 1000f;

    // Wheel mounts sit at the root's height; the body box floats clear above the wheels.
    public static readonly Vector3 BodySize = new(1.8f, 0.6f, 4f);
    public static readonly Vector3 BodyOffset = new(0f, 0.7f, 0f);
    public static readonly Vector3 WheelViewSize = new(0.25f, 0.7f, 0.7f);
    public static readonly string[] WheelNames = ["FL", "FR", "RL", "RR"];

    /// <summary>A host stepping one 0.02 s physics step per frame, with the shipped templates registered.</summary>
    public static HeadlessHost Host()
    {
        var host = new HeadlessHost { FrameTime = 0.02f };
        FoundationTemplates.Register(host);
        return host;
    }

    /// <summary>An axis-aligned box of <paramref name="size"/> centred on the origin: 8 corners, 12 triangles.</summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var mesh = new Mesh("box")
        {
            Vertices =
            [
                new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(-h.X, h.Y, -h.Z),
                new(-h.X, -h.Y, h.Z), new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z),
            ],
        };
        mesh.SetTriangles(
        [
            0, 3, 2, 0, 2, 1, // -Z
            4, 5, 6, 4, 6, 7, // +Z
            0, 4, 7, 0, 7, 3, // -X
            1, 2, 6, 1, 6, 5, // +X
            3, 7, 6, 3, 6, 2, // +Y
            0, 1, 5, 0, 5, 4, // -Y
        ]);
        return mesh;
    }

    /// <summary>Gives <paramref name="go"/> a drawn box.</summary>
    public static MeshRenderer AddBoxView(GameObject go, Vector3 size)
    {
        go.AddComponent<MeshFilter>().SharedMesh = Box(size);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material();
        return renderer;
    }

    /// <summary>A flat static slab whose top is at y = <paramref name="top"/>.</summary>
    public static GameObject Ground(float top = 0f, string name = "Ground")
    {
        var ground = new GameObject(name);
        ground.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        return ground;
    }

    public static Camera Camera(Vector3 position, Vector3 lookAt)
    {
        var go = new GameObject("Camera") { Tag = Engine.Camera.MainCameraTag };
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt);
        return go.AddComponent<Camera>();
    }

    /// <summary>A scene ground detector whose default configuration is <paramref name="config"/>.</summary>
    public static GroundDetection GroundDetection(GroundConfig config)
    {
        // Inactive while authoring, so Awake sees the configuration.
        var go = new GameObject("GroundDetection");
        go.SetActive(false);
        var detection = go.AddComponent<GroundDetection>();
        detection.DefaultGroundConfig = config;
        go.SetActive(true);
        return detection;
    }

    /// <summary>
    /// A car template: root with rigid body, vehicle controller and centre-of-mass marker; a "Body" child with a
    /// box collider and the largest renderer; wheels FL, FR, RL, RR (front steers, rear drives and hand-brakes),
    /// each with a "View" child holding a drawn box and a disabled mesh collider.
    /// </summary>
    public static GameObject CarTemplate(bool withWheels = true)
    {
        var root = GameObject.CreateTemplate("Car");
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = CarMass;
        var vehicle = root.AddComponent<VehicleController>();
        vehicle.VehicleName = "TestCar";

        var com = new GameObject("COM", root.Transform);
        com.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        vehicle.COM = com.Transform;

        var body = new GameObject("Body", root.Transform);
        body.Transform.LocalPosition = BodyOffset;
        body.AddComponent<BoxCollider>().Size = BodySize;
        AddBoxView(body, BodySize);

        if (!withWheels)
        {
            return root;
        }

        var wheels = new Wheel[4];
        for (var i = 0; i < 4; i++)
        {
            var go = new GameObject(WheelNames[i], root.Transform);
            var front = i < 2;
            go.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0f, front ? 1.3f : -1.3f);
            go.AddComponent<WheelCollider>();
            var wheel = go.AddComponent<Wheel>();
            wheel.SteerPercent = front ? 1f : 0f;
            wheel.DriveWheel = !front;
            wheel.HandBrakeWheel = !front;
            wheel.MaxBrakeTorque = 1500f;

            var view = new GameObject("View", go.Transform);
            AddBoxView(view, WheelViewSize);
            var meshCollider = view.AddComponent<MeshCollider>();
            meshCollider.SharedMesh = Box(WheelViewSize);
            meshCollider.Convex = true;
            meshCollider.Enabled = false;
            wheel.WheelView = view.Transform;
            wheels[i] = wheel;
        }

        wheels[0].AntiRollWheel = wheels[1];
        wheels[1].AntiRollWheel = wheels[0];
        wheels[2].AntiRollWheel = wheels[3];
        wheels[3].AntiRollWheel = wheels[2];
        vehicle.Wheels = wheels;
        return root;
    }

    public static VehicleController EditWheels(this GameObject template, Action<Wheel> edit)
    {
        foreach (var wheel in template.GetComponentsInChildren<Wheel>(true))
        {
            edit(wheel);
        }

        return template.GetComponent<VehicleController>()!;
    }

    public static VehicleController Spawn(GameObject template, Vector3 position, Quaternion? rotation = null)
        => EngineObject.Instantiate(template, position, rotation ?? Quaternion.Identity).GetComponent<VehicleController>()!;

    /// <summary>A car whose wheels rest on flat ground at y = 0 after <paramref name="seconds"/>.</summary>
    public static VehicleController SettledCar(HeadlessHost host, GameObject? template = null, float seconds = 1.5f)
    {
        var car = Spawn(template ?? CarTemplate(), new Vector3(0f, 0.55f, 0f));
        host.RunSeconds(seconds);
        return car;
    }

    public static Wheel WheelNamed(this VehicleController car, string name) => car.Wheels.Single(w => w.GameObject.Name == name);

    /// <summary>A car that hangs in the air: no gravity, nothing under it.</summary>
    public static VehicleController FloatingCar(Vector3 position, Quaternion? rotation = null, bool withWheels = false)
    {
        var template = CarTemplate(withWheels);
        template.GetComponent<Rigidbody>()!.UseGravity = false;
        return Spawn(template, position, rotation);
    }

    /// <summary>How many log entries carry exactly <paramref name="message"/>.</summary>
    public static int Logged(this GameHost host, string message, LogType type)
        => host.Log.Entries.Count(e => e.Type == type && e.Message == message);
}

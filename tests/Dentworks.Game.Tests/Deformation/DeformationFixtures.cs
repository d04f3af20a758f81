using Dentworks.Content;
namespace Dentworks.Game.Tests;

/// <summary>
/// A crash-test car: a 1350 kg floating body with a subdivided box shell and a convex mesh collider, a hinged
/// hood, a front bumper without joints, a windscreen, two headlamps and an engine part; plus walls and meshes.
/// </summary>
internal static class DeformationFixtures
{
    public const float CarMass = 1350f;
    public const int VehicleLayer = 8;
    public const int WallLayer = 15;

    /// <summary>Body shell, centred on the car's origin; its front face is at z = 2.1.</summary>
    public static readonly Vector3 BodySize = new(1.8f, 1.2f, 4.2f);

    public static readonly Vector3 BumperSize = new(1.8f, 0.3f, 0.15f);
    public static readonly Vector3 BumperPosition = new(0f, -0.35f, 2.185f);
    public static readonly Vector3 HoodSize = new(1.7f, 0.04f, 1.3f);
    public static readonly Vector3 HoodPosition = new(0f, 0.63f, 1.4f);

    public static float BodyFront => BodySize.Z * 0.5f;

    /// <summary>The front of the bumper, the car's frontmost point (local z).</summary>
    public static float CarFront => BumperPosition.Z + BumperSize.Z * 0.5f;

    /// <summary>Falls from 1 at the contact to 0 at the radius, linearly in (d/r)².</summary>
    public static AnimationCurve LinearFalloff() => new(new Keyframe(0f, 1f, -1f, -1f), new Keyframe(1f, 0f, -1f, -1f));

    /// <summary>1 everywhere inside the radius.</summary>
    public static AnimationCurve FlatFalloff() => new(new Keyframe(0f, 1f), new Keyframe(1f, 1f));

    /// <summary>A box centred on the origin whose faces are grids of the given segment counts (sharp edges).</summary>
    public static Mesh SubdividedBox(Vector3 size, int segX, int segY, int segZ) => Shapes.GridBox("body", size, segX, segY, segZ);

    public static MeshRenderer AddView(GameObject go, Mesh mesh, params Material?[] materials)
    {
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = materials.Length > 0 ? materials : [new Material()];
        return renderer;
    }

    public static GameObject Child(GameObject parent, string name, Vector3 localPosition, int layer = 0)
    {
        var go = new GameObject(name, parent.Transform) { Layer = layer };
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    /// <summary>
    /// The crash-test car template. Children: "Body" (shell, convex mesh collider, vehicle layer), "Hood"
    /// (hinged at its rear edge), "FrontBumper" (no joints), "Windscreen" (glass), "HeadLampL"/"HeadLampR"
    /// (lamps with a "Light" child), "Engine" (a part without a mesh, behind the bumper).
    /// </summary>
    public static GameObject CarTemplate()
    {
        var root = GameObject.CreateTemplate("CrashCar");
        root.Layer = VehicleLayer;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = CarMass;
        rb.UseGravity = false;
        root.AddComponent<VehicleController>().VehicleName = "CrashCar";

        var controller = root.AddComponent<VehicleDamageController>();
        controller.DamageDistanceCurve = LinearFalloff();

        // Tuned like a road car: a 15 m/s hit reaches the engine bay and folds the front by a hand's width.
        controller.MaxDeformRadiusInMaxMag = 5f;
        controller.DeformMultiplier = 0.5f;

        var body = Child(root, "Body", Vector3.Zero, VehicleLayer);
        var shell = SubdividedBox(BodySize, 12, 8, 24);
        AddView(body, shell);
        var hull = body.AddComponent<MeshCollider>();
        hull.SharedMesh = shell;
        hull.Convex = true;

        var hood = Child(root, "Hood", HoodPosition);
        AddView(hood, VehicleFixtures.Box(HoodSize));
        hood.AddComponent<BoxCollider>().Size = HoodSize;
        var hoodPanel = hood.AddComponent<DetachableObject>();
        hoodPanel.Mass = 12f;
        hoodPanel.LooseForce = 8f;
        hoodPanel.BreakForce = 4000f;
        hoodPanel.DamageCheckPoints = [new Vector3(0f, 0f, HoodSize.Z * 0.5f - 0.05f)];
        hoodPanel.Joints =
        [
            new PartJoint
            {
                hingeAnchor = new Vector3(0f, 0f, -HoodSize.Z * 0.5f),
                hingeAxis = Vector3.UnitX,
                useLimits = true,
                minLimit = -80f,
                maxLimit = 0f,
            },
        ];

        var bumper = Child(root, "FrontBumper", BumperPosition);
        AddView(bumper, VehicleFixtures.Box(BumperSize));
        bumper.AddComponent<BoxCollider>().Size = BumperSize;
        var bumperPanel = bumper.AddComponent<DetachableObject>();
        bumperPanel.Mass = 8f;
        bumperPanel.LooseForce = 6f;
        bumperPanel.DamageCheckPoints = [new Vector3(-0.6f, 0f, 0f), Vector3.Zero, new Vector3(0.6f, 0f, 0f)];

        var screen = Child(root, "Windscreen", new Vector3(0f, 0.62f, 0.35f));
        AddView(screen, VehicleFixtures.Box(new Vector3(1.6f, 0.02f, 0.6f)), new Material { Name = "Glass" });
        var glass = screen.AddComponent<GlassDO>();
        glass.Health = 20f;
        glass.BrokenGlassMaterial = new Material { Name = "BrokenGlass" };

        foreach (var (name, x) in new[] { ("HeadLampL", -0.6f), ("HeadLampR", 0.6f) })
        {
            var lampObject = Child(root, name, new Vector3(x, 0.2f, BodyFront + 0.02f));
            AddView(lampObject, VehicleFixtures.Box(new Vector3(0.3f, 0.15f, 0.04f)), new Material { Name = "LampGlass" });
            var lamp = lampObject.AddComponent<LightObject>();
            lamp.Health = 5f;
            var light = Child(lampObject, "Light", new Vector3(0f, 0f, 0.05f));
            lamp.LightGO = light.AddComponent<Light>();
        }

        var engine = Child(root, "Engine", new Vector3(0f, 0f, 1.5f));
        engine.AddComponent<DamageableObject>();
        return root;
    }

    /// <summary>
    /// A bare car (1350 kg, no gravity, noise off) whose children <paramref name="author"/> adds to the template;
    /// cloned at the origin and stepped once, so every Start has run.
    /// </summary>
    public static VehicleDamageController BareCar(HeadlessHost host, Action<GameObject, VehicleDamageController> author)
    {
        var root = GameObject.CreateTemplate("Car");
        root.Layer = VehicleLayer;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = CarMass;
        rb.UseGravity = false;
        root.AddComponent<VehicleController>();
        var controller = root.AddComponent<VehicleDamageController>();
        controller.UseNoise = false;
        author(root, controller);
        var car = Spawn(root, Vector3.Zero);
        host.Step();
        return car;
    }

    /// <summary>A mesh holder (no renderer) under <paramref name="parent"/>.</summary>
    public static MeshFilter MeshChild(GameObject parent, string name, Vector3 localPosition, Mesh mesh)
    {
        var filter = Child(parent, name, localPosition).AddComponent<MeshFilter>();
        filter.SharedMesh = mesh;
        return filter;
    }

    /// <summary>A static box collider to stand for "the other" in hand-made contacts.</summary>
    public static BoxCollider Obstacle(Vector3 position)
    {
        var go = new GameObject("Obstacle") { Layer = WallLayer };
        go.Transform.Position = position;
        return go.AddComponent<BoxCollider>();
    }

    /// <summary>A static wall on the wall layer whose near face is at z = <paramref name="nearFace"/>.</summary>
    public static GameObject Wall(float nearFace)
    {
        var wall = new GameObject("Wall") { Layer = WallLayer };
        wall.Transform.Position = new Vector3(0f, 0f, nearFace + 0.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(12f, 6f, 1f);
        return wall;
    }

    public static VehicleDamageController Spawn(GameObject template, Vector3 position)
        => EngineObject.Instantiate(template, position, Quaternion.Identity).GetComponent<VehicleDamageController>()!;

    public static T Part<T>(this VehicleDamageController car, string child) where T : Component
        => car.Transform.Find(child)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {child}");

    public static DamageMeshData Record(this VehicleDamageController car, string child)
        => car.DamageableMeshes.Single(r => r.Transform.GameObject.Name == child);

    /// <summary>
    /// A host-free contact for the controller's intake: <paramref name="normal"/> points into the car (from the other
    /// collider toward it), as the engine reports contacts.
    /// </summary>
    public static ContactPoint Contact(Collider self, Collider other, Vector3 point, Vector3 normal)
        => new(point, normal, -0.01f, self, other);
}

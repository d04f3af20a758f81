using Dentworks.Engine;
using Dentworks.Game;

namespace Dentworks.Content;

/// <summary>
/// The crash-test ground: a concrete pad, a concrete wall, a ramp, a row of props with an explosive drum, a
/// parked Sports car and Van, and the Sedan 40 m from the wall, driven into it at 15 m/s by a
/// <see cref="CrashTestDriver"/>. It plays like the City: the chase camera follows the Sedan, and once the player
/// touches a control the Sedan is theirs; N switches to the other cars, F2 repairs, R resets. Without a player
/// rig a fixed camera looks at the impact from the right. A car driven off the pad comes back behind the start line.
/// </summary>
public static class CrashTestScene
{
    public const string Name = "CrashTest";
    public const string TestCarName = "CrashTest Sedan";
    public const string WallName = "CrashWall";
    public const string PlayerTag = "Player";

    public const int GroundLayer = 10;
    public const int StoneLayer = 11;

    /// <summary>Gap from the Sedan's nose to the face of the wall, metres.</summary>
    public const float RunUp = 40f;

    public const float ImpactSpeed = 15f;

    /// <summary>Where the Sedan stands (its origin) and the z of the wall's face.</summary>
    public static readonly Vector3 CarStart = Vector3.Zero;

    public static float WallFaceZ => CarStart.Z + CarShape.Sedan.FrontZ + RunUp;

    private const float PadHalf = 80f;
    private const float PadCentreZ = 20f;

    // Two rows across the pad behind the start, facing the wall, clear of the cars, props and ramp.
    private static RecoveryPoint[] StartLine()
    {
        var points = new List<RecoveryPoint>();
        for (var x = -60f; x <= 60f; x += 10f)
        {
            points.Add(new RecoveryPoint(new Vector3(x, 0f, -30f), 0f));
            points.Add(new RecoveryPoint(new Vector3(x, 0f, -45f), 0f));
        }

        return [.. points];
    }

    public static void Build(Scene scene)
    {
        _ = scene;
        var host = GameHost.Current;
        FoundationTemplates.Register(host);
        CarTemplates.Register(host);
        PropTemplates.Register(host);
        CityGround.CreateDetection();
        var fixedCamera = Environment();

        var concrete = new Color(0.62f, 0.61f, 0.58f);
        Block("Ground", new Vector3(0f, -0.25f, PadCentreZ), new Vector3(PadHalf * 2f, 0.5f, PadHalf * 2f), concrete, GroundLayer);
        Lines();
        var wallZ = WallFaceZ + 0.6f;
        Block(WallName, new Vector3(0f, 1.5f, wallZ), new Vector3(14f, 3f, 1.2f), new Color(0.7f, 0.69f, 0.66f), StoneLayer);
        Block("WallStripe", new Vector3(0f, 2.2f, WallFaceZ - 0.005f), new Vector3(14f, 0.3f, 0.01f), new Color(0.95f, 0.75f, 0.1f), StoneLayer, collider: false);
        Ramp(new Vector3(14f, 0f, 18f));

        PropRow();
        Cars(host);

        DrivingSceneSetup.Add();

        // A car driven off the pad comes back to the start line.
        WorldBoundsSetup.Add("World bounds", new Vector2(-PadHalf, PadCentreZ - PadHalf), new Vector2(PadHalf, PadCentreZ + PadHalf), -2f, StartLine());
        if (B.ResourcesSettings.PlayerControllerTemplate.IsAlive())
        {
            fixedCamera.SetActive(false);
        }
    }

    private static GameObject Environment()
    {
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quaternion.Euler(48f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.94f, 0.84f);
        light.Intensity = 1.2f;
        light.Shadows = true;

        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        // From the side, a little ahead of the nose's last position: the crushed corner and the fallen panels show.
        var target = new Vector3(0f, 0.6f, WallFaceZ - 1.6f);
        go.Transform.Position = target + new Vector3(6.2f, 2f, -1.2f);
        go.Transform.LookAt(target);
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.NearClipPlane = 0.2f;
        camera.FarClipPlane = 600f;
        camera.ClearColor = new Color(0.64f, 0.75f, 0.86f);
        go.AddComponent<AudioListener>();
        return go;
    }

    private static void Cars(GameHost host)
    {
        var sedan = host.Resources.LoadTemplate(CarTemplates.SedanPath);
        if (sedan is null)
        {
            Debug.LogError("CrashTest: the Sedan template is missing; nothing drives into the wall.");
        }
        else
        {
            var car = EngineObject.Instantiate(sedan, CarStart + new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
            car.Name = TestCarName;
            car.Tag = PlayerTag;
            var driver = car.AddComponent<CrashTestDriver>();
            driver.TargetSpeed = ImpactSpeed;
        }

        Parked(host, CarTemplates.SportsPath, "Parked Sports", new Vector3(-7f, 0.05f, WallFaceZ - 9f), 25f);
        Parked(host, CarTemplates.VanPath, "Parked Van", new Vector3(-9f, 0.05f, 4f), 0f);
    }

    private static void Parked(GameHost host, string path, string name, Vector3 position, float yaw)
    {
        var template = host.Resources.LoadTemplate(path);
        if (template is null)
        {
            Debug.LogError($"CrashTest: the car template {path} is missing.");
            return;
        }

        var car = EngineObject.Instantiate(template, position, Quaternion.Euler(0f, yaw, 0f));
        car.Name = name;
        car.Tag = PlayerTag;
    }

    private static void PropRow()
    {
        string[] row = [PropTemplates.ConePath, PropTemplates.ConePath, PropTemplates.BinPath, PropTemplates.BoxPath, PropTemplates.BarrelPath, PropTemplates.ConePath, PropTemplates.BoxPath, PropTemplates.BinPath];
        var host = GameHost.Current;
        for (var i = 0; i < row.Length; i++)
        {
            Place(host, row[i], new Vector3(4f, 0f, 6f + i * 3.5f), i * 23f);
        }

        // A lane of cones the Sedan drives through on its run-up.
        for (var i = 0; i < 3; i++)
        {
            Place(host, PropTemplates.ConePath, new Vector3(-2.3f, 0f, 12f + i * 6f), 0f);
            Place(host, PropTemplates.ConePath, new Vector3(2.3f, 0f, 12f + i * 6f), 0f);
        }

        Place(host, PropTemplates.ExplosiveBarrelPath, new Vector3(-5f, 0f, WallFaceZ - 1.5f), 0f);
        Place(host, PropTemplates.ExplosiveBarrelPath, new Vector3(-5.8f, 0f, WallFaceZ - 0.9f), 40f);
    }

    private static void Place(GameHost host, string path, Vector3 position, float yaw)
    {
        var template = host.Resources.LoadTemplate(path);
        if (template is null)
        {
            Debug.LogError($"CrashTest: the prop template {path} is missing.");
            return;
        }

        EngineObject.Instantiate(template, position, Quaternion.Euler(0f, yaw, 0f));
    }

    private static void Ramp(Vector3 foot)
    {
        // A wedge of 12°: a box tipped about X, half sunk so its top surface starts at the ground.
        const float Length = 9f;
        const float Angle = 12f;
        var rise = MathF.Sin(Angle * MathF.PI / 180f) * Length;
        var centre = foot + new Vector3(0f, rise * 0.5f - 0.35f, Length * 0.5f);
        var go = Block("Ramp", centre, new Vector3(4f, 0.7f, Length), new Color(0.55f, 0.53f, 0.5f), GroundLayer);
        go.Transform.Rotation = Quaternion.Euler(-Angle, 0f, 0f);
    }

    private static void Lines()
    {
        var paint = new Color(0.95f, 0.95f, 0.9f);
        Block("Lane_L", new Vector3(-1.4f, 0.003f, 20f), new Vector3(0.12f, 0.006f, 40f), paint, GroundLayer, collider: false);
        Block("Lane_R", new Vector3(1.4f, 0.003f, 20f), new Vector3(0.12f, 0.006f, 40f), paint, GroundLayer, collider: false);
        for (var i = 0; i < 8; i++)
        {
            Block($"Mark {i * 5} m", new Vector3(0f, 0.003f, WallFaceZ - i * 5f - 0.1f), new Vector3(2.6f, 0.006f, 0.15f), new Color(0.95f, 0.75f, 0.1f), GroundLayer, collider: false);
        }
    }

    private static GameObject Block(string name, Vector3 centre, Vector3 size, Color color, int layer, bool collider = true)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = centre;
        var b = new MeshBuilder { Color = color };
        b.AddBox(0, Vector3.Zero, size);
        go.AddComponent<MeshFilter>().SharedMesh = b.ToMesh(name);
        go.AddComponent<MeshRenderer>().SharedMaterials = [Palette.VertexColored];
        if (collider)
        {
            go.AddComponent<BoxCollider>().Size = size;
        }

        return go;
    }
}

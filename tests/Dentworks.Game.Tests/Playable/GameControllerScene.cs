using Dentworks.Content;

namespace Dentworks.Game.Tests;

/// <summary>
/// A driving scene in the catalog of a headless host: flat ground, start positions tagged "Respawn", cars tagged
/// "Player" cloned from one template (each with an "Engine" health part), a game controller with a time-scale label,
/// and a test rig (player controller, user input and a probe standing in for camera and dashboard) as the rig
/// template of both platforms.
/// </summary>
internal sealed class GameControllerScene : IDisposable
{
    public const string SceneName = "Drive";
    public const string TemplateVehicleName = "TestCar";

    public static readonly Vector3[] CarPositions = [new(-8f, 0.55f, 0f), new(0f, 0.55f, 0f), new(8f, 0.55f, 0f)];
    public static readonly Vector3[] RespawnPositions = [new(0f, 0.6f, 40f), new(10f, 0.6f, 40f)];
    public static readonly Quaternion RespawnRotation = Quaternion.Euler(0f, 90f, 0f);

    public GameControllerScene(bool mobile = false, int cars = 3, bool respawns = true, bool layout = false, string[]? vehicleNames = null)
    {
        Host = new HeadlessHost(new GameHostOptions { IsMobilePlatform = mobile, EchoLogToConsole = false, ScreenWidth = 2400, ScreenHeight = 1080 })
        {
            FrameTime = 0.02f,
        };
        FoundationTemplates.Register(Host);
        CarCount = cars;
        Respawns = respawns;
        Layout = layout;
        VehicleNames = vehicleNames;

        CarTemplate = CarFixtures.CarTemplate(car => car.VehicleName = TemplateVehicleName);
        CarTemplate.Tag = GameController.PlayerTag;
        new GameObject("Engine", CarTemplate.Transform).AddComponent<DamageableObject>();

        RigTemplate = GameObject.CreateTemplate("Rig");
        var rig = RigTemplate.AddComponent<PlayerController>();
        var input = new GameObject("Input", RigTemplate.Transform).AddComponent<UserInput>();
        var probe = new GameObject("Camera", RigTemplate.Transform).AddComponent<RigProbe>();
        rig.InitializeObjects = [input, probe];

        B.GameSettings.AvailableVehicles = [CarTemplate.GetComponent<CarController>()];
        B.ResourcesSettings.PlayerControllerTemplate = rig;
        B.ResourcesSettings.PlayerControllerTemplate_ForMobile = rig;
        Host.SceneManager.Catalog.Add(SceneName, Build);
    }

    public HeadlessHost Host { get; }

    public GameObject CarTemplate { get; }

    public GameObject RigTemplate { get; }

    public int CarCount { get; }

    public bool Respawns { get; }

    public bool Layout { get; }

    public string[]? VehicleNames { get; }

    public GameController Controller => GameController.Instance!;

    public CarController Player => Controller.PlayerCar1!;

    public PlayerController Rig => (PlayerController)Controller.Player1!;

    public UserInput RigInput => Rig.GetComponentInChildren<UserInput>()!;

    public RigProbe RigCamera => Rig.GetComponentInChildren<RigProbe>()!;

    public Text Label => Controller.TimeScaleText!;

    /// <summary>Loads the scene and runs its first frame (start-up included).</summary>
    public GameControllerScene Start()
    {
        Host.SceneManager.LoadScene(SceneName);
        Host.Step();
        return this;
    }

    public static CarController Car(string name) => GameObject.Find(name)!.GetComponent<CarController>()!;

    public static float Health(CarController car) => car.GetComponentInChildren<DamageableObject>()!.Health;

    public static List<PlayerController> LiveRigs() => EngineObject.FindObjectsOfType<PlayerController>();

    /// <summary>One press of a key: down for a frame, then up for a frame.</summary>
    public void Tap(KeyCode key, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            Host.Input.Press(key);
            Host.Step();
            Host.Input.Release(key);
            Host.Step();
        }
    }

    public void Dispose() => Host.Dispose();

    private void Build(Scene scene)
    {
        CarFixtures.FlatGround();
        if (Respawns)
        {
            for (var i = 0; i < RespawnPositions.Length; i++)
            {
                var respawn = new GameObject("Respawn" + i) { Tag = GameController.RespawnTag };
                respawn.Transform.Position = RespawnPositions[i];
                respawn.Transform.Rotation = RespawnRotation;
            }
        }

        for (var i = 0; i < CarCount; i++)
        {
            var car = EngineObject.Instantiate(CarTemplate, CarPositions[i], Quaternion.Identity);
            car.Name = "Car" + (char)('A' + i);
            if (VehicleNames is not null)
            {
                car.GetComponent<CarController>()!.VehicleName = VehicleNames[i];
            }
        }

        if (Layout)
        {
            MobileLayout.Build(null);
        }

        var hud = GameObject.CreateUI("Hud");
        hud.AddComponent<Canvas>();
        var label = GameObject.CreateUI("TimeScale", hud.Transform).AddComponent<Text>();
        var controller = new GameObject("GameController").AddComponent<GameController>();
        controller.TimeScaleText = label;
    }
}

/// <summary>Stands in for the rig's camera and dashboard: remembers what it was bound to.</summary>
internal sealed class RigProbe : InitializePlayer
{
    public int Initializations;

    public override bool Initialize(VehicleController? vehicle)
    {
        Initializations++;
        return base.Initialize(vehicle);
    }
}

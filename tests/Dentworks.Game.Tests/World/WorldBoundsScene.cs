using Dentworks.Content;

namespace Dentworks.Game.Tests;

/// <summary>
/// A driving scene with an edge: flat ground 60 m wide from z = −100 to 300, the bounds a little inside it, four
/// recovery points in two lanes at z = 50 and 150, the player's car (tagged "Player", with a trailer hitch) and a
/// parked car, a game controller with a test rig, and the bounds' message on a canvas.
/// </summary>
internal sealed class WorldBoundsScene : IDisposable
{
    public const string SceneName = "Edge";
    public const float LowestHeight = -2f;
    public const int VehicleLayer = 8;

    public static readonly Vector2 Min = new(-25f, -90f);
    public static readonly Vector2 Max = new(25f, 290f);

    /// <summary>Two lanes, the left one northbound and the right one southbound, at two places along the strip.</summary>
    public static readonly RecoveryPoint[] Points =
    [
        new(new Vector3(-3f, 0f, 50f), 0f),
        new(new Vector3(3f, 0f, 50f), 180f),
        new(new Vector3(-3f, 0f, 150f), 0f),
        new(new Vector3(3f, 0f, 150f), 180f),
    ];

    public static readonly Vector3 PlayerStart = new(-2f, 0.55f, 0f);
    public static readonly Vector3 ParkedStart = new(8f, 0.55f, 20f);

    public WorldBoundsScene(Action<WorldBounds>? edit = null, bool trailer = false)
    {
        Host = new HeadlessHost(new GameHostOptions { EchoLogToConsole = false }) { FrameTime = CarFixtures.Dt };
        FoundationTemplates.Register(Host);
        CarTemplate = TrailerFixtures.CarTemplate();
        CarTemplate.Layer = VehicleLayer;
        RigTemplate = GameObject.CreateTemplate("Rig");
        var rig = RigTemplate.AddComponent<PlayerController>();
        rig.InitializeObjects = [new GameObject("Input", RigTemplate.Transform).AddComponent<UserInput>()];
        B.GameSettings.AvailableVehicles = [CarTemplate.GetComponent<CarController>()];
        B.ResourcesSettings.PlayerControllerTemplate = rig;
        B.ResourcesSettings.PlayerControllerTemplate_ForMobile = rig;

        Host.SceneManager.Catalog.Add(SceneName, _ => Build(edit, trailer));
        Host.SceneManager.LoadScene(SceneName);
        Host.Step();

        // Settled on their wheels, and a trailer hitched and held by its joint.
        Host.RunSeconds(1.5f);
        if (trailer)
        {
            Player.TryConnectDisconnectTrailer();
            for (var i = 0; i < 250 && Trailer!.HitchJoint is null; i++)
            {
                Host.Step();
            }
        }
    }

    public HeadlessHost Host { get; }

    public GameObject CarTemplate { get; }

    public GameObject RigTemplate { get; }

    public WorldBounds Bounds => EngineObject.FindObjectOfType<WorldBounds>(includeInactive: true)!;

    public CarController Player => GameController.Instance!.PlayerCar1!;

    public CarController Parked => GameObject.Find("Parked")!.GetComponent<CarController>()!;

    public TrailerController? Trailer => EngineObject.FindObjectOfType<TrailerController>();

    public GameObject Message => Bounds.MessageText!.GameObject;

    /// <summary>Log lines of the bounds.</summary>
    public List<string> Recoveries => Host.Log.Entries.Where(e => e.Message.StartsWith("[WorldBounds]", StringComparison.Ordinal) && e.Type == LogType.Log).Select(e => e.Message).ToList();

    /// <summary>Puts a vehicle somewhere else, tumbling and flying, as a crash or a seam would leave it.</summary>
    public static void Throw(VehicleController vehicle, Vector3 position)
    {
        vehicle.RB.Position = position;
        vehicle.RB.Rotation = Quaternion.Euler(20f, 35f, 170f);
        vehicle.RB.Velocity = new Vector3(6f, -30f, 3f);
        vehicle.RB.AngularVelocity = new Vector3(3f, 1f, 2f);
    }

    public void Dispose() => Host.Dispose();

    private void Build(Action<WorldBounds>? edit, bool trailer)
    {
        CarFixtures.FlatGround();
        var player = EngineObject.Instantiate(CarTemplate, PlayerStart, Quaternion.Identity);
        player.Name = "Player";
        player.Tag = GameController.PlayerTag;
        EngineObject.Instantiate(CarTemplate, ParkedStart, Quaternion.Identity).Name = "Parked";
        if (trailer)
        {
            var hitch = PlayerStart + TrailerFixtures.CarHitch;
            TrailerFixtures.SpawnTrailer(TrailerFixtures.TrailerTemplate(), TrailerFixtures.TrailerBehind(hitch, 0.3f) + new Vector3(0f, 0.25f, 0f));
        }

        new GameObject("GameController").AddComponent<GameController>();

        var hud = GameObject.CreateUI("Hud");
        hud.AddComponent<Canvas>();
        var message = GameObject.CreateUI("Message", hud.Transform);
        var text = message.AddComponent<Text>();

        var bounds = new GameObject("Bounds").AddComponent<WorldBounds>();
        bounds.Min = Min;
        bounds.Max = Max;
        bounds.LowestHeight = LowestHeight;
        bounds.RecoveryPoints = [.. Points];
        bounds.MessageText = text;
        edit?.Invoke(bounds);
    }
}

using System.Globalization;

namespace Dentworks.Game;

/// <summary>
/// Runs a driving scene: before the first frame it collects the scene's vehicles, picks (or spawns) the player's car,
/// remembers the template each vehicle can be rebuilt from and hands the car to a player rig. During play it serves
/// repair (F2), restart (F3), next car (N) and game speed (keypad plus and minus), and the same commands from the
/// touch layer's buttons on phones.
/// </summary>
public class GameController : Singleton<GameController>
{
    public const float MinTimeScale = 0.1f;
    public const float MaxTimeScale = 2f;
    public const float TimeScaleStep = 0.1f;
    public const string RespawnTag = "Respawn";
    public const string PlayerTag = "Player";

    /// <summary>How far a repaired car is put above where the old one was, metres.</summary>
    public const float RepairLift = 2f;

    /// <summary>Shows the game speed while it differs from normal; may be empty.</summary>
    public Text? TimeScaleText;

    /// <summary>Spawn points; authored empty, filled at start with every object tagged "Respawn".</summary>
    public Transform[] StartPositions = [];

    /// <summary>The cars the player can switch between; extended at start with the scene's cars tagged "Player".</summary>
    public List<CarController> AllCars = [];

    // Every vehicle of the scene at start, and the template each one is rebuilt from (index-parallel). A null
    // template stands for "whatever is first in AllVehicles now", for vehicles no settings template matches.
    private readonly List<VehicleController> AllVehicles = [];
    private readonly List<VehicleController?> VehicleTemplates = [];
    private MobileUI? wiredLayout;

    public CarController? PlayerCar1 { get; private set; }

    public InitializePlayer? Player1 { get; private set; }

    /// <summary>Single player: never set.</summary>
    public CarController? PlayerCar2 { get; private set; }

    /// <summary>Single player: never set.</summary>
    public InitializePlayer? Player2 { get; private set; }

    public static bool SplitScreen => false;

    public static bool IsMobilePlatform => Application.IsMobilePlatform;

    /// <summary>Every vehicle of the scene at start, as replaced by repairs.</summary>
    public IReadOnlyList<VehicleController> Vehicles => AllVehicles;

    public override void Start()
    {
        if (TimeScaleText.IsAlive())
        {
            TimeScaleText.GameObject.SetActive(false);
        }

        if (IsMobilePlatform && MobileUI.Instance is { } layout)
        {
            wiredLayout = layout;
            Subscribe(layout.SelectNextCarButton, SetNextCar);
            Subscribe(layout.RepairButton, TryResetCar);
            Subscribe(layout.RestartSceneButton, RestartScene);
            Subscribe(layout.SpeedUpButton, SpeedUp);
            Subscribe(layout.SpeedDownButton, SpeedDown);
        }

        if (StartPositions is null || StartPositions.Length == 0)
        {
            var respawns = GameObject.FindGameObjectsWithTag(RespawnTag);
            StartPositions = new Transform[respawns.Length];
            for (var i = 0; i < respawns.Length; i++)
            {
                StartPositions[i] = respawns[i].Transform;
            }
        }

        AllCars ??= [];
        AllCars.RemoveAll(car => !car.IsAlive());

        AllVehicles.Clear();
        AllVehicles.AddRange(FindObjectsOfType<VehicleController>());
        foreach (var car in FindObjectsOfType<CarController>())
        {
            if (car.CompareTag(PlayerTag) && !AllCars.Contains(car))
            {
                AllCars.Add(car);
            }
        }

        if (AllCars.Count > 0)
        {
            PlayerCar1 = AllCars[0];
        }
        else if (FirstCarTemplate() is { } template)
        {
            var car = FirstStartPosition() is { } start
                ? Instantiate(template.GameObject, start.Position, start.Rotation).GetComponent<CarController>()!
                : Instantiate(template.GameObject).GetComponent<CarController>()!;
            car.GameObject.Name = template.GameObject.Name;
            AllVehicles.Add(car);
            AllCars.Add(car);
            PlayerCar1 = car;
        }
        else
        {
            Debug.LogError("[GameController] The scene has no car and the game settings list no car template; there is nothing to drive.", this);
        }

        VehicleTemplates.Clear();
        foreach (var vehicle in AllVehicles)
        {
            VehicleTemplates.Add(TemplateNamed(vehicle.VehicleName));
        }

        if (PlayerCar1 is not null)
        {
            Player1 = SelectCar(Player1, PlayerCar1);
        }

        Screen.SleepTimeout = ScreenState.NeverSleep;
    }

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F2))
        {
            TryResetCar();
        }

        if (Input.GetKeyDown(KeyCode.F3))
        {
            RestartScene();
        }

        if (Input.GetKeyDown(KeyCode.N))
        {
            SetNextCar();
        }

        if (Input.GetKeyDown(KeyCode.KeypadPlus))
        {
            SpeedUp();
        }

        if (Input.GetKeyDown(KeyCode.KeypadMinus))
        {
            SpeedDown();
        }
    }

    public override void OnDestroy()
    {
        if (wiredLayout is not { } layout)
        {
            return;
        }

        Unsubscribe(layout.SelectNextCarButton, SetNextCar);
        Unsubscribe(layout.RepairButton, TryResetCar);
        Unsubscribe(layout.RestartSceneButton, RestartScene);
        Unsubscribe(layout.SpeedUpButton, SpeedUp);
        Unsubscribe(layout.SpeedDownButton, SpeedDown);
        wiredLayout = null;
    }

    /// <summary>Repair: replaces the player's car by a fresh copy 2 m above where it stands, with the same rotation.</summary>
    public void TryResetCar()
    {
        var start = FirstStartPosition();
        var position = start?.Position ?? Vector3.Zero;
        var rotation = start?.Rotation ?? Quaternion.Identity;

        CarController? fresh;
        if (PlayerCar1.IsAlive())
        {
            var old = PlayerCar1;
            position = old.Transform.Position;
            rotation = old.Transform.Rotation;
            var index = AllVehicles.IndexOf(old);
            if (index < 0)
            {
                Debug.LogWarning($"[GameController] {old.GameObject.Name} was not in the scene when it started, so it cannot be repaired.", this);
                return;
            }

            fresh = Clone(TemplateOf(index, old), position, rotation);
            if (fresh is null)
            {
                return;
            }

            // The same car comes back: its paint, name and tag, not the template's.
            VehiclePaint.Copy(old, fresh);
            fresh.GameObject.Name = old.GameObject.Name;
            fresh.GameObject.Tag = old.GameObject.Tag;
            AllVehicles[index] = fresh;
            var carIndex = AllCars.IndexOf(old);
            if (carIndex >= 0)
            {
                AllCars[carIndex] = fresh;
            }

            Destroy(old.GameObject);
        }
        else
        {
            fresh = null;
            for (var i = 0; i < VehicleTemplates.Count && fresh is null; i++)
            {
                if (TemplateOf(i, null) is CarController template)
                {
                    fresh = Clone(template, position, rotation);
                }
            }

            if (fresh is null)
            {
                Debug.LogError("[GameController] There is no car to repair and no car template to build one from.", this);
                return;
            }
        }

        PlayerCar1 = fresh;
        Player1 = SelectCar(Player1, fresh);
    }

    /// <summary>Moves the player to the next car of <see cref="AllCars"/>, wrapping around.</summary>
    public void SetNextCar()
    {
        if (PlayerCar1.IsAlive() && PlayerCar1.GetComponent<AudioListener>() is { } listener)
        {
            listener.Enabled = false;
        }

        // Cars can be destroyed during play (explosions, spawners); never hand a dead one to the rig.
        AllCars.RemoveAll(car => !car.IsAlive());
        if (AllCars.Count == 0)
        {
            Debug.LogWarning("[GameController] There is no car to switch to.", this);
            return;
        }

        var next = (PlayerCar1.IsAlive() ? AllCars.IndexOf(PlayerCar1) : 0) + 1;
        PlayerCar1 = AllCars[next.Repeat(0, AllCars.Count - 1)];
        Player1 = SelectCar(Player1, PlayerCar1);
    }

    /// <summary>Reloads the active scene by its build index.</summary>
    public void RestartScene()
    {
        var scenes = GameHost.Current.SceneManager;
        scenes.LoadScene(scenes.ActiveScene.BuildIndex);
    }

    /// <summary>Changes the global game speed by <paramref name="delta"/>, within 0.1..2, and updates the label.</summary>
    public void ChangeTimeScale(float delta)
    {
        // Kept on the decimal grid, so ten steps of 0.1 read 2 and the label shows 1.3 rather than 1.3000001.
        var scale = (float)Math.Round((double)Time.TimeScale + delta, 4);
        Time.TimeScale = scale.Clamp(MinTimeScale, MaxTimeScale);

        if (!TimeScaleText.IsAlive())
        {
            return;
        }

        var current = Time.TimeScale;
        TimeScaleText.GameObject.SetActive(!Approximately(current, 1f));
        TimeScaleText.Content = string.Format(CultureInfo.InvariantCulture, "Time scale: {0}", current);
    }

    private void SpeedUp() => ChangeTimeScale(TimeScaleStep);

    private void SpeedDown() => ChangeTimeScale(-TimeScaleStep);

    private InitializePlayer? SelectCar(InitializePlayer? player, CarController car)
    {
        var resources = B.ResourcesSettings;
        var template = IsMobilePlatform ? resources.PlayerControllerTemplate_ForMobile : resources.PlayerControllerTemplate;
        if (!template.IsAlive())
        {
            // Without a template the rig we have (if any) is bound to the new car rather than lost.
            Debug.LogError($"[GameController] No player rig template is set for this platform; {car.GameObject.Name} gets no camera, dashboard or input.", this);
            if (!player.IsAlive())
            {
                return null;
            }
        }
        else
        {
            if (player.IsAlive() && player.Car != car)
            {
                Destroy(player.GameObject);
                player = null;
            }

            if (!player.IsAlive())
            {
                player = Instantiate(template.GameObject).GetComponent<PlayerController>();
            }
        }

        if (player is null)
        {
            return null;
        }

        if (player.Initialize(car))
        {
            var name = car.GameObject.Name;
            player.GameObject.Name = string.Format(CultureInfo.InvariantCulture, "PlayerController_{0}", name);
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "Player for {0} is initialized", name), this);
        }

        var listener = car.GetComponent<AudioListener>() ?? car.GameObject.AddComponent<AudioListener>();
        listener.Enabled = true;
        return player;
    }

    private VehicleController? TemplateOf(int index, VehicleController? self)
    {
        if (VehicleTemplates[index] is { } stored && stored.IsAlive())
        {
            return stored;
        }

        // The first scene vehicle stands in; once it is gone, the vehicle being repaired copies itself.
        return AllVehicles.Count > 0 && AllVehicles[0].IsAlive() ? AllVehicles[0] : self;
    }

    private CarController? Clone(VehicleController? template, Vector3 position, Quaternion rotation)
    {
        if (!template.IsAlive())
        {
            Debug.LogError("[GameController] The car has no template to be rebuilt from.", this);
            return null;
        }

        // Named as its template: a clone of a clone must not grow "(Clone)(Clone)" with every repair.
        var clone = Instantiate(template.GameObject, position + (Vector3.UnitY * RepairLift), rotation);
        clone.Name = template.GameObject.Name;
        if (clone.GetComponent<CarController>() is { } car)
        {
            return car;
        }

        Debug.LogError($"[GameController] The template {template.GameObject.Name} of the player's car is not a car; the car is kept.", this);
        Destroy(clone);
        return null;
    }

    private static VehicleController? TemplateNamed(string name)
    {
        foreach (var template in B.GameSettings.AvailableVehicles)
        {
            if (template.IsAlive() && string.Equals(template.VehicleName, name, StringComparison.Ordinal))
            {
                return template;
            }
        }

        return null;
    }

    private static CarController? FirstCarTemplate()
    {
        foreach (var template in B.GameSettings.AvailableVehicles)
        {
            if (template is CarController car && car.IsAlive())
            {
                return car;
            }
        }

        return null;
    }

    private Transform? FirstStartPosition() => StartPositions is { Length: > 0 } && StartPositions[0].IsAlive() ? StartPositions[0] : null;

    private static bool Approximately(float a, float b) =>
        MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 8f * float.Epsilon);

    private static void Subscribe(Button? button, Action handler)
    {
        if (button.IsAlive())
        {
            button.OnClick += handler;
        }
    }

    private static void Unsubscribe(Button? button, Action handler)
    {
        if (button is not null)
        {
            button.OnClick -= handler;
        }
    }
}

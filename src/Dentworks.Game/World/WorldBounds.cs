using System.Globalization;

namespace Dentworks.Game;

/// <summary>
/// The edge of a driving scene. A vehicle whose origin leaves the authored rectangle (in x and z) or drops below
/// <see cref="LowestHeight"/> is put back on the nearest free <see cref="RecoveryPoints"/> entry: upright, facing
/// along its lane, at rest. The player's car also gets <see cref="Message"/> on screen for a few seconds; every
/// recovery is logged once.
/// </summary>
/// <remarks>
/// The vehicles are the game controller's; each physics step costs a few comparisons per vehicle and allocates
/// nothing. A hitched trailer is put back with its car, straight behind it, so the hitch is never stretched
/// across the map; a hitched trailer that leaves the bounds on its own brings its car back with it.
/// </remarks>
public class WorldBounds : Behaviour, IWorldExitHandler
{
    /// <summary>Corners of the area vehicles may be in: x in <c>X</c>, z in <c>Y</c>.</summary>
    public Vector2 Min = new(-250f, -250f);

    public Vector2 Max = new(250f, 250f);

    /// <summary>A vehicle whose origin is lower than this has fallen out of the world, metres.</summary>
    public float LowestHeight = -2f;

    /// <summary>Where lost vehicles are put back; points outside the bounds are dropped at start.</summary>
    public RecoveryPoint[] RecoveryPoints = [];

    /// <summary>How far above the road a vehicle's tyres are when it is put down (springs fully out), metres.</summary>
    public float DropHeight = 0.05f;

    /// <summary>Shown while the message is up; the text's own object when left empty.</summary>
    public GameObject? MessagePanel;

    public Text? MessageText;

    public string Message = "Back on the road";

    /// <summary>How long the message stays, real seconds (the game may run slowed down).</summary>
    public float MessageSeconds = 3f;

    /// <summary>A vehicle whose origin is less than this far to the side of a point's lane line stands in its lane, metres.</summary>
    private const float LaneHalfWidth = 2f;

    // Beyond this many taken points the nearest one is used anyway: a car on a car beats a car under the map.
    private const int MaxTries = 24;

    // Per point, the search that last tried it: no clearing between searches.
    private int[] triedIn = [];
    private int searches;
    private float messageLeft;

    /// <summary>Vehicles put back since the scene started.</summary>
    public int Recoveries { get; private set; }

    /// <summary>Whether the message is up.</summary>
    public bool MessageShown => messageLeft > 0f;

    private GameObject? MessageObject => MessagePanel.IsAlive() ? MessagePanel : MessageText.IsAlive() ? MessageText.GameObject : null;

    public override void Start()
    {
        HideMessage();
        if (!(Min.X < Max.X && Min.Y < Max.Y) || !float.IsFinite(LowestHeight))
        {
            Debug.LogError(Invariant($"[WorldBounds] {GameObject.Name}: the bounds {Min}..{Max} above {LowestHeight} hold nothing; vehicles are not watched."), this);
            Enabled = false;
            return;
        }

        var usable = Array.FindAll(RecoveryPoints ?? [], p => float.IsFinite(p.Yaw) && Contains(p.Position + Vector3.UnitY * DropHeight));
        if (usable.Length < (RecoveryPoints?.Length ?? 0))
        {
            Debug.LogWarning($"[WorldBounds] {GameObject.Name}: {RecoveryPoints!.Length - usable.Length} recovery points lie outside the bounds and are not used.", this);
        }

        RecoveryPoints = usable;
        triedIn = new int[usable.Length];
        if (usable.Length == 0)
        {
            Debug.LogError($"[WorldBounds] {GameObject.Name} has no recovery point inside its bounds; vehicles are not watched.", this);
            Enabled = false;
        }
    }

    public override void FixedUpdate()
    {
        if (GameController.Instance is not { } game)
        {
            return;
        }

        var vehicles = game.Vehicles;
        for (var i = 0; i < vehicles.Count; i++)
        {
            var vehicle = vehicles[i];
            if (!vehicle.IsAlive() || !vehicle.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            // What the physics finds out of the world later in the step (say, absurdly fast) comes back here too,
            // instead of being destroyed.
            vehicle.RB.WorldExitHandler = this;
            if (!Contains(vehicle.RB.Position))
            {
                Recover(vehicle, game.PlayerCar1, vehicles);
            }
        }
    }

    public override void Update()
    {
        if (messageLeft <= 0f)
        {
            return;
        }

        messageLeft -= Time.UnscaledDeltaTime;
        if (messageLeft <= 0f)
        {
            HideMessage();
        }
    }

    /// <summary>A vehicle the physics found out of the world is put back on the road like any lost one.</summary>
    public bool OnLeftWorld(Rigidbody body)
    {
        if (!Enabled || GameController.Instance is not { } game || body.GetComponent<VehicleController>() is not { } vehicle || !vehicle.IsAlive())
        {
            return false;
        }

        Recover(vehicle, game.PlayerCar1, game.Vehicles);
        return true;
    }

    /// <summary>Whether a vehicle with its origin at <paramref name="position"/> is in the world (a broken, non-finite pose is not).</summary>
    public bool Contains(Vector3 position) =>
        position.X >= Min.X && position.X <= Max.X && position.Z >= Min.Y && position.Z <= Max.Y && position.Y >= LowestHeight;

    /// <summary>
    /// Puts <paramref name="vehicle"/> (or, for a hitched trailer, its car) on the nearest recovery point that none
    /// of <paramref name="others"/> stands on, and logs it; with <paramref name="player"/> being that car, the
    /// message goes up as well.
    /// </summary>
    private void Recover(VehicleController vehicle, VehicleController? player, IReadOnlyList<VehicleController> others)
    {
        if (RecoveryPoints.Length == 0)
        {
            return;
        }

        if (vehicle is TrailerController { ConnectedToCar: { } tower } && tower.IsAlive())
        {
            vehicle = tower;
        }

        var lostAt = vehicle.RB.Position;
        var car = vehicle as CarController;
        var trailer = car?.ConnectedTrailer;
        var point = RecoveryPoints[NearestFreePoint(lostAt, vehicle, trailer, others)];
        var rotation = point.Rotation;
        var position = point.Position + Vector3.UnitY * (StandingHeight(vehicle) + DropHeight);

        var towed = trailer.IsAlive() && car!.TrailerConnectorPosition.IsAlive() && trailer.TrailerConnectorPosition.IsAlive();
        var carHitch = towed ? vehicle.Transform.InverseTransformPoint(car!.TrailerConnectorPosition!.Position) : default;
        var trailerHitch = towed ? trailer!.Transform.InverseTransformPoint(trailer.TrailerConnectorPosition!.Position) : default;

        vehicle.ResetVehicleAt(position, rotation);
        if (towed)
        {
            trailer!.ResetVehicleAt(position + Vector3.Transform(carHitch - trailerHitch, rotation), rotation);
        }

        Recoveries++;
        var why = lostAt.Y < LowestHeight ? "fell out of the world" : "left the world";
        var with = towed ? " with its trailer" : "";
        Debug.Log(Invariant($"[WorldBounds] {vehicle.GameObject.Name} {why} at {lostAt:F1} and was put back on the road{with} at {position:F1}."), this);

        if (player is not null && vehicle == player)
        {
            ShowMessage();
        }
    }

    /// <summary>The nearest point (in x and z) no other vehicle stands on, or the nearest of all when every one tried is taken.</summary>
    private int NearestFreePoint(Vector3 from, VehicleController vehicle, VehicleController? trailer, IReadOnlyList<VehicleController> others)
    {
        searches++;
        var first = -1;
        var found = -1;
        for (var attempt = 0; attempt < MaxTries && found < 0; attempt++)
        {
            var best = -1;
            var bestDistance = float.PositiveInfinity;
            for (var i = 0; i < RecoveryPoints.Length; i++)
            {
                var p = RecoveryPoints[i].Position;
                var dx = p.X - from.X;
                var dz = p.Z - from.Z;
                var distance = dx * dx + dz * dz;

                // A non-finite position compares false with everything and leaves the first point.
                if (triedIn[i] != searches && distance < bestDistance)
                {
                    best = i;
                    bestDistance = distance;
                }
            }

            if (best < 0)
            {
                best = first < 0 ? 0 : first;
                found = best;
                break;
            }

            if (first < 0)
            {
                first = best;
            }

            triedIn[best] = searches;
            if (IsFree(RecoveryPoints[best], vehicle, trailer, others))
            {
                found = best;
            }
        }

        return found >= 0 ? found : first;
    }

    // Vehicles are what a car must not be dropped onto, and their poses are current the moment they are moved
    // (the physics world's own view of them lags a step), so two cars lost at once never share a point.
    private static bool IsFree(RecoveryPoint point, VehicleController vehicle, VehicleController? trailer, IReadOnlyList<VehicleController> others)
    {
        var forward = point.Forward;
        for (var i = 0; i < others.Count; i++)
        {
            var other = others[i];
            if (other == vehicle || other == trailer || !other.IsAlive() || !other.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var offset = other.RB.Position - point.Position;
            var along = (offset.X * forward.X) + (offset.Z * forward.Z);
            var across = (offset.X * forward.Z) - (offset.Z * forward.X);
            if (MathF.Abs(across) < LaneHalfWidth && MathF.Abs(along) < ((vehicle.Size + other.Size) * 0.5f) + 0.5f)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// How high the vehicle's origin stands over flat ground its tyres just touch with the springs fully out; for a
    /// vehicle that has lost its wheels, how high the bottom of its box is below the origin.
    /// </summary>
    private static float StandingHeight(VehicleController vehicle)
    {
        var lowest = float.PositiveInfinity;
        foreach (var wheel in vehicle.Wheels)
        {
            if (!wheel.IsAlive() || wheel.IsDead || wheel.WheelCollider is not { } collider || !collider.IsAlive() || !collider.Enabled)
            {
                continue;
            }

            var centre = vehicle.Transform.InverseTransformPoint(collider.Transform.TransformPoint(collider.Center));
            lowest = MathF.Min(lowest, centre.Y - collider.SuspensionDistance - collider.Radius);
        }

        if (!float.IsFinite(lowest))
        {
            lowest = vehicle.Bounds.Center.Y - vehicle.Bounds.Extents.Y;
        }

        return float.IsFinite(lowest) ? -lowest : 0f;
    }

    private void ShowMessage()
    {
        if (MessageText.IsAlive())
        {
            MessageText.Content = Message;
        }

        if (MessageSeconds > 0f)
        {
            MessageObject?.SetActive(true);
            messageLeft = MessageSeconds;
        }
    }

    private void HideMessage()
    {
        messageLeft = 0f;
        MessageObject?.SetActive(false);
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}

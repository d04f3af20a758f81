namespace Dentworks.Game.Tests;

/// <summary>
/// A single-axle trailer and a car with a hitch, both built as templates. The trailer rests on its wheels and a
/// nose skid while parked; hitched, its connector meets the car's hitch at about the same height.
/// </summary>
internal static class TrailerFixtures
{
    public const int ConnectorLayer = 14;
    public const float TrailerMass = 500f;
    public const float TrailerBrakeTorque = 800f;
    public const float ConnectorReach = 1f;

    /// <summary>The car's hitch, local to its root: just behind and below the body's rear face.</summary>
    public static readonly Vector3 CarHitch = new(0f, 0.15f, -2.4f);

    /// <summary>The trailer's connector, local to its root, at the end of its drawbar.</summary>
    public static readonly Vector3 TrailerConnector = new(0f, 0.2f, 2.3f);

    public static readonly Vector3 LegParked = new(0f, -0.2f, 1.8f);
    public static readonly Vector3 LegHitched = new(0f, 0.3f, 1.8f);

    /// <summary>The car of <see cref="CarFixtures"/> with a hitch point.</summary>
    public static GameObject CarTemplate(Action<CarController>? edit = null, bool gravity = true) => CarFixtures.CarTemplate(car =>
    {
        var hitch = new GameObject("Hitch", car.Transform);
        hitch.Transform.LocalPosition = CarHitch;
        car.TrailerConnectorPosition = hitch.Transform;
        edit?.Invoke(car);
    }, gravity);

    /// <summary>
    /// The trailer template: root with rigid body, controller and centre of mass a little ahead of the axle; a "Body"
    /// box; a "Skid" box under the nose; wheels "L" and "R" on one axle; a "Connector" with a trigger on the
    /// connector layer; a "Leg" support object.
    /// </summary>
    public static GameObject TrailerTemplate(Action<TrailerController>? edit = null, bool withLeg = true, bool gravity = true)
    {
        var root = GameObject.CreateTemplate("Trailer");
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = TrailerMass;
        rb.UseGravity = gravity;
        var trailer = root.AddComponent<TrailerController>();
        trailer.VehicleName = "TestTrailer";

        var com = new GameObject("COM", root.Transform);
        com.Transform.LocalPosition = new Vector3(0f, 0.3f, 0.3f);
        trailer.COM = com.Transform;

        var body = new GameObject("Body", root.Transform);
        body.Transform.LocalPosition = new Vector3(0f, 0.6f, -0.2f);
        var bodySize = new Vector3(1.6f, 0.5f, 2.4f);
        body.AddComponent<BoxCollider>().Size = bodySize;
        VehicleFixtures.AddBoxView(body, bodySize);

        var skid = new GameObject("Skid", root.Transform);
        skid.Transform.LocalPosition = new Vector3(0f, 0f, 1.8f);
        skid.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);

        var connector = new GameObject("Connector", root.Transform) { Layer = ConnectorLayer };
        connector.Transform.LocalPosition = TrailerConnector;
        var trigger = connector.AddComponent<SphereCollider>();
        trigger.Radius = ConnectorReach;
        trigger.IsTrigger = true;
        trailer.TrailerConnectorPosition = connector.Transform;

        if (withLeg)
        {
            var leg = new GameObject("Leg", root.Transform);
            leg.Transform.LocalPosition = LegParked;
            trailer.TrailerSupportObject = leg;
            trailer.ConnectedSupportPosition = LegHitched;
            trailer.DisconnectedSupportPosition = LegParked;
        }

        var wheels = new Wheel[2];
        for (var i = 0; i < 2; i++)
        {
            var go = new GameObject(i == 0 ? "L" : "R", root.Transform);
            go.Transform.LocalPosition = new Vector3(i == 0 ? -0.75f : 0.75f, 0f, 0f);
            var collider = go.AddComponent<WheelCollider>();
            collider.Radius = 0.34f;
            collider.Mass = 15f;
            collider.SuspensionDistance = 0.2f;
            collider.SuspensionSpring = new JointSpring { Spring = 30000f, Damper = 3000f, TargetPosition = 0.5f };
            var wheel = go.AddComponent<Wheel>();
            wheel.MaxBrakeTorque = TrailerBrakeTorque;
            var view = new GameObject("View", go.Transform);
            VehicleFixtures.AddBoxView(view, VehicleFixtures.WheelViewSize);
            wheel.WheelView = view.Transform;
            wheels[i] = wheel;
        }

        trailer.Wheels = wheels;
        edit?.Invoke(trailer);
        return root;
    }

    public static TrailerController SpawnTrailer(GameObject template, Vector3 position, Quaternion? rotation = null)
        => EngineObject.Instantiate(template, position, rotation ?? Quaternion.Identity).GetComponent<TrailerController>()!;

    /// <summary>Where a trailer's root goes so that its connector sits <paramref name="gap"/> metres behind a car hitch at <paramref name="hitch"/>.</summary>
    public static Vector3 TrailerBehind(Vector3 hitch, float gap) => hitch - new Vector3(0f, TrailerConnector.Y, TrailerConnector.Z + gap);

    /// <summary>A world-space yaw of <paramref name="transform"/>, degrees in (−180, 180].</summary>
    public static float Heading(Transform transform)
    {
        var forward = transform.Forward;
        return MathF.Atan2(forward.X, forward.Z) * Mathf.Rad2Deg;
    }

    public static float Gap(CarController car, TrailerController trailer)
        => Vector3.Distance(car.TrailerConnectorPosition!.Position, trailer.TrailerConnectorPosition!.Position);

    /// <summary>
    /// A car and a trailer hanging in the air without gravity, the trailer's connector <paramref name="gap"/> metres
    /// straight behind the car's hitch, after one frame (in which the connector trigger reports the car).
    /// </summary>
    public static (CarController Car, TrailerController Trailer) FloatingPair(HeadlessHost host, float gap,
        Action<TrailerController>? editTrailer = null, Action<CarController>? editCar = null)
    {
        var car = CarFixtures.Spawn<CarController>(CarTemplate(editCar, gravity: false), new Vector3(0f, 50f, 0f));
        var hitch = car.Transform.TransformPoint(CarHitch);
        var trailer = SpawnTrailer(TrailerTemplate(editTrailer, gravity: false), TrailerBehind(hitch, gap));
        host.Step();
        return (car, trailer);
    }

    public static int Count(this GameHost host, LogType type, string startsWith)
        => host.Log.Entries.Count(e => e.Type == type && e.Message.StartsWith(startsWith, StringComparison.Ordinal));
}

namespace Dentworks.Game;

/// <summary>
/// A vehicle without an engine, towed by a car. Hitched, it is drawn onto the car's hitch as its slack shrinks
/// at <see cref="ConnectSpeed"/> and is then held there by a configurable joint; it lifts its support leg, rolls
/// freely and brakes with the car. Parked, it lowers the leg and holds its full brake.
/// </summary>
/// <remarks>
/// The engine's joints have one anchor, taken where both bodies are when the joint is built: a joint built across
/// a gap would hold the trailer off the hitch for good. So the trailer itself pulls its hitch point onto the car's
/// until the slack is gone, and only then builds the joint, with the two hitch points together.
/// </remarks>
public class TrailerController : VehicleController
{
    /// <summary>Stiffness of the hitch joint's linear limit, N/m.</summary>
    public const float HitchSpring = 10000000f;

    /// <summary>Slack below this is taken as closed, metres.</summary>
    public const float ClosedSlack = 0.01f;

    /// <summary>How fast the support leg moves, metres per second.</summary>
    public const float SupportSpeed = 1f;

    // Forced on every wheel while hitched: a negligible drive that keeps the tyres rolling rather than held.
    private const float FreeRollTorque = 1e-7f;

    /// <summary>The trailer's hitch point, a child of its root.</summary>
    public Transform? TrailerConnectorPosition;

    /// <summary>The support leg, shown while parked.</summary>
    public GameObject? TrailerSupportObject;

    /// <summary>Local position of the leg while hitched.</summary>
    public Vector3 ConnectedSupportPosition;

    /// <summary>Local position of the leg while parked.</summary>
    public Vector3 DisconnectedSupportPosition;

    /// <summary>Rate at which the hitch slack is taken up, per second.</summary>
    public float ConnectSpeed = 2f;

    public ConfigurableJointConfig JointConfig = new();

    private Vector3 SupportTargetPos;
    private bool hitchBroken;
    private Collider? ignoredOwn;
    private Collider? ignoredCar;

    /// <summary>The car the trailer is hitched to, or null.</summary>
    public CarController? ConnectedToCar { get; private set; }

    /// <summary>The hitch joint; null while parked and while the slack is still being taken up.</summary>
    public ConfigurableJoint? HitchJoint { get; private set; }

    /// <summary>What is left of the gap between the hitch points, metres; 0 once the joint holds them together.</summary>
    public float HitchSlack { get; private set; }

    // Where the trailer's CarLighting goes once vehicle lights exist; until then a hitch has no lamps to link.
    private Behaviour? Lighting { get; set; }

    public override void Awake()
    {
        base.Awake();
        var owner = GameObject.Name;
        if (!TrailerSupportObject.IsAlive())
        {
            Debug.LogError($"[{owner}] trailer without TrailerSupportObject", this);
        }

        if (JointConfig is null)
        {
            Debug.LogError($"[TrailerController] {owner}: JointConfig is missing; using defaults.", this);
            JointConfig = new ConfigurableJointConfig();
        }

        JointConfig.Validate(owner, this);

        // Without a positive rate the slack would never close and the trailer would never be held.
        if (!float.IsFinite(ConnectSpeed) || ConnectSpeed <= 0f)
        {
            Debug.LogError(FormattableString.Invariant($"[TrailerController] {owner}: ConnectSpeed cannot be {ConnectSpeed}; using 2."), this);
            ConnectSpeed = 2f;
        }

        SupportTargetPos = DisconnectedSupportPosition;
    }

    /// <summary>
    /// The hitch and the wheels' requests, worked out before any vehicle steps: the car's gear and brake are those of
    /// its last physics step whichever of the two steps first. The trailer's own step then steps its wheels.
    /// </summary>
    public override void FixedUpdate()
    {
        var dt = Time.FixedDeltaTime;
        MoveSupport(dt);

        var car = ConnectedToCar;
        if (car is not null && (!car.IsAlive() || hitchBroken || (HitchSlack <= 0f && !HitchJoint.IsAlive())))
        {
            // A hitch that gave way is released through the car's own command, which also tells its listeners.
            if (car.IsAlive() && car.ConnectedTrailer == this)
            {
                car.TryConnectDisconnectTrailer();
            }

            if (ConnectedToCar is not null)
            {
                ConnectVehicle(null);
            }

            car = null;
        }

        if (car is null && (HitchJoint is not null || ignoredOwn is not null))
        {
            RemoveHitch();
        }

        if (car is not null && HitchSlack > 0f)
        {
            HitchSlack = HitchSlack < ClosedSlack ? 0f : HitchSlack - HitchSlack * (dt * ConnectSpeed).Clamp();
            if (!HitchPointsExist(car))
            {
                // A hitch point torn off meanwhile: nothing left to hold by.
                hitchBroken = true;
            }
            else if (HitchSlack > 0f)
            {
                PullOntoHitch(car, dt);
            }
            else
            {
                AddJoint(car);
            }

            SetWheels(FreeRollTorque, 0f);
        }
        else if (car is not null)
        {
            SetWheels(car.CurrentGear == 0 ? 0f : FreeRollTorque, car.CurrentBrake);
        }
        else
        {
            SetWheels(0f, 1f);
        }
    }

    public override void OnJointBreak(float breakForce)
    {
        // The engine has already dropped the broken joint; the next physics step releases the trailer.
        if (HitchJoint is not null && !HitchJoint.IsBuilt)
        {
            hitchBroken = true;
        }
    }

    public override void OnDestroy()
    {
        if (ConnectedToCar.IsAlive())
        {
            ConnectedToCar.TrailerLost(this);
        }
    }

    /// <summary>Hitches the trailer to <paramref name="car"/>, or releases it when <paramref name="car"/> is null.</summary>
    public void ConnectVehicle(CarController? car)
    {
        // Once lamps exist: a previous car's AdditionalLighting is cleared and Lighting switched off here.
        ConnectedToCar = car.IsAlive() ? car : null;
        RemoveHitch();
        if (ConnectedToCar is not null)
        {
            CreateJoint();

            // Once lamps exist: the car's AdditionalLighting becomes Lighting here, so its lamps drive the trailer's.
        }

        SupportTargetPos = ConnectedToCar is not null ? ConnectedSupportPosition : DisconnectedSupportPosition;
    }

    /// <summary>
    /// Starts holding the trailer to the connected car: at once when the hitch points meet, otherwise once the
    /// gap between them has been taken up.
    /// </summary>
    public void CreateJoint()
    {
        var car = ConnectedToCar;
        if (!car.IsAlive())
        {
            Debug.LogError($"[TrailerController] {GameObject.Name}: there is no car to hitch to.", this);
            return;
        }

        RemoveHitch();
        if (!HitchPointsExist(car))
        {
            Debug.LogError($"[TrailerController] {GameObject.Name}: a hitch needs the TrailerConnectorPosition of both the trailer and {car.GameObject.Name}.", this);
            hitchBroken = true;
            return;
        }

        var gap = Vector3.Distance(TrailerConnectorPosition!.Position, car.TrailerConnectorPosition!.Position);
        if (gap < ClosedSlack)
        {
            AddJoint(car);
            return;
        }

        HitchSlack = gap;

        // What the joint will do once built: the two bodies never collide while hitched.
        IgnoreCollisions(car);
    }

    private bool HitchPointsExist(CarController car) => TrailerConnectorPosition.IsAlive() && car.TrailerConnectorPosition.IsAlive();

    private void AddJoint(CarController car)
    {
        HitchSlack = 0f;
        var config = JointConfig;
        var joint = GameObject.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = car.RB;
        joint.Anchor = Transform.InverseTransformPoint(TrailerConnectorPosition!.Position);
        joint.Axis = config.Axis;
        joint.SecondaryAxis = config.SecondaryAxis;
        joint.XMotion = config.XMotion;
        joint.YMotion = config.YMotion;
        joint.ZMotion = config.ZMotion;
        joint.AngularXMotion = config.AngularXMotion;
        joint.AngularYMotion = config.AngularYMotion;
        joint.AngularZMotion = config.AngularZMotion;
        joint.LowAngularXLimit = new SoftJointLimit { Limit = config.LowAngularXLimit };
        joint.HighAngularXLimit = new SoftJointLimit { Limit = config.HighAngularXLimit };
        joint.AngularYLimit = new SoftJointLimit { Limit = config.AngularYLimit };
        joint.AngularZLimit = new SoftJointLimit { Limit = config.AngularZLimit };
        joint.LinearLimit = new SoftJointLimit { Limit = 0f };
        joint.LinearLimitSpring = new SoftJointLimitSpring { Spring = HitchSpring };
        joint.BreakForce = config.BrakeForce;
        joint.BreakTorque = config.BreakTorque;
        joint.EnableCollision = false;
        HitchJoint = joint;
    }

    /// <summary>
    /// Draws the hitch points together as a stiff rope of the current slack would: whatever the gap exceeds the
    /// slack by is closed in this step, pulling both bodies. A pull past the joint's break force breaks the hitch.
    /// </summary>
    private void PullOntoHitch(CarController car, float dt)
    {
        var own = TrailerConnectorPosition!.Position;
        var other = car.TrailerConnectorPosition!.Position;
        var offset = own - other;
        var distance = offset.Length();
        var excess = distance - HitchSlack;
        if (excess <= 0f || distance < 1e-6f)
        {
            return;
        }

        var direction = offset / distance;
        var separating = Vector3.Dot(RB.GetPointVelocity(own) - car.RB.GetPointVelocity(other), direction);
        var wanted = -excess / dt;
        if (separating <= wanted)
        {
            return;
        }

        var inverseMass = InverseMassAt(RB, own, direction) + InverseMassAt(car.RB, other, direction);
        if (!(inverseMass > 0f))
        {
            return;
        }

        var impulse = (separating - wanted) / inverseMass;
        if (impulse / dt > JointConfig.BrakeForce)
        {
            hitchBroken = true;
            return;
        }

        RB.AddForceAtPosition(-direction * impulse, own, ForceMode.Impulse);
        car.RB.AddForceAtPosition(direction * impulse, other, ForceMode.Impulse);
    }

    // Inverse of the mass a body shows to a push along a unit direction at a world point (diagonal inertia).
    private static float InverseMassAt(Rigidbody body, Vector3 point, Vector3 direction)
    {
        if (body.IsKinematic || !(body.Mass > 0f))
        {
            return 0f;
        }

        var arm = Vector3.Cross(point - body.WorldCenterOfMass, direction);
        var local = Vector3.Transform(arm, Quaternion.Conjugate(body.Rotation));
        var inertia = body.InertiaTensor;
        return 1f / body.Mass + Share(local.X, inertia.X) + Share(local.Y, inertia.Y) + Share(local.Z, inertia.Z);

        static float Share(float arm, float inertia) => inertia > 0f ? arm * arm / inertia : 0f;
    }

    private void IgnoreCollisions(CarController car)
    {
        var own = BodyCollider(RB);
        var other = BodyCollider(car.RB);
        if (own is null || other is null)
        {
            return;
        }

        Physics.IgnoreCollision(own, other);
        ignoredOwn = own;
        ignoredCar = other;
    }

    private static Collider? BodyCollider(Rigidbody body)
    {
        foreach (var collider in body.GetComponentsInChildren<Collider>())
        {
            if (collider.AttachedRigidbody == body)
            {
                return collider;
            }
        }

        return null;
    }

    private void RemoveHitch()
    {
        if (HitchJoint.IsAlive())
        {
            // At once: a released trailer must not be towed for the rest of the frame.
            DestroyImmediate(HitchJoint);
        }

        if (ignoredOwn.IsAlive() && ignoredCar.IsAlive())
        {
            Physics.IgnoreCollision(ignoredOwn, ignoredCar, false);
        }

        HitchJoint = null;
        ignoredOwn = null;
        ignoredCar = null;
        HitchSlack = 0f;
        hitchBroken = false;
    }

    private void MoveSupport(float dt)
    {
        if (!TrailerSupportObject.IsAlive())
        {
            return;
        }

        var leg = TrailerSupportObject.Transform;
        if (Vector3.DistanceSquared(leg.LocalPosition, SupportTargetPos) >= 1e-10f)
        {
            leg.LocalPosition = Vector3.MoveTowards(leg.LocalPosition, SupportTargetPos, SupportSpeed * dt);
        }
    }

    private void SetWheels(float motorTorque, float brake)
    {
        foreach (var wheel in Wheels)
        {
            if (wheel.IsAlive() && wheel.WheelCollider.IsAlive())
            {
                wheel.SetMotorTorque(motorTorque, true);
                wheel.SetBrakeTorque(brake);
            }
        }
    }
}

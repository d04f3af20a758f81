namespace Dentworks.Game;

/// <summary>
/// The body every vehicle shares: its rigid body and centre of mass, its wheels, the box around its meshes,
/// a throttled visibility test, the kinematic state of the last physics step, the reset that puts an upset
/// vehicle back on its wheels, and the collision and reset events. It drives nothing itself, but it owns its
/// physics step: while enabled the engine calls it right before each world step.
/// </summary>
/// <remarks>
/// <para>The step: <see cref="ControlStep"/> (the body's state, then whatever a subclass drives), then every wheel
/// in <see cref="Wheels"/> order takes in the contact of the last step, then every wheel in that order puts grip,
/// brake and anti-roll onto its collider and steps it. Nothing in it depends on the order components were added
/// in.</para>
/// <para>The engine reuses one <see cref="Collision"/> record for every callback: subscribers of
/// <see cref="CollisionAction"/> and <see cref="CollisionStayAction"/> copy what they keep.</para>
/// Subclasses that override <see cref="Awake"/>, <see cref="OnEnable"/>, <see cref="OnDisable"/>,
/// <see cref="ControlStep"/> or <see cref="ResetVehicle"/> call the base first.
/// </remarks>
public class VehicleController : Behaviour, IPhysicsStepOwner
{
    /// <summary>Visibility is tested at most this often, because every wheel reads it every frame.</summary>
    public const float VisibilityCheckInterval = 0.5f;

    /// <summary>Below this speed the vehicle counts as standing still for <see cref="VehicleDirection"/>.</summary>
    public const float StandingSpeed = 1f;

    /// <summary>How far <see cref="ResetVehicle"/> lifts the vehicle, metres.</summary>
    public const float ResetLift = 2f;

    // Below this product of the two lengths the heading-to-velocity angle is meaningless.
    private const float RestLengthProduct = 1e-15f;

    public string VehicleName = "";

    /// <summary>Every wheel of the vehicle, in authored order.</summary>
    public Wheel[] Wheels = [];

    /// <summary>Marker whose local position becomes the rigid body's centre of mass.</summary>
    public Transform? COM;

    /// <summary>Renderers whose visibility decides <see cref="VehicleIsVisible"/>; the largest one when left empty.</summary>
    public MeshRenderer[] BaseViews = [];

    public Transform? FirstPersonCameraPos;

    private float LastCheckVisibleTime = float.NegativeInfinity;
    private bool visible;

    // Set only while ResetVehicleAt runs: where the reset puts the vehicle instead of lifting it in place.
    private (Vector3 Position, Quaternion Rotation)? resetPose;

    public event Action<VehicleController, Collision>? CollisionAction;

    public event Action<VehicleController, Collision>? CollisionStayAction;

    public event Action? ResetVehicleAction;

    /// <summary>The vehicle's rigid body, found (or, when missing, added) at creation.</summary>
    public Rigidbody RB { get; private set; } = null!;

    /// <summary>Box around the vehicle's meshes: centre in the vehicle's local frame, extents in world units along its axes.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>The longest edge of <see cref="Bounds"/>, metres.</summary>
    public float Size { get; private set; }

    public bool VehicleIsGrounded { get; private set; }

    /// <summary>Speed of the rigid body, m/s, all three axes.</summary>
    public float CurrentSpeed { get; private set; }

    /// <summary>Degrees in [−180, 180] from the heading to the horizontal velocity; positive to the right.</summary>
    public float VelocityAngle { get; private set; }

    public float PrevVelocityAngle { get; private set; }

    /// <summary><see cref="CurrentSpeed"/> in the unit the game shows: km/h or mph.</summary>
    public float SpeedInHour => CurrentSpeed * C.HourMult(B.GameSettings.EnumMeasurementSystem);

    /// <summary>0 while standing, 1 while moving within 90° of the heading, else −1.</summary>
    public int VehicleDirection => CurrentSpeed < StandingSpeed ? 0 : MathF.Abs(VelocityAngle) < 90f ? 1 : -1;

    /// <summary>Whether any of <see cref="BaseViews"/> was seen by a camera at the last test (at most one test per 0.5 s).</summary>
    public bool VehicleIsVisible
    {
        get
        {
            var now = Time.GameTime;
            if (now - LastCheckVisibleTime <= VisibilityCheckInterval)
            {
                return visible;
            }

            visible = false;
            foreach (var view in BaseViews ?? [])
            {
                if (view.IsAlive() && view.IsVisible)
                {
                    visible = true;
                    break;
                }
            }

            LastCheckVisibleTime = now;
            return visible;
        }
    }

    public override void Awake()
    {
        var rb = GetComponent<Rigidbody>();
        if (rb is null)
        {
            // What a required component would have given the author; the subclasses rely on RB.
            Debug.LogError($"[VehicleController] {GameObject.Name} has no Rigidbody; a default one was added.", this);
            rb = GameObject.AddComponent<Rigidbody>();
        }

        RB = rb;
        if (COM.IsAlive())
        {
            RB.CenterOfMass = COM.LocalPosition;
        }

        Wheels ??= [];
        BaseViews ??= [];
        MeasureBounds();
    }

    public override void OnEnable()
    {
        if (RB.IsAlive())
        {
            RB.StepOwner = this;
        }
    }

    public override void OnDisable()
    {
        if (RB.IsAlive() && ReferenceEquals(RB.StepOwner, this))
        {
            RB.StepOwner = null;
        }
    }

    void IPhysicsStepOwner.PhysicsStep(float deltaTime)
    {
        // A parked car asleep costs next to nothing: while its driver asks for what it asked when the car fell
        // asleep, its step and its wheels rest with it. Anything new wakes it, so the steps that follow (a gearbox
        // finding reverse, a brake easing off) run until the car comes to rest again by itself.
        // A brake still easing towards its request keeps being stepped, without waking the car.
        if (RB.IsSleeping)
        {
            if (WakesFromSleep())
            {
                RB.WakeUp();
            }
            else if (BrakesSettled())
            {
                return;
            }
        }

        // The aids read the slips the wheels took in at the last step, as the car has always been tuned on.
        ControlStep(deltaTime);

        // Every wheel takes in its last contact before any acts, so an anti-roll bar reads both ends of its axle
        // from the same step whichever wheel comes first.
        var wheels = Wheels ?? [];
        for (var i = 0; i < wheels.Length; i++)
        {
            if (wheels[i].IsAlive())
            {
                wheels[i].ReadContact();
            }
        }

        for (var i = 0; i < wheels.Length; i++)
        {
            if (wheels[i].IsAlive())
            {
                wheels[i].Step(deltaTime);
            }
        }
    }

    /// <summary>Whether a sleeping vehicle's driver asks for something it has not yet acted on; a bare vehicle has no driver.</summary>
    protected virtual bool WakesFromSleep() => false;

    private bool BrakesSettled()
    {
        foreach (var wheel in Wheels ?? [])
        {
            if (wheel.IsAlive() && !wheel.BrakeSettled)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The vehicle's own part of its physics step, before its wheels: speed, slide angle and ground contact.</summary>
    protected internal virtual void ControlStep(float dt)
    {
        var velocity = RB.Velocity;
        CurrentSpeed = velocity.Length();
        PrevVelocityAngle = VelocityAngle;
        VelocityAngle = HorizontalVelocityAngle(Transform.Forward, velocity);

        var grounded = false;
        foreach (var wheel in Wheels)
        {
            if (wheel.IsAlive() && wheel.IsGrounded)
            {
                grounded = true;
                break;
            }
        }

        VehicleIsGrounded = grounded;
    }

    public override void OnCollisionEnter(Collision collision) => CollisionAction.SafeInvoke(this, collision);

    public override void OnCollisionStay(Collision collision) => CollisionStayAction.SafeInvoke(this, collision);

    public override void OnTriggerEnter(Collider other)
    {
    }

    public override void OnTriggerExit(Collider other)
    {
    }

    /// <summary>Stops the vehicle and puts it upright 2 m higher, keeping its heading.</summary>
    public virtual void ResetVehicle()
    {
        RB.Velocity = Vector3.Zero;
        RB.AngularVelocity = Vector3.Zero;
        if (resetPose is { } pose)
        {
            RB.Position = pose.Position;
            RB.Rotation = pose.Rotation;

            // A body that came to rest where it was lost would otherwise hang at its new place, and wheels would
            // carry their old contact and spin to the new one.
            RB.WakeUp();
            foreach (var wheel in Wheels)
            {
                if (wheel.IsAlive() && wheel.WheelCollider.IsAlive())
                {
                    wheel.WheelCollider.ResetState();
                }
            }
        }
        else
        {
            var yaw = RB.Rotation.EulerAngles.Y;
            RB.Position += Vector3.UnitY * ResetLift;
            RB.Rotation = Quaternion.Euler(0f, yaw, 0f);
        }

        ResetVehicleAction.SafeInvoke();
    }

    /// <summary>
    /// The same reset (a subclass's part included) at another place: stopped, at <paramref name="position"/>,
    /// turned to <paramref name="rotation"/>. The pose is set before <see cref="ResetVehicleAction"/> is raised, so
    /// listeners such as the chase camera see the vehicle where it now is.
    /// </summary>
    public void ResetVehicleAt(Vector3 position, Quaternion rotation)
    {
        resetPose = (position, rotation);
        try
        {
            ResetVehicle();
        }
        finally
        {
            resetPose = null;
        }
    }

    /// <summary>Signed horizontal angle in degrees from <paramref name="forward"/> to <paramref name="velocity"/>; positive to the right.</summary>
    public static float HorizontalVelocityAngle(Vector3 forward, Vector3 velocity)
    {
        var f = forward.ZeroHeight();
        var v = velocity.ZeroHeight();
        if (f.Length() * v.Length() < RestLengthProduct)
        {
            return 0f;
        }

        var cross = Vector3.Cross(f, v);
        var angle = MathF.Atan2(cross.Length(), Vector3.Dot(f, v)) * Mathf.Rad2Deg;
        return cross.Y > 0f ? angle : -angle;
    }

    // While a freshly cloned vehicle wakes, its inactive children still read as active in the hierarchy:
    // the switches themselves are what count.
    private bool IsActiveBelowRoot(Transform transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            if (!t.GameObject.ActiveSelf)
            {
                return false;
            }

            if (t == Transform)
            {
                break;
            }
        }

        return true;
    }

    private void MeasureBounds()
    {
        // Measured with the vehicle's own axes, so the box fits the car whichever way it was placed.
        var rotation = Transform.Rotation;
        Transform.Rotation = Quaternion.Identity;
        try
        {
            var fillViews = BaseViews.Length == 0;
            var found = false;
            var box = default(Bounds);
            MeshRenderer? largest = null;
            var largestSize = 0f;
            foreach (var renderer in GetComponentsInChildren<MeshRenderer>(true))
            {
                // A renderer without a mesh reports an empty box at the world origin; it would stretch the box there.
                if (!IsActiveBelowRoot(renderer.Transform) || renderer.GetComponent<MeshFilter>()?.SharedMesh is not { VertexCount: > 0 })
                {
                    continue;
                }

                var rendererBox = renderer.Bounds;
                if (found)
                {
                    box.Encapsulate(rendererBox);
                }
                else
                {
                    box = rendererBox;
                    found = true;
                }

                var diagonal = rendererBox.Size.LengthSquared();
                if (largest is null || diagonal > largestSize)
                {
                    largest = renderer;
                    largestSize = diagonal;
                }
            }

            if (!found)
            {
                Debug.LogWarning($"[VehicleController] {GameObject.Name} has no mesh renderer: its size is 0 and it never counts as visible.", this);
                Bounds = default;
                Size = 0f;
                return;
            }

            Bounds = new Bounds(Transform.InverseTransformPoint(box.Center), box.Size);
            Size = MathF.Max(box.Size.X, MathF.Max(box.Size.Y, box.Size.Z));
            if (fillViews)
            {
                BaseViews = [largest!];
            }
        }
        finally
        {
            Transform.Rotation = rotation;
        }
    }
}

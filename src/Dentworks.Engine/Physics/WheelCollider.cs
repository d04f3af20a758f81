namespace Dentworks.Engine;

/// <summary>
/// A ray-cast wheel on the nearest rigid body above it: suspension, tyre friction and wheel spin, stepped
/// before each physics step. The suspension runs along the object's down axis from <see cref="Center"/>
/// (the top of travel) for <see cref="SuspensionDistance"/>.
/// </summary>
public sealed class WheelCollider : Behaviour, IWheelGroundQuery
{
    // Triggers and "Ignore Raycast" never carry a wheel.
    private const int GroundMask = ~(1 << 2);

    [Authored] private Vector3 center;
    [Authored] private float radius = 0.35f;
    [Authored] private float mass = 20f;
    [Authored] private float suspensionDistance = 0.3f;
    [Authored] private float wheelDampingRate = 0.25f;
    /// <summary>
    /// The spring relaxes at half travel, 0.5 × 0.3 = 0.15 m, so at full compression it pushes with
    /// 35000 × 0.15 = 5250 N before damping.
    /// </summary>
    [Authored] private JointSpring suspensionSpring = new() { Spring = 35000f, Damper = 4500f, TargetPosition = 0.5f };
    [Authored] private WheelFrictionCurve forwardFriction = WheelFrictionCurve.DefaultForward;
    [Authored] private WheelFrictionCurve sidewaysFriction = WheelFrictionCurve.DefaultSideways;

    private readonly WheelSimulation sim = new();
    private PhysicsSystem? system;
    private Rigidbody? attached;
    private PhysicsBodyWheelAdapter? bodyAdapter;
    private long steppedAt = -1;
    private readonly Dictionary<PhysicsBody, PhysicsBodyWheelAdapter> groundAdapters = [];

    /// <summary>
    /// Needs no Push, because Step and GetWorldPose read the field directly.
    /// </summary>
    public Vector3 Center { get => center; set => center = value; }

    /// <summary>
    /// The getter returns the value as set, while the simulation may clamp its own copy: setting 0
    /// reads back 0 but simulates 0.01.
    /// </summary>
    public float Radius { get => radius; set { radius = value; Push(); } }

    public float Mass { get => mass; set { mass = value; Push(); } }

    public float SuspensionDistance { get => suspensionDistance; set { suspensionDistance = value; Push(); } }

    public float WheelDampingRate { get => wheelDampingRate; set { wheelDampingRate = value; Push(); } }

    public JointSpring SuspensionSpring { get => suspensionSpring; set { suspensionSpring = value; Push(); } }

    public WheelFrictionCurve ForwardFriction { get => forwardFriction; set { forwardFriction = value; sim.ForwardFriction = value; } }

    public WheelFrictionCurve SidewaysFriction { get => sidewaysFriction; set { sidewaysFriction = value; sim.SidewaysFriction = value; } }

    // A parked car sleeps; a request that would move it wakes it: torque to the wheel, a brake let off, a steer.
    public float MotorTorque
    {
        get => sim.MotorTorque;
        set
        {
            WakeIf(MathF.Abs(value - sim.MotorTorque) > 0.5f);
            sim.MotorTorque = value;
        }
    }

    public float BrakeTorque
    {
        get => sim.BrakeTorque;
        set
        {
            WakeIf(value < sim.BrakeTorque - 0.5f);
            sim.BrakeTorque = value;
        }
    }

    /// <summary>Degrees about the suspension axis; positive turns right.</summary>
    public float SteerAngle
    {
        get => sim.SteerAngle;
        set
        {
            WakeIf(MathF.Abs(value - sim.SteerAngle) > 0.05f);
            sim.SteerAngle = value;
        }
    }

    public float Rpm => sim.Rpm;

    public bool IsGrounded => sim.IsGrounded;

    /// <summary>Tyre sub-steps the last step took, within the bound set by <see cref="ConfigureVehicleSubsteps"/>.</summary>
    public int LastSubsteps => sim.LastSubsteps;

    /// <summary>Current compression as a fraction of the travel (0 = fully extended).</summary>
    public float SuspensionCompression => sim.SuspensionCompressionFraction;

    public Rigidbody? AttachedRigidbody => attached;

    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelowThreshold, int stepsAboveThreshold)
        => sim.ConfigureVehicleSubsteps(speedThreshold, stepsBelowThreshold, stepsAboveThreshold);

    /// <summary>The contact of the last step; <see cref="WheelHit.Collider"/> is the <see cref="Collider"/> under the wheel.</summary>
    public bool GetGroundHit(out WheelHit hit) => sim.GetGroundHit(out hit);

    /// <summary>Where the wheel's visual goes: centre at the current suspension position, steered and spun.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        // Until a step has found a body the simulation has no pose to offer, so the wheel is shown
        // at its mount, neither steered nor spun.
        if (attached is null)
        {
            position = Transform.TransformPoint(center);
            rotation = Transform.Rotation;
            return;
        }

        sim.GetWorldPose(out position, out rotation);
    }

    /// <summary>
    /// Clears spin, contact and suspension travel; torque, brake and steer inputs stay as set.
    /// </summary>
    public void ResetState() => sim.ResetState();

    /// <summary>Whether <see cref="Step"/> already ran in the physics step numbered <paramref name="step"/>.</summary>
    internal bool SteppedIn(long step) => steppedAt == step;

    internal override void EngineAwake()
    {
        sim.ReportError = message => LogError($"WheelCollider of {GameObject.Name}: {message}", GameObject.Name);
        Push();
        sim.ForwardFriction = forwardFriction;
        sim.SidewaysFriction = sidewaysFriction;
    }

    internal override void EngineEnabledChanged(bool enabled)
    {
        system ??= PhysicsSystem.For(Host);
        if (enabled)
        {
            system.AddWheel(this);
        }
        else
        {
            system.RemoveWheel(this);
            attached = null;
            bodyAdapter = null;
        }
    }

    private void WakeIf(bool changed)
    {
        if (changed && attached?.Body is { } body && body.IsSleeping)
        {
            body.WakeUp();
        }
    }

    private void Push()
    {
        sim.Radius = radius;
        sim.WheelMass = mass;
        sim.SuspensionDistance = suspensionDistance;
        sim.Spring = suspensionSpring.Spring;
        sim.Damper = suspensionSpring.Damper;
        sim.TargetPosition = suspensionSpring.TargetPosition;
        sim.WheelDampingRate = wheelDampingRate;
    }

    /// <summary>
    /// Advances the wheel by one physics step and adds its forces to its body. A vehicle calls it for its own
    /// wheels from its <see cref="IPhysicsStepOwner"/> step; the physics system steps every wheel nobody else
    /// stepped, so a wheel is stepped once per physics step either way (a second call in the same step does
    /// nothing). Does nothing while disabled.
    /// </summary>
    public void Step(float dt)
    {
        if (!IsLive || system is null || steppedAt == system.StepCount)
        {
            return;
        }

        steppedAt = system.StepCount;

        // A sleeping car stands on its wheels as they last were; they wake with it. Checked before the timing: a
        // parked car should cost next to nothing, its wheels' timing included.
        if (bodyAdapter is { Body.IsResting: true } && bodyAdapter.Body == attached?.Body)
        {
            return;
        }

        var timings = system.Host.Timings;
        var outer = timings.Enter(FramePhase.Wheels);
        try
        {
            StepWheel(dt);
        }
        finally
        {
            timings.Exit(outer);
        }
    }

    private void StepWheel(float dt)
    {
        if (attached?.Body is null)
        {
            attached = GetComponentInParent<Rigidbody>();
            bodyAdapter = attached?.Body is { } b ? Adapt(b) : null;
            if (bodyAdapter is null)
            {
                return;
            }
        }
        else if (bodyAdapter!.Body != attached.Body)
        {
            bodyAdapter = Adapt(attached.Body);
        }

        if (bodyAdapter.Body.IsResting)
        {
            return;
        }

        var t = Transform;
        var rotation = t.Rotation;
        var mount = new WheelMount(t.TransformPoint(center), Vector3.Transform(-Vector3.UnitY, rotation), Vector3.Transform(Vector3.UnitZ, rotation), Vector3.Transform(Vector3.UnitX, rotation), rotation);
        sim.Step(dt, mount, bodyAdapter, this);
    }

    private static PhysicsBodyWheelAdapter Adapt(PhysicsBody body)
    {
        // A car rolling at a walking pace is not parked: only a car all but still may fall asleep.
        body.SetSleepThreshold(0.03f, 0.03f);
        return new PhysicsBodyWheelAdapter(body, ownCar: true);
    }

    bool IWheelGroundQuery.Cast(Vector3 origin, Vector3 direction, float maxDistance, float castRadius, out WheelGroundContact contact)
    {
        var world = system!.World;
        var ignore = attached?.Body;
        var timings = system.Host?.Timings;
        var outer = timings?.Enter(FramePhase.WheelCasts) ?? FramePhase.Other;
        var found = ignore is null
            ? world.SphereCast(origin, castRadius, direction, maxDistance, GroundMask, false, out var hit)
            : world.WheelCast(origin, castRadius, direction, maxDistance, GroundMask, ignore, out hit);
        timings?.Exit(outer);
        if (!found)
        {
            contact = default;
            return false;
        }

        var ground = hit.Body;
        IWheelBody? groundBody = null;
        if (ground is not null && ground.BodyType == PhysicsBodyType.Dynamic)
        {
            if (!groundAdapters.TryGetValue(ground, out var adapter))
            {
                if (groundAdapters.Count > 16)
                {
                    groundAdapters.Clear();
                }

                adapter = new PhysicsBodyWheelAdapter(ground);
                groundAdapters[ground] = adapter;
            }

            groundBody = adapter;
        }

        contact = new WheelGroundContact
        {
            Point = hit.Point,
            Normal = hit.Normal,
            Distance = hit.Distance,
            Owner = hit.Shape?.Owner,
            Body = groundBody,
        };
        return true;
    }
}

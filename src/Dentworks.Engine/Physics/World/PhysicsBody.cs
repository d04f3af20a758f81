using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Dentworks.Engine;

/// <summary>
/// A rigid body of a <see cref="PhysicsWorld"/>. Its pose is that of the body origin; the centre of mass sits at
/// <see cref="CenterOfMass"/> in the body frame. Bad values are refused, reported through the world's Error event,
/// and the old value is kept.
/// </summary>
internal sealed class PhysicsBody
{
    internal readonly RigidBody Jitter;
    internal readonly List<PhysicsShape> ShapeList = [];
    internal readonly List<PhysicsJoint> JointList = [];
    internal int Index;
    internal int MovingIndex = -1;

    /// <summary>The body's crush zones and how far each is crushed; null for a body that does not crush.</summary>
    internal PhysicsCrushState? Crush;

    // The shapes round this body that its wheels cast against this step (see PhysicsWorld.WheelCast).
    internal List<Jitter2.Collision.IDynamicTreeProxy>? GroundCandidates;
    internal JBoundingBox GroundRegion;
    internal long GroundStep = -1;
    internal int GroundVersion;

    // Jitter turns a body about its Position, so the Jitter body sits at the centre of mass and the shapes are
    // shifted by -_com. Non-dynamic bodies keep _com at zero, which lets triangle meshes stay in the body frame.
    private Vector3 _com;
    private Vector3? _explicitCom;
    private PhysicsBodyType _type;
    private float _mass = 1f;
    private float _linearDrag;
    private float _angularDrag = 0.05f;
    private PhysicsFreeze _freeze;

    private Vector3 _force, _torque, _impulse, _angularImpulse, _velocityChange, _angularVelocityChange, _acceleration, _angularAcceleration;
    private Vector3 _passiveForce, _passiveTorque;
    private bool _hasPendingForces, _wakeRequested, _ccdRequested;
    private float _sweepShare = SweepShareOfThickness;
    private bool _movePosition, _moveRotation, _movedThisStep;
    private Vector3 _moveTargetPosition;
    private Quaternion _moveTargetRotation = Quaternion.Identity;
    private Vector3 _lastGoodPosition;
    private Quaternion _lastGoodRotation = Quaternion.Identity;

    internal PhysicsBody(PhysicsWorld world, RigidBody jitter, int id, PhysicsBodyType type, object? owner)
    {
        World = world;
        Jitter = jitter;
        Id = id;
        Owner = owner;
        _type = type;
        jitter.Tag = this;
        jitter.MotionType = ToJitter(type);
        ApplyDamping(world.LastStepLength);
        UpdateMassProperties();
    }

    public PhysicsWorld World { get; }

    /// <summary>Unique within the world.</summary>
    public int Id { get; }

    /// <summary>The rigid body component (or game object) this body stands for; named in reports.</summary>
    public object? Owner { get; set; }

    public bool IsRemoved { get; internal set; }

    public IReadOnlyList<PhysicsShape> Shapes => ShapeList;

    public IReadOnlyList<PhysicsJoint> Joints => JointList;

    public PhysicsBodyType BodyType
    {
        get => _type;
        set
        {
            if (value == _type || IsRemoved)
            {
                return;
            }

            if (!Enum.IsDefined(value))
            {
                World.Report(Owner, $"body type {(int)value} refused: not a body type; keeping {_type}");
                return;
            }

            if (value == PhysicsBodyType.Dynamic && ShapeList.Exists(static s => s.Kind == PhysicsShapeKind.TriangleMesh))
            {
                World.Report(Owner, "body type Dynamic refused: the body has triangle mesh shapes, which only static and kinematic bodies may have; use convex hulls for moving bodies");
                return;
            }

            _type = value;
            Jitter.MotionType = ToJitter(value);
            World.UpdateMoving(this);
            ClearPendingForces();
            UpdateMassProperties();
        }
    }

    /// <summary>Position of the body origin. Setting teleports (contacts are rebuilt).</summary>
    public Vector3 Position
    {
        get => (Vector3)Jitter.Position - Vector3.Transform(_com, Rotation);
        set
        {
            if (!CheckWithin(value, "position", PhysicsLimits.MaxCoordinate))
            {
                return;
            }

            _movePosition = false;
            Jitter.Position = value + Vector3.Transform(_com, Rotation);
            _lastGoodPosition = value;
        }
    }

    /// <summary>Rotation of the body about its origin. Setting teleports.</summary>
    public Quaternion Rotation
    {
        get => Jitter.Orientation;
        set
        {
            if (!PhysicsMath.TryNormalizeRotation(value, out Quaternion rotation))
            {
                World.Report(Owner, $"rotation {PhysicsMath.Format(value)} refused: it must be finite");
                return;
            }

            Vector3 origin = Position;
            _moveRotation = false;
            Jitter.Orientation = rotation;
            Jitter.Position = origin + Vector3.Transform(_com, rotation);
            _lastGoodRotation = rotation;
        }
    }

    /// <summary>Velocity of the centre of mass, m/s.</summary>
    public Vector3 LinearVelocity
    {
        get => Jitter.Velocity;
        set
        {
            if (CheckWithin(value, "linear velocity", PhysicsLimits.MaxSpeed) && CheckNotStatic("linear velocity"))
            {
                // The library wakes a body set moving; its wheels must know before the step does.
                Jitter.Velocity = value;
                _wakeRequested |= value != Vector3.Zero;
            }
        }
    }

    /// <summary>World angular velocity, rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => Jitter.AngularVelocity;
        set
        {
            if (CheckWithin(value, "angular velocity", PhysicsLimits.MaxSpin) && CheckNotStatic("angular velocity"))
            {
                Jitter.AngularVelocity = value;
                _wakeRequested |= value != Vector3.Zero;
            }
        }
    }

    /// <summary>
    /// Spin above which a body is slowed back, rad/s: about 8 turns a second, more than any car or loose panel
    /// reaches, while a spin of thousands (a contact gone wrong) would fling it across the map.
    /// </summary>
    public const float DefaultMaxAngularVelocity = 50f;

    /// <summary>Fastest the body may spin, rad/s (see <see cref="DefaultMaxAngularVelocity"/>).</summary>
    public float MaxAngularVelocity { get; set; } = DefaultMaxAngularVelocity;

    /// <summary>Slows a dynamic body's spin back to <see cref="MaxAngularVelocity"/>; called after every substep.</summary>
    internal void LimitSpin()
    {
        if (_type != PhysicsBodyType.Dynamic)
        {
            return;
        }

        ref RigidBodyData data = ref Jitter.Data;
        JVector w = data.AngularVelocity;
        float limit = MaxAngularVelocity;
        float squared = w.LengthSquared();
        if (squared > limit * limit && float.IsFinite(squared))
        {
            // Straight into the body's data, as every change inside a step: see AddVelocityInStep.
            data.AngularVelocity = w * (limit / MathF.Sqrt(squared));
        }
    }

    /// <summary>Mass in kg; the inertia follows the shapes, scaled to it.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value < PhysicsLimits.MinMass || value > PhysicsLimits.MaxMass)
            {
                World.Report(Owner, $"mass {PhysicsMath.Format(value)} refused: it must be {PhysicsMath.Format(PhysicsLimits.MinMass)} to {PhysicsMath.Format(PhysicsLimits.MaxMass)} kg; keeping {PhysicsMath.Format(_mass)}");
                return;
            }

            _mass = value;
            UpdateMassProperties();
        }
    }

    /// <summary>Centre of mass in the body frame: that of the non-trigger convex shapes unless set.</summary>
    public Vector3 CenterOfMass
    {
        get => _explicitCom ?? ComputeShapeMass(out _, out _);
        set
        {
            if (!CheckWithin(value, "centre of mass", PhysicsLimits.MaxShapeSize))
            {
                return;
            }

            _explicitCom = value;
            UpdateMassProperties();
        }
    }

    public bool HasExplicitCenterOfMass => _explicitCom.HasValue;

    public Vector3 WorldCenterOfMass => (Vector3)Jitter.Position + Vector3.Transform(CenterOfMass - _com, Rotation);

    /// <summary>Diagonal of the inertia tensor in the body frame, kg·m² (zero for non-dynamic bodies).</summary>
    public Vector3 InertiaDiagonal
    {
        get
        {
            if (_type != PhysicsBodyType.Dynamic)
            {
                return Vector3.Zero;
            }

            JSymmetricMatrix inverse = Jitter.InverseInertia;
            return new Vector3(Invert(inverse.M11), Invert(inverse.M22), Invert(inverse.M33));

            static float Invert(float v) => v > 0f ? 1f / v : 0f;
        }
    }

    /// <summary>Linear drag per second: velocity decays as e^(-drag·t).</summary>
    public float LinearDrag
    {
        get => _linearDrag;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                World.Report(Owner, $"linear drag {PhysicsMath.Format(value)} refused: it must be a finite number of at least 0; keeping {PhysicsMath.Format(_linearDrag)}");
                return;
            }

            _linearDrag = value;
            ApplyDamping(World.LastStepLength);
        }
    }

    /// <summary>Angular drag per second: angular velocity decays as e^(-drag·t).</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                World.Report(Owner, $"angular drag {PhysicsMath.Format(value)} refused: it must be a finite number of at least 0; keeping {PhysicsMath.Format(_angularDrag)}");
                return;
            }

            _angularDrag = value;
            ApplyDamping(World.LastStepLength);
        }
    }

    public bool UseGravity
    {
        get => Jitter.AffectedByGravity;
        set => Jitter.AffectedByGravity = value;
    }

    /// <summary>World axes the body may not move along or turn about.</summary>
    public PhysicsFreeze Freeze
    {
        get => _freeze;
        set
        {
            _freeze = value & PhysicsFreeze.All;
            _linearAxes = new Vector3(Free(PhysicsFreeze.PositionX), Free(PhysicsFreeze.PositionY), Free(PhysicsFreeze.PositionZ));
            _angularAxes = new Vector3(Free(PhysicsFreeze.RotationX), Free(PhysicsFreeze.RotationY), Free(PhysicsFreeze.RotationZ));
            MotionAxes axes = MotionAxes.None;
            if ((_freeze & PhysicsFreeze.PositionX) == 0) axes |= MotionAxes.LinearX;
            if ((_freeze & PhysicsFreeze.PositionY) == 0) axes |= MotionAxes.LinearY;
            if ((_freeze & PhysicsFreeze.PositionZ) == 0) axes |= MotionAxes.LinearZ;
            if ((_freeze & PhysicsFreeze.RotationX) == 0) axes |= MotionAxes.AngularX;
            if ((_freeze & PhysicsFreeze.RotationY) == 0) axes |= MotionAxes.AngularY;
            if ((_freeze & PhysicsFreeze.RotationZ) == 0) axes |= MotionAxes.AngularZ;
            Jitter.AllowedMotion = axes;

            float Free(PhysicsFreeze axis) => (_freeze & axis) == 0 ? 1f : 0f;
        }
    }

    // 1 on the world axes the body may move along (turn about), 0 on frozen ones.
    private Vector3 _linearAxes = Vector3.One, _angularAxes = Vector3.One;

    /// <summary>
    /// Adds a velocity change in the middle of a step (a substep's share of a force, a joint's impulse) straight
    /// into the library's body data. Its property setters refit a CCD body's broad-phase bounds on every change,
    /// a tree update per write; nothing reads those bounds before the step refits every moving body at its end.
    /// Frozen axes are kept as the setters keep them. With <paramref name="keepAwake"/> a body left moving is kept
    /// from sleeping, as the setters do (a joint's pull must not freeze a swinging door); without, the change alone
    /// never wakes it.
    /// </summary>
    internal void AddVelocityInStep(Vector3 linear, Vector3 angular, bool keepAwake)
    {
        ref RigidBodyData data = ref Jitter.Data;

        // The library put the body to sleep as this step began: it integrates neither gravity nor what holds it up.
        if (!keepAwake && !data.IsActive)
        {
            return;
        }

        JVector v = (Vector3)data.Velocity + linear * _linearAxes;
        JVector w = (Vector3)data.AngularVelocity + angular * _angularAxes;
        data.Velocity = v;
        data.AngularVelocity = w;
        if (keepAwake && (!MathHelper.CloseToZero(v) || !MathHelper.CloseToZero(w)))
        {
            Jitter.SetActivationState(true);
        }
    }

    /// <summary>
    /// Continuous collision detection asked for (cars, debris flung by a crash): the body is swept whenever it moves,
    /// or once a step carries it <see cref="SweepShare"/> of its thickness. Without it a dynamic body is still swept
    /// in the steps where it moves farther than its thickness (see <see cref="IsSwept"/>).
    /// </summary>
    public bool ContinuousCollision
    {
        get => _ccdRequested;
        set
        {
            _ccdRequested = value;
            _sweepShare = value ? RequestedSweepShareOfThickness : SweepShareOfThickness;
            Jitter.EnableCcd = value;
        }
    }

    /// <summary>
    /// The share of its <see cref="Thickness"/> a step must carry the body before it is swept (0 to 1). Continuous
    /// collision sets none; a speculative one, for tumbling debris, half: a torn-off hood rocking at walking pace cost
    /// milliseconds a step in sweeps that found nothing the discrete test does not.
    /// </summary>
    public float SweepShare
    {
        get => _sweepShare;
        set
        {
            if (!(value >= 0f && value <= SweepShareOfThickness))
            {
                World.Report(Owner, $"sweep share {PhysicsMath.Format(value)} refused: it must be 0 to 1; keeping {PhysicsMath.Format(_sweepShare)}");
                return;
            }

            _sweepShare = value;
        }
    }

    /// <summary>Whether the body is swept in the current (or last) step: fast for its size, and sooner when asked for.</summary>
    public bool IsSwept => Jitter.EnableCcd;

    /// <summary>The smallest width of the box around the body's solid convex shapes, along its own axes, metres (infinite without one).</summary>
    public float Thickness { get; private set; } = float.PositiveInfinity;

    /// <summary>
    /// A discrete body moving farther than this share of its <see cref="Thickness"/> in one step is swept for that
    /// step: below it, a wall of any thickness still overlaps one of its two poses.
    /// </summary>
    internal const float SweepShareOfThickness = 1f;

    /// <summary>The same share for a body that asks for continuous collision: swept whenever it moves (a car's gentle
    /// contacts, a nudge into a drum, rely on the sweep's early contact as much as a crash does).</summary>
    internal const float RequestedSweepShareOfThickness = 0f;

    public bool IsSleeping => _type != PhysicsBodyType.Static && !Jitter.IsActive;

    /// <summary>Asleep, and nothing has asked it to wake at the next step: what rests on it may rest too.</summary>
    internal bool IsResting => _type == PhysicsBodyType.Dynamic && !Jitter.IsActive && !_wakeRequested;

    /// <summary>Wakes the body at the next step.</summary>
    public void WakeUp()
    {
        if (_type != PhysicsBodyType.Static && !IsRemoved)
        {
            Jitter.SetActivationState(true);
            _wakeRequested = true;
        }
    }

    /// <summary>
    /// Speeds below which the body may fall asleep (after the library's second of rest), m/s and rad/s. A car needs
    /// far less than the default: a third of a metre a second is a car rolling, not parked.
    /// </summary>
    internal void SetSleepThreshold(float linear, float angular) => Jitter.DeactivationThreshold = (angular, linear);

    /// <summary>Puts the body to sleep at the next step.</summary>
    public void Sleep()
    {
        if (_type != PhysicsBodyType.Static && !IsRemoved)
        {
            Jitter.SetActivationState(false);
        }
    }

    /// <summary>Forget a set centre of mass and go back to the one of the shapes.</summary>
    public void ResetCenterOfMass()
    {
        _explicitCom = null;
        UpdateMassProperties();
    }

    /// <summary>Adds a force through the centre of mass, applied at the next step. Only dynamic bodies respond.</summary>
    public void AddForce(Vector3 force, PhysicsForceMode mode = PhysicsForceMode.Force)
    {
        if (!CheckWithin(force, "force", LimitOf(mode)) || !AcceptsForces())
        {
            return;
        }

        switch (mode)
        {
            case PhysicsForceMode.Force: _force += force; break;
            case PhysicsForceMode.Impulse: _impulse += force; break;
            case PhysicsForceMode.VelocityChange: _velocityChange += force; break;
            case PhysicsForceMode.Acceleration: _acceleration += force; break;
            default: ReportMode(mode); return;
        }

        _hasPendingForces = true;
    }

    /// <summary>Adds a force at a world point (also turning the body), applied at the next step.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, PhysicsForceMode mode = PhysicsForceMode.Force)
    {
        if (!CheckWithin(force, "force", LimitOf(mode)) || !CheckWithin(position, "force position", PhysicsLimits.MaxCoordinate) || !AcceptsForces())
        {
            return;
        }

        Vector3 arm = position - (Vector3)Jitter.Position;
        switch (mode)
        {
            case PhysicsForceMode.Force:
                _force += force;
                _torque += Vector3.Cross(arm, force);
                break;
            case PhysicsForceMode.Acceleration:
                _force += force * _mass;
                _torque += Vector3.Cross(arm, force * _mass);
                break;
            case PhysicsForceMode.Impulse:
                _impulse += force;
                _angularImpulse += Vector3.Cross(arm, force);
                break;
            case PhysicsForceMode.VelocityChange:
                _impulse += force * _mass;
                _angularImpulse += Vector3.Cross(arm, force * _mass);
                break;
            default:
                ReportMode(mode);
                return;
        }

        _hasPendingForces = true;
    }

    /// <summary>
    /// A force at a world point for the next step that neither wakes the body nor keeps it awake: what a body's own
    /// wheels push. A sleeping body drops it, as it rests on what the force would hold it on.
    /// </summary>
    internal void AddPassiveForceAtPosition(Vector3 force, Vector3 position)
    {
        if (!CheckWithin(force, "force", PhysicsLimits.MaxForce) || !CheckWithin(position, "force position", PhysicsLimits.MaxCoordinate) || !AcceptsForces() || IsResting)
        {
            return;
        }

        _passiveForce += force;
        _passiveTorque += Vector3.Cross(position - (Vector3)Jitter.Position, force);
        _hasPendingForces = true;
    }

    /// <summary>Adds a world torque, applied at the next step.</summary>
    public void AddTorque(Vector3 torque, PhysicsForceMode mode = PhysicsForceMode.Force)
    {
        if (!CheckWithin(torque, "torque", LimitOf(mode)) || !AcceptsForces())
        {
            return;
        }

        switch (mode)
        {
            case PhysicsForceMode.Force: _torque += torque; break;
            case PhysicsForceMode.Impulse: _angularImpulse += torque; break;
            case PhysicsForceMode.VelocityChange: _angularVelocityChange += torque; break;
            case PhysicsForceMode.Acceleration: _angularAcceleration += torque; break;
            default: ReportMode(mode); return;
        }

        _hasPendingForces = true;
    }

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        (Vector3)Jitter.Velocity + Vector3.Cross(Jitter.AngularVelocity, worldPoint - (Vector3)Jitter.Position);

    // Velocities as the step began (forces and impulses of the step included), before any contact acted.
    private Vector3 _stepStartLinear, _stepStartAngular;

    /// <summary>The velocity of a point as it was when the current (or last) step began.</summary>
    internal Vector3 GetStepStartPointVelocity(Vector3 worldPoint) =>
        _stepStartLinear + Vector3.Cross(_stepStartAngular, worldPoint - (Vector3)Jitter.Position);

    /// <summary>
    /// Kinematic bodies travel to <paramref name="position"/> during the next step, pushing what is in the way.
    /// Other bodies are teleported.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!CheckWithin(position, "move target position", PhysicsLimits.MaxCoordinate))
        {
            return;
        }

        if (_type != PhysicsBodyType.Kinematic)
        {
            Position = position;
            return;
        }

        _moveTargetPosition = position;
        _movePosition = true;
    }

    /// <summary>Kinematic bodies turn to <paramref name="rotation"/> during the next step; others are teleported.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!PhysicsMath.TryNormalizeRotation(rotation, out Quaternion normalized))
        {
            World.Report(Owner, $"move target rotation {PhysicsMath.Format(rotation)} refused: it must be finite");
            return;
        }

        if (_type != PhysicsBodyType.Kinematic)
        {
            Rotation = normalized;
            return;
        }

        _moveTargetRotation = normalized;
        _moveRotation = true;
    }

    /// <summary>Box of full extents <paramref name="size"/>. A default rotation means none.</summary>
    public PhysicsShape? AddBox(Vector3 size, Vector3 localPosition = default, Quaternion localRotation = default, object? owner = null)
    {
        if (!PhysicsMath.IsFinite(size) || size.X <= 0f || size.Y <= 0f || size.Z <= 0f || MathF.Max(size.X, MathF.Max(size.Y, size.Z)) > PhysicsLimits.MaxShapeSize)
        {
            World.Report(owner ?? Owner, $"box size {PhysicsMath.Format(size)} refused: every side must be above 0 and at most {PhysicsMath.Format(PhysicsLimits.MaxShapeSize)} m");
            return null;
        }

        return AddConvex(PhysicsShapeKind.Box, new BoxShape(size), localPosition, localRotation, owner);
    }

    public PhysicsShape? AddSphere(float radius, Vector3 localPosition = default, Quaternion localRotation = default, object? owner = null)
    {
        if (!float.IsFinite(radius) || radius <= 0f || radius > PhysicsLimits.MaxShapeSize)
        {
            World.Report(owner ?? Owner, $"sphere radius {PhysicsMath.Format(radius)} refused: it must be above 0 and at most {PhysicsMath.Format(PhysicsLimits.MaxShapeSize)} m");
            return null;
        }

        return AddConvex(PhysicsShapeKind.Sphere, new SphereShape(radius), localPosition, localRotation, owner);
    }

    /// <summary>Capsule along the local Y axis; <paramref name="height"/> includes both caps (at least 2·radius is used).</summary>
    public PhysicsShape? AddCapsule(float radius, float height, Vector3 localPosition = default, Quaternion localRotation = default, object? owner = null)
    {
        if (!float.IsFinite(radius) || radius <= 0f || !float.IsFinite(height) || height <= 0f || radius > PhysicsLimits.MaxShapeSize || height > PhysicsLimits.MaxShapeSize)
        {
            World.Report(owner ?? Owner, $"capsule radius {PhysicsMath.Format(radius)} and height {PhysicsMath.Format(height)} refused: both must be above 0 and at most {PhysicsMath.Format(PhysicsLimits.MaxShapeSize)} m");
            return null;
        }

        return AddConvex(PhysicsShapeKind.Capsule, new CapsuleShape(radius, MathF.Max(0f, height - 2f * radius)), localPosition, localRotation, owner);
    }

    /// <summary>Convex hull of the points (interior points are dropped). Needs at least 4 points spanning a volume.</summary>
    public PhysicsShape? AddConvexHull(ReadOnlySpan<Vector3> points, Vector3 localPosition = default, Quaternion localRotation = default, object? owner = null)
    {
        foreach (Vector3 point in points)
        {
            if (PhysicsMath.IsFinite(point) && !PhysicsMath.IsWithin(point, PhysicsLimits.MaxShapeSize))
            {
                World.Report(owner ?? Owner, $"convex hull of {points.Length} points refused: point {PhysicsMath.Format(point)} is beyond {PhysicsMath.Format(PhysicsLimits.MaxShapeSize)} m");
                return null;
            }
        }

        List<JTriangle> triangles = World.HullScratch;
        if (!World.Hull.TryBuild(points, triangles, out string failure))
        {
            World.Report(owner ?? Owner, $"convex hull of {points.Length} points refused: {failure}");
            return null;
        }

        RigidBodyShape hull;
        try
        {
            hull = new ConvexHullShape(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(triangles));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // A dented hull can hold slivers that the triangle hull rejects although the points span a volume:
            // the points themselves still make a sound support shape.
            try
            {
                var cloud = new JVector[points.Length];
                for (int i = 0; i < points.Length; i++)
                {
                    cloud[i] = points[i];
                }

                hull = new PointCloudShape(cloud);
            }
            catch (Exception again) when (again is InvalidOperationException or ArgumentException)
            {
                World.Report(owner ?? Owner, $"convex hull of {points.Length} points refused: {e.Message}");
                return null;
            }
        }
        finally
        {
            triangles.Clear();
        }

        return AddConvex(PhysicsShapeKind.ConvexHull, hull, localPosition, localRotation, owner);
    }

    /// <summary>
    /// Triangle mesh for static and kinematic bodies. Front faces have the normal Cross(b - a, c - a); rays hit only
    /// front faces. Degenerate triangles are dropped.
    /// </summary>
    public PhysicsShape? AddTriangleMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, Vector3 localPosition = default, Quaternion localRotation = default, object? owner = null)
    {
        object? who = owner ?? Owner;
        if (_type == PhysicsBodyType.Dynamic)
        {
            World.Report(who, "triangle mesh refused: dynamic bodies need convex shapes (use a convex hull)");
            return null;
        }

        if (!CheckLocalPose(localPosition, localRotation, who, out Quaternion rotation))
        {
            return null;
        }

        if (indices.Length == 0 || indices.Length % 3 != 0)
        {
            World.Report(who, $"triangle mesh refused: {indices.Length} indices is not a positive multiple of 3");
            return null;
        }

        var local = new JVector[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            Vector3 v = vertices[i];
            if (!PhysicsMath.IsWithin(v, PhysicsLimits.MaxCoordinate))
            {
                World.Report(who, $"triangle mesh refused: vertex {i} {PhysicsMath.Format(v)} is not finite or beyond {PhysicsMath.Format(PhysicsLimits.MaxCoordinate)} m");
                return null;
            }

            local[i] = localPosition + Vector3.Transform(v, rotation);
        }

        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (int index in indices)
        {
            if ((uint)index >= (uint)vertices.Length)
            {
                World.Report(who, $"triangle mesh refused: index {index} is outside the {vertices.Length} vertices");
                return null;
            }

            min = Vector3.Min(min, local[index]);
            max = Vector3.Max(max, local[index]);
        }

        TriangleMesh mesh;
        try
        {
            mesh = new TriangleMesh(local, indices, ignoreDegenerated: true);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or TriangleMesh.DegenerateTriangleException)
        {
            World.Report(who, $"triangle mesh refused: {e.Message}");
            return null;
        }

        int count = mesh.Indices.Length;
        if (count == 0)
        {
            World.Report(who, $"triangle mesh refused: all {indices.Length / 3} triangles are degenerate");
            return null;
        }

        var shape = new PhysicsShape(this, World.NextShapeId(), PhysicsShapeKind.TriangleMesh, localPosition, rotation, owner)
        {
            MeshMin = min,
            MeshMax = max,
        };
        shape.Proxies.Capacity = count;
        for (int i = 0; i < count; i++)
        {
            shape.Proxies.Add(new PhysicsTriangleProxy(mesh, i, shape));
        }

        Jitter.AddShapes(shape.Proxies, MassInertiaUpdateMode.Preserve);
        Attach(shape);
        return shape;
    }

    /// <summary>Removes the body, its shapes and its joints from the world.</summary>
    public void Remove() => World.RemoveBody(this);

    public override string ToString() => $"body {Id} of {World.Describe(Owner)}";

    internal void RemoveShape(PhysicsShape shape)
    {
        if (shape.IsRemoved || shape.Body != this)
        {
            return;
        }

        World.OnShapeRemoved(shape);
        if (shape.Proxies.Count == 1)
        {
            Jitter.RemoveShape(shape.Proxies[0], MassInertiaUpdateMode.Preserve);
        }
        else
        {
            Jitter.RemoveShapes(shape.Proxies, MassInertiaUpdateMode.Preserve);
        }

        shape.IsRemoved = true;
        ShapeList.Remove(shape);
        UpdateMassProperties();
        OnMaterialChanged();
        WakeUp();
    }

    internal void OnShapesChanged() => UpdateMassProperties();

    internal void OnMaterialChanged()
    {
        float restitution = 0f;
        foreach (PhysicsShape shape in ShapeList)
        {
            if (!shape.IsTrigger)
            {
                restitution = MathF.Max(restitution, shape.Restitution);
            }
        }

        Jitter.Restitution = restitution;
    }

    internal void ApplyDamping(float dt)
    {
        float linear = 1f - MathF.Exp(-_linearDrag * dt);
        float angular = 1f - MathF.Exp(-_angularDrag * dt);
        Jitter.Damping = (Math.Clamp(linear, 0f, 1f), Math.Clamp(angular, 0f, 1f));
    }

    /// <summary>Turns pending forces and kinematic targets into velocities just before the step.</summary>
    internal void BeforeStep(float dt)
    {
        // A sleeping body nothing acts on stays as it is: its last good pose and its velocities still hold.
        if (!_hasPendingForces && !_movePosition && !_moveRotation && IsResting)
        {
            ContinuousLinear = ContinuousAngular = Vector3.Zero;
            StepStartCentre = Jitter.Position;
            return;
        }

        _lastGoodPosition = Position;
        _lastGoodRotation = Rotation;
        StepStartCentre = Jitter.Position;
        ContinuousLinear = ContinuousAngular = Vector3.Zero;
        if (_hasPendingForces)
        {
            ApplyPendingForces(dt);
        }

        if (_type == PhysicsBodyType.Kinematic && (_movePosition || _moveRotation))
        {
            if (_movePosition)
            {
                Jitter.Velocity = (_moveTargetPosition - _lastGoodPosition) / dt;
            }

            if (_moveRotation)
            {
                Jitter.AngularVelocity = PhysicsMath.AngularVelocityBetween(_lastGoodRotation, _moveTargetRotation, dt);
            }

            _movedThisStep = true;
        }

        _stepStartLinear = Jitter.Velocity;
        _stepStartAngular = Jitter.AngularVelocity;
        if (_type == PhysicsBodyType.Dynamic)
        {
            // Small debris at crash speeds crosses a kerb or a thin wall between two discrete poses. A body that asks
            // for sweeping gets it sooner, or always.
            Jitter.EnableCcd = _sweepShare <= 0f || _stepStartLinear.Length() * dt > Thickness * _sweepShare;
        }
    }

    /// <summary>Where the centre of mass was when the current (or last) step began.</summary>
    internal Vector3 StepStartCentre { get; private set; }

    /// <summary>Stops finished kinematic moves and restores the last pose if the solver produced NaN.</summary>
    internal void AfterStep()
    {
        _wakeRequested = false;
        if (_movedThisStep)
        {
            if (_movePosition)
            {
                Jitter.Velocity = JVector.Zero;
            }

            if (_moveRotation)
            {
                Jitter.AngularVelocity = JVector.Zero;
            }

            _movePosition = _moveRotation = _movedThisStep = false;
        }

        if (_type == PhysicsBodyType.Static || !Jitter.IsActive)
        {
            return;
        }

        if (PhysicsMath.IsWithin(Jitter.Position, PhysicsLimits.MaxCoordinate) && PhysicsMath.IsFinite((Quaternion)Jitter.Orientation) &&
            PhysicsMath.IsWithin(Jitter.Velocity, PhysicsLimits.MaxSpeed) && PhysicsMath.IsFinite(Jitter.AngularVelocity))
        {
            return;
        }

        // Past the limits the next step would overflow inside the library: back to the pose before this step.
        World.Report(Owner, $"the step produced a pose or velocity that is not finite or past the limits; restored position {PhysicsMath.Format(_lastGoodPosition)} and stopped the body");
        Jitter.Velocity = JVector.Zero;
        Jitter.AngularVelocity = JVector.Zero;
        Jitter.Orientation = _lastGoodRotation;
        Jitter.Position = _lastGoodPosition + Vector3.Transform(_com, _lastGoodRotation);
    }

    /// <summary>World inverse inertia times a vector (zero for non-dynamic bodies).</summary>
    internal Vector3 ApplyInverseInertia(Vector3 worldVector)
    {
        if (_type != PhysicsBodyType.Dynamic || worldVector == Vector3.Zero)
        {
            return Vector3.Zero;
        }

        Quaternion rotation = Jitter.Orientation;
        JVector local = Vector3.Transform(worldVector, Quaternion.Conjugate(rotation));
        JSymmetricMatrix inverseInertia = Jitter.InverseInertia;
        JVector result = JVector.Transform(local, inverseInertia);
        return Vector3.Transform(result, rotation);
    }

    // Impulses act at once. Forces and accelerations act a share in every substep, like gravity does: applied
    // all at the start they would leave a body resting on a force (a car on its springs) with a velocity at the
    // end of each step that it does not really have.
    private void ApplyPendingForces(float dt)
    {
        ContinuousLinear = ContinuousAngular = Vector3.Zero;
        if (_type == PhysicsBodyType.Dynamic)
        {
            float inverseMass = 1f / _mass;
            Vector3 dv = _impulse * inverseMass + _velocityChange;
            Vector3 dw = ApplyInverseInertia(_angularImpulse) + _angularVelocityChange;
            ContinuousLinear = _force * inverseMass + _acceleration;
            ContinuousAngular = ApplyInverseInertia(_torque) + _angularAcceleration;

            // Impulses always wake; a steady force only when it could move the body off what it rests on. The
            // small forces cars add every step at a standstill (air drag of a speed near zero, an anti-roll bar
            // between two equal springs) must not keep a parked car from sleeping.
            bool wakes = dv != Vector3.Zero || dw != Vector3.Zero ||
                ContinuousLinear.LengthSquared() > WakeAcceleration * WakeAcceleration ||
                ContinuousAngular.LengthSquared() > WakeAcceleration * WakeAcceleration;
            if (wakes)
            {
                Jitter.SetActivationState(true);
                _wakeRequested = true;
                Jitter.Velocity = (Vector3)Jitter.Velocity + dv;
                Jitter.AngularVelocity = (Vector3)Jitter.AngularVelocity + dw;
            }
            else if (IsResting)
            {
                ContinuousLinear = ContinuousAngular = Vector3.Zero;
            }

            // Added last, in the same order as before, so that a body pushed only by scripts or only by its wheels
            // integrates exactly as it did.
            if (!IsResting && (_passiveForce != Vector3.Zero || _passiveTorque != Vector3.Zero))
            {
                ContinuousLinear += _passiveForce * inverseMass;
                ContinuousAngular += ApplyInverseInertia(_passiveTorque);
            }
        }

        ClearPendingForces();
    }

    /// <summary>Least acceleration (m/s², rad/s²) from a steady force that wakes the body or keeps it awake.</summary>
    internal const float WakeAcceleration = 0.05f;

    /// <summary>Acceleration (m/s²) and angular acceleration (rad/s²) from this step's forces, spread over its substeps.</summary>
    internal Vector3 ContinuousLinear;
    internal Vector3 ContinuousAngular;

    internal bool HasContinuousForces => ContinuousLinear != Vector3.Zero || ContinuousAngular != Vector3.Zero;

    internal void ApplyContinuousForces(float substepDt)
    {
        AddVelocityInStep(ContinuousLinear * substepDt, ContinuousAngular * substepDt, keepAwake: false);
    }

    private void ClearPendingForces()
    {
        _force = _torque = _impulse = _angularImpulse = Vector3.Zero;
        _velocityChange = _angularVelocityChange = _acceleration = _angularAcceleration = Vector3.Zero;
        _passiveForce = _passiveTorque = Vector3.Zero;
        _hasPendingForces = false;
    }

    private PhysicsShape? AddConvex(PhysicsShapeKind kind, RigidBodyShape inner, Vector3 localPosition, Quaternion localRotation, object? owner)
    {
        if (!CheckLocalPose(localPosition, localRotation, owner ?? Owner, out Quaternion rotation))
        {
            return null;
        }

        var shape = new PhysicsShape(this, World.NextShapeId(), kind, localPosition, rotation, owner);
        var proxy = new PhysicsConvexProxy(inner, shape, localPosition - _com, JMatrix.CreateFromQuaternion(rotation));
        shape.Proxies.Add(proxy);
        Jitter.AddShape(proxy, MassInertiaUpdateMode.Preserve);
        Attach(shape);
        return shape;
    }

    private void Attach(PhysicsShape shape)
    {
        ShapeList.Add(shape);
        World.OnShapeAdded(shape);
        UpdateMassProperties();
        OnMaterialChanged();
        WakeUp();
    }

    private bool CheckLocalPose(Vector3 localPosition, Quaternion localRotation, object? who, out Quaternion rotation)
    {
        if (!PhysicsMath.IsFinite(localPosition) || !PhysicsMath.TryNormalizeRotation(localRotation, out rotation))
        {
            World.Report(who, $"shape local pose {PhysicsMath.Format(localPosition)} {PhysicsMath.Format(localRotation)} refused: it must be finite");
            rotation = Quaternion.Identity;
            return false;
        }

        return true;
    }

    private float ComputeThickness()
    {
        // The whole body's extent: a table counts as large though its legs are thin, a loose door as thin.
        Vector3 min = new(float.PositiveInfinity);
        Vector3 max = new(float.NegativeInfinity);
        foreach (PhysicsShape shape in ShapeList)
        {
            if (shape.IsTrigger || shape.Kind == PhysicsShapeKind.TriangleMesh)
            {
                continue;
            }

            RigidBodyShape proxy = shape.Proxies[0];
            min = Vector3.Min(min, new Vector3(Support(proxy, -JVector.UnitX).X, Support(proxy, -JVector.UnitY).Y, Support(proxy, -JVector.UnitZ).Z));
            max = Vector3.Max(max, new Vector3(Support(proxy, JVector.UnitX).X, Support(proxy, JVector.UnitY).Y, Support(proxy, JVector.UnitZ).Z));
        }

        Vector3 size = max - min;
        return min.X <= max.X ? MathF.Min(size.X, MathF.Min(size.Y, size.Z)) : float.PositiveInfinity;

        static JVector Support(RigidBodyShape shape, JVector direction)
        {
            shape.SupportMap(direction, out JVector point);
            return point;
        }
    }

    /// <summary>Mass-weighted centre of the non-trigger convex shapes in the body frame, at unit density.</summary>
    private Vector3 ComputeShapeMass(out float unitMass, out JSymmetricMatrix inertiaAboutJitterOrigin)
    {
        unitMass = 0f;
        Vector3 moment = Vector3.Zero;
        inertiaAboutJitterOrigin = JSymmetricMatrix.Zero;
        foreach (PhysicsShape shape in ShapeList)
        {
            if (shape.IsTrigger || shape.Kind == PhysicsShapeKind.TriangleMesh)
            {
                continue;
            }

            shape.Proxies[0].CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass);
            unitMass += mass;
            moment += ((Vector3)com + _com) * mass;
            inertiaAboutJitterOrigin = Add(inertiaAboutJitterOrigin, inertia);
        }

        return unitMass > 0f ? moment / unitMass : Vector3.Zero;
    }

    private void UpdateMassProperties()
    {
        if (IsRemoved)
        {
            return;
        }

        Thickness = ComputeThickness();

        Vector3 wanted = _type == PhysicsBodyType.Dynamic ? _explicitCom ?? ComputeShapeMass(out _, out _) : Vector3.Zero;
        if (wanted != _com)
        {
            Vector3 origin = Position;
            _com = wanted;
            foreach (PhysicsShape shape in ShapeList)
            {
                if (shape.Kind != PhysicsShapeKind.TriangleMesh)
                {
                    ((TransformedShape)shape.Proxies[0]).Translation = shape.LocalPosition - _com;
                }
            }

            Jitter.Position = origin + Vector3.Transform(_com, Rotation);
        }

        if (_type != PhysicsBodyType.Dynamic)
        {
            return;
        }

        Vector3 shapeCentre = ComputeShapeMass(out float unitMass, out JSymmetricMatrix inertia);
        JSymmetricMatrix scaled;
        if (unitMass > 0f)
        {
            // Inertia about the shapes' own centre, so that moving the centre of mass (e.g. lowering a car's)
            // does not make the body harder to turn.
            Vector3 c = shapeCentre - _com;
            float cc = c.LengthSquared();
            var shift = new JSymmetricMatrix(
                unitMass * (cc - c.X * c.X), -unitMass * c.X * c.Y, -unitMass * c.X * c.Z,
                unitMass * (cc - c.Y * c.Y), -unitMass * c.Y * c.Z,
                unitMass * (cc - c.Z * c.Z));
            scaled = Scale(Subtract(inertia, shift), _mass / unitMass);
        }
        else
        {
            scaled = Scale(JSymmetricMatrix.Identity, _mass / 6f);
        }

        scaled = Sane(scaled, _mass);
        try
        {
            Jitter.SetMassInertia(in scaled, _mass, false);
        }
        catch (ArgumentException)
        {
            JSymmetricMatrix cube = Scale(JSymmetricMatrix.Identity, _mass / 6f);
            Jitter.SetMassInertia(in cube, _mass, false);
            World.Report(Owner, "the shapes give no usable inertia; using that of a 1 m cube");
        }
    }

    /// <summary>Least moment about any axis, as a share of the largest, that a body keeps.</summary>
    internal const float MinInertiaShare = 0.02f;

    /// <summary>
    /// The inertia tensor made usable: a dented hull, a point-cloud fallback or a centre of mass moved away
    /// from the shapes can leave a moment near zero or below it, and a body that turns without resistance
    /// about one axis is fired off by the first contact. Such a tensor keeps its diagonal, floored at a
    /// small share of its largest moment and at the difference of the other two.
    /// </summary>
    internal static JSymmetricMatrix Sane(JSymmetricMatrix m, float mass)
    {
        float largest = MathF.Max(m.M11, MathF.Max(m.M22, m.M33));
        if (!float.IsFinite(largest) || largest <= 0f)
        {
            return Scale(JSymmetricMatrix.Identity, mass / 6f);
        }

        // The floor is on the principal moments, not only on the diagonal: products of inertia can leave an axis
        // off the body's own axes with next to no moment while every diagonal entry looks healthy.
        float floor = largest * MinInertiaShare;
        if (SmallestEigenvalue(m) >= floor)
        {
            return m;
        }

        // No real body has one moment below the difference of the other two (a flat plate has exactly that).
        float x = MathF.Max(m.M11, floor), y = MathF.Max(m.M22, floor), z = MathF.Max(m.M33, floor);
        return new JSymmetricMatrix(MathF.Max(x, MathF.Abs(y - z)), 0f, 0f, MathF.Max(y, MathF.Abs(x - z)), 0f, MathF.Max(z, MathF.Abs(x - y)));
    }

    /// <summary>The least eigenvalue of a symmetric 3 × 3 matrix (closed form; NaN when an entry is not finite).</summary>
    internal static float SmallestEigenvalue(JSymmetricMatrix m)
    {
        double a = m.M11, b = m.M22, c = m.M33, d = m.M12, e = m.M23, f = m.M13;
        double off = (d * d) + (e * e) + (f * f);
        if (off <= 1e-30 * ((a * a) + (b * b) + (c * c)))
        {
            return (float)Math.Min(a, Math.Min(b, c));
        }

        double q = (a + b + c) / 3.0;
        double p = Math.Sqrt((((a - q) * (a - q)) + ((b - q) * (b - q)) + ((c - q) * (c - q)) + (2.0 * off)) / 6.0);

        // det((M − qI) / p) / 2 is the cosine of three times the angle of the eigenvalues round q.
        double ba = (a - q) / p, bb = (b - q) / p, bc = (c - q) / p, bd = d / p, be = e / p, bf = f / p;
        double r = ((ba * ((bb * bc) - (be * be))) - (bd * ((bd * bc) - (be * bf))) + (bf * ((bd * be) - (bb * bf)))) / 2.0;
        double phi = Math.Acos(Math.Clamp(r, -1.0, 1.0)) / 3.0;
        return (float)(q + (2.0 * p * Math.Cos(phi + (2.0 * Math.PI / 3.0))));
    }

    private static JSymmetricMatrix Add(JSymmetricMatrix a, JSymmetricMatrix b) =>
        new(a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M22 + b.M22, a.M23 + b.M23, a.M33 + b.M33);

    private static JSymmetricMatrix Subtract(JSymmetricMatrix a, JSymmetricMatrix b) =>
        new(a.M11 - b.M11, a.M12 - b.M12, a.M13 - b.M13, a.M22 - b.M22, a.M23 - b.M23, a.M33 - b.M33);

    private static JSymmetricMatrix Scale(JSymmetricMatrix a, float s) =>
        new(a.M11 * s, a.M12 * s, a.M13 * s, a.M22 * s, a.M23 * s, a.M33 * s);

    private bool CheckWithin(Vector3 value, string what, float limit)
    {
        if (PhysicsMath.IsWithin(value, limit))
        {
            return true;
        }

        World.Report(Owner, $"{what} {PhysicsMath.Format(value)} refused: it must be finite and within {PhysicsMath.Format(limit)} on each axis");
        return false;
    }

    private static float LimitOf(PhysicsForceMode mode) => mode switch
    {
        PhysicsForceMode.Impulse => PhysicsLimits.MaxImpulse,
        PhysicsForceMode.VelocityChange => PhysicsLimits.MaxSpeed,
        PhysicsForceMode.Acceleration => PhysicsLimits.MaxAcceleration,
        _ => PhysicsLimits.MaxForce,
    };

    private bool CheckNotStatic(string what)
    {
        if (_type != PhysicsBodyType.Static)
        {
            return true;
        }

        World.Report(Owner, $"{what} refused: the body is static (make it kinematic to move it)");
        return false;
    }

    private bool AcceptsForces() => _type == PhysicsBodyType.Dynamic && !IsRemoved;

    private void ReportMode(PhysicsForceMode mode) => World.Report(Owner, $"force mode {(int)mode} refused: not a force mode");

    private static MotionType ToJitter(PhysicsBodyType type) => type switch
    {
        PhysicsBodyType.Static => MotionType.Static,
        PhysicsBodyType.Kinematic => MotionType.Kinematic,
        _ => MotionType.Dynamic,
    };
}

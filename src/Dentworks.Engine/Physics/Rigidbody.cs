namespace Dentworks.Engine;

/// <summary>
/// Puts an object under physics: a body in the host's physics world that carries every live collider in
/// this object and its children (up to the next rigid body below). The transform follows the body after each
/// physics step; moving the transform by code teleports the body (kinematic bodies are swept there instead,
/// so they push what they meet).
/// </summary>
public sealed class Rigidbody : Component
{
    [Authored] private float mass = 1f;
    [Authored] private float drag;
    [Authored] private float angularDrag = 0.05f;
    [Authored] private float maxAngularVelocity = PhysicsBody.DefaultMaxAngularVelocity;
    [Authored] private bool useGravity = true;
    [Authored] private bool isKinematic;
    [Authored] private RigidbodyConstraints constraints;
    [Authored] private CollisionDetectionMode collisionDetectionMode;
    [Authored] private Vector3 centerOfMass;
    [Authored] private bool customCenterOfMass;
    [Authored] private bool interpolate;
    [Authored] private CrushZoneSet? crushZones;

    internal PhysicsBody? Body;
    internal int SyncedVersion = -1;
    internal int RegistryIndex = -1;
    internal readonly List<Collider> AttachedColliders = new(4);
    private PhysicsSystem? system;

    public float Mass
    {
        get => mass;
        set
        {
            // The component and its body must agree: what the body would refuse is refused here too.
            if (!float.IsFinite(value) || value < PhysicsLimits.MinMass || value > PhysicsLimits.MaxMass)
            {
                Report(FormattableString.Invariant($"refused mass {value} (it must be {PhysicsLimits.MinMass} to {PhysicsLimits.MaxMass} kg); kept {mass}"));
                return;
            }

            mass = value;
            if (Body is not null)
            {
                Body.Mass = value;
            }
        }
    }

    /// <summary>Linear drag per second (the velocity loses this fraction each second, roughly).</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = float.IsFinite(value) ? Math.Max(0f, value) : drag;
            if (Body is not null)
            {
                Body.LinearDrag = drag;
            }
        }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = float.IsFinite(value) ? Math.Max(0f, value) : angularDrag;
            if (Body is not null)
            {
                Body.AngularDrag = angularDrag;
            }
        }
    }

    /// <summary>Fastest the body may spin, rad/s; what a contact gone wrong gives it above this is dropped.</summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set
        {
            maxAngularVelocity = float.IsFinite(value) || float.IsPositiveInfinity(value) ? Math.Max(0f, value) : maxAngularVelocity;
            if (Body is not null)
            {
                Body.MaxAngularVelocity = maxAngularVelocity;
            }
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body is not null)
            {
                Body.UseGravity = value;
            }
        }
    }

    /// <summary>Takes the body back when it leaves the world; without one the physics system destroys its object.</summary>
    public IWorldExitHandler? WorldExitHandler { get; set; }

    /// <summary>Set once the physics system has found the body out of the world and destroys it.</summary>
    internal bool LeftWorld;

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
            {
                return;
            }

            isKinematic = value;
            if (Body is not null)
            {
                Body.BodyType = value ? PhysicsBodyType.Kinematic : PhysicsBodyType.Dynamic;
                SyncedVersion = Transform.Version;
            }
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (Body is not null)
            {
                Body.Freeze = ToFreeze(value);
            }
        }
    }

    public CollisionDetectionMode CollisionDetectionMode
    {
        get => collisionDetectionMode;
        set
        {
            collisionDetectionMode = value;
            if (Body is not null)
            {
                ApplyCollisionMode(Body);
            }
        }
    }

    /// <summary>Smooth the drawn pose between physics steps (the player's car); the physics pose is never moved for it.</summary>
    public bool Interpolate
    {
        get => interpolate;
        set => interpolate = value;
    }

    /// <summary>Centre of mass in the body's local space; setting it stops it following the colliders.</summary>
    public Vector3 CenterOfMass
    {
        get => Body?.CenterOfMass ?? centerOfMass;
        set
        {
            if (!IsFinite(value))
            {
                Report($"refused centre of mass {value}");
                return;
            }

            centerOfMass = value;
            customCenterOfMass = true;
            if (Body is not null)
            {
                Body.CenterOfMass = value;
            }
        }
    }

    public void ResetCenterOfMass()
    {
        customCenterOfMass = false;
        Body?.ResetCenterOfMass();
    }

    public Vector3 WorldCenterOfMass => Body?.WorldCenterOfMass ?? Transform.TransformPoint(centerOfMass);

    public Vector3 InertiaTensor => Body?.InertiaDiagonal ?? Vector3.One;

    public Vector3 Velocity
    {
        get => Body?.LinearVelocity ?? Vector3.Zero;
        set
        {
            if (Body is not null)
            {
                Body.LinearVelocity = value;
            }
        }
    }

    /// <summary>Radians per second, world space.</summary>
    public Vector3 AngularVelocity
    {
        get => Body?.AngularVelocity ?? Vector3.Zero;
        set
        {
            if (Body is not null)
            {
                Body.AngularVelocity = value;
            }
        }
    }

    /// <summary>The body's pose (the transform catches up after the next step); setting teleports.</summary>
    public Vector3 Position
    {
        get => Body?.Position ?? Transform.Position;
        set
        {
            if (Body is not null)
            {
                Body.Position = value;
            }

            // A teleport: the next steps interpolate from the new place, not across the jump.
            PreviousPosition = value;
            Transform.Position = value;
            SyncedVersion = Transform.Version;
        }
    }

    public Quaternion Rotation
    {
        get => Body?.Rotation ?? Transform.Rotation;
        set
        {
            if (Body is not null)
            {
                Body.Rotation = value;
            }

            PreviousRotation = value;
            Transform.Rotation = value;
            SyncedVersion = Transform.Version;
        }
    }

    public bool IsSleeping => Body?.IsSleeping ?? false;

    /// <summary>
    /// Steps this body's wheels and whatever drives them, right before each world step (a vehicle sets itself
    /// while enabled). Not copied by cloning: the clone's owner sets itself when it wakes.
    /// </summary>
    public IPhysicsStepOwner? StepOwner { get; set; }

    public bool DetectCollisions { get; set; } = true;

    /// <summary>
    /// The pose drawn this frame, settled once after the fixed steps: between the last two steps when
    /// <see cref="Interpolate"/> is on, else the stepped pose. Moving the body by code since draws it there at once.
    /// </summary>
    public Vector3 InterpolatedPosition => HasDrawnOffset ? drawnPosition : Transform.Position;

    public Quaternion InterpolatedRotation => HasDrawnOffset ? drawnRotation : Transform.Rotation;

    internal Vector3 PreviousPosition;
    internal Quaternion PreviousRotation = Quaternion.Identity;

    private Vector3 drawnPosition;
    private Quaternion drawnRotation = Quaternion.Identity;
    private Quaternion drawnTurn = Quaternion.Identity;
    private Matrix4x4 drawnCorrection = Matrix4x4.Identity;

    // The transform's version when the drawn pose was settled; any move since (a teleport) voids the offset.
    private int drawnVersion = -1;

    /// <summary>True while the drawn pose differs from the transform's: only then do readers pay for the correction.</summary>
    internal bool HasDrawnOffset => drawnVersion == Transform.Version;

    /// <summary>Maps a world pose of the stepped hierarchy to where it is drawn this frame (row-vector matrix).</summary>
    internal ref readonly Matrix4x4 DrawnCorrection => ref drawnCorrection;

    internal Quaternion DrawnTurn => drawnTurn;

    /// <summary>Settles this frame's drawn pose: <paramref name="alpha"/> of the way from the pose before the last step to the stepped pose.</summary>
    internal void SettleDrawnPose(float alpha)
    {
        var t = Transform;
        if (!interpolate || Body is null || isKinematic || Body.IsSleeping || t.Version != SyncedVersion || alpha >= 1f)
        {
            drawnVersion = -1;
            return;
        }

        var steppedPosition = t.Position;
        var steppedRotation = t.Rotation;
        drawnPosition = Vector3.Lerp(PreviousPosition, steppedPosition, alpha);
        drawnRotation = Quaternion.Slerp(PreviousRotation, steppedRotation, alpha);
        drawnTurn = Transform.NormalizeSafe(drawnRotation * Quaternion.Conjugate(steppedRotation));
        drawnCorrection = Matrix4x4.CreateFromQuaternion(drawnTurn);
        drawnCorrection.Translation = drawnPosition - Vector3.Transform(steppedPosition, drawnTurn);
        drawnVersion = t.Version;
    }

    public void WakeUp() => Body?.WakeUp();

    public void Sleep() => Body?.Sleep();

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => Body?.AddForce(force, (PhysicsForceMode)mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
        => Body?.AddForceAtPosition(force, position, (PhysicsForceMode)mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => Body?.AddTorque(torque, (PhysicsForceMode)mode);

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(torque), mode);

    /// <summary>
    /// The body's crush zones (see <see cref="CrushZoneSet"/>); null, the default, for a body whose contacts are all
    /// rigid. Set before the body joins the world or at any time; a new set starts uncrushed.
    /// </summary>
    public CrushZoneSet? CrushZones
    {
        get => crushZones;
        set
        {
            crushZones = value;
            if (Body is not null)
            {
                Body.Crush = value is null ? null : new PhysicsCrushState(value);
            }
        }
    }

    /// <summary>How deep <paramref name="side"/> is crushed, metres (0 for a body without crush zones).</summary>
    public float GetCrushDepth(CrushSide side) => Body?.Crush is { } state && (uint)side < CrushZoneSet.SideCount ? state.Crushed[(int)side] : 0f;

    public Vector3 GetPointVelocity(Vector3 worldPoint) => Body?.GetPointVelocity(worldPoint) ?? Vector3.Zero;

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    /// <summary>Kinematic bodies: sweep to the position during the next step.</summary>
    public void MovePosition(Vector3 position)
    {
        if (Body is null)
        {
            Transform.Position = position;
            return;
        }

        if (isKinematic)
        {
            Body.MovePosition(position);
        }
        else
        {
            Position = position;
        }
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (Body is null)
        {
            Transform.Rotation = rotation;
            return;
        }

        if (isKinematic)
        {
            Body.MoveRotation(rotation);
        }
        else
        {
            Rotation = rotation;
        }
    }

    internal override void EngineEnabledChanged(bool enabled)
    {
        system ??= PhysicsSystem.For(Host);
        if (enabled)
        {
            system.AddRigidbody(this);
        }
        else
        {
            system.RemoveRigidbody(this);
        }
    }

    /// <summary>Called by the physics system once the body exists: pushes the authored values into it.</summary>
    internal void ApplySettings()
    {
        var body = Body!;
        body.LinearDrag = drag;
        body.AngularDrag = angularDrag;
        body.MaxAngularVelocity = maxAngularVelocity;
        body.UseGravity = useGravity;
        body.Freeze = ToFreeze(constraints);
        ApplyCollisionMode(body);
        ApplyMass();
    }

    // Speculative detection is for tumbling debris: it is swept only in steps that carry it half its thickness.
    private void ApplyCollisionMode(PhysicsBody body)
    {
        body.ContinuousCollision = collisionDetectionMode != CollisionDetectionMode.Discrete;
        if (collisionDetectionMode == CollisionDetectionMode.ContinuousSpeculative)
        {
            body.SweepShare = 0.5f;
        }
    }

    /// <summary>Mass and centre of mass depend on the shapes: re-applied whenever the shapes change.</summary>
    internal void ApplyMass()
    {
        var body = Body!;
        body.Mass = mass;
        if (customCenterOfMass)
        {
            body.CenterOfMass = centerOfMass;
        }
    }

    private static PhysicsFreeze ToFreeze(RigidbodyConstraints c)
    {
        var f = PhysicsFreeze.None;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) f |= PhysicsFreeze.PositionX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) f |= PhysicsFreeze.PositionY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) f |= PhysicsFreeze.PositionZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) f |= PhysicsFreeze.RotationX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) f |= PhysicsFreeze.RotationY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) f |= PhysicsFreeze.RotationZ;
        return f;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private void Report(string what) => LogError($"Rigidbody of {GameObject.Name}: {what}.", GameObject.Name);
}

namespace Dentworks.Game;

/// <summary>
/// Keeps a loose scenery prop (cone, bin, box) free while nothing is near it: asleep it is a kinematic, gravity-free,
/// frozen body with its solid collider off. Something on <see cref="wakeLayers"/> entering <see cref="wakeTrigger"/>
/// turns it into a normal physics body; once it has been without contact and calm for long enough it goes back to
/// sleep. Something moving it while asleep is reported, never corrected.
/// </summary>
public class LightweightProp : Behaviour
{
    public const string MissingBodyMessage = ": Rigidbody gerekli.";
    public const string MovedWhileAsleepMessage = ": SLEEP iken transform değişti. Başka bir script geri taşıyor olabilir (respawn/return-to-pool/animator?).";

    // Movement of a sleeping prop below these counts as standing still.
    private const float MovedSqrDistance = 0.0004f;
    private const float TurnedDegrees = 0.5f;
    private const float SameRotationDot = 0.999999f;

    private const float DegToRad = 0.017453292f;
    private const float NotYet = -999f;

    /// <summary>The prop's body; the one on this object when not set.</summary>
    public Rigidbody? rb;

    /// <summary>The solid collider, switched off while asleep.</summary>
    public Collider? physicalCollider;

    /// <summary>The larger trigger volume that wakes the prop.</summary>
    public Collider? wakeTrigger;

    public LayerMask wakeLayers = LayerMask.Everything;

    /// <summary>Seconds without contact before the prop may sleep.</summary>
    public float noHitSleepDelay = 2f;

    public float sleepLinearSpeed = 0.05f;
    public float sleepAngularSpeedDeg = 2f;

    /// <summary>Seconds a woken prop stays awake at least.</summary>
    public float minActiveTime = 0.25f;

    public CollisionDetectionMode activeCollisionMode = CollisionDetectionMode.ContinuousSpeculative;
    public CollisionDetectionMode sleepCollisionMode = CollisionDetectionMode.Discrete;

    public bool disablePhysicalColliderWhenSleeping = true;
    public bool disableGravityWhenSleeping = true;
    public bool zeroVelocitiesOnSleep = true;
    public bool freezeConstraintsOnSleep = true;
    public RigidbodyConstraints constraintsOnSleep = RigidbodyConstraints.FreezeAll;

    private bool isAwake;
    private float lastImpactTime = NotYet;
    private float wokeAtTime = NotYet;
    private float sleepLinearSpeedSqr;
    private float sleepAngularSpeedRadSqr;
    private RigidbodyConstraints originalConstraints;
    private Vector3 lastPos;
    private Quaternion lastRot = Quaternion.Identity;

    public bool IsAwake => isAwake;

    /// <summary>Game time of the wake-up, or of the last contact while awake; -999 before the first.</summary>
    public float LastImpactTime => lastImpactTime;

    /// <summary>Game time of the last wake-up; -999 before the first.</summary>
    public float WokeAtTime => wokeAtTime;

    public override void Awake()
    {
        if (!rb.IsAlive())
        {
            rb = GetComponent<Rigidbody>();
        }

        if (!rb.IsAlive())
        {
            Debug.LogError(GameObject.Name + MissingBodyMessage, this);
            Enabled = false;
            return;
        }

        noHitSleepDelay = Checked(noHitSleepDelay, 2f, nameof(noHitSleepDelay));
        sleepLinearSpeed = Checked(sleepLinearSpeed, 0.05f, nameof(sleepLinearSpeed));
        sleepAngularSpeedDeg = Checked(sleepAngularSpeedDeg, 2f, nameof(sleepAngularSpeedDeg));
        minActiveTime = Checked(minActiveTime, 0.25f, nameof(minActiveTime));

        originalConstraints = rb.Constraints;
        sleepLinearSpeedSqr = sleepLinearSpeed * sleepLinearSpeed;
        var angular = sleepAngularSpeedDeg * DegToRad;
        sleepAngularSpeedRadSqr = angular * angular;
        lastPos = Transform.Position;
        lastRot = Transform.Rotation;
        GoToSleep(immediate: true);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (Enabled && wakeTrigger.IsAlive() && wakeTrigger.IsTrigger && !isAwake && wakeLayers.Contains(other.GameObject.Layer))
        {
            WakeUp();
        }
    }

    public override void OnCollisionEnter(Collision collision) => NoteContact();

    public override void OnCollisionStay(Collision collision) => NoteContact();

    public override void FixedUpdate()
    {
        if (!isAwake || !rb.IsAlive())
        {
            return;
        }

        var now = Time.GameTime;
        if (now - wokeAtTime < minActiveTime || now - lastImpactTime < noHitSleepDelay)
        {
            return;
        }

        if (rb.Velocity.LengthSquared() <= sleepLinearSpeedSqr && rb.AngularVelocity.LengthSquared() <= sleepAngularSpeedRadSqr)
        {
            GoToSleep(immediate: false);
        }
    }

    public override void LateUpdate()
    {
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        if (!isAwake && (Vector3.DistanceSquared(position, lastPos) > MovedSqrDistance || AngleDegrees(lastRot, rotation) > TurnedDegrees))
        {
            Debug.LogWarning(GameObject.Name + MovedWhileAsleepMessage, this);
        }

        lastPos = position;
        lastRot = rotation;
    }

    /// <summary>Turns the sleeping prop into a normal physics body; nothing happens while it is awake.</summary>
    public void WakeUp()
    {
        if (isAwake || !rb.IsAlive())
        {
            return;
        }

        isAwake = true;
        wokeAtTime = lastImpactTime = Time.GameTime;
        if (disablePhysicalColliderWhenSleeping && physicalCollider.IsAlive())
        {
            physicalCollider.Enabled = true;
        }

        rb.IsKinematic = false;
        rb.DetectCollisions = true;
        rb.UseGravity = true;
        rb.CollisionDetectionMode = activeCollisionMode;
        rb.Constraints = originalConstraints;
        rb.WakeUp();
    }

    /// <summary>Makes the prop a kinematic, frozen body again; <paramref name="immediate"/> leaves the physics engine's own sleep alone.</summary>
    public void GoToSleep(bool immediate)
    {
        if (!rb.IsAlive())
        {
            return;
        }

        isAwake = false;
        if (zeroVelocitiesOnSleep)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }

        rb.IsKinematic = true;
        rb.CollisionDetectionMode = sleepCollisionMode;
        if (disableGravityWhenSleeping)
        {
            rb.UseGravity = false;
        }

        if (disablePhysicalColliderWhenSleeping && physicalCollider.IsAlive())
        {
            physicalCollider.Enabled = false;
        }

        if (freezeConstraintsOnSleep)
        {
            rb.Constraints = constraintsOnSleep;
        }

        if (!immediate)
        {
            rb.Sleep();
        }
    }

    private void NoteContact()
    {
        if (isAwake)
        {
            lastImpactTime = Time.GameTime;
        }
    }

    private static float AngleDegrees(Quaternion a, Quaternion b)
    {
        var dot = MathF.Abs(Quaternion.Dot(a, b));
        return dot > SameRotationDot ? 0f : 2f * MathF.Acos(MathF.Min(dot, 1f)) / DegToRad;
    }

    private float Checked(float value, float fallback, string field)
    {
        if (float.IsFinite(value) && value >= 0f)
        {
            return value;
        }

        Debug.LogError($"LightweightProp on {GameObject.Name}: {field} {value} must be a finite number of 0 or more; using {fallback}.", this);
        return fallback;
    }
}

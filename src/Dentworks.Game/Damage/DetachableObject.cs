namespace Dentworks.Game;

/// <summary>
/// A panel (door, hood, bumper) that hits loosen: once loose it gets its own rigid body and swings on a hinge
/// to the body, and finally breaks off. Attached → loose → detached; it never returns.
/// </summary>
public class DetachableObject : Behaviour
{
    // How far the hinge point may drift from where it started before the panel counts as torn off (0.5 m).
    private const float MaxAnchorDriftSquared = 0.25f;

    // A body never gets lighter than this by shedding panels: mass must stay positive.
    private const float MinParentMass = 0.01f;

    public float Mass = 0.1f;

    public float Drag;

    public float AngularDrag = 0.05f;

    /// <summary>Force that loosens the panel: in total over hits with <see cref="UseLoseHealth"/>, else in one hit. 0: loose from the start; below 0: never.</summary>
    public float LooseForce = 1f;

    /// <summary>Force that breaks the hinge of a loose panel, newtons.</summary>
    public float BreakForce = 25f;

    /// <summary>The hinges the panel may hang on once loose; one is picked at random. Empty: it falls off at once.</summary>
    public PartJoint[] Joints = [];

    /// <summary>Local points where hits are measured.</summary>
    public Vector3[] DamageCheckPoints = [Vector3.Zero];

    /// <summary>Hits add up (true) or only one strong enough hit counts (false).</summary>
    public bool UseLoseHealth = true;

    private PartJoint? chosenJoint;
    private float DetachTimer;

    /// <summary>The parts on the panel have been killed (the first frame after it came loose).</summary>
    public bool ChildsIsDestroyed { get; private set; }

    /// <summary>Parts on the panel that die with it: glass, lamps.</summary>
    public DamageableObject[] DestroyableChilds { get; private set; } = [];

    /// <summary>The panel's colliders, switched on when it comes loose.</summary>
    public Collider[] Colliders { get; private set; } = [];

    /// <summary>The panel's own rigid body, added when it comes loose.</summary>
    public Rigidbody? RB { get; private set; }

    /// <summary>The rigid body of the highest ancestor that has one: the body the panel hangs on.</summary>
    public Rigidbody? ParentBody { get; private set; }

    public VehicleDamageController? DamageController { get; private set; }

    public VehicleController? Vehicle { get; private set; }

    /// <summary>Where the hinge point started, in the parent's local space.</summary>
    public Vector3 OnStartJointPos { get; private set; }

    /// <summary>What is left of <see cref="LooseForce"/> with <see cref="UseLoseHealth"/>.</summary>
    public float LooseHealth { get; private set; }

    public bool IsLoose { get; private set; }

    public bool IsDetached { get; private set; }

    /// <summary>The hinge added when the panel came loose; none before, after detaching, or when it has no joints.</summary>
    public HingeJoint? Hinge { get; private set; }

    /// <summary>Local position at start.</summary>
    public Vector3 InitialPos { get; private set; }

    /// <summary>The joint in use while loose.</summary>
    public PartJoint? ChosenJoint => chosenJoint;

    public override void Start()
    {
        DestroyableChilds = GetComponentsInChildren<DamageableObject>();
        Colliders = GetComponentsInChildren<Collider>();
        ParentBody = HighestAncestorBody();
        DamageController = GetComponentInParent<VehicleDamageController>();
        Vehicle = DamageController?.GetComponent<VehicleController>();
        InitialPos = Transform.LocalPosition;
        if (!float.IsFinite(Mass) || Mass <= 0f)
        {
            Debug.LogError($"[DetachableObject] {GameObject.Name}: Mass {Mass} must be above 0; using 0.1.", this);
            Mass = 0.1f;
        }

        LooseHealth = LooseForce;
        if (GetComponent<Rigidbody>() is not null)
        {
            // A copy of a wrecked car (a repair from a scene car) brings the loose panel's body and hinge but not its
            // state: without this the panel would hang as a stranger, colliding with its own car.
            AdoptCopiedLooseness();
        }
        else if (LooseForce == 0f)
        {
            SetAsLoose();
        }
    }

    /// <summary>A hit of <paramref name="force"/> at one of the check points.</summary>
    public void SetDamageForce(float force)
    {
        if (IsLoose || !(LooseForce > 0f) || !float.IsFinite(force))
        {
            return;
        }

        if (UseLoseHealth)
        {
            LooseHealth -= force;
            if (LooseHealth <= 0f)
            {
                SetAsLoose();
            }
        }
        else if (force >= LooseForce)
        {
            SetAsLoose();
        }
    }

    /// <summary>Gives the panel its own body and, when it has joints, a hinge to the body it hangs on.</summary>
    public void SetAsLoose() => SetAsLoose(shedMass: true);

    private void AdoptCopiedLooseness()
    {
        foreach (var copied in GetComponents<HingeJoint>())
        {
            DestroyImmediate(copied);
        }

        // The copied car's mass already lacks this panel's.
        SetAsLoose(shedMass: false);
    }

    private void SetAsLoose(bool shedMass)
    {
        if (IsLoose || IsDetached)
        {
            return;
        }

        IsLoose = true;
        RB = GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>();
        RB.Mass = Mass;
        RB.Drag = Drag;
        RB.AngularDrag = AngularDrag;

        // Torn off in a crash it tumbles fast and thin; without continuous detection it can pass through the road.
        RB.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        foreach (var collider in Colliders)
        {
            if (collider.IsAlive())
            {
                collider.Enabled = true;
            }
        }

        var parentBody = ParentBody;
        if (!parentBody.IsAlive())
        {
            Transform.SetParent(null, true);
            return;
        }

        var parentMass = parentBody.Mass - Mass;
        if (shedMass && parentMass >= MinParentMass)
        {
            parentBody.Mass = parentMass;
        }

        RB.Velocity = parentBody.GetPointVelocity(Transform.Position);
        RB.AngularVelocity = parentBody.AngularVelocity;

        // A panel starts inside its car's (often freshly dented) shell; letting the two collide would fire it
        // out at hundreds of metres per second, so it never touches its own car, on the hinge or off it.
        Physics.IgnoreCollision(RB, parentBody);
        if (Joints is not { Length: > 0 })
        {
            return;
        }

        chosenJoint = Joints[Random.Range(0, Joints.Length)];
        if (chosenJoint is null)
        {
            Debug.LogError($"[DetachableObject] {GameObject.Name}: an entry of Joints is empty; the panel falls off.", this);
            return;
        }

        var axis = chosenJoint.hingeAxis;
        if (!(axis.LengthSquared() > 1e-12f) || !float.IsFinite(axis.LengthSquared()))
        {
            Debug.LogError($"[DetachableObject] {GameObject.Name}: hinge axis {axis} has no direction; using the local x axis.", this);
            axis = Vector3.UnitX;
        }

        var hinge = GameObject.AddComponent<HingeJoint>();
        hinge.ConnectedBody = parentBody;
        hinge.Anchor = chosenJoint.hingeAnchor;
        hinge.Axis = axis;
        hinge.EnableCollision = false;
        hinge.Limits = new JointLimits { Min = chosenJoint.minLimit, Max = chosenJoint.maxLimit, Bounciness = chosenJoint.bounciness };
        hinge.UseLimits = chosenJoint.useLimits;
        hinge.Spring = new JointSpring { Spring = chosenJoint.springForce, Damper = chosenJoint.springDamper, TargetPosition = chosenJoint.springTargetPosition };
        hinge.UseSpring = chosenJoint.useSpring;
        hinge.BreakForce = BreakForce;
        hinge.BreakTorque = float.PositiveInfinity;
        Hinge = hinge;
        if (Transform.Parent is { } parent)
        {
            OnStartJointPos = parent.InverseTransformPoint(Transform.TransformPoint(chosenJoint.hingeAnchor));
        }
    }

    public override void Update()
    {
        if (!IsLoose || IsDetached)
        {
            return;
        }

        if (!ChildsIsDestroyed)
        {
            ChildsIsDestroyed = true;
            foreach (var part in DestroyableChilds)
            {
                if (part.IsAlive())
                {
                    part.Kill();
                }
            }
        }

        var hinge = Hinge;
        var joint = chosenJoint;
        if (!hinge.IsAlive() || joint is null)
        {
            Detach();
            return;
        }

        var detachNow = Transform.Parent is { } parent
            && Vector3.DistanceSquared(parent.TransformPoint(OnStartJointPos), Transform.TransformPoint(joint.hingeAnchor)) > MaxAnchorDriftSquared;
        if (!joint.UseDetachSpeed)
        {
            if (detachNow)
            {
                Detach();
            }

            return;
        }

        var speed = Vehicle.IsAlive() ? Vehicle.CurrentSpeed : 0f;
        var direction = joint.carDirection * (Vehicle.IsAlive() ? Vehicle.VehicleDirection : 0);
        var f = joint.maxDetachSpeed == 0f ? 0f : Math.Clamp(speed / joint.maxDetachSpeed, 0f, 1f);
        hinge.Spring = new JointSpring
        {
            Spring = joint.springForce + f * (joint.springForceMaxSpeed - joint.springForce),
            Damper = hinge.Spring.Damper,
            TargetPosition = direction >= 0 ? joint.springTargetPositionMaxSpeed : joint.springTargetPosition,
        };
        hinge.UseSpring = true;
        if (speed > joint.maxDetachSpeed && direction >= 0)
        {
            DetachTimer += Time.DeltaTime;
            if (DetachTimer >= joint.DetachTime || detachNow)
            {
                Detach();
            }
        }
        else
        {
            DetachTimer = 0f;
            if (detachNow)
            {
                Detach();
            }
        }
    }

    public override void OnJointBreak(float breakForce)
    {
        if (!IsLoose || IsDetached)
        {
            return;
        }

        // The engine removes the broken hinge itself; the panel must not slow down as if it had torn it off.
        Hinge = null;
        Detach();
    }

    /// <summary>A loose panel still belongs to the car: its hits dent the car and reach the vehicle's listeners.</summary>
    public override void OnCollisionEnter(Collision collision)
    {
        if (!IsLoose || IsDetached)
        {
            return;
        }

        if (DamageController.IsAlive())
        {
            DamageController.OnCollision(collision, false);
        }

        if (Vehicle.IsAlive())
        {
            Vehicle.OnCollisionEnter(collision);
        }
    }

    private void Detach()
    {
        if (IsDetached)
        {
            return;
        }

        Enabled = false;
        IsDetached = true;
        if (Hinge.IsAlive())
        {
            Destroy(Hinge);
            if (RB.IsAlive())
            {
                RB.Velocity *= 0.5f;
            }
        }

        Hinge = null;
        Transform.SetParent(null, true);

        // Off the car it is scene debris: bounded in number, the oldest fading out.
        LooseDebris.Add(GameObject, Colliders, RB);
    }

    private Rigidbody? HighestAncestorBody()
    {
        Rigidbody? found = null;
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null)
            {
                found = rb;
            }
        }

        return found;
    }
}

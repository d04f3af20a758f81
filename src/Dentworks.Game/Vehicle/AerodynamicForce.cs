namespace Dentworks.Game;

/// <summary>
/// A speed-dependent force on the vehicle above this object, along this object's own axes, applied at its
/// position: it grows linearly with the vehicle's speed and is full from <see cref="MaxSpeed"/> on.
/// </summary>
public class AerodynamicForce : Behaviour
{
    public const string NoVehicleMessage = "VehicleController not found";

    /// <summary>Force along this object's forward axis at <see cref="MaxSpeed"/>, newtons.</summary>
    public float MaxForvardForce;

    /// <summary>Force along this object's up axis at <see cref="MaxSpeed"/>, newtons; negative is downforce.</summary>
    public float MaxUpForce = -1000f;

    /// <summary>Speed at which the force is full, m/s.</summary>
    public float MaxSpeed = 100f;

    private VehicleController? Vehicle;

    /// <summary>The force of the last physics step, world space.</summary>
    public Vector3 CurrentForce { get; private set; }

    public override void Start()
    {
        Vehicle = GetComponentInParent<VehicleController>();
        if (Vehicle is null)
        {
            Debug.LogError(NoVehicleMessage, this);
            Destroy(this);
            return;
        }

        // The speed is divided by it: zero, negative or not a number would give infinite or NaN forces.
        if (!float.IsFinite(MaxSpeed) || MaxSpeed <= 0f)
        {
            Debug.LogError(FormattableString.Invariant($"[AerodynamicForce] {GameObject.Name}: MaxSpeed cannot be {MaxSpeed}; using 100."), this);
            MaxSpeed = 100f;
        }

        if (!float.IsFinite(MaxForvardForce) || !float.IsFinite(MaxUpForce))
        {
            Debug.LogError(FormattableString.Invariant($"[AerodynamicForce] {GameObject.Name}: the forces ({MaxForvardForce}, {MaxUpForce}) must be numbers; using 0 and -1000."), this);
            MaxForvardForce = 0f;
            MaxUpForce = -1000f;
        }
    }

    public override void FixedUpdate()
    {
        // Physics steps can run before Start in the first frame; a vehicle that removed itself has nothing to push.
        if (!Vehicle.IsAlive() || !Vehicle.RB.IsAlive())
        {
            CurrentForce = Vector3.Zero;
            return;
        }

        var direction = Transform.TransformDirection(new Vector3(0f, MaxUpForce, MaxForvardForce));
        CurrentForce = direction * (Vehicle.CurrentSpeed / MaxSpeed).Clamp();
        Vehicle.RB.AddForceAtPosition(CurrentForce, Transform.Position, ForceMode.Force);
    }
}

using Dentworks.Engine;
using Dentworks.Game;

namespace Dentworks.Content;

/// <summary>
/// The crash-test car's driver: a rolling start, full throttle up to <see cref="TargetSpeed"/>, then holds it,
/// straight ahead, until the car is stopped by what it drove into; after that it stands on the brake. A player
/// rig bound to the car waits: the run is the scene's demonstration until the player touches a driving control,
/// and from then on the car is the player's.
/// </summary>
public sealed class CrashTestDriver : Behaviour, ICarControl
{
    /// <summary>m/s.</summary>
    public float TargetSpeed = 15f;

    /// <summary>Speed the car is given when the run starts, as if it came off a run-up, m/s.</summary>
    public float LaunchSpeed = 10f;

    /// <summary>Game seconds before the run starts (the car settles on its springs first).</summary>
    public float StartDelay = 0.4f;

    /// <summary>Steering per metre off the start line, and per unit of heading error (sine of the angle).</summary>
    public float LineGain = 0.35f;

    public float HeadingGain = 2.5f;

    private CarController? car;
    private Vector3 lineOrigin;
    private Vector3 lineRight;
    private Rigidbody? body;
    private bool launched;
    private bool reachedSpeed;
    private ICarControl? player;

    /// <summary>The car was stopped after it had reached its speed.</summary>
    public bool Crashed { get; private set; }

    /// <summary>The highest speed before the impact, m/s.</summary>
    public float ImpactSpeed { get; private set; }

    public float Acceleration { get; private set; }

    public float BrakeReverse { get; private set; }

    public float Horizontal { get; private set; }

    public float Pitch => 0f;

    /// <summary>The player has taken the car over; the driver only holds it should the player leave it.</summary>
    public bool HandedOver { get; private set; }

    public bool HandBrake => Crashed || HandedOver;

    public bool Boost => false;

    public override void Awake()
    {
        car = GetComponent<CarController>();
        body = GetComponent<Rigidbody>();
        if (car is null || body is null)
        {
            Debug.LogError($"[CrashTestDriver] {GameObject.Name} needs a CarController and a Rigidbody; it will not drive.", this);
            Enabled = false;
            return;
        }

        car.CarControl = this;
        lineOrigin = Transform.Position;
        lineRight = Transform.Right;
    }

    public override void FixedUpdate()
    {
        if (!body.IsAlive() || car is null || WaitsForPlayer(car))
        {
            return;
        }

        if (Time.GameTime < StartDelay)
        {
            return;
        }

        var forward = Vector3.Dot(body.Velocity, Transform.Forward);

        // The car pulls a little to one side on its own; the driver keeps it on the line it started on.
        var offLine = Vector3.Dot(Transform.Position - lineOrigin, lineRight);
        var heading = Vector3.Dot(Transform.Forward, lineRight);
        Horizontal = Math.Clamp(-(offLine * LineGain + heading * HeadingGain), -1f, 1f);
        if (!launched)
        {
            launched = true;
            var boost = LaunchSpeed - forward;
            if (boost > 0f)
            {
                body.AddForce(Transform.Forward * boost, ForceMode.VelocityChange);
            }

            return;
        }

        if (Crashed)
        {
            Horizontal = 0f;
            Acceleration = 0f;
            BrakeReverse = 1f;
            return;
        }

        ImpactSpeed = MathF.Max(ImpactSpeed, forward);
        if (forward >= TargetSpeed - 0.3f)
        {
            reachedSpeed = true;
        }

        if ((reachedSpeed || ImpactSpeed > LaunchSpeed) && forward < ImpactSpeed * 0.4f)
        {
            Crashed = true;
            Acceleration = 0f;
            BrakeReverse = 1f;
            return;
        }

        Acceleration = reachedSpeed ? Math.Clamp((TargetSpeed - forward) * 0.6f + 0.25f, 0f, 1f) : 1f;
        BrakeReverse = 0f;
    }

    // True once the player drives: a rig that bound itself to the car is held back until its driver acts.
    private bool WaitsForPlayer(CarController target)
    {
        if (!HandedOver)
        {
            if (target.CarControl is { } other && !ReferenceEquals(other, this))
            {
                player = other;
                target.CarControl = this;
            }

            if (player is EngineObject source && !source.IsAlive())
            {
                player = null;
            }

            if (player is not null && Touched(player))
            {
                HandedOver = true;
                target.CarControl = player;
            }
        }

        if (HandedOver)
        {
            Acceleration = 0f;
            BrakeReverse = 0f;
            Horizontal = 0f;
        }

        return HandedOver;
    }

    private static bool Touched(ICarControl control) =>
        MathF.Abs(control.Acceleration) > 0.05f || MathF.Abs(control.BrakeReverse) > 0.05f || MathF.Abs(control.Horizontal) > 0.05f
        || control.HandBrake || control.Boost;
}

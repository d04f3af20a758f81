namespace Dentworks.Game;

/// <summary>
/// A vehicle's wheel, next to the engine's <see cref="Engine.WheelCollider"/>: the only way the drivetrain,
/// steering and brakes act on it. Smooths and normalises the reported slip, adapts the grip to the surface,
/// ramps the brake, shares an anti-roll force with the opposite wheel, tracks a tyre temperature, places and
/// spins the visible wheel after every frame, tilts it when damaged and drops it off the car when it dies.
/// </summary>
public class Wheel : MoveableDO
{
    public const string NoVehicleMessage = "[Wheel] Parents without CarController";

    /// <summary>Tyre temperature change per second.</summary>
    public const float TemperatureChangeSpeed = 0.1f;

    // Sub-stepping the engine's wheel needs for car speeds: finer below 40 m/s.
    private const float SubstepSpeedThreshold = 40f;
    private const int SubstepsBelowThreshold = 13;
    private const int SubstepsAboveThreshold = 8;

    // The friction curve treats extremum slips below this as this; so does the normalisation.
    private const float MinExtremumSlip = 1e-4f;

    // Share of the gap to the suspension pose the visible wheel closes per frame.
    private const float ViewFollow = 0.3f;

    // Visual spin per frame: rpm × delta time × this, in degrees.
    private const float SpinDegreesPerRevolutionMinute = 6.28f;

    // An anti-locked wheel is braked again at once with this share of the torque it locked at, and from there the
    // torque builds by this share of that torque per second, so it spends its cycle just under the grip peak
    // however strong the brake is.
    private const float AbsResumeShare = 0.8f;
    private const float AbsBuildRate = 0.25f;

    /// <summary>Share of the car's steer angle this wheel takes; negative steers the opposite way.</summary>
    public float SteerPercent;

    public bool DriveWheel;

    /// <summary>Brake torque at a full brake request, N·m.</summary>
    public float MaxBrakeTorque;

    public bool HandBrakeWheel;

    /// <summary>The visible wheel, moved and spun after every frame; a child of this wheel's object.</summary>
    public Transform? WheelView;

    /// <summary>A visible hub that follows position, steering and camber without spinning.</summary>
    public Transform? WheelHub;

    /// <summary>Tilt of the visible wheel at full damage, degrees.</summary>
    public float MaxVisualDamageAngle = 5f;

    /// <summary>Anti-roll stiffness shared with <see cref="AntiRollWheel"/>, 0..1.</summary>
    public float AntiRollBar;

    /// <summary>The opposite wheel on the same axle.</summary>
    public Wheel? AntiRollWheel;

    /// <summary>The angle at which the wheel leans at the extreme points of the suspension (Only visual effect).</summary>
    public float MaxSuspensionWheelAngle;

    /// <summary>If the suspension is dependent, then the angle of the wheel depends on the opposite wheel (Only visual effect).</summary>
    public bool DependentSuspension;

    private GroundConfig currentGroundConfig = new() { Caption = "Default" };
    private float GroundStiffness = 1f;
    private float BrakeSpeed = 2f;
    private float CurrentBrakeTorque;

    /// <summary>Whether the collider's brake torque has reached the request (within 0.1 %), so its ramp has nothing left to do.</summary>
    internal bool BrakeSettled => !WheelCollider.IsAlive() || MathF.Abs(CurrentBrakeTorque - WheelCollider.BrakeTorque) <= 1e-3f * MathF.Max(CurrentBrakeTorque, 1f);
    private float AbsLockTorque;
    private bool AbsReleased;
    private bool onGround;
    private Transform[] ViewChilds = [];

    public WheelCollider WheelCollider { get; private set; } = null!;

    /// <summary>Smoothed absolute slip along the tyre.</summary>
    public float CurrentForwardSlip { get; private set; }

    /// <summary>Smoothed absolute slip across the tyre.</summary>
    public float CurrentSidewaysSlip { get; private set; }

    /// <summary>Smoothed forward slip over the forward curve's extremum slip: 1 is the grip peak, above 1 sliding.</summary>
    public float ForwardSlipNormalized { get; private set; }

    public float SidewaysSlipNormalized { get; private set; }

    /// <summary>The larger normalised slip.</summary>
    public float SlipNormalized { get; private set; }

    public float CurrentMaxSlip => MathF.Max(CurrentForwardSlip, CurrentSidewaysSlip);

    public bool HasForwardSlip => CurrentForwardSlip > WheelCollider.ForwardFriction.AsymptoteSlip;

    public bool HasSideSlip => CurrentSidewaysSlip > WheelCollider.SidewaysFriction.AsymptoteSlip;

    /// <summary>Suspension travel, 0 fully extended to 1 fully compressed.</summary>
    public float SuspensionPos { get; private set; }

    public float PrevSuspensionPos { get; private set; }

    public float SuspensionPosDiff { get; private set; }

    /// <summary>Tyre heat 0..1: rises while the tyre slides, falls otherwise.</summary>
    public float WheelTemperature { get; private set; }

    /// <summary>Contact point of the last grounded step, world.</summary>
    public Vector3 HitPoint { get; private set; }

    /// <summary>For the effects; the wheel itself never writes it.</summary>
    public bool StopEmitFX { get; set; }

    public Vector3 LocalPositionOnAwake { get; private set; }

    /// <summary>The wheel collider's current world pose.</summary>
    public Vector3 Position { get; protected set; }

    public Quaternion Rotation { get; protected set; } = Quaternion.Identity;

    /// <summary>The last ground contact; cleared when the wheel dies.</summary>
    public WheelHit GetHit { get; private set; }

    public bool IsGrounded => !IsDead && WheelCollider.IsAlive() && WheelCollider.IsGrounded;

    /// <summary>Signed spin, rev/min.</summary>
    public float RPM => WheelCollider.Rpm;

    public float Radius => WheelCollider.Radius;

    public bool IsSteeringWheel => !Mathf.Approximately(SteerPercent, 0f);

    /// <summary>The surface under the wheel; a different non-empty value also sets the tyre grip from its stiffness.</summary>
    public GroundConfig CurrentGroundConfig
    {
        get => currentGroundConfig;
        set
        {
            if (value is null || ReferenceEquals(value, currentGroundConfig))
            {
                return;
            }

            currentGroundConfig = value;
            var stiffness = value.WheelStiffness;
            if (!float.IsFinite(stiffness) || stiffness < 0f)
            {
                Debug.LogError($"[Wheel] Ground config '{value.Caption}' has the invalid WheelStiffness {stiffness}; using 1.", this);
                stiffness = 1f;
            }

            GroundStiffness = stiffness;
        }
    }

    /// <summary>The vehicle the wheel belongs to; null only for a wheel that removed itself.</summary>
    protected VehicleController? Vehicle { get; private set; }

    /// <summary>The collider pose in this wheel object's local frame (a world offset until the first physics step).</summary>
    protected Vector3 LocalPosition { get; private set; }

    /// <summary>Visual spin of <see cref="WheelView"/>, degrees in [0, 360).</summary>
    protected float CurrentRotateAngle { get; set; }

    public override void Awake()
    {
        Vehicle = GetComponentInParent<VehicleController>();
        if (Vehicle is null)
        {
            Debug.LogError(NoVehicleMessage, this);
            Destroy(this);
            return;
        }

        var wheelCollider = GetComponent<WheelCollider>();
        if (wheelCollider is null)
        {
            Debug.LogError($"[Wheel] {GameObject.Name} has no WheelCollider; a default one was added.", this);
            wheelCollider = GameObject.AddComponent<WheelCollider>();
        }

        WheelCollider = wheelCollider;
        WheelCollider.ConfigureVehicleSubsteps(SubstepSpeedThreshold, SubstepsBelowThreshold, SubstepsAboveThreshold);
        LocalPositionOnAwake = Transform.LocalPosition;
        base.Awake();

        if (WheelView.IsAlive())
        {
            ViewChilds = new Transform[WheelView.ChildCount];
            for (var i = 0; i < ViewChilds.Length; i++)
            {
                ViewChilds[i] = WheelView.GetChild(i);
            }
        }

        CurrentGroundConfig = GroundDetection.GetDefaultGroundConfig;
        Vehicle.ResetVehicleAction += OnResetVehicle;

        WheelCollider.GetWorldPose(out var position, out var rotation);
        Position = position;
        Rotation = rotation;
        LocalPosition = position - Transform.Position;
        SuspensionPos = PrevSuspensionPos = TravelAt(LocalPosition.Y);
    }

    public override void OnDestroy()
    {
        if (Vehicle.IsAlive())
        {
            Vehicle.ResetVehicleAction -= OnResetVehicle;
        }
    }

    /// <summary>Sets the motor torque of a drive wheel, or of any wheel when <paramref name="forceSetTroque"/> is set.</summary>
    public void SetMotorTorque(float motorTorque, bool forceSetTroque)
    {
        if (DriveWheel || forceSetTroque)
        {
            WheelCollider.MotorTorque = motorTorque;
        }
    }

    /// <summary>A steering wheel turns by its share of <paramref name="steerAngle"/>; others ignore it.</summary>
    public void SetSteerAngle(float steerAngle)
    {
        if (IsSteeringWheel)
        {
            WheelCollider.SteerAngle = SteerPercent * steerAngle;
        }
    }

    /// <summary>Requests <see cref="MaxBrakeTorque"/> × the pedal value (0..1); applied, ramped, when its vehicle next steps the wheel: in the same physics step when the car asks.</summary>
    public void SetBrakeTorque(float brakeTorque) => Request(BrakeRequest(MaxBrakeTorque * brakeTorque));

    /// <summary>Requests the full brake torque on a hand-brake wheel while held, else none.</summary>
    public void SetHandBrake(bool handBrake)
    {
        // The hand brake is not anti-locked: it bites as a fresh brake.
        EndAbsCycle();
        CurrentBrakeTorque = BrakeRequest(handBrake && HandBrakeWheel ? MaxBrakeTorque : 0f);
    }

    /// <summary>
    /// The anti-lock brake lets go of a locking wheel: no brake from the wheel's next step on. When the wheel is braked
    /// again the torque starts from just under the level it locked at instead of from nothing, and builds slowly
    /// until the brake is let go.
    /// </summary>
    public void ReleaseBrakeByABS()
    {
        // While released the collider holds no torque: only the first release of a run sees the lock level.
        var applied = WheelCollider.BrakeTorque;
        if (applied > 0f)
        {
            AbsLockTorque = applied;
            AbsReleased = true;
        }

        CurrentBrakeTorque = 0f;
    }

    /// <summary>The wheel's first part of its vehicle's step: takes in the contact its collider found last step.</summary>
    internal void ReadContact()
    {
        if (Vehicle is null || !IsActiveAndEnabled)
        {
            return;
        }

        var grounded = WheelCollider.GetGroundHit(out var hit) && !IsDead;
        TakeContact(grounded, hit, Time.FixedDeltaTime);
    }

    /// <summary>
    /// The wheel's second part of its vehicle's step, once every wheel has read its contact: grip, brake and
    /// anti-roll onto the collider, then the collider's own step.
    /// </summary>
    internal void Step(float dt)
    {
        if (Vehicle is not null && IsActiveAndEnabled)
        {
            ActOnCollider(dt);
        }

        if (WheelCollider.IsAlive())
        {
            WheelCollider.Step(dt);
        }
    }

    /// <summary>Both parts of the step on a given contact (a test's), without stepping the collider.</summary>
    internal void PhysicsStep(bool grounded, in WheelHit hit, float dt)
    {
        TakeContact(grounded, hit, dt);
        ActOnCollider(dt);
    }

    /// <summary>Pose, smoothed slips, surface grip, suspension position and tyre heat from a contact.</summary>
    private void TakeContact(bool grounded, in WheelHit hit, float dt)
    {
        onGround = grounded;
        WheelCollider.GetWorldPose(out var position, out var rotation);
        Position = position;
        Rotation = rotation;
        LocalPosition = Transform.InverseTransformPoint(position);

        float targetTemperature;
        if (grounded)
        {
            GetHit = hit;
            CurrentForwardSlip = (CurrentForwardSlip + MathF.Abs(hit.ForwardSlip)) * 0.5f;
            CurrentSidewaysSlip = (CurrentSidewaysSlip + MathF.Abs(hit.SidewaysSlip)) * 0.5f;
            HitPoint = hit.Point;
            ForwardSlipNormalized = CurrentForwardSlip / MathF.Max(WheelCollider.ForwardFriction.ExtremumSlip, MinExtremumSlip);
            SidewaysSlipNormalized = CurrentSidewaysSlip / MathF.Max(WheelCollider.SidewaysFriction.ExtremumSlip, MinExtremumSlip);
            SlipNormalized = MathF.Max(ForwardSlipNormalized, SidewaysSlipNormalized);

            var surface = (hit.Collider as Component)?.GameObject;
            var entity = surface is null ? null : GroundDetection.GetGroundEntity(surface);
            var config = entity?.GetGroundConfig(hit.Point) ?? GroundDetection.GetDefaultGroundConfig;
            targetTemperature = HasForwardSlip || HasSideSlip ? 1f : 0f;
            CurrentGroundConfig = config;

            PrevSuspensionPos = SuspensionPos;
            SuspensionPos = TravelAt(LocalPosition.Y);
            SuspensionPosDiff = SuspensionPos - PrevSuspensionPos;
        }
        else
        {
            CurrentForwardSlip = 0f;
            CurrentSidewaysSlip = 0f;
            ForwardSlipNormalized = 0f;
            SidewaysSlipNormalized = 0f;
            SlipNormalized = 0f;
            CurrentGroundConfig = GroundDetection.GetDefaultGroundConfig;
            targetTemperature = 0f;
            SuspensionPos = 0f;
            PrevSuspensionPos = 0f;
            SuspensionPosDiff = 0f;
        }

        WheelTemperature = Mathf.MoveTowards(WheelTemperature, targetTemperature, TemperatureChangeSpeed * dt);
    }

    /// <summary>Grip from the slip just taken in, the brake ramped toward the request, and the anti-roll push.</summary>
    private void ActOnCollider(float dt)
    {
        // Side grip is full up to the forward grip peak and falls to 30 % at twice the peak: a spinning
        // or locked wheel slides sideways.
        var forwardFriction = WheelCollider.ForwardFriction;
        forwardFriction.Stiffness = GroundStiffness;
        WheelCollider.ForwardFriction = forwardFriction;
        var sidewaysFriction = WheelCollider.SidewaysFriction;
        sidewaysFriction.Stiffness = GroundStiffness * (0.3f + 0.7f * (2f - ForwardSlipNormalized).Clamp());
        WheelCollider.SidewaysFriction = sidewaysFriction;

        // Brakes bite progressively and release at once.
        var applied = WheelCollider.BrakeTorque;
        if (CurrentBrakeTorque <= applied)
        {
            WheelCollider.BrakeTorque = CurrentBrakeTorque;
        }
        else if (AbsLockTorque > 0f)
        {
            // Re-biting from nothing after every release would leave an anti-locked wheel braked at half its grip.
            if (AbsReleased)
            {
                applied = MathF.Max(applied, AbsLockTorque * AbsResumeShare);
                AbsReleased = false;
            }

            WheelCollider.BrakeTorque = MathF.Min(CurrentBrakeTorque, applied + AbsLockTorque * AbsBuildRate * dt);
        }
        else
        {
            WheelCollider.BrakeTorque = applied + (CurrentBrakeTorque - applied) * (BrakeSpeed * dt).Clamp();
        }

        if (onGround && AntiRollWheel.IsAlive() && !AntiRollWheel.IsDead && WheelCollider.AttachedRigidbody is { } body)
        {
            var force = (SuspensionPos - AntiRollWheel.SuspensionPos) * AntiRollBar * 3f * body.Mass;
            body.AddForceAtPosition(Transform.Up * force, Transform.Position, ForceMode.Force);
        }
    }

    /// <summary>Places, steers, leans and spins the visible wheel; skipped while nobody sees the vehicle.</summary>
    public override void LateUpdate()
    {
        if (!Vehicle.IsAlive() || !Vehicle.VehicleIsVisible)
        {
            return;
        }

        WheelCollider.GetWorldPose(out var position, out var rotation);
        Position = position;
        Rotation = rotation;
        if (!WheelView.IsAlive())
        {
            return;
        }

        WheelView.LocalPosition = Vector3.Lerp(WheelView.LocalPosition, LocalPosition, ViewFollow);

        // Kept within one turn so a long drive does not wear away the float's precision.
        CurrentRotateAngle = (CurrentRotateAngle + WheelCollider.Rpm * Time.DeltaTime * SpinDegreesPerRevolutionMinute).Repeat(0f, 360f);

        var camberSteer = Quaternion.AngleAxis(CamberAngle(), Vector3.UnitZ) * Quaternion.AngleAxis(WheelCollider.SteerAngle, Vector3.UnitY);
        WheelView.LocalRotation = camberSteer * Quaternion.AngleAxis(CurrentRotateAngle, Vector3.UnitX);
        if (WheelHub.IsAlive())
        {
            WheelHub.LocalPosition = WheelView.LocalPosition;
            WheelHub.LocalRotation = camberSteer;
        }
    }

    /// <summary>Deals the damage and tilts the visible wheel's parts by their share of <see cref="MaxVisualDamageAngle"/>.</summary>
    public override void SetDamage(float damage)
    {
        var clamped = GetClampedDamage(damage);
        base.SetDamage(clamped);

        // A part authored without health has no scale for the tilt.
        if (!(InitHealth > 0f) || clamped <= 0f)
        {
            return;
        }

        var tilt = Quaternion.AngleAxis(MaxVisualDamageAngle * clamped / InitHealth, Vector3.UnitY);
        foreach (var child in ViewChilds)
        {
            if (child.IsAlive())
            {
                child.LocalRotation *= tilt;
            }
        }
    }

    /// <summary>The wheel stops acting on the car and its visible mesh rolls away as loose debris.</summary>
    public override void DoDeath()
    {
        base.DoDeath();
        CurrentForwardSlip = 0f;
        CurrentSidewaysSlip = 0f;
        SlipNormalized = 0f;
        GetHit = default;
        Enabled = false;
        if (WheelCollider.IsAlive())
        {
            WheelCollider.Enabled = false;
        }

        if (!WheelView.IsAlive())
        {
            return;
        }

        WheelView.SetParent(null, true);
        var meshCollider = WheelView.GetComponentInChildren<MeshCollider>(true);
        if (meshCollider is not null)
        {
            meshCollider.Enabled = true;
        }

        var body = WheelView.GetComponent<Rigidbody>() ?? WheelView.GameObject.AddComponent<Rigidbody>();
        body.Mass = WheelCollider.Mass;
    }

    private void OnResetVehicle()
    {
        CurrentForwardSlip = 0f;
        CurrentSidewaysSlip = 0f;
        SlipNormalized = 0f;
        CurrentGroundConfig = GroundDetection.GetDefaultGroundConfig;
    }

    // Negative or non-finite requests would be refused by the wheel collider with an error every step.
    private static float BrakeRequest(float torque) => torque > 0f ? torque : 0f;

    // Letting go of the brake ends an anti-lock cycle: the next press bites progressively again.
    private void Request(float torque)
    {
        CurrentBrakeTorque = torque;
        if (torque <= 0f)
        {
            EndAbsCycle();
        }
    }

    private void EndAbsCycle()
    {
        AbsLockTorque = 0f;
        AbsReleased = false;
    }

    /// <summary>Suspension travel from a height in this object's local frame: 0 at full extension, 1 at the top.</summary>
    private float TravelAt(float localY)
    {
        var top = WheelCollider.Center.Y;
        var scale = MathF.Abs(Transform.LossyScale.Y);
        var distance = scale > 0f ? WheelCollider.SuspensionDistance / scale : 0f;
        var bottom = top - distance;
        if (!(top > bottom))
        {
            return 0f;
        }

        return ((localY - bottom) / (top - bottom)).Clamp();
    }

    private float CamberAngle()
    {
        if (!DependentSuspension || !AntiRollWheel.IsAlive())
        {
            var angle = (SuspensionPos - 0.5f) * MaxSuspensionWheelAngle;
            return Transform.LocalPosition.X < 0f ? -angle : angle;
        }

        return Transform.LocalPosition.X < AntiRollWheel.Transform.LocalPosition.X
            ? (AntiRollWheel.SuspensionPos - SuspensionPos) * 0.5f * MaxSuspensionWheelAngle
            : (SuspensionPos - AntiRollWheel.SuspensionPos) * 0.5f * MaxSuspensionWheelAngle;
    }
}

namespace Dentworks.Engine;

/// <summary>
/// One ray-cast wheel: suspension, tyre and wheel spin. Knows nothing of the physics engine;
/// each physics step the owner passes the mount, the car's body and a ground query to
/// <see cref="Step"/>, which pushes on the body (and on a dynamic ground) for that step.
/// </summary>
/// <remarks>
/// <para>Ground: a sphere of the wheel's radius is swept down the suspension from a radius (plus this
/// step's fall) above the top of travel, so it rides over edges and finds the floor even at speed.</para>
/// <para>Suspension: spring + damper along the suspension axis, never negative. A spring can only push
/// along its travel; the tyre forces in the contact plane carry the rest, so a steep normal under the
/// sphere (a kerb edge) cannot turn stored spring force into a sideways or backward shove. The damper
/// reads the approach speed to the contact plane. Beyond full compression the spring keeps its rate and
/// a bump stop stops the wheel's share of the car within the step.</para>
/// <para>Slip: forward slip is the slip ratio (ω·r − v)/max(|v|, 1 m/s); sideways slip is the slip angle
/// atan2(v_side, max(|v_forward|, 1 m/s)) in radians. The friction curves are evaluated at exactly the
/// reported slips, so slip ÷ extremum slip = 1 is the grip peak. Force = curve(slip) × load.</para>
/// <para>Low speed: below about 2 m/s of contact or slip speed a spring-damper anchors the contact patch
/// to the ground (static friction up to the peak grip) and relaxes as the wheel rolls; it blends out as
/// speed rises. Parked cars neither creep nor shiver, and a held brake keeps the car where it stopped.</para>
/// <para>Combined slip: each force comes from its own curve; the pair is then scaled back into the
/// friction ellipse whose semi-axes are the peak grips × load.</para>
/// <para>Spin: motor − tyre reaction − brake − damping on inertia 0.5·m·r², implicit in the tyre force
/// so it is stable at any sub-step count; the brake acts as Coulomb friction and holds a stopped wheel.</para>
/// </remarks>
public sealed class WheelSimulation
{
    private const float Gravity = 9.81f;
    private const float TwoPi = 2f * MathF.PI;

    // Slip denominators never fall below this speed; the anchor covers the range below it.
    private const float MinSlipSpeed = 1f;

    // Below this contact speed the spin takes every sub-step it is allowed: slips there swing widely within a step.
    private const float FullSubstepSpeed = 5f;

    // An airborne spin's sub-steps each move it at most this share of the way to rest.
    private const float MaxRatePerSubstep = 0.1f;
    private const float AnchorFullSpeed = 0.5f;
    private const float AnchorEndSpeed = 2f;

    // The anchor rings at about 2.4 Hz on the wheel's share of the car: stiff enough to hold a
    // braked car within millimetres on a steep street, soft enough for an explicit 50 Hz step.
    private const float AnchorFrequency = 15f;
    private const float AnchorDampingRatio = 1f;
    private const float AnchorMaxFrequencyTimesDt = 0.3f;

    // Velocity-proportional tyre forces may remove at most this share of the contact's sliding
    // speed in one step, so a stiff tyre curve cannot flip the sliding direction step after step.
    private const float SlidingGuardFraction = 0.5f;

    // Explicit spring and damper limits, per kg of body, that keep the step stable whatever is authored.
    private const float MaxSpringPerKgDt2 = 0.1f;
    private const float MaxDamperPerKgDt = 0.25f;

    /// <summary>
    /// How far above the approach speed along the suspension the damper may read the compression rate, in m/s
    /// (the bump stop: <see cref="BumpStopClimbRate"/>).
    /// </summary>
    private const float DamperClimbRate = 5f;
    private const float BumpStopClimbRate = 2f;

    private const float MinRelaxationLength = 0.01f;
    private const float MinNormalUp = 0.05f;

    /// <summary>
    /// The most one wheel may accelerate its car by, in m/s² (100 g): enough for the bump stops to catch a
    /// 60 m/s landing within a step, so it only bounds forces from contacts gone wrong.
    /// </summary>
    private const float MaxWheelAcceleration = 100f * Gravity;
    private const float MaxRimSpeed = 500f;

    private const float MinRadius = 0.01f;
    private const float MinWheelMass = 0.1f;
    private const float MinSuspensionDistance = 0.001f;
    private const float MinSpring = 1f;
    private const float MinBodyMass = 1f;

    private const int NoteDt = 1 << 0;
    private const int NoteMount = 1 << 1;
    private const int NoteBodyVelocity = 1 << 2;
    private const int NoteContact = 1 << 3;
    private const int NoteMotor = 1 << 4;
    private const int NoteBrake = 1 << 5;
    private const int NoteSteer = 1 << 6;
    private const int NoteBodyMass = 1 << 7;
    private const int NoteSpringLimit = 1 << 8;
    private const int NoteDamperLimit = 1 << 9;
    private const int NoteSpin = 1 << 10;
    private const int NoteArguments = 1 << 11;
    private const int NoteOwnBody = 1 << 12;

    private float radius = 0.35f;
    private float wheelMass = 20f;
    private float suspensionDistance = 0.3f;
    private float spring = 35000f;
    private float damper = 4500f;
    private float targetPosition = 0.5f;
    private float wheelDampingRate = 0.25f;
    private WheelFrictionCurve forwardFriction = WheelFrictionCurve.DefaultForward;
    private WheelFrictionCurve sidewaysFriction = WheelFrictionCurve.DefaultSideways;

    private float substepSpeedThreshold = 10f;
    private int substepsBelowThreshold = 12;
    private int substepsAboveThreshold = 6;

    private float motorTorque;
    private float brakeTorque;
    private float steerAngle;

    private float angularVelocity;
    private float spinAngle;
    private bool isGrounded;
    private WheelHit hit;
    private float travel = 0.3f;
    private Vector3 poseCentre;
    private Quaternion poseRotation = Quaternion.Identity;
    private int lastSubsteps;

    private Vector2 anchor;
    private object? anchorOwner;

    private int notes;

    // Rebuilt by every step; nothing in it is read by the next one.
    private StepScratch s;

    /// <summary>
    /// Receives a readable message naming the field for every bad value refused or clamped; a fault
    /// that repeats every step is reported once until it clears.
    /// </summary>
    public Action<string>? ReportError { get; set; }

    /// <summary>Tyre radius, metres.</summary>
    public float Radius
    {
        get => radius;
        set => radius = AtLeast(value, MinRadius, nameof(Radius));
    }

    /// <summary>Mass of the wheel, kg; sets its spin inertia 0.5·m·r².</summary>
    public float WheelMass
    {
        get => wheelMass;
        set => wheelMass = AtLeast(value, MinWheelMass, nameof(WheelMass));
    }

    /// <summary>Suspension travel, metres, from full compression (the mount's top) to full extension.</summary>
    public float SuspensionDistance
    {
        get => suspensionDistance;
        set
        {
            suspensionDistance = AtLeast(value, MinSuspensionDistance, nameof(SuspensionDistance));
            travel = MathF.Min(travel, suspensionDistance);
        }
    }

    /// <summary>Spring rate, N/m.</summary>
    public float Spring
    {
        get => spring;
        set => spring = AtLeast(value, MinSpring, nameof(Spring));
    }

    /// <summary>Damper rate, N·s/m.</summary>
    public float Damper
    {
        get => damper;
        set => damper = NotNegative(value, nameof(Damper));
    }

    /// <summary>
    /// Where the spring is relaxed, as a fraction of the travel: 0 at full extension, 1 at full
    /// compression. Under load the wheel sits load ÷ <see cref="Spring"/> further compressed.
    /// </summary>
    public float TargetPosition
    {
        get => targetPosition;
        set
        {
            if (!float.IsFinite(value) || value < 0f || value > 1f)
            {
                float fixedValue = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0.5f;
                Report($"{nameof(TargetPosition)} must be within [0, 1]; got {value}, using {fixedValue}.");
                value = fixedValue;
            }

            targetPosition = value;
        }
    }

    /// <summary>Spin damping, N·m per rad/s.</summary>
    public float WheelDampingRate
    {
        get => wheelDampingRate;
        set => wheelDampingRate = NotNegative(value, nameof(WheelDampingRate));
    }

    /// <summary>Grip along the rolling direction as a function of the slip ratio.</summary>
    public WheelFrictionCurve ForwardFriction
    {
        get => forwardFriction;
        set => forwardFriction = Sanitize(value, WheelFrictionCurve.DefaultForward, nameof(ForwardFriction));
    }

    /// <summary>Grip across the rolling direction as a function of the slip angle in radians.</summary>
    public WheelFrictionCurve SidewaysFriction
    {
        get => sidewaysFriction;
        set => sidewaysFriction = Sanitize(value, WheelFrictionCurve.DefaultSideways, nameof(SidewaysFriction));
    }

    /// <summary>Drive torque on the axle, N·m; positive drives forward.</summary>
    public float MotorTorque
    {
        get => motorTorque;
        set
        {
            if (Accept(value, NoteMotor, nameof(MotorTorque)))
            {
                motorTorque = value;
            }
        }
    }

    /// <summary>Brake torque, N·m, ≥ 0. Opposes the spin and holds a stopped wheel.</summary>
    public float BrakeTorque
    {
        get => brakeTorque;
        set
        {
            if (!Accept(value, NoteBrake, nameof(BrakeTorque)))
            {
                return;
            }

            if (value < 0f)
            {
                Report($"{nameof(BrakeTorque)} must not be negative; got {value}, using 0.");
                value = 0f;
            }

            brakeTorque = value;
        }
    }

    /// <summary>Steer angle, degrees about the suspension's up axis; positive turns the wheel right.</summary>
    public float SteerAngle
    {
        get => steerAngle;
        set
        {
            if (Accept(value, NoteSteer, nameof(SteerAngle)))
            {
                steerAngle = value;
            }
        }
    }

    public bool IsGrounded => isGrounded;

    /// <summary>Spin, rad/s; positive rolls forward. Settable for spawning a car already on the move.</summary>
    public float AngularVelocity
    {
        get => angularVelocity;
        set
        {
            if (float.IsFinite(value))
            {
                angularVelocity = value;
            }
            else
            {
                Report($"{nameof(AngularVelocity)} must be a finite number; got {value}, keeping {angularVelocity}.");
            }
        }
    }

    /// <summary>Spin, signed revolutions per minute.</summary>
    public float Rpm => angularVelocity * (60f / TwoPi);

    /// <summary>Compression, metres from full extension, within [0, <see cref="SuspensionDistance"/>].</summary>
    public float SuspensionCompression => suspensionDistance - travel;

    /// <summary>Compression as a fraction of the travel: 0 fully extended, 1 fully compressed.</summary>
    public float SuspensionCompressionFraction => (suspensionDistance - travel) / suspensionDistance;

    /// <summary>Spin moment of inertia, kg·m².</summary>
    public float Inertia => 0.5f * wheelMass * radius * radius;

    /// <summary>Sub-steps used by the last <see cref="Step"/>.</summary>
    public int LastSubsteps => lastSubsteps;

    public float SubstepSpeedThreshold => substepSpeedThreshold;

    public int SubstepsBelowThreshold => substepsBelowThreshold;

    public int SubstepsAboveThreshold => substepsAboveThreshold;

    /// <summary>
    /// Bounds how many spin sub-steps a step may take: <paramref name="stepsBelowThreshold"/> while the
    /// wheel's contact moves slower than <paramref name="speedThreshold"/> m/s over the ground, else
    /// <paramref name="stepsAboveThreshold"/>. Each step takes what its slip needs within that bound: all of
    /// them at low speed and for a tyre at or past its grip peak (wheel spin, lock-up, a slide), down to one
    /// for a tyre rolling freely. The spin integration is stable with one; more sub-steps follow wheel-spin
    /// and lock-up transients more closely. Defaults: 10 m/s, 12, 6.
    /// </summary>
    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelowThreshold, int stepsAboveThreshold)
    {
        if (!float.IsFinite(speedThreshold) || speedThreshold < 0f)
        {
            Report($"ConfigureVehicleSubsteps speedThreshold must be a finite speed ≥ 0; got {speedThreshold}, keeping {substepSpeedThreshold}.");
        }
        else
        {
            substepSpeedThreshold = speedThreshold;
        }

        substepsBelowThreshold = SubstepCount(stepsBelowThreshold, nameof(stepsBelowThreshold));
        substepsAboveThreshold = SubstepCount(stepsAboveThreshold, nameof(stepsAboveThreshold));
    }

    /// <summary>The last contact; false (and a default hit) while airborne.</summary>
    public bool GetGroundHit(out WheelHit groundHit)
    {
        groundHit = hit;
        return isGrounded;
    }

    /// <summary>Wheel centre at the current suspension position; body rotation × steer × spin about the axle.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        position = poseCentre;
        rotation = poseRotation;
    }

    /// <summary>Stops the wheel and forgets the contact, e.g. after the car is teleported.</summary>
    public void ResetState()
    {
        angularVelocity = 0f;
        spinAngle = 0f;
        isGrounded = false;
        hit = default;
        travel = suspensionDistance;
        anchor = Vector2.Zero;
        anchorOwner = null;
    }

    /// <summary>
    /// Advances the wheel by <paramref name="dt"/> seconds and adds its suspension and tyre forces to
    /// <paramref name="body"/> (and the opposite to a dynamic ground) for that step. Call once per
    /// physics step, before the body is integrated.
    /// </summary>
    /// <remarks>Passes, in order: pose, cast, suspension, friction, spin, apply; an airborne wheel only spins.</remarks>
    public void Step(float dt, in WheelMount mount, IWheelBody body, IWheelGroundQuery ground)
    {
        if (!Pose(dt, mount, body, ground))
        {
            return;
        }

        if (!Cast(body, ground))
        {
            StepAirborne();
            return;
        }

        Suspension(body);
        Friction();
        Spin();
        Apply(body);
    }

    /// <summary>Checks the step's inputs and reads the mount, the steered rolling direction and the body's mass.</summary>
    private bool Pose(float dt, in WheelMount mount, IWheelBody body, IWheelGroundQuery ground)
    {
        if (body is null || ground is null)
        {
            Note(NoteArguments, "WheelSimulation.Step needs a body and a ground query; the step was skipped.");
            return false;
        }

        Clear(NoteArguments);
        if (!float.IsFinite(dt) || dt <= 0f)
        {
            Note(NoteDt, $"WheelSimulation.Step time step must be a positive finite number; got {dt}, the step was skipped.");
            return false;
        }

        Clear(NoteDt);
        if (!ReadMount(mount, out Vector3 top, out Vector3 down, out Vector3 forward))
        {
            Note(NoteMount, "WheelMount has a non-finite position or a degenerate axis; the step was skipped.");
            return false;
        }

        Clear(NoteMount);
        s = default;
        s.Dt = dt;
        s.Top = top;
        s.Down = down;
        s.Up = -down;
        s.SteerRadians = steerAngle * (MathF.PI / 180f);
        s.WheelForward = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(s.Up, s.SteerRadians));
        s.BodyRotation = mount.BodyRotation;

        float bodyMass = body.Mass;
        if (!float.IsFinite(bodyMass) || bodyMass < MinBodyMass)
        {
            Note(NoteBodyMass, $"Wheel body mass must be at least {MinBodyMass} kg; got {bodyMass}, using {MinBodyMass}.");
            bodyMass = MinBodyMass;
        }
        else
        {
            Clear(NoteBodyMass);
        }

        s.BodyMass = bodyMass;
        return true;
    }

    /// <summary>Sweeps the tyre down the suspension; false when nothing that can carry it lies within reach.</summary>
    private bool Cast(IWheelBody body, IWheelGroundQuery ground)
    {
        // Start the cast a radius above the travel, plus however far the car falls this step, so the
        // ground is found before the suspension top can reach it.
        s.TopVelocity = body.GetPointVelocity(s.Top);
        float descent = IsFinite(s.TopVelocity) ? MathF.Max(0f, Vector3.Dot(s.TopVelocity, s.Down)) * s.Dt : 0f;
        s.Lift = radius + descent;
        Vector3 origin = s.Top - s.Down * s.Lift;
        float maxDistance = s.Lift + suspensionDistance;
        bool found = ground.Cast(origin, s.Down, maxDistance, radius, out s.Contact);
        return found && ValidContact(ref s.Contact, s.Up, maxDistance, body);
    }

    /// <summary>Contact velocity, suspension travel and the load the spring and damper put through the tyre.</summary>
    private void Suspension(IWheelBody body)
    {
        Vector3 point = s.Contact.Point;
        Vector3 normal = s.Contact.Normal;
        Vector3 velocity = body.GetPointVelocity(point);
        if (s.Contact.Body is { } groundBody)
        {
            // A body lighter than the wheel's share of the car counts in proportion to its mass: a panel
            // spinning under the tyre would otherwise lift the car at the speed of its rim.
            float groundMass = groundBody.Mass;
            float weight = float.IsFinite(groundMass) ? Math.Clamp(groundMass / (0.25f * s.BodyMass), 0f, 1f) : 0f;
            velocity -= groundBody.GetPointVelocity(point) * weight;
        }

        if (!IsFinite(velocity))
        {
            Note(NoteBodyVelocity, "Wheel contact velocity is not finite; treating it as zero.");
            velocity = Vector3.Zero;
        }
        else
        {
            Clear(NoteBodyVelocity);
        }

        s.Velocity = velocity;
        float dt = s.Dt;
        float bodyMass = s.BodyMass;
        Vector3 up = s.Up;
        float below = s.Contact.Distance - s.Lift;
        travel = Math.Clamp(below, 0f, suspensionDistance);
        float compression = suspensionDistance - below;
        float normalUp = Vector3.Dot(normal, up);
        float compressionRate = -Vector3.Dot(velocity, normal) / normalUp;

        float springRate = LimitedSpring(bodyMass, dt);
        float damperRate = LimitedDamper(bodyMass, dt);
        // Where the cast meets an edge (a curb) the contact normal tilts towards the wheel and the rate read
        // off it grows without bound; damping all of it within a step fired cars into the air. The damper
        // sees at most the approach along the suspension plus a climb allowance.
        float axialRate = MathF.Max(0f, -Vector3.Dot(velocity, up));
        float dampedRate = MathF.Min(compressionRate, axialRate + DamperClimbRate);
        if (below < 0f && compressionRate > 0f)
        {
            // Bottomed out: the bump stop takes up what the damper leaves of stopping the wheel's
            // share of the car within this step, with a smaller allowance still.
            damperRate = MathF.Max(damperRate, MaxDamperPerKgDt * bodyMass / dt);
            dampedRate = MathF.Min(compressionRate, axialRate + BumpStopClimbRate);
        }

        s.Load = MathF.Max(0f, springRate * (compression - targetPosition * suspensionDistance) + damperRate * dampedRate);
    }

    /// <summary>
    /// The tyre's frame on the ground, its contact speeds, grip limits and low-speed anchor, and the sub-steps
    /// the spin needs; the anchor is carried over from the last step only on the same surface.
    /// </summary>
    private void Friction()
    {
        Vector3 normal = s.Contact.Normal;
        Vector3 rollDir = s.WheelForward - normal * Vector3.Dot(s.WheelForward, normal);
        float rollLength = rollDir.Length();
        rollDir = rollLength > 1e-4f
            ? rollDir / rollLength
            : Vector3.Normalize(Vector3.Cross(MathF.Abs(normal.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, normal));
        s.RollDir = rollDir;
        s.SideDir = Vector3.Cross(normal, rollDir);

        float dt = s.Dt;
        float load = s.Load;
        s.VLong = Vector3.Dot(s.Velocity, rollDir);
        s.VLat = Vector3.Dot(s.Velocity, s.SideDir);
        s.SlipDenominator = MathF.Max(MathF.Abs(s.VLong), MinSlipSpeed);
        s.ForwardLimit = load * forwardFriction.PeakValue;
        s.SidewaysLimit = load * sidewaysFriction.PeakValue;

        // The wheel's share of the car, judged from its load; capped so a landing spike cannot make
        // the anchor or the guard stiffer than a quarter of the car can follow.
        float share = MathF.Min(load / Gravity, 0.25f * s.BodyMass);
        float anchorFrequency = MathF.Min(AnchorFrequency, AnchorMaxFrequencyTimesDt / dt);
        s.AnchorStiffness = share * anchorFrequency * anchorFrequency;
        s.AnchorDamping = 2f * AnchorDampingRatio * share * anchorFrequency;
        s.SlidingGuard = SlidingGuardFraction * share / dt;

        // The anchor relaxes over a rolling distance chosen so that, once rolling, its force for a
        // given slip equals the curve's small-slip grip: the two regimes agree where they blend.
        float anchorCompliance = Gravity / (anchorFrequency * anchorFrequency);
        float relaxX = MathF.Max(MinRelaxationLength, forwardFriction.EvaluateSlope(0f) * anchorCompliance);
        float relaxY = MathF.Max(MinRelaxationLength, sidewaysFriction.EvaluateSlope(0f) * anchorCompliance);

        float planeSpeed = MathF.Sqrt(s.VLong * s.VLong + s.VLat * s.VLat);
        float slipSpeed = MathF.Abs(s.VLong - angularVelocity * radius);
        s.AnchorWeight = 1f - SmoothStep(AnchorFullSpeed, AnchorEndSpeed, MathF.Max(planeSpeed, slipSpeed));
        if (s.AnchorWeight <= 0f || !ReferenceEquals(anchorOwner, s.Contact.Owner))
        {
            anchor = Vector2.Zero;
        }

        anchorOwner = s.AnchorWeight > 0f ? s.Contact.Owner : null;

        s.Substeps = SubstepsNeeded(SubstepBound(s.Velocity.Length()));
        float h = dt / s.Substeps;
        s.H = h;
        Relaxation(MathF.Abs(s.VLong) * h / relaxX, out s.AnchorDecayX, out s.AnchorGainX);
        Relaxation(MathF.Abs(s.VLong) * h / relaxY, out s.AnchorDecayY, out s.AnchorGainY);
        s.AnchorGainX *= h;
        s.AnchorGainY *= h;
    }

    /// <summary>The spin sub-steps: implicit in the tyre's forward force, each one's tyre forces summed over the step.</summary>
    private void Spin()
    {
        float h = s.H;
        float inertia = Inertia;
        float omega = angularVelocity;
        float sumFx = 0f;
        float sumFy = 0f;
        float forwardSlip = 0f;
        float sidewaysSlip = 0f;
        for (int i = 0; i < s.Substeps; i++)
        {
            LongitudinalForce(omega, out float fx0, out float dfx);
            float effectiveInertia = inertia + h * (radius * dfx + wheelDampingRate);
            omega = SpinStep(omega, h, motorTorque - radius * fx0 - wheelDampingRate * omega, effectiveInertia);

            ContactForces(omega, out float fx, out float fy, out forwardSlip, out sidewaysSlip);
            sumFx += fx * h;
            sumFy += fy * h;
            spinAngle += omega * h;
        }

        FinishSpin(omega);
        s.TyreX = sumFx / s.Dt;
        s.TyreY = sumFy / s.Dt;
        s.ForwardSlip = forwardSlip;
        s.SidewaysSlip = sidewaysSlip;
    }

    /// <summary>Pushes the body (and a dynamic ground) and records the contact and the drawn pose.</summary>
    private void Apply(IWheelBody body)
    {
        Vector3 point = s.Contact.Point;
        Vector3 normal = s.Contact.Normal;
        Vector3 force = LimitForce(s.Up * s.Load + s.RollDir * s.TyreX + s.SideDir * s.TyreY, MaxWheelAcceleration * s.BodyMass);
        body.AddForceAtPosition(force, point);
        if (s.Contact.Body is { } pushed)
        {
            pushed.AddForceAtPosition(GroundReaction(force, normal, s.Velocity, pushed.Mass, s.Dt), point);
        }

        isGrounded = true;
        hit = new WheelHit
        {
            Point = point,
            Normal = normal,
            ForwardDir = s.RollDir,
            SidewaysDir = s.SideDir,
            Force = s.Load,
            ForwardSlip = s.ForwardSlip,
            SidewaysSlip = s.SidewaysSlip,
            Collider = s.Contact.Owner,
        };
        lastSubsteps = s.Substeps;
        UpdatePose(s.Top, s.Down, s.SteerRadians, s.BodyRotation);
    }

    private void StepAirborne()
    {
        Vector3 velocity = s.TopVelocity;
        // In the air only the spin damping acts: sub-steps enough that each moves the spin a small share of the
        // way to rest, which is one for any wheel the cars carry.
        int bound = SubstepBound(IsFinite(velocity) ? velocity.Length() : 0f);
        int substeps = Math.Clamp((int)MathF.Ceiling(s.Dt * wheelDampingRate / Inertia / MaxRatePerSubstep), 1, bound);
        float h = s.Dt / substeps;
        float effectiveInertia = Inertia + h * wheelDampingRate;
        float omega = angularVelocity;
        for (int i = 0; i < substeps; i++)
        {
            omega = SpinStep(omega, h, motorTorque - wheelDampingRate * omega, effectiveInertia);
            spinAngle += omega * h;
        }

        FinishSpin(omega);
        isGrounded = false;
        hit = default;
        travel = suspensionDistance;
        anchor = Vector2.Zero;
        anchorOwner = null;
        lastSubsteps = substeps;
        UpdatePose(s.Top, s.Down, s.SteerRadians, s.BodyRotation);
    }

    /// <summary>
    /// Implicit Euler on the linearised tyre force, then the brake as Coulomb friction: it removes at
    /// most its share of the spin and leaves a wheel it can stop at exactly zero.
    /// </summary>
    private float SpinStep(float omega, float h, float torque, float effectiveInertia)
    {
        float free = omega + h * torque / effectiveInertia;
        float brakeStep = h * brakeTorque / effectiveInertia;
        if (MathF.Abs(free) <= brakeStep)
        {
            return 0f;
        }

        return free - MathF.CopySign(brakeStep, free);
    }

    private void FinishSpin(float omega)
    {
        float maxOmega = MaxRimSpeed / radius;
        if (!float.IsFinite(omega))
        {
            Note(NoteSpin, "Wheel spin became non-finite and was reset to zero.");
            omega = 0f;
        }
        else
        {
            omega = Math.Clamp(omega, -maxOmega, maxOmega);
        }

        angularVelocity = omega;
        if (!float.IsFinite(spinAngle))
        {
            spinAngle = 0f;
        }
        else if (MathF.Abs(spinAngle) > TwoPi)
        {
            spinAngle %= TwoPi;
        }
    }

    /// <summary>Forward tyre force for spin <paramref name="omega"/> before the ellipse, and its slope in ω.</summary>
    private void LongitudinalForce(float omega, out float force, out float slope)
    {
        float slide = s.VLong - omega * radius;
        float slipRatio = -slide / s.SlipDenominator;
        float slipForce = s.Load * forwardFriction.Evaluate(slipRatio);
        float slipSlope = MathF.Max(0f, s.Load * forwardFriction.EvaluateSlope(slipRatio) * radius / s.SlipDenominator);
        float guard = s.SlidingGuard * MathF.Abs(slide);
        if (MathF.Abs(slipForce) > guard)
        {
            slipForce = -s.SlidingGuard * slide;
            slipSlope = s.SlidingGuard * radius;
        }

        force = (1f - s.AnchorWeight) * slipForce;
        slope = (1f - s.AnchorWeight) * slipSlope;
        if (s.AnchorWeight > 0f)
        {
            float anchorForce = -s.AnchorStiffness * (anchor.X * s.AnchorDecayX + slide * s.AnchorGainX) - s.AnchorDamping * slide;
            float anchorSlope = (s.AnchorStiffness * s.AnchorGainX + s.AnchorDamping) * radius;
            if (MathF.Abs(anchorForce) > s.ForwardLimit)
            {
                anchorForce = MathF.CopySign(s.ForwardLimit, anchorForce);
                anchorSlope = 0f;
            }

            force += s.AnchorWeight * anchorForce;
            slope += s.AnchorWeight * anchorSlope;
        }
    }

    /// <summary>Final tyre forces for this sub-step at spin <paramref name="omega"/>; advances the anchor.</summary>
    private void ContactForces(float omega, out float fx, out float fy, out float slipRatio, out float slipAngle)
    {
        float slideX = s.VLong - omega * radius;
        float slideY = s.VLat;
        slipRatio = -slideX / s.SlipDenominator;
        slipAngle = MathF.Atan2(slideY, s.SlipDenominator);

        float slipFx = s.Load * forwardFriction.Evaluate(slipRatio);
        float slipFy = -s.Load * sidewaysFriction.Evaluate(slipAngle);
        if (MathF.Abs(slipFx) > s.SlidingGuard * MathF.Abs(slideX))
        {
            slipFx = -s.SlidingGuard * slideX;
        }

        if (MathF.Abs(slipFy) > s.SlidingGuard * MathF.Abs(slideY))
        {
            slipFy = -s.SlidingGuard * slideY;
        }

        fx = (1f - s.AnchorWeight) * slipFx;
        fy = (1f - s.AnchorWeight) * slipFy;
        if (s.AnchorWeight > 0f)
        {
            anchor.X = anchor.X * s.AnchorDecayX + slideX * s.AnchorGainX;
            anchor.Y = anchor.Y * s.AnchorDecayY + slideY * s.AnchorGainY;

            // A patch pulled past the grip limit slides, and the anchor gives way: its spring keeps only
            // the grip the damping leaves, so a car sliding to a stop arrives with an almost relaxed
            // anchor instead of one loaded to the limit that would throw it back.
            float dampX = -s.AnchorDamping * slideX;
            float dampY = -s.AnchorDamping * slideY;
            anchor *= AnchorGive(-s.AnchorStiffness * anchor.X, -s.AnchorStiffness * anchor.Y, dampX, dampY);

            float ax = -s.AnchorStiffness * anchor.X + dampX;
            float ay = -s.AnchorStiffness * anchor.Y + dampY;
            float scale = EllipseScale(ax, ay, s.ForwardLimit, s.SidewaysLimit);
            fx += s.AnchorWeight * ax * scale;
            fy += s.AnchorWeight * ay * scale;
        }

        float total = EllipseScale(fx, fy, s.ForwardLimit, s.SidewaysLimit);
        fx *= total;
        fy *= total;
    }

    /// <summary>
    /// Largest factor s in [0, 1] for which s·spring + damping lies inside the friction ellipse
    /// (0 when the damping alone reaches the limit).
    /// </summary>
    private float AnchorGive(float springX, float springY, float dampX, float dampY)
    {
        const float Tiny = 1e-6f;
        float ex = 1f / MathF.Max(s.ForwardLimit, Tiny);
        float ey = 1f / MathF.Max(s.SidewaysLimit, Tiny);
        float sx = springX * ex;
        float sy = springY * ey;
        float dx = dampX * ex;
        float dy = dampY * ey;
        float a = sx * sx + sy * sy;
        float b = 2f * (sx * dx + sy * dy);
        float c = dx * dx + dy * dy - 1f;
        if (c >= 0f)
        {
            return 0f;
        }

        if (a + b + c <= 0f)
        {
            return 1f;
        }

        // c < 0 < a + b + c: exactly one root in (0, 1).
        return Math.Clamp((-b + MathF.Sqrt(b * b - 4f * a * c)) / (2f * a), 0f, 1f);
    }

    /// <summary>Factor that brings (x, y) inside the ellipse with semi-axes (ax, ay); 1 when already inside.</summary>
    private static float EllipseScale(float x, float y, float ax, float ay)
    {
        // An axis without grip still gets a tiny semi-axis, so any force along it scales to nothing.
        const float Tiny = 1e-6f;
        float qx = x / MathF.Max(ax, Tiny);
        float qy = y / MathF.Max(ay, Tiny);
        float q = qx * qx + qy * qy;
        return q > 1f ? 1f / MathF.Sqrt(q) : 1f;
    }

    private void UpdatePose(Vector3 top, Vector3 down, float steerRadians, Quaternion bodyRotation)
    {
        poseCentre = top + down * travel;
        Quaternion body = IsFinite(bodyRotation) && bodyRotation.LengthSquared() > 1e-6f
            ? Quaternion.Normalize(bodyRotation)
            : Quaternion.Identity;
        poseRotation = body
            * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerRadians)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinAngle);
    }

    private int SubstepBound(float speed) => speed < substepSpeedThreshold ? substepsBelowThreshold : substepsAboveThreshold;

    /// <summary>
    /// How many spin sub-steps this step needs, at most <paramref name="bound"/>: all of them at low speed (an
    /// anchored patch, slips over a floored denominator) and for a tyre at or past its grip peak or driven there
    /// within the step (wheel spin, lock-up, a slide); fewer as the tyre keeps to its linear range, down to one
    /// for free rolling, where one implicit sub-step already lands on the same balance.
    /// </summary>
    private int SubstepsNeeded(int bound)
    {
        if (bound <= 1 || s.AnchorWeight > 0f || MathF.Abs(s.VLong) < FullSubstepSpeed)
        {
            return bound;
        }

        float omega = angularVelocity;
        LongitudinalForce(omega, out float fx, out float slope);
        float torque = motorTorque - radius * fx - wheelDampingRate * omega;
        if (brakeTorque > 0f)
        {
            // Coulomb: the brake opposes the spin, and holds a stopped wheel up to its torque.
            torque = omega != 0f ? torque - MathF.CopySign(brakeTorque, omega)
                : MathF.Abs(torque) <= brakeTorque ? 0f : torque - MathF.CopySign(brakeTorque, torque);
        }

        // How far the spin moves within the step: toward its balance with the tyre, over the time constant
        // inertia ÷ (r·dF/dω + damping); a spin without that balance (past the peak) moves by torque·dt ÷ inertia.
        float stiffness = radius * slope + wheelDampingRate;
        float rate = s.Dt * stiffness / Inertia;
        float move = rate > 1e-4f
            ? MathF.Abs(torque) / stiffness * (1f - MathF.Exp(-rate))
            : MathF.Abs(torque) * s.Dt / Inertia;
        float forward = (MathF.Abs(s.VLong - omega * radius) + move * radius) / s.SlipDenominator / forwardFriction.ExtremumSlip;
        float sideways = MathF.Abs(MathF.Atan2(s.VLat, s.SlipDenominator)) / sidewaysFriction.ExtremumSlip;
        float need = MathF.Max(forward, sideways);
        return need < 1f ? 1 + (int)((bound - 1) * need * need) : bound;
    }

    /// <summary>
    /// What the wheel pushes back on a dynamic ground body with. A light body under the wheel (a fallen panel,
    /// a cone) is pinned against whatever it lies on, which carries the load, so it is pressed down with at most
    /// twice its weight; the full load drove panels through the road. It is dragged along with twice its weight
    /// plus a quarter of the force that would match the tyre within the step: a push at its rim turns it as
    /// well, so the full figure would overshoot and spin it up step by step. A heavy body takes it all.
    /// </summary>
    internal static Vector3 GroundReaction(Vector3 wheelForce, Vector3 normal, Vector3 relativeVelocity, float groundMass, float dt)
    {
        groundMass = float.IsFinite(groundMass) ? MathF.Max(groundMass, 0f) : 0f;
        Vector3 reaction = -wheelForce;
        float pressing = Vector3.Dot(reaction, normal);
        Vector3 along = reaction - normal * pressing;
        Vector3 slide = relativeVelocity - normal * Vector3.Dot(relativeVelocity, normal);
        float press = MathF.Max(-2f * Gravity * groundMass, pressing);
        return normal * press + LimitForce(along, groundMass * (2f * Gravity + 0.25f * slide.Length() / dt));
    }

    private static Vector3 LimitForce(Vector3 force, float limit)
    {
        float length = force.Length();
        return length > limit && length > 0f ? force * (limit / length) : force;
    }

    private bool ValidContact(ref WheelGroundContact contact, Vector3 up, float maxDistance, IWheelBody body)
    {
        if (ReferenceEquals(contact.Body, body))
        {
            Note(NoteOwnBody, "The wheel's ground query returned the wheel's own body; that hit was ignored.");
            return false;
        }

        Clear(NoteOwnBody);

        float normalLength = contact.Normal.Length();
        if (!IsFinite(contact.Point) || !float.IsFinite(contact.Distance) || !float.IsFinite(normalLength) || normalLength < 1e-3f)
        {
            Note(NoteContact, "The wheel's ground query returned a non-finite contact; that hit was ignored.");
            return false;
        }

        Clear(NoteContact);
        if (contact.Distance > maxDistance * 1.001f)
        {
            return false;
        }

        contact.Normal /= normalLength;
        contact.Distance = MathF.Max(contact.Distance, 0f);

        // Walls and undersides of ledges carry no suspension.
        return Vector3.Dot(contact.Normal, up) > MinNormalUp;
    }

    private static bool ReadMount(in WheelMount mount, out Vector3 top, out Vector3 down, out Vector3 forward)
    {
        top = mount.SuspensionTop;
        down = mount.Down;
        forward = mount.Forward;
        if (!IsFinite(top) || !IsFinite(down) || !IsFinite(forward))
        {
            return false;
        }

        float downLength = down.Length();
        if (downLength < 1e-4f)
        {
            return false;
        }

        down /= downLength;
        forward -= down * Vector3.Dot(forward, down);
        float forwardLength = forward.Length();
        if (forwardLength < 1e-4f)
        {
            // Fall back on the right axis: forward = right × up in this left-handed frame.
            Vector3 right = mount.Right;
            if (!IsFinite(right))
            {
                return false;
            }

            forward = Vector3.Cross(right, -down);
            forwardLength = forward.Length();
            if (forwardLength < 1e-4f)
            {
                return false;
            }
        }

        forward /= forwardLength;
        return true;
    }

    private float LimitedSpring(float bodyMass, float dt)
    {
        float limit = MaxSpringPerKgDt2 * bodyMass / (dt * dt);
        if (spring <= limit)
        {
            Clear(NoteSpringLimit);
            return spring;
        }

        Note(NoteSpringLimit, $"{nameof(Spring)} {spring} N/m is too stiff for a {bodyMass} kg body at a {dt} s step; using {limit} N/m.");
        return limit;
    }

    private float LimitedDamper(float bodyMass, float dt)
    {
        float limit = MaxDamperPerKgDt * bodyMass / dt;
        if (damper <= limit)
        {
            Clear(NoteDamperLimit);
            return damper;
        }

        Note(NoteDamperLimit, $"{nameof(Damper)} {damper} N·s/m is too strong for a {bodyMass} kg body at a {dt} s step; using {limit} N·s/m.");
        return limit;
    }

    /// <summary>Exact first-order relaxation over a step of <paramref name="rate"/> (= speed·h/length): decay e^-a and input gain (1 − e^-a)/a.</summary>
    private static void Relaxation(float rate, out float decay, out float gain)
    {
        if (rate < 1e-4f)
        {
            decay = 1f - rate;
            gain = 1f - 0.5f * rate;
            return;
        }

        decay = MathF.Exp(-rate);
        gain = (1f - decay) / rate;
    }

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>What one step works out and its passes and sub-steps share, apart from the state that lasts between steps.</summary>
    private struct StepScratch
    {
        public float Dt;
        public Vector3 Top;
        public Vector3 Down;
        public Vector3 Up;
        public Vector3 WheelForward;
        public float SteerRadians;
        public Quaternion BodyRotation;
        public float BodyMass;

        public Vector3 TopVelocity;
        public float Lift;
        public WheelGroundContact Contact;

        public Vector3 Velocity;
        public float Load;

        public Vector3 RollDir;
        public Vector3 SideDir;
        public float VLong;
        public float VLat;
        public float SlipDenominator;
        public float ForwardLimit;
        public float SidewaysLimit;
        public float AnchorWeight;
        public float AnchorStiffness;
        public float AnchorDamping;
        public float SlidingGuard;
        public float AnchorDecayX;
        public float AnchorDecayY;
        public float AnchorGainX;
        public float AnchorGainY;
        public int Substeps;
        public float H;

        public float TyreX;
        public float TyreY;
        public float ForwardSlip;
        public float SidewaysSlip;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private float AtLeast(float value, float minimum, string field)
    {
        if (float.IsFinite(value) && value >= minimum)
        {
            return value;
        }

        Report($"{field} must be a finite number ≥ {minimum}; got {value}, using {minimum}.");
        return minimum;
    }

    private float NotNegative(float value, string field)
    {
        if (float.IsFinite(value) && value >= 0f)
        {
            return value;
        }

        Report($"{field} must be a finite number ≥ 0; got {value}, using 0.");
        return 0f;
    }

    private int SubstepCount(int value, string field)
    {
        const int Max = 100;
        if (value is >= 1 and <= Max)
        {
            return value;
        }

        int fixedValue = Math.Clamp(value, 1, Max);
        Report($"ConfigureVehicleSubsteps {field} must be within [1, {Max}]; got {value}, using {fixedValue}.");
        return fixedValue;
    }

    private WheelFrictionCurve Sanitize(WheelFrictionCurve curve, WheelFrictionCurve fallback, string name)
    {
        if (!(float.IsFinite(curve.ExtremumSlip) && curve.ExtremumSlip > 0f))
        {
            Report($"{name}.{nameof(WheelFrictionCurve.ExtremumSlip)} must be a positive finite slip; got {curve.ExtremumSlip}, using {fallback.ExtremumSlip}.");
            curve.ExtremumSlip = fallback.ExtremumSlip;
        }

        if (!(float.IsFinite(curve.AsymptoteSlip) && curve.AsymptoteSlip > curve.ExtremumSlip))
        {
            float fixedSlip = MathF.Max(fallback.AsymptoteSlip, 2f * curve.ExtremumSlip);
            Report($"{name}.{nameof(WheelFrictionCurve.AsymptoteSlip)} must be greater than the extremum slip {curve.ExtremumSlip}; got {curve.AsymptoteSlip}, using {fixedSlip}.");
            curve.AsymptoteSlip = fixedSlip;
        }

        curve.ExtremumValue = CurveValue(curve.ExtremumValue, fallback.ExtremumValue, name, nameof(WheelFrictionCurve.ExtremumValue));
        curve.AsymptoteValue = CurveValue(curve.AsymptoteValue, fallback.AsymptoteValue, name, nameof(WheelFrictionCurve.AsymptoteValue));
        curve.Stiffness = CurveValue(curve.Stiffness, fallback.Stiffness, name, nameof(WheelFrictionCurve.Stiffness));
        return curve;
    }

    private float CurveValue(float value, float fallback, string name, string field)
    {
        if (float.IsFinite(value) && value >= 0f)
        {
            return value;
        }

        Report($"{name}.{field} must be a finite number ≥ 0; got {value}, using {fallback}.");
        return fallback;
    }

    /// <summary>Refuses non-finite per-step inputs, reporting once until a good value arrives.</summary>
    private bool Accept(float value, int flag, string field)
    {
        if (float.IsFinite(value))
        {
            Clear(flag);
            return true;
        }

        Note(flag, $"{field} must be a finite number; got {value}, keeping {CurrentInput(flag)}.");
        return false;
    }

    private float CurrentInput(int flag) => flag switch
    {
        NoteMotor => motorTorque,
        NoteBrake => brakeTorque,
        _ => steerAngle,
    };

    private void Note(int flag, string message)
    {
        if ((notes & flag) != 0)
        {
            return;
        }

        notes |= flag;
        Report(message);
    }

    private void Clear(int flag) => notes &= ~flag;

    private void Report(string message) => ReportError?.Invoke(message);
}

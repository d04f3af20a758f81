/*
 * Holds two bodies together at an anchor with a ball socket and lets them turn about one axis
 * through a hinge constraint, which also carries the limits, and a motor that can be switched on.
 * The spring and the limit bounce are impulses worked out here, in the hooks around each substep.
 * BeforeSubstep applies a waiting bounce, notes the speed and then applies the spring;
 * AfterSubstep compares speeds to detect a hit on a limit and leaves the bounce for the next
 * BeforeSubstep. The public angles and speeds are in degrees, while the impulse code works in
 * radians.
 */
using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Dentworks.Engine;

/// <summary>
/// Rotation about one axis through an anchor. <see cref="Angle"/> is the rotation of the body relative to the
/// connected body about the axis (positive as Quaternion.CreateFromAxisAngle), zero at creation.
/// </summary>
internal sealed class PhysicsHingeJoint : PhysicsJoint
{
    private const float DegToRad = MathF.PI / 180f;

    private readonly HingeAngle _hinge;
    private readonly AngularMotor _motor;
    private readonly Vector3 _bodyAxis;
    private readonly Vector3 _anchorOnBody, _anchorOnConnected;
    private bool _useLimits;
    /// <summary>
    /// The limits have no effect until UseLimits is set; until then the hinge turns through its
    /// full range.
    /// </summary>
    private float _minAngle = -45f, _maxAngle = 45f, _limitBounce;
    private bool _useSpring;
    private float _spring, _damper, _targetAngle;
    private bool _useMotor;
    private float _motorSpeed, _motorMaxTorque;
    /// <summary>
    /// Relative speed in rad/s noted by BeforeSubstep, which AfterSubstep needs to see how much of
    /// it a limit took away.
    /// </summary>
    private float _speedBeforeSubstep;
    /// <summary>
    /// Signed speed in rad/s wanted after the bounce; only meaningful while _bouncePending is set.
    /// </summary>
    private float _bounceSpeed;
    private bool _bouncePending;

    internal PhysicsHingeJoint(PhysicsWorld world, PhysicsBody body, PhysicsBody? connectedBody, Vector3 anchor, Vector3 axis, object? owner)
        : base(world, body, connectedBody, anchor, owner)
    {
        // Undoes the same rotation that the Axis property applies, so Axis returns the given axis
        // at creation and follows the body from then on.
        _bodyAxis = Vector3.Transform(axis, Quaternion.Conjugate(body.Rotation));
        _anchorOnBody = Vector3.Transform(anchor - CentreOf(body), Quaternion.Conjugate(OrientationOf(body)));
        _anchorOnConnected = Vector3.Transform(anchor - CentreOf(connectedBody), Quaternion.Conjugate(OrientationOf(connectedBody)));
        Add<BallSocket>().Initialize(anchor);
        _hinge = Add<HingeAngle>();
        _hinge.Initialize(axis, AngularLimit.Full);
        _hinge.Softness = AngularSoftness;
        _hinge.LimitSoftness = LimitSoftness;
        _motor = Add<AngularMotor>();
        _motor.Initialize(axis);
        // The motor exists from the start but rests until UseMotor enables it. Target speed and
        // torque reach it even while it is off, so they can be set in any order.
        _motor.IsEnabled = false;
    }

    /// <summary>Current world axis (it turns with the body).</summary>
    public Vector3 Axis => Vector3.Transform(_bodyAxis, Body.Rotation);

    /// <summary>Current angle in degrees.</summary>
    public float Angle => _hinge.Angle.Radian / DegToRad;

    /// <summary>Relative angular speed about the axis in degrees per second.</summary>
    public float AngularSpeed => RelativeSpeed(Axis) / DegToRad;

    public bool UseLimits
    {
        get => _useLimits;
        set
        {
            _useLimits = value;
            ApplyLimits();
        }
    }

    /// <summary>Lower limit in degrees, -180..180.</summary>
    public float MinAngle
    {
        get => _minAngle;
        set => SetLimit(ref _minAngle, value, "minimum angle");
    }

    /// <summary>Upper limit in degrees, -180..180.</summary>
    public float MaxAngle
    {
        get => _maxAngle;
        set => SetLimit(ref _maxAngle, value, "maximum angle");
    }

    /// <summary>Share of the speed given back, reversed, when the hinge hits a limit (0..1).</summary>
    public float LimitBounce
    {
        get => _limitBounce;
        set
        {
            // NaN fails both range comparisons, so it has to be caught by the finite test.
            if (!float.IsFinite(value) || value is < 0f or > 1f)
            {
                World.Report(Owner, $"limit bounce {PhysicsMath.Format(value)} refused: it must be between 0 and 1; keeping {PhysicsMath.Format(_limitBounce)}");
                return;
            }

            _limitBounce = value;
        }
    }

    public bool UseSpring
    {
        get => _useSpring;
        set
        {
            _useSpring = value;
            // BeforeSubstep does nothing for a sleeping joint, so without waking the body the
            // change would not show.
            Body.WakeUp();
        }
    }

    /// <summary>Spring stiffness in N·m per radian towards <see cref="TargetAngle"/>.</summary>
    public float Spring
    {
        get => _spring;
        set => SetNonNegative(ref _spring, value, "spring");
    }

    /// <summary>Spring damping in N·m per radian per second.</summary>
    public float Damper
    {
        get => _damper;
        set => SetNonNegative(ref _damper, value, "damper");
    }

    /// <summary>Angle in degrees the spring pulls to.</summary>
    public float TargetAngle
    {
        get => _targetAngle;
        set
        {
            if (!float.IsFinite(value))
            {
                World.Report(Owner, $"target angle {PhysicsMath.Format(value)} refused: it must be finite; keeping {PhysicsMath.Format(_targetAngle)}");
                return;
            }

            _targetAngle = value;
            Body.WakeUp();
        }
    }

    public bool UseMotor
    {
        get => _useMotor;
        set
        {
            _useMotor = value;
            _motor.IsEnabled = value;
            Body.WakeUp();
        }
    }

    /// <summary>Speed in degrees per second the motor drives the hinge at.</summary>
    public float MotorTargetVelocity
    {
        get => _motorSpeed;
        set
        {
            if (!float.IsFinite(value))
            {
                World.Report(Owner, $"motor target velocity {PhysicsMath.Format(value)} refused: it must be finite; keeping {PhysicsMath.Format(_motorSpeed)}");
                return;
            }

            _motorSpeed = value;
            // The property keeps degrees and the motor takes radians: 180 is passed on as about
            // 3.14.
            _motor.TargetVelocity = value * DegToRad;
            Body.WakeUp();
        }
    }

    /// <summary>Largest torque in N·m the motor may apply.</summary>
    public float MotorMaxTorque
    {
        get => _motorMaxTorque;
        set
        {
            // A refused value must not reach the motor, which keeps its earlier maximum together
            // with the field.
            if (SetNonNegative(ref _motorMaxTorque, value, "motor torque"))
            {
                _motor.MaximumTorque = value;
            }
        }
    }

    internal override void BeforeSubstep(float h)
    {
        if (!IsAwake)
        {
            return;
        }

        Vector3 axis = Axis;
        float speed = RelativeSpeed(axis);
        if (_bouncePending)
        {
            _bouncePending = false;
            // Zero when neither body is dynamic; the waiting bounce is then dropped, as there is
            // nothing to turn.
            float inverse = InverseMassAboutAnchor(axis);
            if (inverse > 0f)
            {
                // Impulse is the missing speed over the inverse inertia. For a wanted speed of -1,
                // a line speed of 0.2 and an inverse of 0.5 it is -2.4, which changes the speed by
                // -1.2.
                TurnAboutAnchor(axis, (_bounceSpeed - LineSpeed(axis)) / inverse);
                // Read again so that the damper and the next limit check start from the speed
                // after the bounce.
                speed = RelativeSpeed(axis);
            }
        }

        _speedBeforeSubstep = speed;
        if (_useSpring && (_spring > 0f || _damper > 0f))
        {
            // The angle still to go, in radians; a positive error asks for a turn in the positive
            // direction.
            float error = _targetAngle * DegToRad - _hinge.Angle.Radian;
            float impulse = SpringImpulse(error, speed, _spring, _damper, InverseMassAboutAnchor(axis), h);
            TurnAboutAnchor(axis, impulse);
        }
    }

    internal override void AfterSubstep(float h)
    {
        // Runs ahead of the early return so that the base class gets its turn even when there is
        // no bounce to look for.
        base.AfterSubstep(h);
        if (!_useLimits || _limitBounce <= 0f || !IsAwake)
        {
            return;
        }

        // Jitter's limits stop the hinge dead; give back part of the speed it had just before it hit.
        const float tolerance = 1f * DegToRad;
        const float minimumSpeed = 0.05f;
        float angle = _hinge.Angle.Radian;
        float before = _speedBeforeSubstep;
        Vector3 axis = Axis;
        float after = RelativeSpeed(axis);
        // A hit needs three things: the angle within 1 degree of the limit, a speed towards it
        // above the minimum, and more than half of that speed lost in the substep. Going from 2 to
        // 0.1 rad/s counts, from 2 to 1.5 does not. The lower limit mirrors the signs.
        bool hitMax = angle >= MathF.Max(_minAngle, _maxAngle) * DegToRad - tolerance && before > minimumSpeed && after < 0.5f * before;
        bool hitMin = angle <= MathF.Min(_minAngle, _maxAngle) * DegToRad + tolerance && before < -minimumSpeed && after > 0.5f * before;
        if (hitMax || hitMin)
        {
            // The minus turns the motion back: a speed of 2 with a bounce of 0.3 asks for -0.6.
            _bounceSpeed = -_limitBounce * before;
            _bouncePending = true;
        }
    }

    // The ball socket pins both bodies at the anchor, so a twist about the axis turns each about the anchor line.
    private float InverseMassAboutAnchor(Vector3 axis) =>
        InverseMassAboutLine(Body, _anchorOnBody, axis) + InverseMassAboutLine(ConnectedBody, _anchorOnConnected, axis);

    /// <summary>
    /// Opposite impulses on the two bodies, so the joint adds no net twist of its own.
    /// </summary>
    private void TurnAboutAnchor(Vector3 axis, float impulse)
    {
        TurnAboutLine(Body, _anchorOnBody, axis, impulse);
        TurnAboutLine(ConnectedBody, _anchorOnConnected, axis, -impulse);
    }

    /// <summary>
    /// Static and kinematic bodies and a missing connected body give 0, meaning that no impulse can
    /// turn them; TurnAboutLine then leaves them alone. The axis must have unit length.
    /// </summary>
    private static float InverseMassAboutLine(PhysicsBody? body, Vector3 localAnchor, Vector3 axis)
    {
        if (body is not { BodyType: PhysicsBodyType.Dynamic })
        {
            return 0f;
        }

        float inverse = Vector3.Dot(axis, body.ApplyInverseInertia(axis));
        if (inverse <= 0f)
        {
            return 0f;
        }

        // The stored anchor runs from the centre of mass to the anchor, so its negative is the arm
        // from the anchor to the centre.
        Vector3 arm = -Vector3.Transform(localAnchor, body.Jitter.Orientation);
        // Squared distance of the centre of mass from the hinge line: the part of the arm along
        // the axis does not count.
        float lever = arm.LengthSquared() - Vector3.Dot(arm, axis) * Vector3.Dot(arm, axis);
        // Parallel axis theorem: the inertia about the line is the body's own plus mass times
        // squared distance. With inertia 2, mass 10 and a distance of 0.5 it is 4.5, so the result
        // is about 0.22.
        return 1f / (1f / inverse + body.Mass * lever);
    }

    private static void TurnAboutLine(PhysicsBody? body, Vector3 localAnchor, Vector3 axis, float impulse)
    {
        float inverse = InverseMassAboutLine(body, localAnchor, axis);
        if (inverse <= 0f)
        {
            return;
        }

        Vector3 spin = axis * (impulse * inverse);
        Vector3 arm = -Vector3.Transform(localAnchor, body!.Jitter.Orientation);
        // Spin alone would swing the anchor point away, so the centre of mass gets the matching
        // velocity along its circle. A spin of (0,0,2) with the arm (0.5,0,0) adds (0,1,0).
        body.AddVelocityInStep(Vector3.Cross(spin, arm), spin, keepAwake: true);
    }

    /// <summary>
    /// Relative turning speed the ball socket will settle on: the body's angular momentum about the hinge line
    /// (linear part included) over its inertia about that line. Right after a limit stops the rotation, the
    /// linear velocity still carries part of the old motion.
    /// </summary>
    private float LineSpeed(Vector3 axis)
    {
        float own = RelativeSpeed(axis);
        if (Body.BodyType != PhysicsBodyType.Dynamic)
        {
            return own;
        }

        Vector3 anchor = (Vector3)Body.Jitter.Position + Vector3.Transform(_anchorOnBody, Body.Jitter.Orientation);
        Vector3 arm = (Vector3)Body.Jitter.Position - anchor;
        // Measured against the connected body's motion at the anchor, so that being carried along
        // with it does not count as turning.
        Vector3 velocity = (Vector3)Body.Jitter.Velocity - PointVelocityOf(ConnectedBody, anchor);
        float inverse = Vector3.Dot(axis, Body.ApplyInverseInertia(axis));
        float lever = arm.LengthSquared() - Vector3.Dot(arm, axis) * Vector3.Dot(arm, axis);
        if (inverse <= 0f)
        {
            return own;
        }

        float inertia = 1f / inverse;
        // Spin plus the centre's motion around the line. With inertia 2, mass 10, an arm of 0.5,
        // no spin and 1 m/s across the arm, the momentum is 5 and the line speed 5 / 4.5, about
        // 1.11 rad/s, although the spin alone reads 0.
        float momentum = inertia * Vector3.Dot(AngularVelocityOf(Body), axis) + Body.Mass * Vector3.Dot(Vector3.Cross(arm, velocity), axis);
        return momentum / (inertia + Body.Mass * lever) - Vector3.Dot(AngularVelocityOf(ConnectedBody), axis);
    }

    private float RelativeSpeed(Vector3 axis) => Vector3.Dot(AngularVelocityOf(Body) - AngularVelocityOf(ConnectedBody), axis);

    private void SetLimit(ref float field, float value, string what)
    {
        // Out-of-range values are refused and not clamped, and the field keeps its old value. The
        // minimum may exceed the maximum, because ApplyLimits sorts them.
        if (!float.IsFinite(value) || value is < -180f or > 180f)
        {
            World.Report(Owner, $"{what} {PhysicsMath.Format(value)} refused: it must be between -180 and 180 degrees; keeping {PhysicsMath.Format(field)}");
            return;
        }

        field = value;
        ApplyLimits();
    }

    /// <summary>
    /// Returns whether the value was stored, so that a caller can hold back its own follow-up after
    /// a refusal.
    /// </summary>
    private bool SetNonNegative(ref float field, float value, string what)
    {
        if (!float.IsFinite(value) || value < 0f)
        {
            World.Report(Owner, $"{what} {PhysicsMath.Format(value)} refused: it must be a finite number of at least 0; keeping {PhysicsMath.Format(field)}");
            return false;
        }

        field = value;
        Body.WakeUp();
        return true;
    }

    private void ApplyLimits()
    {
        // After removal the setters still store their values, but the hinge constraint is no
        // longer touched.
        if (IsRemoved)
        {
            return;
        }

        // Sorted, so a minimum of 60 and a maximum of -20 limit the hinge to -20 to 60 degrees.
        _hinge.Limit = _useLimits
            ? AngularLimit.FromDegree(MathF.Min(_minAngle, _maxAngle), MathF.Max(_minAngle, _maxAngle))
            : AngularLimit.Full;
        Body.WakeUp();
    }
}

using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Dentworks.Engine;

/// <summary>
/// Base of the joints between a body and a connected body (or the world). Jitter's body 1 is the connected body,
/// body 2 the joint's own body. Break values are checked after every step against the force and torque the joint
/// carried during it; a broken joint is removed and reported once through <see cref="PhysicsWorld.JointBroken"/>.
/// </summary>
internal abstract class PhysicsJoint
{
    private readonly List<Constraint> _constraints = [];
    private float _breakForce = float.PositiveInfinity;
    private float _breakTorque = float.PositiveInfinity;
    private bool _enableCollision;
    private Vector3 _linearImpulse, _angularImpulse;
    private float _scalarLinearImpulse, _scalarAngularImpulse;

    private protected PhysicsJoint(PhysicsWorld world, PhysicsBody body, PhysicsBody? connectedBody, Vector3 anchor, object? owner)
    {
        World = world;
        Body = body;
        ConnectedBody = connectedBody;
        Anchor = anchor;
        Owner = owner;
    }

    public PhysicsWorld World { get; }

    public PhysicsBody Body { get; }

    /// <summary>The other body, or null when the joint holds <see cref="Body"/> to the world.</summary>
    public PhysicsBody? ConnectedBody { get; }

    /// <summary>World anchor at creation.</summary>
    public Vector3 Anchor { get; }

    /// <summary>The joint component; named in reports.</summary>
    public object? Owner { get; set; }

    public bool IsRemoved { get; private set; }

    public bool IsBroken { get; private set; }

    /// <summary>Force (N) the joint carried during the last step.</summary>
    public float CurrentForce { get; private set; }

    /// <summary>Torque (N·m) the joint carried during the last step.</summary>
    public float CurrentTorque { get; private set; }

    /// <summary>Force in newtons above which the joint breaks; infinity (the default) never breaks.</summary>
    public float BreakForce
    {
        get => _breakForce;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                World.Report(Owner, $"break force {PhysicsMath.Format(value)} refused: it must be at least 0 (infinity for unbreakable); keeping {PhysicsMath.Format(_breakForce)}");
                return;
            }

            _breakForce = value;
        }
    }

    /// <summary>Torque in newton-metres above which the joint breaks; infinity (the default) never breaks.</summary>
    public float BreakTorque
    {
        get => _breakTorque;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                World.Report(Owner, $"break torque {PhysicsMath.Format(value)} refused: it must be at least 0 (infinity for unbreakable); keeping {PhysicsMath.Format(_breakTorque)}");
                return;
            }

            _breakTorque = value;
        }
    }

    /// <summary>Whether the two connected bodies collide with each other (default false).</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            if (value == _enableCollision || IsRemoved)
            {
                return;
            }

            _enableCollision = value;
            if (ConnectedBody is { } other)
            {
                World.AddIgnoredPair(Body, other, value ? -1 : 1);
            }
        }
    }

    /// <summary>Removes the joint; the bodies move freely from the next step.</summary>
    public void Remove() => World.RemoveJoint(this);

    public override string ToString() => $"{GetType().Name} of {World.Describe(Owner ?? Body.Owner)}";

    internal RigidBody JitterBody1 => ConnectedBody?.Jitter ?? World.Jitter.NullBody;

    internal RigidBody JitterBody2 => Body.Jitter;

    // Jitter's default angular softness (0.001) lets a limit give way about 10° under 200 N·m; joints here
    // stand for hinges and welds of car parts, which should barely give.
    private protected const float AngularSoftness = 1e-4f;
    private protected const float LimitSoftness = 1e-5f;

    private protected T Add<T>() where T : Constraint, new()
    {
        T constraint = World.Jitter.CreateConstraint<T>(JitterBody1, JitterBody2);
        _constraints.Add(constraint);
        return constraint;
    }

    internal void OnCreated()
    {
        if (ConnectedBody is { } other)
        {
            World.AddIgnoredPair(Body, other, 1);
        }
    }

    internal void Detach(bool broken)
    {
        if (IsRemoved)
        {
            return;
        }

        IsRemoved = true;
        IsBroken = broken;
        foreach (Constraint constraint in _constraints)
        {
            if (constraint.IsValid)
            {
                World.Jitter.Remove(constraint);
            }
        }

        _constraints.Clear();
        if (!_enableCollision && ConnectedBody is { } other)
        {
            World.AddIgnoredPair(Body, other, -1);
        }
    }

    /// <summary>Called before each sub-step, for springs and soft limits the solver does not do itself.</summary>
    internal virtual void BeforeSubstep(float h)
    {
    }

    /// <summary>Called after each sub-step: adds this sub-step's impulses to the step's totals.</summary>
    internal virtual void AfterSubstep(float h)
    {
        foreach (Constraint constraint in _constraints)
        {
            if (!constraint.IsEnabled)
            {
                continue;
            }

            switch (constraint)
            {
                case BallSocket socket: _linearImpulse += socket.Impulse; break;
                case PointOnPlane plane: _scalarLinearImpulse += MathF.Abs(plane.Impulse); break;
                // HingeAngle reports twice the angular impulse it applies (checked against held torques).
                case HingeAngle hinge: _angularImpulse += (Vector3)hinge.Impulse * 0.5f; break;
                case FixedAngle fixedAngle: _angularImpulse += fixedAngle.Impulse; break;
                case TwistAngle twist: _scalarAngularImpulse += MathF.Abs(twist.Impulse); break;
                case EllipticalConeLimit cone: _scalarAngularImpulse += MathF.Abs(cone.Impulse); break;
                case ConeLimit cone: _scalarAngularImpulse += MathF.Abs(cone.Impulse); break;
            }
        }
    }

    internal void BeginStep()
    {
        _linearImpulse = _angularImpulse = Vector3.Zero;
        _scalarLinearImpulse = _scalarAngularImpulse = 0f;
    }

    /// <summary>Turns the step's impulses into force and torque; true when the joint must break.</summary>
    internal bool EndStep(float dt, out float breakingValue)
    {
        CurrentForce = (_linearImpulse.Length() + _scalarLinearImpulse) / dt;
        CurrentTorque = (_angularImpulse.Length() + _scalarAngularImpulse) / dt;
        breakingValue = CurrentForce > _breakForce ? CurrentForce : CurrentTorque > _breakTorque ? CurrentTorque : 0f;
        return CurrentForce > _breakForce || CurrentTorque > _breakTorque;
    }

    private protected static float InverseMass(PhysicsBody? body) =>
        body is { BodyType: PhysicsBodyType.Dynamic } ? 1f / body.Mass : 0f;

    /// <summary>Applies an impulse at a world point straight to the velocities, inside a sub-step.</summary>
    private protected static void ApplyImpulse(PhysicsBody? body, Vector3 impulse, Vector3 point)
    {
        if (body is not { BodyType: PhysicsBodyType.Dynamic })
        {
            return;
        }

        Vector3 arm = point - (Vector3)body.Jitter.Position;
        body.AddVelocityInStep(impulse / body.Mass, body.ApplyInverseInertia(Vector3.Cross(arm, impulse)), keepAwake: true);
    }

    private protected static Vector3 AngularVelocityOf(PhysicsBody? body) => body is null ? Vector3.Zero : body.Jitter.AngularVelocity;

    private protected static Quaternion OrientationOf(PhysicsBody? body) => body is null ? Quaternion.Identity : body.Jitter.Orientation;

    private protected static Vector3 CentreOf(PhysicsBody? body) => body is null ? Vector3.Zero : body.Jitter.Position;

    private protected static Vector3 PointVelocityOf(PhysicsBody? body, Vector3 point) =>
        body is null ? Vector3.Zero : body.GetPointVelocity(point);

    private protected bool IsAwake =>
        (Body.BodyType == PhysicsBodyType.Dynamic && !Body.IsSleeping) ||
        (ConnectedBody is { BodyType: PhysicsBodyType.Dynamic } c && !c.IsSleeping);

    /// <summary>
    /// Implicit spring-damper on a relative speed: the impulse that moves <paramref name="speed"/> towards closing
    /// <paramref name="error"/>, stable for any stiffness.
    /// </summary>
    private protected static float SpringImpulse(float error, float speed, float stiffness, float damping, float inverseMass, float h)
    {
        if (inverseMass <= 0f)
        {
            return 0f;
        }

        float newSpeed = (speed + inverseMass * h * stiffness * error) / (1f + inverseMass * (h * h * stiffness + h * damping));
        return (newSpeed - speed) / inverseMass;
    }
}

/*
 * Keeps the limits, spring and motor of a hinge in fields and copies them to the physics joint
 * whenever one exists. Unlike the anchor and axis in the base class, these settings do not rebuild
 * the joint: each setter calls Apply, so the pose from which Angle is measured is kept. Values set
 * before the joint is built wait in the fields until TryBuild calls Configure.
 */
namespace Dentworks.Engine;

/// <summary>Turns about <see cref="Joint.Axis"/> through <see cref="Joint.Anchor"/>, with optional limits, spring and motor.</summary>
public sealed class HingeJoint : Joint
{
    [Authored] private bool useLimits;
    [Authored] private JointLimits limits;
    [Authored] private bool useSpring;
    [Authored] private JointSpring spring;
    [Authored] private bool useMotor;
    [Authored] private JointMotor motor;

    public bool UseLimits
    {
        get => useLimits;
        set
        {
            useLimits = value;
            Apply();
        }
    }

    /// <summary>
    /// The getter returns a copy of a struct, so change the copy and assign it back; only the
    /// assignment reaches Apply. Spring and Motor work the same way.
    /// </summary>
    public JointLimits Limits
    {
        get => limits;
        set
        {
            limits = value;
            Apply();
        }
    }

    public bool UseSpring
    {
        get => useSpring;
        set
        {
            useSpring = value;
            Apply();
        }
    }

    public JointSpring Spring
    {
        get => spring;
        set
        {
            spring = value;
            Apply();
        }
    }

    public bool UseMotor
    {
        get => useMotor;
        set
        {
            useMotor = value;
            Apply();
        }
    }

    public JointMotor Motor
    {
        get => motor;
        set
        {
            motor = value;
            Apply();
        }
    }

    /// <summary>Degrees from the pose the joint was built in.</summary>
    public float Angle => (Built as PhysicsHingeJoint)?.Angle ?? 0f;

    /// <summary>Degrees per second.</summary>
    public float Velocity => (Built as PhysicsHingeJoint)?.AngularSpeed ?? 0f;

    private protected override PhysicsJoint? Create(PhysicsWorld world, PhysicsBody body, PhysicsBody? connected, Vector3 worldAnchor, Vector3 worldAxis)
        => world.CreateHingeJoint(body, connected, worldAnchor, worldAxis, this);

    /// <summary>
    /// The argument can be ignored because TryBuild stores the joint in Built, which Apply reads,
    /// before it calls Configure.
    /// </summary>
    private protected override void Configure(PhysicsJoint joint) => Apply();

    private void Apply()
    {
        if (Built is not PhysicsHingeJoint h)
        {
            return;
        }

        // Swapped limits are put in order for the joint while the field keeps them as given: Min
        // 45 and Max -45 give a range of -45 to 45.
        h.MinAngle = Math.Min(limits.Min, limits.Max);
        h.MaxAngle = Math.Max(limits.Min, limits.Max);
        h.LimitBounce = limits.Bounciness;
        h.UseLimits = useLimits;
        h.Spring = spring.Spring;
        h.Damper = spring.Damper;
        h.TargetAngle = spring.TargetPosition;
        h.UseSpring = useSpring;
        h.MotorTargetVelocity = motor.TargetVelocity;
        h.MotorMaxTorque = motor.Force;
        h.UseMotor = useMotor;
    }
}

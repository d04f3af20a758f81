namespace Dentworks.Engine;

/// <summary>
/// Freedoms of a <see cref="PhysicsConfigurableJoint"/>, fixed at creation (recreate the joint to change them).
/// Axes are the joint frame: X the primary axis, Y the secondary axis, Z = Cross(X, Y).
/// </summary>
internal sealed class PhysicsConfigurableJointSettings
{
    public PhysicsJointMotion XMotion { get; init; } = PhysicsJointMotion.Free;

    public PhysicsJointMotion YMotion { get; init; } = PhysicsJointMotion.Free;

    public PhysicsJointMotion ZMotion { get; init; } = PhysicsJointMotion.Free;

    /// <summary>Each Limited linear axis may move this far (m) either way from the anchor.</summary>
    public float LinearLimit { get; init; }

    /// <summary>Above 0 the linear limit is soft: a spring (N/m) pulls back what goes beyond it.</summary>
    public float LinearLimitSpring { get; init; }

    /// <summary>Damping (N·s/m) of the soft linear limit.</summary>
    public float LinearLimitDamper { get; init; }

    /// <summary>Twist about X.</summary>
    public PhysicsJointMotion AngularXMotion { get; init; } = PhysicsJointMotion.Free;

    /// <summary>Swing 1, about Y.</summary>
    public PhysicsJointMotion AngularYMotion { get; init; } = PhysicsJointMotion.Free;

    /// <summary>Swing 2, about Z.</summary>
    public PhysicsJointMotion AngularZMotion { get; init; } = PhysicsJointMotion.Free;

    /// <summary>Degrees, -180..180.</summary>
    public float LowTwistLimit { get; init; } = -30f;

    /// <summary>Degrees, -180..180.</summary>
    public float HighTwistLimit { get; init; } = 30f;

    /// <summary>Degrees, 1..89. With both swings limited they bound an elliptical cone, otherwise each its own axis.</summary>
    public float Swing1Limit { get; init; } = 30f;

    /// <summary>Degrees, 1..89.</summary>
    public float Swing2Limit { get; init; } = 30f;
}

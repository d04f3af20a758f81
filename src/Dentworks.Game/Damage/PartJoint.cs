namespace Dentworks.Game;

/// <summary>
/// One way a loose panel may hang on the body: the hinge it gets, and optionally how driving speed swings it
/// and tears it off. A panel with several picks one at random when it comes loose.
/// </summary>
[Serializable]
public sealed class PartJoint
{
    /// <summary>Hinge point in the panel's local space.</summary>
    public Vector3 hingeAnchor;

    /// <summary>Hinge axis in the panel's local space.</summary>
    public Vector3 hingeAxis = Vector3.UnitX;

    public bool useLimits;

    /// <summary>Degrees.</summary>
    public float minLimit;

    /// <summary>Degrees.</summary>
    public float maxLimit;

    /// <summary>Bounce at the limits, 0..1.</summary>
    public float bounciness;

    public bool useSpring;

    /// <summary>Degrees.</summary>
    public float springTargetPosition;

    public float springForce;

    public float springDamper;

    /// <summary>Let the wind of driving swing the panel and, above <see cref="maxDetachSpeed"/>, tear it off.</summary>
    public bool UseDetachSpeed;

    /// <summary>Spring target while driving in <see cref="carDirection"/>, degrees.</summary>
    public float springTargetPositionMaxSpeed;

    /// <summary>Spring force reached at <see cref="maxDetachSpeed"/>.</summary>
    public float springForceMaxSpeed;

    /// <summary>m/s.</summary>
    public float maxDetachSpeed;

    /// <summary>+1: the wind acts when driving forward (a hood); −1: when reversing.</summary>
    public int carDirection = 1;

    /// <summary>Seconds above <see cref="maxDetachSpeed"/> before the panel tears off.</summary>
    public float DetachTime;
}

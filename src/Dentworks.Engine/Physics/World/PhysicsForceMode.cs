namespace Dentworks.Engine;

/// <summary>How a value passed to AddForce/AddTorque is applied at the next step.</summary>
internal enum PhysicsForceMode
{
    /// <summary>Newtons (newton-metres for torque), applied over the step; depends on mass.</summary>
    Force,

    /// <summary>Newton-seconds, applied at once; depends on mass.</summary>
    Impulse,

    /// <summary>Metres per second (radians per second for torque), applied at once; ignores mass.</summary>
    VelocityChange,

    /// <summary>Metres per second squared (rad/s² for torque), applied over the step; ignores mass.</summary>
    Acceleration,
}

namespace Dentworks.Engine;

public enum ForceMode
{
    /// <summary>A force in newtons applied over the step (mass matters).</summary>
    Force,

    /// <summary>An instant change of momentum in N·s (mass matters).</summary>
    Impulse,

    /// <summary>An instant change of velocity in m/s (mass ignored).</summary>
    VelocityChange,

    /// <summary>An acceleration in m/s² applied over the step (mass ignored).</summary>
    Acceleration,
}

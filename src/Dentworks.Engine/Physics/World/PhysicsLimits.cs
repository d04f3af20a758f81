namespace Dentworks.Engine;

/// <summary>
/// What the physics boundary lets through to the library. A value past these is not a hard crash or a fast car but
/// a broken settings file or a fault upstream: the library would overflow on it (a 1e30 force gives an infinite
/// sweep and an exception every step), so it is refused, reported once, and the body keeps its last good state.
/// Each bound is far beyond anything the game does on purpose.
/// </summary>
public static class PhysicsLimits
{
    /// <summary>Lightest body, kg: a shard of glass is grams.</summary>
    public const float MinMass = 1e-3f;

    /// <summary>Heaviest body, kg: a thousand tonnes; the heaviest vehicle is a few.</summary>
    public const float MaxMass = 1e6f;

    /// <summary>Farthest any coordinate may be from the origin, m: the City is a few kilometres across.</summary>
    public const float MaxCoordinate = 1e6f;

    /// <summary>Largest side or radius of a shape, m.</summary>
    public const float MaxShapeSize = 1e5f;

    /// <summary>Fastest a body may move, m/s: fifteen times the speed of sound.</summary>
    public const float MaxSpeed = 5000f;

    /// <summary>Fastest a body may spin when set directly, rad/s (the step itself slows spins far below this).</summary>
    public const float MaxSpin = 1e4f;

    /// <summary>Largest force or torque of one call, N or N·m: a car stopped dead from 100 m/s in a millisecond is 2e8.</summary>
    public const float MaxForce = 1e10f;

    /// <summary>Largest impulse or angular impulse of one call, N·s.</summary>
    public const float MaxImpulse = 1e8f;

    /// <summary>Largest acceleration of one call, m/s² (or rad/s²).</summary>
    public const float MaxAcceleration = 1e7f;
}

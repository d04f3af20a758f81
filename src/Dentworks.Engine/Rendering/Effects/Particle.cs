namespace Dentworks.Engine;

/// <summary>One living particle as the renderer draws it: a billboard at <see cref="Position"/>.</summary>
public struct Particle
{
    /// <summary>World position of the billboard's centre.</summary>
    public Vector3 Position;

    /// <summary>World velocity in metres per second.</summary>
    public Vector3 Velocity;

    /// <summary>Edge length in metres (start size × size over lifetime).</summary>
    public float Size;

    /// <summary>Start colour × colour over lifetime.</summary>
    public Color Color;

    /// <summary>Roll about the view axis in degrees.</summary>
    public float Rotation;

    /// <summary>Seconds lived.</summary>
    public float Age;

    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;

    public float StartSize;

    public Color StartColor;

    public float RotationSpeed;

    // Where the simulation keeps it: world space, or the emitter's local space.
    internal Vector3 SimPosition;
    internal Vector3 SimVelocity;

    /// <summary>Age as a fraction of the lifetime, 0..1.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

namespace Dentworks.Engine;

/// <summary>What an <see cref="AnimationTrack"/> drives on its target, and how many curves (components) it has.</summary>
public enum AnimatedProperty
{
    /// <summary>x, y, z in the parent's space.</summary>
    LocalPosition,

    /// <summary>Euler angles x, y, z in degrees (the engine's Z, X, Y order); blended as rotations.</summary>
    LocalEulerAngles,

    /// <summary>Quaternion x, y, z, w; normalised after sampling.</summary>
    LocalRotation,

    /// <summary>x, y, z.</summary>
    LocalScale,

    /// <summary>One curve: the target object is active while the value is above 0.5.</summary>
    Active,

    /// <summary>r, g, b, a of a named colour on the target's renderer, through its property block.</summary>
    MaterialColor,

    /// <summary>One curve: a named float on the target's renderer, through its property block.</summary>
    MaterialFloat,
}

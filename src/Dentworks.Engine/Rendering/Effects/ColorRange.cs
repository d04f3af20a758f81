/*
 * Holds two colours and blends them by a fraction the caller draws, so it keeps no random state;
 * particle spawning passes one random value per particle.
 */
namespace Dentworks.Engine;

/// <summary>An authored colour picked at random between two colours for each particle (one blend factor for all channels).</summary>
[Serializable]
public struct ColorRange : IEquatable<ColorRange>
{
    public Color A;
    public Color B;

    public ColorRange(Color constant)
    {
        A = constant;
        B = constant;
    }

    public ColorRange(Color a, Color b)
    {
        A = a;
        B = b;
    }

    /// <summary>
    /// Not clamped: a channel running from 0.2 to 0.6 gives 0.3 at t = 0.25, and t outside 0..1
    /// overshoots the ends.
    /// </summary>
    public readonly Color Lerp(float t) => Color.LerpUnclamped(A, B, t);

    /// <summary>
    /// Lets a single colour stand as a range, as the StartColor default does.
    /// </summary>
    public static implicit operator ColorRange(Color constant) => new(constant);

    public readonly bool Equals(ColorRange other) => A.Equals(other.A) && B.Equals(other.B);

    public override readonly bool Equals(object? obj) => obj is ColorRange other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(A, B);

    public static bool operator ==(ColorRange left, ColorRange right) => left.Equals(right);

    public static bool operator !=(ColorRange left, ColorRange right) => !left.Equals(right);

    public override readonly string ToString() => $"{A} .. {B}";
}

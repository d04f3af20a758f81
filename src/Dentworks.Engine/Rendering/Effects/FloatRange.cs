using System.Globalization;

namespace Dentworks.Engine;

/// <summary>An authored value picked at random between two bounds for each particle (equal bounds for a constant).</summary>
[Serializable]
public struct FloatRange : IEquatable<FloatRange>
{
    public float Min;
    public float Max;

    public FloatRange(float constant)
    {
        Min = constant;
        Max = constant;
    }

    public FloatRange(float min, float max)
    {
        Min = min;
        Max = max;
    }

    public readonly bool IsConstant => Min == Max;

    /// <summary>The value a fraction <paramref name="t"/> of the way from Min to Max (not clamped).</summary>
    public readonly float Lerp(float t) => Min + (Max - Min) * t;

    public static implicit operator FloatRange(float constant) => new(constant);

    public readonly bool Equals(FloatRange other) => Min.Equals(other.Min) && Max.Equals(other.Max);

    public override readonly bool Equals(object? obj) => obj is FloatRange other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Min, Max);

    public static bool operator ==(FloatRange left, FloatRange right) => left.Equals(right);

    public static bool operator !=(FloatRange left, FloatRange right) => !left.Equals(right);

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"[{Min}, {Max}]");
}

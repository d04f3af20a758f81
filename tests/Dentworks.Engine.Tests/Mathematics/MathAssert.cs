/*
 * Float-tolerant assertions shared by the maths tests, for numbers, vectors, rotations and angles.
 * Each one reduces the difference to a single number and throws XunitException when that is not
 * within the tolerance. The checks are written as a negated "within tolerance" so that NaN, which
 * compares false with everything, fails instead of passing.
 */
using System.Numerics;
using Xunit.Sdk;

namespace Dentworks.Engine.Tests;

internal static class MathAssert
{
    public static void Near(float expected, float actual, float tolerance = 1e-5f)
    {
        if (!(MathF.Abs(expected - actual) <= tolerance))
        {
            throw new XunitException($"Expected {expected:R} ± {tolerance}, got {actual:R}.");
        }
    }

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-5f)
    {
        // The tolerance applies to the straight-line distance, not to each component separately.
        if (!(Vector2.Distance(expected, actual) <= tolerance))
        {
            throw new XunitException($"Expected {expected} ± {tolerance}, got {actual}.");
        }
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f)
    {
        if (!(Vector3.Distance(expected, actual) <= tolerance))
        {
            throw new XunitException($"Expected {expected} ± {tolerance}, got {actual}.");
        }
    }

    /// <summary>Same rotation: q and -q are equal rotations, so compare |dot| with 1.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.01f)
    {
        // Rounding can lift the dot of two unit quaternions just above 1, where Acos returns NaN
        // and equal rotations would fail, hence the cap.
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))));
        // The dot is the cosine of half the angle, so 0.7071 means 45° doubled to 90°.
        float degrees = 2f * MathF.Acos(dot) * 180f / MathF.PI;
        if (!(degrees <= toleranceDegrees))
        {
            throw new XunitException($"Rotations differ by {degrees}°: expected {expected}, got {actual}.");
        }
    }

    /// <summary>Angles equal modulo 360.</summary>
    public static void SameAngle(float expected, float actual, float tolerance = 0.01f)
    {
        // C#'s % keeps the sign, so 540 is added to make the value positive before wrapping. For
        // expected 359 and actual 1: -358 + 540 = 182, less 180 gives 2.
        float diff = MathF.Abs(((actual - expected) % 360f + 540f) % 360f - 180f);
        if (!(diff <= tolerance))
        {
            throw new XunitException($"Expected angle {expected} (mod 360) ± {tolerance}, got {actual}.");
        }
    }
}

/*
 * Screens vectors and rotations for NaN, infinity and range, derives spin from two orientations,
 * and formats values as text; it holds no state, and the vector and quaternion formatters build on
 * the scalar one.
 */
using System.Numerics;

namespace Dentworks.Engine;

internal static class PhysicsMath
{
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Finite and no component beyond ±<paramref name="limit"/> (NaN fails every comparison).</summary>
    public static bool IsWithin(Vector3 v, float limit) => MathF.Abs(v.X) <= limit && MathF.Abs(v.Y) <= limit && MathF.Abs(v.Z) <= limit;

    public static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>Normalised rotation; a zero (default) quaternion means identity.</summary>
    public static bool TryNormalizeRotation(Quaternion q, out Quaternion result)
    {
        result = Quaternion.Identity;
        if (!IsFinite(q))
        {
            return false;
        }

        // The length is squared here, so anything shorter than 1e-6 succeeds with the identity set
        // above instead of being divided by nearly zero.
        if (q.LengthSquared() < 1e-12f)
        {
            return true;
        }

        result = Quaternion.Normalize(q);
        return true;
    }

    /// <summary>Angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/> seconds.</summary>
    public static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        Quaternion delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        // q and -q are the same rotation; keeping W non-negative takes the shorter way, so 270°
        // becomes 90° about the opposite axis.
        if (delta.W < 0f)
        {
            delta = Quaternion.Negate(delta);
        }

        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sinHalf = axis.Length();
        if (sinHalf < 1e-9f)
        {
            return Vector3.Zero;
        }

        // A quarter turn has sinHalf and W both near 0.707, giving 1.571 rad; over 0.5 s that is
        // 3.14 rad/s. A zero dt would divide by zero.
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return axis / sinHalf * (angle / dt);
    }

    /// <summary>
    /// Invariant culture keeps the decimal point the same on every machine.
    /// </summary>
    public static string Format(float v) => v.ToString("G6", System.Globalization.CultureInfo.InvariantCulture);

    public static string Format(Vector3 v) => $"({Format(v.X)}, {Format(v.Y)}, {Format(v.Z)})";

    public static string Format(Quaternion q) => $"({Format(q.X)}, {Format(q.Y)}, {Format(q.Z)}, {Format(q.W)})";
}

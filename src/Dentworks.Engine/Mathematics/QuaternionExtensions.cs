using System.Numerics;

namespace Dentworks.Engine;

/// <summary>
/// Game-side helpers on <see cref="Quaternion"/>. Angles are degrees. Products follow
/// System.Numerics: a * b applies b first, then a (so world = parent * local).
/// </summary>
public static class QuaternionExtensions
{
    extension(Quaternion)
    {
        /// <summary>Rotation by z about Z, then x about X, then y about Y (yaw · pitch · roll), in degrees.</summary>
        public static Quaternion Euler(float x, float y, float z)
            => Quaternion.CreateFromYawPitchRoll(y * Mathf.Deg2Rad, x * Mathf.Deg2Rad, z * Mathf.Deg2Rad);

        /// <summary>Rotation from Euler angles in degrees; see <see cref="Euler(float, float, float)"/>.</summary>
        public static Quaternion Euler(Vector3 euler) => Quaternion.Euler(euler.X, euler.Y, euler.Z);

        /// <summary>Rotation of angle degrees about axis (any length); identity for a zero axis.</summary>
        public static Quaternion AngleAxis(float angle, Vector3 axis)
        {
            float length = axis.Length();
            if (!(length > Mathf.DirectionEpsilon))
            {
                return Quaternion.Identity;
            }

            return Quaternion.CreateFromAxisAngle(axis / length, angle * Mathf.Deg2Rad);
        }

        /// <summary>
        /// Rotation that turns +Z into forward with its +Y as close to up as possible. Identity for a
        /// zero forward; when forward is parallel to up, the shortest turn from +Z is used instead.
        /// </summary>
        public static Quaternion LookRotation(Vector3 forward) => Quaternion.LookRotation(forward, Vector3.UnitY);

        /// <inheritdoc cref="LookRotation(Vector3)"/>
        public static Quaternion LookRotation(Vector3 forward, Vector3 up)
        {
            float forwardLength = forward.Length();
            if (!(forwardLength > Mathf.DirectionEpsilon))
            {
                return Quaternion.Identity;
            }

            Vector3 f = forward / forwardLength;
            Vector3 r = Vector3.Cross(up, f);
            float rightLength = r.Length();
            if (!(rightLength > 1e-6f * up.Length()))
            {
                return Quaternion.FromToRotation(Vector3.UnitZ, f);
            }

            r /= rightLength;
            Vector3 u = Vector3.Cross(f, r);
            // System.Numerics matrices are row-vector: each row is where one basis axis goes.
            var basis = new Matrix4x4(
                r.X, r.Y, r.Z, 0f,
                u.X, u.Y, u.Z, 0f,
                f.X, f.Y, f.Z, 0f,
                0f, 0f, 0f, 1f);
            return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
        }

        /// <summary>Shortest rotation turning direction from into direction to; identity if either is zero.</summary>
        public static Quaternion FromToRotation(Vector3 from, Vector3 to)
        {
            float fromLength = from.Length();
            float toLength = to.Length();
            if (!(fromLength > Mathf.DirectionEpsilon) || !(toLength > Mathf.DirectionEpsilon))
            {
                return Quaternion.Identity;
            }

            Vector3 f = from / fromLength;
            Vector3 t = to / toLength;
            float dot = Vector3.Dot(f, t);
            if (dot < -1f + 1e-6f)
            {
                // Opposite directions: any perpendicular axis will do; pick one that is not parallel to f.
                Vector3 axis = Vector3.Cross(Vector3.UnitX, f);
                if (axis.LengthSquared() < 1e-6f)
                {
                    axis = Vector3.Cross(Vector3.UnitY, f);
                }

                return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
            }

            // Half-way construction: (sinθ·n, 1 + cosθ) is the half-angle rotation before normalising.
            Vector3 c = Vector3.Cross(f, t);
            return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + dot));
        }

        /// <summary>Angle in degrees (0..180) of the rotation taking a to b.</summary>
        public static float Angle(Quaternion a, Quaternion b)
        {
            Quaternion relative = Quaternion.Conjugate(a) * b;
            float vectorLength = MathF.Sqrt(relative.X * relative.X + relative.Y * relative.Y + relative.Z * relative.Z);
            return 2f * MathF.Atan2(vectorLength, MathF.Abs(relative.W)) * Mathf.Rad2Deg;
        }

        /// <summary>Turns from towards to by at most maxDegreesDelta, never past to.</summary>
        public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
        {
            float angle = Quaternion.Angle(from, to);
            if (angle == 0f || maxDegreesDelta >= angle)
            {
                return to;
            }

            return Quaternion.Slerp(from, to, maxDegreesDelta / angle);
        }

        /// <summary><see cref="Quaternion.Slerp"/> with t clamped to 0..1.</summary>
        public static Quaternion SlerpClamped(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Mathf.Clamp01(t));
    }

    extension(Quaternion q)
    {
        /// <summary>
        /// Euler angles in degrees, each in [0, 360), such that Quaternion.Euler(q.EulerAngles) is q:
        /// x = asin(-forward.y), y = atan2(forward.x, forward.z), z = atan2(right.y, up.y).
        /// Looking straight up or down, roll is folded into yaw and reported as 0.
        /// </summary>
        public Vector3 EulerAngles
        {
            get
            {
                // Same angles as the forward/right/up formulas, computed from half-angle sums so that
                // near ±90 pitch the yaw and roll errors cancel instead of growing without bound.
                // For q = Y(a)·X(b)·Z(c): w + x = (cos b/2 + sin b/2)·cos((a - c)/2),
                // y - z = (cos b/2 + sin b/2)·sin((a - c)/2), and likewise w - x, y + z with a + c.
                Quaternion n = q.Normalized;
                float plusW = n.W + n.X;
                float minusW = n.W - n.X;
                float yMinusZ = n.Y - n.Z;
                float yPlusZ = n.Y + n.Z;
                float plus = MathF.Sqrt(plusW * plusW + yMinusZ * yMinusZ);
                float minus = MathF.Sqrt(minusW * minusW + yPlusZ * yPlusZ);

                float pitch = 2f * MathF.Atan2(plus, minus) - MathF.PI * 0.5f;
                float halfDifference = MathF.Atan2(yMinusZ, plusW);
                float halfSum = MathF.Atan2(yPlusZ, minusW);
                float yaw;
                float roll;
                if (minus < GimbalLockEpsilon)
                {
                    // Pitch +90: only yaw - roll is defined.
                    yaw = 2f * halfDifference;
                    roll = 0f;
                }
                else if (plus < GimbalLockEpsilon)
                {
                    // Pitch -90: only yaw + roll is defined.
                    yaw = 2f * halfSum;
                    roll = 0f;
                }
                else
                {
                    yaw = halfSum + halfDifference;
                    roll = halfSum - halfDifference;
                }

                return new Vector3(WrapDegrees(pitch * Mathf.Rad2Deg), WrapDegrees(yaw * Mathf.Rad2Deg), WrapDegrees(roll * Mathf.Rad2Deg));
            }
        }

        /// <summary>Unit-length copy; a zero quaternion gives identity.</summary>
        public Quaternion Normalized
        {
            get
            {
                float lengthSquared = q.LengthSquared();
                return lengthSquared > 1e-20f && float.IsFinite(lengthSquared) ? Quaternion.Normalize(q) : Quaternion.Identity;
            }
        }

        /// <summary>Readable alias of Vector3.Transform(v, q).</summary>
        public Vector3 Rotate(Vector3 v) => Vector3.Transform(v, q);
    }

    // Within about 0.001° of ±90 pitch; dropping roll there moves the rotation by less than that.
    private const float GimbalLockEpsilon = 1e-5f;

    private static float WrapDegrees(float degrees)
    {
        float wrapped = Mathf.Repeat(degrees, 360f);
        // Keeps -0 from showing up as "-0" in editors and logs.
        return wrapped == 0f ? 0f : wrapped;
    }
}

using System.Numerics;

namespace Dentworks.Engine;

/// <summary>Game-side helpers on <see cref="Vector3"/>. Left-handed, Y up, +Z forward; angles in degrees.</summary>
public static class Vector3Extensions
{
    extension(Vector3)
    {
        public static Vector3 Forward => new(0f, 0f, 1f);
        public static Vector3 Back => new(0f, 0f, -1f);
        public static Vector3 Up => new(0f, 1f, 0f);
        public static Vector3 Down => new(0f, -1f, 0f);
        public static Vector3 Right => new(1f, 0f, 0f);
        public static Vector3 Left => new(-1f, 0f, 0f);

        /// <summary>Unsigned angle between two directions, 0..180; 0 when either is zero.</summary>
        public static float Angle(Vector3 from, Vector3 to)
        {
            // atan2 of |cross| and dot stays accurate near 0 and 180, where acos of the dot does not.
            float cross = Vector3.Cross(from, to).Length();
            float dot = Vector3.Dot(from, to);
            if (cross == 0f && dot == 0f)
            {
                return 0f;
            }

            return MathF.Atan2(cross, dot) * Mathf.Rad2Deg;
        }

        /// <summary>
        /// Angle from one direction to another, positive when turning from → to is a positive
        /// rotation about axis (so SignedAngle(Forward, Right, Up) is +90).
        /// </summary>
        public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
        {
            float angle = Vector3.Angle(from, to);
            return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
        }

        /// <summary>Moves current towards target by at most maxDistanceDelta, never past it.</summary>
        public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
        {
            Vector3 delta = target - current;
            float sqr = delta.LengthSquared();
            if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta))
            {
                return target;
            }

            return current + delta / MathF.Sqrt(sqr) * maxDistanceDelta;
        }

        /// <summary>Component of vector along onNormal; zero when onNormal is (near) zero.</summary>
        public static Vector3 Project(Vector3 vector, Vector3 onNormal)
        {
            float sqr = onNormal.LengthSquared();
            if (sqr < Mathf.DirectionEpsilon * Mathf.DirectionEpsilon)
            {
                return Vector3.Zero;
            }

            return onNormal * (Vector3.Dot(vector, onNormal) / sqr);
        }

        /// <summary>Removes the component of vector along planeNormal (need not be unit length).</summary>
        public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal) => vector - Vector3.Project(vector, planeNormal);

        /// <summary>Shortens vector to maxLength if it is longer; keeps the direction.</summary>
        public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
        {
            float sqr = vector.LengthSquared();
            if (sqr <= maxLength * maxLength || sqr == 0f)
            {
                return vector;
            }

            return vector * (Mathf.Max(maxLength, 0f) / MathF.Sqrt(sqr));
        }

        /// <summary>Vector form of <see cref="Mathf.SmoothDamp"/>: the speed limit applies to the whole vector.</summary>
        public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime)
        {
            if (!(deltaTime > 0f))
            {
                return current;
            }

            smoothTime = Mathf.Max(0.0001f, smoothTime);
            float omega = 2f / smoothTime;
            float x = omega * deltaTime;
            float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

            Vector3 originalTarget = target;
            Vector3 change = Vector3.ClampMagnitude(current - target, maxSpeed * smoothTime);
            target = current - change;

            Vector3 temp = (velocity + omega * change) * deltaTime;
            velocity = (velocity - omega * temp) * decay;
            Vector3 output = target + (change + temp) * decay;

            if (Vector3.Dot(originalTarget - current, output - originalTarget) > 0f)
            {
                output = originalTarget;
                velocity = Vector3.Zero;
            }

            return output;
        }
    }

    extension(Vector3 v)
    {
        public float Magnitude => v.Length();
        public float SqrMagnitude => v.LengthSquared();

        /// <summary>Unit-length copy; a zero or tiny vector gives zero instead of NaN.</summary>
        public Vector3 Normalized
        {
            get
            {
                float length = v.Length();
                return length > Mathf.DirectionEpsilon ? v / length : Vector3.Zero;
            }
        }

        public Vector3 WithX(float x) => new(x, v.Y, v.Z);
        public Vector3 WithY(float y) => new(v.X, y, v.Z);
        public Vector3 WithZ(float z) => new(v.X, v.Y, z);
    }
}

using System.Numerics;

namespace Dentworks.Engine;

/// <summary>Game-side helpers on <see cref="Vector2"/> (UI positions, stick input, ground-plane maths).</summary>
public static class Vector2Extensions
{
    extension(Vector2)
    {
        /// <summary>Unsigned angle between two directions, 0..180; 0 when either is zero.</summary>
        public static float Angle(Vector2 from, Vector2 to)
        {
            float cross = MathF.Abs(from.X * to.Y - from.Y * to.X);
            float dot = Vector2.Dot(from, to);
            if (cross == 0f && dot == 0f)
            {
                return 0f;
            }

            return MathF.Atan2(cross, dot) * Mathf.Rad2Deg;
        }

        /// <summary>Angle from one direction to another, positive when turning from +X towards +Y.</summary>
        public static float SignedAngle(Vector2 from, Vector2 to)
        {
            float angle = Vector2.Angle(from, to);
            return from.X * to.Y - from.Y * to.X < 0f ? -angle : angle;
        }

        /// <summary>Moves current towards target by at most maxDistanceDelta, never past it.</summary>
        public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
        {
            Vector2 delta = target - current;
            float sqr = delta.LengthSquared();
            if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta))
            {
                return target;
            }

            return current + delta / MathF.Sqrt(sqr) * maxDistanceDelta;
        }

        /// <summary>Shortens vector to maxLength if it is longer; keeps the direction.</summary>
        public static Vector2 ClampMagnitude(Vector2 vector, float maxLength)
        {
            float sqr = vector.LengthSquared();
            if (sqr <= maxLength * maxLength || sqr == 0f)
            {
                return vector;
            }

            return vector * (Mathf.Max(maxLength, 0f) / MathF.Sqrt(sqr));
        }
    }

    extension(Vector2 v)
    {
        public float Magnitude => v.Length();
        public float SqrMagnitude => v.LengthSquared();

        /// <summary>Unit-length copy; a zero or tiny vector gives zero instead of NaN.</summary>
        public Vector2 Normalized
        {
            get
            {
                float length = v.Length();
                return length > Mathf.DirectionEpsilon ? v / length : Vector2.Zero;
            }
        }

        public Vector2 WithX(float x) => new(x, v.Y);
        public Vector2 WithY(float y) => new(v.X, y);
    }
}

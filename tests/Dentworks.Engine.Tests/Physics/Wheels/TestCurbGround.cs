namespace Dentworks.Engine.Tests;

/// <summary>
/// Flat ground at y = 0 with a curb: from <see cref="EdgeZ"/> on, the ground is <see cref="Height"/> higher.
/// A cast meets the curb's top edge the way a sphere does, with the normal tilted towards the wheel.
/// </summary>
public sealed class TestCurbGround(float edgeZ, float height) : IWheelGroundQuery
{
    public float EdgeZ { get; } = edgeZ;

    public float Height { get; } = height;

    public bool Cast(Vector3 origin, Vector3 direction, float maxDistance, float radius, out WheelGroundContact contact)
    {
        contact = default;
        float best = float.PositiveInfinity;
        Vector3 normal = Vector3.UnitY;
        Vector3 point = default;
        if (direction.Y < -1e-4f)
        {
            // The two faces, each only where it exists under the centre.
            float onTop = (origin.Y - radius - Height) / -direction.Y;
            if (onTop < best && origin.Z + direction.Z * onTop >= EdgeZ)
            {
                best = onTop;
            }

            float onFloor = (origin.Y - radius) / -direction.Y;
            if (onFloor < best && origin.Z + direction.Z * onFloor < EdgeZ)
            {
                best = onFloor;
            }

            if (best < float.PositiveInfinity)
            {
                Vector3 centre = origin + direction * best;
                point = new Vector3(centre.X, centre.Y - radius, centre.Z);
            }
        }

        // The edge: |centre - edge| = radius in the y-z plane, with the centre above and before it.
        var o = new Vector2(origin.Y - Height, origin.Z - EdgeZ);
        var d = new Vector2(direction.Y, direction.Z);
        float a = Vector2.Dot(d, d);
        float b = 2f * Vector2.Dot(o, d);
        float c = Vector2.Dot(o, o) - radius * radius;
        float disc = b * b - 4f * a * c;
        if (a > 1e-8f && disc >= 0f)
        {
            float t = (-b - MathF.Sqrt(disc)) / (2f * a);
            Vector2 at = o + d * t;
            if (t < best && at.X > 0f && at.Y < 0f)
            {
                best = t;
                Vector3 centre = origin + direction * t;
                point = new Vector3(centre.X, Height, EdgeZ);
                normal = Vector3.Normalize(centre - point);
            }
        }

        if (!(best <= maxDistance))
        {
            return false;
        }

        contact.Point = point;
        contact.Normal = normal;
        contact.Distance = MathF.Max(0f, best);
        contact.Owner = this;
        return true;
    }
}

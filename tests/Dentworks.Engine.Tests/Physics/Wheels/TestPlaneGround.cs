namespace Dentworks.Engine.Tests;

/// <summary>Infinite plane ground for wheel tests, optionally owned by a moving body.</summary>
public sealed class TestPlaneGround : IWheelGroundQuery
{
    public TestPlaneGround(Vector3 point, Vector3 normal, IWheelBody? body = null)
    {
        Point = point;
        Normal = Vector3.Normalize(normal);
        Body = body;
    }

    public Vector3 Point { get; set; }

    public Vector3 Normal { get; }

    public IWheelBody? Body { get; }

    /// <summary>Behaves like a road mesh: a cast that starts below the surface finds nothing.</summary>
    public bool Thin { get; init; }

    public static TestPlaneGround Flat() => new(Vector3.Zero, Vector3.UnitY);

    /// <summary>Plane through the origin rising <paramref name="grade"/> metres per metre toward the horizontal <paramref name="uphill"/>.</summary>
    public static TestPlaneGround Slope(float grade, Vector3 uphill) => new(Vector3.Zero, Vector3.UnitY - Vector3.Normalize(uphill) * grade);

    public bool Cast(Vector3 origin, Vector3 direction, float maxDistance, float radius, out WheelGroundContact contact)
    {
        contact = default;
        float height = Vector3.Dot(origin - Point, Normal);
        float approach = -Vector3.Dot(direction, Normal);
        if (approach <= 1e-6f || (Thin && height < 0f))
        {
            return false;
        }

        float distance = MathF.Max(0f, (height - radius) / approach);
        if (distance > maxDistance)
        {
            return false;
        }

        Vector3 centre = origin + direction * distance;
        contact.Point = centre - Normal * MathF.Min(radius, Vector3.Dot(centre - Point, Normal));
        contact.Normal = Normal;
        contact.Distance = distance;
        contact.Owner = this;
        contact.Body = Body;
        return true;
    }
}

/*
 * Gives a physics body a sphere shape, rebuilt whenever centre or radius is set.
 */
namespace Dentworks.Engine;

public sealed class SphereCollider : Collider
{
    [Authored] private Vector3 center;
    [Authored] private float radius = 0.5f;

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            Rebuild();
        }
    }

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            Rebuild();
        }
    }

    internal override Vector3 LocalCenter => center;

    internal override PhysicsShape? CreateShape(PhysicsBody body, Vector3 localPosition, Quaternion localRotation, Vector3 scale)
    {
        // A sphere cannot stretch, so the largest axis scale wins: radius 0.5 under scale (1, 3,
        // 2) becomes 1.5.
        var s = Abs(scale);
        return body.AddSphere(radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), localPosition, localRotation, this);
    }
}

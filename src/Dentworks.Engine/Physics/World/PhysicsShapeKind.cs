namespace Dentworks.Engine;

/// <summary>The geometry behind a physics shape.</summary>
public enum PhysicsShapeKind
{
    Box,
    Sphere,
    Capsule,
    ConvexHull,
    TriangleMesh,
}

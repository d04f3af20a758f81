namespace Dentworks.Engine;

/// <summary>The geometry behind a physics shape.</summary>
internal enum PhysicsShapeKind
{
    Box,
    Sphere,
    Capsule,
    ConvexHull,
    TriangleMesh,
}

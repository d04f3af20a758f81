namespace Dentworks.Engine;

/// <summary>
/// A collider from a mesh: a convex hull on moving bodies (or when <see cref="Convex"/> is set), a triangle mesh
/// on static and kinematic ones. Assigning a mesh (or calling <see cref="Refresh"/> after editing one) rebuilds it.
/// </summary>
public sealed class MeshCollider : Collider
{
    [Authored] private Mesh? sharedMesh;
    [Authored] private bool convex;

    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            sharedMesh = value;
            Rebuild();
        }
    }

    public bool Convex
    {
        get => convex;
        set
        {
            convex = value;
            Rebuild();
        }
    }

    /// <summary>Rebuilds the shape from the mesh's current vertices (after a dent).</summary>
    public void Refresh() => Rebuild();

    internal override PhysicsShape? CreateShape(PhysicsBody body, Vector3 localPosition, Quaternion localRotation, Vector3 scale)
    {
        if (sharedMesh is null || !sharedMesh.IsAlive())
        {
            return null;
        }

        var vertices = sharedMesh.Vertices;
        Span<Vector3> scaled = vertices.Length <= 4096 ? stackalloc Vector3[vertices.Length] : new Vector3[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            scaled[i] = vertices[i] * scale;
        }

        if (convex || body.BodyType == PhysicsBodyType.Dynamic)
        {
            return body.AddConvexHull(scaled, localPosition, localRotation, this);
        }

        return body.AddTriangleMesh(scaled, sharedMesh.Triangles, localPosition, localRotation, this);
    }
}

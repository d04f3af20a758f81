namespace Dentworks.Game;

/// <summary>
/// One deformable mesh of a vehicle: the working copy of its vertices that contacts dent, and what to write
/// them back to once per collision. A class, because the damage controller marks these in place.
/// </summary>
public sealed class DamageMeshData
{
    internal DamageMeshData(Transform transform, Mesh mesh, MeshCollider? meshCollider)
    {
        Transform = transform;
        Mesh = mesh;
        MeshCollider = meshCollider;
        Verts = (Vector3[])mesh.Vertices.Clone();
        Grid = new DeformVertexGrid(Verts);
    }

    /// <summary>The transform whose local space <see cref="Verts"/> are in.</summary>
    public Transform Transform { get; }

    /// <summary>The collider rebuilt from the dented mesh, or none.</summary>
    public MeshCollider? MeshCollider { get; }

    /// <summary>The mesh instance that is deformed (this vehicle's own copy).</summary>
    public Mesh Mesh { get; }

    /// <summary>Working copy of the vertices, local space; written to <see cref="Mesh"/> by the commit.</summary>
    public Vector3[] Verts { get; }

    /// <summary>Vertices changed since the last commit.</summary>
    public bool Damaged { get; internal set; }

    internal DeformVertexGrid Grid { get; }

    /// <summary>The mesh was dented while its collider could not be rebuilt (during a crush).</summary>
    internal bool ColliderStale { get; set; }

    /// <summary>The noise of the undented vertices, shared with the other cars of the template; none without noise.</summary>
    internal DentNoiseTable? Noise { get; set; }
}

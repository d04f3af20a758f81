namespace Dentworks.Game;

/// <summary>
/// Where a damageable part finds the local-space vertices of its object's shared mesh, per host.
/// Until the engine has rendering data every object counts as having no mesh holder; this switches to
/// MeshFilter.SharedMesh.Vertices when it lands, and tests plug in their own meshes meanwhile.
/// </summary>
internal sealed class MeshVertexSource
{
    /// <summary>The vertices of the mesh holder on an object, or null when the object has none.</summary>
    public Func<GameObject, Vector3[]?> Vertices = static _ => null;

    public static MeshVertexSource Current => GameHost.Current.Statics<MeshVertexSource>();
}

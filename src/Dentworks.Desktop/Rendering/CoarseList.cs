namespace Dentworks.Desktop;

/// <summary>
/// A chunk's coarse triangles (see <see cref="MeshLod"/>) over a compact vertex set of their own: the software
/// rasteriser shades every vertex in a draw's index range, so an index list over the full buffer would cost
/// nearly as much as the full mesh.
/// </summary>
internal sealed class CoarseList(ushort[] indices, int[] vertices, int[] subMeshStart, int[] subMeshCount)
{
    /// <summary>Triangles, as indices into <see cref="Vertices"/>.</summary>
    public ushort[] Indices { get; } = indices;

    /// <summary>For each coarse vertex, the chunk vertex whose attributes it copies (and follows when the mesh dents).</summary>
    public int[] Vertices { get; } = vertices;

    /// <summary>Where each sub-mesh's triangles are in <see cref="Indices"/>.</summary>
    public int[] SubMeshStart { get; } = subMeshStart;

    public int[] SubMeshCount { get; } = subMeshCount;
}

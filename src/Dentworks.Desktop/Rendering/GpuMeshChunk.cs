namespace Dentworks.Desktop;

/// <summary>
/// One vertex array on the GPU. Raylib draws 16-bit indices only, so a mesh with more vertices than that is
/// split into chunks, each with the vertices its triangles use; <see cref="Remap"/> tells which mesh vertex
/// every chunk vertex is (null when the chunk is the whole mesh).
/// </summary>
internal sealed class GpuMeshChunk
{
    public uint Vao;
    public uint Positions;
    public uint TexCoords;
    public uint Normals;
    public uint Colors;
    public uint Indices;
    public int VertexCount;
    public int IndexCount;
    public int[]? Remap;

    /// <summary>Where each sub-mesh's indices are in this chunk's index buffer (empty when it has none here).</summary>
    public int[] SubMeshStart = [];

    public int[] SubMeshCount = [];

    /// <summary>The coarse list's vertex array, 0 for none (see <see cref="MeshLod"/>), over buffers of its own.</summary>
    public uint LodVao;
    public uint LodPositions;
    public uint LodTexCoords;
    public uint LodNormals;
    public uint LodColors;
    public uint LodIndices;

    /// <summary>For each coarse vertex, the chunk vertex it copies.</summary>
    public int[] LodRemap = [];
    public int[] LodSubMeshStart = [];
    public int[] LodSubMeshCount = [];
}

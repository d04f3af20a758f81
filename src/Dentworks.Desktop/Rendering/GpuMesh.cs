namespace Dentworks.Desktop;

/// <summary>The uploaded form of one engine mesh and the versions it was made from.</summary>
internal sealed class GpuMesh
{
    public GpuMeshChunk[] Chunks = [];
    public int Version;
    public int TopologyVersion;
    public bool Dynamic;
    public int SubMeshCount;
    public int LastUsedFrame;
}

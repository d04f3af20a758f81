using Dentworks.Engine;

namespace Dentworks.Desktop;

/// <summary>A renderer or a static batch taking part in this frame's passes, with the pose it is drawn at.</summary>
internal struct DrawInstance
{
    /// <summary>Null for a static batch, whose materials are its items' and whose pose is the world.</summary>
    public MeshRenderer? Renderer;
    public MaterialPropertyBlock? Block;
    public bool ReceiveShadows;
    public GpuMesh Mesh;
    public Matrix4x4 World;
    public Matrix4x4 Normal;
    /// <summary>A bit for each shadow cascade it throws a shadow into (see <see cref="ShadowCascades.CoverMask"/>).</summary>
    public int ShadowMask;
    public bool HasTransparentSlot;

    /// <summary>Small enough on screen for the chunks' coarse index lists (see <see cref="MeshLod"/>).</summary>
    public bool Lod;

    /// <summary>Which of the view's lamps reach it (see <see cref="LampSelection.Touching"/>).</summary>
    public int LampMask;

    /// <summary>For a static batch, a bit for each of its parts in view (see <see cref="StaticBatch.Parts"/>).</summary>
    public int Parts;

    /// <summary>For a static batch, the parts thrown into each cascade: <see cref="ShadowPartBits"/> bits a cascade, the first lowest.</summary>
    public ulong ShadowParts;

    public const int ShadowPartBits = StaticBatches.MaxParts;
}

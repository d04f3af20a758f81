using Dentworks.Engine;

namespace Dentworks.Desktop;

/// <summary>A renderer taking part in this frame's passes, with the pose it is drawn at.</summary>
internal struct DrawInstance
{
    public MeshRenderer Renderer;
    public GpuMesh Mesh;
    public Matrix4x4 World;
    public Matrix4x4 Normal;
    /// <summary>A bit for each shadow cascade it throws a shadow into (see <see cref="ShadowCascades.CoverMask"/>).</summary>
    public int ShadowMask;
    public bool HasTransparentSlot;

    /// <summary>Which of the view's lamps reach it (see <see cref="LampSelection.Touching"/>).</summary>
    public int LampMask;
}

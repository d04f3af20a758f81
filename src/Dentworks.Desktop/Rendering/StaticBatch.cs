using Dentworks.Engine;
using Material = Dentworks.Engine.Material;
using Mesh = Dentworks.Engine.Mesh;

namespace Dentworks.Desktop;

/// <summary>One cell's static triangles of one material and kind, baked into world space (see <see cref="StaticBatches"/>).</summary>
internal sealed class StaticBatch(Material material, int layer, bool shadowCasting, bool receiveShadows, bool small, float cellSize)
{
    public Material Material { get; } = material;

    public int Layer { get; } = layer;

    public bool ShadowCasting { get; } = shadowCasting;

    public bool ReceiveShadows { get; } = receiveShadows;

    /// <summary>Whether it holds small members only (see <see cref="StaticBatches.SmallRadius"/>).</summary>
    public bool Small { get; } = small;

    /// <summary>The bounding radius of its largest member: below the pixel threshold the whole batch is a speck.</summary>
    public float MaxMemberRadius { get; set; }

    /// <summary>The baked triangles; null when none is left.</summary>
    public Mesh? Mesh { get; set; }

    public Bounds Bounds { get; set; }

    /// <summary>Side of its cell in metres.</summary>
    public float CellSize { get; } = cellSize;

    /// <summary>
    /// The bounds of each sub-mesh of <see cref="Mesh"/>: the cell's triangles sorted by square of a finer grid
    /// (see <see cref="StaticBatches.PartsAcross"/>), so a view or a shadow cascade that takes in a corner of the
    /// cell draws only the parts it touches, each a range of indices and of vertices of its own.
    /// </summary>
    public Bounds[] Parts { get; set; } = [];

    /// <summary>A member left it; it is baked again before it is drawn.</summary>
    public bool Dirty { get; set; }

    internal int LastMember { get; set; } = -1;

    /// <summary>Where its triangles come from: the member, and the first index of the triangle in the member's mesh.</summary>
    internal List<(int Member, int Index)> Sources { get; } = [];
}

namespace Dentworks.Engine;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object, sub-mesh i with material slot i.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    /// <summary>The mesh drawn this frame: the filter's shared mesh, or null when there is no live one.</summary>
    internal Mesh? DrawnMesh
    {
        get
        {
            if (!filter.IsAlive())
            {
                filter = OwnerOrNull?.GetComponent<MeshFilter>();
            }

            var mesh = filter?.SharedMesh;
            return mesh.IsAlive() ? mesh : null;
        }
    }

    protected override object? GetBoundsSource(out int version)
    {
        var mesh = DrawnMesh;
        version = mesh?.Version ?? 0;
        return mesh;
    }

    internal override bool DrawsInOwnFrame => true;

    protected override bool ComputeLocalBounds(out Bounds bounds)
    {
        var mesh = DrawnMesh;
        if (mesh is null || mesh.VertexCount == 0)
        {
            bounds = default;
            return false;
        }

        bounds = mesh.Bounds;
        return true;
    }

    protected override bool ComputeWorldBounds(out Bounds bounds)
    {
        if (!ComputeLocalBounds(out var local))
        {
            bounds = default;
            return false;
        }

        bounds = TransformBounds(local, Transform.LocalToWorldMatrix);
        return true;
    }
}

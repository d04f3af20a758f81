using Dentworks.Engine;

namespace Dentworks.Desktop.Tests;

/// <summary>The coarse index lists drawn for meshes a few pixels across.</summary>
public sealed class MeshLodTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_dense_mesh_gets_fewer_whole_triangles_over_a_compact_vertex_set_in_each_sub_mesh()
    {
        var mesh = TestMeshes.Sphere(2f, 64, 32);
        var all = mesh.Triangles.ToArray();
        var half = all.Length / 6 * 3;
        mesh.SetTriangles(all[..half], 0);
        mesh.SetTriangles(all[half..], 1);
        var plan = Assert.Single(MeshChunker.Split(mesh));

        var lod = MeshLod.Build(mesh.Vertices, mesh.Normals, plan.Indices, plan.SubMeshStart, plan.SubMeshCount);

        Assert.NotNull(lod);
        var indices = lod.Indices;
        Assert.True(indices.Length <= plan.Indices.Length * MeshLod.MaxKeptShare, $"{indices.Length / 3} of {plan.Indices.Length / 3} triangles kept");
        // Sub-mesh ranges follow each other and hold the whole list; both halves of the sphere keep triangles.
        Assert.Equal(0, lod.SubMeshStart[0]);
        Assert.Equal(lod.SubMeshCount[0], lod.SubMeshStart[1]);
        Assert.Equal(indices.Length, lod.SubMeshStart[1] + lod.SubMeshCount[1]);
        Assert.True(lod.SubMeshCount[0] > 0 && lod.SubMeshCount[1] > 0);

        // Its own vertices: each a distinct mesh vertex, every one used, far fewer than the mesh has.
        Assert.Equal(lod.Vertices.Length, lod.Vertices.Distinct().Count());
        Assert.All(lod.Vertices, v => Assert.InRange(v, 0, mesh.VertexCount - 1));
        Assert.Equal(lod.Vertices.Length, indices.Distinct().Count());
        Assert.True(lod.Vertices.Length < mesh.VertexCount / 2, $"{lod.Vertices.Length} of {mesh.VertexCount} vertices kept");
        for (var i = 0; i < indices.Length; i += 3)
        {
            Assert.All(indices.AsSpan(i, 3).ToArray(), v => Assert.InRange(v, 0, lod.Vertices.Length - 1));
            Assert.True(indices[i] != indices[i + 1] && indices[i + 1] != indices[i + 2] && indices[i] != indices[i + 2], $"triangle {i / 3} folds to a line");
        }

        // Still a closed ball: every kept vertex lies on it, and together they reach round all of it.
        var min = mesh.Vertices[lod.Vertices[0]];
        var max = min;
        foreach (var v in lod.Vertices)
        {
            Assert.Equal(2f, mesh.Vertices[v].Length(), 3);
            min = Vector3.Min(min, mesh.Vertices[v]);
            max = Vector3.Max(max, mesh.Vertices[v]);
        }

        var span = max - min;
        Assert.True(span.X > 3.8f && span.Y > 3.8f && span.Z > 3.8f, $"the kept vertices span only {span}");
    }

    [Fact]
    public void A_mesh_of_a_few_triangles_has_no_coarse_list()
    {
        var mesh = TestMeshes.Cube();
        var plan = Assert.Single(MeshChunker.Split(mesh));

        Assert.Null(MeshLod.Build(mesh.Vertices, mesh.Normals, plan.Indices, plan.SubMeshStart, plan.SubMeshCount));
    }
}

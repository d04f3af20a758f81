using Dentworks.Engine;

namespace Dentworks.Desktop.Tests;

/// <summary>The coarse index lists drawn for meshes a few pixels across.</summary>
public sealed class MeshLodTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_dense_mesh_gets_a_shorter_list_of_whole_triangles_over_its_own_vertices_in_each_sub_mesh()
    {
        var mesh = TestMeshes.Sphere(2f, 64, 32);
        var all = mesh.Triangles.ToArray();
        var half = all.Length / 6 * 3;
        mesh.SetTriangles(all[..half], 0);
        mesh.SetTriangles(all[half..], 1);
        var plan = Assert.Single(MeshChunker.Split(mesh));

        var lod = MeshLod.Build(mesh.Vertices, mesh.Normals, plan.Indices, plan.SubMeshStart, plan.SubMeshCount, out var start, out var count);

        Assert.NotNull(lod);
        Assert.True(lod.Length <= plan.Indices.Length * MeshLod.MaxKeptShare, $"{lod.Length / 3} of {plan.Indices.Length / 3} triangles kept");
        // Sub-mesh ranges follow each other and hold the whole list; both halves of the sphere keep triangles.
        Assert.Equal(0, start[0]);
        Assert.Equal(count[0], start[1]);
        Assert.Equal(lod.Length, start[1] + count[1]);
        Assert.True(count[0] > 0 && count[1] > 0);
        for (var i = 0; i < lod.Length; i += 3)
        {
            Assert.All(lod.AsSpan(i, 3).ToArray(), v => Assert.InRange(v, 0, mesh.VertexCount - 1));
            Assert.True(lod[i] != lod[i + 1] && lod[i + 1] != lod[i + 2] && lod[i] != lod[i + 2], $"triangle {i / 3} folds to a line");
        }

        // Still a closed ball: every kept vertex lies on it, and together they reach round all of it.
        var min = mesh.Vertices[lod[0]];
        var max = min;
        foreach (var v in lod)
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

        Assert.Null(MeshLod.Build(mesh.Vertices, mesh.Normals, plan.Indices, plan.SubMeshStart, plan.SubMeshCount, out _, out _));
    }
}

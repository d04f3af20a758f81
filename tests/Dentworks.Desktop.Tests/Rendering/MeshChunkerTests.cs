/*
 * Checks that MeshChunker.Split keeps each sub-mesh's triangles, in order, while swapping the last
 * two corners of each. A mesh that fits gives one plan whose indices are the mesh's own vertex
 * numbers; a split one gives plans with chunk-local indices, which Remap leads back to the mesh.
 */
using Dentworks.Engine;

namespace Dentworks.Desktop.Tests;

/// <summary>How triangles are laid out for upload: 16-bit chunks, sub-mesh ranges and the turned-round winding.</summary>
public sealed class MeshChunkerTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_mesh_that_fits_is_one_chunk_with_its_own_sub_mesh_ranges_and_every_triangle_turned_round()
    {
        var mesh = TwoSubMeshes(TestMeshes.Plane(10f, 4));

        var plan = Assert.Single(MeshChunker.Split(mesh));

        Assert.Null(plan.Remap);
        Assert.Equal(mesh.VertexCount, plan.VertexCount);
        Assert.Equal([mesh.GetIndexStart(0), mesh.GetIndexStart(1)], plan.SubMeshStart);
        Assert.Equal([mesh.GetIndexCount(0), mesh.GetIndexCount(1)], plan.SubMeshCount);
        var triangles = mesh.Triangles;
        for (var i = 0; i < triangles.Length; i += 3)
        {
            // A triangle (0, 1, 2) is expected as (0, 2, 1): the first corner stays and the
            // winding flips.
            Assert.Equal((triangles[i], triangles[i + 2], triangles[i + 1]), (plan.Indices[i], plan.Indices[i + 1], plan.Indices[i + 2]));
        }
    }

    [Theory]
    [InlineData(7)]
    [InlineData(12)]
    [InlineData(40)]
    public void A_mesh_with_too_many_vertices_is_split_keeping_every_triangle_in_its_sub_mesh(int maxVertices)
    {
        var mesh = TwoSubMeshes(TestMeshes.Plane(10f, 6));

        var plans = MeshChunker.Split(mesh, maxVertices);

        Assert.True(plans.Count > 1);
        for (var sub = 0; sub < 2; sub++)
        {
            var expected = new List<(int, int, int)>();
            var source = mesh.GetTriangles(sub);
            for (var i = 0; i < source.Length; i += 3)
            {
                expected.Add((source[i], source[i + 2], source[i + 1]));
            }

            // Gathered over the chunks in plan order, so a lost, repeated, reordered or misplaced
            // triangle makes the lists differ.
            var actual = new List<(int, int, int)>();
            foreach (var plan in plans)
            {
                Assert.InRange(plan.VertexCount, 3, maxVertices);
                // IsType also fails on null, so a split plan can't go without its remap.
                var remap = Assert.IsType<int[]>(plan.Remap);
                Assert.Equal(plan.VertexCount, remap.Length);
                // A chunk with a zero count for this sub-mesh adds nothing.
                for (var i = plan.SubMeshStart[sub]; i < plan.SubMeshStart[sub] + plan.SubMeshCount[sub]; i += 3)
                {
                    actual.Add((remap[plan.Indices[i]], remap[plan.Indices[i + 1]], remap[plan.Indices[i + 2]]));
                }
            }

            Assert.Equal(expected, actual);
        }
    }

    [Fact]
    public void A_mesh_without_triangles_has_nothing_to_upload()
    {
        // Vertices alone yield no plan, just like a mesh with nothing in it.
        var mesh = new Mesh("Points") { Vertices = [Vector3.Zero, Vector3.One, Vector3.UnitX] };

        Assert.Empty(MeshChunker.Split(mesh));
        Assert.Empty(MeshChunker.Split(new Mesh("Empty")));
    }

    // The first half of the triangles in sub-mesh 0, the rest in sub-mesh 1.
    private static Mesh TwoSubMeshes(Mesh mesh)
    {
        // Copied first, because the first SetTriangles call changes the mesh that both halves are
        // taken from.
        var all = mesh.Triangles.ToArray();
        // Dividing by 6 halves the triangle count and times 3 returns to indices, so the cut never
        // falls inside a triangle: 15 indices give 6 and 9.
        var half = all.Length / 6 * 3;
        mesh.SetTriangles(all[..half], 0);
        mesh.SetTriangles(all[half..], 1);
        return mesh;
    }
}

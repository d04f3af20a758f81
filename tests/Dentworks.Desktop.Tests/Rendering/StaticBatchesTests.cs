/*
 * Builds small scenes out of cubes and planes, hands `Renderer.All` to `StaticBatches.Build` and
 * checks the baked batches by counting triangles, comparing bounds and asking `Covers` about
 * single renderers. xUnit makes a new instance of the class for each test case, so no case sees
 * another's host or batches. The counts hold only while `Renderer.All` contains just what the
 * running test added. The last test goes on from `Build` to change one member, ask `Covers` and
 * then call `Refresh`, in that order.
 */
using Dentworks.Engine;

namespace Dentworks.Desktop.Tests;

/// <summary>Which renderers the static batches take, how they are cut up, and what takes a member out again: on a headless host.</summary>
public sealed class StaticBatchesTests : IDisposable
{
    /// <summary>
    /// Field initializers run in the order written, so the host exists before the materials and the
    /// mesh are made.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly Material fallback = new() { Name = "Default" };
    private readonly Material stone = ShowcaseScene.Material("Stone", new Color(0.6f, 0.6f, 0.6f), 0.2f);
    private readonly Mesh cube = TestMeshes.Cube();
    private readonly StaticBatches batches = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Only_static_opaque_renderers_with_a_steady_mesh_and_no_overrides_are_merged()
    {
        var a = ShowcaseScene.Add("A", cube, stone, new Vector3(1f, 0f, 1f));
        var b = ShowcaseScene.Add("B", cube, stone, new Vector3(3f, 0f, 1f));
        var onBody = ShowcaseScene.Add("On a body", cube, stone, new Vector3(5f, 0f, 1f));
        // From here each renderer differs from A and B in one respect, so a failing assertion
        // below points at the rule that broke.
        onBody.GameObject.AddComponent<Rigidbody>();
        var glass = ShowcaseScene.Material("Glass", new Color(0.5f, 0.7f, 0.9f, 0.3f), 0.9f);
        glass.Transparent = true;
        var seeThrough = ShowcaseScene.Add("Glass", cube, glass, new Vector3(7f, 0f, 1f));
        var tinted = ShowcaseScene.Add("Tinted", cube, stone, new Vector3(9f, 0f, 1f));
        var block = new MaterialPropertyBlock();
        block.SetColor(Surface.BaseColorProperty, new Color(1f, 0f, 0f));
        tinted.SetPropertyBlock(block);
        // A mesh of its own: marking the shared cube dynamic would rule out A and B as well.
        var denting = TestMeshes.Cube();
        denting.MarkDynamic();
        var dented = ShowcaseScene.Add("Dented", denting, stone, new Vector3(11f, 0f, 1f));

        batches.Build(Renderer.All, fallback, null);

        Assert.Equal(2, batches.MemberCount);
        Assert.True(batches.Covers(a, cube, fallback, 1));
        Assert.True(batches.Covers(b, cube, fallback, 1));
        Assert.False(batches.Covers(onBody, cube, fallback, 1));
        Assert.False(batches.Covers(seeThrough, cube, fallback, 1));
        Assert.False(batches.Covers(tinted, cube, fallback, 1));
        Assert.False(batches.Covers(dented, denting, fallback, 1));
        // Both cubes in one cell and material: one batch, in world space.
        var batch = Assert.Single(batches.Batches);
        // Three indices to a triangle and 12 triangles to a cube, so two cubes give 24.
        Assert.Equal(24, batch.Mesh!.Triangles.Length / 3);
        // The cubes stand at x = 1 and x = 3, so their joint box is centred on x = 2; vertices
        // left in the cube's own space would centre on zero.
        Assert.Equal(new Vector3(2f, 0f, 1f), batch.Bounds.Center);
    }

    [Fact]
    public void A_mesh_bigger_than_a_cell_is_cut_into_cells_and_small_things_stay_whole()
    {
        // 600 m of ground in 20 m squares, and a small cube straddling a cell's edge.
        ShowcaseScene.Add("Ground", TestMeshes.Plane(600f, 30), stone, Vector3.Zero);
        // Centred on the edge itself, so half the cube lies in either cell.
        ShowcaseScene.Add("Post", cube, stone, new Vector3(StaticBatches.CellSize, 0.5f, 10f));

        batches.Build(Renderer.All, fallback, null);

        var ground = batches.Batches.Where(b => !b.Small).ToList();
        Assert.True(ground.Count > 4, $"the ground went into {ground.Count} batches");
        Assert.All(ground, b => Assert.True(b.Bounds.Size.X < 600f && b.Bounds.Size.Z < 600f, $"a batch {b.Bounds.Size} across"));
        // 30 by 30 squares of two triangles are 1800: the sum shows that cutting neither loses a
        // triangle nor puts one in two batches.
        Assert.Equal(30 * 30 * 2, ground.Sum(b => b.Mesh!.Triangles.Length / 3));
        var post = Assert.Single(batches.Batches, b => b.Small);
        Assert.Equal(12, post.Mesh!.Triangles.Length / 3);
    }

    [Fact]
    public void A_cell_is_baked_part_by_part_each_with_bounds_holding_its_triangles_and_vertices_of_its_own()
    {
        // Ground filling one cell, and a box small enough to stay whole though it straddles two parts.
        var part = StaticBatches.CellSize / StaticBatches.PartsAcross;
        var half = StaticBatches.CellSize * 0.5f;
        // Two metres narrower than the cell and centred in it, which leaves a metre free on each
        // side, so no ground spills into a neighbouring cell.
        ShowcaseScene.Add("Ground", TestMeshes.Plane(StaticBatches.CellSize - 2f, 24), stone, new Vector3(half, 0f, half));
        ShowcaseScene.Add("Box", cube, stone, new Vector3(part, 0.5f, part * 0.5f));

        batches.Build(Renderer.All, fallback, null);

        var ground = Assert.Single(batches.Batches, b => !b.Small);
        var mesh = ground.Mesh!;
        Assert.Equal(StaticBatches.MaxParts, ground.Parts.Length);
        Assert.Equal(ground.Parts.Length, mesh.SubMeshCount);
        Assert.Equal(24 * 24 * 2, mesh.Triangles.Length / 3);
        // Below any vertex index, so the first part may start at vertex 0.
        var previousEnd = -1;
        for (var p = 0; p < mesh.SubMeshCount; p++)
        {
            var start = mesh.GetIndexStart(p);
            // Copied to an array because `Assert.All` and LINQ take sequences, not spans.
            var indices = mesh.Triangles.Slice(start, mesh.GetIndexCount(p)).ToArray();
            Assert.NotEmpty(indices);
            var bounds = ground.Parts[p];
            Assert.All(indices, i => Assert.True(bounds.Contains(mesh.Vertices[i]), $"vertex {mesh.Vertices[i]} outside part {p}, {bounds}"));
            // The 3 m of slack leaves room for whole triangles that reach over a part's edge.
            Assert.True(bounds.Size.X <= part + 3f && bounds.Size.Z <= part + 3f, $"part {p} is {bounds.Size} across");
            // Each part draws a range of vertices no other part uses.
            Assert.True(indices.Min() > previousEnd, $"part {p} shares vertices with the one before");
            // Comparing with the part before is enough: each range starts above the last one's
            // highest index, so it clears all the earlier ones too.
            previousEnd = indices.Max();
        }

        var box = Assert.Single(batches.Batches, b => b.Small);
        Assert.Single(box.Parts);
        Assert.Equal(12, box.Mesh!.Triangles.Length / 3);
    }

    /// <summary>
    /// "shadow flag" is handled by the switch's default branch, so a name added here needs a case
    /// of its own or it repeats that change.
    /// </summary>
    public static TheoryData<string> Changes => ["moved", "hidden", "material", "shadow flag"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_member_that_changes_is_taken_out_and_its_batch_is_baked_again_without_it(string change)
    {
        var stays = ShowcaseScene.Add("Stays", cube, stone, new Vector3(1f, 0f, 1f));
        var changes = ShowcaseScene.Add("Changes", cube, stone, new Vector3(3f, 0f, 1f));
        batches.Build(Renderer.All, fallback, null);
        // Both cubes must be in the one batch first, or the 12 triangles at the end would prove
        // nothing.
        Assert.Equal(24, Assert.Single(batches.Batches).Mesh!.Triangles.Length / 3);

        switch (change)
        {
            case "moved":
                changes.Transform.Position += new Vector3(0f, 0f, 2f);
                break;
            case "hidden":
                changes.GameObject.SetActive(false);
                break;
            case "material":
                changes.SharedMaterial = ShowcaseScene.Material("Brick", new Color(0.7f, 0.3f, 0.2f), 0.1f);
                break;
            default:
                changes.ShadowCasting = false;
                break;
        }

        const int Frame = 2;
        foreach (var renderer in Renderer.All)
        {
            var meshRenderer = (MeshRenderer)renderer;
            // Asked before `Refresh`: a changed member must already count as uncovered then, while
            // the unchanged one stays covered.
            var covered = batches.Covers(meshRenderer, meshRenderer.GetComponent<MeshFilter>()!.SharedMesh!, fallback, Frame);
            Assert.Equal(ReferenceEquals(renderer, stays), covered);
        }

        batches.Refresh(Frame, null);

        Assert.Equal(1, batches.MemberCount);
        var batch = Assert.Single(batches.Batches);
        Assert.Equal(12, batch.Mesh!.Triangles.Length / 3);
        // With only the cube at x = 1 left, the centre goes back from x = 2 to x = 1, so the
        // bounds were worked out anew along with the mesh.
        Assert.Equal(new Vector3(1f, 0f, 1f), batch.Bounds.Center);
    }
}

/*
 * Checks what a MeshFilter and a MeshRenderer share with other objects and what they copy for
 * themselves. Reading Mesh or Material has a side effect: it replaces the shared asset in that
 * component with a private copy, while the Shared properties read the slot without copying. The
 * tests therefore take care over the order of reads and compare by reference. The cloning tests
 * add the rule that clones start from the same references as their source, and the rest cover
 * property blocks and world bounds.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public sealed class RendererTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Builds the filter and renderer pair on one object. The order of materials is the slot order
    /// that the tests later read by index.
    /// </summary>
    private static (MeshFilter Filter, MeshRenderer Renderer) Drawn(GameObject go, Mesh mesh, params Material?[] materials)
    {
        var filter = go.AddComponent<MeshFilter>();
        filter.SharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = materials;
        return (filter, renderer);
    }

    // ---- private copies ----

    [Fact]
    public void FilterMeshCopiesTheSharedMeshOnceAndLeavesTheAssetAlone()
    {
        var asset = TestMeshes.SplitCube();
        var a = Drawn(new GameObject("a"), asset).Filter;
        var b = Drawn(new GameObject("b"), asset).Filter;

        // This first read makes the copy and puts it into the filter, which is why SharedMesh
        // returns the copy as well from here on. The second filter still points at the asset.
        var own = a.Mesh;
        Assert.NotSame(asset, own);
        Assert.Same(own, a.Mesh);
        Assert.Same(own, a.SharedMesh);
        Assert.True(a.HasOwnMesh);
        Assert.Same(asset, b.SharedMesh);
        Assert.False(b.HasOwnMesh);

        own.Vertices[0] = new Vector3(5, 5, 5);
        own.MarkModified();
        Assert.Equal(new Vector3(-1, -1, -1), asset.Vertices[0]);

        // Assigning another shared mesh drops the private copy: the next Mesh get copies the new one.
        a.SharedMesh = asset;
        Assert.False(a.HasOwnMesh);
        Assert.NotSame(own, a.Mesh);
    }

    [Fact]
    public void FilterWithoutAMeshGetsAnEmptyOwnMesh()
    {
        var filter = new GameObject("empty").AddComponent<MeshFilter>();
        Assert.Null(filter.SharedMesh);
        // Reading Mesh on a filter that has none creates an empty mesh and stores it, so
        // SharedMesh is no longer null afterwards.
        var mesh = filter.Mesh;
        Assert.Equal(0, mesh.VertexCount);
        Assert.Same(mesh, filter.SharedMesh);
    }

    [Fact]
    public void RendererMaterialIsAPrivateCopyAndSharedMaterialStaysUntouched()
    {
        var paint = new Material { Name = "paint", Color = Color.Red };
        var chrome = new Material { Name = "chrome" };
        var mesh = TestMeshes.SplitCube();
        var first = Drawn(new GameObject("first"), mesh, paint, chrome).Renderer;
        var second = Drawn(new GameObject("second"), mesh, paint, chrome).Renderer;

        // Material copies slot 0 alone, so slot 1 still holds the shared chrome asset until
        // Materials is read.
        var own = first.Material!;
        own.Color = Color.Blue;

        Assert.NotSame(paint, own);
        Assert.Same(own, first.Material);
        Assert.Same(own, first.SharedMaterial);
        Assert.Equal("paint (Instance)", own.Name);
        Assert.Equal(Color.Red, paint.Color);
        Assert.Same(paint, second.SharedMaterial);
        Assert.Same(chrome, first.GetSharedMaterial(1));

        // Materials copies the slots that are still shared and keeps the copy already made for
        // slot 0. A second read returns the same instances rather than copying again.
        var all = first.Materials;
        Assert.Same(own, all[0]);
        Assert.NotSame(chrome, all[1]);
        Assert.Same(all[1], first.Materials[1]);
        Assert.Same(chrome, second.GetSharedMaterial(1));
    }

    [Fact]
    public void SharedMaterialsIsCopiedInAndOut()
    {
        var paint = new Material();
        var renderer = new GameObject("r").AddComponent<MeshRenderer>();
        // With no material assigned there is nothing to copy, so the read gives null instead of a
        // new instance.
        Assert.Null(renderer.Material);
        var slots = new Material?[] { paint, null };
        renderer.SharedMaterials = slots;
        slots[0] = new Material();

        Assert.Same(paint, renderer.SharedMaterial);
        Assert.Equal(2, renderer.MaterialCount);
        // The getter hands out a fresh array, so this write changes a temporary and not the
        // renderer. To change slots, assign a whole array back.
        renderer.SharedMaterials[0] = null;
        Assert.Same(paint, renderer.SharedMaterial);
        Assert.Null(renderer.GetSharedMaterial(1));
        // Slot 1 exists but is empty and slot 7 does not exist; both read as null, so
        // MaterialCount is needed to tell them apart.
        Assert.Null(renderer.GetSharedMaterial(7));
    }

    // ---- cloning ----

    [Fact]
    public void InstantiateSharesMeshAndMaterialsOfTheTemplate()
    {
        var mesh = TestMeshes.SplitCube();
        var paint = new Material { Name = "paint" };
        var glass = new Material { Name = "glass", Transparent = true };
        var template = GameObject.CreateTemplate("Car");
        var body = new GameObject("Body", template.Transform);
        var (_, renderer) = Drawn(body, mesh, paint, glass);
        renderer.ShadowCasting = false;
        renderer.SortingOrder = 3;
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Yellow);
        renderer.SetPropertyBlock(block);

        var clone = EngineObject.Instantiate(template);
        var cloneBody = clone.Transform.Find("Body")!.GameObject;
        var cloneFilter = cloneBody.GetComponent<MeshFilter>()!;
        var cloneRenderer = cloneBody.GetComponent<MeshRenderer>()!;

        Assert.Same(mesh, cloneFilter.SharedMesh);
        Assert.Same(paint, cloneRenderer.GetSharedMaterial(0));
        Assert.Same(glass, cloneRenderer.GetSharedMaterial(1));
        Assert.False(cloneRenderer.ShadowCasting);
        Assert.Equal(3, cloneRenderer.SortingOrder);
        Assert.True(cloneRenderer.HasPropertyBlock);

        // The template never goes live; the clone does.
        Assert.Equal([cloneRenderer], Renderer.All.ToArray());

        // The clone's own copies do not reach the template or the assets.
        cloneRenderer.Material!.Color = Color.Green;
        // These reads through Material and Mesh give the clone its own copies, so the edits stay
        // there. The asset keeps its corner at (-1,-1,-1), and paint keeps white, the colour it
        // had without being set.
        cloneFilter.Mesh.Vertices[0] = Vector3.Zero;
        Assert.Same(paint, renderer.SharedMaterial);
        Assert.Equal(Color.White, paint.Color);
        Assert.Same(mesh, body.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal(new Vector3(-1, -1, -1), mesh.Vertices[0]);
    }

    [Fact]
    public void ClonesOfAnInstancedRendererMakeTheirOwnCopy()
    {
        var paint = new Material { Name = "paint" };
        var original = Drawn(new GameObject("car"), TestMeshes.SplitCube(), paint).Renderer;
        // The private copy now sits in the original's slot. The clone receives that reference as a
        // shared material but not the ownership, so its own first read of Material has to copy
        // again. Otherwise both renderers would edit one instance.
        var instanced = original.Material!;

        var clone = EngineObject.Instantiate(original);
        Assert.Same(instanced, clone.SharedMaterial);
        var cloneOwn = clone.Material!;
        Assert.NotSame(instanced, cloneOwn);
        Assert.Same(instanced, original.Material);
    }

    // ---- property blocks ----

    [Fact]
    public void SetPropertyBlockCopiesAndNullRemoves()
    {
        var renderer = new GameObject("r").AddComponent<MeshRenderer>();
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Red);
        renderer.SetPropertyBlock(block);
        // The renderer took a copy when the block was set, so turning this block blue has no
        // effect until it is set again.
        block.SetColor("_Color", Color.Blue);

        var read = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(read);
        Assert.Equal(Color.Red, read.GetColor("_Color"));
        Assert.True(renderer.HasPropertyBlock);

        renderer.SetPropertyBlock(null);
        Assert.False(renderer.HasPropertyBlock);
        // The block still holds red from the earlier read. Reading from a renderer without a block
        // clears it, so no stale values are left.
        renderer.GetPropertyBlock(read);
        Assert.True(read.IsEmpty);
    }

    // ---- bounds ----

    [Fact]
    public void WorldBoundsFollowTheTransformAndTheMesh()
    {
        var go = new GameObject("box");
        var (filter, renderer) = Drawn(go, TestMeshes.SplitCube());
        // The cube is centred on its own origin, so scale and rotation leave the centre at
        // (10,0,0) and affect the size alone.
        go.Transform.Position = new Vector3(10, 0, 0);
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        go.Transform.LocalScale = new Vector3(2, 1, 1);

        var diagonal = MathF.Sqrt(2f);
        var bounds = renderer.Bounds;
        MathAssert.Near(new Vector3(10, 0, 0), bounds.Center, 1e-5f);
        // A 4 × 2 × 2 box turned 45° about Z spans (4 + 2) / √2 in X and Y.
        MathAssert.Near(new Vector3(6 / diagonal, 6 / diagonal, 2), bounds.Size, 1e-4f);

        var parent = new GameObject("parent");
        // The parent is at the origin when the box joins it, so raising the parent by 5 afterwards
        // moves the centre from (10,0,0) to (10,5,0).
        go.Transform.SetParent(parent.Transform, true);
        parent.Transform.Position = new Vector3(0, 5, 0);
        MathAssert.Near(new Vector3(10, 5, 0), renderer.Bounds.Center, 1e-4f);

        filter.SharedMesh = null;
        // Without a mesh the bounds fall back to the default value, not to a point at the object's
        // position.
        Assert.Equal(default, renderer.Bounds);
    }
}

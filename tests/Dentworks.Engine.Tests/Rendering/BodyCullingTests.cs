using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

/// <summary>
/// The visibility pass tests the parts of a moving body together first; whatever it skips, every renderer's
/// IsVisible must be what its own box against every camera gives.
/// </summary>
public sealed class BodyCullingTests : IDisposable
{
    private readonly HeadlessHost host = new(new GameHostOptions { EchoLogToConsole = false, ScreenWidth = 800, ScreenHeight = 450 });

    public void Dispose() => host.Dispose();

    private static MeshRenderer Part(string name, Transform parent, Vector3 local, Mesh mesh, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = local;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material();
        return go.GetComponent<MeshRenderer>()!;
    }

    // A body with a shell, panels, a spinning wheel two levels down and a long mast sticking out far.
    private static (Rigidbody Body, Transform Root, Transform Wheel) Car(Vector3 at, int layer, bool kinematic, List<MeshRenderer> all)
    {
        var root = new GameObject("car") { Layer = layer };
        root.Transform.Position = at;
        root.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = kinematic;
        body.Interpolate = true;
        all.Add(Part("shell", root.Transform, Vector3.Zero, TestMeshes.SplitCube(1f), layer));
        all.Add(Part("hood", root.Transform, new Vector3(0f, 0.6f, 1.5f), TestMeshes.SplitCube(0.4f), layer));
        all.Add(Part("lamp", root.Transform, new Vector3(0.8f, 0.2f, 2.1f), TestMeshes.SplitCube(0.1f), 1));
        var axle = new GameObject("axle");
        axle.Transform.SetParent(root.Transform, false);
        axle.Transform.LocalPosition = new Vector3(1f, -0.4f, 1.3f);
        var wheel = Part("wheel", axle.Transform, Vector3.Zero, TestMeshes.SplitCube(0.35f), layer);
        all.Add(wheel);
        all.Add(Part("hub", wheel.Transform, new Vector3(0.2f, 0f, 0f), TestMeshes.SplitCube(0.1f), layer));
        all.Add(Part("mast", root.Transform, new Vector3(0f, 6f, -8f), TestMeshes.SplitCube(0.2f), layer));
        Trim(root.Transform, all, layer);
        return (body, root.Transform, wheel.Transform);
    }

    // Enough small parts that the body is worth testing as one (a real car has dozens).
    private static void Trim(Transform body, List<MeshRenderer> all, int layer = 0)
    {
        for (var i = 0; i < 8; i++)
        {
            all.Add(Part("trim", body, new Vector3(i % 2 == 0 ? -0.9f : 0.9f, 0.1f * i, i * 0.4f - 1.5f), TestMeshes.SplitCube(0.05f), layer));
        }
    }

    private static Camera MakeCamera(string name, Vector3 at, int mask)
    {
        var go = new GameObject(name) { Tag = Camera.MainCameraTag };
        go.Transform.Position = at;
        var camera = go.AddComponent<Camera>();
        camera.CullingMask = mask;
        camera.FarClipPlane = 80f;
        return camera;
    }

    // Each live renderer's own world box (from its mesh's corners) against each live camera that sees its layer.
    private static bool Expected(MeshRenderer renderer, Camera[] cameras)
    {
        if (!renderer.IsAlive() || !renderer.Enabled || !renderer.GameObject.ActiveInHierarchy)
        {
            return false;
        }

        var mesh = renderer.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh is null || mesh.VertexCount == 0)
        {
            return false;
        }

        var local = mesh.Bounds;
        var m = renderer.Transform.LocalToWorldMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = local.Center + local.Extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            var p = Vector3.Transform(corner, m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        var world = Bounds.FromMinMax(min, max);
        foreach (var camera in cameras)
        {
            if (camera.IsAlive() && camera.Enabled && camera.GameObject.ActiveInHierarchy
                && (camera.CullingMask & (1 << renderer.GameObject.Layer)) != 0 && camera.IsVisible(world))
            {
                return true;
            }
        }

        return false;
    }

    private static void AssertAllMatch(List<MeshRenderer> all, Camera[] cameras, int frame)
    {
        foreach (var renderer in all)
        {
            var expected = Expected(renderer, cameras);
            Assert.True(expected == renderer.IsVisible, $"frame {frame}: {renderer.Name} under {renderer.Transform.Parent?.GameObject.Name ?? "nothing"} is {(renderer.IsVisible ? "visible" : "hidden")}, its own box says {(expected ? "visible" : "hidden")}");
        }
    }

    [Fact]
    public void EveryRendererMatchesItsOwnFrustumTestWhileBodiesAndCamerasMove()
    {
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0f, -1.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);

        var all = new List<MeshRenderer>();
        var cars = new List<(Rigidbody Body, Transform Root, Transform Wheel)>();
        for (var i = 0; i < 8; i++)
        {
            cars.Add(Car(new Vector3((i % 4 - 1.5f) * 12f, 0.5f, (i / 4) * 15f), layer: i % 3 == 0 ? 8 : 0, kinematic: i % 2 == 1, all));
        }

        for (var i = 0; i < 6; i++)
        {
            all.Add(Part("house", new GameObject("block").Transform, new Vector3(i * 9f - 25f, 2f, 30f), TestMeshes.SplitCube(2f)));
        }

        // The second camera sees no cars' layer, so the result depends on the layer per camera.
        var cameras = new[] { MakeCamera("chase", new Vector3(0f, 4f, -20f), -1), MakeCamera("side", new Vector3(40f, 3f, 10f), ~(1 << 8)) };
        cameras[1].Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);

        var random = new System.Random(1234);
        float Next(float range) => (float)(random.NextDouble() * 2.0 - 1.0) * range;
        int seen = 0, hidden = 0;
        for (var frame = 0; frame < 400; frame++)
        {
            foreach (var (body, root, wheel) in cars)
            {
                wheel.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f);
                if (!body.IsAlive() || body.IsKinematic)
                {
                    root.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f);
                    root.Position += new Vector3(Next(0.8f), 0f, Next(0.8f));
                }
            }

            foreach (var camera in cameras)
            {
                camera.Transform.Position += new Vector3(Next(1.5f), Next(0.3f), Next(1.5f));
                camera.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, Next(0.15f));
            }

            var part = all[random.Next(all.Count)];
            var car = cars[random.Next(cars.Count)];
            switch (random.Next(12))
            {
                case 0:
                    // A teleport far enough to cross the view in one frame.
                    car.Root.Position = new Vector3(Next(40f), 0.5f, Next(40f) + 10f);
                    break;
                case 1:
                    part.Transform.SetParent(car.Root, random.Next(2) == 0);
                    break;
                case 2:
                    part.Transform.SetParent(null, true);
                    break;
                case 3:
                    part.Enabled = !part.Enabled;
                    break;
                case 4:
                    part.GameObject.SetActive(!part.GameObject.ActiveSelf);
                    break;
                case 5:
                    // A dent or a bulge: the mesh's bounds change, its transform does not.
                    var mesh = part.GetComponent<MeshFilter>()!.Mesh;
                    var scale = 0.6f + (float)random.NextDouble() * 1.2f;
                    mesh.Vertices = mesh.Vertices.Select(v => new Vector3(v.X * scale, v.Y, v.Z * (2f - scale))).ToArray();
                    break;
                case 6:
                    part.Transform.LocalPosition += new Vector3(Next(2f), Next(1f), Next(2f));
                    break;
                case 7:
                    cameras[random.Next(2)].Enabled = random.Next(3) != 0;
                    break;
            }

            if (frame == 150)
            {
                // A panel torn loose becomes a body of its own, still under its car.
                var hood = all.First(r => r.Name == "hood" && r.Transform.Parent?.GetComponent<Rigidbody>() is not null);
                hood.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
            }

            if (frame == 300)
            {
                // A car that stops being a body: its parts are tested alone from now on.
                EngineObject.Destroy(cars[0].Body);
            }

            if (random.Next(2) == 0)
            {
                part.Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
            }

            host.Step();
            AssertAllMatch(all, cameras, frame);
            foreach (var renderer in all)
            {
                if (renderer.IsVisible)
                {
                    seen++;
                }
                else
                {
                    hidden++;
                }
            }
        }

        // The run must have had plenty of both, else it proves nothing.
        Assert.True(seen > 2000 && hidden > 2000, $"{seen} visible, {hidden} hidden");
    }

    [Fact]
    public void APartFarFromItsBodyIsSeenWhenOnlyItIsInView()
    {
        var all = new List<MeshRenderer>();
        var (body, _, _) = Car(new Vector3(0f, 0f, 30f), 0, kinematic: true, all);
        var camera = MakeCamera("camera", new Vector3(0f, 6f, 0f), -1);
        camera.FieldOfView = 10f;
        var mast = all.Single(r => r.Name == "mast");
        var mesh = mast.GetComponent<MeshFilter>()!.Mesh;

        // The camera looks past the car at its mast only.
        camera.Transform.LookAt(new Vector3(0f, 6f, 22f));
        host.Step();
        Assert.True(mast.IsVisible);
        Assert.False(all.Single(r => r.Name == "shell").IsVisible);

        // The body moves, carrying the mast out of view; then the mast alone is stretched back into it.
        body.Transform.Position += new Vector3(30f, 0f, 0f);
        host.Step();
        Assert.False(mast.IsVisible);

        // The same mesh object dented in place: only its version tells.
        mesh.Vertices = mesh.Vertices.Select(v => new Vector3(v.X * 200f, v.Y, v.Z)).ToArray();
        host.Step();
        Assert.True(mast.IsVisible);
        AssertAllMatch(all, [camera], 2);
    }

    // Moving from one node of a body to another changes the sum of the local counts below the body by
    // 1 + (to - from): with the counts one apart the sum is the same as before, and only the re-parenting tells.
    // The rest of the body stays in view, so a stale box would keep the part "visible" with the body.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void APartMovedBetweenNodesOfOneBodyIsTestedWhereItNowIs(int countsApart)
    {
        var (root, trim) = BodyInView();
        var near = new GameObject("near");
        near.Transform.SetParent(root, false);
        var far = new GameObject("far");
        far.Transform.SetParent(root, false);
        far.Transform.LocalPosition = new Vector3(-60f, 0f, 0f);
        while (near.Transform.LocalVersion < far.Transform.LocalVersion + countsApart)
        {
            near.Transform.LocalPosition = near.Transform.LocalPosition;
        }

        while (far.Transform.LocalVersion + countsApart < near.Transform.LocalVersion)
        {
            far.Transform.LocalPosition = far.Transform.LocalPosition;
        }

        var part = Part("door", near.Transform, Vector3.Zero, TestMeshes.SplitCube(0.5f));
        var camera = Settle(root);
        Assert.True(part.IsVisible);

        part.Transform.SetParent(far.Transform, false);
        root.Position += new Vector3(0f, 0f, 1f);
        host.Step();
        Assert.False(part.IsVisible);
        AssertAllMatch([part, .. trim], [camera], 2);
    }

    [Fact]
    public void APartMovedOnItsMovingBodyIsTestedWhereItNowIs()
    {
        var (root, trim) = BodyInView();
        var axle = new GameObject("axle");
        axle.Transform.SetParent(root, false);
        var part = Part("door", axle.Transform, Vector3.Zero, TestMeshes.SplitCube(0.5f));
        var camera = Settle(root);
        Assert.True(part.IsVisible);

        // The node above the part moves on the body, in the same frame as the body.
        axle.Transform.LocalPosition = new Vector3(-60f, 0f, 0f);
        root.Position += new Vector3(0f, 0f, 1f);
        host.Step();
        Assert.False(part.IsVisible);
        AssertAllMatch([part, .. trim], [camera], 2);
    }

    // What can change under a part whose box has held in its body's frame for many frames, each taking the part
    // out of the view while the body keeps moving in it; then undone, bringing it back.
    public enum LateChange
    {
        NodeAboveMoves,
        OwnPoseMoves,
        MeshSwapped,
        MeshEditedInPlace,
        LayerHidden,
        FilterDestroyed,
        Disabled,
    }

    [Theory]
    [InlineData(LateChange.NodeAboveMoves)]
    [InlineData(LateChange.OwnPoseMoves)]
    [InlineData(LateChange.MeshSwapped)]
    [InlineData(LateChange.MeshEditedInPlace)]
    [InlineData(LateChange.LayerHidden)]
    [InlineData(LateChange.FilterDestroyed)]
    [InlineData(LateChange.Disabled)]
    public void APartSettledOnItsBodyFollowsALateChange(LateChange change)
    {
        var (root, trim) = BodyInView();
        var axle = new GameObject("axle");
        axle.Transform.SetParent(root, false);
        var part = Part("door", axle.Transform, Vector3.Zero, TestMeshes.SplitCube(0.5f));
        var camera = MakeCamera("camera", Vector3.Zero, ~(1 << 8));
        var near = part.GetComponent<MeshFilter>()!.SharedMesh!;
        var far = TestMeshes.SplitCube(0.5f);
        far.Vertices = far.Vertices.Select(v => v + new Vector3(-60f, 0f, 0f)).ToArray();

        void Frames(int count)
        {
            for (var i = 0; i < count; i++)
            {
                root.Position += new Vector3(0f, 0f, 0.2f);
                host.Step();
            }
        }

        Frames(20);
        Assert.True(part.IsVisible);

        // The change comes alone, some frames after the last one, so no box was being recomputed meanwhile.
        var filter = part.GetComponent<MeshFilter>()!;
        switch (change)
        {
            case LateChange.NodeAboveMoves:
                axle.Transform.LocalPosition = new Vector3(-60f, 0f, 0f);
                break;
            case LateChange.OwnPoseMoves:
                part.Transform.LocalPosition = new Vector3(-60f, 0f, 0f);
                break;
            case LateChange.MeshSwapped:
                filter.SharedMesh = far;
                break;
            case LateChange.MeshEditedInPlace:
                near.Vertices = near.Vertices.Select(v => v + new Vector3(-60f, 0f, 0f)).ToArray();
                break;
            case LateChange.LayerHidden:
                part.GameObject.Layer = 8;
                break;
            case LateChange.FilterDestroyed:
                EngineObject.DestroyImmediate(filter);
                break;
            case LateChange.Disabled:
                part.Enabled = false;
                break;
        }

        // Until the next pass it reads what the last one found (a disabled renderer is never visible).
        Assert.Equal(change != LateChange.Disabled, part.IsVisible);
        Frames(1);
        Assert.False(part.IsVisible);
        AssertAllMatch([part, .. trim], [camera], 21);
        Frames(10);
        Assert.False(part.IsVisible);

        switch (change)
        {
            case LateChange.NodeAboveMoves:
                axle.Transform.LocalPosition = Vector3.Zero;
                break;
            case LateChange.OwnPoseMoves:
                part.Transform.LocalPosition = Vector3.Zero;
                break;
            case LateChange.MeshSwapped:
                filter.SharedMesh = near;
                break;
            case LateChange.MeshEditedInPlace:
                near.Vertices = near.Vertices.Select(v => v + new Vector3(60f, 0f, 0f)).ToArray();
                break;
            case LateChange.LayerHidden:
                part.GameObject.Layer = 0;
                break;
            case LateChange.FilterDestroyed:
                part.GameObject.AddComponent<MeshFilter>().SharedMesh = near;
                break;
            case LateChange.Disabled:
                part.Enabled = true;
                break;
        }

        Frames(1);
        Assert.True(part.IsVisible);
        AssertAllMatch([part, .. trim], [camera], 32);

        // And once more after it settled again: the first change must not have used up the watch on it.
        Frames(10);
        axle.Transform.LocalPosition = new Vector3(-60f, 0f, 0f);
        Frames(1);
        Assert.False(part.IsVisible);
        AssertAllMatch([part, .. trim], [camera], 43);
    }

    [Fact]
    public void PartsSettledOnABodyAreHiddenWhileNoCameraIsLeft()
    {
        var (root, trim) = BodyInView();
        var camera = MakeCamera("camera", Vector3.Zero, -1);
        for (var i = 0; i < 10; i++)
        {
            root.Position += new Vector3(0f, 0f, 0.2f);
            host.Step();
        }

        Assert.All(trim, part => Assert.True(part.IsVisible));
        camera.Enabled = false;
        root.Position += new Vector3(0f, 0f, 0.2f);
        host.Step();
        Assert.All(trim, part => Assert.False(part.IsVisible));

        camera.Enabled = true;
        root.Position += new Vector3(0f, 0f, 0.2f);
        host.Step();
        Assert.All(trim, part => Assert.True(part.IsVisible));
        AssertAllMatch(trim, [camera], 12);
    }

    private static (Transform Root, List<MeshRenderer> Trim) BodyInView()
    {
        var root = new GameObject("car");
        root.Transform.Position = new Vector3(0f, 0f, 20f);
        root.AddComponent<BoxCollider>();
        root.AddComponent<Rigidbody>().IsKinematic = true;
        var trim = new List<MeshRenderer>();
        Trim(root.Transform, trim);
        return (root.Transform, trim);
    }

    // Two frames of the body moving, so that its parts have settled boxes in its frame.
    private Camera Settle(Transform root)
    {
        var camera = MakeCamera("camera", Vector3.Zero, -1);
        host.Step();
        root.Position += new Vector3(0f, 0f, 1f);
        host.Step();
        return camera;
    }
}

/*
 * Checks which renderers count as visible to the live cameras, and when renderers and lights join
 * or leave their global lists. The helpers build a camera or a box, a test changes the scene, and
 * host.Step() runs the visibility pass whose result IsVisible reports. A change to position, mesh,
 * mask or camera is therefore followed by a step before it is checked. Renderer.All and Light.All
 * are static, so the tests count on each starting with an empty scene from its own host.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public sealed class VisibilityTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The camera stays at the origin with its default settings, and the tests rely on it looking
    /// along +Z.
    /// </summary>
    private static Camera MakeCamera()
    {
        var go = new GameObject("camera") { Tag = Camera.MainCameraTag };
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Without a mesh the box is the 2 m cube, so it reaches 1 m from its position along each axis.
    /// The distances in the tests depend on that size.
    /// </summary>
    private static MeshRenderer MakeBox(Vector3 position, int layer = 0, Mesh? mesh = null)
    {
        var go = new GameObject("box") { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh ?? TestMeshes.SplitCube();
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material();
        return renderer;
    }

    /// <summary>
    /// The cases lie in front of the camera, behind it and around the far limit. At 999 the box
    /// spans z 998 to 1000 and is seen; at 1002 it begins at 1001 and is not.
    /// </summary>
    public static TheoryData<float, bool> Distances => new()
    {
        { 10f, true },
        { -10f, false },
        { 1002f, false },
        { 999f, true },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void ObjectsAreVisibleOnlyInsideTheViewVolume(float z, bool expected)
    {
        MakeCamera();
        var box = MakeBox(new Vector3(0, 0, z));
        host.Step();
        Assert.Equal(expected, box.IsVisible);
    }

    [Fact]
    public void NothingIsVisibleWithoutALiveCamera()
    {
        var box = MakeBox(new Vector3(0, 0, 10));
        host.Step();
        Assert.False(box.IsVisible);

        var camera = MakeCamera();
        host.Step();
        Assert.True(box.IsVisible);

        // A disabled camera counts as no camera, even though its object is still there.
        camera.Enabled = false;
        host.Step();
        Assert.False(box.IsVisible);
    }

    [Fact]
    public void CullingMaskDecidesPerLayerAndAnyCameraSuffices()
    {
        var camera = MakeCamera();
        // This clears bit 8 alone, so layer 8 is hidden from this camera and layer 9 is still
        // drawn.
        camera.CullingMask = ~(1 << 8);
        var car = MakeBox(new Vector3(0, 0, 10), layer: 8);
        var road = MakeBox(new Vector3(3, 0, 10), layer: 9);
        host.Step();
        Assert.False(car.IsVisible);
        Assert.True(road.IsVisible);

        // The second camera stands at z = 30 and is turned half round about Y, so it looks back
        // along -Z at the car 20 m away. It sees layer 8 alone, and visibility is the union over
        // the cameras.
        var carCamera = new GameObject("car cam").AddComponent<Camera>();
        carCamera.CullingMask = 1 << 8;
        carCamera.Transform.Position = new Vector3(0, 0, 30);
        carCamera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        host.Step();
        Assert.True(car.IsVisible);
        Assert.True(road.IsVisible);
    }

    [Fact]
    public void DisablingOrDeactivatingUnregistersTheRenderer()
    {
        MakeCamera();
        var box = MakeBox(new Vector3(0, 0, 10));
        var other = MakeBox(new Vector3(1, 0, 10));
        host.Step();
        Assert.Equal(2, Renderer.All.Length);

        // Disabling takes effect at once: the list and IsVisible are checked before the next step.
        box.Enabled = false;
        Assert.False(box.IsVisible);
        Assert.Equal([other], Renderer.All.ToArray());
        host.Step();
        Assert.False(box.IsVisible);

        box.Enabled = true;
        other.GameObject.SetActive(false);
        Assert.Equal([box], Renderer.All.ToArray());
        host.Step();
        Assert.True(box.IsVisible);
        Assert.False(other.IsVisible);

        // The other box is already unlisted through its inactive object, so the list is empty once
        // this one is destroyed and a step has run.
        EngineObject.Destroy(box.GameObject);
        host.Step();
        Assert.True(Renderer.All.IsEmpty);
    }

    [Fact]
    public void MovingTheObjectOrItsParentUpdatesVisibility()
    {
        MakeCamera();
        var parent = new GameObject("parent");
        var box = MakeBox(new Vector3(0, 0, -10));
        box.Transform.SetParent(parent.Transform, true);
        host.Step();
        Assert.False(box.IsVisible);

        // The box keeps its local z of -10, so moving the parent to 20 puts it at world z = 10, in
        // view.
        parent.Transform.Position = new Vector3(0, 0, 20);
        host.Step();
        Assert.True(box.IsVisible);

        // Parent 20 plus local -40 gives world z = -20, behind the camera again.
        box.Transform.LocalPosition = new Vector3(0, 0, -40);
        host.Step();
        Assert.False(box.IsVisible);
    }

    [Fact]
    public void ChangingTheMeshUpdatesVisibility()
    {
        MakeCamera();
        // Just outside the right edge of the view (half-width at z = 10 is about 10.3 for 16:9).
        var box = MakeBox(new Vector3(14, 0, 10));
        var filter = box.GetComponent<MeshFilter>()!;
        host.Step();
        Assert.False(box.IsVisible);

        // Four times the size makes the box span x from 10 to 18 and z from 6 to 14, which reaches
        // into the view. The vertices change in place, so the bounds must follow without the mesh
        // being assigned again.
        var mesh = filter.Mesh;
        var grown = mesh.Vertices.Select(v => v * 4f).ToArray();
        mesh.Vertices = grown;
        host.Step();
        Assert.True(box.IsVisible);

        filter.SharedMesh = TestMeshes.SplitCube();
        host.Step();
        Assert.False(box.IsVisible);

        // A mesh without vertices has nothing to show and must pass through the step without an
        // exception.
        filter.SharedMesh = new Mesh();
        host.Step();
        Assert.False(box.IsVisible);
    }

    [Fact]
    public void TheHostHasOneVisibilityPassThatCountsVisibleRenderers()
    {
        MakeCamera();
        MakeBox(new Vector3(0, 0, 10));
        MakeBox(new Vector3(0, 0, 20));
        MakeBox(new Vector3(0, 0, -20));
        host.Step();

        var passes = host.Systems.OfType<RenderingSystem>().ToList();
        Assert.Single(passes);
        Assert.Same(passes[0], RenderingSystem.For(host));
        // The boxes at z = 10 and 20 count; the one at -20 is behind the camera.
        Assert.Equal(2, passes[0].VisibleCount);
    }

    [Fact]
    public void LightsRegisterWhileLive()
    {
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        var lamp = new GameObject("lamp").AddComponent<Light>();
        Assert.Equal(2, Light.All.Length);

        // Enabling and activating change the list at once, so no step is needed here.
        lamp.Enabled = false;
        Assert.Equal([sun], Light.All.ToArray());
        lamp.Enabled = true;
        sun.GameObject.SetActive(false);
        Assert.Equal([lamp], Light.All.ToArray());
        Assert.Equal(LightType.Point, lamp.Type);
    }

    [Fact]
    public void BadLightValuesAreRefusedWithAnError()
    {
        var light = new GameObject("lamp").AddComponent<Light>();
        light.Range = -1f;
        light.Intensity = float.NaN;
        light.SpotAngle = 180f;
        light.Type = (LightType)42;

        // Each refused value leaves the default in place. The four errors concern different
        // properties, so the log doesn't fold them into one.
        Assert.Equal(10f, light.Range);
        Assert.Equal(1f, light.Intensity);
        Assert.Equal(30f, light.SpotAngle);
        Assert.Equal(LightType.Point, light.Type);
        Assert.Equal(4, host.Log.Count(LogType.Error));
    }
}

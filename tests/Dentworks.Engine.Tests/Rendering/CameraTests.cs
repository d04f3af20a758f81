/*
 * Checks a Camera's screen mapping, matrices, frustum, setting validation, live-camera registry
 * and cloning against hand-computed values. A headless host with an 800 by 400 screen supplies the
 * environment, which fixes the default aspect at 2 and the screen centre at (400, 200). MakeCamera
 * builds a camera on a new game object, and the tests then query it directly without running
 * frames. The registry behind Camera.Main and Camera.AllCameras is static, so those tests rely on
 * no live camera remaining from an earlier one.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost host = new(new GameHostOptions { EchoLogToConsole = false, ScreenWidth = 800, ScreenHeight = 400 });

    public void Dispose() => host.Dispose();

    private static Camera MakeCamera(string name = "cam", Vector3 position = default, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        // The parameter is nullable because a default Quaternion is all zeros, which is not a
        // rotation; null stands for identity.
        go.Transform.Rotation = rotation ?? Quaternion.Identity;
        return go.AddComponent<Camera>();
    }

    // ---- screen mapping ----

    [Fact]
    public void StraightAheadIsTheCentreRightIsRightAndUpIsAbove()
    {
        var camera = MakeCamera();

        // X and Y are pixels, while Z carries the distance along the view direction in world
        // units.
        MathAssert.Near(new Vector3(400, 200, 10), camera.WorldToScreenPoint(new Vector3(0, 0, 10)), 1e-3f);
        var right = camera.WorldToScreenPoint(new Vector3(1, 0, 10));
        Assert.True(right.X > 400f && MathF.Abs(right.Y - 200f) < 1e-3f, $"right: {right}");
        var up = camera.WorldToScreenPoint(new Vector3(0, 1, 10));
        // Screen y grows downwards, so a point above the axis has a smaller Y than the centre.
        Assert.True(up.Y < 200f && MathF.Abs(up.X - 400f) < 1e-3f, $"up: {up}");
        // A point behind the camera still gets a result, and callers can recognise it by its
        // negative Z.
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 0, -10)).Z < 0f);
    }

    [Fact]
    public void FieldOfViewIsVerticalAndTheWidthFollowsTheAspect()
    {
        var camera = MakeCamera();
        // Half of the default 60 degree field of view. At depth 10 the view reaches 0.577 * 10 =
        // 5.77 up and down, so a point at that height lands on pixel row 0.
        var tan = MathF.Tan(30f * MathF.PI / 180f);

        MathAssert.Near(new Vector3(400, 0, 10), camera.WorldToScreenPoint(new Vector3(0, tan * 10, 10)), 1e-2f);
        // With aspect 2 the half width at depth 10 is 11.55, twice the half height, which puts
        // this point in the bottom left corner.
        MathAssert.Near(new Vector3(0, 400, 10), camera.WorldToScreenPoint(new Vector3(-tan * 20, -tan * 10, 10)), 1e-2f);
        Assert.Equal(2f, camera.Aspect);
        // An assigned aspect overrides the screen's. The half width shrinks to 5.77, yet that
        // point still maps to the right edge at 800, because the view is stretched over the full
        // screen.
        camera.Aspect = 1f;
        MathAssert.Near(new Vector3(800, 200, 10), camera.WorldToScreenPoint(new Vector3(tan * 10, 0, 10)), 1e-2f);
        camera.ResetAspect();
        Assert.Equal(2f, camera.Aspect);
    }

    [Fact]
    public void TurnedCameraKeepsTheLeftHandedFrame()
    {
        // Turned +90° about Y the camera looks along +X, and its right is -Z.
        var camera = MakeCamera(rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));

        MathAssert.Near(new Vector3(400, 200, 10), camera.WorldToScreenPoint(new Vector3(10, 0, 0)), 1e-3f);
        Assert.True(camera.WorldToScreenPoint(new Vector3(10, 0, -1)).X > 400f);
    }

    public static TheoryData<bool, float, float, float> Points => new()
    {
        { false, 0, 0, 10 },
        { false, 3, -2, 25 },
        { false, -40, 12, 90 },
        { true, 0, 0, 10 },
        { true, -2, 3, 40 },
    };

    /// <summary>
    /// The rows hold a position in camera space, so z is also the depth that the screen point must
    /// report.
    /// </summary>
    [Theory]
    [MemberData(nameof(Points))]
    public void ScreenMappingAndRaysRoundTrip(bool orthographic, float x, float y, float z)
    {
        var camera = MakeCamera(position: new Vector3(5, 2, -3), rotation: Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, 0.1f));
        camera.Orthographic = orthographic;
        // Rotates and then translates by hand, so the expected world point does not depend on the
        // camera matrices.
        var world = Vector3.Transform(new Vector3(x, y, z), camera.Transform.Rotation) + camera.Transform.Position;

        var screen = camera.WorldToScreenPoint(world);
        MathAssert.Near(z, screen.Z, 1e-3f);
        MathAssert.Near(world, camera.ScreenToWorldPoint(screen), 1e-3f);
        MathAssert.Near(world, camera.ViewportToWorldPoint(camera.WorldToViewportPoint(world)), 1e-3f);

        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        MathAssert.Near(1f, ray.Direction.Length(), 1e-5f);
        // Rays start on the near plane and not at the camera position, measured here along the
        // forward axis.
        MathAssert.Near(camera.NearClipPlane, Vector3.Dot(ray.Origin - camera.Transform.Position, camera.Transform.Forward), 1e-4f);
        // With a unit direction the dot product is the distance along the ray to the point nearest
        // the target. That point equals the target only if the ray really passes through it.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        MathAssert.Near(world, ray.GetPoint(along), 1e-3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MatricesAgreeWithTheScreenMapping(bool orthographic)
    {
        var camera = MakeCamera(position: new Vector3(1, 2, 3), rotation: Quaternion.CreateFromYawPitchRoll(-0.7f, 0.3f, 0f));
        camera.Orthographic = orthographic;
        camera.NearClipPlane = 0.5f;
        camera.FarClipPlane = 200f;
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first and
        // the projection second.
        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix;

        // The second point has near-plane depth but lies far to the side, outside the perspective
        // view, so the mapping must not clamp. The third lies on the far plane.
        foreach (var local in new[] { new Vector3(1, -2, 5), new Vector3(-3, 1, 0.5f), new Vector3(0, 0, 200) })
        {
            var world = Vector3.Transform(local, camera.CameraToWorldMatrix);
            MathAssert.Near(local, Vector3.Transform(world, camera.ViewMatrix), 1e-4f);
            var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            var viewport = camera.WorldToViewportPoint(world);
            // Clip space runs from -1 to 1 with y up, the viewport from 0 to 1 with y down. That
            // is why y is subtracted here and x is added.
            MathAssert.Near((ndc.X + 1f) / 2f, viewport.X, 1e-4f);
            MathAssert.Near((1f - ndc.Y) / 2f, viewport.Y, 1e-4f);
            if (!orthographic)
            {
                // A perspective projection stores the view depth in W for the later divide. An
                // orthographic one does not, so the check is left out there.
                MathAssert.Near(local.Z, clip.W, 1e-4f);
            }
        }

        // Depth runs 0 at the near plane to 1 at the far plane.
        var near = Vector4.Transform(new Vector4(0, 0, 0.5f, 1), camera.ProjectionMatrix);
        var far = Vector4.Transform(new Vector4(0, 0, 200f, 1), camera.ProjectionMatrix);
        MathAssert.Near(0f, near.Z / near.W, 1e-5f);
        MathAssert.Near(1f, far.Z / far.W, 1e-5f);
    }

    // ---- frustum ----

    public static TheoryData<float, float, float, float, bool> Boxes => new()
    {
        { 0, 0, 10, 1, true },
        { 0, 0, -10, 1, false },
        { 0, 0, 1001, 0.5f, false },
        { 0, 0, 1000.2f, 0.5f, true },
        { 0, 0, 0.1f, 0.1f, false },
        { 30, 0, 10, 1, false },
        { 30, 0, 10, 20, true },
        { 0, 6.5f, 10, 1, true },
        { 0, 7.5f, 10, 1, false },
    };

    /// <summary>
    /// The upper plane decides the last two rows. The box reaches depth 11, where the view is 11 *
    /// 0.577 = 6.35 high: a bottom edge at 5.5 is inside, one at 6.5 is outside. For the far plane
    /// at 1000, a front face at 999.7 counts as visible and one at 1000.5 does not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Boxes))]
    public void FrustumTestMatchesTheViewVolume(float x, float y, float z, float halfSize, bool expected)
    {
        var camera = MakeCamera();
        // Bounds takes a full size, hence the doubling of the half size.
        Assert.Equal(expected, camera.IsVisible(new Bounds(new Vector3(x, y, z), Vector3.One * halfSize * 2)));
    }

    [Fact]
    public void FrustumPlanesPointInwards()
    {
        var camera = MakeCamera(position: new Vector3(0, 1, 0), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        Span<Plane> planes = stackalloc Plane[6];
        camera.CalculateFrustumPlanes(planes);
        // A point on the axis 50 units ahead lies between the near and far planes, so its signed
        // distance must be positive for all six.
        var inside = camera.Transform.Position + camera.Transform.Forward * 50f;
        foreach (var plane in planes)
        {
            Assert.True(Plane.DotCoordinate(plane, inside) > 0f);
        }

        // The order of the planes matters to callers: index 4 is the near plane, facing forward,
        // and index 5 is the far plane, which contains the point 1000 units ahead.
        MathAssert.Near(camera.Transform.Forward, planes[4].Normal, 1e-5f);
        MathAssert.Near(0f, Plane.DotCoordinate(planes[5], camera.Transform.Position + camera.Transform.Forward * 1000f), 1e-2f);
    }

    // ---- settings ----

    public static TheoryData<string, float> BadSettings => new()
    {
        { "fov", 0f },
        { "fov", 180f },
        { "fov", float.NaN },
        { "near", 0f },
        { "near", 2000f },
        { "far", 0.1f },
        { "far", float.PositiveInfinity },
        { "aspect", -1f },
        { "size", 0f },
    };

    /// <summary>
    /// Near and far are also checked against each other: 2000 is refused as near because far is
    /// 1000, and 0.1 as far because near is 0.3.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadSettings))]
    public void BadSettingsAreRefusedWithAnError(string setting, float value)
    {
        var camera = MakeCamera();
        switch (setting)
        {
            case "fov": camera.FieldOfView = value; break;
            case "near": camera.NearClipPlane = value; break;
            case "far": camera.FarClipPlane = value; break;
            case "aspect": camera.Aspect = value; break;
            default: camera.OrthographicSize = value; break;
        }

        // Reads back all five settings, not just the one assigned, since a refused value must
        // leave the whole camera at its defaults. Exactly one error may be logged for it.
        Assert.Equal(60f, camera.FieldOfView);
        Assert.Equal(0.3f, camera.NearClipPlane);
        Assert.Equal(1000f, camera.FarClipPlane);
        Assert.Equal(2f, camera.Aspect);
        Assert.Equal(5f, camera.OrthographicSize);
        Assert.Equal(1, host.Log.Count(LogType.Error));
    }

    // ---- registry ----

    [Fact]
    public void MainPrefersTheTaggedCameraAndFallsBackToTheFirstLive()
    {
        Assert.Null(Camera.Main);
        var first = MakeCamera("first");
        var second = MakeCamera("second");
        // With no tagged camera, the one created first wins.
        Assert.Same(first, Camera.Main);

        var tagged = MakeCamera("tagged");
        tagged.Tag = Camera.MainCameraTag;
        Assert.Same(tagged, Camera.Main);

        tagged.Enabled = false;
        Assert.Same(first, Camera.Main);
        // Deactivating the game object takes a camera out of the running just as disabling the
        // component does.
        first.GameObject.SetActive(false);
        Assert.Same(second, Camera.Main);
        // The tag stays on a disabled camera, so enabling it again restores its priority without
        // further calls.
        tagged.Enabled = true;
        Assert.Same(tagged, Camera.Main);
    }

    [Fact]
    public void AllCamerasAreTheLiveOnesByDepth()
    {
        var back = MakeCamera("back");
        back.Depth = 5;
        var front = MakeCamera("front");
        front.Depth = -1;
        Assert.Equal([front, back], Camera.AllCameras.ToArray());
        var off = MakeCamera("off");
        off.Enabled = false;
        Assert.Equal([front, back], Camera.AllCameras.ToArray());
        // Keeps its default depth, which has to sort between -1 and 5.
        var middle = MakeCamera("middle");

        Assert.Equal([front, middle, back], Camera.AllCameras.ToArray());
        // Changing the depth of a camera that is already listed must reorder the list, here from
        // the middle to the end.
        middle.Depth = 10;
        Assert.Equal([front, back, middle], Camera.AllCameras.ToArray());
        // Immediate destruction takes effect without a frame running, so the next read no longer
        // contains the camera.
        EngineObject.DestroyImmediate(back.GameObject);
        Assert.Equal([front, middle], Camera.AllCameras.ToArray());
    }

    [Fact]
    public void InstantiatedCameraKeepsItsSettings()
    {
        var template = GameObject.CreateTemplate("rig");
        var camera = template.AddComponent<Camera>();
        camera.FieldOfView = 75f;
        camera.FarClipPlane = 300f;
        camera.CullingMask = 1 << 8;
        camera.ClearColor = Color.Black;

        // A camera on a template is not live and stays out of the registry until a clone is made.
        Assert.True(Camera.AllCameras.IsEmpty);
        var clone = EngineObject.Instantiate(template).GetComponent<Camera>()!;
        Assert.Equal(75f, clone.FieldOfView);
        Assert.Equal(300f, clone.FarClipPlane);
        Assert.Equal(1 << 8, clone.CullingMask);
        Assert.Equal(Color.Black, clone.ClearColor);
        // The clone has no tag set here and becomes the main camera as the only live one.
        Assert.Same(clone, Camera.Main);
    }
}

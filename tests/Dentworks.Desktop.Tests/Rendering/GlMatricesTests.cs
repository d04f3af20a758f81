using System.Runtime.InteropServices;
using Dentworks.Engine;

namespace Dentworks.Desktop.Tests;

/// <summary>
/// The conversion at the OpenGL boundary, checked the way the GPU sees it: matrices go through the memory layout
/// Rlgl.SetUniformMatrix uploads and GLSL's column-vector product, and must land where the engine's own
/// camera matrices put the same points.
/// </summary>
public sealed class GlMatricesTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    public static TheoryData<float, float, float, float, float> Poses => new()
    {
        // position x, y, z, yaw, pitch
        { 0f, 0f, 0f, 0f, 0f },
        { 3f, 2f, -10f, 0f, 15f },
        { -20f, 5f, 40f, 135f, -20f },
        { 7f, 1.5f, 7f, 271f, 60f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Points_land_where_the_engine_camera_puts_them_with_depth_remapped(float x, float y, float z, float yaw, float pitch)
    {
        var camera = MakeCamera(new Vector3(x, y, z), yaw, pitch);
        var ours = camera.ViewMatrix * camera.ProjectionMatrix;
        var gl = GlViewProjection(camera);
        var forward = camera.Transform.Forward;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;

        foreach (var (along, across, above) in new[] { (1f, 0f, 0f), (5f, 2f, -1f), (50f, -30f, 12f), (900f, 100f, 300f) })
        {
            var point = camera.Transform.Position + forward * along + right * across + up * above;
            var expected = Vector4.Transform(new Vector4(point, 1f), ours);
            var actual = ThroughGpu(gl, point);

            Assert.Equal(expected.X / expected.W, actual.X / actual.W, 4);
            Assert.Equal(expected.Y / expected.W, actual.Y / actual.W, 4);
            // Our depth runs 0..1, OpenGL's -1..1, both from the near to the far plane.
            Assert.Equal(2f * expected.Z / expected.W - 1f, actual.Z / actual.W, 3);
        }
    }

    [Fact]
    public void Right_is_right_up_is_up_and_the_near_and_far_planes_bound_the_depth()
    {
        var camera = MakeCamera(Vector3.Zero, 0f, 0f);
        camera.NearClipPlane = 0.5f;
        camera.FarClipPlane = 200f;
        var gl = GlViewProjection(camera);

        var rightPoint = Ndc(ThroughGpu(gl, new Vector3(2f, 0f, 10f)));
        var upPoint = Ndc(ThroughGpu(gl, new Vector3(0f, 2f, 10f)));
        var near = Ndc(ThroughGpu(gl, new Vector3(0f, 0f, 0.5f)));
        var far = Ndc(ThroughGpu(gl, new Vector3(0f, 0f, 200f)));

        Assert.True(rightPoint.X > 0f && MathF.Abs(rightPoint.Y) < 1e-5f);
        Assert.True(upPoint.Y > 0f && MathF.Abs(upPoint.X) < 1e-5f);
        Assert.Equal(-1f, near.Z, 4);
        Assert.Equal(1f, far.Z, 4);
        // The mirror: OpenGL's camera looks down -Z.
        Assert.True(Vector3.Transform(new Vector3(0f, 0f, 10f), GlMatrices.ViewToGl(camera.ViewMatrix)).Z < 0f);
    }

    [Fact]
    public void An_orthographic_camera_matches_too()
    {
        var camera = MakeCamera(new Vector3(1f, 30f, -2f), 20f, 90f);
        camera.Orthographic = true;
        camera.OrthographicSize = 12f;
        var ours = camera.ViewMatrix * camera.ProjectionMatrix;
        var gl = GlMatrices.ViewToGl(camera.ViewMatrix)
            * GlMatrices.Orthographic(camera.OrthographicSize, camera.Aspect, camera.NearClipPlane, camera.FarClipPlane);

        var point = new Vector3(6f, 2f, 3f);
        var expected = Vector4.Transform(new Vector4(point, 1f), ours);
        var actual = ThroughGpu(gl, point);

        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(2f * expected.Z - 1f, actual.Z, 4);
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void After_upload_only_the_outside_of_a_cube_faces_the_camera(float x, float y, float z, float yaw, float pitch)
    {
        // Seen from outside: move the cube in front of the camera.
        var camera = MakeCamera(new Vector3(x, y, z), yaw, pitch);
        var centre = camera.Transform.Position + camera.Transform.Forward * 6f + camera.Transform.Right * 0.7f;
        var cube = TestMeshes.Cube(2f);
        var plan = Assert.Single(MeshChunker.Split(cube));
        var gl = GlViewProjection(camera);
        var vertices = cube.Vertices;

        var front = 0;
        for (var i = 0; i < plan.Indices.Length; i += 3)
        {
            var a = vertices[plan.Indices[i]] + centre;
            var b = vertices[plan.Indices[i + 1]] + centre;
            var c = vertices[plan.Indices[i + 2]] + centre;
            // The engine's outward normal uses the original order, which the upload turned round.
            var outward = Vector3.Cross(c - a, b - a);
            var facesCamera = Vector3.Dot(outward, camera.Transform.Position - a) > 0f;

            // OpenGL keeps counter-clockwise triangles in window space (y up) and culls the rest.
            var area = SignedArea(Ndc(ThroughGpu(gl, a)), Ndc(ThroughGpu(gl, b)), Ndc(ThroughGpu(gl, c)));
            Assert.Equal(facesCamera, area > 0f);
            front += facesCamera ? 1 : 0;
        }

        Assert.InRange(front, 2, 6);
    }

    [Fact]
    public void Each_shadow_tile_spans_its_square_and_all_share_one_depth_with_what_is_nearer_the_sun_in_front()
    {
        var direction = Vector3.Normalize(new Vector3(0.4f, -0.8f, 0.45f));
        var cascades = new ShadowCascades();
        cascades.Fit(new Vector3(10f, 2f, -5f), Vector3.UnitZ, direction, [16f, 80f], 1024);
        var probe = new Vector3(12f, 0.5f, 1f);

        for (var i = 0; i < cascades.Count; i++)
        {
            var m = cascades.Projection(i);
            var c = cascades.Centre(i);
            var h = cascades.HalfSize(i);
            var middle = cascades.Right * c.X + cascades.Up * c.Y + direction * cascades.DepthCentre;
            var centre = Vector3.Transform(middle, m);
            var corner = Vector3.Transform(middle + cascades.Right * h + cascades.Up * h, m);
            var towardsSun = Vector3.Transform(middle - direction * 10f, m);

            Assert.True(centre.Length() < 1e-4f, $"cascade {i}: the centre went to {centre}");
            Assert.Equal(1f, corner.X, 4);
            Assert.Equal(1f, corner.Y, 4);
            Assert.True(towardsSun.Z < centre.Z);
            // The lit shader compares one depth, worked out from metres along the sun, against whichever tile it reads.
            var expected = (Vector3.Transform(probe, cascades.View).Z - cascades.DepthCentre) / cascades.HalfDepth;
            Assert.Equal(expected, Vector3.Transform(probe, m).Z, 4);
        }
    }

    [Fact]
    public void Normals_stay_perpendicular_under_non_uniform_scale()
    {
        var model = Matrix4x4.CreateScale(3f, 0.5f, 1f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.3f, -0.2f) * Matrix4x4.CreateTranslation(5f, 1f, 2f);
        var normal = Vector3.Normalize(new Vector3(1f, 1f, 0f));
        var tangent = Vector3.Normalize(new Vector3(1f, -1f, 0f));

        var worldNormal = Vector3.TransformNormal(normal, GlMatrices.NormalMatrix(model));
        var worldTangent = Vector3.TransformNormal(tangent, model);

        Assert.Equal(0f, Vector3.Dot(Vector3.Normalize(worldNormal), Vector3.Normalize(worldTangent)), 5);
    }

    private Camera MakeCamera(Vector3 position, float yaw, float pitch)
    {
        host.MakeCurrent();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = position;
        camera.Transform.Rotation = Quaternion.Euler(pitch, yaw, 0f);
        camera.FieldOfView = 55f;
        return camera;
    }

    private static Matrix4x4 GlViewProjection(Camera camera) =>
        GlMatrices.ViewToGl(camera.ViewMatrix)
        * GlMatrices.Perspective(camera.FieldOfView, camera.Aspect, camera.NearClipPlane, camera.FarClipPlane);

    /// <summary>
    /// What GLSL computes for <c>matrix * vec4(point, 1)</c> after <see cref="GlMatrices.ToRaylib"/> and Raylib's
    /// upload: Raylib reads the Matrix4x4's memory as its fields m0, m4, m8, m12, m1, … and hands OpenGL the array
    /// m0 … m15, which OpenGL takes column by column.
    /// </summary>
    private static Vector4 ThroughGpu(Matrix4x4 rowVector, Vector3 point)
    {
        var uploaded = GlMatrices.ToRaylib(rowVector);
        var memory = MemoryMarshal.Cast<Matrix4x4, float>(MemoryMarshal.CreateSpan(ref uploaded, 1));
        Span<float> field = stackalloc float[16];
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
            {
                // The struct declares m0, m4, m8, m12 first: field m(4c + r) sits at memory[4r + c].
                field[column * 4 + row] = memory[row * 4 + column];
            }
        }

        Span<float> v = [point.X, point.Y, point.Z, 1f];
        Span<float> result = stackalloc float[4];
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                // Column-major: element (r, c) is array[c * 4 + r], and array[k] is field m(k).
                result[r] += field[c * 4 + r] * v[c];
            }
        }

        return new Vector4(result[0], result[1], result[2], result[3]);
    }

    private static Vector3 Ndc(Vector4 clip) => new(clip.X / clip.W, clip.Y / clip.W, clip.Z / clip.W);

    private static float SignedArea(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
}

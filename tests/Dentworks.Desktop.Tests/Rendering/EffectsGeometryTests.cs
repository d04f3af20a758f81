/*
 * Builds effect quads on the CPU, without a window, and checks their corners, colours, order and
 * batches. Most tests place particles or trail points by hand, step the headless host, call Build
 * with a camera and draw distance, then read Vertices and Batches; the ribbon tests call
 * AppendRibbon directly. Each quad takes four consecutive vertices, so quad q starts at q * 4.
 * Corners run round the quad: 0 to 1 is the bottom edge, 3 to 2 the top. xUnit creates the class
 * anew for each test, so host and geometry start fresh.
 */
using Dentworks.Engine;

namespace Dentworks.Desktop.Tests;

/// <summary>The quads the effects pass sends: billboards facing the camera, ribbons along trails, drawing order and batches.</summary>
public sealed class EffectsGeometryTests : IDisposable
{
    private const float Tolerance = 1e-4f;

    private readonly HeadlessHost host = new();
    private readonly EffectsGeometry geometry = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 90f)]
    [InlineData(35f, -50f, 0f, 30f)]
    [InlineData(-20f, 170f, 15f, -135f)]
    public void A_billboard_lies_square_to_the_view_rolled_by_its_rotation(float pitch, float yaw, float roll, float rotation)
    {
        var camera = AddCamera(new Vector3(1f, 2f, -3f), Quaternion.Euler(pitch, yaw, roll));
        var t = camera.Transform;
        // Half a metre off the view axis, so a quad turned towards the eye's position instead of
        // lying parallel to the view plane would fail.
        var centre = t.Position + t.Forward * 6f + t.Right * 0.5f;
        var system = AddSystem("Puffs");
        Emit(system, centre, size: 2f, rotation: rotation);
        host.Step();

        geometry.Build(camera, 1000f);

        Assert.Equal(1, geometry.QuadCount);
        var quad = geometry.Vertices;
        var middle = (quad[0].Position + quad[1].Position + quad[2].Position + quad[3].Position) / 4f;
        AssertClose(centre, middle);
        foreach (var corner in quad)
        {
            // A zero dot product with the forward direction puts each corner in the plane through
            // the centre, square to the view.
            Assert.Equal(0f, Vector3.Dot(corner.Position - centre, t.Forward), Tolerance);
        }

        // The bottom edge runs along the camera's right rolled towards its up.
        var radians = rotation * MathF.PI / 180f;
        var bottom = quad[1].Position - quad[0].Position;
        AssertClose((t.Right * MathF.Cos(radians) + t.Up * MathF.Sin(radians)) * 2f, bottom);
        AssertClose(quad[2].Position - quad[3].Position, bottom);
        // With a rotation of 90 degrees the cosine is 0 and the sine 1, so the bottom edge becomes
        // 2 * up and the left edge -2 * right: a counter-clockwise roll as the camera sees it.
        AssertClose((t.Up * MathF.Cos(radians) - t.Right * MathF.Sin(radians)) * 2f, quad[3].Position - quad[0].Position);
        Assert.Equal((0f, 0f), (quad[0].U, quad[0].V));
        Assert.Equal((1f, 1f), (quad[2].U, quad[2].V));
    }

    [Fact]
    public void Particles_of_all_emitters_and_blend_modes_are_drawn_farthest_first_in_one_batch()
    {
        var camera = AddCamera(Vector3.Zero, Quaternion.Identity);
        var smoke = AddSystem("Smoke");
        var fire = AddSystem("Fire");
        fire.BlendMode = EffectBlendMode.Additive;
        Emit(smoke, new Vector3(0f, 0f, 10f));
        Emit(fire, new Vector3(0.5f, 0f, 20f));
        Emit(smoke, new Vector3(0f, 0.5f, 30f));
        Emit(fire, new Vector3(-0.5f, 0f, 40f));
        host.Step();

        geometry.Build(camera, 1000f);

        // The two emitters alternate in depth, so splitting by emitter or blend mode would take
        // four batches. One is enough because the blend mode travels in each vertex as coverage.
        var batch = Assert.Single(geometry.Batches.ToArray());
        Assert.Equal((0, 4, EffectShape.Round), (batch.FirstQuad, batch.QuadCount, batch.Shape));
        var depths = new float[4];
        var coverage = new float[4];
        for (var q = 0; q < 4; q++)
        {
            depths[q] = QuadCentre(q).Z;
            coverage[q] = geometry.Vertices[q * 4].Coverage;
        }

        // Emission ran from near to far, so this order can only come from sorting across both
        // emitters.
        Assert.Equal([40f, 30f, 20f, 10f], depths);

        // Fire adds light, smoke hides what is behind it.
        Assert.Equal([0f, 1f, 0f, 1f], coverage);
    }

    [Fact]
    public void An_emitter_with_a_texture_gets_its_own_batch_in_its_place_and_the_material_tints_it()
    {
        var camera = AddCamera(Vector3.Zero, Quaternion.Identity);
        var near = AddSystem("Near");
        var far = AddSystem("Far");
        var textured = AddSystem("Sparks");
        var texture = new Texture2D(2, 2, "Spark");
        var material = new Material { Name = "Sparks" };
        material.MainTexture = texture;
        material.SetColor(Material.ColorProperty, new Color(0.5f, 1f, 1f, 0.5f));
        textured.SharedMaterial = material;
        // The textured particle sits at 15, between plain ones at 5 and 25. Merging the two plain
        // ones would break the back-to-front order, so three batches are needed.
        Emit(near, new Vector3(0f, 0f, 5f));
        Emit(textured, new Vector3(0f, 0f, 15f), color: new Color(1f, 0.8f, 0.6f, 1f));
        Emit(far, new Vector3(0f, 0f, 25f));
        host.Step();

        geometry.Build(camera, 1000f);

        var batches = geometry.Batches.ToArray();
        Assert.Equal(3, batches.Length);
        Assert.Equal([EffectShape.Round, EffectShape.Textured, EffectShape.Round], batches.Select(b => b.Shape));
        Assert.Same(texture, batches[1].Texture);
        Assert.Equal(15f, QuadCentre(batches[1].FirstQuad).Z, Tolerance);

        var tinted = geometry.Vertices[batches[1].FirstQuad * 4];
        // Particle colour times material colour, per channel: 1 * 0.5, 0.8 * 1, 0.6 * 1 and alpha
        // 1 * 0.5. The loose tolerance leaves room for rounding of the stored colour.
        Assert.Equal(0.5f, tinted.R, 0.01f);
        Assert.Equal(0.8f, tinted.G, 0.01f);
        Assert.Equal(0.6f, tinted.B, 0.01f);
        Assert.Equal(0.5f, tinted.A, 0.01f);
    }

    [Fact]
    public void What_the_camera_is_not_to_show_is_left_out()
    {
        var camera = AddCamera(Vector3.Zero, Quaternion.Identity);
        // Every layer but 5 is visible to this camera.
        camera.CullingMask = ~(1 << 5);
        var seen = AddSystem("Seen");
        var hiddenLayer = AddSystem("Hidden layer");
        hiddenLayer.GameObject.Layer = 5;
        var disabled = AddSystem("Disabled");
        var beyond = AddSystem("Beyond the draw distance");
        var behind = AddSystem("Behind the camera");
        Emit(seen, new Vector3(0f, 0f, 8f));
        // Besides its one visible particle, this emitter holds one of zero size, one fully
        // transparent and one behind the camera, so particles must be rejected singly and not just
        // by emitter.
        Emit(seen, new Vector3(0f, 0f, 9f), size: 0f);
        Emit(seen, new Vector3(0f, 0f, 9f), color: new Color(1f, 1f, 1f, 0f));
        Emit(seen, new Vector3(0f, 0f, -5f));
        Emit(hiddenLayer, new Vector3(0f, 0f, 8f));
        Emit(disabled, new Vector3(0f, 0f, 8f));
        Emit(beyond, new Vector3(0f, 0f, 300f));
        Emit(behind, new Vector3(0f, 0f, -8f));
        // Disabled only after emitting, so a live particle exists and it is the component's state
        // that must keep it out.
        disabled.Enabled = false;
        host.Step();

        // The draw distance of 200 cuts off the particle at 300, which lies well inside the
        // camera's view otherwise.
        geometry.Build(camera, 200f);

        Assert.Equal(1, geometry.QuadCount);
        Assert.Equal(8f, QuadCentre(0).Z, Tolerance);
    }

    [Theory]
    [InlineData(TrailAlignment.TransformUp)]
    [InlineData(TrailAlignment.TransformZ)]
    public void A_flat_ribbon_lies_across_its_normals_with_each_points_width_and_colour(TrailAlignment alignment)
    {
        var eye = new Vector3(0f, 5f, -10f);
        // The segments are 1 m and 2 m long, so texture U, which follows distance along the trail,
        // must be 0, 1/3 and 1 at the points and not 0, 1/2 and 1.
        TrailPoint[] points =
        [
            Point(new Vector3(0f, 0f, 0f), 0.2f, new Color(0f, 0f, 0f, 1f)),
            Point(new Vector3(1f, 0f, 0f), 0.4f, new Color(0.5f, 0f, 0f, 0.5f)),
            Point(new Vector3(3f, 0f, 0f), 0.6f, new Color(1f, 0f, 0f, 0f)),
        ];

        var quads = geometry.AppendRibbon(points, alignment, eye, Vector4.One, 1f);

        Assert.Equal(2, quads);
        var v = geometry.Vertices;
        for (var i = 0; i < points.Length; i++)
        {
            // Point i is the leading edge of quad i and the trailing edge of quad i - 1.
            var (left, right) = i < 2 ? (v[i * 4], v[i * 4 + 1]) : (v[(i - 1) * 4 + 3], v[(i - 1) * 4 + 2]);
            // The strip is raised along its normal, here +Y, by a fixed amount plus a share of the
            // distance to the eye. For the first point that distance is sqrt(25 + 100), about
            // 11.18 m.
            var lift = EffectsGeometry.FlatLift + EffectsGeometry.FlatLiftPerMetre * Vector3.Distance(points[i].Position, eye);
            Assert.Equal(lift, left.Position.Y, Tolerance);
            Assert.Equal(lift, right.Position.Y, Tolerance);
            Assert.Equal(points[i].Position.X, left.Position.X, Tolerance);
            Assert.Equal(points[i].Width, Vector3.Distance(left.Position, right.Position), Tolerance);
            // The trail runs along z = 0, so edges whose Z values cancel are centred on it.
            Assert.Equal(0f, left.Position.Z + right.Position.Z, Tolerance);
            Assert.Equal(points[i].Color.R, left.R, 0.01f);
            Assert.Equal(points[i].Color.A, right.A, 0.01f);
            Assert.Equal((0f, 1f), (left.V, right.V));
        }

        Assert.Equal(0f, v[0].U, Tolerance);
        // Vertex 4 opens the second quad at the middle point, and vertex 7 closes it at the last
        // one.
        Assert.Equal(1f / 3f, v[4].U, Tolerance);
        Assert.Equal(1f, v[7].U, Tolerance);
    }

    /// <summary>
    /// The side is perpendicular to both the trail, along X, and the direction to the eye. An eye
    /// straight ahead on -Z gives Y, one overhead gives Z, and one half way between gives their
    /// diagonal.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -10f, 0f, 1f, 0f)]
    [InlineData(0f, 10f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 7f, -7f, 0f, 0.7071f, 0.7071f)]
    public void A_view_ribbon_turns_about_its_length_to_face_the_eye(float eyeX, float eyeY, float eyeZ, float sideX, float sideY, float sideZ)
    {
        TrailPoint[] points =
        [
            Point(new Vector3(-2f, 0f, 0f), 1f, Color.White),
            Point(new Vector3(0f, 0f, 0f), 1f, Color.White),
            Point(new Vector3(2f, 0f, 0f), 1f, Color.White),
        ];

        geometry.AppendRibbon(points, TrailAlignment.View, new Vector3(eyeX, eyeY, eyeZ), Vector4.One, 0f);

        var v = geometry.Vertices;
        // The second quad's starting edge belongs to the middle point at the origin, so its two
        // ends must also cancel out.
        var across = v[4].Position - v[5].Position;
        var expected = new Vector3(sideX, sideY, sideZ);
        // The absolute value accepts either sign, since only the line of the side matters here and
        // not which end is left.
        Assert.Equal(1f, MathF.Abs(Vector3.Dot(across, expected)), 1e-3f);
        Assert.Equal(0f, (v[4].Position + v[5].Position).Length(), Tolerance);
        Assert.All(v.ToArray(), corner => Assert.Equal(0f, corner.Coverage));
    }

    [Fact]
    public void A_ribbon_that_doubles_back_keeps_its_sides_and_bad_points_do_not_break_it()
    {
        var eye = new Vector3(1f, 0.5f, -10f);
        // Three hard cases in one trail: two points in the same place, which give no direction, a
        // U-turn from +X to -X, and a last point whose width is NaN.
        TrailPoint[] points =
        [
            Point(new Vector3(0f, 0f, 0f), 1f, Color.White),
            Point(new Vector3(0f, 0f, 0f), 1f, Color.White),
            Point(new Vector3(2f, 0f, 0f), 1f, Color.White),
            Point(new Vector3(2f, 1f, 0f), 1f, Color.White),
            Point(new Vector3(0f, 1f, 0f), 1f, Color.White),
            Point(new Vector3(0f, 2f, 0f), float.NaN, Color.White),
        ];

        var quads = geometry.AppendRibbon(points, TrailAlignment.View, eye, Vector4.One, 1f);

        Assert.Equal(5, quads);
        var v = geometry.Vertices;
        // One sum is enough, because a NaN or infinite component always leaves the sum non-finite.
        Assert.All(v.ToArray(), corner => Assert.True(float.IsFinite(corner.Position.X + corner.Position.Y + corner.Position.Z)));

        // The points on top of each other still get a side across the way the trail goes.
        var first = v[1].Position - v[0].Position;
        Assert.Equal(0f, first.X, Tolerance);
        Assert.Equal(1f, first.Length(), Tolerance);

        // Left stays left round the U-turn: a side that flipped would pinch the strip into a twist.
        var edges = new Vector3[points.Length];
        edges[0] = first;
        for (var i = 1; i < points.Length; i++)
        {
            // Right minus left at the far end of quad i - 1, the same sense as the first edge, so
            // that the dot products below can be compared.
            edges[i] = v[(i - 1) * 4 + 2].Position - v[(i - 1) * 4 + 3].Position;
        }

        for (var i = 1; i < edges.Length; i++)
        {
            // An edge of zero length has no direction to compare, so pairs containing one are
            // skipped.
            if (edges[i].LengthSquared() > 0f && edges[i - 1].LengthSquared() > 0f)
            {
                Assert.True(Vector3.Dot(edges[i - 1], edges[i]) > 0f, $"point {i}: {edges[i - 1]} then {edges[i]}");
            }
        }

        // A single point has no segment, so nothing is appended.
        Assert.Equal(0, geometry.AppendRibbon(points.AsSpan(0, 1), TrailAlignment.View, eye, Vector4.One, 1f));
    }

    [Fact]
    public void A_trail_is_drawn_from_its_oldest_point_to_the_emitter_and_ribbons_come_before_particles()
    {
        var camera = AddCamera(new Vector3(0f, 6f, -6f), Quaternion.Euler(45f, 0f, 0f));
        var car = new GameObject("Wheel");
        var trail = car.AddComponent<TrailRenderer>();
        trail.Alignment = TrailAlignment.TransformUp;
        trail.MinVertexDistance = 0.5f;
        trail.StartWidth = 0.3f;
        trail.EndWidth = 0.3f;
        var system = AddSystem("Smoke");
        Emit(system, new Vector3(0f, 1f, 2f));
        host.Step();
        // Each 1 m move exceeds the 0.5 m spacing and leaves a point, giving z = 0, 1, 2 and 3.
        // The later move to 3.3 adds only 0.3 m.
        for (var z = 1; z <= 3; z++)
        {
            car.Transform.Position = new Vector3(0f, 0f, z);
            host.Step();
        }

        // Short of the spacing: no new point, but the ribbon still reaches the wheel.
        car.Transform.Position = new Vector3(0f, 0f, 3.3f);
        host.Step();

        geometry.Build(camera, 1000f);

        Assert.Equal(4, trail.PositionCount);
        var batches = geometry.Batches.ToArray();
        Assert.Equal([EffectShape.Ribbon, EffectShape.Round], batches.Select(b => b.Shape));
        // Four stored points plus the wheel's present position make five, hence four quads.
        // Vertices 14 and 15 are the far edge of the last one.
        Assert.Equal(4, batches[0].QuadCount);
        var v = geometry.Vertices;
        Assert.Equal(0f, (v[0].Position.Z + v[1].Position.Z) / 2f, Tolerance);
        Assert.Equal(3.3f, (v[14].Position.Z + v[15].Position.Z) / 2f, Tolerance);
        Assert.Equal(0.3f, Vector3.Distance(v[14].Position, v[15].Position), Tolerance);
    }

    private static TrailPoint Point(Vector3 position, float width, Color color) =>
        new() { Position = position, Normal = Vector3.UnitY, Width = width, Color = color };

    private Vector3 QuadCentre(int quad)
    {
        var v = geometry.Vertices;
        return (v[quad * 4].Position + v[quad * 4 + 1].Position + v[quad * 4 + 2].Position + v[quad * 4 + 3].Position) / 4f;
    }

    private static Camera AddCamera(Vector3 position, Quaternion rotation)
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = position;
        camera.Transform.Rotation = rotation;
        camera.FieldOfView = 60f;
        return camera;
    }

    private static ParticleSystem AddSystem(string name)
    {
        var system = new GameObject(name).AddComponent<ParticleSystem>();
        // Stopped and emptied, so that only particles emitted by hand exist. Without gravity, and
        // simulated in world space, they stay where they were put and positions can be compared
        // exactly.
        system.Stop(clear: true);
        system.Main.GravityModifier = 0f;
        system.Main.SimulationSpace = ParticleSimulationSpace.World;
        return system;
    }

    /// <summary>
    /// Zero velocity and a lifetime of 100 keep the particle in place and alive through the few
    /// steps a test takes.
    /// </summary>
    private static void Emit(ParticleSystem system, Vector3 position, float size = 1f, float rotation = 0f, Color? color = null)
    {
        var emit = new EmitParams
        {
            Position = position,
            Velocity = Vector3.Zero,
            StartSize = size,
            StartLifetime = 100f,
            StartColor = color ?? Color.White,
            Rotation = rotation,
        };
        system.Emit(emit, 1);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}

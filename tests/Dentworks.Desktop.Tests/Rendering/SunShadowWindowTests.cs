using Dentworks.Content;
using Dentworks.Engine;
using Color = Raylib_cs.Color;

namespace Dentworks.Desktop.Tests;

/// <summary>
/// The sun's shadows at the levels that draw them, read from a real window against the same view drawn with a
/// sun that casts none: what nothing shades must look the same (no stripes of a surface shading itself), and
/// what is shaded must be dark right up to the object and stop at a clean edge.
/// </summary>
[Collection(UiWindowCollection.Name)]
public sealed class SunShadowWindowTests : IDisposable
{
    private const int Width = 960;
    private const int Height = 540;

    /// <summary>Brightness (R + G + B) a pixel that nothing shades may differ by from the view without shadows.</summary>
    private const int SameTolerance = 6;

    /// <summary>How far round a point on the car, across the sun's light, the sun must reach for it to count as wholly sunlit: room for a soft edge.</summary>
    private const float SunClearance = 0.02f;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "dentworks-sun-" + Guid.NewGuid().ToString("N"));

    public SunShadowWindowTests() => Directory.CreateDirectory(folder);

    public static TheoryData<int, float> LevelsAndSuns => new()
    {
        // quality level, sun elevation in degrees: the City's afternoon, and a low evening sun that grazes the ground
        { 2, 42f },
        { 2, 15f },
        { 3, 42f },
        { 3, 15f },
    };

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [WindowTheory]
    [MemberData(nameof(LevelsAndSuns))]
    public void Where_the_sun_reaches_the_car_it_shows_no_stripes(int quality, float elevation)
    {
        var model = CarModelBuilder.Build(CarShape.Sports);
        var points = SunlitCarPoints(model, elevation);
        Assert.True(points.Length >= 100, $"only {points.Length} points of the car are both seen and sunlit");

        var shadowed = WindowShot.Take(folder, Width, Height, quality, scene => SunShadowScene.BuildCar(scene, elevation, true, model), points);
        var plain = WindowShot.Take(folder, Width, Height, quality, scene => SunShadowScene.BuildCar(scene, elevation, false, model), points);
        // A pixel rounded off a crease or a panel's edge may show the surface beyond it (glass, or another face),
        // which the sun may not reach: only pixels of paint in a smooth stretch of the picture count.
        var smooth = Enumerable.Range(0, points.Length).Where(i => Paint(plain.At(i)) && Smooth(plain, i)).ToArray();
        Assert.True(smooth.Length >= 100, $"only {smooth.Length} of {points.Length} points show paint in a smooth stretch of the picture");
        AssertSame([.. smooth.Select(i => points[i])], [.. smooth.Select(i => shadowed.At(i))], [.. smooth.Select(i => plain.At(i))]);
    }

    [WindowTheory]
    [MemberData(nameof(LevelsAndSuns))]
    public void Sunlit_surfaces_that_nothing_shades_look_as_they_do_without_shadows(int quality, float elevation)
    {
        var points = LitPoints(elevation);
        var shadowed = Shoot(quality, elevation, true, points);
        var plain = Shoot(quality, elevation, false, points);
        AssertSame(points, [.. points.Select((_, i) => shadowed.At(i))], [.. points.Select((_, i) => plain.At(i))]);
    }

    [WindowTheory]
    [MemberData(nameof(LevelsAndSuns))]
    public void The_ground_is_shaded_right_up_to_the_foot_of_the_side_away_from_the_sun(int quality, float elevation)
    {
        // Three centimetres out from the box's right side, which the sun doesn't reach.
        Vector3[] foot = [new(SunShadowScene.RightX + 0.03f, 0f, -0.35f), new(SunShadowScene.RightX + 0.03f, 0f, -0.1f), new(SunShadowScene.RightX + 0.03f, 0f, 0.15f)];
        var shadowed = Shoot(quality, elevation, true, foot);
        var plain = Shoot(quality, elevation, false, foot);

        for (var i = 0; i < foot.Length; i++)
        {
            Assert.True(Brightness(shadowed.At(i)) < Brightness(plain.At(i)) * 0.75f, $"at {foot[i]}: {shadowed.At(i)} with shadows, {plain.At(i)} in the sun");
        }
    }

    [WindowTheory]
    [InlineData(2)]
    [InlineData(3)]
    public void A_shadow_edge_near_the_camera_is_sharp_and_even(int quality)
    {
        const float elevation = 42f;
        const float Step = 0.05f;
        // The shadow of the box's top right edge on the ground runs along Z; five centimetres each side of it
        // the ground is wholly in the sun or wholly in the shade, all along.
        var edge = Enumerable.Range(0, 8).Select(i => SunShadowScene.OnGround(new Vector3(SunShadowScene.RightX, SunShadowScene.BoxHeight, 0.2f + 0.05f * i), elevation)).ToArray();
        var outside = edge.Select(p => p + new Vector3(Step, 0f, 0f));
        var inside = edge.Select(p => p - new Vector3(Step, 0f, 0f));
        var deep = edge.Select(p => p - new Vector3(0.4f, 0f, 0f));
        Vector3[] points = [.. outside, .. inside, .. deep];
        var shadowed = Shoot(quality, elevation, true, points);
        var plain = Shoot(quality, elevation, false, points);

        var n = edge.Length;
        for (var i = 0; i < n; i++)
        {
            var lit = Brightness(shadowed.At(i));
            Assert.True(Math.Abs(lit - Brightness(plain.At(i))) <= SameTolerance, $"{Step} m outside the edge at {points[i]}: {shadowed.At(i)} with shadows, {plain.At(i)} without");
            var shade = Brightness(shadowed.At(n + i));
            var full = Brightness(shadowed.At(2 * n + i));
            Assert.True(shade <= full + SameTolerance, $"{Step} m inside the edge at {points[n + i]}: {shadowed.At(n + i)}, deep in the shadow {shadowed.At(2 * n + i)}");
        }
    }

    /// <summary>
    /// Points the sun lights and nothing shades: the box's lit face down to four centimetres from its foot and up
    /// to four from the slab above it, the ground in front of it up to four centimetres from it, and the ball's
    /// lit side away from where it turns from the sun.
    /// </summary>
    private static Vector3[] LitPoints(float elevation)
    {
        var points = new List<Vector3>();
        foreach (var x in (float[])[-0.6f, -0.3f, 0f, 0.3f, 0.6f])
        {
            foreach (var y in (float[])[0.04f, 0.1f, 0.3f, 0.6f, 0.9f, 0.96f])
            {
                points.Add(new Vector3(x, y, SunShadowScene.FaceZ));
            }

            foreach (var z in (float[])[-0.04f, -0.3f, -1f])
            {
                points.Add(new Vector3(x * 1.5f, 0f, SunShadowScene.FaceZ + z));
            }
        }

        var towardsSun = -SunShadowScene.SunTravel(elevation);
        var towardsEye = Vector3.Normalize(SunShadowScene.CameraPosition - SunShadowScene.Ball);
        for (var a = 0f; a <= 1.001f; a += 0.25f)
        {
            foreach (var up in (float[])[-0.3f, 0f, 0.3f])
            {
                var normal = Vector3.Normalize(Vector3.Lerp(towardsSun, towardsEye, a) + new Vector3(0f, up, 0f));
                if (Vector3.Dot(normal, towardsSun) > 0.35f && Vector3.Dot(normal, towardsEye) > 0.3f)
                {
                    points.Add(SunShadowScene.Ball + normal * SunShadowScene.BallRadius);
                }
            }
        }

        return [.. points];
    }

    /// <summary>
    /// Points on the car's panels that the camera sees and the sun reaches, with the sun reaching all round them
    /// too (<see cref="SunClearance"/>), found by casting rays against the model's own triangles.
    /// </summary>
    private static Vector3[] SunlitCarPoints(CarModel model, float elevation)
    {
        var towardsSun = -SunShadowScene.SunTravel(elevation);
        // Ways round a point across the sun's light, as the shadow map sees the neighbourhood it filters over.
        var across = Vector3.Normalize(Vector3.Cross(towardsSun, Vector3.UnitY));
        var along = Vector3.Cross(across, towardsSun);
        var around = Enumerable.Range(0, 8).Select(k => (across * MathF.Cos(k * MathF.PI / 4f) + along * MathF.Sin(k * MathF.PI / 4f)) * SunClearance).Prepend(Vector3.Zero).ToArray();
        var all = model.Parts.Select(p => new PartTriangles(p)).ToArray();
        var casters = model.Parts.Where(SunShadowScene.CastsShadow).Select(p => new PartTriangles(p)).ToArray();

        var candidates = new List<(Vector3 Point, Vector3 Normal)>();
        foreach (var part in model.Parts.Where(p => p.Kind == CarPartKind.Panel))
        {
            var vertices = part.Mesh.Vertices;
            var normals = part.Mesh.Normals;
            foreach (var i in part.Mesh.GetTriangles(CarModelBuilder.Paint).ToArray().Distinct())
            {
                var p = part.Pivot + vertices[i];
                var n = Vector3.Normalize(normals[i]);
                var towardsEye = Vector3.Normalize(SunShadowScene.ChaseCameraPosition - p);
                // Not where the sun grazes the panel (its own curve may shade it there) or the camera sees it edge on.
                if (Vector3.Dot(n, towardsSun) > 0.3f && Vector3.Dot(n, towardsEye) > 0.35f)
                {
                    candidates.Add((p, n));
                }
            }
        }

        var points = new List<Vector3>();
        var stride = Math.Max(1, candidates.Count / 1500);
        for (var i = 0; i < candidates.Count; i += stride)
        {
            var (p, n) = candidates[i];
            var lifted = p + n * 0.003f;
            if (Blocked(all, lifted, SunShadowScene.ChaseCameraPosition - lifted, 1f))
            {
                continue;
            }

            // Each light ray round the point from where it crosses the point's tangent plane: none may meet the car on its way from the sun.
            var lit = around.All(o => !Blocked(casters, lifted + o - towardsSun * (Vector3.Dot(n, o) / Vector3.Dot(n, towardsSun)), towardsSun, 100f));
            if (lit)
            {
                points.Add(p);
            }
        }

        return [.. points];
    }

    /// <summary>Whether the ray from <paramref name="origin"/> along <paramref name="direction"/> hits a triangle before <paramref name="maxT"/> lengths of it.</summary>
    private static bool Blocked(PartTriangles[] parts, Vector3 origin, Vector3 direction, float maxT)
    {
        foreach (var part in parts)
        {
            if (part.Hits(origin, direction, maxT))
            {
                return true;
            }
        }

        return false;
    }

    private static void AssertSame(Vector3[] points, Color[] shadowed, Color[] plain)
    {
        var worst = 0;
        var where = 0;
        var off = 0;
        for (var i = 0; i < points.Length; i++)
        {
            var difference = Math.Abs(Brightness(shadowed[i]) - Brightness(plain[i]));
            off += difference > SameTolerance ? 1 : 0;
            if (difference > worst)
            {
                (worst, where) = (difference, i);
            }
        }

        Assert.True(off == 0, $"{off} of {points.Length} sunlit points look different with shadows; the worst at {points[where]}: {shadowed[where]} with shadows, {plain[where]} without");
    }

    /// <summary>Whether the pixel of point <paramref name="i"/> and the eight round it are alike.</summary>
    private static bool Smooth(WindowShot shot, int i)
    {
        var centre = Brightness(shot.At(i));
        var x = (int)MathF.Round(shot.Points[i].X);
        var y = (int)MathF.Round(shot.Points[i].Y);
        for (var dy = -1; dy <= 1; dy++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                if (Math.Abs(Brightness(shot.Pixel(x + dx, y + dy)) - centre) > 12)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static int Brightness(Color c) => c.R + c.G + c.B;

    /// <summary>The sports car's red.</summary>
    private static bool Paint(Color c) => c.R > c.G + 25 && c.R > c.B + 25;

    private WindowShot Shoot(int quality, float elevation, bool shadows, Vector3[] points) =>
        WindowShot.Take(folder, Width, Height, quality, scene => SunShadowScene.Build(scene, elevation, shadows), points);

    /// <summary>One part's triangles in the car's frame, with their box for a quick miss.</summary>
    private sealed class PartTriangles
    {
        private readonly Vector3[] corners;
        private readonly Vector3 min;
        private readonly Vector3 max;

        public PartTriangles(CarModelPart part)
        {
            var vertices = part.Mesh.Vertices;
            var triangles = part.Mesh.Triangles;
            corners = new Vector3[triangles.Length];
            min = new Vector3(float.MaxValue);
            max = new Vector3(float.MinValue);
            for (var i = 0; i < triangles.Length; i++)
            {
                corners[i] = part.Pivot + vertices[triangles[i]];
                min = Vector3.Min(min, corners[i]);
                max = Vector3.Max(max, corners[i]);
            }
        }

        public bool Hits(Vector3 origin, Vector3 direction, float maxT)
        {
            if (!BoxHit(origin, direction, maxT))
            {
                return false;
            }

            for (var i = 0; i < corners.Length; i += 3)
            {
                // Möller–Trumbore, both sides.
                var e1 = corners[i + 1] - corners[i];
                var e2 = corners[i + 2] - corners[i];
                var h = Vector3.Cross(direction, e2);
                var det = Vector3.Dot(e1, h);
                if (MathF.Abs(det) < 1e-12f)
                {
                    continue;
                }

                var s = origin - corners[i];
                var u = Vector3.Dot(s, h) / det;
                if (u < 0f || u > 1f)
                {
                    continue;
                }

                var q = Vector3.Cross(s, e1);
                var v = Vector3.Dot(direction, q) / det;
                if (v < 0f || u + v > 1f)
                {
                    continue;
                }

                var t = Vector3.Dot(e2, q) / det;
                if (t > 1e-5f && t < maxT)
                {
                    return true;
                }
            }

            return false;
        }

        private bool BoxHit(Vector3 origin, Vector3 direction, float maxT)
        {
            var near = 0f;
            var far = maxT;
            for (var axis = 0; axis < 3; axis++)
            {
                var o = origin[axis];
                var d = direction[axis];
                if (MathF.Abs(d) < 1e-12f)
                {
                    if (o < min[axis] || o > max[axis])
                    {
                        return false;
                    }

                    continue;
                }

                var t0 = (min[axis] - o) / d;
                var t1 = (max[axis] - o) / d;
                near = MathF.Max(near, MathF.Min(t0, t1));
                far = MathF.Min(far, MathF.Max(t0, t1));
                if (near > far)
                {
                    return false;
                }
            }

            return true;
        }
    }
}

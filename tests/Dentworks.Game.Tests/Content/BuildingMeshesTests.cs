/*
 * Builds one mesh from a fixed building plan and checks it with geometry alone, without drawing
 * anything. The glass tests pick out the window triangles by the way they face and look at the
 * heights and texture coordinates of their corners. The closure test instead shoots rays at the
 * whole mesh and asks which way the nearest triangle faces. Sides are numbered 0 to 3 throughout,
 * and that number indexes the outward normals, the glass lists and the plan's cover heights alike.
 */
using Dentworks.Content;

namespace Dentworks.Game.Tests;

/// <summary>
/// One building as the city builds it: closed all round, glazed on its street fronts, and blank where a
/// neighbour close by hides a side.
/// </summary>
public sealed class BuildingMeshesTests : IDisposable
{
    // 20 × 14 m and seven floors; a 15 m neighbour beside the high-x side and a taller one behind the high-z side.
    private const float Foot = 0.15f;
    /// <summary>
    /// Measured from the foot and not from zero: Min.Y is Foot, so the top of the building lies at
    /// Foot + Height.
    /// </summary>
    private const float Height = BuildingMeshes.GroundFloor + 7 * BuildingMeshes.FloorHeight + 0.9f;
    private static readonly Vector3 Min = new(10f, Foot, -5f);
    private static readonly Vector3 Size = new(20f, Height, 14f);
    /// <summary>
    /// Low z, high x, high z, low x. The components of Covered in Build follow the same order, so
    /// changing one without the other would test the wrong sides.
    /// </summary>
    private static readonly Vector3[] Outward = [-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX];

    /// <summary>
    /// xUnit constructs the class anew for each theory row, so no row shares a host with another.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Sides 0 and 3 have a cover height of zero and must be glazed from near the ground to near
    /// the top. Side 1 may show glass only above 15 m, and side 2 none at all.
    /// </summary>
    [Theory]
    [InlineData(BuildingStyle.Punched)]
    [InlineData(BuildingStyle.Ribbon)]
    [InlineData(BuildingStyle.Curtain)]
    public void GlassShowsOnTheStreetFrontsAndAboveANeighbourOnly(BuildingStyle style)
    {
        var mesh = Build(style);
        var glass = GlassHeightsBySide(mesh);

        foreach (var side in (ReadOnlySpan<int>)[0, 3])
        {
            // Min throws on an empty list, so a street front without any glass fails here too.
            Assert.InRange(glass[side].Min(), Foot, Foot + 1f);
            Assert.True(glass[side].Max() > Foot + Height - 4f, $"side {side}: glass stops at {glass[side].Max():F1} m");
        }

        // Checked before Min so that a missing strip of glass above the neighbour is reported as
        // such.
        Assert.NotEmpty(glass[1]);
        Assert.True(glass[1].Min() >= Foot + 15f, $"glass at {glass[1].Min():F1} m behind a 15 m neighbour");
        Assert.Empty(glass[2]);
    }

    [Theory]
    [InlineData(BuildingStyle.Punched)]
    [InlineData(BuildingStyle.Ribbon)]
    [InlineData(BuildingStyle.Curtain)]
    public void TheGlassTextureRepeatsAWholeNumberOfPanesAcrossEachStreetFront(BuildingStyle style)
    {
        // Frames drawn by the texture then meet both corners of a side the same way.
        var mesh = Build(style);
        var uv = mesh.Uv;
        // The indices below come from the triangle list and are used on the coordinates, which
        // needs one coordinate per vertex.
        Assert.Equal(mesh.VertexCount, uv.Length);
        foreach (var side in (ReadOnlySpan<int>)[0, 3])
        {
            var us = GlassVertices(mesh, side).Select(i => uv[i].X).ToList();
            var span = us.Max() - us.Min();
            // A span from 0 to 5 passes, while 5.4 lies 0.4 from the nearest whole number and
            // fails. The lower limit of 2 keeps a front with the texture merely stretched once
            // across it from passing.
            Assert.True(span >= 2f && MathF.Abs(span - MathF.Round(span)) < 1e-3f, $"side {side}: {span} panes across");
        }
    }

    /// <summary>
    /// Rays from all round, square on and slanting, meet the front of a face first: a gap left by a return that
    /// was dropped would let them through to the inside of a far wall.
    /// </summary>
    [Theory]
    [InlineData(BuildingStyle.Punched)]
    [InlineData(BuildingStyle.Ribbon)]
    [InlineData(BuildingStyle.Curtain)]
    public void TheBuildingIsClosedSeenFromAnySide(BuildingStyle style)
    {
        var mesh = Build(style);
        var v = mesh.Vertices;
        // The submeshes are pooled, since a ray may be stopped by wall, glass or any other
        // surface.
        var triangles = Enumerable.Range(0, mesh.SubMeshCount).SelectMany(s => mesh.GetTriangles(s).ToArray().Chunk(3)).Select(t => (v[t[0]], v[t[1]], v[t[2]])).ToList();
        var bad = new List<string>();
        var rays = 0;
        for (var side = 0; side < 4; side++)
        {
            var outward = Outward[side];
            var along = Vector3.Cross(Vector3.UnitY, outward);
            var centre = Min + Size * 0.5f;
            // Half the width of this side: 10 m for sides 0 and 2, 7 m for sides 1 and 3.
            var half = MathF.Abs(Vector3.Dot(Size * 0.5f, along));
            var face = centre + outward * MathF.Abs(Vector3.Dot(Size * 0.5f, outward));
            for (var a = -0.95f; a <= 0.95f; a += 0.1f)
            {
                for (var y = Foot + 0.2f; y < Foot + Height - 0.2f; y += 0.37f)
                {
                    foreach (var (yaw, pitch) in (ReadOnlySpan<(float, float)>)[(0f, 0f), (40f, 0f), (-40f, 0f), (0f, 30f), (0f, -30f)])
                    {
                        var target = new Vector3(face.X, y, face.Z) + along * (a * half);
                        // The horizontal part has length 1 before normalising, so adding the
                        // tangent gives exactly the pitch angle. A positive pitch looks down.
                        var dir = Vector3.Normalize(-outward * MathF.Cos(yaw * MathF.PI / 180f) + along * MathF.Sin(yaw * MathF.PI / 180f) - Vector3.UnitY * MathF.Tan(pitch * MathF.PI / 180f));
                        // Three metres back along the ray, so the start lies outside the face even
                        // at 40° of yaw, where it is about 2.3 m out.
                        var origin = target - dir * 3f;
                        rays++;
                        if (!FrontFacingFirst(triangles, origin, dir))
                        {
                            bad.Add($"side {side} at {a:F2} across, {y:F2} m, ({yaw}°, {pitch}°)");
                        }
                    }
                }
            }
        }

        Assert.True(bad.Count == 0, $"{bad.Count} of {rays} rays got in: {string.Join("; ", bad.Take(5))}");
    }

    private static Mesh Build(BuildingStyle style)
    {
        // Covered holds the height hidden on sides 0 to 3: open, 15 m, 40 m, open.
        var plan = new BuildingPlan(Min, Size, Palette.BuildingColors[0], new Color(0.13f, 0.16f, 0.2f), new Color(0.75f, 0.12f, 0.1f), style, 11)
        {
            Covered = new Vector4(0f, 15f, 40f, 0f),
        };
        var b = new MeshBuilder();
        BuildingMeshes.Add(b, plan);
        return b.ToMesh("Building");
    }

    private static List<float>[] GlassHeightsBySide(Mesh mesh)
    {
        var v = mesh.Vertices;
        return [.. Enumerable.Range(0, 4).Select(side => GlassVertices(mesh, side).Select(i => v[i].Y).ToList())];
    }

    /// <summary>The vertices of the glass triangles facing out of side <paramref name="side"/>.</summary>
    private static IEnumerable<int> GlassVertices(Mesh mesh, int side)
    {
        var v = mesh.Vertices;
        foreach (var t in mesh.GetTriangles(BuildingMeshes.Windows).ToArray().Chunk(3))
        {
            var normal = Vector3.Normalize(Vector3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]));
            // The limit allows about 8° off the side's normal, which leaves out glass on the
            // neighbouring sides. Corners shared by triangles are yielded repeatedly, which does
            // not alter the minimum and maximum the callers take.
            if (Vector3.Dot(normal, Outward[side]) > 0.99f)
            {
                foreach (var i in t)
                {
                    yield return i;
                }
            }
        }
    }

    /// <summary>
    /// Keeps the nearest hit and reports whether its front faces the ray. It returns false as well
    /// when nothing is hit, so a ray passing right through counts as a gap.
    /// </summary>
    private static bool FrontFacingFirst(List<(Vector3 A, Vector3 B, Vector3 C)> triangles, Vector3 origin, Vector3 dir)
    {
        var best = float.MaxValue;
        var front = false;
        foreach (var (a, b, c) in triangles)
        {
            // Möller–Trumbore, both sides.
            var e1 = b - a;
            var e2 = c - a;
            var p = Vector3.Cross(dir, e2);
            var det = Vector3.Dot(e1, p);
            // The ray runs parallel to the triangle; dividing by this determinant would blow up.
            if (MathF.Abs(det) < 1e-9f)
            {
                continue;
            }

            var s = origin - a;
            var u = Vector3.Dot(s, p) / det;
            var q = Vector3.Cross(s, e1);
            var w = Vector3.Dot(dir, q) / det;
            var t = Vector3.Dot(e2, q) / det;
            // Rejects points outside the triangle, behind the origin, or no nearer than the best
            // so far.
            if (u < 0f || w < 0f || u + w > 1f || t <= 0f || t >= best)
            {
                continue;
            }

            best = t;
            // Overwritten with each nearer hit: a front at 3 m followed by a back at 2.5 m ends as
            // false.
            front = Vector3.Dot(Vector3.Cross(e1, e2), dir) < 0f;
        }

        return front;
    }
}

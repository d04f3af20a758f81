using Dentworks.Engine;

namespace Dentworks.Content;

/// <summary>Generic solids made from profiles: revolved outlines (tyres, poles, lamp heads) and polyline paths.</summary>
public static class Shapes
{
    /// <summary>
    /// A polyline as a curve of one parameter: 0 at the first point, 1 at the last, and knot k at k / (n − 1), so
    /// grid lines through the knots keep the corners sharp in position (normals still blend across them).
    /// </summary>
    public static Func<float, Vector2> Polyline(Vector2[] points)
    {
        if (points.Length < 2)
        {
            throw new ArgumentException("A polyline needs two points or more.", nameof(points));
        }

        var last = points.Length - 1;
        return v =>
        {
            var f = Math.Clamp(v, 0f, 1f) * last;
            var i = Math.Min((int)f, last - 1);
            return Vector2.Lerp(points[i], points[i + 1], f - i);
        };
    }

    /// <summary>Grid lines through every knot of a polyline of <paramref name="count"/> points, each span cut in <paramref name="perSpan"/>.</summary>
    public static float[] KnotLines(int count, int perSpan)
    {
        var spans = count - 1;
        return SurfaceGrid.Lines(0f, 1f, spans * Math.Max(1, perSpan));
    }

    /// <summary>
    /// Turns a profile of (distance along the axis, radius) points round <paramref name="axis"/> through
    /// <paramref name="origin"/>. Faces point away from the axis (or along it at the flat ends), or towards it
    /// when <paramref name="inward"/> is set (the inside of a tube).
    /// </summary>
    public static int Revolve(MeshBuilder target, int subMesh, Vector2[] profile, Vector3 origin, Vector3 axis, int segments, int perSpan = 1, bool inward = false)
    {
        var surface = RevolveSurface(profile, origin, axis);
        var grid = new SurfaceGrid(surface, SurfaceGrid.Lines(0f, 1f, Math.Max(3, segments)), KnotLines(profile.Length, perSpan), origin, inward);
        return grid.Emit(target, subMesh);
    }

    public static Func<float, float, Vector3> RevolveSurface(Vector2[] profile, Vector3 origin, Vector3 axis)
    {
        var along = Vector3.Normalize(axis);
        var side = Vector3.Normalize(Vector3.Cross(along, MathF.Abs(along.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var up = Vector3.Cross(side, along);
        var curve = Polyline(profile);
        return (u, v) =>
        {
            var p = curve(v);
            var angle = u * MathF.Tau;
            return origin + along * p.X + (up * MathF.Cos(angle) + side * MathF.Sin(angle)) * p.Y;
        };
    }

    /// <summary>A flat disc facing along <paramref name="normal"/>: a fan of <paramref name="segments"/> triangles round its centre.</summary>
    public static int Disc(MeshBuilder target, int subMesh, Vector3 centre, Vector3 normal, float radius, int segments)
    {
        var surface = RevolveSurface([new(0f, 0f), new(0f, radius)], centre, normal);
        segments = Math.Max(3, segments);
        var before = target.VertexCount;
        var middle = target.AddVertex(centre);
        var first = target.AddVertex(surface(0f, 1f));
        var previous = first;
        for (var i = 1; i <= segments; i++)
        {
            var current = i < segments ? target.AddVertex(surface((float)i / segments, 1f)) : first;
            target.AddTriangle(subMesh, middle, previous, current, normal);
            previous = current;
        }

        return target.VertexCount - before;
    }

    /// <summary>
    /// A profile swept along a path: at path parameter u the profile point (out, y) at v lies <c>out</c> along the
    /// path's outward normal from its point and at height <c>y</c>. Bumpers, kerbs and mouldings are made this way.
    /// </summary>
    /// <param name="path">Point and outward normal (both in the ground plane, y ignored) at u.</param>
    /// <param name="profile">(out, y) at v.</param>
    /// <param name="shape">Optional change of the profile point with u, e.g. to sink the ends into a body.</param>
    public static Func<float, float, Vector3> Sweep(Func<float, (Vector3 Point, Vector3 Normal)> path, Func<float, Vector2> profile, Func<float, Vector2, Vector2>? shape = null) =>
        (u, v) =>
        {
            var (point, normal) = path(u);
            var q = profile(v);
            if (shape is not null)
            {
                q = shape(u, q);
            }

            return new Vector3(point.X + normal.X * q.X, q.Y, point.Z + normal.Z * q.X);
        };

    /// <summary>Points on the two rims of a cylinder along X, for a convex hull.</summary>
    public static Vector3[] CylinderPoints(float radius, float width, int segments)
    {
        var points = new Vector3[segments * 2];
        for (var i = 0; i < segments; i++)
        {
            var angle = MathF.Tau * i / segments;
            var y = MathF.Cos(angle) * radius;
            var z = MathF.Sin(angle) * radius;
            points[i * 2] = new Vector3(-width * 0.5f, y, z);
            points[i * 2 + 1] = new Vector3(width * 0.5f, y, z);
        }

        return points;
    }

    /// <summary>
    /// A box of <paramref name="size"/> centred on the origin whose faces are grids of the given segment counts;
    /// every face has its own vertices, so the edges stay sharp (a dense, simple shell to dent).
    /// </summary>
    public static Mesh GridBox(string name, Vector3 size, int segX, int segY, int segZ)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        var h = size * 0.5f;

        // Each face: origin corner, the two edge vectors, and their segment counts; u × v points outward.
        void Face(Vector3 origin, Vector3 u, Vector3 v, int su, int sv)
        {
            var start = vertices.Count;
            for (var j = 0; j <= sv; j++)
            {
                for (var i = 0; i <= su; i++)
                {
                    vertices.Add(origin + u * ((float)i / su) + v * ((float)j / sv));
                }
            }

            for (var j = 0; j < sv; j++)
            {
                for (var i = 0; i < su; i++)
                {
                    var a = start + j * (su + 1) + i;
                    triangles.AddRange([a, a + 1, a + su + 2, a, a + su + 2, a + su + 1]);
                }
            }
        }

        Face(new Vector3(-h.X, -h.Y, h.Z), new Vector3(size.X, 0, 0), new Vector3(0, size.Y, 0), segX, segY);   // +Z
        Face(new Vector3(h.X, -h.Y, -h.Z), new Vector3(-size.X, 0, 0), new Vector3(0, size.Y, 0), segX, segY);  // -Z
        Face(new Vector3(h.X, -h.Y, h.Z), new Vector3(0, 0, -size.Z), new Vector3(0, size.Y, 0), segZ, segY);   // +X
        Face(new Vector3(-h.X, -h.Y, -h.Z), new Vector3(0, 0, size.Z), new Vector3(0, size.Y, 0), segZ, segY);  // -X
        Face(new Vector3(-h.X, h.Y, h.Z), new Vector3(size.X, 0, 0), new Vector3(0, 0, -size.Z), segX, segZ);   // +Y
        Face(new Vector3(-h.X, -h.Y, -h.Z), new Vector3(size.X, 0, 0), new Vector3(0, 0, size.Z), segX, segZ);  // -Y

        var mesh = new Mesh(name) { Vertices = [.. vertices] };
        mesh.SetTriangles([.. triangles]);
        mesh.RecalculateNormals();
        return mesh;
    }
}

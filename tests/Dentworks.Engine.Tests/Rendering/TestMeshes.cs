using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

/// <summary>Hand-wound meshes: a triangle (v0, v1, v2) faces along Cross(v1 - v0, v2 - v0).</summary>
internal static class TestMeshes
{
    /// <summary>A 2 m cube with each face's four corners split off (24 vertices), so edges stay sharp.</summary>
    public static Mesh SplitCube(float half = 1f)
    {
        // The face towards -Z, seen from the front (from -Z, looking along +Z): corners go clockwise.
        Vector3[] front = [new(-1, -1, -1), new(-1, 1, -1), new(1, 1, -1), new(1, -1, -1)];
        Quaternion[] turns =
        [
            Quaternion.Identity,
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2),
        ];
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var turn in turns)
        {
            var b = vertices.Count;
            foreach (var corner in front)
            {
                vertices.Add(Vector3.Transform(corner, turn) * half);
            }

            triangles.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }

        var mesh = new Mesh("cube") { Vertices = [.. vertices] };
        mesh.SetTriangles([.. triangles]);
        return mesh;
    }

    /// <summary>A unit sphere of latitude rings whose vertices are all shared: no seam, one vertex per pole.</summary>
    public static Mesh SharedSphere(int rings = 12, int segments = 16)
    {
        var vertices = new List<Vector3> { Vector3.UnitY };
        for (var i = 1; i < rings; i++)
        {
            var theta = MathF.PI * i / rings;
            for (var j = 0; j < segments; j++)
            {
                var phi = 2 * MathF.PI * j / segments;
                vertices.Add(new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi)));
            }
        }

        var bottom = vertices.Count;
        vertices.Add(-Vector3.UnitY);
        int At(int ring, int segment) => 1 + (ring - 1) * segments + segment % segments;

        var triangles = new List<int>();
        for (var j = 0; j < segments; j++)
        {
            triangles.AddRange([0, At(1, j + 1), At(1, j)]);
            for (var i = 1; i < rings - 1; i++)
            {
                triangles.AddRange([At(i, j), At(i, j + 1), At(i + 1, j)]);
                triangles.AddRange([At(i, j + 1), At(i + 1, j + 1), At(i + 1, j)]);
            }

            triangles.AddRange([At(rings - 1, j), At(rings - 1, j + 1), bottom]);
        }

        var mesh = new Mesh("sphere") { Vertices = [.. vertices] };
        mesh.SetTriangles([.. triangles]);
        return mesh;
    }
}

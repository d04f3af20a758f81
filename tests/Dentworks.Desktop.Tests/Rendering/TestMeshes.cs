/*
 * Builds a cube, a plane and a sphere as Mesh objects in code, so renderer tests need no asset
 * files. Each builder fills vertex arrays first and then calls SetTriangles with indices into
 * them. The cube and plane get their winding from a fixed index order, while the sphere passes its
 * triangles through AddOutward, which works out the winding from the positions. The cube and plane
 * carry texture coordinates; the sphere has none.
 */
using Dentworks.Engine;

namespace Dentworks.Desktop.Tests;

/// <summary>Small meshes for renderer tests, wound as the engine wants: Cross(v1 - v0, v2 - v0) points out.</summary>
internal static class TestMeshes
{
    // Each face: outward normal n and in-plane axes u, v with Cross(u, v) == n.
    private static readonly (Vector3 N, Vector3 U, Vector3 V)[] Faces =
    [
        (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
        (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
        (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
    ];

    /// <summary>A cube of edge <paramref name="size"/> around the origin, four vertices per face for hard edges.</summary>
    public static Mesh Cube(float size = 1f, Color? color = null)
    {
        // Half the edge: n, u and v are unit axes, so n ± u ± v has components of ±1, and scaling
        // by h puts the faces at ±size/2.
        var h = size * 0.5f;
        var vertices = new Vector3[24];
        var normals = new Vector3[24];
        var uv = new Vector2[24];
        var triangles = new int[36];
        for (var f = 0; f < 6; f++)
        {
            var (n, u, v) = Faces[f];
            var o = f * 4;
            // The corners go round the face as (-u,-v), (+u,-v), (+u,+v), (-u,+v). For the +X face
            // of a unit cube the first is (0.5, -0.5, -0.5).
            vertices[o] = (n - u - v) * h;
            vertices[o + 1] = (n + u - v) * h;
            vertices[o + 2] = (n + u + v) * h;
            vertices[o + 3] = (n - u + v) * h;
            uv[o] = new Vector2(0f, 0f);
            uv[o + 1] = new Vector2(1f, 0f);
            uv[o + 2] = new Vector2(1f, 1f);
            uv[o + 3] = new Vector2(0f, 1f);
            for (var i = 0; i < 4; i++)
            {
                normals[o + i] = n;
            }

            var t = f * 6;
            // Both triangles share the diagonal o to o+2. Their edge products reduce to Cross(u,
            // v), which is n, so changing the corner order or an axis pair in Faces turns the face
            // inside out.
            triangles[t] = o;
            triangles[t + 1] = o + 1;
            triangles[t + 2] = o + 2;
            triangles[t + 3] = o;
            triangles[t + 4] = o + 2;
            triangles[t + 5] = o + 3;
        }

        var mesh = new Mesh("Cube") { Vertices = vertices, Normals = normals, Uv = uv };
        if (color is { } c)
        {
            var colors = new Color[24];
            Array.Fill(colors, c);
            mesh.Colors = colors;
        }

        mesh.SetTriangles(triangles);
        return mesh;
    }

    /// <summary>A flat square facing +Y, <paramref name="cells"/> quads a side, texture coordinates in cells.</summary>
    public static Mesh Plane(float size, int cells = 1)
    {
        // One more vertex than cells per side, because neighbouring quads share vertices: 2 cells
        // need 9 vertices and 24 indices. cells must be at least 1, since 0 would make the
        // positions below 0/0.
        var n = cells + 1;
        var vertices = new Vector3[n * n];
        var normals = new Vector3[n * n];
        var uv = new Vector2[n * n];
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++)
            {
                var i = z * n + x;
                // The float cast prevents integer division. With 2 cells, x = 0, 1, 2 gives -0.5,
                // 0 and 0.5 times size, which centres the square on the origin.
                vertices[i] = new Vector3((x / (float)cells - 0.5f) * size, 0f, (z / (float)cells - 0.5f) * size);
                normals[i] = Vector3.UnitY;
                uv[i] = new Vector2(x, z);
            }
        }

        var triangles = new int[cells * cells * 6];
        var t = 0;
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                var a = z * n + x;
                // Seen from above, +Z is up the screen and +X right: a, a+n, a+n+1 runs clockwise.
                triangles[t++] = a;
                triangles[t++] = a + n;
                triangles[t++] = a + n + 1;
                triangles[t++] = a;
                triangles[t++] = a + n + 1;
                triangles[t++] = a + 1;
            }
        }

        var mesh = new Mesh("Plane") { Vertices = vertices, Normals = normals, Uv = uv };
        mesh.SetTriangles(triangles);
        return mesh;
    }

    /// <summary>A UV sphere of <paramref name="radius"/> with smooth normals.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 32, int rings = 16)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        for (var r = 0; r <= rings; r++)
        {
            // Runs from 0 at the +Y pole to π at the -Y pole. The inclusive loops give rings + 1
            // rows of segments + 1 vertices, the last in a row repeating the position of the first
            // to close the seam.
            var polar = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var azimuth = 2f * MathF.PI * s / segments;
                // This has unit length, so it serves as the normal and, times radius, as the
                // position.
                var n = new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth));
                normals.Add(n);
                vertices.Add(n * radius);
            }
        }

        var triangles = new List<int>();
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                // a lies on row r and b directly below it on the next row. With 32 segments a row
                // holds 33 vertices, so r = 1, s = 0 gives a = 33 and b = 66.
                var a = r * (segments + 1) + s;
                var b = a + segments + 1;
                AddOutward(triangles, vertices, a, b, a + 1);
                AddOutward(triangles, vertices, a + 1, b, b + 1);
            }
        }

        var mesh = new Mesh("Sphere") { Vertices = [.. vertices], Normals = [.. normals] };
        mesh.SetTriangles([.. triangles]);
        return mesh;
    }

    /// <summary>
    /// Adds the triangle with its normal pointing away from the origin, whatever order the corners
    /// come in. This works for shapes centred on the origin, as the sphere is.
    /// </summary>
    private static void AddOutward(List<int> triangles, List<Vector3> v, int a, int b, int c)
    {
        var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        // At a pole a whole row collapses to one point, so one triangle of each quad there has no
        // area and is dropped. The default sphere keeps 960 of 1024. The limit is absolute, so it
        // suits radii near the default.
        if (face.LengthSquared() < 1e-12f)
        {
            return;
        }

        // The sum of the corners points from the origin towards the triangle's centre. A negative
        // dot product means the face looks inwards, and swapping b and c reverses it.
        if (Vector3.Dot(face, v[a] + v[b] + v[c]) >= 0f)
        {
            triangles.Add(a);
            triangles.Add(b);
            triangles.Add(c);
        }
        else
        {
            triangles.Add(a);
            triangles.Add(c);
            triangles.Add(b);
        }
    }
}

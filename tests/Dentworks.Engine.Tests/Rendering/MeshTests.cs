/*
 * Checks how a Mesh keeps vertices, attributes, triangles, bounds and version numbers consistent
 * with one another. Most tests start from the four-vertex Quad, make one kind of change, then read
 * back the arrays, the counters and the host's log. The normals tests build shapes whose right
 * answer can be worked out by hand and compare within a tolerance. Refused input is judged by
 * three things together: the return value or unchanged state, the kept data, and the exact number
 * of errors logged. That counting relies on the host being fresh for the test that reads it.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public sealed class MeshTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case and disposes it afterwards, so
    /// exact error counts are not disturbed by errors from an earlier case.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A unit square in the plane z = 0 whose two triangles share vertices 0 and 2. The winding
    /// makes it face -Z: Cross((0,1,0), (1,1,0)) = (0,0,-1). Vertices go in before the triangles
    /// because indices are checked against the current vertex count.
    /// </summary>
    private static Mesh Quad()
    {
        var mesh = new Mesh("quad") { Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)] };
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        return mesh;
    }

    // ---- normals ----

    [Fact]
    public void SplitCubeGetsOutwardFaceNormals()
    {
        var mesh = TestMeshes.SplitCube();
        mesh.RecalculateNormals();

        Assert.Equal(24, mesh.Normals.Length);
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            // Each corner of a face lies 1 along the face normal and ±1 along the two other axes.
            var p = mesh.Vertices[(i / 4) * 4] + mesh.Vertices[(i / 4) * 4 + 2];
            // Corners 0 and 2 of a face are diagonal opposites, so their sum cancels along the
            // face and keeps the outward part. For face 0, (-1,-1,-1) + (1,1,-1) = (0,0,-2), which
            // normalizes to (0,0,-1). The integer division i / 4 picks the face.
            var expected = Vector3.Normalize(p);
            MathAssert.Near(expected, mesh.Normals[i], 1e-5f);
        }

        MathAssert.Near(new Vector3(0, 0, -1), mesh.Normals[0], 1e-6f);
    }

    [Fact]
    public void SharedVertexSphereGetsRadialNormals()
    {
        var mesh = TestMeshes.SharedSphere();
        mesh.RecalculateNormals();

        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var radial = Vector3.Normalize(mesh.Vertices[i]);
            // The facets are flat, so an averaged normal need not match the radius exactly. A dot
            // product of 0.995 allows about 5.7 degrees. A normal that is too long could also pass
            // this test, which is why the length is checked separately below.
            Assert.True(Vector3.Dot(radial, mesh.Normals[i]) > 0.995f, $"vertex {i}: normal {mesh.Normals[i]} vs radial {radial}");
            MathAssert.Near(1f, mesh.Normals[i].Length(), 1e-5f);
        }

        // Vertex 0 is the top pole. The triangles around it are spread evenly, so their sideways
        // parts cancel and a much tighter tolerance holds than for the other vertices.
        MathAssert.Near(Vector3.UnitY, mesh.Normals[0], 1e-5f);
    }

    [Fact]
    public void SharedVertexNormalIsWeightedByFaceArea()
    {
        // Vertex 0 joins a big floor triangle (area 8, facing +Y) and a small wall triangle (area 0.5, facing -Z).
        var mesh = new Mesh { Vertices = [Vector3.Zero, new(0, 0, 4), new(4, 0, 0), new(0, 1, 0), new(1, 0, 0)] };
        mesh.SetTriangles([0, 1, 2, 0, 3, 4]);
        mesh.RecalculateNormals();

        // The raw cross products are (0,16,0) for the floor and (0,0,-1) for the wall, each twice
        // its triangle's area in length. Their sum is (0,16,-1). Averaging unit normals instead
        // would give the direction (0,1,-1) and fail here.
        MathAssert.Near(Vector3.Normalize(new Vector3(0, 16, -1)), mesh.Normals[0], 1e-5f);
        // Vertices 1 and 3 belong to a single triangle each, so they carry that face's plain
        // normal with no blending.
        MathAssert.Near(Vector3.UnitY, mesh.Normals[1], 1e-6f);
        MathAssert.Near(-Vector3.UnitZ, mesh.Normals[3], 1e-6f);
    }

    [Fact]
    public void RecalculateNormalsReusesTheArrayAndCoversEverySubMesh()
    {
        var mesh = Quad();
        // The quad is split so that vertex 1 is used by sub-mesh 0 alone and vertex 3 by sub-mesh
        // 1 alone. Their normals then show whether both sub-meshes were visited.
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([0, 2, 3], 1);
        mesh.RecalculateNormals();
        var first = mesh.Normals;
        // Moving vertex 1 to z = 1 turns the first triangle's cross product into (-1,1,-1), so the
        // normalized Y is about 0.577, above the 0.5 asked for below. The second triangle does not
        // use vertex 1 and keeps facing -Z.
        mesh.Vertices[1] = new Vector3(0, 1, 1);
        mesh.MarkModified();
        mesh.RecalculateNormals();

        Assert.Same(first, mesh.Normals);
        MathAssert.Near(-Vector3.UnitZ, mesh.Normals[3], 1e-6f);
        Assert.True(mesh.Normals[1].Y > 0.5f, "leaning the top edge back turns the normal upwards");
    }

    // ---- bounds and versions ----

    [Fact]
    public void SettingVerticesRecalculatesBoundsButInPlaceEditsWaitForRecalculateBounds()
    {
        var mesh = new Mesh { Vertices = [new(-1, 2, 3), new(4, -5, 6), new(0, 0, 9)] };
        // Bounds are taken per axis, not from one vertex: X and Z of the minimum come from the
        // first vertex and Y from the second.
        Assert.Equal(new Vector3(-1, -5, 3), mesh.Bounds.Min);
        Assert.Equal(new Vector3(4, 2, 9), mesh.Bounds.Max);

        mesh.Vertices[0] = new Vector3(-10, 0, 0);
        mesh.MarkModified();
        // MarkModified announces the edit but does not rescan the vertices, so the old minimum of
        // -1 remains until RecalculateBounds runs.
        Assert.Equal(-1f, mesh.Bounds.Min.X);
        mesh.RecalculateBounds();
        Assert.Equal(new Vector3(-10, -5, 0), mesh.Bounds.Min);

        mesh.Clear();
        Assert.Equal(default, mesh.Bounds);
    }

    /// <summary>
    /// Each name selects an arm of the switch in the test below. A name without an arm throws, so a
    /// new case has to be added in both places.
    /// </summary>
    public static TheoryData<string> Changes =>
    [
        "vertices", "same live array", "normals", "uv", "colours", "triangles", "sub-mesh triangles",
        "sub-mesh count", "bounds", "recalculate bounds", "recalculate normals", "mark modified", "mark dynamic", "clear",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void EveryChangeBumpsTheVersion(string change)
    {
        var mesh = Quad();
        var before = mesh.Version;
        // The change is wrapped in a delegate so that it runs after the version has been read.
        // Attribute arrays have length 4 to match the quad, since another length would be refused.
        // Handing the mesh its own live array counts as a change too.
        Action act = change switch
        {
            "vertices" => () => mesh.Vertices = [new(0, 0, 0), new(0, 2, 0), new(2, 2, 0), new(2, 0, 0)],
            "same live array" => () => mesh.SetVertices(mesh.Vertices),
            "normals" => () => mesh.Normals = new Vector3[4],
            "uv" => () => mesh.Uv = new Vector2[4],
            "colours" => () => mesh.Colors = new Color[4],
            "triangles" => () => mesh.SetTriangles([0, 1, 2]),
            "sub-mesh triangles" => () => mesh.SetTriangles([0, 2, 3], 1),
            "sub-mesh count" => () => mesh.SubMeshCount = 3,
            "bounds" => () => mesh.Bounds = new Bounds(Vector3.Zero, Vector3.One * 10),
            "recalculate bounds" => mesh.RecalculateBounds,
            "recalculate normals" => mesh.RecalculateNormals,
            "mark modified" => mesh.MarkModified,
            "mark dynamic" => mesh.MarkDynamic,
            "clear" => mesh.Clear,
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };
        act();
        Assert.NotEqual(before, mesh.Version);
    }

    [Fact]
    public void TopologyVersionMovesOnlyWithTrianglesOrVertexCount()
    {
        var mesh = Quad();
        var topology = mesh.TopologyVersion;
        mesh.Vertices[0] = Vector3.One;
        mesh.MarkModified();
        mesh.RecalculateNormals();
        // New positions with the same count of four leave the indices meaningful, so the topology
        // version stays while the content changes.
        mesh.Vertices = [Vector3.Zero, Vector3.UnitY, Vector3.One, Vector3.UnitX];
        Assert.Equal(topology, mesh.TopologyVersion);

        mesh.SetTriangles([0, 1, 2]);
        Assert.NotEqual(topology, mesh.TopologyVersion);
    }

    // ---- live arrays ----

    [Fact]
    public void VerticesAreTheLiveArrayAndSettersCopy()
    {
        var source = new Vector3[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var mesh = new Mesh { Vertices = source };
        Assert.NotSame(source, mesh.Vertices);
        source[0] = new Vector3(9, 9, 9);
        Assert.Equal(Vector3.Zero, mesh.Vertices[0]);

        var live = mesh.Vertices;
        Assert.Same(live, mesh.Vertices);
        var version = mesh.Version;
        // Writing through the live array bypasses the setters, so the mesh cannot notice it. The
        // data changes at once, but the version moves only when MarkModified is called.
        live[2] = new Vector3(0, 5, 0);
        Assert.Equal(new Vector3(0, 5, 0), mesh.Vertices[2]);
        Assert.Equal(version, mesh.Version);
        mesh.MarkModified();
        Assert.NotEqual(version, mesh.Version);

        // Same length: copied into the existing storage, so the live array stays valid.
        mesh.Vertices = [Vector3.One, Vector3.One, Vector3.One];
        Assert.Same(live, mesh.Vertices);
        Assert.Equal(Vector3.One, live[0]);
    }

    [Fact]
    public void ChangingTheVertexCountKeepsValidTrianglesAndResizesAttributes()
    {
        var mesh = Quad();
        mesh.Normals = new Vector3[4];
        mesh.Colors = [Color.Red, Color.Red, Color.Red, Color.Red];

        // Growing from four to five vertices keeps all indices in range, so the triangles survive.
        // Normals and colours that were set are resized to five with their old values kept, while
        // the unset Uv stays empty rather than being filled.
        mesh.Vertices = [.. mesh.Vertices, new Vector3(2, 0, 0)];
        Assert.Equal([0, 1, 2, 0, 2, 3], mesh.Triangles.ToArray());
        Assert.Equal(5, mesh.Normals.Length);
        Assert.Equal(5, mesh.Colors.Length);
        Assert.Empty(mesh.Uv);
        Assert.Equal(Color.Red, mesh.Colors[3]);
        Assert.Equal(0, host.Log.Count(LogType.Error));
    }

    [Fact]
    public void ShrinkingBelowATriangleIndexClearsTheTrianglesWithAnError()
    {
        var mesh = Quad();
        mesh.SetTriangles([0, 1, 2], 1);
        // With three vertices left, index 3 in sub-mesh 0 is out of range. Sub-mesh 1 uses 0, 1
        // and 2 and would still fit, yet it is emptied as well. The sub-mesh count stays at 2, so
        // the slots remain without indices.
        mesh.Vertices = [Vector3.Zero, Vector3.UnitY, Vector3.One];

        Assert.Equal(0, mesh.Triangles.Length);
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.True(host.Log.Contains("triangles were cleared", LogType.Error));
    }

    public static TheoryData<string, int> MismatchedAttributes => new()
    {
        { "normals", 3 },
        { "uv", 5 },
        { "colours", 1 },
    };

    [Theory]
    [MemberData(nameof(MismatchedAttributes))]
    public void AttributesOfTheWrongLengthAreRefused(string attribute, int length)
    {
        var mesh = Quad();
        mesh.Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ];
        mesh.Uv = [Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX];
        mesh.Colors = [Color.Red, Color.Red, Color.Red, Color.Red];
        // The lengths 3, 5 and 1 cover too short and too long against four vertices. The last arm
        // serves "colours", so an unknown name would silently test colours.
        var ok = attribute switch
        {
            "normals" => mesh.SetNormals(new Vector3[length]),
            "uv" => mesh.SetUv(new Vector2[length]),
            _ => mesh.SetColors(new Color[length]),
        };

        Assert.False(ok);
        Assert.Equal(4, mesh.Normals.Length);
        Assert.Equal(Vector2.UnitY, mesh.Uv[1]);
        Assert.Equal(Color.Red, mesh.Colors[0]);
        Assert.Equal(1, host.Log.Count(LogType.Error));
    }

    // ---- triangles and sub-meshes ----

    public static TheoryData<int[], int> BadTriangles => new()
    {
        { [0, 1, 4], 0 },
        { [0, -1, 2], 0 },
        { [0, 1, 2, 3], 0 },
        { [0, 1, 2, 0, 2, 99], 1 },
    };

    /// <summary>
    /// The cases are an index one past the last vertex, a negative index, a count that is not a
    /// multiple of three, and a bad index aimed at a sub-mesh that does not exist yet. The last
    /// must not leave a new sub-mesh behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadTriangles))]
    public void InvalidTrianglesAreRefusedAndTheOldOnesKept(int[] triangles, int subMesh)
    {
        var mesh = Quad();
        var version = mesh.Version;

        Assert.False(mesh.SetTriangles(triangles, subMesh));
        Assert.Equal([0, 1, 2, 0, 2, 3], mesh.Triangles.ToArray());
        Assert.Equal(1, mesh.SubMeshCount);
        Assert.Equal(version, mesh.Version);
        Assert.Equal(1, host.Log.Count(LogType.Error));
    }

    [Fact]
    public void SubMeshesAreConcatenatedInOrder()
    {
        var mesh = Quad();
        // Writing to sub-mesh 2 of a mesh that has one grows the count to three and leaves
        // sub-mesh 1 empty in between.
        mesh.SetTriangles([0, 2, 3], 2);
        Assert.Equal(3, mesh.SubMeshCount);
        Assert.Equal(0, mesh.GetIndexCount(1));
        mesh.SetTriangles([1, 2, 3], 1);

        // The order follows the sub-mesh number, not the order of the calls. The lengths are 6, 3
        // and 3, so sub-mesh 2 starts at index 6 + 3 = 9.
        Assert.Equal([0, 1, 2, 0, 2, 3, 1, 2, 3, 0, 2, 3], mesh.Triangles.ToArray());
        Assert.Equal([1, 2, 3], mesh.GetTriangles(1).ToArray());
        Assert.Equal(9, mesh.GetIndexStart(2));
        Assert.Equal(3, mesh.GetIndexCount(2));

        mesh.SubMeshCount = 2;
        Assert.Equal([0, 1, 2, 0, 2, 3, 1, 2, 3], mesh.Triangles.ToArray());

        // Without a sub-mesh argument the call replaces the whole index list and falls back to one
        // sub-mesh.
        mesh.SetTriangles([3, 2, 1]);
        Assert.Equal(1, mesh.SubMeshCount);
        Assert.Equal([3, 2, 1], mesh.Triangles.ToArray());
    }

    [Fact]
    public void UnknownSubMeshesReadEmptyAndBadCountsAreRefused()
    {
        var mesh = Quad();
        Assert.True(mesh.GetTriangles(5).IsEmpty);
        mesh.SubMeshCount = 0;
        Assert.Equal(1, mesh.SubMeshCount);
        Assert.False(mesh.SetTriangles([0, 1, 2], -1));
        // The unknown read, the zero count and the negative sub-mesh add up to three errors, so
        // even a read that harmlessly returns empty is reported.
        Assert.Equal(3, host.Log.Count(LogType.Error));
    }

    // ---- copies ----

    [Fact]
    public void CopyAndInstantiateAreDeepAndIndependent()
    {
        var mesh = Quad();
        mesh.Uv = [Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX];
        mesh.SetTriangles([0, 2, 3], 1);
        mesh.MarkDynamic();

        // Both copies are made before the loop body runs, so edits to the first cannot influence
        // how the second was made. The source is checked again on each pass.
        foreach (var copy in new[] { mesh.Copy(), EngineObject.Instantiate(mesh) })
        {
            Assert.NotSame(mesh, copy);
            Assert.Equal("quad", copy.Name);
            Assert.Equal(mesh.Vertices, copy.Vertices);
            Assert.Equal(mesh.Triangles.ToArray(), copy.Triangles.ToArray());
            Assert.Equal(2, copy.SubMeshCount);
            Assert.Equal(mesh.Bounds, copy.Bounds);
            Assert.True(copy.IsDynamic);

            copy.Vertices[0] = new Vector3(7, 7, 7);
            copy.Uv[0] = Vector2.One;
            copy.SetTriangles([1, 2, 3], 1);
            Assert.Equal(Vector3.Zero, mesh.Vertices[0]);
            Assert.Equal(Vector2.Zero, mesh.Uv[0]);
            Assert.Equal([0, 2, 3], mesh.GetTriangles(1).ToArray());
        }
    }
}

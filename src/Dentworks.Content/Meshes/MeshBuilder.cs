using Dentworks.Engine;

namespace Dentworks.Content;

/// <summary>
/// Collects vertices and per-sub-mesh triangles for one engine <see cref="Mesh"/>. Every face is given with the
/// direction it should face, so callers never reason about winding.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> vertices = [];
    private readonly List<Color> colors = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<List<int>> subMeshes = [[]];
    private bool hasColors;
    private bool hasUvs;

    /// <summary>Colour given to the vertices added from now on; meshes without a colour set carry none.</summary>
    public Color Color
    {
        get;
        set
        {
            field = value;
            hasColors = true;
        }
    } = Color.White;

    public int VertexCount => vertices.Count;

    public int SubMeshCount => subMeshes.Count;

    public int AddVertex(Vector3 position) => AddVertex(position, Vector2.Zero);

    /// <summary>A vertex with texture coordinates; the mesh carries them once any vertex has coordinates other than (0, 0).</summary>
    public int AddVertex(Vector3 position, Vector2 uv)
    {
        vertices.Add(position);
        colors.Add(Color);
        uvs.Add(uv);
        hasUvs |= uv != Vector2.Zero;
        return vertices.Count - 1;
    }

    /// <summary>A triangle facing along Cross(b − a, c − a).</summary>
    public void AddTriangle(int subMesh, int a, int b, int c)
    {
        var list = SubMesh(subMesh);
        list.Add(a);
        list.Add(b);
        list.Add(c);
    }

    /// <summary>A triangle that faces along <paramref name="facing"/> whatever order its corners come in.</summary>
    public void AddTriangle(int subMesh, int a, int b, int c, Vector3 facing)
    {
        var normal = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
        if (Vector3.Dot(normal, facing) < 0f)
        {
            (b, c) = (c, b);
        }

        AddTriangle(subMesh, a, b, c);
    }

    /// <summary>A flat quad from four corners in order around its edge, facing along <paramref name="facing"/>.</summary>
    public void AddQuad(int subMesh, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 facing) =>
        AddQuad(subMesh, a, b, c, d, facing, default, default, default, default);

    /// <summary>A flat quad as above with texture coordinates at its corners.</summary>
    public void AddQuad(int subMesh, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 facing, Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD)
    {
        var normal = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
        if (Vector3.Dot(normal, facing) < 0f)
        {
            (b, d) = (d, b);
            (uvB, uvD) = (uvD, uvB);
        }

        var i = AddVertex(a, uvA);
        AddVertex(b, uvB);
        AddVertex(c, uvC);
        AddVertex(d, uvD);
        AddTriangle(subMesh, i, i + 1, i + 2);
        AddTriangle(subMesh, i, i + 2, i + 3);
    }

    /// <summary>A box with flat faces (split vertices at every edge), rotated about its centre.</summary>
    public void AddBox(int subMesh, Vector3 centre, Vector3 size, Quaternion rotation, bool inward = false)
    {
        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            c[i] = centre + Vector3.Transform(local, rotation);
        }

        var sign = inward ? -1f : 1f;
        AddQuad(subMesh, c[0], c[2], c[6], c[4], sign * Vector3.Transform(-Vector3.UnitX, rotation));
        AddQuad(subMesh, c[1], c[3], c[7], c[5], sign * Vector3.Transform(Vector3.UnitX, rotation));
        AddQuad(subMesh, c[0], c[1], c[5], c[4], sign * Vector3.Transform(-Vector3.UnitY, rotation));
        AddQuad(subMesh, c[2], c[3], c[7], c[6], sign * Vector3.Transform(Vector3.UnitY, rotation));
        AddQuad(subMesh, c[0], c[1], c[3], c[2], sign * Vector3.Transform(-Vector3.UnitZ, rotation));
        AddQuad(subMesh, c[4], c[5], c[7], c[6], sign * Vector3.Transform(Vector3.UnitZ, rotation));
    }

    public void AddBox(int subMesh, Vector3 centre, Vector3 size) => AddBox(subMesh, centre, size, Quaternion.Identity);

    /// <summary>A box between two corners, axis-aligned.</summary>
    public void AddBoxMinMax(int subMesh, Vector3 min, Vector3 max, bool inward = false) => AddBox(subMesh, (min + max) * 0.5f, max - min, Quaternion.Identity, inward);

    /// <summary>Moves every vertex, e.g. to put a part's pivot at its hinge.</summary>
    public void Translate(Vector3 offset)
    {
        for (var i = 0; i < vertices.Count; i++)
        {
            vertices[i] += offset;
        }
    }

    /// <summary>Box around the vertices so far (empty at the origin when there are none).</summary>
    public Bounds Bounds()
    {
        if (vertices.Count == 0)
        {
            return default;
        }

        var min = vertices[0];
        var max = min;
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        return Engine.Bounds.FromMinMax(min, max);
    }

    /// <summary>The engine mesh with smooth normals over shared vertices and one sub-mesh per slot used.</summary>
    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices([.. vertices]);
        if (hasColors)
        {
            mesh.SetColors([.. colors]);
        }

        if (hasUvs)
        {
            mesh.SetUv([.. uvs]);
        }

        mesh.SubMeshCount = subMeshes.Count;
        for (var s = 0; s < subMeshes.Count; s++)
        {
            mesh.SetTriangles([.. subMeshes[s]], s);
        }

        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    private List<int> SubMesh(int index)
    {
        while (subMeshes.Count <= index)
        {
            subMeshes.Add([]);
        }

        return subMeshes[index];
    }
}

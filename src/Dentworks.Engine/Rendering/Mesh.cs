using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Dentworks.Engine;

/// <summary>
/// Triangle mesh data the renderer uploads: vertex positions with optional normals, texture coordinates and
/// colours, and one or more sub-meshes (one per material slot) of triangle indices into the vertices.
/// </summary>
/// <remarks>
/// <para>
/// Every non-empty vertex attribute has exactly <see cref="VertexCount"/> entries. Changing the vertex count
/// resizes the other attributes (new entries are zero) and keeps the triangles only when all their indices
/// stay valid.
/// </para>
/// <para>
/// Winding: a triangle (v0, v1, v2) faces along <c>Vector3.Cross(v1 - v0, v2 - v0)</c>. Seen from its front in
/// our left-handed frame the corners run clockwise on screen.
/// </para>
/// <para>
/// The array getters (<see cref="Vertices"/>, <see cref="Normals"/>, <see cref="Uv"/>, <see cref="Colors"/>)
/// return the mesh's own live arrays, not copies, so deformation can edit them in place without allocating.
/// After editing one in place call <see cref="MarkModified"/> (or pass the same array back to its setter):
/// otherwise <see cref="Version"/> does not change and the renderer keeps drawing the old data. The setters
/// copy into the mesh's own storage, so a mesh never shares an array with its caller or another mesh.
/// </para>
/// </remarks>
public sealed class Mesh : EngineObject, IAssetCopy
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uv = [];
    private Color[] colors = [];

    // All sub-meshes back to back; sub-mesh i is indices[starts[i] .. starts[i] + counts[i]].
    private int[] indices = [];
    private int[] starts = [0];
    private int[] counts = [0];

    private Bounds bounds;

    public Mesh()
    {
    }

    public Mesh(string name)
    {
        Name = name;
    }

    /// <summary>Bumps on every change of the data, bounds or flags; the renderer re-uploads when it differs.</summary>
    public int Version
    {
        get => version;
        private set
        {
            version = value;
            if (WatchedByCulling)
            {
                Renderer.NoteSourceChanged();
            }
        }
    }

    private int version;

    /// <summary>Set once a renderer's box settled on this mesh in its body's frame: changes must reach the visibility pass.</summary>
    internal bool WatchedByCulling { get; set; }

    /// <summary>Bumps only when the triangles or the vertex count change: the index buffer needs a re-upload.</summary>
    public int TopologyVersion { get; private set; }

    /// <summary>
    /// Whether code may rely on the vertex data on the CPU (deformation checks it). The data stays available
    /// here either way; the renderer may take false as permission to drop any CPU-side copy of its own.
    /// </summary>
    public bool IsReadable { get; set; } = true;

    /// <summary>Hint for the renderer: this mesh changes often (deformed bodies), so use streaming buffers.</summary>
    public bool IsDynamic { get; private set; }

    public int VertexCount => vertices.Length;

    /// <summary>The live position array (see the remarks on <see cref="Mesh"/>): edit in place, then <see cref="MarkModified"/>.</summary>
    [AllowNull]
    public Vector3[] Vertices
    {
        get => vertices;
        set => SetVertices(value);
    }

    /// <summary>The live normal array, empty or one per vertex; edit in place, then <see cref="MarkModified"/>.</summary>
    [AllowNull]
    public Vector3[] Normals
    {
        get => normals;
        set => SetNormals(value);
    }

    /// <summary>The live texture-coordinate array, empty or one per vertex; (0, 0) is the bottom-left of a texture.</summary>
    [AllowNull]
    public Vector2[] Uv
    {
        get => uv;
        set => SetUv(value);
    }

    /// <summary>The live vertex-colour array, empty or one per vertex; edit in place, then <see cref="MarkModified"/>.</summary>
    [AllowNull]
    public Color[] Colors
    {
        get => colors;
        set => SetColors(value);
    }

    /// <summary>Every sub-mesh's triangle indices back to back, in sub-mesh order (a read-only view).</summary>
    public ReadOnlySpan<int> Triangles => indices;

    /// <summary>Number of sub-meshes, at least 1. Growing adds empty sub-meshes; shrinking drops the last ones.</summary>
    public int SubMeshCount
    {
        get => counts.Length;
        set
        {
            if (value < 1)
            {
                Report($"sub-mesh count {value} refused; a mesh has at least one sub-mesh.");
                return;
            }

            if (value == counts.Length)
            {
                return;
            }

            var kept = Math.Min(value, counts.Length);
            var newCounts = new int[value];
            Array.Copy(counts, newCounts, kept);
            RebuildIndices(newCounts, null, -1);
        }
    }

    /// <summary>Object-space box around the vertices. Set by <see cref="RecalculateBounds"/> and by <see cref="SetVertices"/>.</summary>
    public Bounds Bounds
    {
        get => bounds;
        set
        {
            bounds = value;
            Version++;
        }
    }

    /// <summary>The triangle indices of one sub-mesh (a read-only view; empty for an unknown sub-mesh).</summary>
    public ReadOnlySpan<int> GetTriangles(int subMesh)
    {
        if ((uint)subMesh >= (uint)counts.Length)
        {
            Report($"sub-mesh {subMesh} does not exist (it has {counts.Length}).");
            return [];
        }

        return indices.AsSpan(starts[subMesh], counts[subMesh]);
    }

    /// <summary>Where sub-mesh <paramref name="subMesh"/> begins in <see cref="Triangles"/>.</summary>
    public int GetIndexStart(int subMesh) => (uint)subMesh < (uint)starts.Length ? starts[subMesh] : 0;

    /// <summary>How many indices sub-mesh <paramref name="subMesh"/> has (three per triangle).</summary>
    public int GetIndexCount(int subMesh) => (uint)subMesh < (uint)counts.Length ? counts[subMesh] : 0;

    /// <summary>Replaces all triangles with one sub-mesh.</summary>
    public bool SetTriangles(int[]? triangles)
    {
        triangles ??= [];
        if (!ValidateTriangles(triangles, 0))
        {
            return false;
        }

        RebuildIndices([triangles.Length], triangles, 0);
        return true;
    }

    /// <summary>
    /// Replaces the triangles of one sub-mesh (copied), adding empty sub-meshes up to it when needed. Refused
    /// with a logged error when the length is not a multiple of 3 or an index is outside the vertices.
    /// </summary>
    public bool SetTriangles(int[]? triangles, int subMesh)
    {
        triangles ??= [];
        if (subMesh < 0)
        {
            Report($"sub-mesh {subMesh} refused; sub-meshes count from 0.");
            return false;
        }

        if (!ValidateTriangles(triangles, subMesh))
        {
            return false;
        }

        var newCounts = new int[Math.Max(counts.Length, subMesh + 1)];
        Array.Copy(counts, newCounts, counts.Length);
        newCounts[subMesh] = triangles.Length;
        RebuildIndices(newCounts, triangles, subMesh);
        return true;
    }

    /// <summary>
    /// Sets the positions (copied into the mesh's own array; passing the live array back just marks it
    /// modified) and recalculates <see cref="Bounds"/>. A new vertex count resizes the other attributes and
    /// keeps the triangles only if every index stays valid; otherwise they are cleared with a logged error.
    /// </summary>
    public void SetVertices(Vector3[]? value)
    {
        value ??= [];
        if (!ReferenceEquals(value, vertices))
        {
            if (value.Length != vertices.Length)
            {
                ChangeVertexCount(value.Length);
            }

            value.AsSpan().CopyTo(vertices);
        }

        RecalculateBoundsCore();
        Version++;
    }

    /// <summary>Sets the normals (copied): empty or exactly one per vertex, else refused with a logged error.</summary>
    public bool SetNormals(Vector3[]? value) => SetAttribute(ref normals, value, "normals");

    /// <summary>Sets the texture coordinates (copied): empty or exactly one per vertex, else refused with a logged error.</summary>
    public bool SetUv(Vector2[]? value) => SetAttribute(ref uv, value, "uv");

    /// <summary>Sets the vertex colours (copied): empty or exactly one per vertex, else refused with a logged error.</summary>
    public bool SetColors(Color[]? value) => SetAttribute(ref colors, value, "colours");

    /// <summary>Call after editing a live array in place, so the renderer uploads the new data.</summary>
    public void MarkModified() => Version++;

    /// <summary>Marks the mesh as one that changes often (see <see cref="IsDynamic"/>).</summary>
    public void MarkDynamic()
    {
        if (!IsDynamic)
        {
            IsDynamic = true;
            Version++;
        }
    }

    public void RecalculateBounds()
    {
        RecalculateBoundsCore();
        Version++;
    }

    /// <summary>
    /// Smooth normals: each vertex gets the area-weighted average of the faces that use its index, so hard
    /// edges need split vertices. Reuses the normal array when it has the right length (no allocation).
    /// </summary>
    // Dented meshes call this once per crash, too rarely to leave unoptimised code: compile it optimised at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RecalculateNormals()
    {
        if (normals.Length != vertices.Length)
        {
            normals = new Vector3[vertices.Length];
        }
        else
        {
            Array.Clear(normals);
        }

        var v = vertices;
        var n = normals;
        var tris = indices;
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            // The cross product's length is twice the triangle's area: that is the weighting.
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }

        for (var i = 0; i < n.Length; i++)
        {
            var lengthSquared = n[i].LengthSquared();
            n[i] = lengthSquared > 1e-24f && float.IsFinite(lengthSquared) ? n[i] / MathF.Sqrt(lengthSquared) : Vector3.UnitY;
        }

        Version++;
    }

    /// <summary>Removes all vertices, attributes and triangles (one empty sub-mesh remains).</summary>
    public void Clear()
    {
        vertices = [];
        normals = [];
        uv = [];
        colors = [];
        indices = [];
        starts = [0];
        counts = [0];
        bounds = default;
        Version++;
        TopologyVersion++;
    }

    /// <summary>A deep copy with the same name and flags.</summary>
    public Mesh Copy()
    {
        var copy = new Mesh(Name)
        {
            vertices = (Vector3[])vertices.Clone(),
            normals = (Vector3[])normals.Clone(),
            uv = (Vector2[])uv.Clone(),
            colors = (Color[])colors.Clone(),
            indices = (int[])indices.Clone(),
            starts = (int[])starts.Clone(),
            counts = (int[])counts.Clone(),
            bounds = bounds,
            IsReadable = IsReadable,
            IsDynamic = IsDynamic,
        };
        return copy;
    }

    EngineObject IAssetCopy.CopyAsset() => Copy();

    internal override void EngineMarkedDestroyed()
    {
        if (WatchedByCulling)
        {
            Renderer.NoteSourceChanged();
        }
    }

    private void ChangeVertexCount(int count)
    {
        vertices = new Vector3[count];
        Resize(ref normals, count);
        Resize(ref uv, count);
        Resize(ref colors, count);
        TopologyVersion++;
        foreach (var index in indices)
        {
            if (index >= count)
            {
                Report($"vertex count changed to {count} but the triangles use index {index}; the triangles were cleared.");
                indices = [];
                Array.Clear(starts);
                Array.Clear(counts);
                return;
            }
        }
    }

    private static void Resize<TValue>(ref TValue[] array, int count)
    {
        if (array.Length != 0)
        {
            Array.Resize(ref array, count);
        }
    }

    private bool SetAttribute<TValue>(ref TValue[] target, TValue[]? value, string what)
    {
        value ??= [];
        if (value.Length != 0 && value.Length != vertices.Length)
        {
            Report($"{value.Length} {what} refused; the mesh has {vertices.Length} vertices (give one per vertex, or none).");
            return false;
        }

        if (!ReferenceEquals(value, target))
        {
            if (value.Length != target.Length)
            {
                target = new TValue[value.Length];
            }

            value.AsSpan().CopyTo(target);
        }

        Version++;
        return true;
    }

    private bool ValidateTriangles(int[] triangles, int subMesh)
    {
        if (triangles.Length % 3 != 0)
        {
            Report($"{triangles.Length} triangle indices for sub-mesh {subMesh} refused; give three per triangle.");
            return false;
        }

        var count = vertices.Length;
        for (var i = 0; i < triangles.Length; i++)
        {
            if ((uint)triangles[i] >= (uint)count)
            {
                Report($"triangles for sub-mesh {subMesh} refused: index {triangles[i]} at {i} is outside the {count} vertices.");
                return false;
            }
        }

        return true;
    }

    /// <summary>Lays the sub-meshes out again with <paramref name="newCounts"/>; sub-mesh <paramref name="replaced"/> takes <paramref name="replacement"/>.</summary>
    private void RebuildIndices(int[] newCounts, int[]? replacement, int replaced)
    {
        var total = 0;
        foreach (var c in newCounts)
        {
            total += c;
        }

        var newIndices = new int[total];
        var newStarts = new int[newCounts.Length];
        var at = 0;
        for (var i = 0; i < newCounts.Length; i++)
        {
            newStarts[i] = at;
            if (i == replaced)
            {
                replacement!.AsSpan().CopyTo(newIndices.AsSpan(at));
            }
            else if (i < counts.Length)
            {
                indices.AsSpan(starts[i], newCounts[i]).CopyTo(newIndices.AsSpan(at));
            }

            at += newCounts[i];
        }

        indices = newIndices;
        starts = newStarts;
        counts = newCounts;
        Version++;
        TopologyVersion++;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RecalculateBoundsCore()
    {
        if (vertices.Length == 0)
        {
            bounds = default;
            return;
        }

        var min = vertices[0];
        var max = min;
        for (var i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }

        bounds = Bounds.FromMinMax(min, max);
    }

    private void Report(string message) =>
        AssetLog.Error($"Mesh '{Name}': {message}", Name);
}

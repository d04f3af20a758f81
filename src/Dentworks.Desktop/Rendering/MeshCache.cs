/*
 * Keeps vertex and index buffers on the GPU in step with engine meshes. Get is the way in: it
 * builds a missing upload, rebuilds or refreshes a stale one by comparing versions, and stamps the
 * frame that Evict later judges by. Building splits the mesh into chunks, each with its own vertex
 * array and, where MeshLod finds it worthwhile, a second, coarser set of buffers. Vertex data
 * passes through scratch arrays shared by all meshes, so a gathered span holds good only until the
 * next chunk is prepared. The calls issue OpenGL commands, so they need the thread that holds the
 * context.
 */
using Dentworks.Engine;
using Raylib_cs;
using Color = Dentworks.Engine.Color;
using Mesh = Dentworks.Engine.Mesh;

namespace Dentworks.Desktop;

/// <summary>
/// The GPU copies of engine meshes, keyed by the mesh. Vertex data is re-sent when <see cref="Mesh.Version"/>
/// moves (into the buffers already there), everything is rebuilt when <see cref="Mesh.TopologyVersion"/> moves.
/// Every attribute always has a buffer, filled with defaults when the mesh has none (no normals: the shader
/// shades flat), so one vertex layout serves every mesh.
/// </summary>
internal sealed unsafe class MeshCache(VertexLayout layout) : IDisposable
{
    /// <summary>
    /// Keyed by object identity, so two meshes with equal contents still get separate uploads.
    /// </summary>
    private readonly Dictionary<Mesh, GpuMesh> uploads = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch for chunks that cover part of a mesh, overwritten by each such chunk and kept
    /// between calls to avoid allocating.
    /// </summary>
    private Vector3[] gatherPositions = [];
    private Vector3[] gatherNormals = [];
    private Vector2[] gatherUv = [];
    private Color[] gatherColors = [];
    /// <summary>
    /// Unlike the gather arrays, these three hold one repeated value throughout, so a slice is
    /// ready without filling it again.
    /// </summary>
    private Vector3[] zeroNormals = [];
    private Vector2[] zeroUv = [];
    private Color[] white = [];
    /// <summary>
    /// Separate from the gather arrays because Pick may read from those while it writes here;
    /// sharing them would overwrite source vertices still to be read.
    /// </summary>
    private Vector3[] lodPositions = [];
    private Vector3[] lodNormals = [];
    private Vector2[] lodUv = [];
    private Color[] lodColors = [];

    public int Count => uploads.Count;

    /// <summary>The up-to-date upload of <paramref name="mesh"/>, made or refreshed as needed.</summary>
    public GpuMesh Get(Mesh mesh, int frame)
    {
        if (!uploads.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            // Built before it is added, so an exception on the way leaves no half-made entry in
            // the cache.
            Build(mesh, gpu);
            uploads.Add(mesh, gpu);
        }
        else if (gpu.TopologyVersion != mesh.TopologyVersion || gpu.Dynamic != mesh.IsDynamic)
        {
            // Tested before the plain version: a refresh reuses the old remaps and buffer sizes,
            // which new topology can invalidate. A change of the dynamic flag also comes here,
            // since that usage is given when a buffer is created.
            Release(gpu);
            Build(mesh, gpu);
        }
        else if (gpu.Version != mesh.Version)
        {
            Refresh(mesh, gpu);
        }

        gpu.LastUsedFrame = frame;
        return gpu;
    }

    /// <summary>Frees the uploads of destroyed meshes and of meshes not drawn since <paramref name="unusedSince"/>.</summary>
    public void Evict(int unusedSince)
    {
        // Removing entries while enumerating is allowed for Dictionary in modern .NET. The limit
        // itself survives: with unusedSince 400, a mesh last used in frame 399 is freed and one
        // from frame 400 stays.
        foreach (var (mesh, gpu) in uploads)
        {
            if (mesh.IsDestroyed || gpu.LastUsedFrame < unusedSince)
            {
                Release(gpu);
                uploads.Remove(mesh);
            }
        }
    }

    /// <summary>Frees the upload of <paramref name="mesh"/> at once, for meshes the renderer made and drops itself.</summary>
    public void Remove(Mesh mesh)
    {
        if (uploads.Remove(mesh, out var gpu))
        {
            Release(gpu);
        }
    }

    /// <summary>
    /// Must run while the OpenGL context still exists; the renderer checks that the window is ready
    /// first.
    /// </summary>
    public void Dispose()
    {
        foreach (var gpu in uploads.Values)
        {
            Release(gpu);
        }

        uploads.Clear();
    }

    /// <summary>
    /// Overwrites the chunk list without freeing it, so an upload that already has chunks must go
    /// through Release first. Copying the versions here is what makes the next Get find the upload
    /// current.
    /// </summary>
    private void Build(Mesh mesh, GpuMesh gpu)
    {
        gpu.Version = mesh.Version;
        gpu.TopologyVersion = mesh.TopologyVersion;
        gpu.Dynamic = mesh.IsDynamic;
        gpu.SubMeshCount = mesh.SubMeshCount;
        var plans = MeshChunker.Split(mesh);
        gpu.Chunks = new GpuMeshChunk[plans.Count];
        for (var i = 0; i < plans.Count; i++)
        {
            gpu.Chunks[i] = Upload(mesh, plans[i], gpu.Dynamic);
        }
    }

    private GpuMeshChunk Upload(Mesh mesh, MeshChunker.Plan plan, bool dynamic)
    {
        var chunk = new GpuMeshChunk
        {
            VertexCount = plan.VertexCount,
            IndexCount = plan.Indices.Length,
            Remap = plan.Remap,
            SubMeshStart = plan.SubMeshStart,
            SubMeshCount = plan.SubMeshCount,
        };
        // Reads VertexCount and Remap from the chunk, so both must be set by now.
        Attributes(mesh, chunk, out var positions, out var uv, out var normals, out var colors);

        chunk.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(chunk.Vao);
        // An attribute pointer captures the buffer bound at that moment, so each load must be
        // followed directly by its own Attribute call. Reordering them would feed one attribute
        // from another's data.
        chunk.Positions = LoadBuffer(positions, dynamic);
        Attribute(layout.Position, 3);
        chunk.TexCoords = LoadBuffer(uv, dynamic);
        Attribute(layout.TexCoord, 2);
        chunk.Normals = LoadBuffer(normals, dynamic);
        Attribute(layout.Normal, 3);
        chunk.Colors = LoadBuffer(colors, dynamic);
        Attribute(layout.Color, 4);
        fixed (ushort* indices = plan.Indices)
        {
            // The vertex array records the index buffer, so this must load while the array is
            // still enabled. It is never dynamic, as new indices arrive only through a rebuild.
            chunk.Indices = Rlgl.LoadVertexBufferElement(indices, plan.Indices.Length * sizeof(ushort), false);
        }

        Rlgl.DisableVertexArray();
        // A null result leaves the chunk without a coarse vertex array, and a LodVao of 0 is what
        // Refresh, Release and the drawing code test for.
        if (MeshLod.Build(positions, normals, plan.Indices, plan.SubMeshStart, plan.SubMeshCount) is { } lod)
        {
            UploadCoarse(chunk, lod, positions, uv, normals, colors, dynamic);
        }

        return chunk;
    }

    private void UploadCoarse(GpuMeshChunk chunk, CoarseList lod, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uv,
        ReadOnlySpan<Vector3> normals, ReadOnlySpan<Color> colors, bool dynamic)
    {
        // Kept so that Refresh can pick the same vertices again without rebuilding the coarse
        // list.
        chunk.LodRemap = lod.Vertices;
        chunk.LodSubMeshStart = lod.SubMeshStart;
        chunk.LodSubMeshCount = lod.SubMeshCount;
        chunk.LodVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(chunk.LodVao);
        chunk.LodPositions = LoadBuffer(Pick(positions, lod.Vertices, ref lodPositions), dynamic);
        Attribute(layout.Position, 3);
        chunk.LodTexCoords = LoadBuffer(Pick(uv, lod.Vertices, ref lodUv), dynamic);
        Attribute(layout.TexCoord, 2);
        chunk.LodNormals = LoadBuffer(Pick(normals, lod.Vertices, ref lodNormals), dynamic);
        Attribute(layout.Normal, 3);
        chunk.LodColors = LoadBuffer(Pick(colors, lod.Vertices, ref lodColors), dynamic);
        Attribute(layout.Color, 4);
        fixed (ushort* indices = lod.Indices)
        {
            chunk.LodIndices = Rlgl.LoadVertexBufferElement(indices, lod.Indices.Length * sizeof(ushort), false);
        }

        Rlgl.DisableVertexArray();
    }

    // The coarse vertices' copies of a chunk's attribute.
    private static ReadOnlySpan<T> Pick<T>(ReadOnlySpan<T> source, int[] remap, ref T[] scratch)
    {
        // Grows to at least double, so slowly rising sizes don't allocate each time: with 100
        // entries and 120 needed it becomes 200.
        if (scratch.Length < remap.Length)
        {
            scratch = new T[Math.Max(remap.Length, scratch.Length * 2)];
        }

        var target = scratch.AsSpan(0, remap.Length);
        for (var i = 0; i < remap.Length; i++)
        {
            // Entries index the chunk's vertices, not the mesh's: a remap of [4, 0] yields chunk
            // vertices 4 and 0.
            target[i] = source[remap[i]];
        }

        return target;
    }

    /// <summary>
    /// Rewrites buffers in place, which relies on unchanged vertex counts. The coarse list keeps
    /// its triangles and chosen vertices even if the shape has moved; only their data is sent
    /// again.
    /// </summary>
    private void Refresh(Mesh mesh, GpuMesh gpu)
    {
        gpu.Version = mesh.Version;
        foreach (var chunk in gpu.Chunks)
        {
            // Each chunk is sent before the next is prepared, because the next Attributes call may
            // overwrite the same scratch.
            Attributes(mesh, chunk, out var positions, out var uv, out var normals, out var colors);
            UpdateBuffer(chunk.Positions, positions);
            UpdateBuffer(chunk.TexCoords, uv);
            UpdateBuffer(chunk.Normals, normals);
            UpdateBuffer(chunk.Colors, colors);
            if (chunk.LodVao != 0)
            {
                UpdateBuffer(chunk.LodPositions, Pick(positions, chunk.LodRemap, ref lodPositions));
                UpdateBuffer(chunk.LodTexCoords, Pick(uv, chunk.LodRemap, ref lodUv));
                UpdateBuffer(chunk.LodNormals, Pick(normals, chunk.LodRemap, ref lodNormals));
                UpdateBuffer(chunk.LodColors, Pick(colors, chunk.LodRemap, ref lodColors));
            }
        }
    }

    /// <summary>The chunk's vertex data: the mesh's own arrays when the chunk is the whole mesh, else gathered.</summary>
    private void Attributes(Mesh mesh, GpuMeshChunk chunk, out ReadOnlySpan<Vector3> positions, out ReadOnlySpan<Vector2> uv,
        out ReadOnlySpan<Vector3> normals, out ReadOnlySpan<Color> colors)
    {
        var n = chunk.VertexCount;
        var meshNormals = mesh.Normals;
        var meshUv = mesh.Uv;
        var meshColors = mesh.Colors;
        if (chunk.Remap is not { } remap)
        {
            positions = mesh.Vertices;
            // An optional array is used only when it has one entry per vertex; any other length,
            // empty included, gets defaults.
            normals = meshNormals.Length == n ? meshNormals : Defaults(ref zeroNormals, n, default);
            uv = meshUv.Length == n ? meshUv : Defaults(ref zeroUv, n, default);
            colors = meshColors.Length == n ? meshColors : Defaults(ref white, n, Color.White);
            return;
        }

        // Here only an empty source falls back to defaults, so any other array must reach every
        // index in the remap.
        positions = Gather(mesh.Vertices, remap, ref gatherPositions, default);
        normals = Gather(meshNormals, remap, ref gatherNormals, default);
        uv = Gather(meshUv, remap, ref gatherUv, default);
        colors = Gather(meshColors, remap, ref gatherColors, Color.White);
    }

    private static ReadOnlySpan<T> Gather<T>(T[] source, int[] remap, ref T[] scratch, T fallback)
    {
        if (scratch.Length < remap.Length)
        {
            scratch = new T[remap.Length];
        }

        var target = scratch.AsSpan(0, remap.Length);
        if (source.Length == 0)
        {
            // The scratch may still hold the previous chunk's values, so the fallback has to be
            // written each time.
            target.Fill(fallback);
            return target;
        }

        for (var i = 0; i < remap.Length; i++)
        {
            target[i] = source[remap[i]];
        }

        return target;
    }

    /// <summary>
    /// Only a newly grown array is filled, so a given scratch must always be passed the same value.
    /// Starting empty, a count of 24 allocates 24 entries; a later count of 30 allocates 48.
    /// </summary>
    private static ReadOnlySpan<T> Defaults<T>(ref T[] scratch, int count, T value)
    {
        if (scratch.Length < count)
        {
            var grown = new T[Math.Max(count, scratch.Length * 2)];
            grown.AsSpan().Fill(value);
            scratch = grown;
        }

        return scratch.AsSpan(0, count);
    }

    /// <summary>
    /// Sizes are in bytes: 24 Vector3 positions take 24 × 12 = 288. The new buffer stays bound for
    /// the Attribute call that follows.
    /// </summary>
    private static uint LoadBuffer<T>(ReadOnlySpan<T> data, bool dynamic)
        where T : unmanaged
    {
        fixed (T* p = data)
        {
            return Rlgl.LoadVertexBuffer(p, data.Length * sizeof(T), dynamic);
        }
    }

    /// <summary>
    /// Writes from the start of the buffer and can't enlarge it, so the data must fit the size it
    /// was created with.
    /// </summary>
    private static void UpdateBuffer<T>(uint buffer, ReadOnlySpan<T> data)
        where T : unmanaged
    {
        fixed (T* p = data)
        {
            Rlgl.UpdateVertexBuffer(buffer, p, data.Length * sizeof(T), 0);
        }
    }

    private static void Attribute(int location, int components)
    {
        // A negative location means the layout lacks this attribute; cast to uint, -1 would become
        // a huge, invalid index.
        if (location < 0)
        {
            return;
        }

        // Stride 0 means tightly packed floats, which fits because each buffer holds a single
        // attribute.
        Rlgl.SetVertexAttribute((uint)location, components, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    /// <summary>
    /// Frees the GPU objects but leaves the GpuMesh itself reusable, which is how Get rebuilds into
    /// the same entry.
    /// </summary>
    private static void Release(GpuMesh gpu)
    {
        foreach (var chunk in gpu.Chunks)
        {
            Rlgl.UnloadVertexArray(chunk.Vao);
            Rlgl.UnloadVertexBuffer(chunk.Positions);
            Rlgl.UnloadVertexBuffer(chunk.TexCoords);
            Rlgl.UnloadVertexBuffer(chunk.Normals);
            Rlgl.UnloadVertexBuffer(chunk.Colors);
            Rlgl.UnloadVertexBuffer(chunk.Indices);
            if (chunk.LodVao != 0)
            {
                Rlgl.UnloadVertexArray(chunk.LodVao);
                Rlgl.UnloadVertexBuffer(chunk.LodPositions);
                Rlgl.UnloadVertexBuffer(chunk.LodTexCoords);
                Rlgl.UnloadVertexBuffer(chunk.LodNormals);
                Rlgl.UnloadVertexBuffer(chunk.LodColors);
                Rlgl.UnloadVertexBuffer(chunk.LodIndices);
            }
        }

        // Drops the freed handles, so nothing can draw with them and a second release does
        // nothing.
        gpu.Chunks = [];
    }
}

/*
 * Turns a mesh's triangle list into one or more plans that MeshCache uploads as chunks. A mesh
 * within the vertex limit becomes a single plan that keeps its vertex numbering; a larger one is
 * walked triangle by triangle, and a plan is closed whenever the next triangle's new vertices
 * wouldn't fit. Vertices shared across a chunk border are repeated in both chunks.
 */
using Dentworks.Engine;

namespace Dentworks.Desktop;

/// <summary>
/// Lays a mesh's triangles out for upload: 16-bit indices, at most <see cref="MaxChunkVertices"/> vertices per
/// chunk, and the winding turned round. Our front faces run clockwise on screen and OpenGL's counter-clockwise,
/// so each triangle (a, b, c) is stored as (a, c, b) and the usual back-face culling keeps the outside.
/// </summary>
internal static class MeshChunker
{
    /// <summary>
    /// The highest index is then 65534, which fits a ushort.
    /// </summary>
    public const int MaxChunkVertices = 65535;

    public sealed class Plan
    {
        /// <summary>
        /// Mesh vertex for each chunk vertex, or null when the numbering is the mesh's own.
        /// </summary>
        public int[]? Remap;
        public int VertexCount;
        public ushort[] Indices = [];
        public int[] SubMeshStart = [];
        public int[] SubMeshCount = [];
    }

    /// <summary>
    /// The limit must be at least 3, so that any triangle fits an empty chunk, and small enough for
    /// the ushort casts.
    /// </summary>
    public static List<Plan> Split(Mesh mesh, int maxVertices = MaxChunkVertices)
    {
        var plans = new List<Plan>(1);
        var vertexCount = mesh.VertexCount;
        var triangles = mesh.Triangles;
        var subMeshes = mesh.SubMeshCount;
        if (vertexCount == 0 || triangles.Length == 0)
        {
            return plans;
        }

        if (vertexCount <= maxVertices)
        {
            var whole = new Plan
            {
                VertexCount = vertexCount,
                Indices = new ushort[triangles.Length],
                SubMeshStart = new int[subMeshes],
                SubMeshCount = new int[subMeshes],
            };
            for (var s = 0; s < subMeshes; s++)
            {
                // Ranges carry over unchanged because the winding swap moves indices only within
                // their triangle.
                whole.SubMeshStart[s] = mesh.GetIndexStart(s);
                whole.SubMeshCount[s] = mesh.GetIndexCount(s);
            }

            for (var i = 0; i + 2 < triangles.Length; i += 3)
            {
                whole.Indices[i] = (ushort)triangles[i];
                whole.Indices[i + 1] = (ushort)triangles[i + 2];
                whole.Indices[i + 2] = (ushort)triangles[i + 1];
            }

            plans.Add(whole);
            return plans;
        }

        // Chunk index of each mesh vertex, -1 while the open chunk doesn't have it.
        var local = new int[vertexCount];
        Array.Fill(local, -1);
        var remap = new List<int>(maxVertices);
        var indices = new List<ushort>(Math.Min(triangles.Length, maxVertices * 6));
        var starts = new int[subMeshes];
        var counts = new int[subMeshes];
        for (var s = 0; s < subMeshes; s++)
        {
            starts[s] = indices.Count;
            var begin = mesh.GetIndexStart(s);
            var end = begin + mesh.GetIndexCount(s);
            for (var i = begin; i + 2 < end; i += 3)
            {
                int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
                // With a limit of 4, triangles (0,1,2) and (2,1,3) fill a chunk; (3,4,5) needs 2
                // more, so the chunk closes. The next one gets remap [3, 5, 4] and indices 0, 1,
                // 2, as vertices are numbered in the stored order a, c, b. A vertex repeated
                // within a triangle may be counted twice, which can only close a chunk early.
                var needed = (local[a] < 0 ? 1 : 0) + (local[b] < 0 ? 1 : 0) + (local[c] < 0 ? 1 : 0);
                if (remap.Count + needed > maxVertices)
                {
                    counts[s] = indices.Count - starts[s];
                    plans.Add(Close(remap, indices, starts, counts, local));
                    // The closed plan keeps the old arrays, so new ones are needed. Their zeros
                    // are already right: this sub-mesh continues at index 0 of the emptied list,
                    // and earlier ones have no indices here.
                    starts = new int[subMeshes];
                    counts = new int[subMeshes];
                }

                indices.Add(Local(a, local, remap));
                indices.Add(Local(c, local, remap));
                indices.Add(Local(b, local, remap));
            }

            counts[s] = indices.Count - starts[s];
        }

        if (indices.Count > 0)
        {
            plans.Add(Close(remap, indices, starts, counts, local));
        }

        return plans;
    }

    private static ushort Local(int vertex, int[] local, List<int> remap)
    {
        if (local[vertex] < 0)
        {
            local[vertex] = remap.Count;
            remap.Add(vertex);
        }

        return (ushort)local[vertex];
    }

    private static Plan Close(List<int> remap, List<ushort> indices, int[] starts, int[] counts, int[] local)
    {
        var plan = new Plan
        {
            Remap = remap.ToArray(),
            VertexCount = remap.Count,
            Indices = indices.ToArray(),
            SubMeshStart = starts,
            SubMeshCount = counts,
        };
        // Resets just the entries this chunk used, sparing a pass over the whole mesh; it has to
        // run before the remap is cleared.
        foreach (var vertex in remap)
        {
            local[vertex] = -1;
        }

        remap.Clear();
        indices.Clear();
        return plan;
    }
}

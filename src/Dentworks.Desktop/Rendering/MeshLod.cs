namespace Dentworks.Desktop;

/// <summary>
/// A coarse index list over a chunk's own vertices, for drawing a mesh that covers a few pixels: vertices are
/// gathered into cells of a grid over the mesh, every cell keeps one of them, and triangles that fold to a line
/// or a point go. The kept vertices get buffers of their own (<see cref="CoarseList"/>), refreshed from the
/// chunk's when the mesh dents; only new triangles ask for a new list.
/// </summary>
internal static class MeshLod
{
    /// <summary>Cells across the mesh's longest side.</summary>
    public const int GridCells = 16;

    /// <summary>Below this on screen, in pixels of radius, the coarse list is drawn: a cell is then at most two pixels.</summary>
    public const float ScreenRadius = GridCells;

    /// <summary>Meshes with fewer triangles draw in full at any size: the saving wouldn't pay for the upload.</summary>
    public const int MinTriangles = 192;

    /// <summary>A coarse list that keeps more than this share of the triangles isn't worth keeping.</summary>
    public const float MaxKeptShare = 0.7f;

    /// <summary>
    /// The coarse list of <paramref name="indices"/> (sub-mesh ranges in <paramref name="subMeshStart"/> and
    /// <paramref name="subMeshCount"/>); null when it wouldn't save enough.
    /// </summary>
    public static CoarseList? Build(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ushort[] indices,
        int[] subMeshStart, int[] subMeshCount)
    {
        var lodStart = new int[subMeshStart.Length];
        var lodCount = new int[subMeshCount.Length];
        if (indices.Length / 3 < MinTriangles || positions.Length == 0)
        {
            return null;
        }

        var min = positions[0];
        var max = positions[0];
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        var size = max - min;
        var cell = MathF.Max(MathF.Max(size.X, size.Y), size.Z) / GridCells;
        if (cell <= 0f)
        {
            return null;
        }

        // By place only: splitting a cell by facing would open cracks across smooth curves. Each cell keeps the
        // vertex that faces most like the cell's surface as a whole, so a thin panel shows its outer side's light.
        var inverse = 1f / cell;
        var hasNormals = normals.Length == positions.Length;
        var cellOf = new Dictionary<long, int>();
        var cells = new int[positions.Length];
        var facing = new List<Vector3>();
        for (var i = 0; i < positions.Length; i++)
        {
            var g = (positions[i] - min) * inverse;
            var key = ((long)g.X * (GridCells + 2) + (long)g.Y) * (GridCells + 2) + (long)g.Z;
            if (!cellOf.TryGetValue(key, out var c))
            {
                c = facing.Count;
                cellOf.Add(key, c);
                facing.Add(Vector3.Zero);
            }

            cells[i] = c;
            if (hasNormals)
            {
                facing[c] += normals[i];
            }
        }

        var chosen = new int[facing.Count];
        var best = new float[facing.Count];
        Array.Fill(chosen, -1);
        for (var i = 0; i < positions.Length; i++)
        {
            var c = cells[i];
            var score = hasNormals ? Vector3.Dot(normals[i], facing[c]) : 0f;
            if (chosen[c] < 0 || score > best[c])
            {
                chosen[c] = i;
                best[c] = score;
            }
        }

        var map = new int[positions.Length];
        for (var i = 0; i < positions.Length; i++)
        {
            map[i] = chosen[cells[i]];
        }

        // Coarse vertices are numbered as the kept triangles first use them.
        var compact = new int[positions.Length];
        Array.Fill(compact, -1);
        var vertices = new List<int>(facing.Count);
        var kept = new List<ushort>(indices.Length / 2);
        for (var s = 0; s < subMeshStart.Length; s++)
        {
            lodStart[s] = kept.Count;
            var end = subMeshStart[s] + subMeshCount[s];
            for (var i = subMeshStart[s]; i + 2 < end; i += 3)
            {
                int a = map[indices[i]], b = map[indices[i + 1]], c = map[indices[i + 2]];
                if (a != b && b != c && a != c)
                {
                    kept.Add(Compact(a, compact, vertices));
                    kept.Add(Compact(b, compact, vertices));
                    kept.Add(Compact(c, compact, vertices));
                }
            }

            lodCount[s] = kept.Count - lodStart[s];
        }

        return kept.Count > indices.Length * MaxKeptShare
            ? null
            : new CoarseList(kept.ToArray(), vertices.ToArray(), lodStart, lodCount);
    }

    private static ushort Compact(int vertex, int[] compact, List<int> vertices)
    {
        if (compact[vertex] < 0)
        {
            compact[vertex] = vertices.Count;
            vertices.Add(vertex);
        }

        return (ushort)compact[vertex];
    }
}

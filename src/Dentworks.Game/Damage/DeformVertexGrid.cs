namespace Dentworks.Game;

/// <summary>
/// Buckets a deformable mesh's vertices into grid cells, each with a box around its vertices, so a contact
/// visits only the cells its sphere reaches instead of every vertex. Built once per mesh; dents only grow the
/// cell boxes, so no vertex is ever missed and nothing is allocated after construction.
/// </summary>
internal sealed class DeformVertexGrid
{
    // Aim for this many vertices per occupied cell: fewer means more boxes to test, more means more distances.
    private const int TargetVerticesPerCell = 16;
    private const int MaxCellsPerAxis = 64;

    private readonly int[] cellStart;
    private readonly int[] order;
    private readonly int[] cellOfVertex;
    private readonly Vector3[] cellMin;
    private readonly Vector3[] cellMax;

    public DeformVertexGrid(ReadOnlySpan<Vector3> vertices)
    {
        var n = vertices.Length;
        order = new int[n];
        cellOfVertex = new int[n];
        if (n == 0)
        {
            cellStart = [0];
            cellMin = [];
            cellMax = [];
            return;
        }

        var min = vertices[0];
        var max = min;
        for (var i = 1; i < n; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }

        // Body meshes are shells: size the cells by the box's surface, not its volume.
        var size = max - min;
        var area = 2f * (size.X * size.Y + size.Y * size.Z + size.Z * size.X);
        var cell = MathF.Sqrt(MathF.Max(area, 1e-8f) * TargetVerticesPerCell / n);
        if (!(cell > 1e-6f) || !float.IsFinite(cell))
        {
            cell = MathF.Max(MathF.Max(size.X, size.Y), MathF.Max(size.Z, 1e-3f));
        }

        var nx = Cells(size.X, cell);
        var ny = Cells(size.Y, cell);
        var nz = Cells(size.Z, cell);
        var scale = new Vector3(nx / MathF.Max(size.X, 1e-6f), ny / MathF.Max(size.Y, 1e-6f), nz / MathF.Max(size.Z, 1e-6f));

        // Counting sort by dense cell index, then keep only the occupied cells, in index order.
        var dense = new int[nx * ny * nz];
        for (var i = 0; i < n; i++)
        {
            var c = (vertices[i] - min) * scale;
            var ix = Math.Clamp((int)c.X, 0, nx - 1);
            var iy = Math.Clamp((int)c.Y, 0, ny - 1);
            var iz = Math.Clamp((int)c.Z, 0, nz - 1);
            var d = (iz * ny + iy) * nx + ix;
            cellOfVertex[i] = d;
            dense[d]++;
        }

        var occupied = 0;
        for (var d = 0; d < dense.Length; d++)
        {
            if (dense[d] > 0)
            {
                occupied++;
            }
        }

        cellStart = new int[occupied + 1];
        cellMin = new Vector3[occupied];
        cellMax = new Vector3[occupied];
        var remap = new int[dense.Length];
        var at = 0;
        var k = 0;
        for (var d = 0; d < dense.Length; d++)
        {
            if (dense[d] == 0)
            {
                continue;
            }

            remap[d] = k;
            cellStart[k] = at;
            cellMin[k] = new Vector3(float.PositiveInfinity);
            cellMax[k] = new Vector3(float.NegativeInfinity);
            at += dense[d];
            k++;
        }

        cellStart[occupied] = at;
        var fill = new int[occupied];
        for (var i = 0; i < n; i++)
        {
            var c = remap[cellOfVertex[i]];
            cellOfVertex[i] = c;
            order[cellStart[c] + fill[c]++] = i;
            cellMin[c] = Vector3.Min(cellMin[c], vertices[i]);
            cellMax[c] = Vector3.Max(cellMax[c], vertices[i]);
        }
    }

    public int CellCount => cellMin.Length;

    /// <summary>Whether cell <paramref name="cell"/>'s box comes strictly closer than √<paramref name="radiusSquared"/> to <paramref name="point"/>.</summary>
    public bool CellReaches(int cell, Vector3 point, float radiusSquared)
        => Vector3.DistanceSquared(point, Vector3.Clamp(point, cellMin[cell], cellMax[cell])) < radiusSquared;

    /// <summary>The vertex indices of cell <paramref name="cell"/>.</summary>
    public ReadOnlySpan<int> VerticesOf(int cell) => order.AsSpan(cellStart[cell], cellStart[cell + 1] - cellStart[cell]);

    /// <summary>Keeps the vertex's cell box around it after it moved.</summary>
    public void Moved(int vertex, Vector3 position)
    {
        var c = cellOfVertex[vertex];
        cellMin[c] = Vector3.Min(cellMin[c], position);
        cellMax[c] = Vector3.Max(cellMax[c], position);
    }

    private static int Cells(float extent, float cell) => Math.Clamp((int)MathF.Ceiling(extent / cell), 1, MaxCellsPerAxis);
}

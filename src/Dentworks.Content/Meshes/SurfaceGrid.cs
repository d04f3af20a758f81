using Dentworks.Engine;

namespace Dentworks.Content;

/// <summary>
/// A parametric surface sampled on a grid of u and v lines: the one way every curved panel is made (car skins,
/// glass, bumpers, tyres, rims). Each emission shares the vertices of neighbouring cells, so normals are smooth
/// within a panel; separate panels (and separate emissions) meet at split vertices, which makes the crease.
/// </summary>
public sealed class SurfaceGrid
{
    private readonly Vector3[] points;
    private readonly int columns;
    private readonly int rows;
    private readonly bool flip;

    /// <param name="surface">Point at (u, v).</param>
    /// <param name="uLines">Increasing u values of the grid lines (at least two).</param>
    /// <param name="vLines">Increasing v values of the grid lines (at least two).</param>
    /// <param name="facingAwayFrom">A point behind the surface: the faces turn away from it.</param>
    /// <param name="towards">Turn the faces towards the point instead (insides of tubes and cabins).</param>
    public SurfaceGrid(Func<float, float, Vector3> surface, float[] uLines, float[] vLines, Vector3 facingAwayFrom, bool towards = false)
    {
        ArgumentNullException.ThrowIfNull(surface);
        if (uLines.Length < 2 || vLines.Length < 2)
        {
            throw new ArgumentException("A surface grid needs at least two lines each way.");
        }

        U = uLines;
        V = vLines;
        columns = uLines.Length - 1;
        rows = vLines.Length - 1;
        points = new Vector3[uLines.Length * vLines.Length];
        for (var j = 0; j < vLines.Length; j++)
        {
            for (var i = 0; i < uLines.Length; i++)
            {
                points[j * uLines.Length + i] = surface(uLines[i], vLines[j]);
            }
        }

        flip = FacesToward(facingAwayFrom) != towards;
    }

    public float[] U { get; }

    public float[] V { get; }

    public Vector3 this[int i, int j] => points[j * U.Length + i];

    /// <summary>
    /// Adds the cells to <paramref name="target"/>: <paramref name="cellSubMesh"/> gets the cell's centre (u, v)
    /// and gives the sub-mesh it goes to, or −1 to leave a hole. Null puts every cell in sub-mesh 0.
    /// </summary>
    /// <returns>How many vertices were added.</returns>
    public int Emit(MeshBuilder target, Func<float, float, int>? cellSubMesh = null)
    {
        var map = new int[points.Length];
        Array.Fill(map, -1);
        var before = target.VertexCount;
        for (var j = 0; j < rows; j++)
        {
            for (var i = 0; i < columns; i++)
            {
                var sub = cellSubMesh?.Invoke((U[i] + U[i + 1]) * 0.5f, (V[j] + V[j + 1]) * 0.5f) ?? 0;
                if (sub < 0)
                {
                    continue;
                }

                var a = Vertex(target, map, i, j);
                var b = Vertex(target, map, i + 1, j);
                var c = Vertex(target, map, i + 1, j + 1);
                var d = Vertex(target, map, i, j + 1);
                if (flip)
                {
                    target.AddTriangle(sub, a, c, b);
                    target.AddTriangle(sub, a, d, c);
                }
                else
                {
                    target.AddTriangle(sub, a, b, c);
                    target.AddTriangle(sub, a, c, d);
                }
            }
        }

        return target.VertexCount - before;
    }

    /// <summary>Adds the whole grid to sub-mesh <paramref name="subMesh"/>.</summary>
    public int Emit(MeshBuilder target, int subMesh) => Emit(target, (_, _) => subMesh);

    /// <summary>Evenly spaced lines from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static float[] Lines(float from, float to, int segments)
    {
        segments = Math.Max(1, segments);
        var lines = new float[segments + 1];
        for (var i = 0; i <= segments; i++)
        {
            lines[i] = from + (to - from) * i / segments;
        }

        return lines;
    }

    /// <summary>
    /// Lines through every stop, each span split evenly so that cells are at most <paramref name="spacing"/>
    /// long on the surface (measured along the span at the other parameter's ends and middle).
    /// </summary>
    public static float[] Lines(Func<float, float, Vector3> surface, bool alongU, ReadOnlySpan<float> stops, float spacing, float otherFrom = 0f, float otherTo = 1f)
    {
        var lines = new List<float> { stops[0] };
        for (var s = 0; s + 1 < stops.Length; s++)
        {
            var from = stops[s];
            var to = stops[s + 1];
            if (!(to > from))
            {
                continue;
            }

            var length = 0f;
            for (var k = 0; k < 3; k++)
            {
                var other = otherFrom + (otherTo - otherFrom) * k * 0.5f;
                length = MathF.Max(length, SpanLength(surface, alongU, from, to, other));
            }

            var segments = Math.Max(1, (int)MathF.Ceiling(length / MathF.Max(spacing, 1e-3f) - 0.01f));
            for (var i = 1; i <= segments; i++)
            {
                lines.Add(from + (to - from) * i / segments);
            }
        }

        return [.. lines];
    }

    private static float SpanLength(Func<float, float, Vector3> surface, bool alongU, float from, float to, float other)
    {
        const int Samples = 12;
        var length = 0f;
        var previous = alongU ? surface(from, other) : surface(other, from);
        for (var i = 1; i <= Samples; i++)
        {
            var t = from + (to - from) * i / Samples;
            var p = alongU ? surface(t, other) : surface(other, t);
            length += Vector3.Distance(p, previous);
            previous = p;
        }

        return length;
    }

    private int Vertex(MeshBuilder target, int[] map, int i, int j)
    {
        var k = j * U.Length + i;
        if (map[k] < 0)
        {
            map[k] = target.AddVertex(points[k]);
        }

        return map[k];
    }

    // Every cell votes with its area, so a few folded or collapsed cells cannot turn the panel inside out.
    private bool FacesToward(Vector3 behind)
    {
        var vote = 0.0;
        for (var j = 0; j < rows; j++)
        {
            for (var i = 0; i < columns; i++)
            {
                var a = this[i, j];
                var normal = Vector3.Cross(this[i + 1, j] - a, this[i + 1, j + 1] - a) + Vector3.Cross(this[i + 1, j + 1] - a, this[i, j + 1] - a);
                var centre = (a + this[i + 1, j] + this[i + 1, j + 1] + this[i, j + 1]) * 0.25f;
                var away = centre - behind;
                var length = away.Length();
                if (length > 1e-6f)
                {
                    vote += Vector3.Dot(normal, away / length);
                }
            }
        }

        return vote < 0.0;
    }
}

using System.Runtime.CompilerServices;

namespace Dentworks.Game;

/// <summary>
/// The dent noise of a mesh's vertices where they stood when the table was made, one value per vertex. Every car
/// cloned from one template starts with the same vertices, so one table serves them all: a crash then needs the
/// noise function only for vertices an earlier contact already moved. A value is used only while its vertex still
/// stands exactly where it was taken, so the table never changes a dent.
/// </summary>
internal sealed class DentNoiseTable
{
    private readonly Vector2[] at;
    private readonly float[] noise;

    private DentNoiseTable(ReadOnlySpan<Vector3> vertices, int noiseSize)
    {
        NoiseSize = noiseSize;
        at = new Vector2[vertices.Length];
        noise = new float[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            var x = vertices[i];
            at[i] = new Vector2(x.X, x.Y);
            noise[i] = Of(x, noiseSize);
        }
    }

    public int NoiseSize { get; }

    public int Length => noise.Length;

    /// <summary>The dent noise at <paramref name="x"/>: Perlin noise over local x and y, 0.5 to 1.5.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Of(Vector3 x, int noiseSize) => Mathf.PerlinNoise(noiseSize * x.X, noiseSize * x.Y) + 0.5f;

    /// <summary>The table of <paramref name="source"/> (a template's mesh) for <paramref name="noiseSize"/>, made on first use.</summary>
    public static DentNoiseTable For(Mesh source, ReadOnlySpan<Vector3> vertices, int noiseSize)
    {
        var tables = GameHost.Current.Statics<Registry>().Tables;
        if (tables.TryGetValue(source, out var table) && table.NoiseSize == noiseSize && table.Matches(vertices))
        {
            return table;
        }

        table = new DentNoiseTable(vertices, noiseSize);
        tables.AddOrUpdate(source, table);
        return table;
    }

    /// <summary>The noise of vertex <paramref name="i"/> now at <paramref name="x"/>: from the table while it has not moved.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float At(int i, Vector3 x, int noiseSize)
    {
        var taken = at[i];
        return BitConverter.SingleToInt32Bits(taken.X) == BitConverter.SingleToInt32Bits(x.X)
            && BitConverter.SingleToInt32Bits(taken.Y) == BitConverter.SingleToInt32Bits(x.Y)
            ? noise[i]
            : Of(x, noiseSize);
    }

    private bool Matches(ReadOnlySpan<Vector3> vertices)
    {
        if (vertices.Length != at.Length)
        {
            return false;
        }

        for (var i = 0; i < vertices.Length; i++)
        {
            if (vertices[i].X != at[i].X || vertices[i].Y != at[i].Y)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The host's tables, keyed by template mesh; a table goes when its mesh is collected.</summary>
    internal sealed class Registry
    {
        public ConditionalWeakTable<Mesh, DentNoiseTable> Tables { get; } = [];
    }
}

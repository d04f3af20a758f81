namespace Dentworks.Engine;

/// <summary>
/// A terrain's height field and splat map. Heights are metres above the terrain's position on a square grid of
/// <see cref="HeightmapResolution"/> samples per side spanning <see cref="Size"/>.x by <see cref="Size"/>.z; the
/// splat map holds, per cell, a weight for each texture layer. Cell (x, z) runs along world X and Z.
/// </summary>
public sealed class TerrainData : EngineObject
{
    private float[] heights;
    private float[] alphamaps;

    public TerrainData(int heightmapResolution, Vector3 size, int alphamapResolution, int layerCount)
    {
        HeightmapResolution = Math.Clamp(heightmapResolution, 2, 4097);
        Size = new Vector3(Math.Max(1f, size.X), Math.Max(0f, size.Y), Math.Max(1f, size.Z));
        AlphamapWidth = AlphamapHeight = Math.Clamp(alphamapResolution, 1, 4096);
        AlphamapLayers = Math.Clamp(layerCount, 1, 16);
        heights = new float[HeightmapResolution * HeightmapResolution];
        alphamaps = new float[AlphamapWidth * AlphamapHeight * AlphamapLayers];
        Layers = new TerrainLayer[AlphamapLayers];
        for (var i = 0; i < Layers.Length; i++)
        {
            Layers[i] = new TerrainLayer { Name = "Layer " + i };
        }

        // Everything starts on the first layer.
        for (var i = 0; i < AlphamapWidth * AlphamapHeight; i++)
        {
            alphamaps[i * AlphamapLayers] = 1f;
        }
    }

    public int HeightmapResolution { get; }

    /// <summary>x = width, y = the highest height, z = length (metres).</summary>
    public Vector3 Size { get; }

    public int AlphamapWidth { get; }

    public int AlphamapHeight { get; }

    public int AlphamapLayers { get; }

    public TerrainLayer[] Layers { get; }

    /// <summary>Bumps on every change so the collider and the drawn mesh rebuild only when needed.</summary>
    public int Version { get; private set; }

    public float GetHeight(int x, int z)
    {
        x = Math.Clamp(x, 0, HeightmapResolution - 1);
        z = Math.Clamp(z, 0, HeightmapResolution - 1);
        return heights[z * HeightmapResolution + x];
    }

    public void SetHeight(int x, int z, float metres)
    {
        if ((uint)x >= (uint)HeightmapResolution || (uint)z >= (uint)HeightmapResolution || !float.IsFinite(metres))
        {
            return;
        }

        heights[z * HeightmapResolution + x] = Math.Clamp(metres, 0f, Size.Y);
        Version++;
    }

    /// <summary>Fills every sample from a function of the local position (metres along X and Z).</summary>
    public void SetHeights(Func<float, float, float> heightAt)
    {
        var step = SampleSpacing;
        for (var z = 0; z < HeightmapResolution; z++)
        {
            for (var x = 0; x < HeightmapResolution; x++)
            {
                var h = heightAt(x * step.X, z * step.Y);
                heights[z * HeightmapResolution + x] = float.IsFinite(h) ? Math.Clamp(h, 0f, Size.Y) : 0f;
            }
        }

        Version++;
    }

    /// <summary>Metres between samples along X and Z.</summary>
    public Vector2 SampleSpacing => new(Size.X / (HeightmapResolution - 1), Size.Z / (HeightmapResolution - 1));

    /// <summary>Bilinear height at a local position (metres from the terrain's corner), clamped to the edges.</summary>
    public float GetInterpolatedHeight(float localX, float localZ)
    {
        var step = SampleSpacing;
        var fx = Math.Clamp(localX / step.X, 0f, HeightmapResolution - 1);
        var fz = Math.Clamp(localZ / step.Y, 0f, HeightmapResolution - 1);
        var x0 = Math.Min((int)fx, HeightmapResolution - 2);
        var z0 = Math.Min((int)fz, HeightmapResolution - 2);
        var tx = fx - x0;
        var tz = fz - z0;
        var h00 = GetHeight(x0, z0);
        var h10 = GetHeight(x0 + 1, z0);
        var h01 = GetHeight(x0, z0 + 1);
        var h11 = GetHeight(x0 + 1, z0 + 1);
        return (h00 * (1 - tx) + h10 * tx) * (1 - tz) + (h01 * (1 - tx) + h11 * tx) * tz;
    }

    /// <summary>Surface normal at a local position, from the height differences around it.</summary>
    public Vector3 GetInterpolatedNormal(float localX, float localZ)
    {
        var step = SampleSpacing;
        var dx = GetInterpolatedHeight(localX + step.X, localZ) - GetInterpolatedHeight(localX - step.X, localZ);
        var dz = GetInterpolatedHeight(localX, localZ + step.Y) - GetInterpolatedHeight(localX, localZ - step.Y);
        return Vector3.Normalize(new Vector3(-dx / (2 * step.X), 1f, -dz / (2 * step.Y)));
    }

    public float GetAlphamap(int x, int z, int layer)
    {
        if ((uint)x >= (uint)AlphamapWidth || (uint)z >= (uint)AlphamapHeight || (uint)layer >= (uint)AlphamapLayers)
        {
            return 0f;
        }

        return alphamaps[(z * AlphamapWidth + x) * AlphamapLayers + layer];
    }

    public void SetAlphamap(int x, int z, int layer, float weight)
    {
        if ((uint)x >= (uint)AlphamapWidth || (uint)z >= (uint)AlphamapHeight || (uint)layer >= (uint)AlphamapLayers || !float.IsFinite(weight))
        {
            return;
        }

        alphamaps[(z * AlphamapWidth + x) * AlphamapLayers + layer] = Math.Clamp(weight, 0f, 1f);
        Version++;
    }

    /// <summary>Paints one layer at full weight in a cell, clearing the others.</summary>
    public void PaintCell(int x, int z, int layer)
    {
        for (var l = 0; l < AlphamapLayers; l++)
        {
            SetAlphamap(x, z, l, l == layer ? 1f : 0f);
        }
    }
}

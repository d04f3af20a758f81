namespace Dentworks.Engine;

/// <summary>A height-field ground with a splat map; its corner (0, 0) sits at the object's position (no rotation or scale).</summary>
public sealed class Terrain : Behaviour
{
    [Authored] private TerrainData? data;

    public TerrainData? Data
    {
        get => data;
        set => data = value;
    }

    /// <summary>World position of the terrain's corner (0, 0).</summary>
    public Vector3 GetPosition() => Transform.Position;

    /// <summary>Height of the surface above the terrain's own position at the world point's X and Z.</summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        if (data is null)
        {
            return 0f;
        }

        var origin = GetPosition();
        return data.GetInterpolatedHeight(worldPosition.X - origin.X, worldPosition.Z - origin.Z);
    }

    public Vector3 GetNormal(Vector3 worldPosition)
    {
        if (data is null)
        {
            return Vector3.UnitY;
        }

        var origin = GetPosition();
        return data.GetInterpolatedNormal(worldPosition.X - origin.X, worldPosition.Z - origin.Z);
    }

    /// <summary>The splat-map cell under a world point, or false outside the terrain.</summary>
    public bool TryGetAlphamapCell(Vector3 worldPosition, out int x, out int z)
    {
        x = z = -1;
        if (data is null)
        {
            return false;
        }

        var local = worldPosition - GetPosition();
        x = (int)MathF.Floor(local.X / data.Size.X * data.AlphamapWidth);
        z = (int)MathF.Floor(local.Z / data.Size.Z * data.AlphamapHeight);
        return x >= 0 && z >= 0 && x < data.AlphamapWidth && z < data.AlphamapHeight;
    }

    /// <summary>Builds a drawable mesh of the height field (one vertex per sample, coloured by the dominant layer).</summary>
    public Mesh BuildMesh(int maxResolution = 129)
    {
        var mesh = new Mesh(GameObject.Name + " surface");
        if (data is null)
        {
            return mesh;
        }

        var n = Math.Min(maxResolution, data.HeightmapResolution);
        var vertices = new Vector3[n * n];
        var uv = new Vector2[n * n];
        var colors = new Color[n * n];
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++)
            {
                var lx = x / (float)(n - 1) * data.Size.X;
                var lz = z / (float)(n - 1) * data.Size.Z;
                vertices[z * n + x] = new Vector3(lx, data.GetInterpolatedHeight(lx, lz), lz);
                uv[z * n + x] = new Vector2(lx, lz);
                colors[z * n + x] = LayerColorAt(lx, lz);
            }
        }

        var triangles = new int[(n - 1) * (n - 1) * 6];
        var k = 0;
        for (var z = 0; z < n - 1; z++)
        {
            for (var x = 0; x < n - 1; x++)
            {
                var i = z * n + x;
                // Outward (up) normal is Cross(b - a, c - a).
                triangles[k++] = i;
                triangles[k++] = i + n;
                triangles[k++] = i + 1;
                triangles[k++] = i + 1;
                triangles[k++] = i + n;
                triangles[k++] = i + n + 1;
            }
        }

        mesh.SetVertices(vertices);
        mesh.SetUv(uv);
        mesh.SetColors(colors);
        mesh.SetTriangles(triangles);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    private Color LayerColorAt(float lx, float lz)
    {
        var d = data!;
        var cx = Math.Clamp((int)(lx / d.Size.X * d.AlphamapWidth), 0, d.AlphamapWidth - 1);
        var cz = Math.Clamp((int)(lz / d.Size.Z * d.AlphamapHeight), 0, d.AlphamapHeight - 1);
        var color = new Color(0, 0, 0, 1);
        var total = 0f;
        for (var l = 0; l < d.AlphamapLayers; l++)
        {
            var w = d.GetAlphamap(cx, cz, l);
            var c = d.Layers[l].Color;
            color = new Color(color.R + c.R * w, color.G + c.G * w, color.B + c.B * w, 1);
            total += w;
        }

        return total > 0 ? new Color(color.R / total, color.G / total, color.B / total, 1) : d.Layers[0].Color;
    }
}

using Dentworks.Engine;

namespace Dentworks.Content;

/// <summary>
/// The park: a terrain of gentle grassy hills with a dirt track looping round it (with a hump to jump), trees,
/// and the walk and lamps round its edge.
/// </summary>
internal static class CityPark
{
    private const float MaxHeight = 10f;
    private const int Resolution = 129;

    // The drawn surface is coarser than the height field the cars drive on; Fit keeps the two close.
    private const int SurfaceResolution = 64;
    private const int Splat = 128;
    private const float TrackHalfWidth = 4.5f;
    private const float TrackStraight = 46f;
    private const float TrackRadius = 24f;

    // Halfway down the far straight.
    private const float JumpPhase = 0.595f;

    public static GameObject Build(List<Vector3> lamps)
    {
        var (min, max) = CityLayout.Park;
        var root = CityObjects.Group("Park");
        CityBlocks.Sidewalk(root.Transform, min, max, solid: false);
        CityBlocks.Edge(root.Transform, min, max, lamps, 99, trees: false);

        var w = CityLayout.SidewalkWidth;
        var origin = new Vector3(min.X + w, 0f, min.Y + w);
        var size = new Vector2(max.X - min.X - 2f * w, max.Y - min.Y - 2f * w);
        var data = new TerrainData(Resolution, new Vector3(size.X, MaxHeight, size.Y), Splat, 2);
        data.Layers[CityGround.GrassLayer].Name = "Grass";
        data.Layers[CityGround.GrassLayer].Color = Palette.GrassColor;
        data.Layers[CityGround.DirtLayer].Name = "Dirt";
        data.Layers[CityGround.DirtLayer].Color = Palette.DirtColor;
        var centre = size * 0.5f;
        data.SetHeights((x, z) => Height(new Vector2(x, z), centre, size));
        for (var i = 0; i < Splat; i++)
        {
            for (var j = 0; j < Splat; j++)
            {
                var p = new Vector2((i + 0.5f) / Splat * size.X, (j + 0.5f) / Splat * size.Y);
                var d = TrackDistance(p - centre, out _);
                var dirt = 1f - SmoothStep(TrackHalfWidth - 0.8f, TrackHalfWidth + 0.8f + Noise(p, 0.3f) * 1.5f, d);
                data.SetAlphamap(i, j, CityGround.DirtLayer, dirt);
                data.SetAlphamap(i, j, CityGround.GrassLayer, 1f - dirt);
            }
        }

        var go = new GameObject("Terrain", root.Transform) { Layer = CityObjects.GroundLayer };
        go.Transform.Position = origin;
        var terrain = go.AddComponent<Terrain>();
        terrain.Data = data;
        go.AddComponent<TerrainCollider>();
        CityGround.AddTerrainEntity(go);

        var mesh = terrain.BuildMesh(SurfaceResolution);
        Fit(mesh, terrain, SurfaceResolution);
        Mottle(mesh, origin);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterials = [Palette.Grass];

        Trees(root.Transform, terrain, origin, size, centre);
        return root;
    }

    /// <summary>Rolling hills that die out towards the walk, the track smoothed into them with a jump on the far straight.</summary>
    private static float Height(Vector2 p, Vector2 centre, Vector2 size)
    {
        var edge = MathF.Min(MathF.Min(p.X, size.X - p.X), MathF.Min(p.Y, size.Y - p.Y));
        var fade = SmoothStep(0f, 14f, edge);
        var hills = 2.6f * Mathf.PerlinNoise(p.X / 38f + 3.1f, p.Y / 38f + 7.7f) + 1.3f * Mathf.PerlinNoise(p.X / 17f + 11f, p.Y / 17f + 2f);
        var ground = CityLayout.CurbHeight + fade * hills;

        var d = TrackDistance(p - centre, out var phase);
        var rolling = CityLayout.CurbHeight + fade * (0.8f + 0.7f * MathF.Sin(phase * MathF.Tau * 2f));
        var jump = 1.3f * MathF.Exp(-Sq((phase - JumpPhase) / 0.012f));
        var track = rolling + jump;
        var blend = 1f - SmoothStep(TrackHalfWidth, TrackHalfWidth + 4f, d);
        return ground + (track - ground) * blend;
    }

    /// <summary>Distance from a point (relative to the park's centre) to the track's centre line, and where along the loop (0..1) it is nearest.</summary>
    private static float TrackDistance(Vector2 p, out float phase)
    {
        // A stadium: two straights along X joined by half circles.
        var h = TrackStraight * 0.5f;
        var cx = Math.Clamp(p.X, -h, h);
        var d = Vector2.Distance(p, new Vector2(cx, 0f));
        var distance = MathF.Abs(d - TrackRadius);
        var length = TrackStraight;
        var perimeter = 2f * length + MathF.Tau * TrackRadius;
        float along;
        if (p.X > h)
        {
            along = length + TrackRadius * (MathF.Atan2(p.Y, p.X - h) + MathF.PI * 0.5f);
        }
        else if (p.X < -h)
        {
            var angle = MathF.Atan2(p.Y, p.X + h);
            if (angle < 0f)
            {
                angle += MathF.Tau;
            }

            along = 2f * length + MathF.PI * TrackRadius + TrackRadius * (angle - MathF.PI * 0.5f);
        }
        else
        {
            along = p.Y < 0f ? p.X + h : length + MathF.PI * TrackRadius + (h - p.X);
        }

        phase = (along / perimeter % 1f + 1f) % 1f;
        return distance;
    }

    /// <summary>
    /// Fits a coarse n × n grid of the height field to it: each inner vertex moves by half the sag of the chords
    /// through it, so the surface errs as much above the ground as below it, and each cell is split along the
    /// diagonal that passes nearer the ground at the cell's middle. A mesh of another layout is left as built.
    /// </summary>
    private static void Fit(Mesh mesh, Terrain terrain, int n)
    {
        var v = mesh.Vertices;
        if (n < 3 || v.Length != n * n || !(v[1].X > v[0].X) || !(v[n].Z > v[0].Z))
        {
            return;
        }

        var heights = new float[v.Length];
        for (var i = 0; i < v.Length; i++)
        {
            heights[i] = v[i].Y;
        }

        for (var z = 1; z + 1 < n; z++)
        {
            for (var x = 1; x + 1 < n; x++)
            {
                // The second differences along the rows, the columns and both diagonals, summed.
                var i = z * n + x;
                var bend = heights[i - 1] + heights[i + 1] + heights[i - n] + heights[i + n] + heights[i - n - 1] + heights[i - n + 1] + heights[i + n - 1] + heights[i + n + 1] - 8f * heights[i];
                v[i].Y = heights[i] - bend / 64f;
            }
        }

        var origin = terrain.GetPosition();
        var triangles = new int[(n - 1) * (n - 1) * 6];
        var k = 0;
        for (var z = 0; z + 1 < n; z++)
        {
            for (var x = 0; x + 1 < n; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                var middle = terrain.SampleHeight(origin + (v[a] + v[d]) * 0.5f);
                ReadOnlySpan<int> cell = MathF.Abs((v[b].Y + v[c].Y) * 0.5f - middle) <= MathF.Abs((v[a].Y + v[d].Y) * 0.5f - middle)
                    ? [a, c, b, b, c, d]
                    : [a, c, d, a, d, b];
                cell.CopyTo(triangles.AsSpan(k));
                k += 6;
            }
        }

        mesh.MarkModified();
        mesh.SetTriangles(triangles);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }

    /// <summary>Breaks up the flat splat colours with a slow light and dark mottle.</summary>
    private static void Mottle(Mesh mesh, Vector3 origin)
    {
        var colors = mesh.Colors;
        var vertices = mesh.Vertices;
        for (var i = 0; i < colors.Length; i++)
        {
            var p = vertices[i];
            var f = 0.82f + 0.3f * Mathf.PerlinNoise((p.X + origin.X) / 9f, (p.Z + origin.Z) / 9f);
            colors[i] = new Color(colors[i].R * f, colors[i].G * f, colors[i].B * f, 1f);
        }

        mesh.MarkModified();
    }

    private static void Trees(Transform parent, Terrain terrain, Vector3 origin, Vector2 size, Vector2 centre)
    {
        var random = new System.Random(2718);
        var b = new MeshBuilder();
        var go = new GameObject("Trees", parent) { Layer = CityObjects.PropLayer };
        var placed = new List<Vector2>();
        for (var attempt = 0; attempt < 400 && placed.Count < 46; attempt++)
        {
            var p = new Vector2(3f + (float)random.NextDouble() * (size.X - 6f), 3f + (float)random.NextDouble() * (size.Y - 6f));
            if (TrackDistance(p - centre, out _) < TrackHalfWidth + 4f || placed.Any(q => Vector2.Distance(p, q) < 7f))
            {
                continue;
            }

            placed.Add(p);
            var world = origin + new Vector3(p.X, 0f, p.Y);
            var foot = new Vector3(world.X, terrain.SampleHeight(world) + origin.Y - 0.1f, world.Z);
            var height = 6f + (float)random.NextDouble() * 5f;
            StreetMeshes.AddTree(b, foot, height, random);
            CityObjects.Box(go, foot - new Vector3(0.25f, 0f, 0.25f), foot + new Vector3(0.25f, height * 0.55f, 0.25f));
        }

        go.AddComponent<MeshFilter>().SharedMesh = b.ToMesh("Park trees");
        go.AddComponent<MeshRenderer>().SharedMaterials = [Palette.VertexColored];
    }

    private static float Noise(Vector2 p, float scale) => Mathf.PerlinNoise(p.X * scale, p.Y * scale) - 0.5f;

    private static float SmoothStep(float from, float to, float x)
    {
        var t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float Sq(float x) => x * x;
}

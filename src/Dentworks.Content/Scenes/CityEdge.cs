using Dentworks.Engine;
using Dentworks.Game;

namespace Dentworks.Content;

/// <summary>
/// Where the City ends: a concrete barrier along the outer rim of the walk round the ring road, an embankment
/// rising behind it into wooded hills with the outline of far-off buildings on them, and grass beyond to the
/// horizon. A car that gets past the barrier or falls out of the world is put back on the nearest lane by the
/// <see cref="WorldBounds"/> made here, with a message on screen when it is the player's.
/// </summary>
public static class CityEdge
{
    public const string BoundsName = "World bounds";

    /// <summary>The concrete barrier round the ring road (the road works' barriers are others).</summary>
    public const string BarrierName = "Edge barrier";
    public const string MessageName = WorldBoundsSetup.MessageName;

    public const float BarrierHeight = 0.9f;

    /// <summary>A car whose origin is this low has fallen through: below the road slabs, above the floor under the map.</summary>
    public const float LowestHeight = -1.5f;

    /// <summary>How far out from the barrier the hills reach before the flat grass, metres.</summary>
    public const float HillsReach = 220f;

    /// <summary>Recovery points along each stretch of road: this far in from its crossings, and about this far apart.</summary>
    public const float PointInset = 6f;
    public const float PointSpacing = 11f;

    private const float WorldEdge = 1500f;
    private const float MiddleCell = 20f;

    // Lines of the hills' grid going out from the barrier: dense where the embankment bends, sparse far out.
    private static readonly float[] OutLines = [0f, 1.5f, 3.5f, 6f, 9f, 13f, 18f, 24f, 31f, 40f, 52f, 66f, 82f, 100f, 120f, 142f, 166f, 192f, HillsReach];

    /// <summary>The outer rim of the walk round the city: the barrier's back stands on it and the hills start there.</summary>
    public static float Rim => CityLayout.Extent + CityRoads.OuterWalk;

    /// <summary>The barrier's centre line, half the side of the square cars are kept in.</summary>
    public static float BarrierLine => Rim - EdgeMeshes.BarrierWidth * BarrierHeight * 0.5f;

    public static void Build()
    {
        var root = CityObjects.Group("Boundary");
        Barrier(root.Transform);
        Hills(root.Transform);
        Countryside(root.Transform);
        Bounds();
    }

    /// <summary>The height of the land outside the walk: 0 at the rim, an embankment, hills, and flat again far out.</summary>
    public static float Height(float x, float z)
    {
        var d = MathF.Max(MathF.Abs(x), MathF.Abs(z)) - Rim;
        if (d <= 0f)
        {
            return 0f;
        }

        var bank = (6.5f + 5f * Mathf.PerlinNoise(x / 70f + 13.3f, z / 70f + 5.1f)) * SmoothStep(1.5f, 26f, d);
        var hills = 24f * Mathf.PerlinNoise(x / 115f + 2.7f, z / 115f + 9.4f) * SmoothStep(18f, 95f, d);
        return (bank + hills) * (1f - SmoothStep(150f, HillsReach, d));
    }

    /// <summary>Points on every lane's centre line along every stretch of road, facing the way its traffic goes.</summary>
    public static RecoveryPoint[] RecoveryPoints()
    {
        var points = new List<RecoveryPoint>();
        var half = CityLayout.RoadWidth * 0.5f;
        for (var k = 0; k <= CityLayout.Blocks; k++)
        {
            var c = CityLayout.RoadCentre(k);
            for (var m = 0; m < CityLayout.Blocks; m++)
            {
                if (!CityLayout.HasSegment(k, m))
                {
                    continue;
                }

                var s0 = CityLayout.RoadCentre(m) + half + PointInset;
                var s1 = CityLayout.RoadCentre(m + 1) - half - PointInset;
                var count = 1 + (int)MathF.Round((s1 - s0) / PointSpacing);
                for (var i = 0; i < count; i++)
                {
                    var s = s0 + (s1 - s0) * i / (count - 1);
                    foreach (var lane in (ReadOnlySpan<float>)[0.5f, 1.5f])
                    {
                        // Traffic keeps right: towards +X on the −Z side of a road along X, towards +Z on the +X side of one along Z.
                        var w = lane * CityLayout.LaneWidth;
                        points.Add(new RecoveryPoint(new Vector3(s, 0f, c - w), 90f));
                        points.Add(new RecoveryPoint(new Vector3(s, 0f, c + w), 270f));
                        points.Add(new RecoveryPoint(new Vector3(c + w, 0f, s), 0f));
                        points.Add(new RecoveryPoint(new Vector3(c - w, 0f, s), 180f));
                    }
                }
            }
        }

        return [.. points];
    }

    /// <summary>The barrier on the walk's outer rim, one box collider per side as tall as it is.</summary>
    private static void Barrier(Transform parent)
    {
        var top = CityLayout.CurbHeight;
        var b = new MeshBuilder();
        EdgeMeshes.AddBarrierRing(b, 0, BarrierLine, top, BarrierHeight, 48f);
        var go = CityObjects.Static(BarrierName, parent, b, [EdgeMeshes.BarrierMaterial], CityObjects.GroundLayer);

        // About as thick as the profile where a bumper meets it.
        var line = BarrierLine;
        var t = 0.2f * BarrierHeight;
        var y0 = top;
        var y1 = top + BarrierHeight;
        CityObjects.Box(go, new Vector3(-line - t, y0, -line - t), new Vector3(line + t, y1, -line + t));
        CityObjects.Box(go, new Vector3(-line - t, y0, line - t), new Vector3(line + t, y1, line + t));
        CityObjects.Box(go, new Vector3(-line - t, y0, -line + t), new Vector3(-line + t, y1, line - t));
        CityObjects.Box(go, new Vector3(line - t, y0, -line + t), new Vector3(line + t, y1, line - t));
    }

    /// <summary>
    /// The land between the walk and the flat grass, colliding with the mesh it draws; trees in groves on it, and
    /// far buildings where the hills fall away. One mesh for all four sides: its box holds every camera in the
    /// city, so it is never dropped as out of reach while its near side is in view (the sky's ground would show).
    /// </summary>
    private static void Hills(Transform parent)
    {
        var rim = Rim;
        var outward = OutLines.Select(d => rim + d).ToArray();
        var inward = outward.Reverse().Select(x => -x).ToArray();
        var middle = Enumerable.Range(0, (int)(2f * rim / MiddleCell) + 1).Select(i => -rim + i * MiddleCell).ToArray();
        var across = inward.Concat(middle.Skip(1).SkipLast(1)).Concat(outward).ToArray();

        // The two sides along X take the corners; the sides meet on shared grid lines, so the surface is closed.
        var b = new MeshBuilder();
        EdgeMeshes.AddHeightField(b, 0, across, inward, Height, GroundColor);
        EdgeMeshes.AddHeightField(b, 0, across, outward, Height, GroundColor);
        EdgeMeshes.AddHeightField(b, 0, inward, middle, Height, GroundColor);
        EdgeMeshes.AddHeightField(b, 0, outward, middle, Height, GroundColor);
        var go = CityObjects.Static("Hills", parent, b, [Palette.VertexColored], CityObjects.GroundLayer);
        go.AddComponent<MeshCollider>().SharedMesh = go.GetComponent<MeshFilter>()!.SharedMesh;

        Groves(parent);
        FarBuildings(parent);
    }

    private static Color GroundColor(Vector3 p)
    {
        var mottle = 0.82f + 0.3f * Mathf.PerlinNoise(p.X / 23f + 4f, p.Z / 23f + 8f);
        var dry = 0.45f * SmoothStep(8f, 30f, p.Y) * Mathf.PerlinNoise(p.X / 60f, p.Z / 60f);
        var g = Palette.GrassColor;
        return new Color(
            (g.R + (0.45f - g.R) * dry) * mottle,
            (g.G + (0.46f - g.G) * dry) * mottle,
            (g.B + (0.22f - g.B) * dry) * mottle);
    }

    // Nothing drives out here (the bounds put cars back first), so only the ground collides: trees and far
    // buildings cost no physics.
    private static void Groves(Transform parent)
    {
        var random = new System.Random(5151);
        var rim = Rim;
        ReadOnlySpan<(Vector2 Out, Vector2 Along)> sides = [(new(0f, -1f), new(1f, 0f)), (new(0f, 1f), new(1f, 0f)), (new(-1f, 0f), new(0f, 1f)), (new(1f, 0f), new(0f, 1f))];
        ReadOnlySpan<string> names = ["South trees", "North trees", "West trees", "East trees"];
        for (var side = 0; side < sides.Length; side++)
        {
            var (outDir, alongDir) = sides[side];
            var b = new MeshBuilder();
            for (var grove = 0; grove < 9; grove++)
            {
                var centreOut = 7f + (float)random.NextDouble() * 60f;
                var centreAlong = (float)(random.NextDouble() * 2.0 - 1.0) * (rim + 10f);
                var trees = 3 + random.Next(3);
                for (var i = 0; i < trees; i++)
                {
                    var d = MathF.Max(5f, centreOut + (float)(random.NextDouble() * 2.0 - 1.0) * 9f);
                    var a = centreAlong + (float)(random.NextDouble() * 2.0 - 1.0) * 12f;
                    var p = outDir * (rim + d) + alongDir * a;
                    var foot = new Vector3(p.X, Height(p.X, p.Y) - 0.15f, p.Y);
                    StreetMeshes.AddTree(b, foot, 7f + (float)random.NextDouble() * 5f, random);
                }
            }

            var go = new GameObject(names[side], parent) { Layer = CityObjects.PropLayer };
            go.AddComponent<MeshFilter>().SharedMesh = b.ToMesh("Hill trees");
            go.AddComponent<MeshRenderer>().SharedMaterials = [Palette.VertexColored];
        }
    }

    /// <summary>Plain boxes in a haze blue-grey on the far slopes: the outline of towns beyond, above the hills' line.</summary>
    private static void FarBuildings(Transform parent)
    {
        var random = new System.Random(8080);
        var rim = Rim;
        var b = new MeshBuilder();
        ReadOnlySpan<(Vector2 Out, Vector2 Along)> sides = [(new(0f, -1f), new(1f, 0f)), (new(0f, 1f), new(1f, 0f)), (new(-1f, 0f), new(0f, 1f)), (new(1f, 0f), new(0f, 1f))];
        foreach (var (outDir, alongDir) in sides)
        {
            for (var town = 0; town < 3; town++)
            {
                var centreOut = 150f + (float)random.NextDouble() * 40f;
                var centreAlong = (town - 1) * rim * 0.6f + (float)(random.NextDouble() * 2.0 - 1.0) * 50f;
                var buildings = 3 + random.Next(3);
                for (var i = 0; i < buildings; i++)
                {
                    var size = new Vector2(16f + (float)random.NextDouble() * 22f, 16f + (float)random.NextDouble() * 22f);
                    var p = outDir * (rim + centreOut + (float)(random.NextDouble() * 2.0 - 1.0) * 20f) + alongDir * (centreAlong + (i - buildings * 0.5f) * 30f);
                    var foot = float.PositiveInfinity;
                    foreach (var (sx, sz) in (ReadOnlySpan<(float, float)>)[(-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f)])
                    {
                        foot = MathF.Min(foot, Height(p.X + sx * size.X * 0.5f, p.Y + sz * size.Y * 0.5f));
                    }

                    var shade = 0.9f + (float)random.NextDouble() * 0.2f;
                    var color = new Color(0.47f * shade, 0.51f * shade, 0.58f * shade);
                    EdgeMeshes.AddSilhouette(b, 0, new Vector3(p.X, foot - 1f, p.Y), size, 25f + (float)random.NextDouble() * 40f, color);
                }
            }
        }

        var go = new GameObject("Far buildings", parent) { Layer = CityObjects.BuildingLayer };
        go.AddComponent<MeshFilter>().SharedMesh = b.ToMesh("Far buildings");
        go.AddComponent<MeshRenderer>().SharedMaterials = [Palette.VertexColored];
    }

    /// <summary>Flat grass from where the hills end to the horizon, and a floor under everything in case anything slips through a seam.</summary>
    private static void Countryside(Transform parent)
    {
        var grass = new MeshBuilder { Color = Palette.GrassColor };
        var ground = CityObjects.Group("Countryside", parent);
        ground.Layer = CityObjects.GroundLayer;
        var o = Rim + HillsReach;
        var w = WorldEdge;
        foreach (var (min, max) in (ReadOnlySpan<(Vector2, Vector2)>)[(new(-w, -w), new(w, -o)), (new(-w, o), new(w, w)), (new(-w, -o), new(-o, o)), (new(o, -o), new(w, o))])
        {
            var tilesX = Math.Max(1, (int)((max.X - min.X) / 100f));
            var tilesZ = Math.Max(1, (int)((max.Y - min.Y) / 100f));
            for (var x = 0; x < tilesX; x++)
            {
                for (var z = 0; z < tilesZ; z++)
                {
                    var a = new Vector2(min.X + (max.X - min.X) * x / tilesX, min.Y + (max.Y - min.Y) * z / tilesZ);
                    var c = new Vector2(min.X + (max.X - min.X) * (x + 1) / tilesX, min.Y + (max.Y - min.Y) * (z + 1) / tilesZ);
                    StreetMeshes.AddStrip(grass, 0, a, c, 0f);
                }
            }

            CityObjects.Box(ground, new Vector3(min.X, -1f, min.Y), new Vector3(max.X, 0f, max.Y));
        }

        ground.AddComponent<MeshFilter>().SharedMesh = grass.ToMesh("Countryside");
        ground.AddComponent<MeshRenderer>().SharedMaterials = [Palette.VertexColored];
        CityObjects.Box(ground, new Vector3(-w, -3f, -w), new Vector3(w, -2f, w));
    }

    /// <summary>The bounds at the barrier's centre line and the lanes to come back to.</summary>
    private static WorldBounds Bounds()
        => WorldBoundsSetup.Add(BoundsName, new Vector2(-BarrierLine), new Vector2(BarrierLine), LowestHeight, RecoveryPoints());

    private static float SmoothStep(float from, float to, float x)
    {
        var t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
